using System.Buffers.Binary;
using Corsavel.Desktop.Rendering;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;
using HarfBuzzSharp;
using SkiaSharp;

namespace Corsavel.EndToEnd.Tests.Desktop;

/// <summary>
/// Text in other scripts: every letter found in some installed font, shaped (kerning, ligatures, joining,
/// marks), laid out in drawing order, and measured as wide as it is drawn.
/// </summary>
public class ScriptTextTests
{
    private const string Sans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string Serif = "/usr/share/fonts/truetype/dejavu/DejaVuSerif.ttf";

    [Theory]
    [InlineData("Αλέξανδρος Παπαδόπουλος")]
    [InlineData("Дмитрий Соколов")]
    [InlineData("مريم الحسيني")]
    [InlineData("王小明 海盗")]
    [InlineData("נועה כהן")]
    public void A_name_in_another_script_draws_no_missing_glyph_and_measures_what_it_draws(string name)
    {
        if (FontLocator.Find(FontFace.Sans) is null) Assert.Skip("no font is installed");
        foreach (var rune in name.EnumerateRunes())
            if (rune.Value != ' ' && !(FontLocator.FilesFor([rune.Value]).TryGetValue(rune.Value, out var f) && HasGlyph(f.Path, f.Index, rune.Value)))
                Assert.Skip($"no installed font has U+{rune.Value:X4}");

        using var fonts = new FontLibrary();
        foreach (var face in new[] { FontFace.Sans, FontFace.SansBold, FontFace.Serif })
        {
            var placed = fonts.Placement(name, face, 24);
            Assert.NotEmpty(placed);
            Assert.DoesNotContain(placed, p => p.Missing);
            // The pen only moves right, and measuring ends where the drawing pen ends.
            for (var i = 1; i < placed.Count; i++) Assert.True(placed[i].X > placed[i - 1].X, $"glyph {i} of {name} goes back");
            var last = placed[^1];
            Assert.Equal(last.X + last.Advance, fonts.Measure(name, face, 24).X, 3);
        }
    }

    [Theory]
    [InlineData("Дмитрий Соколов")]
    [InlineData("נועה כהן")]
    [InlineData("王小明 海盗。")]
    [InlineData("e\u0301te\u0301 ok")]
    [InlineData("a 🦜 b")]
    public void Carets_from_one_shaping_stand_where_each_prefix_measures_when_no_letter_shapes_its_neighbour(string text)
    {
        if (FontLocator.Find(FontFace.Sans) is null) Assert.Skip("no font is installed");
        using var fonts = new FontLibrary();
        foreach (var face in new[] { FontFace.Sans, FontFace.SansBoldItalic, FontFace.Serif })
        {
            var carets = new float[text.Length + 1];
            fonts.MeasureCarets(text, face, 24, carets);
            for (var i = 0; i <= text.Length; i++)
                if (i == text.Length || !char.IsLowSurrogate(text[i]) && char.GetUnicodeCategory(text[i]) != System.Globalization.UnicodeCategory.NonSpacingMark)
                    Assert.Equal(fonts.Measure(text[..i], face, 24).X, carets[i], 2);
        }
    }

    [Fact]
    public void Carets_follow_kerning_and_share_a_ligature_between_its_letters()
    {
        if (FontLocator.Find(FontFace.Sans) is null) Assert.Skip("no font is installed");
        using var fonts = new FontLibrary();
        const string kerned = "AVATAR To";
        var carets = new float[kerned.Length + 1];
        fonts.MeasureCarets(kerned, FontFace.Sans, 24, carets);
        // Before every letter the caret stands where that letter is drawn, and after the last where the line ends.
        var placed = fonts.Placement(kerned, FontFace.Sans, 24);
        Assert.Equal(kerned.Length, placed.Count);
        for (var i = 0; i < kerned.Length; i++) Assert.Equal(placed[i].X, carets[i], 2);
        Assert.Equal(fonts.Measure(kerned, FontFace.Sans, 24).X, carets[^1], 2);

        const string ligature = "office";
        carets = new float[ligature.Length + 1];
        fonts.MeasureCarets(ligature, FontFace.Sans, 24, carets);
        placed = fonts.Placement(ligature, FontFace.Sans, 24);
        if (placed.Count == ligature.Length) Assert.Skip("the font has no ffi ligature");
        // "ffi" is one glyph after "o": the carets inside it step through it evenly.
        var (start, width) = (placed[1].X, placed[1].Advance);
        Assert.Equal(start, carets[1], 2);
        Assert.Equal(start + width / 3, carets[2], 2);
        Assert.Equal(start + 2 * width / 3, carets[3], 2);
        Assert.Equal(start + width, carets[4], 2);
    }

