using System.Text;

namespace Corsavel.Contract;

/// <summary>The quoting rule for text placed inside a single-quoted SQL literal.</summary>
public static class SqlText
{
    /// <summary>
    /// Doubles every single quote and every backslash; nothing else changes, so '%' and '_' keep their
    /// LIKE meaning.
    /// </summary>
#pragma warning disable IDE1006 // the game's own name for the rule
    public static string quoteSqlValue(string? value) => Quote(value);
#pragma warning restore IDE1006

    /// <summary>The same rule as <see cref="quoteSqlValue"/>.</summary>
    public static string Quote(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return "";
        }
        if (value.IndexOf('\'') < 0 && value.IndexOf('\\') < 0)
        {
            return value;
        }
        var sb = new StringBuilder(value.Length + 8);
        foreach (var c in value)
        {
            if (c == '\'' || c == '\\')
            {
                sb.Append(c);
            }
            sb.Append(c);
        }
        return sb.ToString();
    }
}
