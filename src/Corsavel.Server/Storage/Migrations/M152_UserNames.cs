namespace Corsavel.Server.Storage.Migrations;

/// <summary>
/// Each player's name as the server compares it: the hash of its key (one player per key) and of its
/// look-alike skeleton (one player per skeleton, for names made from now on). Hashes, so that the comparison
/// is exact on both databases whatever their collation folds.
/// </summary>
internal sealed class M152_UserNames : IMigration
{
    public int Version => 152;

    public string Name => "user name keys and skeletons";

    public static IReadOnlyList<TableDef> Tables { get; } =
    [
        new TableDef("userNames").Id().Int("userId").Text("keyHash", 64).Text("skeletonHash", 64)
            .Unique("userId").Unique("keyHash").Index("skeletonHash"),
    ];

    public IEnumerable<string> Statements(SqlDialect dialect) => Tables.SelectMany(t => t.CreateStatements(dialect));
}
