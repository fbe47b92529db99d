using System.Globalization;

namespace Corsavel.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    public string? Scene { get; init; }
    public string? ProfileDirectory { get; init; }
    public string? ServerUrl { get; init; }
    public string? ScreenshotPath { get; init; }
    public int Frames { get; init; } = DefaultScreenshotFrames;
    /// <summary>Whether --frames was given: without --screenshot the game then closes after that many frames.</summary>
    public bool FramesGiven { get; init; }
    /// <summary>Where to write one line per frame with its step and present times (--frame-log).</summary>
    public string? FrameLogPath { get; init; }
    public bool ShowHelp { get; init; }
    /// <summary>Where the player's position comes from (--location, --start-at).</summary>
    public Corsavel.Engine.Platform.LocationOptions Location { get; init; } = Corsavel.Engine.Platform.LocationOptions.Default;
    /// <summary>A map tile address with {z}, {x} and {y} (--tiles); null for the game server's own tiles.</summary>
    public string? TileAddress { get; init; }
    /// <summary>The address the one-device message tells players to write to (--support-email); null for the default.</summary>
    public string? SupportEmail { get; init; }
    /// <summary>The web portal's address (--portal); null for the game server's own.</summary>
    public string? PortalBase { get; init; }
    /// <summary>The portal's access code (--portal-code).</summary>
    public string? PortalAccessCode { get; init; }
    /// <summary>The QR scanner's camera (--camera): a device, "file:PATH" or "screen".</summary>
    public string? Camera { get; init; }

    public const int DefaultScreenshotFrames = 10;
}

/// <summary>Reads the command line. Unknown options and missing or bad values are errors, never guesses.</summary>
public static class CommandLine
{
    public const string Usage =
        """
        Usage: Corsavel [options]

          --scene NAME        start in the scene NAME instead of the first one
          --profile DIR       keep preferences, the device id and the window size in DIR
                              (default: $XDG_CONFIG_HOME/corsavel)
          --server URL        talk to the game server at URL
          --screenshot FILE   render some frames, save the last one as a PNG picture in FILE and exit
          --frames N          how many frames to render before the screenshot (default 10); without
                              --screenshot the game closes after N frames
          --frame-log FILE    write one line per frame to FILE: frame number, step ms, present ms
                              (frames are then not held to the screen's rate)
          --location LAT,LON  stand still at this place instead of walking on the map ("off": no location)
          --start-at LAT,LON  where the walking player starts (default: the demo town's square)
          --tiles ADDRESS     map tiles from ADDRESS with {z}, {x} and {y} (default: the game server draws them)
          --support-email ADDRESS
                              the address players are told to write to about their account
                              (default: support@corsavel.example)
          --portal URL        the web portal's address (default: the game server's)
          --portal-code CODE  the access code the portal links carry
          --camera SOURCE     the QR scanner's camera: /dev/videoN, file:PICTURE-OR-VIDEO, or screen
          --help              show this text

        The portal and camera settings can also be kept in settings.json in the profile's folder
        ({"portalBase": "...", "portalAccessCode": "...", "camera": "..."}); the command line wins.
        """;

    /// <summary>The options, or an error message for the user.</summary>
    public static (DesktopOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is var eq and > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            string? Value()
            {
                if (inlineValue is not null) return inlineValue;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            switch (arg)
            {
                case "--help" or "-h" or "-?":
                    o = o with { ShowHelp = true };
                    break;
                case "--scene":
                    if (Value() is not { Length: > 0 } scene) return (null, "--scene needs a scene name");
                    o = o with { Scene = scene };
                    break;
                case "--profile":
                    if (Value() is not { Length: > 0 } profile) return (null, "--profile needs a folder");
                    o = o with { ProfileDirectory = Path.GetFullPath(profile) };
                    break;
                case "--server":
                    if (Value() is not { Length: > 0 } server) return (null, "--server needs an address");
                    if (!Uri.TryCreate(server, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        return (null, $"--server needs an http:// or https:// address, not \"{server}\"");
                    o = o with { ServerUrl = server };
                    break;
                case "--screenshot":
                    if (Value() is not { Length: > 0 } file) return (null, "--screenshot needs a file name");
                    o = o with { ScreenshotPath = Path.GetFullPath(file) };
                    break;
                case "--frames":
                    if (Value() is not { } text || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        return (null, "--frames needs a whole number of at least 1");
                    o = o with { Frames = n, FramesGiven = true };
                    break;
                case "--frame-log":
                    if (Value() is not { Length: > 0 } log) return (null, "--frame-log needs a file name");
                    o = o with { FrameLogPath = Path.GetFullPath(log) };
                    break;
                case "--location":
                    if (Value() is not { Length: > 0 } place) return (null, "--location needs a value such as 40.25,-111.663, or off");
                    if (place.Equals("off", StringComparison.OrdinalIgnoreCase))
                        o = o with { Location = o.Location with { Mode = Corsavel.Engine.Platform.LocationMode.Off } };
                    else if (Corsavel.Engine.Platform.LocationOptions.TryParsePair(place, out var lat, out var lon))
                        o = o with { Location = new(Corsavel.Engine.Platform.LocationMode.Fixed, lat, lon) };
                    else return (null, $"--location: \"{place}\" is not a latitude and longitude such as 40.25,-111.663");
                    break;
                case "--start-at":
                    if (Value() is not { Length: > 0 } start || !Corsavel.Engine.Platform.LocationOptions.TryParsePair(start, out var sLat, out var sLon))
                        return (null, "--start-at needs a latitude and longitude such as 40.25,-111.663");
                    o = o with { Location = o.Location with { Latitude = sLat, Longitude = sLon } };
                    break;
                case "--tiles":
                    if (Value() is not { Length: > 0 } tiles || !tiles.Contains("{z}", StringComparison.Ordinal) || !tiles.Contains("{x}", StringComparison.Ordinal)
                        || !tiles.Contains("{y}", StringComparison.Ordinal) || !(tiles.StartsWith("http://", StringComparison.Ordinal) || tiles.StartsWith("https://", StringComparison.Ordinal)))
                        return (null, "--tiles needs an http(s) address with {z}, {x} and {y} in it");
                    o = o with { TileAddress = tiles };
                    break;
                case "--support-email":
                    if (Value() is not { Length: > 0 } mail || !System.Net.Mail.MailAddress.TryCreate(mail, out var parsed) || parsed.Address != mail)
                        return (null, "--support-email needs an email address such as help@example.com");
                    o = o with { SupportEmail = mail };
                    break;
                case "--portal":
                    if (Value() is not { Length: > 0 } portal || !Uri.TryCreate(portal, UriKind.Absolute, out var portalUri)
                        || (portalUri.Scheme != Uri.UriSchemeHttp && portalUri.Scheme != Uri.UriSchemeHttps))
                        return (null, "--portal needs an http:// or https:// address");
                    o = o with { PortalBase = portal };
                    break;
                case "--portal-code":
                    if (Value() is not { Length: > 0 } code) return (null, "--portal-code needs the portal's access code");
                    o = o with { PortalAccessCode = code };
                    break;
                case "--camera":
                    if (Corsavel.Engine.Platform.CameraSource.Parse(Value()) is not { } cam)
                        return (null, "--camera needs /dev/videoN, file:PATH or screen");
                    o = o with { Camera = cam.Setting };
                    break;
                default:
                    return (null, $"unknown option \"{args[i]}\"");
            }
        }
        return (o, null);
    }
}
