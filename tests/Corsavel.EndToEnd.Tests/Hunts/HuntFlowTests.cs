using System.Globalization;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Testing;
using Corsavel.Engine.UI;
using Corsavel.Game;
using Corsavel.Server.Hosting;
using Corsavel.Server.Storage;

namespace Corsavel.EndToEnd.Tests.Hunts;

/// <summary>A clock that the test moves with the client's game time, so that walking takes time on the server too.</summary>
public sealed class SharedClock(DateTimeOffset start) : TimeProvider
{
    private long _ticks = start.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>
/// A new player with a walking position, headless, against the real server on loopback. Every frame is a
/// tenth of a second of game time, and the server's clock moves on with it.
/// </summary>
public sealed class HuntPlayer : IDisposable
{
    public const double FrameSeconds = 0.1;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "corsavel-e2e-hunts", Guid.NewGuid().ToString("N"));
    private RunningServer _server = null!;

    public SharedClock Clock { get; } = new(new DateTimeOffset(2026, 7, 1, 9, 0, 0, TimeSpan.Zero));
    public TestHost Host { get; } = new() { FrameSeconds = FrameSeconds };
    public MemoryPreferenceStore Prefs { get; } = new();
    public SimulatedLocationService Gps { get; }

    /// <summary>The cameras the QR scanner finds (none unless a test adds one).</summary>
    public FakeCameraService Cameras { get; } = new();

    public MemoryPermissionStore Permissions { get; } = new();

    /// <summary>A player who starts at the town square, or where the test says.</summary>
    public HuntPlayer(double latitude = 40.25, double longitude = -111.663) =>
        Gps = new(latitude, longitude) { StartupSeconds = 1, Hurry = 4 };
    public Database Db => _server.Services.Database;

    /// <summary>The player's server (its portal pages too).</summary>
    public RunningServer Server => _server;
    public string User { get; } = "Walker" + Environment.ProcessId % 1000 + Random.Shared.Next(1000, 9999);
    public double WalkedSeconds { get; private set; }

    /// <summary>Whether the server's clock moves with the frames; stopped, a move takes no time on the server.</summary>
    public bool ServerClockRuns { get; set; } = true;

    private HttpGateway? _gateway;

