using System.Text;
using Corsavel.Contract;

namespace Corsavel.Desktop.Rendering;

/// <summary>
/// The order in which one line of mixed right-to-left and left-to-right text is drawn, by the Unicode
/// bidirectional algorithm for a line that is its own paragraph: the line's direction from its first strong
/// letter, weak types (numbers and their separators, marks), bracket pairs, neutrals, implicit levels, trailing
/// white space, then runs reversed level by level. Explicit embeddings and isolates are not honoured: their
/// control characters are ignored (user text seldom carries them, and the game writes none).
/// </summary>
public static class BidiOrder
{
    /// <summary>Quick test that lets pure left-to-right text skip the algorithm.</summary>
    public static bool MayNeedReordering(string text)
    {
        foreach (var c in text)
            if (c >= 0x0590 && (c <= 0x08FF || c >= 0xFB1D && c <= 0xFEFE || char.IsSurrogate(c) || c == 0x200F))
                return true;
        return false;
    }

    /// <summary>
    /// Fills the embedding level of every code point (even: left to right, odd: right to left) and returns the
    /// line's own level.
    /// </summary>
    public static byte Levels(ReadOnlySpan<int> codepoints, Span<byte> levels)
    {
        var n = codepoints.Length;
        var original = n <= 256 ? stackalloc BidiClass[n] : new BidiClass[n];
        for (var i = 0; i < n; i++) original[i] = BidiClasses.Of(codepoints[i]);

        // The paragraph's level: its first strong letter.
        byte para = 0;
        foreach (var c in original)
        {
            if (c == BidiClass.L) break;
            if (c is BidiClass.R or BidiClass.AL) { para = 1; break; }
        }
        var e = para == 0 ? BidiClass.L : BidiClass.R;

        // Explicit formatting characters and boundary neutrals take no part (they are given a level at the end).
        var types = n <= 256 ? stackalloc BidiClass[n] : new BidiClass[n];
        var count = 0;
        var index = n <= 256 ? stackalloc int[n] : new int[n];
        for (var i = 0; i < n; i++)
        {
            if (original[i] is BidiClass.BN or >= BidiClass.LRE and <= BidiClass.PDF) continue;
            types[count] = original[i] is >= BidiClass.LRI ? BidiClass.ON : original[i];
            index[count++] = i;
        }
        var t = types[..count];

        // W1: a mark takes the type of what it follows.
        for (var i = 0; i < t.Length; i++)
            if (t[i] == BidiClass.NSM) t[i] = i == 0 ? e : t[i - 1];
        // W2, W3: numbers after Arabic letters are Arabic numbers; Arabic letters are right to left.
        var lastStrong = e;
        for (var i = 0; i < t.Length; i++)
        {
            if (t[i] is BidiClass.L or BidiClass.R or BidiClass.AL) lastStrong = t[i];
            else if (t[i] == BidiClass.EN && lastStrong == BidiClass.AL) t[i] = BidiClass.AN;
        }
        for (var i = 0; i < t.Length; i++)
            if (t[i] == BidiClass.AL) t[i] = BidiClass.R;
        // W4: one separator between two numbers of a kind joins them.
        for (var i = 1; i < t.Length - 1; i++)
        {
            if (t[i] == BidiClass.ES && t[i - 1] == BidiClass.EN && t[i + 1] == BidiClass.EN) t[i] = BidiClass.EN;
            else if (t[i] == BidiClass.CS && t[i - 1] is BidiClass.EN or BidiClass.AN && t[i + 1] == t[i - 1]) t[i] = t[i - 1];
        }
        // W5: terminators (currency, percent) next to a European number belong to it.
        for (var i = 0; i < t.Length; i++)
        {
            if (t[i] != BidiClass.ET) continue;
            var end = i;
            while (end < t.Length && t[end] == BidiClass.ET) end++;
            if (i > 0 && t[i - 1] == BidiClass.EN || end < t.Length && t[end] == BidiClass.EN)
                for (var k = i; k < end; k++) t[k] = BidiClass.EN;
            i = end - 1;
        }
        // W6: other separators and terminators are neutral.
        for (var i = 0; i < t.Length; i++)
            if (t[i] is BidiClass.ES or BidiClass.ET or BidiClass.CS) t[i] = BidiClass.ON;
        // W7: European numbers in left-to-right context are left to right.
        lastStrong = e;
        for (var i = 0; i < t.Length; i++)
        {
            if (t[i] is BidiClass.L or BidiClass.R) lastStrong = t[i];
            else if (t[i] == BidiClass.EN && lastStrong == BidiClass.L) t[i] = BidiClass.L;
        }

        ResolveBrackets(codepoints, index[..count], t, e, original);

        // N1, N2: neutrals between two letters of one direction take it; others take the line's.
        for (var i = 0; i < t.Length; i++)
        {
            if (!IsNeutral(t[i])) continue;
            var end = i;
            while (end < t.Length && IsNeutral(t[end])) end++;
            var before = i == 0 ? e : StrongOf(t[i - 1]);
            var after = end == t.Length ? e : StrongOf(t[end]);
            var d = before == after ? before : e;
            for (var k = i; k < end; k++) t[k] = d;
            i = end - 1;
        }

        // I1, I2: implicit levels.
        for (var i = 0; i < n; i++) levels[i] = para;
        for (var i = 0; i < t.Length; i++)
        {
            var level = para;
            if (para % 2 == 0) level += t[i] switch { BidiClass.R => 1, BidiClass.AN or BidiClass.EN => 2, _ => 0 };
            else level += t[i] is BidiClass.L or BidiClass.EN or BidiClass.AN ? (byte)1 : (byte)0;
            levels[index[i]] = level;
        }
        // Removed characters sit at the level of what they follow.
        for (var i = 1; i < n; i++)
            if (original[i] is BidiClass.BN or >= BidiClass.LRE and <= BidiClass.PDF) levels[i] = levels[i - 1];

        // L1: separators and the white space before them or at the end of the line go back to the line's level.
        var trailing = true;
        for (var i = n - 1; i >= 0; i--)
        {
            var c = original[i];
            if (c is BidiClass.S or BidiClass.B) { levels[i] = para; trailing = true; continue; }
            if (trailing && (c is BidiClass.WS or BidiClass.BN or >= BidiClass.LRE)) { levels[i] = para; continue; }
            trailing = false;
        }
        return para;
    }

