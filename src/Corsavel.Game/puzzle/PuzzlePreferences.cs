/*
 * Serves settings by string key from one in-memory dictionary shared through Current, so all its
 * callers see each other's writes and the values last only as long as the process.
 */
namespace Corsavel.Game;

/// <summary>The preference calls the puzzle makes (the device-local store's own method names).</summary>
public interface IPuzzlePreferences
{
    string getString(string key, string defaultValue);
    int getInt(string key, int defaultValue);
    float getFloat(string key, float defaultValue);
    void setString(string key, string value);
    void setInt(string key, int value);
    void setFloat(string key, float value);
    bool hasKey(string key);
    void deleteKey(string key);
    void save();
}

/// <summary>Where the puzzle finds its store.</summary>
public static class PuzzlePreferences
{
    private static readonly MemoryPuzzlePreferences Fallback = new();
    public static IPuzzlePreferences Current => Fallback;
}

public sealed class MemoryPuzzlePreferences : IPuzzlePreferences
{
    /// <summary>
    /// One map holds all three types, so a key has a single value: setInt on a key that held a
    /// string replaces it. Keys are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    public string getString(string key, string defaultValue) => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    /// <summary>
    /// Nothing is converted: after setFloat("k", 5f), this returns the default, as for a missing
    /// key.
    /// </summary>
    public int getInt(string key, int defaultValue) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float getFloat(string key, float defaultValue) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public void setString(string key, string value) => _values[key] = value;
    public void setInt(string key, int value) => _values[key] = value;
    public void setFloat(string key, float value) => _values[key] = value;
    /// <summary>
    /// Ignores the type, so it can be true where a getter still returns its default.
    /// </summary>
    public bool hasKey(string key) => _values.ContainsKey(key);
    public void deleteKey(string key) => _values.Remove(key);
    public void save() { }
}