    /// <summary>
    /// Starts the server off the frame loop's thread, then the client on it. Nothing here is awaited on the
    /// test's thread: its synchronisation context is the frame loop's, which only runs when a frame is stepped.
    /// </summary>
    public HuntPlayer Start()
    {
        _server = Task.Run(() => CorsavelServerHost.StartAsync(new ServerOptions
        {
            Urls = ["http://127.0.0.1:0"],
            DataDirectory = _dir,
            SeedDemo = true,
            GeneratePictures = false,
            Pbkdf2Iterations = 1000,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            WaitForDatabase = false,
            TimeProvider = Clock,
        })).GetAwaiter().GetResult();
        var serverBase = _server.BaseAddress;
        _gateway = new HttpGateway(new SessionCookies(Prefs, [serverBase]));
        var permissions = Permissions;
        permissions.Set(Permission.FineLocation, PermissionState.Granted);
        if (permissions.Get(Permission.Camera) == PermissionState.Unknown) permissions.Set(Permission.Camera, PermissionState.Denied);
        Host.Services.Add<PreferenceStore>(Prefs);
        Host.Services.Add<IHttpGateway>(_gateway);
        Host.Services.Add<IDeviceIdentifier>(new FixedDeviceIdentifier("e2e0000000000000000000000000hunt"));
        Host.Services.Add<INetworkReachability>(new FakeReachability());
        Host.Services.Add<IPermissionStore>(permissions);
        Host.Services.Add<IBrowser>(new RecordingBrowser());
        Host.Services.Add<ILocationService>(Gps);
        Host.Services.Add<ICameraService>(Cameras);
        Gps.Attach(Host.Runtime);
        GameServices.Setup(Host.Runtime, gameSettings.ForServer(_server.PortalBase.ToString(), "help@corsavel.test"));
        openingVideo.told(Host.Runtime); // straight to the sign-up form, as after the opening tale
        GameScenes.Register(Host.Scenes);
        Host.LoadScene("portrait");
        Step(2);
        return this;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
            if (ServerClockRuns) Clock.Advance(TimeSpan.FromSeconds(FrameSeconds));
        }
    }

    /// <summary>Steps frames, giving the real server time to answer, until the condition holds.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 20)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException($"still waiting for: {what}");
            Step();
            Thread.Sleep(3);
        }
        Step(2);
    }

    public void Tap(string path)
    {
        Host.Tap("Canvas_UI/" + path);
        Step(2);
    }

    public bool Shown(string path) => Host.Runtime.FindRoot("Canvas_UI")!.Find(path) is { ActiveInHierarchy: true };

    public string Text(string path)
    {
        var o = Host.Runtime.FindRoot("Canvas_UI")!.Find(path) ?? throw new InvalidOperationException($"no object at {path}");
        return o.GetComponent<Label>()?.PlainText ?? "";
    }

    public menus Menus => Host.Runtime.FindRoot("Main Camera")!.GetComponent<menus>()!;

    public gps Search => Host.Runtime.FindRoot("Main Camera")!.GetComponent<gps>()!;

    public void SignUp()
    {
        const string card = "Canvas_UI/3_Panel_Signup/Card/";
        Host.Type(card + "Username", User);
        Host.Type(card + "Password", "Kraken-Tooth-77");
        Host.Type(card + "Email", User + "@example.com");
        Host.Tap(card + "Agreement");
        Host.Tap(card + "SignUp");
        Until(() => Menus.stats.statsApplied > 0, "the first stats sync");
    }

    /// <summary>Walks to a place on the clue screen's map, the way a click on the map does.</summary>
    public void WalkTo(double latitude, double longitude)
    {
        var (north, east) = SimulatedLocationService.Offset(Gps.Latitude, Gps.Longitude, latitude, longitude);
        if (Math.Sqrt(north * north + east * east) > 5000) throw new InvalidOperationException($"no walk of {north:0} m north and {east:0} m east");
        Gps.WalkTo(latitude, longitude);
        var end = DateTime.UtcNow.AddSeconds(60);
        while (Gps.Destination is not null)
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("the walk did not end");
            Step();
            WalkedSeconds += FrameSeconds;
        }
    }

    public object?[]? Row(string sql, params DbParam[] ps) =>
        Task.Run(() => Db.InTransactionAsync(false, tx => tx.QueryRowAsync(sql, ps))).GetAwaiter().GetResult();

    public long Count(string sql, params DbParam[] ps) => Convert.ToInt64(Row(sql, ps)![0], CultureInfo.InvariantCulture);

    public void Dispose()
    {
        _gateway?.Dispose();
        Task.Run(() => _server.StopAsync()).GetAwaiter().GetResult();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A new player plays a demo hunt from the list to the review, against the real server.</summary>
public class HuntFlowTests
{
    private static long Hud(HuntPlayer p) => long.Parse(p.Text("0_Panel_HUD/TopBar/Counters/Pill_dabloons/dabloons"), CultureInfo.InvariantCulture);

    private static long ServerDabloons(HuntPlayer p) =>
        Convert.ToInt64((p.Row("SELECT `dabloons` FROM `users` WHERE `username` = @u", DbTx.P("u", p.User)))![0], CultureInfo.InvariantCulture);

    private static long Visits(HuntPlayer p) => p.Count("SELECT COUNT(*) FROM `visits` WHERE `username` = @u", DbTx.P("u", p.User));

    /// <summary>Whether the server has the purchase of this hint (its row is written by a post of its own, after the charge).</summary>
    private static bool HintRecorded(HuntPlayer p, string hint) =>
        p.Count("SELECT COUNT(*) FROM `hintpurchase` WHERE `username` = @u AND `hint` = @h", DbTx.P("u", p.User), DbTx.P("h", hint)) == 1;

    /// <summary>From the dock to the first clue of the nearest hunt (the shop flows start the same way).</summary>
    internal static void OpenNearestHunt(HuntPlayer p)
    {
        p.Host.Runtime.FindRoot("Main Camera")!.GetComponent<navigation>()!.dock("Hunts");
        p.Step(2);
        p.Tap("21_Panel_Hunts/NearbyHunts/SetSail");
        p.Until(() => p.Host.Runtime.FindRoot("Canvas_UI")!.Find("6_Panel_Stage/List/Scroll/Content")!.Children.Any(c => c.Name == "HuntCard" && c.ActiveSelf), "the hunt cards");
        p.Tap("6_Panel_Stage/List/Scroll/Content/HuntCard/SetSail");
        p.Until(() => p.Text("8_Panel_StageReady/Counter/clueNumber").StartsWith("Location 1/", StringComparison.Ordinal), "the first clue");
    }

    [Fact]
    public void A_new_player_plays_a_demo_hunt_from_the_list_to_the_review()
    {
        using var p = new HuntPlayer().Start();
        p.SignUp();
        OpenNearestHunt(p);
        Assert.Equal("The Lighthouse Keeper's Secret", p.Text("8_Panel_StageReady/Header/huntName"));
        var hunt = p.Prefs.getInt("currentHuntNumber", -1);
        var clues = p.Prefs.getInt("lastClue", 0);
        Assert.Equal(4, clues);
        // Hint 1 is bought as it is shown; hint 2 by its button.
        p.Until(() => Hud(p) == 400, "the first hint's charge");
        p.Tap("8_Panel_StageReady/PlayArea/Hints/hint2");
        p.Until(() => Hud(p) == 300 && !p.Shown("8_Panel_StageReady/PlayArea/Hints/cover345"), "the second hint");
        p.Until(() => HintRecorded(p, $"{hunt}-0_1") && HintRecorded(p, $"{hunt}-0_2"), "the first clue's two hints recorded");

        for (var i = 0; i < clues; i++)
        {
            var g = p.Search;
            p.WalkTo(g.setLocY, g.setLocX);
            p.Step(55); // a search has a five-second cooldown
            var before = ServerDabloons(p);
            p.Tap("8_Panel_StageReady/Mission/Search");
            var last = i == clues - 1;
            p.Until(() => p.Shown(last ? "10_Panel_LastTreasureFound" : "9_Panel_Complete"), $"the find of clue {i + 1}");
            // The find pays its reward, and the next clue's first hint is bought as that clue is shown behind the
            // panel; both posts may still be on their way, so the server's balance is awaited, not sampled.
            var items = p.Prefs.getString("items", "");
            var server = before + Corsavel.Contract.HuntRules.RewardFor(items, last).Dabloons - (last ? 0 : Corsavel.Contract.HuntRules.HintPrice(items));
            p.Until(() => ServerDabloons(p) == server, $"the server's balance after the find of clue {i + 1}");
            p.Until(() => Hud(p) == server, "the heads-up display following the server");
            // The visit travels on its own post; the next clue's spoof check times the move from it, so the walk
            // starts only once the server has it (landing late, it would look like a jump to the next clue).
            p.Until(() => Visits(p) == i + 1, $"the visit of clue {i + 1}");
            if (!last)
            {
                p.Tap("9_Panel_Complete/Card/Onward");
                p.Until(() => p.Text("8_Panel_StageReady/Counter/clueNumber") == $"Location {i + 2}/{clues}", "the next clue");
                Assert.Equal($"{hunt}-{i + 1}_1", p.Prefs.getString("hintRequestID", ""));
                p.Until(() => HintRecorded(p, $"{hunt}-{i + 1}_1"), $"hint 1 of clue {i + 2} recorded");
                Assert.Equal(server, Hud(p));
            }
        }

        const string review = "10_Panel_LastTreasureFound/Card/Review/";
        Assert.Equal("1000", p.Text("10_Panel_LastTreasureFound/Card/Rewards/Reward_dabloons/dabloons"));
        p.Tap(review + "greyStar5");
        p.Tap(review + "greyRibbon2");
        p.Host.Type("Canvas_UI/" + review + "Comment", "Loved the lighthouse, O'Malley's tip helped");
        p.Tap(review + "Send");
        p.Until(() => p.Shown("PanelHolder") && !p.Shown("10_Panel_LastTreasureFound"), "home after the review");

        // The server's side of it all.
        var u = DbTx.P("u", p.User);
        var h = DbTx.P("h", hunt);
        // The score and the review are posts of their own that the panels do not wait for.
        p.Until(() => p.Count("SELECT COUNT(*) FROM `completedHunts` WHERE `username` = @u AND `huntId` = @h AND `score` > 0", u, h) > 0, "the hunt's score");
        p.Until(() => p.Count("SELECT COUNT(*) FROM `reviews` WHERE `username` = @u AND `huntID` = @h", u, h) > 0, "the review row");
        var row = p.Row("SELECT `dabloons`, `experience`, `trophies`, `progress` FROM `users` WHERE `username` = @u", u)!;
        var hints = p.Count("SELECT COUNT(*) FROM `hintpurchase` WHERE `username` = @u", u);
        Assert.Equal(clues + 1, hints); // hint 1 of every clue, and hint 2 of the first
        Assert.Equal(500 - 100 * hints + 3 * 500 + 1000, Convert.ToInt64(row[0], CultureInfo.InvariantCulture));
        Assert.Equal(3 * 20 + 100, Convert.ToInt64(row[1], CultureInfo.InvariantCulture));
        Assert.Equal(3 * 1 + 3, Convert.ToInt64(row[2], CultureInfo.InvariantCulture));
        Assert.Equal($",{hunt}-x_0", row[3]);
        Assert.Equal(clues, p.Count("SELECT COUNT(*) FROM `visits` WHERE `username` = @u", u));
        Assert.Equal(1, p.Count("SELECT COUNT(*) FROM `completedHunts` WHERE `username` = @u AND `huntId` = @h AND `score` > 0", u, h));
        var r = (p.Row("SELECT `stars`, `difficultyRating`, `reviewText` FROM `reviews` WHERE `username` = @u AND `huntID` = @h", u, h))!;
        Assert.Equal((5L, 2L, "Loved the lighthouse, O'Malley's tip helped"),
            (Convert.ToInt64(r[0], CultureInfo.InvariantCulture), Convert.ToInt64(r[1], CultureInfo.InvariantCulture), (string)r[2]!));
        Assert.Equal(ServerDabloons(p), Hud(p));
        // Walking took simulated minutes, not real ones.
        Assert.InRange(p.WalkedSeconds, 30, 900);
        TestContext.Current.SendDiagnosticMessage($"the hunt took {p.WalkedSeconds:0} seconds of walking");
    }

    [Fact]
    public void A_jump_too_fast_for_a_ship_is_refused_by_the_spoof_check()
    {
        using var p = new HuntPlayer().Start();
        p.SignUp();
        OpenNearestHunt(p);
        var g = p.Search;
        p.WalkTo(g.setLocY, g.setLocX);
        p.Step(55);
        p.Tap("8_Panel_StageReady/Mission/Search");
        p.Until(() => p.Shown("9_Panel_Complete"), "the first find");
        p.Until(() => Visits(p) == 1, "the visit of the first clue");
        p.Tap("9_Panel_Complete/Card/Onward");
        p.Until(() => p.Text("8_Panel_StageReady/Counter/clueNumber").StartsWith("Location 2/", StringComparison.Ordinal), "the second clue");

        // Straight to the next clue in a blink: as far as the server can tell, 160 metres in no time at all.
        p.ServerClockRuns = false;
        p.Gps.Teleport(g.setLocY, g.setLocX);
        p.Step(55);
        p.Tap("8_Panel_StageReady/Mission/Search");
        p.Until(() => p.Shown("8_Panel_StageReady/SpoofPanel"), "the spoof panel");
        Assert.False(p.Shown("9_Panel_Complete"));
        var u = DbTx.P("u", p.User);
        Assert.Equal(1, p.Count("SELECT COUNT(*) FROM `visits` WHERE `username` = @u", u));
        Assert.EndsWith("-1_0", (string)p.Row("SELECT `progress` FROM `users` WHERE `username` = @u", u)![0]!);

        // A minute later at the same place the move is plausible, and the clue is found.
        p.Tap("8_Panel_StageReady/SpoofPanel/Card/Ok");
        p.ServerClockRuns = true;
        p.Step(600);
        p.Tap("8_Panel_StageReady/Mission/Search");
        p.Until(() => p.Shown("9_Panel_Complete"), "the second find");
        // The panel opens as the progress update is posted; the server's row is awaited, not sampled.
        p.Until(() => ((string)p.Row("SELECT `progress` FROM `users` WHERE `username` = @u", u)![0]!).EndsWith("-2_0", StringComparison.Ordinal), "the server's progress after the second find");
        Assert.EndsWith("-2_0", (string)p.Row("SELECT `progress` FROM `users` WHERE `username` = @u", u)![0]!);
    }
}
