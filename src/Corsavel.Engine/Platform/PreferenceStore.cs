namespace Corsavel.Engine.Platform;

/// <summary>The type a preference value was last written with.</summary>
public enum PreferenceType { Text, Integer, Float }

/// <summary>One stored preference: its type and value.</summary>
public readonly record struct PreferenceValue(PreferenceType Type, string Text, int Integer, float Float)
{
    public static PreferenceValue OfText(string value) => new(PreferenceType.Text, value, 0, 0f);
    public static PreferenceValue OfInteger(int value) => new(PreferenceType.Integer, "", value, 0f);
    public static PreferenceValue OfFloat(float value) => new(PreferenceType.Float, "", 0, value);
}

/// <summary>
/// The device-local key/value store every screen shares. Keys are case-sensitive; each holds one text, 32-bit
/// integer or 32-bit float, of the type its last write used. A read of a missing key, or with a getter of
/// another type, gives the reader's default. <see cref="save"/> writes to the device now; otherwise the host
/// writes the store when the app is paused or closed (<see cref="OnPause"/>, <see cref="OnQuit"/>).
/// The method names are the ones the screens are written with.
/// </summary>
public abstract class PreferenceStore
{
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);

    /// <summary>Guards the values: the frame loop owns the store, but the HTTP gateway may touch it from a pool thread.</summary>
    protected readonly object Gate = new();
    private readonly object _saveGate = new();

    /// <summary>The store registered with the calling thread's runtime.</summary>
    public static PreferenceStore Current => Runtime.Current.Services.Require<PreferenceStore>();

    /// <summary>Whether something changed since the last successful save.</summary>
    public bool IsDirty { get; private set; }

    private long _revision;

    /// <summary>
    /// Grows with every change of a value (set, delete, load), so that a reader that derives something from
    /// values can tell, cheaply, whether to read them again.
    /// </summary>
    public long Revision => Interlocked.Read(ref _revision);

    public string getString(string key) => getString(key, "");

    public string getString(string key, string defaultValue)
    {
        lock (Gate)
            return _values.TryGetValue(key, out var v) && v.Type == PreferenceType.Text ? v.Text : defaultValue;
    }

    public int getInt(string key, int defaultValue = 0)
    {
        lock (Gate)
            return _values.TryGetValue(key, out var v) && v.Type == PreferenceType.Integer ? v.Integer : defaultValue;
    }

    public float getFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
            return _values.TryGetValue(key, out var v) && v.Type == PreferenceType.Float ? v.Float : defaultValue;
    }

    public bool hasKey(string key)
    {
        lock (Gate) return _values.ContainsKey(key);
    }

    public void setString(string key, string value) => Put(key, PreferenceValue.OfText(value ?? ""));
    public void setInt(string key, int value) => Put(key, PreferenceValue.OfInteger(value));
    public void setFloat(string key, float value) => Put(key, PreferenceValue.OfFloat(value));

    public void deleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
            if (_values.Remove(key)) Changed();
    }

    public void deleteAll()
    {
        lock (Gate)
        {
            if (_values.Count > 0) Changed();
            _values.Clear();
        }
    }

    /// <summary>Writes the store to the device now. Failures are logged, never thrown; the store stays dirty then.</summary>
    public void save()
    {
        lock (_saveGate) SaveLocked();
    }

    private void SaveLocked()
    {
        Dictionary<string, PreferenceValue> snapshot;
        lock (Gate)
        {
            if (!IsDirty) return;
            snapshot = new Dictionary<string, PreferenceValue>(_values, StringComparer.Ordinal);
            IsDirty = false;
        }
        bool written;
        try { written = Persist(snapshot); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences could not be saved: {e.Message}");
            written = false;
        }
        if (!written)
            lock (Gate) IsDirty = true;
    }

    /// <summary>The host calls this when the app loses the foreground.</summary>
    public void OnPause() => save();

    /// <summary>The host calls this when the app closes.</summary>
    public void OnQuit() => save();

    /// <summary>Every key, in no particular order.</summary>
    public IReadOnlyList<string> Keys
    {
        get { lock (Gate) return _values.Keys.ToList(); }
    }

    /// <summary>The stored value of a key with its type, for inspection and tests.</summary>
    public PreferenceValue? GetValue(string key)
    {
        lock (Gate) return _values.TryGetValue(key, out var v) ? v : null;
    }

    /// <summary>Writes a snapshot of the values to the device; false when it could not.</summary>
    protected abstract bool Persist(IReadOnlyDictionary<string, PreferenceValue> values);

    /// <summary>Replaces the values with loaded ones, without marking the store dirty.</summary>
    protected void Load(IEnumerable<KeyValuePair<string, PreferenceValue>> values)
    {
        lock (Gate)
        {
            _values.Clear();
            foreach (var (k, v) in values) _values[k] = v;
            IsDirty = false;
            Interlocked.Increment(ref _revision);
        }
    }

    private void Put(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            _values[key] = value;
            Changed();
        }
    }

    private void Changed()
    {
        IsDirty = true;
        Interlocked.Increment(ref _revision);
    }
}

/// <summary>A store that lives only in memory, for tests; <see cref="SaveCount"/> counts the saves that wrote.</summary>
public sealed class MemoryPreferenceStore : PreferenceStore
{
    public int SaveCount { get; private set; }

    protected override bool Persist(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        SaveCount++;
        return true;
    }
}
