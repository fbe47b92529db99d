using System.Globalization;

namespace Corsavel.Server.Scripts;

/// <summary>How database values are written into reply text.</summary>
public static class ReplyText
{
    /// <summary>A value as text: numbers in the invariant culture, null as "".</summary>
    public static string Value(object? v) => v switch
    {
        null => "",
        string s => s,
        double d => FormatDouble(d),
        float f => FormatDouble(f),
        decimal m => m.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "1" : "0",
        DateTime t => t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
        byte[] bytes => System.Text.Encoding.UTF8.GetString(bytes),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    private static string FormatDouble(double d) =>
        d == Math.Floor(d) && Math.Abs(d) < 1e15 ? d.ToString("0", CultureInfo.InvariantCulture) : d.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Rows joined by '|' and columns by '^'; a lone value bare.</summary>
    public static string Rows(IReadOnlyList<object?[]> rows) =>
        string.Join('|', rows.Select(r => string.Join('^', r.Select(Value))));
}
