/*
 * Runs the server in the test process and checks it over real HTTP: body sizes, picture paths,
 * lost databases, first start and command-line settings. The tests in HostingTests run once per
 * database, because each sealed subclass hands the shared base its own server fixture. The outage
 * tests start their own servers in fresh temporary folders, so breaking a database there does not
 * disturb the shared fixtures. Relay sits between such a server and MariaDB: Start opens it, Cut
 * drops it, and a second Start brings it back on the same port. Tests that need MariaDB are
 * skipped when no connection string is configured.
 */
using System.Net;
using System.Net.Sockets;
using Corsavel.Server.Hosting;
using MySqlConnector;

namespace Corsavel.Server.Tests;

/// <summary>The HTTP surface: sizes, unknown paths, the health check, pictures, and the database going away.</summary>
public abstract class HostingTests(ServerFixture fx)
{
    /// <summary>
    /// The health check comes last, to show that the server still answers normally after refusing
    /// the oversized body and the unknown script.
    /// </summary>
    [Fact]
    public async Task Bodies_over_64_KiB_get_413_and_unknown_scripts_404()
    {
        using var c = fx.NewClient();
        await c.SignUpAsync();
        // The limit is 65,536 bytes, so the 70,000 letters exceed it on their own, whatever the
        // form encoding adds around them.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await c.SelectAsync("SELECT value FROM keyVariables WHERE name = '" + new string('a', 70_000) + "' LIMIT 1")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await c.PostAsync("noSuchScript.php", ("sql", "x"))).Status);
        Assert.Equal("ok", await c.Http.GetStringAsync(new Uri(fx.Server.PortalBase, "healthz")));
    }

    /// <summary>
    /// The slashes are written as %2F because a plain "../" would be resolved by Uri on the client
    /// and never reach the server. The hidden and missing names check that a path inside the folder
    /// also answers 404.
    /// </summary>
    [Theory]
    [InlineData("jigsaw/..%2Fcorsavel.db")]
    [InlineData("jigsaw/.hidden.JPG")]
    [InlineData("jigsaw/missing.JPG")]
    [InlineData("corsavel/huntMaker/images/..%2F..%2Fcorsavel.db")]
    public async Task Picture_paths_outside_the_picture_folders_are_not_served(string path)
    {
        using var c = fx.NewClient();
        using var reply = await c.Http.GetAsync(new Uri(fx.Server.PortalBase, path));
        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
    }
}

public sealed class HostingTestsOnSqlite(SqliteServer fx) : HostingTests(fx);

public sealed class HostingTestsOnMariaDb(MySqlServer fx) : HostingTests(fx);

/// <summary>A TCP relay to MariaDB that a test can cut and restore, to play a database that goes down.</summary>
internal sealed class Relay : IAsyncDisposable
{
    private readonly string targetHost;
    private readonly int targetPort;
    private TcpListener? listener;
    /// <summary>
    /// Holds both ends of each relayed connection. The accept loop adds while Cut disposes and
    /// clears, so access goes through a lock on the list itself.
    /// </summary>
    private readonly List<TcpClient> open = [];
    /// <summary>
    /// Replaced in each Start, since a cancelled source cannot be used again.
    /// </summary>
    private CancellationTokenSource cts = new();

    public Relay(string host, int port, int listenPort = 0)
    {
        targetHost = host;
        targetPort = port;
        Port = listenPort;
    }

    /// <summary>
    /// With the default of 0 the system picks a port at the first Start. The number is then kept,
    /// so a later Start listens where the server's connection string already points.
    /// </summary>
    public int Port { get; private set; }

    /// <summary>
    /// Call Cut before calling this a second time: the fields for the listener and the token source
    /// are overwritten here, and Cut can only reach the latest ones.
    /// </summary>
    public void Start()
    {
        cts = new CancellationTokenSource();
        listener = new TcpListener(IPAddress.Loopback, Port);
        // Has to be set before Start, which does the binding. It lets the same port be bound again
        // while closed connections from before the cut still linger in the system.
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Runs in the background. The loop gets its own listener and token as arguments, so
        // replacing the fields in a later Start does not affect it.
        _ = AcceptAsync(listener, cts.Token);
    }

