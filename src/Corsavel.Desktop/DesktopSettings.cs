using System.Text.Json;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Game;

namespace Corsavel.Desktop;

/// <summary>
/// The game's settings that are neither screen layout nor the server's address: the web portal and its access
/// code, and the QR scanner's camera. They come from settings.json in the profile's config folder and from the
/// command line, which wins.
/// </summary>
public sealed record DesktopSettings(string? PortalBase, string? PortalAccessCode, string? Camera)
{
    public const string FileName = "settings.json";

    /// <summary>The file's settings (none when it is missing or does not parse, which is logged), under the command line's.</summary>
    public static DesktopSettings Load(ProfilePaths paths, DesktopOptions options)
    {
        var file = Read(Path.Combine(paths.ConfigFolder, FileName));
        return new DesktopSettings(
            options.PortalBase ?? file.PortalBase,
            options.PortalAccessCode ?? file.PortalAccessCode,
            options.Camera ?? file.Camera);
    }

    internal static DesktopSettings Read(string path)
    {
        var none = new DesktopSettings(null, null, null);
        if (!File.Exists(path)) return none;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            string? S(string key) => doc.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } t ? t : null;
            var portal = S("portalBase");
            if (portal is not null && !(Uri.TryCreate(portal, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)))
            {
                Log.Warning($"{path}: portalBase \"{portal}\" is not an http(s) address; the game server's portal is used");
                portal = null;
            }
            return new DesktopSettings(portal, S("portalAccessCode"), S("camera"));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"{path} could not be read ({e.Message}); its settings are not used");
            return none;
        }
    }

    /// <summary>The game's settings with these laid over them (a portal address always ends in '/').</summary>
    public gameSettings Over(gameSettings s) => s with
    {
        portalBase = PortalBase is { } p ? (p.EndsWith('/') ? p : p + "/") : s.portalBase,
        portalAccessCode = PortalAccessCode ?? s.portalAccessCode,
        camera = Camera ?? s.camera,
    };
}
