using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Corsavel.Contract;

namespace Corsavel.Server.Accounts;

/// <summary>
/// User names as the server takes them: the PRECIS username profile with case mapping (RFC 8265; words of it
/// separated by single spaces, as the RFC allows for names with spaces), composed (NFC), with no
/// default-ignorable code point in any plane, right-to-left text under the Bidi Rule; and the look-alike skeleton of Unicode's confusables (UTS #39)
/// by which a name too like another player's is refused.
/// </summary>
public static class UserNames
{
    public const string BadCharacters =
        "A username may hold letters, digits and the signs of a keyboard, with single spaces between words; no invisible or look-alike characters";

    /// <summary>
    /// The comparison key of a name: full-width and half-width forms mapped to their ordinary ones, lower case,
    /// composed. Two spellings with one key are one player. Defined for any text, valid or not.
    /// </summary>
    public static string Key(string name) => WidthMapped(name).ToLowerInvariant().Normalize(NormalizationForm.FormC);

    // The forms of the Halfwidth and Fullwidth Forms block become their ordinary characters.
    private static string WidthMapped(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (var rune in name.EnumerateRunes())
            sb.Append(rune.Value is >= 0xFF00 and <= 0xFFEF ? rune.ToString().Normalize(NormalizationForm.FormKC) : rune.ToString());
        return sb.ToString();
    }

    /// <summary>Why a name cannot be a user name (the message for the player), or null when it can.</summary>
    public static string? Problem(string name)
    {
        if (name.Length == 0) return AccountService.FillEveryField;
        if (name.Length > AccountService.MaxUsername) return $"A username may have at most {AccountService.MaxUsername} characters";
        // A decomposed name (e and a combining accent) would pass for the composed name of another player.
        var mapped = WidthMapped(name);
        if (!mapped.IsNormalized(NormalizationForm.FormC)) return BadCharacters;
        var words = mapped.Split(' ');
        foreach (var word in words)
        {
            if (word.Length == 0) return BadCharacters; // a space at an end, or two in a row
            foreach (var rune in word.EnumerateRunes())
                if (!IsIdentifierCharacter(rune)) return BadCharacters;
        }
        // A name with right-to-left letters follows the Bidi Rule in every word, so that it cannot show in
        // another order than it is stored.
        var classes = words.Select(w => w.EnumerateRunes().Select(r => BidiClass(r.Value)).ToList()).ToList();
        if (classes.Any(c => c.Any(x => x is "R" or "AL" or "AN")) && !classes.All(FollowsBidiRule)) return BadDirection;
        return null;
    }

    public const string BadDirection = "A username that mixes right-to-left and left-to-right writing must keep each word in one direction";

    // RFC 5893, section 2, for one word of a name that holds right-to-left text somewhere.
    private static bool FollowsBidiRule(List<string> c)
    {
        if (c.Count == 0 || c[0] is not ("L" or "R" or "AL")) return false;
        var last = c.FindLastIndex(x => x != "NSM");
        if (last < 0) return false;
        if (c[0] is "R" or "AL")
        {
            string[] allowed = ["R", "AL", "AN", "EN", "ES", "CS", "ET", "ON", "BN", "NSM"];
            return c.All(allowed.Contains) && c[last] is "R" or "AL" or "EN" or "AN" && !(c.Contains("EN") && c.Contains("AN"));
        }
        string[] ltr = ["L", "EN", "ES", "CS", "ET", "ON", "BN", "NSM"];
        return c.All(ltr.Contains) && c[last] is "L" or "EN";
    }

    /// <summary>The bidi class of a code point, by its Unicode name (L, R, AL, EN, ...).</summary>
    public static string BidiClass(int v) => BidiClasses.Of(v).ToString();

    // The lines of an embedded table, without its comments.
    private static IEnumerable<string> Resource(string name)
    {
        using var stream = typeof(UserNames).Assembly.GetManifestResourceStream(name)
                           ?? throw new InvalidOperationException($"the table {name} is missing from the server");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        while (reader.ReadLine() is { } line)
            if (line.Length > 0 && line[0] != '#') yield return line;
    }