    private async Task AcceptAsync(TcpListener l, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            TcpClient inbound;
            try
            {
                inbound = await l.AcceptTcpClientAsync(ct);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                // Cancelling the token or stopping the listener ends the pending accept with one
                // of these exceptions, which is the normal way out of the loop.
                return;
            }
            var outbound = new TcpClient();
            try
            {
                await outbound.ConnectAsync(targetHost, targetPort, ct);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                // When the database itself cannot be reached, the caller sees its connection
                // closed and the relay goes on accepting. After a cancellation, the loop condition
                // ends it instead.
                inbound.Dispose();
                outbound.Dispose();
                continue;
            }
            lock (open) open.AddRange([inbound, outbound]);
            // One copy for each direction. Neither is awaited, because the loop must be free to
            // accept the next pooled connection.
            _ = Pump(inbound.GetStream(), outbound.GetStream(), ct);
            _ = Pump(outbound.GetStream(), inbound.GetStream(), ct);
        }
    }

    /// <summary>
    /// Copies until the sender closes or the connection breaks. Cut breaks copies on purpose, so
    /// those exceptions are swallowed. The streams are not closed here: the clients stay in the
    /// list until Cut disposes them.
    /// </summary>
    private static async Task Pump(NetworkStream from, NetworkStream to, CancellationToken ct)
    {
        try
        {
            await from.CopyToAsync(to, ct);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Stops listening and cuts every connection.</summary>
    public void Cut()
    {
        // The token ends the loop and the copies, Stop releases the port for the next Start, and
        // disposing the clients breaks connections the server still holds in its pool. Calling
        // this before Start or twice does no harm, as the listener may be null and the list empty.
        cts.Cancel();
        listener?.Stop();
        lock (open)
        {
            foreach (var c in open) c.Dispose();
            open.Clear();
        }
    }

    public ValueTask DisposeAsync()
    {
        Cut();
        return ValueTask.CompletedTask;
    }
}

public sealed class DatabaseOutageTests
{
    /// <summary>
    /// Only builds a unique path; the folder is not created here.
    /// </summary>
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "corsavel-server-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task A_database_that_cannot_be_reached_gives_503_and_an_unready_health_check()
    {
        var dir = TempDir();
        // Nothing is expected to listen on port 1, and the one-second timeout keeps the failing
        // attempts short.
        var o = ServerFixture.TestOptions(dir, "mysql:Server=127.0.0.1;Port=1;User ID=x;Password=y;Database=z;Connection Timeout=1");
        o.WaitForDatabase = true;
        await using var server = await CorsavelServerHost.StartAsync(o);
        using var c = new Client(server);
        // The start returns although the database is unreachable, and the server reports itself as
        // not ready.
        Assert.False(server.Ready);
        var (status, _) = await c.PostAsync("addUser.php", ("username", "a"), ("password", "b"), ("email", "a@example.com"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        using var health = await c.Http.GetAsync(new Uri(server.PortalBase, "healthz"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
    }

    [Fact]
    public async Task The_server_recovers_when_the_database_comes_back()
    {
        var cs = MySqlServer.ConnectionString;
        if (cs == null) Assert.Skip("CORSAVEL_TEST_MYSQL is not set");
        var b = new MySqlConnectionStringBuilder(cs);
        // Declared before the server so that it is disposed after it: the server can still reach
        // its database while stopping.
        await using var relay = new Relay(b.Server, (int)b.Port);
        relay.Start();
        b.Server = "127.0.0.1";
        // The relay's port is known only once it has started, so the string is rewritten after
        // Start and before the server reads it.
        b.Port = (uint)relay.Port;
        b.ConnectionTimeout = 2;
        var dir = TempDir();
        await using var server = await CorsavelServerHost.StartAsync(ServerFixture.TestOptions(dir, "mysql:" + b.ConnectionString));
        using var c = new Client(server);
        // Signing up before the cut gives the later requests a player and leaves the server with a
        // working connection to lose.
        var name = await c.SignUpAsync();

        relay.Cut();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await c.PostAsync("getStats.php", ("username", name))).Status);
        using (var health = await c.Http.GetAsync(new Uri(server.PortalBase, "healthz")))
            Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);

        relay.Start();
        HttpStatusCode last = 0;
        // Recovery need not be immediate. Up to 20 tries with 250 ms between them allow about five
        // seconds plus the requests' own time, and the first OK ends the loop.
        for (var i = 0; i < 20 && last != HttpStatusCode.OK; i++)
        {
            last = (await c.PostAsync("getStats.php", ("username", name))).Status;
            if (last != HttpStatusCode.OK) await Task.Delay(250);
        }
        Assert.Equal(HttpStatusCode.OK, last);
        Assert.Equal(16, (await c.StatsAsync()).Length);
    }

    [Fact]
    public async Task More_requests_at_once_than_the_connection_pool_holds_wait_their_turn_and_are_all_answered()
    {
        var cs = MySqlServer.ConnectionString;
        if (cs == null) Assert.Skip("CORSAVEL_TEST_MYSQL is not set");
        var dir = TempDir();
        // Two connections for forty players' requests (the default is larger: it is kept when the string names one).
        await using var server = await CorsavelServerHost.StartAsync(ServerFixture.TestOptions(dir, "mysql:" + cs + ";Maximum Pool Size=2"));
        var clients = Enumerable.Range(0, 40).Select(_ => new Client(server)).ToList();
        try
        {
            // Task.WhenAll keeps the order of its input, so names[i] belongs to clients[i] in the
            // next step.
            var names = await Task.WhenAll(clients.Select(c => c.SignUpAsync()));
            var replies = await Task.WhenAll(clients.Select((c, i) => c.PostAsync("getStats.php", ("username", names[i]))));
            Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Status));
            Assert.All(replies, r => Assert.Equal(16, r.Text.Split('|').Length));
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }
}

public sealed class EmbeddedServerTests
{
    [Fact]
    public async Task Starting_in_process_picks_a_free_port_seeds_the_world_and_reports_progress()
    {
        var dir = Path.Combine(Path.GetTempPath(), "corsavel-server-tests", Guid.NewGuid().ToString("N"));
        var stages = new List<ServerProgress>();
        var o = ServerOptions.Embedded(dir, new SyncProgress(stages.Add));
        // Fewer hashing rounds keep the test quick.
        o.Pbkdf2Iterations = 1000;
        var server = await CorsavelServerHost.StartAsync(o);
        try
        {
            Assert.Equal("127.0.0.1", server.BaseAddress.Host);
            Assert.NotEqual(0, server.BaseAddress.Port);
            Assert.Equal("/corsavel/", server.BaseAddress.AbsolutePath);
            Assert.True(File.Exists(Path.Combine(dir, "corsavel.db")));
            Assert.Contains(stages, s => s.Stage == "seeding the demo world" && s.Fraction == 1);
            // The start does not wait for the demo pictures: the first one asked for is drawn there and then.
            Assert.DoesNotContain(stages, s => s.Stage == "drawing the pictures");
            Assert.Equal(new ServerProgress("ready", 1), stages[^1]);

            using var http = new HttpClient();
            using var picture = await http.GetAsync(new Uri(server.PortalBase, "jigsaw/harbour.JPG"));
            Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
            Assert.Equal("image/jpeg", picture.Content.Headers.ContentType?.MediaType);
            using var coupon = await http.GetAsync(new Uri(server.PortalBase, "corsavel/huntMaker/images/coupon-ferry.png"));
            Assert.Equal(HttpStatusCode.OK, coupon.StatusCode);
        }
        finally
        {
            // Stopped here, not at the end of the method, because the second start below opens the
            // same folder.
            await server.StopAsync();
        }

        // A second start over the same folder keeps the world as it is.
        await using var again = await CorsavelServerHost.StartAsync(ServerFixture.TestOptions(dir, null));
        // A start that lost the world or seeded it twice would not leave exactly ten hunts.
        Assert.Equal(10L, Convert.ToInt64(await again.Services.Database.InTransactionAsync(false, tx => tx.ScalarAsync("SELECT COUNT(*) FROM `hunts`"))));
    }

    /// <summary>
    /// Progress&lt;T&gt; posts its callbacks, so they could arrive late or out of order. Calling
    /// the delegate directly means the list is complete when StartAsync returns.
    /// </summary>
    private sealed class SyncProgress(Action<ServerProgress> report) : IProgress<ServerProgress>
    {
        public void Report(ServerProgress value) => report(value);
    }
}

public sealed class CommandLineTests
{
    [Fact]
    public void Command_line_settings_win_over_the_environment()
    {
        // Environment variables belong to the whole process, so the finally block removes both
        // again.
        Environment.SetEnvironmentVariable("CORSAVEL_PBKDF2ITERATIONS", "1234");
        Environment.SetEnvironmentVariable("CORSAVEL_DB", "sqlite:/from/env.db");
        try
        {
            var parsed = Program.ParseArgs(["--urls", "http://127.0.0.1:0;http://[::1]:0", "--db", "mysql:Server=h;Database=d", "--data", "/tmp/x", "--seed-demo"]);
            var o = Program.LoadOptions(parsed.Settings);
            Assert.Equal(["http://127.0.0.1:0", "http://[::1]:0"], o.Urls);
            Assert.Equal(Storage.SqlDialect.MySql, o.ResolveDatabase().Dialect);
            Assert.Equal("/tmp/x", o.DataDirectory);
            Assert.True(o.SeedDemo);
            // The iterations are not given on the command line, so the environment's 1234 remains.
            // With no settings at all, the environment's database is used too.
            Assert.Equal(1234, o.Pbkdf2Iterations);
            Assert.Equal("/from/env.db", Program.LoadOptions([]).ResolveDatabase().Value);
        }
        finally
        {
            Environment.SetEnvironmentVariable("CORSAVEL_PBKDF2ITERATIONS", null);
            Environment.SetEnvironmentVariable("CORSAVEL_DB", null);
        }
    }

    /// <summary>
    /// In order: an unknown option, an option without its value, import without a file, a file
    /// without a command, and admin without an action.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--db")]
    [InlineData("import")]
    [InlineData("hunts.json")]
    [InlineData("admin")]
    public void Bad_arguments_are_refused(string arg) => Assert.Throws<ArgumentException>(() => Program.ParseArgs([arg]));

    [Fact]
    public void A_command_takes_the_settings_before_or_after_it()
    {
        var parsed = Program.ParseArgs(["--data", "/tmp/d", "import", "hunts.json", "--db", "sqlite:/tmp/h.db"]);
        Assert.Equal("hunts.json", parsed.ImportFile);
        Assert.Equal("sqlite:/tmp/h.db", parsed.Settings["Database"]);
        Assert.Equal("/tmp/d", parsed.Settings["DataDirectory"]);
        // A flag that was not given leaves no key, so it cannot override a value from elsewhere.
        Assert.False(parsed.Settings.ContainsKey("SeedDemo"));
        // The first half of the pair is true for add and false for remove.
        Assert.Equal((false, "Bess"), Program.ParseArgs(["admin", "remove", "Bess", "--db", "sqlite:/tmp/h.db"]).Admin);
        Assert.Equal((true, "Bess"), Program.ParseArgs(["admin", "add", "Bess"]).Admin);
    }

    /// <summary>
    /// An unknown prefix, a prefix with nothing after it, and a path with no prefix.
    /// </summary>
    [Theory]
    [InlineData("postgres:x")]
    [InlineData("sqlite:")]
    [InlineData("just-a-path.db")]
    public void A_database_setting_names_sqlite_or_mysql(string setting) => Assert.Throws<FormatException>(() => Storage.DatabaseTarget.Parse(setting));
}
