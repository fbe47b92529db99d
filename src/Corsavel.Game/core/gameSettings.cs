namespace Corsavel.Game;

/// <summary>
/// The game's addresses and the few texts that are configuration rather than screen layout. Registered with
/// the runtime's services by <see cref="GameServices"/>; screens read <see cref="Current"/>.
/// </summary>
public sealed record gameSettings
{
    /// <summary>The game server including its "corsavel/" path, ending in '/'.</summary>
    public string serverBase { get; init; } = "http://127.0.0.1:5080/corsavel/";

    /// <summary>The same server under its bare host name, for the two account scripts.</summary>
    public string accountServerBase { get; init; } = "http://127.0.0.1:5080/corsavel/";

    /// <summary>The web portal (scheme and host), ending in '/'.</summary>
    public string portalBase { get; init; } = "http://127.0.0.1:5080/";

    /// <summary>Appended to portal links as the query key "code" (47 letters and digits from the portal's operator).</summary>
    public string portalAccessCode { get; init; } = "";

    /// <summary>The camera the QR scanner starts with ("screen", "file:PATH", "/dev/video0"); empty for the first one found.</summary>
    public string camera { get; init; } = "";

    /// <summary>Named in the one-device message (the desktop's --support-email).</summary>
    public string supportEmailAddress { get; init; } = DefaultSupportEmail;

    public const string DefaultSupportEmail = "support@corsavel.example";

    /// <summary>The client's version number, a decimal integer, recorded with redemptions and checked by the version gate.</summary>
    public string versionControl { get; init; } = "1";

    /// <summary>Settings for a server at one base address ("http://host:port/"), used for both game and account scripts.</summary>
    public static gameSettings ForServer(string serverRoot, string? supportEmail = null)
    {
        var root = serverRoot.EndsWith('/') ? serverRoot : serverRoot + "/";
        return new gameSettings
        {
            serverBase = root + "corsavel/",
            accountServerBase = root + "corsavel/",
            portalBase = root,
            supportEmailAddress = supportEmail ?? DefaultSupportEmail,
        };
    }

    public static gameSettings Current =>
        Engine.Runtime.Current.Services.Get<gameSettings>() ?? Default;

    private static readonly gameSettings Default = new();
}
