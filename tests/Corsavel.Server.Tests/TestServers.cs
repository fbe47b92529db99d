using System.Net;
using System.Security.Cryptography;
using Corsavel.Server.Hosting;
using Corsavel.Server.Storage;
using Microsoft.Extensions.Logging;

[assembly: AssemblyFixture(typeof(Corsavel.Server.Tests.SqliteServer))]
[assembly: AssemblyFixture(typeof(Corsavel.Server.Tests.MySqlServer))]

namespace Corsavel.Server.Tests;

/// <summary>A clock that tests move on by hand.</summary>
public sealed class FakeClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset now = start;

    public override DateTimeOffset GetUtcNow() => now;

    public void Advance(TimeSpan by) => now += by;
}

/// <summary>
/// Tests against a server of their own whose clock they move by hand, over SQLite, or over the MariaDB test
/// database when <see cref="OnMariaDb"/> (skipped where there is none).
/// </summary>
public abstract class ClockedServerTests : IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "corsavel-server-tests", Guid.NewGuid().ToString("N"));
    private RunningServer? server;
    private string? skipReason;

    protected FakeClock Clock { get; } = new(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));

    /// <summary>Whether this server stores into the MariaDB test database instead of SQLite.</summary>
    protected virtual bool OnMariaDb => false;

    protected RunningServer Server
    {
        get
        {
            if (skipReason != null) Assert.Skip(skipReason);
            return server!;
        }
    }

    protected virtual void Adjust(ServerOptions options)
    {
    }

    public async ValueTask InitializeAsync()
    {
        if (OnMariaDb && MySqlServer.ConnectionString == null)
        {
            skipReason = $"{MySqlServer.EnvironmentVariable} is not set: no MySQL-family server to test against";
            return;
        }
        var o = ServerFixture.TestOptions(dir, OnMariaDb ? "mysql:" + MySqlServer.ConnectionString : null);
        o.TimeProvider = Clock;
        o.ThrottleFirstDelay = TimeSpan.FromSeconds(1);
        Adjust(o);
        server = await CorsavelServerHost.StartAsync(o);
    }

    public async ValueTask DisposeAsync()
    {
        if (server != null) await server.StopAsync();
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        GC.SuppressFinalize(this);
    }
}

/// <summary>A real server on 127.0.0.1 with a free port, over its own data folder.</summary>
public abstract class ServerFixture : IAsyncLifetime
{
    private RunningServer? server;

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "corsavel-server-tests", Guid.NewGuid().ToString("N"));

    /// <summary>Why this database cannot be tested here, or null.</summary>
    public string? SkipReason { get; private set; }

    /// <summary>The running server; skips the test when its database is not available on this machine.</summary>
    public RunningServer Server
    {
        get
        {
            if (SkipReason != null) Assert.Skip(SkipReason);
            return server!;
        }
    }

    public Database Db => Server.Services.Database;

    public abstract string Name { get; }

    protected abstract string? DatabaseSetting(out string? skipReason);

    public static ServerOptions TestOptions(string dataDir, string? db) => new()
    {
        Urls = ["http://127.0.0.1:0"],
        Database = db,
        DataDirectory = dataDir,
        SeedDemo = true,
        GeneratePictures = false,
        Pbkdf2Iterations = 1000,
        DemoMerchantPassword = Client.Password,
        MinimumLogLevel = LogLevel.Warning,
        WaitForDatabase = false,
        // Every test signs up and logs in from loopback: the limits per address are tested on servers of their own.
        AccountRequestsPerMinute = 1_000_000,
        SignUpsPerHour = 1_000_000,
        AddressFreeFailures = 1_000_000,
        KeyDerivationsWaitingPerClient = 1_000_000,
        PlayerWritesPerMinute = 1_000_000,
        RequestsPerSecondPerAddress = 1_000_000,
        // Long enough that a loaded machine answers the next try inside it (the clocked tests use a second).
        ThrottleFirstDelay = TimeSpan.FromMinutes(1),
        // Settlement runs only where a test asks for it: the test servers share one MariaDB database, each on its own clock.
        WagerSettlementInterval = TimeSpan.Zero,
    };

    protected virtual void Adjust(ServerOptions options)
    {
    }

    public async ValueTask InitializeAsync()
    {
        var db = DatabaseSetting(out var skip);
        if (skip != null)
        {
            SkipReason = skip;
            return;
        }
        var options = TestOptions(DataDir, db);
        Adjust(options);
        // Servers sharing a MariaDB database start one at a time: two migrating and seeding a fresh database
        // at once would both insert the demo world.
        var shared = db?.StartsWith("mysql:", StringComparison.Ordinal) == true;
        if (shared) await SharedDatabaseStart.WaitAsync();
        try
        {
            server = await CorsavelServerHost.StartAsync(options);
        }
        finally
        {
            if (shared) SharedDatabaseStart.Release();
        }
    }

    private static readonly SemaphoreSlim SharedDatabaseStart = new(1, 1);

    public async ValueTask DisposeAsync()
    {
        if (server != null) await server.StopAsync();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }

    public Client NewClient() => new(Server);

    /// <summary>A username no other test uses (at most 32 characters).</summary>
    public static string UniqueName(string prefix = "p") => prefix + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(5));
}

