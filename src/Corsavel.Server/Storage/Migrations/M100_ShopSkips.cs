namespace Corsavel.Server.Storage.Migrations;

/// <summary>The paid skips of clues: one row per player, hunt and clue index, with the gems it cost.</summary>
internal sealed class M100_ShopSkips : IMigration
{
    public int Version => 100;

    public string Name => "paid clue skips";

    public static TableDef ClueSkips { get; } = new TableDef("clueSkips").Id()
        .Int("userId").Int("huntId").Int("clueIndex").Int("gems").Text("skippedAt", 19)
        .Unique("userId", "huntId", "clueIndex");

    public IEnumerable<string> Statements(SqlDialect dialect) => ClueSkips.CreateStatements(dialect);
}
