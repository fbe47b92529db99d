using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Corsavel.Desktop.Audio;
using Corsavel.Desktop.Input;
using Corsavel.Desktop.Platform;
using Corsavel.Desktop.Rendering;
using Corsavel.Desktop.Scenes;
using Corsavel.Engine;
using Corsavel.Engine.Audio;
using Corsavel.Engine.Input;
using Corsavel.Engine.Platform;
using Corsavel.Game;
using Raylib_cs;

namespace Corsavel.Desktop;

/// <summary>
/// The desktop game put together: the window, the raylib renderer, input and audio, the platform services,
/// the scenes, and the frame loop. Game code adds its scenes to <see cref="Scenes"/> and its services and
/// start-up work to <see cref="Startup"/>.
/// </summary>
public sealed class DesktopApp : IDisposable
{
    /// <summary>The scenes in build order; the first one is shown when no <c>--scene</c> is given.</summary>
    public static readonly IReadOnlyList<(string Name, Action<Scene> Build)> Scenes = new (string, Action<Scene>)[]
    {
        (portraitScene.Name, portraitScene.build), // the game's main scene, build index 0
        (GalleryScene.Name, GalleryScene.Build), // --scene gallery: every widget in the house style
        (BackendTestScene.Name, BackendTestScene.Build),
        (PuzzleScene.SplashName, PuzzleScene.BuildSplash), // the puzzles' splash leads into the next scene,
        (PuzzleScene.Name, PuzzleScene.Build),             // the jigsaw puzzles
        (PuzzleBenchScene.Name, PuzzleBenchScene.Build),   // --scene puzzle-bench: a 35 x 35 board dragged, for measuring
    };

    /// <summary>Runs once the window, renderer, audio and platform services exist, before the first scene loads.</summary>
    public static readonly IReadOnlyList<Action<DesktopApp>> Startup = new Action<DesktopApp>[]
    {
        EmbeddedServer.Install, // --server URL, or the game server in this process
        app => PuzzleScene.UseServer(app.Options.ServerUrl ?? gameSettings.Current.portalBase),
        Platform.HuntServices.Install, // the walking position and the map tiles of the hunts
        Platform.EngagementServices.Install, // desktop notifications
    };

    private readonly RaylibInput _input = new();
    private X11PointerBarriers? _pointerBarriers;
    private RaylibRenderer? _renderer;
    private IAudioBackend? _audio;
    private (int W, int H) _lastSize;
    private double _sizeChangedAt = -1;
    private bool _paused;
    private int _targetFps;
    private ShaderWarmUp? _shaderWarmUp;
    private long _drawnAtCheck;
    private double _drawnAt;
    private long _sceneStarted;

    /// <summary>How long a still screen is left alone at most.</summary>
    private const double StillRedrawSeconds = 5;
    private readonly List<PosixSignalRegistration> _quitSignals = new();
    private int _quitSignalsSeen;

    public DesktopApp(DesktopOptions options)
    {
        Options = options;
        Paths = ProfilePaths.Resolve(options.ProfileDirectory);
        Settings = DesktopSettings.Load(Paths, options);
    }

    /// <summary>The portal and camera settings (settings file and command line).</summary>
    public DesktopSettings Settings { get; }

    public DesktopOptions Options { get; }
    /// <summary>Where preferences, the device identifier, the window size, data and the log live.</summary>
    public ProfilePaths Paths { get; }
    public string ProfileFolder => Paths.ConfigFolder;
    public Runtime Runtime { get; private set; } = null!;
    public RaylibRenderer Renderer => _renderer ?? throw new InvalidOperationException("the window is not open");

    /// <summary>The executable's entry point: parses the command line and runs the game until it closes.</summary>
    public static int RunMain(string[] args) => CommandLine.Run(args, options =>
    {
        if (options.IconFolder is { } icons)
        {
            foreach (var file in AppIconArt.WriteTheme(icons)) Console.WriteLine(file);
            return 0;
        }
        using var app = new DesktopApp(options);
        try
        {
            return app.Run();
        }
        catch (Exception e)
        {
            Log.Error($"the game stopped: {e}");
            return 1;
        }
    });

