/*
 * Resolves the folder afresh on each call from the environment and one config file, keeping no
 * state. The path is returned without a check that the folder exists.
 */
namespace Corsavel.Engine.Platform;

/// <summary>
/// The desktop's pictures folder as the XDG user directories name it: XDG_PICTURES_DIR, else the PICTURES
/// line of user-dirs.dirs in the config folder, else ~/Pictures.
/// </summary>
public static class PicturesFolder
{
    public static string Resolve()
    {
        var home = Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (Environment.GetEnvironmentVariable("XDG_PICTURES_DIR") is { Length: > 0 } direct) return expand(direct, home);
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
        var dirs = Path.Combine(config, "user-dirs.dirs");
        // A file that is missing or cannot be read is no error: control falls through to the
        // default under home.
        try
        {
            if (File.Exists(dirs))
            {
                foreach (var line in File.ReadLines(dirs))
                {
                    var t = line.Trim();
                    // The prefix must open the trimmed line, so one commented out with # is
                    // skipped.
                    if (!t.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                    // With home /home/u, the line XDG_PICTURES_DIR="$HOME/Bilder" loses its quotes
                    // here and expand makes it /home/u/Bilder.
                    var value = t["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                    if (value.Length > 0) return expand(value, home);
                }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return Path.Combine(home, "Pictures");
    }

    private static string expand(string value, string home) =>
        value.StartsWith("$HOME", StringComparison.Ordinal) ? home + value["$HOME".Length..] : value;
}
