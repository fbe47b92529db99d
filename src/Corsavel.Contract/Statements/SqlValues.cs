/*
 * Holds the values for a statement's placeholders in one dictionary. The setters check each value
 * and reduce it to one of five stored types (string, long, finite double, long[] or string[]),
 * replace any earlier value of that name and return the same instance for chaining. Add picks the
 * setter from the run-time type. The getters, the equality test and the display text all rely on
 * those stored types, so a new kind of value has to be handled in each of them.
 */
using System.Collections;

namespace Corsavel.Contract.Statements;

/// <summary>
/// The values of a statement by placeholder name: text as <see cref="string"/>, integers as <see cref="long"/>,
/// floats as <see cref="double"/>, lists as read-only lists of those. Equal when the same names hold equal values.
/// </summary>
public sealed class SqlValues : IEquatable<SqlValues>, IEnumerable<KeyValuePair<string, object>>
{
    /// <summary>
    /// Names are case-sensitive: "Id" and "id" are two entries.
    /// </summary>
    private readonly Dictionary<string, object> map = new(StringComparer.Ordinal);

    public SqlValues Text(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        map[name] = value;
        return this;
    }

    public SqlValues Int(string name, long value)
    {
        // Boxed as long whatever integer type the caller had; a boxed int would not equal a boxed
        // long of the same value.
        map[name] = value;
        return this;
    }

    public SqlValues Float(string name, double value)
    {
        // NaN and the infinities cannot be written as an SQL number.
        if (!double.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "Not a finite number.");
        }
        map[name] = value;
        return this;
    }

    /// <summary>A single-precision value, kept as the double that its shortest text reads back as.</summary>
    public SqlValues Float(string name, float value) => Float(name, double.Parse(WireNumber.Format(value), System.Globalization.CultureInfo.InvariantCulture));

    public SqlValues Ids(string name, IEnumerable<long> values)
    {
        // Copies the sequence, so later changes to the caller's list have no effect here.
        map[name] = values.ToArray();
        return this;
    }

    public SqlValues Texts(string name, IEnumerable<string> values)
    {
        // Copied before the null check, so the elements checked are the ones stored and a lazy
        // sequence runs only once. On a null element nothing is stored.
        var list = values.ToArray();
        foreach (var v in list)
        {
            ArgumentNullException.ThrowIfNull(v, nameof(values));
        }
        map[name] = list;
        return this;
    }

    /// <summary>Adds a value by its run-time type (string, integer types, float types, integer or text sequences).</summary>
    public SqlValues Add(string name, object value)
    {
        switch (value)
        {
            case string s: return Text(name, s);
            // A ulong is not among these types and ends in the default case.
            case int or long or short or sbyte or byte or ushort or uint: return Int(name, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
            case float f: return Float(name, f);
            case double d: return Float(name, d);
            // The conversion to double can drop digits of a long decimal.
            case decimal m: return Float(name, (double)m);
            case IEnumerable<long> ls: return Ids(name, ls);
            case IEnumerable<int> ints: return Ids(name, ints.Select(x => (long)x));
            case IEnumerable<string> ts: return Texts(name, ts);
            // Must come before the default case, which calls GetType on the value. Both exceptions
            // carry the placeholder's name as the parameter name.
            case null: throw new ArgumentNullException(name);
            default: throw new ArgumentException($"No SQL form for a value of type {value.GetType().Name}.", name);
        }
    }

    public IEnumerable<string> Names => map.Keys;

    public int Count => map.Count;

    public bool Contains(string name) => map.ContainsKey(name);

    /// <summary>
    /// When the result is false, value is null despite its declared type.
    /// </summary>
    public bool TryGet(string name, out object value) => map.TryGetValue(name, out value!);

    public string GetText(string name) => Get<string>(name);

    public long GetInt(string name) => Get<long>(name);

    /// <summary>
    /// Also accepts a value stored by Int, converted to double; beyond 2^53 it may be rounded.
    /// GetInt does not accept a float in return.
    /// </summary>
    public double GetFloat(string name) => map.TryGetValue(name, out var v) && v is long l ? l : Get<double>(name);

    public IReadOnlyList<long> GetIds(string name) => Get<long[]>(name);

    public IReadOnlyList<string> GetTexts(string name) => Get<string[]>(name);

    /// <summary>
    /// A missing name and a value of another type give the same exception.
    /// </summary>
    private T Get<T>(string name) => map.TryGetValue(name, out var v) && v is T t
        ? t
        : throw new KeyNotFoundException($"No {typeof(T).Name} value named '{name}'.");

    public bool Equals(SqlValues? other)
    {
        if (other is null || other.map.Count != map.Count)
        {
            return false;
        }
        // The counts are equal, so finding each of these names in the other map proves that both
        // hold the same names.
        foreach (var (k, v) in map)
        {
            if (!other.map.TryGetValue(k, out var w) || !ValueEquals(v, w))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Arrays compare by reference on their own, so their elements are compared in order: [1,2]
    /// differs from [2,1]. A long 1 and a double 1.0 are unequal.
    /// </summary>
    private static bool ValueEquals(object a, object b) => (a, b) switch
    {
        (long[] x, long[] y) => x.AsSpan().SequenceEqual(y),
        (string[] x, string[] y) => x.AsSpan().SequenceEqual(y),
        _ => a.Equals(b),
    };

    public override bool Equals(object? obj) => obj is SqlValues v && Equals(v);

    /// <summary>
    /// Equal instances have equal counts, so this agrees with Equals. Adding a name changes the
    /// hash, so an instance used as a key must not be altered.
    /// </summary>
    public override int GetHashCode() => map.Count;

    public IEnumerator<KeyValuePair<string, object>> GetEnumerator() => map.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => string.Join(", ", map.Select(kv => kv.Key + "=" + Show(kv.Value)));

    /// <summary>
    /// Quotes inside a text are not escaped, so the result is for reading, not for use as SQL.
    /// </summary>
    private static string Show(object v) => v switch
    {
        long[] ls => "[" + string.Join(",", ls) + "]",
        string[] ts => "[" + string.Join(",", ts.Select(t => "\"" + t + "\"")) + "]",
        string s => "\"" + s + "\"",
        _ => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };
}