    public int Run()
    {
        Directory.CreateDirectory(ProfileFolder);
        // CORSAVEL_LOG=debug shows the backend's details (font atlases, raylib's own messages).
        if (string.Equals(Environment.GetEnvironmentVariable("CORSAVEL_LOG"), "debug", StringComparison.OrdinalIgnoreCase))
            Log.MinimumLevel = LogLevel.Debug;
        LogFile.Open(Paths);

        var sceneName = Options.Scene ?? Scenes[0].Name;
        if (!Scenes.Any(s => s.Name == sceneName) && !GameScenes.Names.Contains(sceneName))
        {
            Console.Error.WriteLine($"Corsavel: there is no scene \"{sceneName}\"; the scenes are: {string.Join(", ", Scenes.Select(s => s.Name))}");
            return 2;
        }

        // fontconfig is asked while the window opens.
        FontLocator.LookAhead(Enum.GetValues<Corsavel.Engine.Rendering.FontFace>());
        if (!OpenWindow()) return 1;
        X11Errors.Install();
        FontLibrary.Resolved += (face, file) => Log.Info(file is null
            ? $"font {face}: none found"
            : $"font {face}: {file.Path}{(file.SynthesizeBold ? " (bold drawn by the game)" : "")}{(file.SynthesizeSlant ? " (slant drawn by the game)" : "")}");
        // A still screen costs nothing to show: frames that draw what the window already shows are left alone
        // (a screenshot run draws every frame, since it reads them back).
        _renderer = new RaylibRenderer { TargetFps = _targetFps, SkipUnchangedFrames = Options.ScreenshotPath is null };
        NativeLogging.QuietAlsa();
        _audio = RaylibAudioBackend.Create();

        var screenshot = Options.ScreenshotPath is not null;
        // A screenshot run steps time by exactly one 60th of a second per frame, so its picture is repeatable.
        IClock clock = screenshot ? new ManualClock() : new SystemClock();
        Runtime = new Runtime(_renderer, clock, _audio);
        Runtime.Services.Add<IClipboard>(new RaylibClipboard());
        Runtime.Services.Add<IScreenCapture>(new RaylibScreenCapture(_renderer));
        if (X11PointerBarriers.TryOpen() is { } barriers)
        {
            _pointerBarriers = barriers;
            Runtime.Services.Add<ICursorConfinement>(barriers);
        }
        Runtime.Services.Add(Options);
        // The QR scanner's cameras: webcams, a picture or video file, the screen, all read through ffmpeg.
        Runtime.Services.Add<ICameraService>(new FfmpegCameraService(CameraSource.Parse(Settings.Camera)));
        ListenForQuitSignals();
        // With --server the platform services talk to that server; without it the embedded server's start-up
        // hook registers them for its own address.
        if (Options.ServerUrl is { } url)
        {
            var serverBase = new Uri(new Uri(EmbeddedServer.RootOf(new Uri(url))), "corsavel/");
            Log.Info($"game server: {serverBase}");
            PlatformServices.ForDesktop(Paths, serverBase).Register(Runtime.Services);
        }
        foreach (var hook in Startup) hook(this);
        foreach (var (name, build) in Scenes) Runtime.SceneManager.Register(name, build);
        GameScenes.Register(Runtime.SceneManager); // the scenes the game's subsystems added
        _sceneStarted = Stopwatch.GetTimestamp();
        Runtime.SceneManager.LoadSceneNow(sceneName);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"scene {sceneName} built in {Stopwatch.GetElapsedTime(_sceneStarted).TotalMilliseconds:0} ms"));
        var waited = Stopwatch.GetTimestamp();
        var warmedUp = _shaderWarmUp!.Finish();
        Log.Debug(string.Create(CultureInfo.InvariantCulture, $"shader warm-up took {warmedUp:0} ms, waited for {Stopwatch.GetElapsedTime(waited).TotalMilliseconds:0} ms"));

        return Loop(clock as ManualClock);
    }

    private bool OpenWindow()
    {
        if (!X11RawButtons.DisplayAvailable(out var problem))
        {
            Log.Error($"the window cannot be opened: {problem} (run the game on a desktop, or under xvfb-run)");
            return false;
        }
        NativeLogging.RouteRaylibLog();
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
        var saved = WindowSettings.Load(ProfileFolder);
        var (w, h) = WindowSettings.InitialSize(saved, 0, 0);
        Raylib.InitWindow(w, h, "Corsavel");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("the window could not be opened (raylib's messages above say why)");
            return false;
        }
        var monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var (fw, fh) = WindowSettings.InitialSize(saved, mw, mh);
        if ((fw, fh) != (w, h))
        {
            Raylib.SetWindowSize(fw, fh);
            var pos = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)pos.X + Math.Max(0, (mw - fw) / 2), (int)pos.Y + Math.Max(0, (mh - fh) / 2));
        }
        Raylib.SetWindowMinSize(WindowSettings.MinimumWidth, WindowSettings.MinimumHeight);
        SetWindowIcon();
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "close the window"
        Rlgl.DisableBackfaceCulling();
        var refresh = Raylib.GetMonitorRefreshRate(monitor);
        // A screenshot or a frame log measures the frames themselves: nothing holds them to the screen's rate.
        var unpaced = Options.ScreenshotPath is not null || Options.FrameLogPath is not null;
        _targetFps = unpaced ? 0 : refresh is >= 50 and <= 240 ? refresh : 60;
        Raylib.SetTargetFPS(_targetFps);
        _lastSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // The renderer's first programs are compiled while the rest of the start-up and the first scene's build go on.
        _shaderWarmUp = ShaderWarmUp.Start();
        Log.Info($"window {_lastSize.W} x {_lastSize.H} on a {mw} x {mh} screen");
        return true;
    }

    private int Loop(ManualClock? manualClock)
    {
        var frames = 0;
        // Only a screenshot run reports its frame times; an ordinary run keeps no list that grows every frame.
        var screenshot = Options.ScreenshotPath;
        var stepTimes = screenshot is null ? null : new List<double>();
        var presentTimes = screenshot is null ? null : new List<double>();
        var wall = Stopwatch.StartNew();
        using var frameLog = OpenFrameLog();
        try
        {
            while (true)
            {
                if (Raylib.WindowShouldClose() || Runtime.QuitRequested || Runtime.Input.QuitRequested) break;
                if (X11Errors.WindowLost)
                {
                    Log.Warning("the window was taken away from outside; the game closes");
                    break;
                }
                Runtime.Input.BeginFrame();
                _input.Poll(Runtime.Input, wall.Elapsed.TotalSeconds);
                if (Runtime.Input.GetKeyDown(Key.F11)) ToggleFullScreen();
                manualClock?.Advance(1.0 / 60);

                frames++;
                var started = Stopwatch.GetTimestamp();
                Runtime.Step();
                var lastStep = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                stepTimes?.Add(lastStep);
                if (screenshot is not null && frames >= Options.Frames)
                {
                    frameLog?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{frames} {lastStep:0.000} 0"));
                    Log.Info(FrameTimes(stepTimes!, presentTimes!));
                    return SaveScreenshot(screenshot) ? 0 : 1;
                }
                started = Stopwatch.GetTimestamp();
                Renderer.Present();
                var present = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                presentTimes?.Add(present);
                frameLog?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{frames} {lastStep:0.000} {present:0.000}"));
                if (frames == 1) LogStartTime(_sceneStarted);
                if (Options.FramesGiven && frames >= Options.Frames) break;
                // A window left alone makes no X requests, so one destroyed from outside would go unnoticed, and
                // what covered it would stay: a still screen is drawn again every few seconds.
                if (Renderer.FramesDrawn != _drawnAtCheck) (_drawnAtCheck, _drawnAt) = (Renderer.FramesDrawn, wall.Elapsed.TotalSeconds);
                else if (wall.Elapsed.TotalSeconds - _drawnAt > StillRedrawSeconds) Renderer.RedrawNextFrame();
                RememberSize(wall.Elapsed.TotalSeconds, force: false);
                NoticePause();
            }
        }
        catch
        {
            // A fault outside the game's own guarded calls ends the run, but what the player did is kept.
            Runtime.Services.Get<PreferenceStore>()?.OnQuit();
            throw;
        }
        RememberSize(wall.Elapsed.TotalSeconds, force: true);
        Log.Info($"{frames} frames: {Renderer.FramesDrawn} drawn, {Renderer.FramesSkipped} left alone (nothing had changed)");
        Runtime.NotifyQuitting();
        Runtime.Services.Get<PreferenceStore>()?.OnQuit();
        return 0;
    }

    /// <summary>
    /// How long the start took, from the process's start to the first frame on screen, and how much of it the
    /// first scene took from the start of its build.
    /// </summary>
    private static void LogStartTime(long sceneStarted)
    {
        var scene = Stopwatch.GetElapsedTime(sceneStarted).TotalMilliseconds;
        try
        {
            var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"first frame shown {since.TotalMilliseconds:0} ms after the start, {scene:0} ms after the scene's build began"));
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { }
    }

    /// <summary>The --frame-log file, one line per frame: frame number, step ms, present ms.</summary>
    private StreamWriter? OpenFrameLog()
    {
        if (Options.FrameLogPath is not { } path) return null;
        try
        {
            if (Path.GetDirectoryName(path) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            var writer = new StreamWriter(path, append: false) { AutoFlush = false };
            writer.WriteLine("# frame step_ms present_ms");
            return writer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the frame log {path} could not be opened: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The desktop's "please close" (SIGTERM at logout, SIGHUP, Ctrl+C) closes the game the ordinary way, saving
    /// what it saves on close; without this the runtime ended the process at once. A second signal is not held.
    /// </summary>
    private void ListenForQuitSignals()
    {
        if (OperatingSystem.IsWindows()) return;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
            _quitSignals.Add(PosixSignalRegistration.Create(signal, context =>
            {
                if (Interlocked.Increment(ref _quitSignalsSeen) > 1) return;
                context.Cancel = true;
                Runtime.QuitRequested = true;
            }));
    }

    /// <summary>A screenshot run's closing line: how long its frames took.</summary>
    private static string FrameTimes(List<double> steps, List<double> presents)
    {
        var inv = CultureInfo.InvariantCulture;
        var text = string.Create(inv, $"rendered {steps.Count} frames; update and draw took {steps[0]:0.0} ms for the first frame");
        if (steps.Count > 1) text += string.Create(inv, $", a median of {Median(steps.Skip(1)):0.00} ms for the others");
        if (presents.Count > 0) text += string.Create(inv, $"; showing a frame took a median of {Median(presents):0.00} ms");
        return text;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }

    /// <summary>Saves the finished frame as a PNG picture, whatever the file is called.</summary>
    private bool SaveScreenshot(string path)
    {
        var image = Renderer.ReadBackNow();
        Corsavel.Engine.Texture2D? picture;
        try { picture = RaylibScreenCapture.ToTexture(ref image); }
        finally { Raylib.UnloadImage(image); }
        if (picture is null)
        {
            Log.Error("the screenshot could not be read back");
            return false;
        }
        try
        {
            if (Path.GetDirectoryName(path) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, ImageCodec.EncodeToPng(picture));
            Log.Info($"screenshot {picture.Width} x {picture.Height} saved to {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The game counts as paused while its window is minimised or in the background. A window that comes back,
    /// or changes size, is drawn again at once (what it showed may have been covered).
    /// </summary>
    private void NoticePause()
    {
        var paused = Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused();
        if (paused != _paused || Raylib.IsWindowResized()) Renderer.RedrawNextFrame();
        if (paused && !_paused) Runtime.Services.Get<PreferenceStore>()?.OnPause();
        _paused = paused;
        Runtime.SetFocus(!paused);
    }

    /// <summary>The game's own icon on the window (task bars and window switchers show it).</summary>
    private static unsafe void SetWindowIcon()
    {
        var art = AppIconArt.Draw(64);
        int w = art.Width, h = art.Height;
        // Handed over as it is drawn (no picture file in between), top row first as the window system wants.
        var rows = new Corsavel.Engine.Color32[w * h];
        ReadOnlySpan<Corsavel.Engine.Color32> px = art.RawPixels;
        for (var y = 0; y < h; y++) px.Slice((h - 1 - y) * w, w).CopyTo(rows.AsSpan(y * w, w));
        fixed (Corsavel.Engine.Color32* data = rows)
            Raylib.SetWindowIcon(new Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    /// <summary>F11: the same switch as the settings screen's, so the choice is kept for the next start.</summary>
    private void ToggleFullScreen()
    {
        if (Runtime.Services.Get<IDeviceSettings>() is { } device) device.FullScreen = !device.FullScreen;
        else Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Saves the window size a second after it last changed, and on close (not in full screen).</summary>
    private void RememberSize(double now, bool force)
    {
        if (Options.ScreenshotPath is not null) return;
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen()) return;
        var size = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (size != _lastSize) { _lastSize = size; _sizeChangedAt = now; }
        if (_sizeChangedAt < 0 || (!force && now - _sizeChangedAt < 1)) return;
        _sizeChangedAt = -1;
        new WindowSettings { Width = size.Item1, Height = size.Item2 }.Save(ProfileFolder);
    }

    public void Dispose()
    {
        foreach (var r in _quitSignals) r.Dispose();
        _quitSignals.Clear();
        _input.Dispose();
        _pointerBarriers?.Dispose();
        (_audio as IDisposable)?.Dispose();
        _renderer?.Dispose();
        _renderer = null;
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