    [Fact]
    public void Letters_no_face_has_are_looked_up_once_for_their_whole_line_and_then_remembered()
    {
        if (FontLocator.Find(FontFace.Sans) is null) Assert.Skip("no font is installed");
        using var fonts = new FontLibrary();
        // Thai, Ethiopic and Chinese: none of them in the game's faces.
        var placed = fonts.Placement("กขฃคฅฆงจ ሀሁሂሃ 王小明", FontFace.Sans, 20);
        Assert.Equal(1, fonts.SystemFontLookups);
        fonts.Placement("ฆงจ ሃ 小", FontFace.SansBold, 20);
        Assert.Equal(1, fonts.SystemFontLookups);
        // What one lookup found is what a letter alone finds.
        using var alone = new FontLibrary();
        foreach (var (glyph, letter) in placed.Zip("กขฃคฅฆงจ ሀሁሂሃ 王小明"))
            if (letter != ' ') Assert.Equal(alone.Placement(letter.ToString(), FontFace.Sans, 20)[0].FontPath, glyph.FontPath);
    }

    [Fact]
    public void A_line_of_letters_found_before_and_new_ones_finds_a_font_for_the_new_ones()
    {
        // Rare Chinese letters that no other test asks for: the lookup's memory is shared by the whole process.
        int[] before = [0x9F98];
        var known = FontLocator.FilesFor(before);
        if (known.Count < before.Length) Assert.Skip("no installed font has these Chinese letters");
        // One letter known and one asked: the one asked must still be looked for, not taken as missing.
        var found = FontLocator.FilesFor([.. before, 0x9F49]);
        Assert.True(found.ContainsKey(0x9F49), "U+9F49 was given up although a font has it");
        Assert.True(FontLocator.FilesFor([0x9F49]).ContainsKey(0x9F49));
    }

    [Theory]
    [InlineData(0x41, true)]
    [InlineData(0x20, true)]
    [InlineData(0x7F, false)]
    [InlineData(0x17F, true)]
    [InlineData(0x2010, true)]
    [InlineData(0x2011, false)]
    public void A_fontconfig_character_set_is_read_by_its_ranges(int codepoint, bool has) =>
        Assert.Equal(has, FontLocator.CharsetRanges("20-7e a0-17f 2010 zz").Any(r => codepoint >= r.From && codepoint <= r.To));

    [Theory]
    [InlineData("Treasure Cove", "Treasure Cove")]
    [InlineData("אבג", "גבא")]
    [InlineData("سلام", "مالس")]
    [InlineData("Crew אבג Hook", "Crew גבא Hook")]
    [InlineData("אבג Hook", "Hook גבא")]
    [InlineData("(אב)", "(בא)")]
    [InlineData("אב 12", "12 בא")]
    [InlineData("דגל 2026!", "!2026 לגד")]
    // Numbers after Arabic letters are Arabic numbers; their digits keep their order.
    [InlineData("عدد 12", "12 ددع")]
    [InlineData("رقم ١٢٣", "١٢٣ مقر")]
    // A currency sign and a decimal point belong to their number.
    [InlineData("סך $12.50", "$12.50 ךס")]
    [InlineData("Paid 12.50$ אב", "Paid 12.50$ בא")]
    // A bracket pair around right-to-left text keeps together even before Latin text.
    [InlineData("Go אב(גד) now", "Go (דג)בא now")]
    // Latin words inside a right-to-left line keep their order, and so does a run of them.
    [InlineData("אב Jolly Roger גד", "דג Jolly Roger בא")]
    // Joiners take no part.
    [InlineData("Hook\u200D אב", "Hook\u200D בא")]
    // A right-to-left mark is a right-to-left letter that draws nothing: the space after it goes with the Hebrew.
    [InlineData("Hook\u200F אב", "Hookבא \u200F")]
    public void Mixed_direction_text_is_drawn_in_reading_order(string text, string drawn) =>
        Assert.Equal(drawn, BidiOrder.Visual(text));

