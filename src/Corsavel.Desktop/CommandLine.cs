using System.CommandLine;
using System.Globalization;
using Corsavel.Engine.Platform;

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
    /// <summary>Whether --help was asked for (RunMain prints it and the game does not start).</summary>
    public bool ShowHelp { get; init; }
    /// <summary>Where the player's position comes from (--location, --start-at).</summary>
    public LocationOptions Location { get; init; } = LocationOptions.Default;
    /// <summary>A map tile address with {z}, {x} and {y} (--tiles); null for the game server's own tiles.</summary>
    public string? TileAddress { get; init; }
    /// <summary>The tile provider's credit drawn on the map (--tile-attribution).</summary>
    public string? TileAttribution { get; init; }
    /// <summary>How the tile provider can reach this installation's operator, sent in the User-Agent (--tile-contact).</summary>
    public string? TileContact { get; init; }
    /// <summary>The address the one-device message tells players to write to (--support-email); null for the default.</summary>
    public string? SupportEmail { get; init; }
    /// <summary>The web portal's address (--portal); null for the game server's own.</summary>
    public string? PortalBase { get; init; }
    /// <summary>The portal's access code (--portal-code).</summary>
    public string? PortalAccessCode { get; init; }
    /// <summary>The QR scanner's camera (--camera): a device, "file:PATH" or "screen".</summary>
    public string? Camera { get; init; }
    /// <summary>Where to write the game's icon at every size and exit (--write-icons), for packaging.</summary>
    public string? IconFolder { get; init; }

    public const int DefaultScreenshotFrames = 10;
}

/// <summary>
/// The game's command line, read by System.CommandLine: --help and --version come with it, unknown options and
/// missing or bad values are errors (exit code 2 with a usage line), never guesses.
/// </summary>
public static class CommandLine
{
    public const string UsageLine = "Usage: Corsavel [options]   (Corsavel --help lists them)";

    private const string About =
        """
        Corsavel: a treasure hunt on the map of your town, with jigsaw puzzles on the way.

        The portal and camera settings can also be kept in settings.json in the profile's folder
        ({"portalBase": "...", "portalAccessCode": "...", "camera": "..."}); the command line wins.
        """;

    /// <summary>The options and how to read them from a parse result.</summary>
    private sealed class Definition
    {
        public readonly RootCommand Root = new(About);
        public readonly Option<string> Scene = Text("--scene", "NAME", "start in the scene NAME instead of the first one", "--scene needs a scene name");
        public readonly Option<string> Profile = Text("--profile", "DIR",
            "keep preferences, the device id and the window size in DIR (default: $XDG_CONFIG_HOME/corsavel)", "--profile needs a folder");
        public readonly Option<string> Server = Checked("--server", "URL", "talk to the game server at URL",
            v => IsWebAddress(v) ? v : null, v => $"--server needs an http:// or https:// address, not \"{v}\"");
        public readonly Option<string> Screenshot = Text("--screenshot", "FILE",
            "render some frames, save the last one as a PNG picture in FILE and exit", "--screenshot needs a file name");
        public readonly Option<int?> Frames = Checked<int?>("--frames", "N",
            $"how many frames to render before the screenshot (default {DesktopOptions.DefaultScreenshotFrames}); without --screenshot the game closes after N frames",
            v => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 ? n : null,
            _ => "--frames needs a whole number of at least 1");
        public readonly Option<string> FrameLog = Text("--frame-log", "FILE",
            "write one line per frame to FILE: frame number, step ms, present ms (frames are then not held to the screen's rate)",
            "--frame-log needs a file name");
        public readonly Option<string> Location = Checked("--location", "LAT,LON",
            "stand still at this place instead of walking on the map (\"off\": no location; \"geoclue\": the desktop's location service; \"gpsd[:HOST:PORT]\": a GPS through gpsd)",
            v => LocationOptions.Default.WithSource(v, out _) is not null ? v : null,
            v => { LocationOptions.Default.WithSource(v, out var problem); return problem!; });
        public readonly Option<string> StartAt = Checked("--start-at", "LAT,LON",
            "where the walking player starts (default: the demo town's square)",
            v => LocationOptions.TryParsePair(v, out _, out _) ? v : null, _ => "--start-at needs a latitude and longitude such as 40.25,-111.663");
        public readonly Option<string> Tiles = Checked("--tiles", "ADDRESS",
            "map tiles from ADDRESS with {z}, {x} and {y} (default: the game server draws them)",
            v => Corsavel.Game.devicePrefs.IsTileAddress(v) ? v : null,
            _ => "--tiles needs an http(s) address with {z}, {x} and {y} in it");
        public readonly Option<string> TileAttribution = Text("--tile-attribution", "TEXT",
            "the tile provider's credit shown on the map, as its terms ask (e.g. \"© OpenStreetMap contributors\")",
            "--tile-attribution needs the provider's credit text");
        public readonly Option<string> TileContact = Text("--tile-contact", "CONTACT",
            "an email address or web page the tile provider can reach you at, sent with each tile request",
            "--tile-contact needs an email address or web page");
        public readonly Option<string> SupportEmail = Checked("--support-email", "ADDRESS",
            "the address players are told to write to about their account (default: support@corsavel.example)",
            v => System.Net.Mail.MailAddress.TryCreate(v, out var parsed) && parsed.Address == v ? v : null,
            _ => "--support-email needs an email address such as help@example.com");
        public readonly Option<string> Portal = Checked("--portal", "URL", "the web portal's address (default: the game server's)",
            v => IsWebAddress(v) ? v : null, _ => "--portal needs an http:// or https:// address");
        public readonly Option<string> PortalCode = Text("--portal-code", "CODE", "the access code the portal links carry",
            "--portal-code needs the portal's access code");
        public readonly Option<string> Camera = Checked("--camera", "SOURCE",
            "the QR scanner's camera: /dev/videoN, file:PICTURE-OR-VIDEO, or screen",
            v => CameraSource.Parse(v)?.Setting, _ => "--camera needs /dev/videoN, file:PATH or screen");

