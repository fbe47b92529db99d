using System.Text.Json;
using System.Text.Json.Serialization;
using Corsavel.Engine;
using Corsavel.Engine.Platform;

namespace Corsavel.Desktop;

/// <summary>
/// The window's remembered size, kept in <c>window.json</c> in the profile folder beside the preferences.
/// A missing, unreadable or absurd file means "use the default size".
/// </summary>
public sealed class WindowSettings
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    public const int MinimumWidth = 180, MinimumHeight = 320;
    public const string FileName = "window.json";

    [JsonPropertyName("width")] public int Width { get; set; }
    [JsonPropertyName("height")] public int Height { get; set; }

    /// <summary>
    /// The size to open with: the remembered one if it fits the screen, else 540 x 960, shrunk with that aspect
    /// to 90% of the screen height on a screen too small for it.
    /// </summary>
    public static (int Width, int Height) InitialSize(WindowSettings? saved, int screenWidth, int screenHeight)
    {
        if (saved is { Width: >= MinimumWidth, Height: >= MinimumHeight } s &&
            (screenWidth <= 0 || s.Width <= screenWidth) && (screenHeight <= 0 || s.Height <= screenHeight))
            return (s.Width, s.Height);
        if (screenHeight > 0 && DefaultHeight > screenHeight * 0.9)
        {
            var h = (int)(screenHeight * 0.9);
            return ((int)Math.Round(h * DefaultWidth / (double)DefaultHeight), h);
        }
        return (DefaultWidth, DefaultHeight);
    }

    public static WindowSettings? Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            if (!File.Exists(path)) return null;
            return JsonSerializer.Deserialize<WindowSettings>(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Warning($"ignoring the window size in {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Writes the file atomically, so a crash never leaves half of it.</summary>
    public void Save(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(this));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not remember the window size in {path}: {e.Message}");
        }
    }
}
