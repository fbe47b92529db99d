using System.Text;

namespace Corsavel.Desktop.Rendering;

/// <summary>
/// Puts one line of text into the order its glyphs are drawn, left to right: runs of Hebrew and Arabic letters
/// read right to left, and a line that starts with such a letter lays its runs out from the right. Spaces and
/// punctuation between two runs of one direction join them; elsewhere they follow the line's direction. Digits
/// keep their own order. Mirrored brackets swap inside right-to-left runs.
/// </summary>
public static class BidiOrder
{
    private enum Dir : byte { Left, Right, Neutral }

    public static bool IsRightToLeft(int cp) =>
        cp is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFE or >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF;

    /// <summary>The text in drawing order; the same string when it holds no right-to-left letter.</summary>
    public static string Visual(string text)
    {
        var any = false;
        foreach (var c in text)
            if (c >= 0x0590 && (IsRightToLeft(c) || char.IsSurrogate(c))) { any = true; break; }
        if (!any) return text;

        var runes = text.EnumerateRunes().ToArray();
        var dirs = new Dir[runes.Length];
        Dir? paragraph = null;
        for (var i = 0; i < runes.Length; i++)
        {
            dirs[i] = Classify(runes[i]);
            if (paragraph is null && dirs[i] != Dir.Neutral) paragraph = dirs[i];
        }
        if (paragraph != Dir.Right && !dirs.Contains(Dir.Right)) return text;
        var baseDir = paragraph ?? Dir.Left;

        // Neutrals take the direction of the strong letters on both sides when they agree, else the line's.
        for (var i = 0; i < runes.Length; i++)
        {
            if (dirs[i] != Dir.Neutral) continue;
            var end = i;
            while (end < runes.Length && dirs[end] == Dir.Neutral) end++;
            var before = i > 0 ? dirs[i - 1] : baseDir;
            var after = end < runes.Length ? dirs[end] : baseDir;
            var d = before == after ? before : baseDir;
            for (var k = i; k < end; k++) dirs[k] = d;
            i = end - 1;
        }

        var runs = new List<(int Start, int End, Dir Dir)>();
        for (var i = 0; i < runes.Length;)
        {
            var end = i;
            while (end < runes.Length && dirs[end] == dirs[i]) end++;
            runs.Add((i, end, dirs[i]));
            i = end;
        }
        if (baseDir == Dir.Right) runs.Reverse();

        var sb = new StringBuilder(text.Length);
        foreach (var (start, end, dir) in runs)
        {
            if (dir == Dir.Left) { for (var k = start; k < end; k++) sb.Append(runes[k].ToString()); continue; }
            // A right-to-left run reads backwards, except the digit groups inside it.
            for (var k = end - 1; k >= start;)
            {
                if (Rune.IsDigit(runes[k]))
                {
                    var first = k;
                    while (first > start && Rune.IsDigit(runes[first - 1])) first--;
                    for (var j = first; j <= k; j++) sb.Append(runes[j].ToString());
                    k = first - 1;
                    continue;
                }
                sb.Append(Mirror(runes[k]).ToString());
                k--;
            }
        }
        return sb.ToString();
    }

    private static Dir Classify(Rune r)
    {
        if (IsRightToLeft(r.Value)) return Rune.IsLetter(r) || Rune.GetUnicodeCategory(r) is System.Globalization.UnicodeCategory.NonSpacingMark
            or System.Globalization.UnicodeCategory.OtherLetter ? Dir.Right : Dir.Neutral;
        return Rune.IsLetter(r) ? Dir.Left : Dir.Neutral;
    }

    private static Rune Mirror(Rune r) => r.Value switch
    {
        '(' => new Rune(')'), ')' => new Rune('('), '[' => new Rune(']'), ']' => new Rune('['),
        '{' => new Rune('}'), '}' => new Rune('{'), '<' => new Rune('>'), '>' => new Rune('<'),
        0xAB => new Rune(0xBB), 0xBB => new Rune(0xAB),
        _ => r,
    };
}
