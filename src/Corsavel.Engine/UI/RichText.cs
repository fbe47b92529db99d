/*
 * Splits tagged text into runs of one style each, or removes the tags to leave the plain text.
 * Parse and Strip share one private scanner, which fills whichever output is not null. The scanner
 * hands what lies between '<' and the next '>' to ReadTag, and closes the pending text before a
 * recognised tag changes the style. Bold and italic are counters and colours form a stack, so
 * different kinds of tag may overlap without being closed in strict order.
 */
using System.Text;

namespace Corsavel.Engine.UI;

/// <summary>A piece of text in one style: its colour (null = the label's), bold, italic.</summary>
public readonly record struct TextRun(string Text, Color? Color, bool Bold, bool Italic);

/// <summary>
/// The rich-text tags labels understand: &lt;color=#rrggbbaa&gt;, &lt;color=#rrggbb&gt;, &lt;color=red&gt;
/// (named colours, quotes allowed), &lt;b&gt;, &lt;i&gt; and their closing tags; they nest. Anything else in
/// angle brackets is kept as text.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Lookup ignores case. Green is the darker #008000; the full-strength green is called lime.
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = Color.Hex("#ff0000"), ["green"] = Color.Hex("#008000"), ["blue"] = Color.Hex("#0000ff"),
        ["white"] = Color.Hex("#ffffff"), ["black"] = Color.Hex("#000000"), ["yellow"] = Color.Hex("#ffff00"),
        ["orange"] = Color.Hex("#ffa500"), ["grey"] = Color.Hex("#808080"), ["gray"] = Color.Hex("#808080"),
        ["purple"] = Color.Hex("#800080"), ["cyan"] = Color.Hex("#00ffff"), ["aqua"] = Color.Hex("#00ffff"),
        ["magenta"] = Color.Hex("#ff00ff"), ["fuchsia"] = Color.Hex("#ff00ff"), ["brown"] = Color.Hex("#a52a2a"),
        ["lime"] = Color.Hex("#00ff00"), ["navy"] = Color.Hex("#000080"), ["teal"] = Color.Hex("#008080"),
        ["silver"] = Color.Hex("#c0c0c0"), ["maroon"] = Color.Hex("#800000"), ["olive"] = Color.Hex("#808000"),
        ["pink"] = Color.Hex("#ffc0cb"), ["gold"] = Color.Hex("#ffd700"), ["lightblue"] = Color.Hex("#add8e6"),
        ["darkblue"] = Color.Hex("#0000a0"),
    };

    /// <summary>
    /// Names are tried first, and a hex value counts only with its leading '#'. Spaces are trimmed
    /// before quotes, so spaces inside the quotes remain and make a name fail.
    /// </summary>
    public static bool TryParseColor(string value, out Color color)
    {
        value = value.Trim().Trim('"', '\'');
        if (Named.TryGetValue(value, out color)) return true;
        return value.StartsWith('#') && Color.TryParseHex(value, out color);
    }

    /// <summary>The runs of a rich text, in order; empty runs are left out.</summary>
    public static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        Parse(text, runs, null);
        return runs;
    }

    /// <summary>The text without its tags (what a reader sees).</summary>
    public static string Strip(string text)
    {
        // Without a '<' there can be no tag, so the same string is returned without allocating.
        if (text.IndexOf('<') < 0) return text;
        var sb = new StringBuilder(text.Length);
        Parse(text, null, sb);
        return sb.ToString();
    }

    private enum Tag { None, Bold, EndBold, Italic, EndItalic, Color, EndColor }

    private static void Parse(string text, List<TextRun>? runs, StringBuilder? plain)
    {
        var colors = new List<Color>();
        int bold = 0, italic = 0;
        var current = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '<')
            {
                // With no '>' ahead this is -1 and the '<' stays as text.
                var end = text.IndexOf('>', i + 1);
                if (end > i)
                {
                    var tag = ReadTag(text.AsSpan(i + 1, end - i - 1), out var color);
                    if (tag != Tag.None)
                    {
                        // Must come before the switch, so that text ahead of the tag keeps the old
                        // style: "a<b>c" gives a plain "a", then a bold "c".
                        Flush();
                        switch (tag)
                        {
                            case Tag.Bold: bold++; break;
                            // A stray closing tag changes nothing, but is still removed from the
                            // text.
                            case Tag.EndBold: if (bold > 0) bold--; break;
                            case Tag.Italic: italic++; break;
                            case Tag.EndItalic: if (italic > 0) italic--; break;
                            case Tag.Color: colors.Add(color); break;
                            case Tag.EndColor: if (colors.Count > 0) colors.RemoveAt(colors.Count - 1); break;
                        }
                        i = end + 1;
                        continue;
                    }
                }
            }
            // Only one character is taken after a failed tag, so a later '<' gets its own try: in
            // "1 < 2 <b>x" the first stays as text and the second starts bold.
            current.Append(ch);
            i++;
        }
        // Emits the text after the last tag; styles left open simply run to the end.
        Flush();

        void Flush()
        {
            // Adjacent tags have no text between them, and this keeps them from producing empty
            // runs.
            if (current.Length == 0) return;
            var s = current.ToString();
            plain?.Append(s);
            // The innermost open colour wins; with none open, null leaves the choice to the label.
            runs?.Add(new TextRun(s, colors.Count > 0 ? colors[^1] : null, bold > 0, italic > 0));
            current.Clear();
        }
    }

    private static Tag ReadTag(ReadOnlySpan<char> tag, out Color color)
    {
        color = default;
        var t = tag.Trim();
        if (t.Equals("b", StringComparison.OrdinalIgnoreCase)) return Tag.Bold;
        if (t.Equals("/b", StringComparison.OrdinalIgnoreCase)) return Tag.EndBold;
        if (t.Equals("i", StringComparison.OrdinalIgnoreCase)) return Tag.Italic;
        if (t.Equals("/i", StringComparison.OrdinalIgnoreCase)) return Tag.EndItalic;
        if (t.Equals("/color", StringComparison.OrdinalIgnoreCase)) return Tag.EndColor;
        // The six skipped characters are "color=". An unknown colour falls through to None, so the
        // whole tag stays visible as text.
        if (t.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryParseColor(t[6..].ToString(), out color)) return Tag.Color;
        return Tag.None;
    }
}
