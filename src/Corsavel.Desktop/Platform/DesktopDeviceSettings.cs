/*
 * Reads the current settings from the live window and the location service, and writes changes to
 * them first and to the preferences second. Because the preference store may be registered after
 * this object is built, it is looked up at each use, and a handler on the frame loop waits for it
 * before putting saved choices back. Sizes and source names offered to the player are worked out
 * on request from the monitor and the run's location mode.
 */
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Game;
using Raylib_cs;

namespace Corsavel.Desktop.Platform;

/// <summary>
/// Full screen, the window's size and the position source, for the settings screen and F11. Full screen and the
/// source are kept in the preferences and put back on the first frame; the size is remembered in window.json
/// when the window closes, as a size dragged by hand is.
/// </summary>
public sealed class DesktopDeviceSettings : IDeviceSettings
{
    /// <summary>
    /// These texts are also the values stored and compared. Changing OffSource would make an "Off"
    /// saved earlier go unrecognised at the next start.
    /// </summary>
    public const string WalkSource = "Walk on the map", StillSource = "Stand still", GeoClueSource = "The desktop's location service",
        GpsdSource = "GPS receiver (gpsd)", OffSource = "Off";

    private readonly Runtime _runtime;
    private readonly ILocationService _location;
    private readonly LocationMode _mode;
    private readonly bool _commandLineLocation;

    public DesktopDeviceSettings(Runtime runtime, ILocationService location, LocationMode mode, bool commandLineLocation)
    {
        _runtime = runtime;
        _location = location;
        _mode = mode;
        _commandLineLocation = commandLineLocation;
        var restored = false;
        // Runs every frame but returns at once until the store exists, then does its work a single
        // time; the captured local remembers that.
        runtime.PreUpdate += () =>
        {
            if (restored || Prefs is not { } prefs) return;
            restored = true;
            // A missing key reads as "" and leaves the window alone. The toggle flips the state,
            // so the FullScreen check keeps it from leaving full screen. Calling Raylib directly
            // avoids saving the value just read.
            if (prefs.getString(devicePrefs.FullScreen, "") == "1" && !FullScreen) Raylib.ToggleBorderlessWindowed();
            // --location names the source for this run; otherwise the player's choice holds.
            if (!_commandLineLocation && prefs.getString(devicePrefs.LocationSource, "") == OffSource) enable(false);
        };
    }

    private PreferenceStore? Prefs => _runtime.Services.Get<PreferenceStore>();

    public bool FullScreen
    {
        // Borderless and true full screen both count; without a window the answer is false.
        get => Raylib.IsWindowReady() && (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen());
        set
        {
            // Toggles only on a real difference, since a second toggle would undo the first. The
            // choice is saved either way, even before the window is ready.
            if (value != FullScreen && Raylib.IsWindowReady()) Raylib.ToggleBorderlessWindowed();
            Keep(devicePrefs.FullScreen, value ? "1" : "0");
        }
    }

    public (int Width, int Height) WindowSize
    {
        get => Raylib.IsWindowReady() ? (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : (WindowSettings.DefaultWidth, WindowSettings.DefaultHeight);
        set
        {
            if (!Raylib.IsWindowReady()) return;
            // Goes through the property, so leaving full screen is also saved and the next start
            // is windowed.
            if (FullScreen) FullScreen = false;
            Raylib.SetWindowSize(value.Width, value.Height);
        }
    }

    /// <summary>The game's shape at four sizes, those that fit the screen (the smallest always).</summary>
    public IReadOnlyList<(int Width, int Height)> WindowSizes
    {
        get
        {
            var monitor = Raylib.IsWindowReady() ? Raylib.GetCurrentMonitor() : 0;
            // Zero means the height is unknown, and then all four sizes are offered.
            var screenHeight = Raylib.IsWindowReady() ? Raylib.GetMonitorHeight(monitor) : 0;
            var sizes = new List<(int, int)>();
            // On a 1080-pixel-high screen the limit is 1026, so 640 and 960 are listed.
            // Multiplying before the integer division keeps the width in proportion, rounded down.
            foreach (var h in new[] { 640, 960, 1280, 1600 })
                if (sizes.Count == 0 || screenHeight <= 0 || h <= screenHeight * 0.95)
                    sizes.Add((h * WindowSettings.DefaultWidth / WindowSettings.DefaultHeight, h));
            return sizes;
        }
    }

    /// <summary>
    /// The mode's own source must come first: LocationSource returns entry 0 while the position is
    /// on.
    /// </summary>
    public IReadOnlyList<string> LocationSources => _mode switch
    {
        LocationMode.Simulated => [WalkSource, OffSource],
        LocationMode.Fixed => [StillSource, OffSource],
        LocationMode.GeoClue => [GeoClueSource, OffSource],
        LocationMode.Gpsd => [GpsdSource, OffSource],
        _ => [OffSource],
    };

    public string LocationSource
    {
        get => _location.IsEnabledByUser ? LocationSources[0] : OffSource;
        set
        {
            // Anything but OffSource switches the position on; it cannot pick another source, as
            // the mode is fixed for the run. The log line below reads the property back, so it
            // names the source in effect.
            enable(value != OffSource);
            Keep(devicePrefs.LocationSource, value);
            Log.Info($"position source: {LocationSource}");
        }
    }

    /// <summary>
    /// Being switched off outranks every other state. Streamed sources are then described by
    /// status, with Problem giving the reason for a failure, and the rest by mode.
    /// </summary>
    public string LocationNote => !_location.IsEnabledByUser ? "The game plays without your position."
        : _location switch
        {
            Location.StreamedLocationService s => s.Status switch
            {
                LocationServiceStatus.Running => $"The position comes from {s.SourceName}.",
                LocationServiceStatus.Initializing => $"Waiting for a position from {s.SourceName}…",
                LocationServiceStatus.Failed => $"No position from {s.SourceName}: {s.Problem}.",
                _ => $"{s.SourceName} is asked when a hunt needs the position.",
            },
            _ when _mode == LocationMode.Fixed => "You stand where --location put you.",
            _ => "On a clue's map, click where you want to walk (Shift hurries).",
        };

    /// <summary>
    /// For a streamed source, switching off also stops a running read, while switching on only
    /// permits a later Start.
    /// </summary>
    private void enable(bool on) => _location.IsEnabledByUser = on;

    private void Keep(string key, string value)
    {
        // Before the store exists nothing is saved, and the change lasts for this run only.
        if (Prefs is not { } prefs) return;
        prefs.setString(key, value);
        prefs.save();
    }
}
