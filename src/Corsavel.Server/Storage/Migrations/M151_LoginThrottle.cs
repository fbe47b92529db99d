namespace Corsavel.Server.Storage.Migrations;

/// <summary>
/// Failed logins counted by name, by client address and by the two together (the throttle's growing delays),
/// and the addresses a name has logged in from before.
/// </summary>
internal sealed class M151_LoginThrottle : IMigration
{
    public int Version => 151;

    public string Name => "login throttle";

    public static IReadOnlyList<TableDef> Tables { get; } =
    [
        // The scope is a hash of "name:KEY", "address:ADDRESS" or "pair:KEY|ADDRESS": fixed length, no collation games.
        // Times in milliseconds since 1970, since delays start at one second.
        new TableDef("loginThrottle").Id().Text("scope", 64).Int("failures").Int("lastFailureMs").Int("known")
            .Unique("scope").Index("lastFailureMs"),
    ];

    public IEnumerable<string> Statements(SqlDialect dialect) => Tables.SelectMany(t => t.CreateStatements(dialect));
}
