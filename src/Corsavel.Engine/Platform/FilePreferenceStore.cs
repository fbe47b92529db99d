/*
 * Loads typed preferences from one JSON file when constructed and rewrites the whole file each
 * time Persist is handed a set of values. Control starts in the constructor, where ReadFile gets
 * the bytes, Parse turns them into a dictionary and Load passes it to the base class. Serialize
 * and Parse are the two halves of the format and touch no file, so a change to one needs the
 * matching change in the other. A missing or unreadable file also gives an empty store, but only
 * content that Parse refuses is moved aside.
 */
using System.Globalization;
using System.Text.Json;

namespace Corsavel.Engine.Platform;

/// <summary>
/// The preference store kept as a JSON file (preferences.json in the profile's config folder), written
/// atomically. A file that is empty or does not parse at start is set aside as
/// <c>preferences.json.corrupt-&lt;time&gt;</c>, logged, and the store starts empty.
/// File layout: <c>{"text":{key:"…"},"integer":{key:1},"float":{key:1.5}}</c>; floats that JSON cannot hold
/// are written as the texts "NaN", "Infinity" and "-Infinity".
/// </summary>
public sealed class FilePreferenceStore : PreferenceStore
{
    private const string TextSection = "text", IntegerSection = "integer", FloatSection = "float";

    /// <summary>
    /// The path is made absolute once, so a later change of the working directory doesn't redirect
    /// writes. It must be set first, as the calls after it use it.
    /// </summary>
    public FilePreferenceStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        AtomicFile.RemoveLeftover(Path);
        Load(ReadFile(Path));
    }

    public string Path { get; }

    /// <summary>
    /// Failure is not reported as false: an exception from the write passes through to the caller.
    /// </summary>
    protected override bool Persist(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        AtomicFile.WriteAllBytes(Path, Serialize(values));
        return true;
    }

    /// <summary>The file's bytes for a set of values (sorted by key, so equal stores give equal files).</summary>
    public static byte[] Serialize(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        using var buffer = new MemoryStream();
        // The writer holds output back until it is flushed, so its block must close before the
        // buffer is copied; otherwise the end of the JSON would be missing.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            // All three sections are written even when they hold nothing, so an empty store still
            // gives three empty objects.
            foreach (var (section, type) in new[] { (TextSection, PreferenceType.Text), (IntegerSection, PreferenceType.Integer), (FloatSection, PreferenceType.Float) })
            {
                w.WriteStartObject(section);
                foreach (var (key, v) in values.Where(p => p.Value.Type == type).OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    switch (type)
                    {
                        case PreferenceType.Text: w.WriteString(key, v.Text); break;
                        case PreferenceType.Integer: w.WriteNumber(key, v.Integer); break;
                        default:
                            // WriteNumber throws for NaN and the infinities. The invariant culture
                            // spells them exactly as Parse expects; another culture might use a
                            // symbol instead.
                            if (float.IsFinite(v.Float)) w.WriteNumber(key, v.Float);
                            else w.WriteString(key, v.Float.ToString(CultureInfo.InvariantCulture));
                            break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads the values of a file's bytes; throws <see cref="FormatException"/> when they are not a store.</summary>
    public static Dictionary<string, PreferenceValue> Parse(ReadOnlySpan<byte> bytes)
    {
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            using var doc = JsonDocument.ParseValue(ref reader);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                // Names are matched by exact case. An unknown section is skipped without an error
                // and is gone after the next write, since Serialize knows only these three.
                if (section.Name is not (TextSection or IntegerSection or FloatSection)) continue;
                if (section.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"section {section.Name} is not an object");
                // One bad entry rejects the whole file: 1.5 or 3000000000 under "integer" throws,
                // as neither fits an Int32. Keys share one dictionary across sections, so if "a"
                // is under "text" and again under a later "integer", the integer replaces the
                // text.
                foreach (var entry in section.Value.EnumerateObject())
                    values[entry.Name] = section.Name switch
                    {
                        TextSection when entry.Value.ValueKind == JsonValueKind.String => PreferenceValue.OfText(entry.Value.GetString()!),
                        IntegerSection when entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out var i) => PreferenceValue.OfInteger(i),
                        FloatSection when entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetSingle(out var f) => PreferenceValue.OfFloat(f),
                        FloatSection when entry.Value.ValueKind == JsonValueKind.String && entry.Value.GetString() is "NaN" or "Infinity" or "-Infinity" =>
                            PreferenceValue.OfFloat(float.Parse(entry.Value.GetString()!, CultureInfo.InvariantCulture)),
                        _ => throw new FormatException($"key {entry.Name} in section {section.Name} holds {entry.Value.ValueKind}"),
                    };
            }
        }
        catch (JsonException e) { throw new FormatException(e.Message, e); }
        return values;
    }

    private static Dictionary<string, PreferenceValue> ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            // No file is the normal first run, so nothing is logged.
            if (!File.Exists(path)) return new(StringComparer.Ordinal);
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences could not be read ({e.Message}); starting with an empty store");
            return new(StringComparer.Ordinal);
        }
        try
        {
            if (bytes.Length == 0) throw new FormatException("the file is empty");
            return Parse(bytes);
        }
        catch (FormatException e)
        {
            // Moving the file away keeps its content from being overwritten by the next Persist.
            var aside = SetAside(path);
            Log.Warning($"preferences file is corrupt ({e.Message}); set aside as {aside ?? "(could not move it)"}, starting with an empty store");
            return new(StringComparer.Ordinal);
        }
    }

    private static string? SetAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        // The stamp counts whole seconds, so a second corrupt file within the same second gets the
        // suffix -2, then -3.
        for (var n = 2; File.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"corrupt preferences file could not be moved: {e.Message}");
            return null;
        }
    }
}
