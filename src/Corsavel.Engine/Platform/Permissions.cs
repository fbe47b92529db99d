using System.Text.Json;

namespace Corsavel.Engine.Platform;

public enum PermissionState { Unknown, Granted, Denied }

/// <summary>
/// The answers the player gave to the run-time permission questions (the game asks them with its own dialog).
/// Each permission is asked once; the answer is kept until <see cref="Reset"/>, also across logouts.
/// </summary>
public interface IPermissionStore
{
    PermissionState Get(string permission);
    void Set(string permission, PermissionState state);
    bool IsGranted(string permission);
    /// <summary>Forgets every answer, so the questions come again.</summary>
    void Reset();
}

/// <summary>The permission names the game asks for.</summary>
public static class Permission
{
    public const string FineLocation = "android.permission.ACCESS_FINE_LOCATION";
    public const string Camera = "android.permission.CAMERA";
}

/// <summary>Answers kept in memory, for tests.</summary>
public class MemoryPermissionStore : IPermissionStore
{
    protected readonly Dictionary<string, PermissionState> Answers = new(StringComparer.Ordinal);

    public PermissionState Get(string permission) => Answers.GetValueOrDefault(permission, PermissionState.Unknown);
    public bool IsGranted(string permission) => Get(permission) == PermissionState.Granted;

    public virtual void Set(string permission, PermissionState state)
    {
        if (state == PermissionState.Unknown) Answers.Remove(permission);
        else Answers[permission] = state;
    }

    public virtual void Reset() => Answers.Clear();
}

/// <summary>
/// Answers kept in their own small JSON file (permissions.json in the profile's config folder), apart from the
/// preferences: a logout deletes every preference but the player is not asked again. A file that does not
/// parse counts as no answers (and is logged).
/// </summary>
public sealed class FilePermissionStore : MemoryPermissionStore
{
    private readonly string _path;

    public FilePermissionStore(string path)
    {
        _path = Path.GetFullPath(path);
        try
        {
            if (!File.Exists(_path)) return;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(_path));
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String && Enum.TryParse<PermissionState>(p.Value.GetString(), out var s) && s != PermissionState.Unknown)
                    Answers[p.Name] = s;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"permission answers could not be read ({e.Message}); the questions come again");
            Answers.Clear();
        }
    }

    public override void Set(string permission, PermissionState state)
    {
        base.Set(permission, state);
        Save();
    }

    public override void Reset()
    {
        base.Reset();
        Save();
    }

    private void Save()
    {
        try
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var (k, v) in Answers.OrderBy(a => a.Key, StringComparer.Ordinal)) w.WriteString(k, v.ToString());
                w.WriteEndObject();
            }
            AtomicFile.WriteAllBytes(_path, buffer.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"permission answers could not be saved: {e.Message}");
        }
    }
}