    // Each case: a line, its caret indices in the order they stand from the left of the line to its right, and a
    // selection with the number of stretches it is drawn as.
    [Theory]
    // Hebrew reads from the right: the caret before the first letter stands at the line's right end.
    [InlineData("שלום", "4 3 2 1 0", 1, 3, 1)]
    // A Latin word in a Hebrew line reads left to right inside it; the line ends at its left.
    [InlineData("שלום abc", "8 6 7 5 4 3 2 1 0", 2, 7, 2)]
    // A Hebrew word in a Latin line: the carets at either side of it stay with the Latin text.
    [InlineData("go שלום now", "0 1 2 3 6 5 4 7 8 9 10 11", 1, 5, 2)]
    // Arabic letters joined to their neighbours, each its own glyph.
    [InlineData("مرحبا", "5 4 3 2 1 0", 0, 2, 1)]
    // A number in a Hebrew line keeps its digits left to right.
    [InlineData("אב 123 גד", "9 8 7 6 4 5 3 2 1 0", 1, 4, 2)]
    public void Carets_and_selections_stand_where_right_to_left_letters_are_drawn(string text, string leftToRight, int from, int to, int stretches)
    {
        if (!File.Exists(Sans)) Assert.Skip("DejaVu Sans is not installed");
        using var fonts = new FontLibrary(_ => new FontFile(Sans, false, false));
        var spans = new LetterSpan[text.Length];
        var line = new CaretLine(text, spans, fonts.MeasureLetters(text, FontFace.Sans, 30, spans));
        var placed = fonts.Placement(text, FontFace.Sans, 30);
        Assert.Equal(text.Length, placed.Count);

        // From left to right the carets come in the order given, each on an edge of a drawn glyph.
        var order = leftToRight.Split(' ').Select(int.Parse).ToArray();
        for (var k = 1; k < order.Length; k++)
            Assert.True(line.X[order[k]] > line.X[order[k - 1]] + 1,
                $"caret {order[k]} at {line.X[order[k]]} is not right of caret {order[k - 1]} at {line.X[order[k - 1]]}");
        var edges = placed.SelectMany(g => new[] { g.X, g.X + g.Advance }).ToArray();
        foreach (var x in line.X) Assert.Contains(edges, e => MathF.Abs(e - x) < 0.01f);
        // A click where a caret stands puts the caret there.
        for (var i = 0; i <= text.Length; i++) Assert.Equal(i, line.IndexAt(line.X[i], text.Length));

        // A letter selected alone is covered where its glyph is drawn.
        var covered = new List<(float Left, float Right)>();
        foreach (var g in placed)
        {
            line.Selection(g.Index, g.Index + 1, covered);
            var (left, right) = Assert.Single(covered);
            Assert.Equal(g.X, left, 2);
            Assert.Equal(g.X + g.Advance, right, 2);
        }
        // A selection across a change of direction covers its letters' glyphs and nothing else.
        line.Selection(from, to, covered);
        Assert.Equal(stretches, covered.Count);
        var selected = placed.Where(g => g.Index >= from && g.Index < to).ToArray();
        Assert.Equal(selected.Sum(g => g.Advance), covered.Sum(s => s.Right - s.Left), 2);
        foreach (var g in selected) Assert.Contains(covered, s => s.Left <= g.X + 0.01f && g.X + g.Advance <= s.Right + 0.01f);
    }

    [Fact]
    public void A_right_to_left_name_is_placed_from_its_last_letter()
    {
        if (FontLocator.Find(FontFace.Sans) is null) Assert.Skip("no font is installed");
        using var fonts = new FontLibrary();
        var placed = fonts.Placement("Ahoy נועה", FontFace.Sans, 20);
        Assert.Equal(['A', 'h', 'o', 'y', ' ', 'ה', 'ע', 'ו', 'נ'], placed.Select(p => (char)p.Codepoint).ToArray());
    }

    [Fact]
    public void Shaping_joins_arabic_letters_places_marks_and_kerns_pairs()
    {
        if (!File.Exists(Sans)) Assert.Skip("DejaVu Sans is not installed");
        using var fonts = new FontLibrary(_ => new FontFile(Sans, false, false));

        // Arabic letters take their joined forms: the seen that starts a word is not the seen that stands alone.
        var alone = fonts.Placement("س", FontFace.Sans, 30).Single().Glyph;
        var joined = fonts.Placement("سلام", FontFace.Sans, 30);
        Assert.Equal('س', joined[^1].Codepoint);
        Assert.NotEqual(alone, joined[^1].Glyph);

        // A combining accent takes no room of its own and sits higher over a capital than over a small letter.
        // (x and X have no precomposed accented letter, so the accent stays a glyph of its own).
        var overSmall = fonts.Placement("x\u0301", FontFace.Sans, 40);
        var overCapital = fonts.Placement("X\u0301", FontFace.Sans, 40);
        Assert.Equal(2, overSmall.Count);
        Assert.Equal(fonts.Measure("x", FontFace.Sans, 40).X, fonts.Measure("x\u0301", FontFace.Sans, 40).X, 3);
        Assert.True(overCapital[^1].Raised > overSmall[^1].Raised, $"accent over E raised {overCapital[^1].Raised}, over e {overSmall[^1].Raised}");

        // Kerning: the pair is narrower than its letters set apart.
        var pair = fonts.Measure("AV", FontFace.Sans, 50).X;
        var apart = fonts.Measure("A", FontFace.Sans, 50).X + fonts.Measure("V", FontFace.Sans, 50).X;
        Assert.True(pair < apart - 1, $"AV {pair} is not kerned against A + V {apart}");

        // Text cut in the middle of a surrogate pair (a pasted half emoji) shows a replacement mark, no exception.
        var broken = fonts.Placement("Ahoy \uD83E", FontFace.Sans, 20);
        Assert.Equal(0xFFFD, broken[^1].Codepoint);
        Assert.True(fonts.Measure("\uDD9C half", FontFace.Sans, 20).X > 0);
    }

