namespace Corsavel.Game;

/// <summary>The preference keys of the machine's own settings (window, map tiles, position source); the command line wins over them.</summary>
public static class devicePrefs
{
    /// <summary>"1" when the game fills the screen.</summary>
    public const string FullScreen = "device.fullScreen";
    /// <summary>The chosen position source's name (one of IDeviceSettings.LocationSources).</summary>
    public const string LocationSource = "device.locationSource";
    /// <summary>A map tile address with {z}, {x} and {y}; empty for the game server's own chart.</summary>
    public const string TileAddress = "tiles.address";
    /// <summary>The tile provider's credit shown on the map.</summary>
    public const string TileAttribution = "tiles.attribution";
    /// <summary>How the tile provider can reach whoever runs this game (sent in the User-Agent).</summary>
    public const string TileContact = "tiles.contact";

    /// <summary>Whether a tile address is one the game can fetch: http(s) with {z}, {x} and {y} in it.</summary>
    public static bool IsTileAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && address.Contains("{z}", StringComparison.Ordinal) && address.Contains("{x}", StringComparison.Ordinal) && address.Contains("{y}", StringComparison.Ordinal);
}
