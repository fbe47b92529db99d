namespace Corsavel.Engine.Platform;

/// <summary>
/// Where this installation keeps its files. With a profile folder (<c>--profile DIR</c>) everything lives
/// inside it: settings in DIR itself, data in DIR/data, state (the log) in DIR/state. Otherwise the XDG base
/// folders are used, each with a <c>corsavel/</c> subfolder: $XDG_CONFIG_HOME (~/.config),
/// $XDG_DATA_HOME (~/.local/share), $XDG_STATE_HOME (~/.local/state) and $XDG_CACHE_HOME (~/.cache; DIR/cache). An XDG variable that is empty or
/// not an absolute path is ignored, as the XDG rules say.
/// </summary>
public sealed class ProfilePaths
{
    public const string AppFolder = "corsavel";

    public ProfilePaths(string configFolder, string dataFolder, string stateFolder, string? cacheFolder = null)
    {
        ConfigFolder = configFolder;
        DataFolder = dataFolder;
        StateFolder = stateFolder;
        CacheFolder = cacheFolder ?? Path.Combine(stateFolder, "cache");
    }

    /// <summary>Preferences, the device identifier, the permission answers.</summary>
    public string ConfigFolder { get; }
    /// <summary>Downloaded and generated data (the embedded server's database, cached pictures).</summary>
    public string DataFolder { get; }
    /// <summary>The log and other state that may be lost.</summary>
    public string StateFolder { get; }

    public string PreferencesFile => Path.Combine(ConfigFolder, "preferences.json");
    public string DeviceIdFile => Path.Combine(ConfigFolder, "device-id");
    public string PermissionsFile => Path.Combine(ConfigFolder, "permissions.json");
    /// <summary>Copies of downloaded things that may be deleted at any time (map tiles).</summary>
    public string CacheFolder { get; }

    public string LogFile => Path.Combine(StateFolder, "corsavel.log");

    /// <summary>Paths from an optional profile folder and the process environment.</summary>
    public static ProfilePaths Resolve(string? profileFolder) =>
        Resolve(profileFolder, Environment.GetEnvironmentVariable);

    /// <summary>Paths from an optional profile folder and the given environment (tests pass their own).</summary>
    public static ProfilePaths Resolve(string? profileFolder, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(profileFolder))
        {
            var root = Path.GetFullPath(profileFolder);
            return new ProfilePaths(root, Path.Combine(root, "data"), Path.Combine(root, "state"), Path.Combine(root, "cache"));
        }
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Base(string variable, string fallback)
        {
            var value = environment(variable);
            return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine(home, fallback);
        }
        return new ProfilePaths(
            Path.Combine(Base("XDG_CONFIG_HOME", ".config"), AppFolder),
            Path.Combine(Base("XDG_DATA_HOME", Path.Combine(".local", "share")), AppFolder),
            Path.Combine(Base("XDG_STATE_HOME", Path.Combine(".local", "state")), AppFolder),
            Path.Combine(Base("XDG_CACHE_HOME", ".cache"), AppFolder));
    }
}
