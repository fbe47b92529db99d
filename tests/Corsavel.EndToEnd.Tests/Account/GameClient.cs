using System.Net;
using System.Net.Sockets;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Testing;
using Corsavel.Engine.UI;
using Corsavel.Game;
using Corsavel.Server.Hosting;
using Microsoft.Data.Sqlite;

namespace Corsavel.EndToEnd.Tests.Account;

/// <summary>A real game server on a loopback port over its own SQLite database with the demo world.</summary>
public sealed class GameServer : IAsyncDisposable
{
    private RunningServer? _server;

    public GameServer(int? port = null) => Port = port ?? FreePort();

    public int Port { get; }
    public string Root => $"http://127.0.0.1:{Port}/";

    /// <summary>The running server (its portal pages, its services).</summary>
    public RunningServer Running => _server ?? throw new InvalidOperationException("the server is not running");
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "corsavel-e2e", Guid.NewGuid().ToString("N"));

    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public async Task<GameServer> StartAsync()
    {
        _server = await CorsavelServerHost.StartAsync(new ServerOptions
        {
            Urls = [$"http://127.0.0.1:{Port}"],
            DataDirectory = DataDir,
            SeedDemo = true,
            GeneratePictures = false,
            Pbkdf2Iterations = 1000,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        return this;
    }

    /// <summary>Sets a server-held value of table keyVariables (lowestVersion, crucialNews, updateInfo).</summary>
    public void SetKey(string name, string value) => Sql(
        "DELETE FROM keyVariables WHERE name = $n; INSERT INTO keyVariables (name, value) VALUES ($n, $v)", ("$n", name), ("$v", value));

    /// <summary>The first column of the first row, as text.</summary>
    public string? Scalar(string sql, params (string Name, object Value)[] values)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(DataDir, "corsavel.db")};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in values) cmd.Parameters.AddWithValue(n, v);
        return cmd.ExecuteScalar()?.ToString();
    }

    public void Sql(string sql, params (string Name, object Value)[] values)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(DataDir, "corsavel.db")};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in values) cmd.Parameters.AddWithValue(n, v);
        cmd.ExecuteNonQuery();
    }

    /// <summary>Stops listening; the data stays for the next start on the same port.</summary>
    public async Task StopAsync()
    {
        if (_server is not null) await _server.StopAsync();
        _server = null;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// One installation of the game, headless, talking to a real server: preferences in a profile folder (so a
/// restart keeps them), the real HTTP gateway with the session cookie, TCP reachability, a fixed device id.
/// </summary>
public sealed class GameClient : IDisposable
{
    public GameClient(string serverRoot, string? profile = null, string device = "e2e0000000000000000000000000000a")
    {
        Profile = profile ?? Directory.CreateTempSubdirectory("corsavel-e2e-client-").FullName;
        Device = device;
        ServerRoot = serverRoot;
        Host = new TestHost();
        var serverBase = new Uri(serverRoot + "corsavel/");
        Prefs = new FilePreferenceStore(Path.Combine(Profile, "preferences.json"));
        var cookies = new SessionCookies(Prefs, [serverBase]);
        Gateway = new HttpGateway(cookies);
        Reachability = new TcpReachability(serverBase, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(0.3));
        var permissions = new MemoryPermissionStore();
        permissions.Set(Permission.FineLocation, PermissionState.Granted);
        permissions.Set(Permission.Camera, PermissionState.Granted);
        Host.Services.Add<PreferenceStore>(Prefs);
        Host.Services.Add<IHttpGateway>(Gateway);
        Host.Services.Add<IDeviceIdentifier>(new FixedDeviceIdentifier(device));
        Host.Services.Add<INetworkReachability>(Reachability);
        Host.Services.Add<IPermissionStore>(permissions);
        Host.Services.Add<IBrowser>(new RecordingBrowser());
        GameServices.Setup(Host.Runtime, gameSettings.ForServer(serverRoot, "help@corsavel.test"));
        openingVideo.told(Host.Runtime); // straight to the sign-up form, as after the opening tale
        GameScenes.Register(Host.Scenes);
    }

    public string Profile { get; }
    public string Device { get; }
    public string ServerRoot { get; }
    public TestHost Host { get; }
    public FilePreferenceStore Prefs { get; }
    public HttpGateway Gateway { get; }
    public TcpReachability Reachability { get; }

    public GameClient Start()
    {
        Host.LoadScene("portrait");
        Host.Step(2);
        return this;
    }

    /// <summary>The same installation started again: a new run over the same profile folder.</summary>
    public GameClient Restart()
    {
        Prefs.save();
        Dispose();
        return new GameClient(ServerRoot, Profile, Device).Start();
    }

    /// <summary>Steps frames in real time until the condition holds (replies arrive from the real server).</summary>
    public void Until(Func<bool> condition, string what, double seconds = 20)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException($"still waiting for: {what}");
            Host.Step();
            Thread.Sleep(5);
        }
        Host.Step(2);
    }

    public bool Shown(string panel) => Host.Runtime.FindRoot("Canvas_UI")!.FindChild(panel) is { ActiveInHierarchy: true };

    public string Text(string path)
    {
        var o = Host.Runtime.FindRoot("Canvas_UI")!.Find(path) ?? throw new InvalidOperationException($"no object at {path}");
        return o.GetComponent<Label>()?.PlainText ?? o.GetComponent<InputField>()?.Text ?? "";
    }

    public string Hud(string counter) => Text(counter switch
    {
        "username" or "rankTitle" or "experience" => "0_Panel_HUD/TopBar/" + counter,
        _ => $"0_Panel_HUD/TopBar/Counters/Pill_{counter}/{counter}",
    });

    public menus Menus => Host.Runtime.FindRoot("Main Camera")!.GetComponent<menus>()!;

    public void SignUp(string user, string password, string email)
    {
        const string card = "Canvas_UI/3_Panel_Signup/Card/";
        Host.Type(card + "Username", user);
        Host.Type(card + "Password", password);
        Host.Type(card + "Email", email);
        Host.Tap(card + "Agreement");
        Host.Tap(card + "SignUp");
    }

    public void LogIn(string user, string password)
    {
        const string card = "Canvas_UI/2_Panel_Login/Card/";
        if (!Shown("2_Panel_Login")) Host.Tap("Canvas_UI/3_Panel_Signup/Card/ToLogin");
        Host.Get<InputField>(card + "Username").Text = "";
        Host.Get<InputField>(card + "Password").Text = "";
        Host.Type(card + "Username", user);
        Host.Type(card + "Password", password);
        Host.Tap(card + "Login");
    }

    /// <summary>
    /// Ends this run. The frame loop's synchronisation context leaves the test thread with it, so awaits in the
    /// test resume as usual again.
    /// </summary>
    public void Dispose()
    {
        Gateway.Dispose();
        SynchronizationContext.SetSynchronizationContext(null);
    }

    /// <summary>Runs server work from a test that holds a client, off the frame loop's context.</summary>
    public static void Off(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();
}