        public readonly Option<string> WriteIcons = Text("--write-icons", "DIR",
            "write the game's icon at every size into DIR/NxN/apps/corsavel.png and exit (for packaging)", "--write-icons needs a folder");

        public Definition()
        {
            foreach (var option in new Option[] { Scene, Profile, Server, Screenshot, Frames, FrameLog, Location, StartAt, Tiles, TileAttribution, TileContact, SupportEmail, Portal, PortalCode, Camera, WriteIcons })
                Root.Options.Add(option);
        }

        public DesktopOptions Read(ParseResult r)
        {
            var frames = r.GetValue(Frames);
            var location = LocationOptions.Default;
            if (r.GetValue(StartAt) is { } start && LocationOptions.TryParsePair(start, out var sLat, out var sLon))
                location = location with { Latitude = sLat, Longitude = sLon };
            if (r.GetValue(Location) is { } place)
            {
                location = location.WithSource(place, out _) ?? location;
            }
            return new DesktopOptions
            {
                Scene = r.GetValue(Scene),
                ProfileDirectory = r.GetValue(Profile) is { } profile ? Path.GetFullPath(profile) : null,
                ServerUrl = r.GetValue(Server),
                ScreenshotPath = r.GetValue(Screenshot) is { } shot ? Path.GetFullPath(shot) : null,
                Frames = frames ?? DesktopOptions.DefaultScreenshotFrames,
                FramesGiven = frames is not null,
                FrameLogPath = r.GetValue(FrameLog) is { } log ? Path.GetFullPath(log) : null,
                ShowHelp = r.Action is System.CommandLine.Help.HelpAction,
                Location = location,
                TileAddress = r.GetValue(Tiles),
                TileAttribution = r.GetValue(TileAttribution),
                TileContact = r.GetValue(TileContact),
                SupportEmail = r.GetValue(SupportEmail),
                PortalBase = r.GetValue(Portal),
                PortalAccessCode = r.GetValue(PortalCode),
                Camera = r.GetValue(Camera),
                IconFolder = r.GetValue(WriteIcons) is { } icons ? Path.GetFullPath(icons) : null,
            };
        }
    }

    /// <summary>The options, or an error message for the user.</summary>
    public static (DesktopOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var d = new Definition();
        var result = d.Root.Parse(args);
        if (result.Errors.Count > 0) return (null, string.Join("; ", result.Errors.Select(e => e.Message)));
        return (d.Read(result), null);
    }

    /// <summary>
    /// Parses the command line and runs the game with it. --help and --version print and return 0; a bad command
    /// line prints what is wrong and the usage line to standard error and returns 2.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, Func<DesktopOptions, int> game, TextWriter? output = null, TextWriter? error = null)
    {
        var d = new Definition();
        var result = d.Root.Parse(args);
        error ??= Console.Error;
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine($"Corsavel: {e.Message}");
            error.WriteLine(UsageLine);
            return 2;
        }
        if (result.Action is not null)
            return result.Invoke(new InvocationConfiguration { Output = output ?? Console.Out, Error = error });
        return game(d.Read(result));
    }

    private static bool IsWebAddress(string v) =>
        Uri.TryCreate(v, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static Option<string> Text(string name, string valueName, string description, string missing) =>
        Checked(name, valueName, description, v => v.Length > 0 ? v : null, _ => missing);

    /// <summary>An option of one value that <paramref name="accept"/> turns into its setting, or null with <paramref name="refusal"/>'s message.</summary>
    private static Option<T> Checked<T>(string name, string valueName, string description, Func<string, T?> accept, Func<string, string> refusal)
    {
        var option = new Option<T>(name) { Description = description, HelpName = valueName, Arity = ArgumentArity.ExactlyOne };
        option.CustomParser = r =>
        {
            var value = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (accept(value) is { } ok) return ok;
            r.AddError(refusal(value));
            return default!;
        };
        return option;
    }
}