    [Fact]
    public void A_font_inside_a_collection_is_read_by_its_index()
    {
        if (!File.Exists(Sans) || !File.Exists(Serif)) Assert.Skip("the DejaVu fonts are not installed");
        var collection = Path.Combine(Path.GetTempPath(), $"corsavel-fonts-{Guid.NewGuid():N}.ttc");
        File.WriteAllBytes(collection, Collection(File.ReadAllBytes(Serif), File.ReadAllBytes(Sans)));
        try
        {
            float Width(FontFile file)
            {
                using var fonts = new FontLibrary(_ => file);
                return fonts.Measure("Treasure Cove", FontFace.Sans, 30).X;
            }
            Assert.Equal(Width(new FontFile(Sans, false, false)), Width(new FontFile(collection, false, false, 1)), 3);
            Assert.Equal(Width(new FontFile(Serif, false, false)), Width(new FontFile(collection, false, false, 0)), 3);
            Assert.NotEqual(Width(new FontFile(Sans, false, false)), Width(new FontFile(Serif, false, false)), 1);
        }
        finally { File.Delete(collection); }
    }

    [Fact]
    public void Outline_glyphs_rasterise_white_and_colour_emoji_in_colour()
    {
        if (!File.Exists(Sans)) Assert.Skip("DejaVu Sans is not installed");
        using var sans = new SKFont(SKTypeface.FromFile(Sans), 32);
        var letter = GlyphBitmap.Render(sans, sans.GetGlyph('A'), 512);
        Assert.NotNull(letter);
        Assert.False(letter.Color);
        Assert.Contains(letter.Pixels.Where((_, i) => i % 4 == 3), a => a == 255);
        Assert.Null(GlyphBitmap.Render(sans, sans.GetGlyph(' '), 512));

        var found = FontLocator.ColourEmojiFont();
        if (found is null) Assert.Skip("no colour emoji font is installed (fonts-noto-color-emoji)");
        var emoji = found.Value;
        using var face = new SKFont(SKTypeface.FromFile(emoji.Path, emoji.Index), 32);
        var smile = GlyphBitmap.Render(face, face.GetGlyph(0x1F600), 512);
        Assert.NotNull(smile);
        Assert.True(smile.Color, $"{emoji.Path} drew the smile without colour");
    }

    /// <summary>Whether a font (a file, or one font of a collection) maps a code point to a glyph.</summary>
    internal static bool HasGlyph(string path, int index, int codepoint)
    {
        using var blob = Blob.FromFile(path);
        using var face = new Face(blob, index);
        using var font = new HarfBuzzSharp.Font(face);
        return font.TryGetNominalGlyph((uint)codepoint, out var glyph) && glyph != 0;
    }

    /// <summary>A font collection (.ttc) of whole font files: each one's table offsets moved to where it now starts.</summary>
    private static byte[] Collection(params byte[][] fonts)
    {
        var header = 12 + 4 * fonts.Length;
        var starts = new int[fonts.Length];
        var size = header;
        for (var i = 0; i < fonts.Length; i++)
        {
            starts[i] = size;
            size += (fonts[i].Length + 3) & ~3;
        }
        var ttc = new byte[size];
        "ttcf"u8.CopyTo(ttc);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), (uint)fonts.Length);
        for (var i = 0; i < fonts.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12 + 4 * i), (uint)starts[i]);
            var font = ttc.AsSpan(starts[i], fonts[i].Length);
            fonts[i].CopyTo(font);
            var tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
            for (var t = 0; t < tables; t++)
            {
                var offset = font.Slice(12 + 16 * t + 8, 4);
                BinaryPrimitives.WriteUInt32BigEndian(offset, BinaryPrimitives.ReadUInt32BigEndian(offset) + (uint)starts[i]);
            }
        }
        return ttc;
    }
}
