namespace Corsavel.Server.Storage.Migrations;

/// <summary>The failed logins of the old lockout: the login throttle counts them now.</summary>
internal sealed class M153_NoLockoutTable : IMigration
{
    public int Version => 153;

    public string Name => "drop the lockout's failed logins";

    public IEnumerable<string> Statements(SqlDialect dialect) => ["DROP TABLE IF EXISTS `loginFailures`"];
}
