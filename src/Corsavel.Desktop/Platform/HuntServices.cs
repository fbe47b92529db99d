using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Desktop.Platform.Location;
using Corsavel.Game;

namespace Corsavel.Desktop.Platform;

/// <summary>
/// The desktop's location and map services: the simulated position (walked on the clue screen's map, fixed
/// by --location, or switched off) or a real one (GeoClue, gpsd), and map tiles from the game server or from --tiles, cached on disk.
/// </summary>
public static class HuntServices
{
    public static void Install(DesktopApp app)
    {
        var runtime = app.Runtime;
        var location = CreateLocation(runtime, app.Options.Location);
        runtime.Services.Add<ILocationService>(location);
        runtime.Services.Add<IDeviceSettings>(new DesktopDeviceSettings(runtime, location, app.Options.Location.Mode, app.Options.Location.Mode != LocationMode.Simulated));
        Log.Info(app.Options.Location.Describe());
        var tiles = new DeferredTileSource(runtime, app.Options, Path.Combine(app.Paths.CacheFolder, "tiles"));
        runtime.Services.Add<ITileSource>(tiles);
        runtime.Services.Add<IMapViewFactory>(new OverlayMapViewFactory(runtime, tiles));
    }

    /// <summary>The run's position source, advancing or publishing with the frame loop.</summary>
    public static ILocationService CreateLocation(Runtime runtime, LocationOptions options)
    {
        StreamedLocationService real;
        switch (options.Mode)
        {
            case LocationMode.GeoClue: real = new GeoClueLocationService(); break;
            case LocationMode.Gpsd: real = new GpsdLocationService(options.GpsdHost, options.GpsdPort); break;
            default:
                var walker = new SimulatedLocationService(options) { StartupSeconds = 1.5 };
                walker.Attach(runtime);
                // A walking player starts the next run where they stood, unless --start-at names another place.
                if (walker.CanWalk && options == LocationOptions.Default) RememberPosition(runtime, walker);
                return walker;
        }
        real.Attach(runtime);
        return real;
    }

    /// <summary>The preference holding where the simulated player stood when the game closed ("lat,lon").</summary>
    public const string PositionKey = "simulatedPosition";

    /// <summary>Puts the player back where the last run left them (on the first frame, once the store is there) and keeps the place at close.</summary>
    public static void RememberPosition(Runtime runtime, SimulatedLocationService location)
    {
        var restored = false;
        runtime.PreUpdate += () =>
        {
            if (restored || runtime.Services.Get<PreferenceStore>() is not { } prefs) return;
            restored = true;
            if (LocationOptions.TryParsePair(prefs.getString(PositionKey, ""), out var lat, out var lon)) location.Teleport(lat, lon);
        };
        runtime.Quitting += () =>
        {
            if (!restored || runtime.Services.Get<PreferenceStore>() is not { } prefs) return;
            prefs.setString(PositionKey, FormattableString.Invariant($"{location.Latitude:R},{location.Longitude:R}"));
            prefs.save();
        };
    }
}

/// <summary>
/// Map tiles from the tile source the player chose: the --tiles address, the one kept in the preferences by the
/// settings screen, or else the game server's own tiles below its portal address (the embedded server may start
/// after this is installed). A change of the chosen source or credit takes effect on the next frame.
/// </summary>
public sealed class DeferredTileSource(Runtime runtime, DesktopOptions options, string cacheFolder) : ITileSource
{
    /// <summary>The disk cache's size cap.</summary>
    public const long DiskCapBytes = 200L << 20;

    private HttpTileSource? _source;
    private (string Template, string Credit, string Contact) _made;
    private TileDiskCache? _disk;
    private (PreferenceStore? Prefs, long Revision, gameSettings? Settings) _checked;

    public string Attribution => Source?.Attribution ?? "";

    /// <summary>The User-Agent a tile server sees: the game's version and how to reach whoever runs it.</summary>
    public static string UserAgentOf(string contact) =>
        $"Corsavel/{AppVersion.Text} (desktop treasure-hunt game; +{contact})";

    private HttpTileSource? Source
    {
        get
        {
            // The settings are read again only when a preference or the game's settings changed, not for every
            // map frame or tile drawn.
            var prefs = runtime.Services.Get<PreferenceStore>();
            var settings = runtime.Services.Get<gameSettings>();
            var now = (prefs, prefs?.Revision ?? -1, settings);
            if (_source is not null && now == _checked) return _source;
            _checked = now;
            string? Pref(string key) => prefs?.getString(key, "") is { Length: > 0 } v ? v : null;
            var address = options.TileAddress ?? (Pref(devicePrefs.TileAddress) is { } kept && devicePrefs.IsTileAddress(kept) ? kept : null);
            var template = address;
            if (template is null)
            {
                if (settings is null) return null;
                template = settings.portalBase + "tiles/{z}/{x}/{y}.png";
            }
            var credit = address is null ? "Chart of Saltmarsh Bay"
                : options.TileAttribution ?? Pref(devicePrefs.TileAttribution) ?? "Map tiles: " + HostOf(template);
            var contact = options.TileContact ?? Pref(devicePrefs.TileContact) ?? options.SupportEmail ?? gameSettings.DefaultSupportEmail;
            if (_source is not null && _made == (template, credit, contact)) return _source;
            _source?.Dispose();
            _made = (template, credit, contact);
            Log.Info($"map tiles from {template}, credited \"{credit}\"");
            if (address is not null && options.TileAttribution is null && Pref(devicePrefs.TileAttribution) is null)
                Log.Warning("no credit is set for the map tiles: set the provider's attribution (--tile-attribution or the settings screen) as its terms ask");
            _disk ??= new TileDiskCache(cacheFolder, DiskCapBytes);
            return _source = new HttpTileSource(template, address is null ? null : _disk, credit, userAgent: UserAgentOf(contact));
        }
    }

    private static string HostOf(string template) =>
        Uri.TryCreate(template.Replace("{", "", StringComparison.Ordinal).Replace("}", "", StringComparison.Ordinal), UriKind.Absolute, out var u) ? u.Host : template;

    public Texture2D? GetTile(int z, int x, int y) => Source?.GetTile(z, x, y);
}
