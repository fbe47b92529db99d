namespace Corsavel.Server.Storage.Migrations;

/// <summary>
/// What several servers on one database share besides the game's data: leases that let one of them at a
/// time run a periodic job, and counts per time window for limits that must hold for all of them together.
/// </summary>
internal sealed class M500_SharedServerState : IMigration
{
    public int Version => 500;

    public string Name => "server leases and shared limit counts";

    public static IReadOnlyList<TableDef> Tables { get; } =
    [
        // Times in milliseconds since 1970.
        new TableDef("serverLeases").Id().Text("name", 64).Text("holder", 64).Int("expiresMs").Unique("name"),
        // The scope is a hash of what is counted ("signup:ADDRESS", "writes:ID"); the window is its start in milliseconds.
        new TableDef("sharedCounts").Id().Text("scope", 64).Int("windowStart").Int("hits").Unique("scope", "windowStart").Index("windowStart"),
    ];

    public IEnumerable<string> Statements(SqlDialect dialect) => Tables.SelectMany(t => t.CreateStatements(dialect));
}
