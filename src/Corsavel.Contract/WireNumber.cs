using System.Globalization;
using System.Text;

namespace Corsavel.Contract;

/// <summary>
/// Numbers on the wire: invariant culture, integers as decimal digits with an optional leading '-',
/// floating-point values with a period and the shortest text that reads back as the same value, never in
/// exponent notation.
/// </summary>
public static class WireNumber
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Format(long value) => value.ToString(Inv);

    public static string Format(int value) => value.ToString(Inv);

    /// <summary>The shortest decimal text that reads back as <paramref name="value"/>, e.g. "-111.663", "40.25", "3".</summary>
    /// <exception cref="ArgumentOutOfRangeException">For NaN and infinities, which have no SQL literal.</exception>
    public static string Format(double value)
    {
        if (!double.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "Not a finite number.");
        }
        return value == 0 ? "0" : ExpandExponent(value.ToString("R", Inv));
    }

    /// <summary>The shortest decimal text that reads back as the single-precision <paramref name="value"/>.</summary>
    public static string Format(float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "Not a finite number.");
        }
        return value == 0 ? "0" : ExpandExponent(value.ToString("R", Inv));
    }

    /// <summary>
    /// <paramref name="value"/> rounded to at most <paramref name="digits"/> significant digits, written
    /// without exponent and without trailing zeros.
    /// </summary>
    public static string FormatSignificant(double value, int digits)
    {
        if (!double.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "Not a finite number.");
        }
        ArgumentOutOfRangeException.ThrowIfLessThan(digits, 1);
        var rounded = double.Parse(value.ToString("G" + digits.ToString(Inv), Inv), Inv);
        return Format(rounded);
    }

    /// <summary>Reads a decimal integer (optional sign, surrounding white space allowed), invariant culture.</summary>
    public static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, Inv, out value);

    /// <summary>Reads a decimal 64-bit integer (optional sign, surrounding white space allowed), invariant culture.</summary>
    public static bool TryParseLong(string? text, out long value) =>
        long.TryParse(text, NumberStyles.Integer, Inv, out value);

    /// <summary>Reads a finite floating-point number with a period as decimal separator, invariant culture.</summary>
    public static bool TryParseFloat(string? text, out double value)
    {
        if (double.TryParse(text, NumberStyles.Float, Inv, out value) && double.IsFinite(value))
        {
            return true;
        }
        value = 0;
        return false;
    }

    /// <summary>Reads a finite single-precision number with a period as decimal separator, invariant culture.</summary>
    public static bool TryParseSingle(string? text, out float value)
    {
        if (float.TryParse(text, NumberStyles.Float, Inv, out value) && float.IsFinite(value))
        {
            return true;
        }
        value = 0;
        return false;
    }

    // "1.2345E-05" -> "0.000012345", "1E+20" -> "100000000000000000000".
    private static string ExpandExponent(string s)
    {
        var e = s.IndexOfAny(['E', 'e']);
        if (e < 0)
        {
            return s;
        }
        var exponent = int.Parse(s.AsSpan(e + 1), NumberStyles.AllowLeadingSign, Inv);
        var mantissa = s[..e];
        var negative = mantissa.StartsWith('-');
        if (negative)
        {
            mantissa = mantissa[1..];
        }
        var dot = mantissa.IndexOf('.');
        var digits = dot < 0 ? mantissa : mantissa.Remove(dot, 1);
        var pointAt = (dot < 0 ? mantissa.Length : dot) + exponent; // digits before the decimal point
        var sb = new StringBuilder(digits.Length + Math.Abs(exponent) + 3);
        if (negative)
        {
            sb.Append('-');
        }
        if (pointAt <= 0)
        {
            sb.Append("0.").Append('0', -pointAt).Append(digits);
        }
        else if (pointAt >= digits.Length)
        {
            sb.Append(digits).Append('0', pointAt - digits.Length);
        }
        else
        {
            sb.Append(digits, 0, pointAt).Append('.').Append(digits, pointAt, digits.Length - pointAt);
        }
        return sb.ToString();
    }
}
