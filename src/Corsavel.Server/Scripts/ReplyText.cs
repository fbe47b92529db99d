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
        double d => double.IsFinite(d) ? Corsavel.Contract.WireNumber.Format(d) : "",
        float f => float.IsFinite(f) ? Corsavel.Contract.WireNumber.Format(f) : "",
        decimal m => m.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "1" : "0",
        DateTime t => t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
        byte[] bytes => System.Text.Encoding.UTF8.GetString(bytes),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    /// <summary>Rows joined by '|' and columns by '^' (separators inside values replaced); a lone value bare; no rows the no-result text.</summary>
    public static string Rows(IReadOnlyList<object?[]> rows) =>
        Corsavel.Contract.Reply.FormatRows(rows.Select(r => r.Select(Value)));
}