    // The IdentifierClass of PRECIS (RFC 8264): letters and digits, and printable ASCII; never a default-ignorable
    // code point, old Hangul jamo, a character with a compatibility form, or one the game uses as a separator.
    private static bool IsIdentifierCharacter(Rune r)
    {
        var v = r.Value;
        if (v is '|' or '^' or '*' or ',') return false;
        if (v is >= 0x21 and <= 0x7E) return true;
        if (IsDefaultIgnorable(v) || v is >= 0x1100 and <= 0x11FF or >= 0xA960 and <= 0xA97F or >= 0xD7B0 and <= 0xD7FF) return false;
        // Exceptions of RFC 5892: a few letters allowed, contextual ones (and a few others) refused.
        if (v is 0x00DF or 0x03C2 or 0x06FD or 0x06FE or 0x0F0B or 0x3007) return true;
        if (v is 0x00B7 or 0x0375 or 0x05F3 or 0x05F4 or 0x30FB or 0x0640 or 0x07FA or 0x302E or 0x302F or 0x303B
            or >= 0x0660 and <= 0x0669 or >= 0x06F0 and <= 0x06F9 or >= 0x3031 and <= 0x3035 or 0x200C or 0x200D) return false;
        if (r.ToString().Normalize(NormalizationForm.FormKC) != r.ToString()) return false; // has a compatibility form
        return Rune.GetUnicodeCategory(r) is UnicodeCategory.LowercaseLetter or UnicodeCategory.UppercaseLetter
            or UnicodeCategory.OtherLetter or UnicodeCategory.DecimalDigitNumber or UnicodeCategory.ModifierLetter
            or UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;
    }

    /// <summary>Default_Ignorable_Code_Point of Unicode 15 (DerivedCoreProperties), in every plane.</summary>
    public static bool IsDefaultIgnorable(int v) =>
        v is 0x00AD or 0x034F or 0x061C or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or (>= 0x180B and <= 0x180F)
            or (>= 0x200B and <= 0x200F) or (>= 0x202A and <= 0x202E) or (>= 0x2060 and <= 0x206F) or 0x3164
            or (>= 0xFE00 and <= 0xFE0F) or 0xFEFF or 0xFFA0 or (>= 0xFFF0 and <= 0xFFF8) or (>= 0x1BCA0 and <= 0x1BCA3)
            or (>= 0x1D173 and <= 0x1D17A) or (>= 0xE0000 and <= 0xE0FFF);

    private static readonly Lazy<Dictionary<int, string>> Confusables = new(LoadConfusables);

    private static Dictionary<int, string> LoadConfusables()
    {
        var map = new Dictionary<int, string>();
        foreach (var line in Resource("Corsavel.Server.Accounts.confusables.txt"))
        {
            var (from, to) = (line[..line.IndexOf(';')], line[(line.IndexOf(';') + 1)..]);
            map[int.Parse(from, NumberStyles.HexNumber, CultureInfo.InvariantCulture)] =
                string.Concat(to.Split(' ').Select(h => char.ConvertFromUtf32(int.Parse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture))));
        }
        return map;
    }

    /// <summary>
    /// The look-alike skeleton of a name (UTS #39): its key decomposed, each character replaced by its
    /// confusables prototype, decomposed again. Names that look alike share it ("paypal", "pаypal" with a
    /// Cyrillic a, "ｐａｙｐａｌ", "payp4l" does not).
    /// </summary>
    public static string Skeleton(string name)
    {
        var map = Confusables.Value;
        var sb = new StringBuilder(name.Length);
        foreach (var rune in Key(name).Normalize(NormalizationForm.FormD).EnumerateRunes())
            sb.Append(map.TryGetValue(rune.Value, out var proto) ? proto : rune.ToString());
        return sb.ToString().Normalize(NormalizationForm.FormD);
    }

    /// <summary>A text's hash as stored, so that the database compares exactly whatever its collation folds.</summary>
    public static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
