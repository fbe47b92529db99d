using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Game;
using Corsavel.Server.Hosting;

namespace Corsavel.Desktop;

/// <summary>
/// Points the game at its server. With <c>--server URL</c> that server is used. Without it the app runs the
/// game server itself, in this process, on a loopback port, with its SQLite database and the demo world
/// in the profile's data folder ($XDG_DATA_HOME/corsavel, or DIR/data with <c>--profile DIR</c>); the first
/// start seeds the world while the game shows the progress.
/// </summary>
public sealed class EmbeddedServer : IServerBoot
{
    private volatile bool _ready;
    private volatile string _stage = "starting the game server";
    private volatile float _fraction;
    private volatile string? _failure;
    private RunningServer? _server;
    private TcpListener? _held;

    public bool IsReady => _ready;
    public string Stage => _stage;
    public float Fraction => _fraction;
    public string? Failure => _failure;

    /// <summary>
    /// The loopback port the app's own server takes whenever it is free, so that its addresses (the password
    /// reset links it mails, above all) stay the same from one run to the next. When another program holds it,
    /// any free port serves for that run.
    /// </summary>
    public const int PreferredPort = 47380;

    /// <summary>The address the game talks to ("http://127.0.0.1:PORT/").</summary>
    public Uri Root { get; }

    private EmbeddedServer(Uri root) => Root = root;

    // The in-process web host takes over SIGTERM and SIGINT to stop itself; the game then closes its window
    // the ordinary way (saving what it saves on close) instead of running on without its server.
    private static readonly List<PosixSignalRegistration> QuitSignals = new();

    /// <summary>The start-up hook of the desktop app.</summary>
    public static void Install(DesktopApp app)
    {
        var runtime = app.Runtime;
        if (app.Options.ServerUrl is { } url)
        {
            // The platform services for that address are already registered by the app.
            GameServices.Setup(runtime, app.Settings.Over(gameSettings.ForServer(RootOf(new Uri(url)), app.Options.SupportEmail)));
            return;
        }

        var held = HoldLoopbackPort(PreferredPort);
        var embedded = new EmbeddedServer(new Uri($"http://127.0.0.1:{((IPEndPoint)held.LocalEndpoint).Port}/")) { _held = held };
        PlatformServices.ForDesktop(app.Paths, new Uri(embedded.Root, "corsavel/")).Register(runtime.Services);
        runtime.Services.Add<IServerBoot>(embedded);
        runtime.Services.Add(embedded);
        GameServices.Setup(runtime, app.Settings.Over(gameSettings.ForServer(embedded.Root.ToString(), app.Options.SupportEmail)));
        // The portal links this game opens carry its access code; the server in this process expects the same one.
        embedded.StartInBackground(app.Paths.DataFolder, app.Settings.PortalAccessCode ?? "");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => embedded.Stop();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
            QuitSignals.Add(PosixSignalRegistration.Create(signal, _ => runtime.QuitRequested = true));
    }

    /// <summary>The scheme, host and port of a server address given with or without its "corsavel/" path.</summary>
    public static string RootOf(Uri address)
    {
        var path = address.AbsolutePath.TrimEnd('/');
        if (path.EndsWith("/corsavel", StringComparison.Ordinal)) path = path[..^"/corsavel".Length];
        return address.GetLeftPart(UriPartial.Authority) + path + "/";
    }

    /// <summary>
    /// A listener on <paramref name="preferred"/> at the loopback address when that port is free, else on a free
    /// one. The game holds it until its server is about to listen there (another program that probed the same
    /// port meanwhile finds it taken instead of taking it from under the game).
    /// </summary>
    public static TcpListener HoldLoopbackPort(int preferred)
    {
        if (preferred > 0)
        {
            try { return Listen(preferred); }
            catch (SocketException e) { Log.Info($"port {preferred} is taken ({e.SocketErrorCode}); the game server takes a free one"); }
        }
        return Listen(0);
    }

    private static TcpListener Listen(int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Server.ExclusiveAddressUse = true;
        listener.Start();
        return listener;
    }

    private void StartInBackground(string dataFolder, string portalAccessCode)
    {
        var options = new ServerOptions
        {
            Urls = [Root.GetLeftPart(UriPartial.Authority)],
            DataDirectory = dataFolder,
            SeedDemo = true,
            PortalAccessCode = portalAccessCode,
            // Into the game's log file, through its redactors (the web host's own chatter stays at warnings).
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Information,
            LoggerProvider = new Platform.EngineLoggerProvider(),
            Progress = new Progress(this),
            BeforeListen = () => _held?.Stop(),
        };
        Log.Info($"starting the game server at {Root} with its data in {dataFolder}");
        _ = Task.Run(async () =>
        {
            try
            {
                _server = await CorsavelServerHost.StartAsync(options).ConfigureAwait(false);
                _fraction = 1;
                _ready = true;
                Log.Info($"the game server is ready at {_server.BaseAddress}");
            }
            catch (Exception e)
            {
                _held?.Stop();
                _failure = e.Message;
                Log.Error($"the game server could not start: {e}");
            }
        });
    }

    private void Stop()
    {
        try { _server?.StopAsync().Wait(TimeSpan.FromSeconds(3)); }
        catch (Exception e) { Log.Warning($"the game server did not stop cleanly: {e.Message}"); }
    }

    private sealed class Progress(EmbeddedServer owner) : IProgress<ServerProgress>
    {
        public void Report(ServerProgress value)
        {
            owner._stage = value.Stage;
            owner._fraction = (float)Math.Clamp(value.Fraction, 0, 1);
        }
    }
}
