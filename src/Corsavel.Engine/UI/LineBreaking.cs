namespace Corsavel.Engine.UI;

/// <summary>
/// Where text may break across lines, for labels and multi-line boxes alike: at spaces and line breaks, around
/// every Chinese or Japanese character, and inside a word only when it is wider than the line, never between the
/// halves of a surrogate pair (an emoji, a rare CJK character) or before a combining mark.
/// </summary>
internal static class LineBreaking
{
    /// <summary>
    /// Where a word that starts at <paramref name="i"/> ends: at a space or line break, and around every
    /// Chinese or Japanese character, which may start a line by itself (those texts have no spaces between
    /// words). Closing punctuation stays with the character before it and an opening bracket with the one after.
    /// Always past <paramref name="i"/> when i is inside the text and not a space or line break.
    /// </summary>
    internal static int WordEnd(string text, int i)
    {
        var j = i;
        var opened = false;
        while (j < text.Length)
        {
            var c = text[j];
            if (IsSpaceOrBreak(c)) break;
            var len = char.IsSurrogatePair(text, j) ? 2 : 1;
            var cp = len == 2 ? char.ConvertToUtf32(c, text[j + 1]) : c;
            if (IsIdeographic(cp) && !IsNonStarter(cp))
            {
                if (j > i && !opened) break;
                j += len;
                if (IsOpener(cp)) { opened = true; continue; }
                while (j < text.Length && IsNonStarter(text[j])) j++;
                break;
            }
            opened = false;
            j += len;
        }
        return j;
    }

    /// <summary>Spaces between words (kept on the line they end, taking no room at a wrap).</summary>
    internal static bool IsSpace(char c) => c is ' ' or '\t';

    private static bool IsSpaceOrBreak(char c) => c is ' ' or '\t' or '\n' or '\r';

    /// <summary>A word too wide for its line may be cut before index <paramref name="k"/> of the text.</summary>
    internal static bool CanCutBefore(string text, int k) =>
        k <= 0 || k >= text.Length || !char.IsLowSurrogate(text[k]) && !IsMark(text[k]);

    /// <summary>
    /// How much of <paramref name="text"/> is kept before an ellipsis that must end within <paramref name="room"/>
    /// (its own width already taken off): the longest prefix that fits by <paramref name="carets"/> (the width before
    /// each index), cut where a character starts and with no space left before the dots. 0 when nothing fits.
    /// </summary>
    internal static int KeepBeforeDots(string text, ReadOnlySpan<float> carets, float room)
    {
        var keep = text.TrimEnd().Length;
        while (keep > 0 && (carets[keep] > room || !CanCutBefore(text, keep)))
        {
            keep--;
            while (keep > 0 && char.IsWhiteSpace(text[keep - 1])) keep--;
        }
        return keep;
    }

    /// <summary>
    /// Cuts <c>text[start..end]</c>, a word wider than its line, into pieces that fit, adding where each piece but
    /// the last ends to <paramref name="cuts"/>. The first piece has <paramref name="room"/> left on its line, the
    /// others a whole <paramref name="width"/>; every piece holds at least one character, even one wider than the
    /// line. <paramref name="measure"/> gives the width of <c>text[a..b]</c>.
    /// </summary>
    /// <returns>Where the last piece starts.</returns>
    internal static int CutWord(string text, int start, int end, float room, float width, Func<int, int, float> measure, List<int> cuts)
    {
        var piece = start;
        var previous = start;
        for (var k = start + 1; k <= end; k++)
        {
            if (k < end && !CanCutBefore(text, k)) continue;
            if (measure(piece, k) > room && previous > piece)
            {
                cuts.Add(previous);
                piece = previous;
                room = width;
            }
            previous = k;
        }
        return piece;
    }

    private static bool IsIdeographic(int cp) =>
        cp is >= 0x2E80 and <= 0x2FFF or >= 0x3000 and <= 0x30FF or >= 0x3100 and <= 0x31FF or >= 0x3400 and <= 0x4DBF
            or >= 0x4E00 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF01 and <= 0xFF60 or >= 0x20000 and <= 0x3FFFD;

    private static bool IsNonStarter(int cp) => cp is 0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0xFF1A or 0xFF1B or 0xFF01 or 0xFF1F
        or 0xFF09 or 0x3009 or 0x300B or 0x300D or 0x300F or 0x3011 or 0x3015 or 0x3017 or 0x3019 or 0x301B or 0x30FC or 0x3005;

    private static bool IsOpener(int cp) => cp is 0xFF08 or 0x3008 or 0x300A or 0x300C or 0x300E or 0x3010 or 0x3014 or 0x3016 or 0x3018 or 0x301A;

    private static bool IsMark(char c) => char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.NonSpacingMark
        or System.Globalization.UnicodeCategory.SpacingCombiningMark or System.Globalization.UnicodeCategory.EnclosingMark;
}
