namespace Corsavel.Engine.Platform;

/// <summary>
/// The platform services of one run, built together and registered with a runtime's services under their
/// interface types (the preference store under <see cref="PreferenceStore"/>), where screens find them.
/// </summary>
public sealed class PlatformServices
{
    public required PreferenceStore Preferences { get; init; }
    public required IHttpGateway Http { get; init; }
    public required IDeviceIdentifier Device { get; init; }
    public required INetworkReachability Reachability { get; init; }
    public required IBrowser Browser { get; init; }
    public required IPermissionStore Permissions { get; init; }

    /// <summary>
    /// The desktop's services for a profile: preferences, device identifier and permission answers in its
    /// config folder, the session cookie kept for the server's addresses, reachability of the game server.
    /// </summary>
    public static PlatformServices ForDesktop(ProfilePaths paths, Uri serverBase, params Uri[] otherServerAddresses)
    {
        var preferences = new FilePreferenceStore(paths.PreferencesFile);
        var cookies = new SessionCookies(preferences, [serverBase, .. otherServerAddresses]);
        return new PlatformServices
        {
            Preferences = preferences,
            Http = new HttpGateway(cookies),
            Device = new FileDeviceIdentifier(paths.DeviceIdFile),
            Reachability = new TcpReachability(serverBase),
            Browser = new XdgOpenBrowser(),
            Permissions = new FilePermissionStore(paths.PermissionsFile),
        };
    }

    public void Register(ServiceRegistry services)
    {
        services.Add(Preferences);
        services.Add(Http);
        services.Add(Device);
        services.Add(Reachability);
        services.Add(Browser);
        services.Add(Permissions);
    }
}

/// <summary>Every platform service as its fake, for screen tests; <see cref="Register"/> puts them into a runtime.</summary>
public sealed class FakePlatform
{
    public MemoryPreferenceStore Preferences { get; } = new();
    public ScriptedHttpGateway Http { get; } = new();
    public FixedDeviceIdentifier Device { get; } = new("0123456789abcdef0123456789abcdef");
    public FakeReachability Reachability { get; } = new();
    public RecordingBrowser Browser { get; } = new();
    public MemoryPermissionStore Permissions { get; } = new();
    public MemoryClipboard Clipboard { get; } = new();
    public FakeCameraService Cameras { get; } = new();
    public RecordingNotifications Notifications { get; } = new();

    public FakePlatform Register(ServiceRegistry services)
    {
        services.Add<ICameraService>(Cameras);
        services.Add<PreferenceStore>(Preferences);
        services.Add<IHttpGateway>(Http);
        services.Add<IDeviceIdentifier>(Device);
        services.Add<INetworkReachability>(Reachability);
        services.Add<IBrowser>(Browser);
        services.Add<IPermissionStore>(Permissions);
        services.Add<IClipboard>(Clipboard);
        services.Add<ILocalNotifications>(Notifications);
        return this;
    }
}