    private static bool IsNeutral(BidiClass c) => c is BidiClass.ON or BidiClass.WS or BidiClass.S or BidiClass.B;

    /// <summary>Numbers count as right-to-left letters for the neutrals around them.</summary>
    private static BidiClass StrongOf(BidiClass c) => c == BidiClass.L ? BidiClass.L : BidiClass.R;

    /// <summary>
    /// N0: a pair of brackets takes the direction of the line when the text inside has a letter of it, else the
    /// direction of the text inside when the text before the pair has that direction too; so "(abc)" inside
    /// Hebrew keeps its brackets with the Latin letters.
    /// </summary>
    private static void ResolveBrackets(ReadOnlySpan<int> codepoints, ReadOnlySpan<int> index, Span<BidiClass> t, BidiClass e,
        ReadOnlySpan<BidiClass> original)
    {
        List<(int Open, int Close)>? pairs = null;
        Span<(int Pos, int Closer)> stack = stackalloc (int, int)[63];
        var depth = 0;
        for (var i = 0; i < t.Length; i++)
        {
            if (t[i] != BidiClass.ON) continue;
            var cp = codepoints[index[i]];
            if (Closing(cp) is var closer and > 0)
            {
                if (depth == stack.Length) break;
                stack[depth++] = (i, closer);
                continue;
            }
            for (var d = depth - 1; d >= 0; d--)
            {
                if (stack[d].Closer != cp) continue;
                (pairs ??= new()).Add((stack[d].Pos, i));
                depth = d;
                break;
            }
        }
        if (pairs is null) return;
        pairs.Sort((a, b) => a.Open.CompareTo(b.Open));
        var opposite = e == BidiClass.L ? BidiClass.R : BidiClass.L;
        foreach (var (open, close) in pairs)
        {
            var found = BidiClass.ON;
            for (var k = open + 1; k < close; k++)
            {
                if (t[k] is not (BidiClass.L or BidiClass.R or BidiClass.EN or BidiClass.AN)) continue;
                var s = StrongOf(t[k]);
                if (s == e) { found = e; break; }
                found = opposite;
            }
            if (found == BidiClass.ON) continue;
            if (found == opposite)
            {
                var before = e;
                for (var k = open - 1; k >= 0; k--)
                    if (t[k] is BidiClass.L or BidiClass.R or BidiClass.EN or BidiClass.AN) { before = StrongOf(t[k]); break; }
                if (before != opposite) found = e;
            }
            t[open] = t[close] = found;
            // Marks that followed a bracket follow its new direction.
            for (var k = close + 1; k < t.Length && original[index[k]] == BidiClass.NSM; k++) t[k] = found;
            for (var k = open + 1; k < t.Length && original[index[k]] == BidiClass.NSM; k++) t[k] = found;
        }
    }

