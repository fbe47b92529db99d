namespace Corsavel.Engine.Platform;

/// <summary>The engine log's file: corsavel.log in the profile's state folder, rotated once when large.</summary>
public static class LogFile
{
    /// <summary>A log larger than this at start is kept as corsavel.log.1 and a new one begun.</summary>
    public const long RotateAt = 8L << 20;

    /// <summary>Opens the log file for this profile (the desktop calls it at start); returns its path, or null when it cannot be opened.</summary>
    public static string? Open(ProfilePaths paths)
    {
        var path = paths.LogFile;
        try
        {
            Directory.CreateDirectory(paths.StateFolder);
            var info = new FileInfo(path);
            if (info.Exists && info.Length > RotateAt) File.Move(path, path + ".1", overwrite: true);
            Log.OpenFile(path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"log file {path} could not be opened: {e.Message}; logging to the console only");
            return null;
        }
    }
}
