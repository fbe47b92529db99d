using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Game;

namespace Corsavel.Desktop.Platform;

/// <summary>
/// The desktop's location and map services: the simulated position (walked on the clue screen's map, fixed
/// by --location, or switched off), and map tiles from the game server or from --tiles, cached on disk.
/// </summary>
public static class HuntServices
{
    public static void Install(DesktopApp app)
    {
        var runtime = app.Runtime;
        var location = new SimulatedLocationService(app.Options.Location) { StartupSeconds = 1.5 };
        location.Attach(runtime);
        runtime.Services.Add<ILocationService>(location);
        // A walking player starts the next run where they stood, unless --start-at names another place.
        if (location.CanWalk && app.Options.Location == LocationOptions.Default) RememberPosition(runtime, location);
        Log.Info(app.Options.Location.Describe());
        var tiles = new DeferredTileSource(runtime, app.Options.TileAddress, Path.Combine(app.Paths.DataFolder, "map-tiles"));
        runtime.Services.Add<ITileSource>(tiles);
        runtime.Services.Add<IMapViewFactory>(new OverlayMapViewFactory(runtime, tiles));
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
/// Tiles from an address known only once the game's server is: the --tiles address, or the game server's own
/// tiles below its portal address (the embedded server may start after this is installed).
/// </summary>
public sealed class DeferredTileSource(Runtime runtime, string? address, string cacheFolder) : ITileSource
{
    private HttpTileSource? _source;

    public string Attribution => Source?.Attribution ?? "";

    private HttpTileSource? Source
    {
        get
        {
            if (_source is not null) return _source;
            var template = address;
            if (template is null)
            {
                if (runtime.Services.Get<gameSettings>() is not { } settings) return null;
                template = settings.portalBase + "tiles/{z}/{x}/{y}.png";
            }
            var credit = address is null ? "Chart of Saltmarsh Bay" : "Map tiles: " + new Uri(template.Replace("{", "", StringComparison.Ordinal).Replace("}", "", StringComparison.Ordinal)).Host;
            Log.Info($"map tiles from {template}");
            return _source = new HttpTileSource(template, address is null ? null : cacheFolder, credit);
        }
    }

    public Texture2D? GetTile(int z, int x, int y) => Source?.GetTile(z, x, y);
}
