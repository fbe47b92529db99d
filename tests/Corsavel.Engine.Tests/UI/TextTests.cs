/*
 * Checks how rich text is parsed into runs and how a Label lays text out: wrapping, splitting,
 * auto-size, truncation and ellipsis. The layout tests go through LabelIn, which loads a one-label
 * scene into a headless TestHost, applies the test's own settings and steps one frame; the tests
 * then read Lines or ResolvedFontSize. Expected breaks and sizes rest on the fixed character
 * widths of the headless renderer, so a change to those metrics moves them.
 */
using System.Numerics;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.Testing;
using Corsavel.Engine.UI;

namespace Corsavel.Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// An expected string lists the runs as text|colour|flags, joined by " ; ". The colour is
    /// rrggbbaa in hex, or - when the run has none, and six digits in the tag get ff as alpha. The
    /// nested case shows that closing a colour brings the outer one back: red r, blue b, then red r
    /// again.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain|-|--")]
    [InlineData("a <b>bold</b> c", "a |-|-- ; bold|-|b- ;  c|-|--")]
    [InlineData("<color=#ff000080>half</color>", "half|ff000080|--")]
    [InlineData("<color=#00ff00>g<i>gi</i></color>", "g|00ff00ff|-- ; gi|00ff00ff|-i")]
    [InlineData("<color=red>r<color=\"blue\">b</color>r</color>", "r|ff0000ff|-- ; b|0000ffff|-- ; r|ff0000ff|--")]
    [InlineData("<color=orange><b><i>x</i></b></color>", "x|ffa500ff|bi")]
    [InlineData("1 < 2 <u>not a tag</u> <color=nocolour>", "1 < 2 <u>not a tag</u> <color=nocolour>|-|--")]
    [InlineData("unclosed <b>bold", "unclosed |-|-- ; bold|-|b-")]
    public void Rich_text_parses_colours_bold_and_italic_and_keeps_unknown_tags_as_text(string text, string expected)
    {
        var runs = RichText.Parse(text).Select(r =>
        {
            var c = r.Color is { } col ? $"{col.ToColor32().R:x2}{col.ToColor32().G:x2}{col.ToColor32().B:x2}{col.ToColor32().A:x2}" : "-";
            return $"{r.Text}|{c}|{(r.Bold ? "b" : "-")}{(r.Italic ? "i" : "-")}";
        });
        Assert.Equal(expected, string.Join(" ; ", runs));
    }

    [Fact]
    public void Plain_text_drops_the_tags()
    {
        var host = new TestHost();
        Label label = null!;
        host.Load(_ => label = Ui.Label(Ui.Canvas().SceneObject, "L", "<b>Gold</b>: <color=#E8B64C>12</color> <x>"));
        // The unknown tag stays in the text. No frame is stepped between changing RichText and
        // reading again, so PlainText has to follow the switch at once.
        Assert.Equal("Gold: 12 <x>", label.PlainText);
        label.RichText = false;
        Assert.Equal("<b>Gold</b>: <color=#E8B64C>12</color> <x>", label.PlainText);
    }

    /// <summary>
    /// The setup runs last inside the load, before the first step, so the first layout already uses
    /// it. The host is returned too, for tests that step again or look at what was drawn.
    /// </summary>
    private static (TestHost, Label) LabelIn(Vector2 size, string text, Action<Label>? setup = null)
    {
        var host = new TestHost();
        Label label = null!;
        host.Load(_ =>
        {
            label = Ui.Label(Ui.Canvas().SceneObject, "L", text, 40);
            label.Rect().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, size);
            setup?.Invoke(label);
        });
        host.Step();
        return (host, label);
    }

    [Fact]
    public void Word_wrap_breaks_between_words_and_splits_only_a_word_wider_than_the_line()
    {
        // Headless metrics: lower-case letters 0.56 em, space 0.32 em; at 40 a five-letter word is 112 wide.
        var (_, label) = LabelIn(new Vector2(230, 400), "hoist sails <b>hoist</b> anchor");
        // Lines holds the text without its tags, and the space at which a line breaks belongs to
        // neither line.
        Assert.Equal(new[] { "hoist sails", "hoist", "anchor" }, label.Lines);

        var (_, narrow) = LabelIn(new Vector2(100, 400), "abcdefghij");
        // At 22.4 a letter, four take 89.6 of the 100 and a fifth would make 112, so ten letters
        // split 4, 4 and 2.
        Assert.Equal(new[] { "abcd", "efgh", "ij" }, narrow.Lines);

        var (_, noWrap) = LabelIn(new Vector2(100, 400), "hoist sails", l => l.WordWrap = false);
        Assert.Equal(new[] { "hoist sails" }, noWrap.Lines);
    }

    [Fact]
    public void Chinese_text_wraps_between_characters_keeping_punctuation_and_brackets_with_their_neighbours()
    {
        // Headless metrics give every character 0.56 em: at 40, four characters (89.6) fit in 100, five do not.
        var (_, plain) = LabelIn(new Vector2(100, 400), "从广场走到海边");
        Assert.Equal(new[] { "从广场走", "到海边" }, plain.Lines);

        // The full stop may not start a line: it goes down with the character before it.
        var (_, stop) = LabelIn(new Vector2(100, 400), "从广场走。到海边");
        // Moving 走 down leaves three characters on the first line; the second then fills to four,
        // which pushes 边 on to a third.
        Assert.Equal(new[] { "从广场", "走。到海", "边" }, stop.Lines);

        // An opening bracket may not end one.
        var (_, bracket) = LabelIn(new Vector2(100, 400), "从广场「走到」");
        Assert.Equal(new[] { "从广场", "「走到」" }, bracket.Lines);

        // Latin words and Chinese characters mix, and such a sentence keeps its size in an auto-sized label.
        var (_, mixed) = LabelIn(new Vector2(200, 400), "Hook 从广场走到海边", l => { l.AutoSize = true; l.MinSize = 20; l.MaxSize = 40; });
        Assert.Equal(40, mixed.ResolvedFontSize);
        Assert.Equal(new[] { "Hook 从广场走", "到海边" }, mixed.Lines);
    }

    [Fact]
    public void A_word_split_for_want_of_room_keeps_surrogate_pairs_and_marks_whole()
    {
        var (_, emoji) = LabelIn(new Vector2(100, 400), "\U0001F99C\U0001F99C\U0001F99C");
        Assert.All(emoji.Lines, line => Assert.False(char.IsHighSurrogate(line[^1]), $"line \"{line}\" ends inside a pair"));
        // Joining the lines must give the whole text back, so the check above cannot pass because
        // half a pair was dropped.
        Assert.Equal("\U0001F99C\U0001F99C\U0001F99C", string.Concat(emoji.Lines));

        var (_, marks) = LabelIn(new Vector2(100, 400), "abcd\u0301efgh");
        // The accent follows d, the fourth letter, just where a line of 100 is full; a split at
        // that point would leave it at the head of the next line.
        Assert.All(marks.Lines.Skip(1), line => Assert.NotEqual('\u0301', line[0]));
    }

    [Fact]
    public void Turning_bold_on_after_the_first_draw_lays_the_text_out_again()
    {
        // "hoist sails" is 203 wide at 40 and 215 in bold (headless bold is 6% wider).
        var (host, label) = LabelIn(new Vector2(210, 400), "hoist sails");
        Assert.Equal(new[] { "hoist sails" }, label.Lines);
        // Text, size and box stay as they were, so the change of weight alone must make the kept
        // layout out of date.
        label.Bold = true;
        host.Step();
        Assert.Equal(new[] { "hoist", "sails" }, label.Lines);
    }

    [Fact]
    public void Auto_size_picks_the_largest_size_that_fits_within_its_bounds()
    {
        var (_, fits) = LabelIn(new Vector2(400, 60), "hoist", l => { l.AutoSize = true; l.MinSize = 28; l.MaxSize = 72; });
        // Height bounds it: 60 / 1.2 = 50.
        Assert.Equal(50, fits.ResolvedFontSize);

        // At the minimum of 28 a line is 33.6 high, so 50 holds one line, and the text needs more
        // than one at this width. The size stops at the minimum even though the text does not fit.
        var (_, tooLong) = LabelIn(new Vector2(200, 50), "hoist the main sail now", l => { l.AutoSize = true; l.MinSize = 28; l.MaxSize = 72; });
        Assert.Equal(28, tooLong.ResolvedFontSize);
    }

    [Fact]
    public void Truncate_and_ellipsis_keep_only_the_lines_that_fit()
    {
        // A line is 40 x 1.2 = 48 high: two lines take 96 of the 100, and a third would need 144.
        var (_, trunc) = LabelIn(new Vector2(230, 100), "hoist sails <b>hoist</b> anchor", l => l.Overflow = TextOverflow.Truncate);
        Assert.Equal(new[] { "hoist sails", "hoist" }, trunc.Lines);

        var (host, ell) = LabelIn(new Vector2(230, 100), "hoist sails <b>hoist</b> anchor", l => l.Overflow = TextOverflow.Ellipsis);
        var lines = ell.Lines.ToArray();
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("…", lines[1]);
        // The renderer must have drawn the shortened line, not only the label reported it.
        Assert.Contains(lines[1], host.TextsDrawn);

        var (_, one) = LabelIn(new Vector2(150, 60), "a very long single line", l => { l.WordWrap = false; l.Overflow = TextOverflow.Ellipsis; });
        Assert.Single(one.Lines);
        Assert.EndsWith("…", one.Lines.Single());
        // Measured afresh, because the dots have to fit within the 150 along with the words.
        Assert.True(new HeadlessRenderer().MeasureText(one.Lines.Single(), FontFace.Sans, 40).X <= 150);

        // Five UTF-16 units fit before the dots: the cut falls before the third emoji, not inside it.
        var (_, emoji) = LabelIn(new Vector2(150, 60), "😀😀😀😀😀😀😀😀", l => { l.WordWrap = false; l.Overflow = TextOverflow.Ellipsis; });
        Assert.Equal("😀😀…", emoji.Lines.Single());
    }
}
