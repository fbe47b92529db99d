using Corsavel.Desktop.Rendering;
using Corsavel.Engine.Rendering;

namespace Corsavel.EndToEnd.Tests.Desktop;

/// <summary>Names in other scripts: every letter found in some installed font, laid out left to right in drawing order.</summary>
public class ScriptTextTests
{
    [Theory]
    [InlineData("Αλέξανδρος Παπαδόπουλος")]
    [InlineData("Дмитрий Соколов")]
    [InlineData("مريم الحسيني")]
    [InlineData("王小明 海盗")]
    [InlineData("נועה כהן")]
    public void A_name_in_another_script_draws_no_missing_glyph_and_measures_what_it_draws(string name)
    {
        if (FontLocator.Find(FontFace.Sans) is null) Assert.Skip("no TrueType font is installed");
        foreach (var rune in name.EnumerateRunes())
            if (rune.Value != ' ' && !FontLocator.FilesFor(rune.Value).Any(f => TrueTypeMetrics.Load(f).HasGlyph(rune.Value)))
                Assert.Skip($"no installed font has U+{rune.Value:X4}");

        using var fonts = new FontLibrary();
        foreach (var face in new[] { FontFace.Sans, FontFace.SansBold, FontFace.Serif })
        {
            var placed = fonts.Placement(name, face, 24);
            Assert.Equal(name.EnumerateRunes().Count(), placed.Count);
            Assert.DoesNotContain(placed, p => p.Missing);
            // The pen only moves right, and measuring ends where the drawing pen ends.
            for (var i = 1; i < placed.Count; i++) Assert.True(placed[i].X > placed[i - 1].X, $"glyph {i} of {name} goes back");
            var last = placed[^1];
            Assert.Equal(last.X + last.Advance, fonts.Measure(name, face, 24).X, 3);
        }
    }

    [Theory]
    [InlineData("Treasure Cove", "Treasure Cove")]
    [InlineData("אבג", "גבא")]
    [InlineData("سلام", "مالس")]
    [InlineData("Crew אבג Hook", "Crew גבא Hook")]
    [InlineData("אבג Hook", "Hook גבא")]
    [InlineData("(אב)", "(בא)")]
    [InlineData("אב 12", "12 בא")]
    [InlineData("דגל 2026!", "!2026 לגד")]
    public void Right_to_left_runs_are_drawn_in_reading_order(string text, string drawn) =>
        Assert.Equal(drawn, BidiOrder.Visual(text));

    [Fact]
    public void A_right_to_left_name_is_placed_from_its_last_letter()
    {
        if (FontLocator.Find(FontFace.Sans) is null) Assert.Skip("no TrueType font is installed");
        using var fonts = new FontLibrary();
        var placed = fonts.Placement("Ahoy נועה", FontFace.Sans, 20);
        Assert.Equal(['A', 'h', 'o', 'y', ' ', 'ה', 'ע', 'ו', 'נ'], placed.Select(p => (char)p.Codepoint).ToArray());
    }
}