    /// <summary>The closing bracket of an opening one, or 0.</summary>
    private static int Closing(int cp) => cp switch
    {
        '(' => ')', '[' => ']', '{' => '}', 0x2045 => 0x2046, 0x207D => 0x207E, 0x208D => 0x208E, 0x2308 => 0x2309,
        0x230A => 0x230B, 0x2329 => 0x232A, 0x3008 => 0x3009, 0x300A => 0x300B, 0x300C => 0x300D, 0x300E => 0x300F,
        0x3010 => 0x3011, 0x3014 => 0x3015, 0x3016 => 0x3017, 0x3018 => 0x3019, 0x301A => 0x301B, 0xFF08 => 0xFF09,
        0xFF3B => 0xFF3D, 0xFF5B => 0xFF5D, 0xFF5F => 0xFF60, 0xFF62 => 0xFF63,
        _ => 0,
    };

    /// <summary>
    /// L2: the visual order of items with these levels, left to right: from the highest level down to the
    /// lowest odd one, every run at that level or above is reversed.
    /// </summary>
    public static void Reorder(ReadOnlySpan<byte> levels, Span<int> order)
    {
        for (var i = 0; i < order.Length; i++) order[i] = i;
        byte highest = 0, lowestOdd = byte.MaxValue;
        foreach (var l in levels)
        {
            highest = Math.Max(highest, l);
            if (l % 2 == 1) lowestOdd = Math.Min(lowestOdd, l);
        }
        for (var level = highest; level >= lowestOdd && level > 0; level--)
        {
            for (var i = 0; i < order.Length; i++)
            {
                if (levels[order[i]] < level) continue;
                var end = i;
                while (end < order.Length && levels[order[end]] >= level) end++;
                order[i..end].Reverse();
                i = end;
            }
        }
    }

    /// <summary>The line's characters in drawing order, with brackets in right-to-left runs mirrored (for tests and logs).</summary>
    public static string Visual(string text)
    {
        if (!MayNeedReordering(text)) return text;
        var runes = text.EnumerateRunes().Select(r => r.Value).ToArray();
        var levels = new byte[runes.Length];
        Levels(runes, levels);
        var order = new int[runes.Length];
        Reorder(levels, order);
        var sb = new StringBuilder(text.Length);
        foreach (var i in order) sb.Append(char.ConvertFromUtf32(levels[i] % 2 == 1 ? Mirror(runes[i]) : runes[i]));
        return sb.ToString();
    }

    private static int Mirror(int cp) => cp switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<',
        0xAB => 0xBB, 0xBB => 0xAB, 0x2039 => 0x203A, 0x203A => 0x2039,
        _ => cp,
    };
}
