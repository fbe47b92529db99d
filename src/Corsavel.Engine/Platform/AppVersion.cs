/*
 * Reads the version once, at type initialisation, from the entry assembly's informational
 * attribute, falling back to this assembly's, then "0".
 */
using System.Reflection;

namespace Corsavel.Engine.Platform;

/// <summary>The game's release as built (e.g. "0.9.0"), without the source revision --version adds.</summary>
public static class AppVersion
{
    public static string Text { get; } = Read();

    private static string Read()
    {
        var assembly = Assembly.GetEntryAssembly() ?? typeof(AppVersion).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
        // "0.9.0+abc" gives "0.9.0"; text without a plus comes back whole.
        return informational.Split('+')[0];
    }
}