public sealed class SqliteServer : ServerFixture
{
    public override string Name => "SQLite";

    protected override string? DatabaseSetting(out string? skipReason)
    {
        skipReason = null;
        return null; // corsavel.db in the data folder
    }
}

public sealed class MySqlServer : ServerFixture
{
    public const string EnvironmentVariable = "CORSAVEL_TEST_MYSQL";

    public override string Name => "MariaDB";

    public static string? ConnectionString => Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } cs ? cs : null;

    protected override string? DatabaseSetting(out string? skipReason)
    {
        skipReason = ConnectionString == null ? $"{EnvironmentVariable} is not set: no MySQL-family server to test against" : null;
        return ConnectionString == null ? null : "mysql:" + ConnectionString;
    }
}

/// <summary>A client with its own cookie jar, as one game installation.</summary>
public sealed class Client : IDisposable
{
    public const string Password = "Secret-Pass-1";

    private readonly HttpClient http;

    public Client(RunningServer server)
    {
        Cookies = new CookieContainer();
        http = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, UseCookies = true }) { BaseAddress = server.BaseAddress };
    }

    public CookieContainer Cookies { get; }

    public HttpClient Http => http;

    public string? Username { get; private set; }

    /// <summary>The address a trusted proxy in front of the server names as this client's, when set.</summary>
    public string? ForwardedFor { get; set; }

    public async Task<(HttpStatusCode Status, string Text)> PostAsync(string script, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, script)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        };
        if (ForwardedFor != null) request.Headers.Add("X-Forwarded-For", ForwardedFor);
        using var reply = await http.SendAsync(request);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    public async Task<string> SignUpAsync(string? name = null, string password = Password, string? email = null)
    {
        name ??= ServerFixture.UniqueName();
        var (status, text) = await PostAsync("addUser.php", ("username", name), ("password", password), ("email", email ?? ServerFixture.UniqueName("m") + "@example.com"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("user created", text);
        Username = name;
        return name;
    }

    public Task<(HttpStatusCode Status, string Text)> SelectAsync(string sql) => PostAsync("selectSql.php", ("sql", sql));

    public Task<(HttpStatusCode Status, string Text)> ExecuteAsync(string sql) => PostAsync("executeSql.php", ("sql", sql));

    public async Task<string[]> StatsAsync(string? name = null)
    {
        var (status, text) = await PostAsync("getStats.php", ("username", name ?? Username!));
        Assert.Equal(HttpStatusCode.OK, status);
        return text.Split('|');
    }

    public void Dispose() => http.Dispose();
}

public static class DbRead
{
    public static Task<object?[]?> UserAsync(this ServerFixture fx, string username) =>
        fx.Db.InTransactionAsync(false, tx => tx.QueryRowAsync(
            "SELECT `id`, `dabloons`, `gems`, `avatar`, `macAddress`, `passwordHash`, `progress`, `trophies` FROM `users` WHERE `username` = @u",
            DbTx.P("u", username)));

    public static Task<long> CountAsync(this ServerFixture fx, string sql, params DbParam[] ps) =>
        fx.Db.InTransactionAsync(false, async tx => Convert.ToInt64(await tx.ScalarAsync(sql, ps), System.Globalization.CultureInfo.InvariantCulture));
}
