/*
 * Reads values out of a JSON seed file and checks them, so that a wrong one is reported by the
 * place where it sits. A Node pairs a JSON element with its path. Get, Items and Properties
 * descend and extend that path, while Text, Number, Int and Bool check kind and limits before they
 * hand out a plain value. A failed check throws a SeedException, so a caller gets a checked value
 * or none.
 */
using System.Globalization;
using System.Text.Json;

namespace Corsavel.Server.DemoWorld;

/// <summary>A fault in a seed or hunt file; the message names the place (line and column, or the path of the value).</summary>
public sealed class SeedException(string message) : Exception(message);

/// <summary>A JSON value with its path, for error messages such as <c>hunts[2].clues[0].hints</c>.</summary>
internal readonly struct Node(JsonElement element, string path)
{
    public JsonElement Element { get; } = element;
    public string Path { get; } = path;

    /// <summary>
    /// The root's path is empty, so no dot is put in front: "hunts" from the root, then
    /// "hunts[2].clues" below its third item.
    /// </summary>
    private string Child(string name) => Path.Length == 0 ? name : Path + "." + name;

    public SeedException Fault(string what) => new($"{(Path.Length == 0 ? "the file" : Path)}: {what}");

    public Node Object()
    {
        if (Element.ValueKind != JsonValueKind.Object) throw Fault("an object { ... } was expected");
        return this;
    }

    /// <summary>
    /// A JSON null counts as absent, here and in Get, so Maybe returns null where Get throws.
    /// </summary>
    public bool Has(string name) => Element.ValueKind == JsonValueKind.Object && Element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    public Node Get(string name)
    {
        Object();
        if (!Element.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            throw new SeedException($"{Child(name)}: missing");
        return new Node(v, Child(name));
    }

    public Node? Maybe(string name) => Has(name) ? Get(name) : null;

    /// <summary>
    /// This is an iterator, so the kind is checked only when the caller starts to enumerate.
    /// Indexes in the path count from 0.
    /// </summary>
    public IEnumerable<Node> Items()
    {
        if (Element.ValueKind != JsonValueKind.Array) throw Fault("a list [ ... ] was expected");
        var i = 0;
        foreach (var e in Element.EnumerateArray()) yield return new Node(e, $"{Path}[{i++}]");
    }

    public IEnumerable<(string Name, Node Value)> Properties()
    {
        Object();
        foreach (var p in Element.EnumerateObject()) yield return (p.Name, new Node(p.Value, Child(p.Name)));
    }

    /// <summary>
    /// The limit applies to the untrimmed text, which is also what is returned: " a " counts as 3.
    /// Blank text such as "  " passes only with allowEmpty.
    /// </summary>
    public string Text(int maxLength = 4000, bool allowEmpty = false)
    {
        if (Element.ValueKind != JsonValueKind.String) throw Fault("a text in double quotes was expected");
        var s = Element.GetString()!;
        if (!allowEmpty && s.Trim().Length == 0) throw Fault("may not be empty");
        if (s.Length > maxLength) throw Fault($"longer than {maxLength} characters");
        return s;
    }

    /// <summary>Text that travels inside '^'/'|'-separated replies, so it may not hold those separators.</summary>
    public string ReplyText(int maxLength = 4000, bool allowEmpty = false)
    {
        var s = Text(maxLength, allowEmpty);
        if (s.IndexOfAny(['|', '^']) >= 0) throw Fault("may not contain | or ^ (they separate records and fields)");
        return s;
    }

    public double Number(double min, double max)
    {
        if (Element.ValueKind != JsonValueKind.Number || !Element.TryGetDouble(out var d)) throw Fault("a number was expected");
        if (d < min || d > max) throw Fault($"must lie between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}");
        return d;
    }

    /// <summary>
    /// Both bounds are allowed values. TryGetInt32 refuses 3.5, 3.0 and numbers beyond 32 bits, so
    /// those get the "whole number" fault, not the range one.
    /// </summary>
    public int Int(int min, int max)
    {
        if (Element.ValueKind != JsonValueKind.Number || !Element.TryGetInt32(out var v)) throw Fault("a whole number was expected");
        if (v < min || v > max) throw Fault(string.Create(CultureInfo.InvariantCulture, $"must lie between {min} and {max}"));
        return v;
    }

    public bool Bool()
    {
        if (Element.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fault("true or false was expected");
        return Element.GetBoolean();
    }
}
