namespace Corsavel.Server.Storage.Migrations;

/// <summary>The one reward of each clue a player found (or skipped), so that no clue pays twice.</summary>
internal sealed class M150_ClueRewards : IMigration
{
    public int Version => 150;

    public string Name => "clue rewards";

    public static IReadOnlyList<TableDef> Tables { get; } =
    [
        new TableDef("clueRewards").Id().Int("userId").Int("clueId").Text("paidAt", 19).Unique("userId", "clueId"),
    ];

    public IEnumerable<string> Statements(SqlDialect dialect) => Tables.SelectMany(t => t.CreateStatements(dialect));
}
