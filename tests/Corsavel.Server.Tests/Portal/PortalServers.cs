namespace Corsavel.Server.Tests.Portal;

// The portal tests chart hunts and open businesses; they get servers of their own so the shared servers keep
// exactly the demo world the other tests read.
public sealed class PortalSqliteServer : ServerFixture
{
    public override string Name => "SQLite (portal)";

    protected override string? DatabaseSetting(out string? skipReason)
    {
        skipReason = null;
        return null;
    }
}

/// <summary>The portal's MariaDB database, apart from the shared test database.</summary>
public sealed class PortalMySqlServer : ServerFixture
{
    public const string EnvironmentVariable = "CORSAVEL_TEST_MYSQL_PORTAL";

    public override string Name => "MariaDB (portal)";

    protected override string? DatabaseSetting(out string? skipReason)
    {
        var cs = Environment.GetEnvironmentVariable(EnvironmentVariable);
        skipReason = string.IsNullOrEmpty(cs) ? $"{EnvironmentVariable} is not set: no MySQL-family database of the portal's own to test against" : null;
        return skipReason == null ? "mysql:" + cs : null;
    }
}
