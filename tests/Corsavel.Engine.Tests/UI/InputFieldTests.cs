using System.Numerics;
using Corsavel.Engine.Input;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Testing;
using Corsavel.Engine.UI;

namespace Corsavel.Engine.Tests.UI;

public class InputFieldTests
{
    private sealed class Form
    {
        /// <summary>
        /// These are filled in by NewForm and the scene it loads, so a Form is usable only once
        /// NewForm has returned it.
        /// </summary>
        public TestHost Host = null!;
        public InputField Field = null!;
        public InputField Other = null!;
        public MemoryClipboard Clipboard = new();
        /// <summary>
        /// Events are stored in the order they fire, prefixed with their kind, so one comparison
        /// checks order, count and text. Tests clear it after typing to drop the "changed" entries.
        /// </summary>
        public List<string> Log = new();
    }

    private static Form NewForm(ContentType type = ContentType.Standard, int limit = 0)
    {
        var f = new Form();
        // The test's own clipboard is registered as a service, so tests can read and set it
        // directly without touching the system's.
        f.Host = new TestHost(services: s => s.Add<IClipboard>(f.Clipboard));
        f.Host.Load(_ =>
        {
            var c = Ui.Canvas().SceneObject;
            var box = Ui.Element(c, "Box");
            Ui.VerticalGroup(box, padding: new Padding(48));
            f.Field = Ui.InputField(box.SceneObject, "Field", "Name", type);
            f.Field.CharacterLimit = limit;
            f.Other = Ui.InputField(box.SceneObject, "Other", "Other");
            f.Field.OnValueChanged.AddListener(t => f.Log.Add("changed:" + t));
            f.Field.OnEndEdit.AddListener(t => f.Log.Add("end:" + t));
            f.Field.OnSubmit.AddListener(t => f.Log.Add("submit:" + t));
        });
        return f;
    }

    [Fact]
    public void Typing_edits_at_the_caret_and_enter_ends_the_edit_and_submits()
    {
        var f = NewForm();
        f.Host.Type("Canvas/Box/Field", "Blackbeard");
        Assert.True(f.Field.IsFocused);
        Assert.Equal("Blackbeard", f.Host.Text("Canvas/Box/Field"));
        // Two steps left put the caret at 8, between the "a" and the "r" of "Blackbeard".
        // Backspace removes that "a" and the X goes in its place.
        f.Host.PressKey(Key.Left);
        f.Host.PressKey(Key.Left);
        f.Host.PressKey(Key.Backspace);
        f.Host.Input.AddTypedText("X");
        f.Host.Step();
        Assert.Equal("BlackbeXrd", f.Field.Text);
        f.Host.PressKey(Key.Home);
        f.Host.PressKey(Key.Delete);
        Assert.Equal("lackbeXrd", f.Field.Text);
        f.Log.Clear();
        f.Host.PressKey(Key.Enter);
        // The end of the edit is reported before the submit, and both carry the final text.
        Assert.Equal(new[] { "end:lackbeXrd", "submit:lackbeXrd" }, f.Log);
        Assert.False(f.Field.IsFocused);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_short_delay()
    {
        var f = NewForm();
        f.Host.Type("Canvas/Box/Field", "abcdefghijklmnopqrstuvwxyz");
        // SetKey holds the key down across frames, unlike PressKey, which presses and lets go.
        f.Host.Input.SetKey(Key.Backspace, true);
        f.Host.StepSeconds(0.3);
        Assert.Equal(25, f.Field.Text.Length); // one press, no repeat yet
        f.Host.StepSeconds(0.5);
        f.Host.Input.SetKey(Key.Backspace, false);
        f.Host.Step(3);
        // A range is checked and not an exact count: between 3 and 15 repeats may follow the first
        // deletion.
        Assert.InRange(f.Field.Text.Length, 10, 22);
    }

    [Fact]
    public void Several_presses_and_text_within_one_frame_all_apply_in_their_order()
    {
        // Fast typing (a tool, or a quick typist at a slow frame rate) puts many strokes into one frame.
        var f = NewForm();
        f.Host.Type("Canvas/Box/Field", "anne@example.comXXXXX");
        // The taps are queued before a single Step, so five presses of one key within a frame must
        // count as five and not as one change of state.
        for (var i = 0; i < 5; i++) f.Host.Input.TapKey(Key.Backspace);
        f.Host.Step();
        Assert.Equal("anne@example.com", f.Field.Text);
        f.Host.Input.TapKey(Key.Backspace);
        f.Host.Input.AddTypedText("m");
        f.Host.Input.TapKey(Key.Left);
        f.Host.Input.TapKey(Key.Backspace);
        f.Host.Input.AddTypedText("x");
        f.Host.Step();
        Assert.Equal("anne@example.cxm", f.Field.Text);
    }

    [Fact]
    public void Focus_moving_away_ends_the_edit_once()
    {
        var f = NewForm();
        f.Host.Type("Canvas/Box/Field", "Anne");
        f.Log.Clear();
        f.Host.Tap("Canvas/Box/Other");
        // A second tap on the other field must not end the first field's edit again.
        f.Host.Tap("Canvas/Box/Other");
        Assert.Equal(new[] { "end:Anne" }, f.Log);
        // Focusing the field and leaving it once more is a new edit, so it reports its end even
        // though the text did not change.
        f.Host.Tap("Canvas/Box/Field");
        f.Host.TapAt(new Vector2(270, 900)); // empty space
        Assert.Equal(new[] { "end:Anne", "end:Anne" }, f.Log);
        Assert.Null(f.Host.Events.Focused);
    }

    [Fact]
    public void Shift_arrows_select_and_the_clipboard_copies_cuts_and_pastes()
    {
        var f = NewForm();
        f.Host.Type("Canvas/Box/Field", "Jolly Roger");
        // Typing leaves the caret at the end, so two steps left with Shift held select the last
        // two letters.
        f.Host.PressKey(Key.Left, Key.LeftShift);
        f.Host.PressKey(Key.Left, Key.LeftShift);
        Assert.Equal("er", f.Field.SelectedText);
        f.Host.PressKey(Key.C, Key.LeftControl);
        Assert.Equal("er", f.Clipboard.GetText());
        // Home without Shift drops the selection, so the paste goes in at the start and replaces
        // nothing.
        f.Host.PressKey(Key.Home);
        f.Host.PressKey(Key.V, Key.LeftControl);
        Assert.Equal("erJolly Roger", f.Field.Text);
        f.Host.PressKey(Key.A, Key.LeftControl);
        f.Host.PressKey(Key.X, Key.LeftControl);
        Assert.Equal(("", "erJolly Roger"), (f.Field.Text, f.Clipboard.GetText()));
        // Typing replaces a selection.
        f.Host.Input.AddTypedText("Ahoy");
        f.Host.Step();
        // Shift and Home extend the selection from the caret after "Ahoy" back to the start, so
        // the typed "Hey" replaces the whole text.
        f.Host.PressKey(Key.Home, Key.LeftShift);
        f.Host.Input.AddTypedText("Hey");
        f.Host.Step();
        Assert.Equal("Hey", f.Field.Text);
    }

    [Fact]
    public void Pointer_drag_selects_from_the_press_to_the_pointer()
    {
        var f = NewForm();
        f.Field.Text = "abcdefghij";
        var rect = f.Field.Rect().WorldRect;
        var canvas = f.Field.Rect().Canvas!;
        // Headless metrics: each lower-case letter 0.56 x 40 = 22.4 wide; text starts 28 in.
        var start = canvas.CanvasToScreen(new Vector2(rect.X + 28 + 22.4f * 2, rect.Center.Y));
        // The press falls on the boundary after "b" and the drag covers five letter widths, which
        // selects "c" to "g". DragAt takes screen pixels, hence the factor of the canvas scale.
        f.Host.DragAt(start, new Vector2(22.4f * 5 * canvas.Scale, 0));
        Assert.Equal("cdefg", f.Field.SelectedText);
    }

    [Fact]
    public void Password_masks_and_keeps_its_text_out_of_the_clipboard()
    {
        var f = NewForm(ContentType.Password);
        f.Clipboard.SetText("before");
        f.Host.Type("Canvas/Box/Field", "s3cret");
        Assert.Equal("••••••", f.Field.DisplayText);
        // The texts handed to the renderer are checked too, so the plain password may not appear
        // on screen even if DisplayText is right.
        Assert.DoesNotContain("s3cret", f.Host.TextsDrawn);
        Assert.Contains("••••••", f.Host.TextsDrawn);
        f.Host.PressKey(Key.A, Key.LeftControl);
        f.Host.PressKey(Key.C, Key.LeftControl);
        f.Host.PressKey(Key.X, Key.LeftControl);
        // Copy must leave the clipboard as it was, and cut must also leave the text in place;
        // otherwise the password would be lost with no copy of it.
        Assert.Equal(("s3cret", "before"), (f.Field.Text, f.Clipboard.GetText()));
    }

    [Theory]
    [InlineData(ContentType.IntegerNumber, 0, "-12a-3.4", "-1234")]
    [InlineData(ContentType.DecimalNumber, 0, "1.2.3x", "1.23")]
    [InlineData(ContentType.Digits, 0, "+1 (555) 01-99", "15550199")]
    [InlineData(ContentType.Email, 0, "anne bonny@sea.example", "annebonny@sea.example")]
    [InlineData(ContentType.Standard, 5, "Calico Jack", "Calic")]
    public void Content_type_and_character_limit_filter_what_is_typed_or_pasted(ContentType type, int limit, string typed, string expected)
    {
        var f = NewForm(type, limit);
        f.Host.Type("Canvas/Box/Field", typed);
        Assert.Equal(expected, f.Field.Text);
        f.Host.PressKey(Key.A, Key.LeftControl);
        f.Clipboard.SetText(typed);
        f.Host.PressKey(Key.V, Key.LeftControl);
        Assert.Equal(expected, f.Field.Text);
    }
    [Theory]
    [InlineData("Username", 200, "Username")]
    [InlineData("Tell the next crew what you thought (optional)", 200, "Tell the next crew…")]
    [InlineData("Supercalifragilistic", 100, "Supercali…")]
    [InlineData("Name", 5, "…")]
    // Three UTF-16 units would fit before the dots: the cut falls before the second emoji, not inside it,
    [InlineData("😀😀😀😀😀😀", 45, "😀…")]
    // and before the second letter, not between it and its accent.
    [InlineData("e\u0301e\u0301e\u0301e\u0301", 45, "e\u0301…")]
    public void A_placeholder_too_long_for_its_box_ends_in_dots_after_a_whole_word(string placeholder, float width, string shown)
    {
        // Every UTF-16 unit, the dots too, is 10 wide.
        var carets = Enumerable.Range(0, placeholder.Length + 1).Select(i => 10f * i).ToArray();
        var fitted = InputField.FitPlaceholder(placeholder, width, carets, 10);
        Assert.Equal(shown, fitted);
        Assert.True(10f * fitted.Length <= width || fitted == "…");
    }

    [Fact]
    public void An_empty_field_draws_its_placeholder_fitted_to_the_box()
    {
        var f = NewForm();
        // Six repeats make 216 characters, far more than one line of the field can show.
        f.Field.Placeholder = string.Concat(Enumerable.Repeat("Tell the next crew what you thought ", 6));
        f.Host.Step();
        var drawn = f.Host.TextsDrawn.Last(t => t.StartsWith("Tell the next crew", StringComparison.Ordinal));
        Assert.EndsWith("…", drawn);
        // The property keeps the full placeholder; the shortening applies to what is drawn.
        Assert.True(drawn.Length < f.Field.Placeholder.Length);
    }

    [Theory]
    [InlineData("🦜")]
    [InlineData("a\u0308")]
    public void A_placeholder_cut_in_a_narrow_box_keeps_every_emoji_and_accented_letter_whole(string letter)
    {
        var host = new TestHost();
        host.Load(_ =>
        {
            // 236 wide inside its padding: ten units of 22.4 fit, nine before the dots, and a letter here is two.
            var field = Ui.InputField(Ui.Canvas().SceneObject, "Field", string.Concat(Enumerable.Repeat(letter, 20)));
            field.Rect().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(292, 120));
        });
        host.Step();
        var drawn = host.TextsDrawn.Single(t => t.EndsWith('…'));
        Assert.Equal(string.Concat(Enumerable.Repeat(letter, 4)) + "…", drawn);
    }
}

/// <summary>The multi-line box: wrapping, Enter for a new line, Up and Down, scrolling and the wheel at its ends.</summary>
public class MultiLineInputFieldTests
{
    private static (TestHost Host, InputField Field, ScrollView Page, List<string> Log) NewBox(float height = 300)
    {
        var host = new TestHost(services: s => s.Add<IClipboard>(new MemoryClipboard()));
        InputField field = null!;
        ScrollView page = null!;
        var log = new List<string>();
        host.Load(_ =>
        {
            // The box sits on a page that scrolls, as a long form does.
            page = Ui.ScrollList(Ui.Canvas().SceneObject, "Page", spacing: 0);
            page.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(1080, 1000));
            // With the 400 above and the 1400 below, the content is taller than the 1000 of the
            // page, so the page has somewhere to scroll.
            Ui.Element(page.Content!.SceneObject, "Above").Sized(400);
            field = Ui.InputField(page.Content!.SceneObject, "Field", "What went wrong?");
            (field.GetComponent<LayoutElement>() ?? field.SceneObject.AddComponent<LayoutElement>()).PreferredHeight = height;
            field.Rect().SizeDelta = new Vector2(600, height);
            field.MultiLine = true;
            Ui.Element(page.Content!.SceneObject, "Below").Sized(1400);
            field.OnSubmit.AddListener(t => log.Add("submit:" + t));
        });
        // The layout group would otherwise set the child's width itself and undo the 600 given
        // above, on which the wrapping tests rely. The step that follows lays the page out again.
        page.Content!.SceneObject.GetComponent<VerticalLayoutGroup>()!.ControlChildWidth = false;
        host.Step();
        return (host, field, page, log);
    }

    /// <summary>
    /// Scene path to the field: the scroll view keeps its children under a Content object.
    /// </summary>
    private const string Path = "Canvas/Page/Content/Field";

    [Fact]
    public void Text_wraps_at_word_ends_enter_starts_a_line_and_ctrl_enter_submits()
    {
        var (host, field, _, log) = NewBox();
        // Every letter used is 22.4 wide at size 40 in the test font: five words fit the 544 of the box, six do not.
        host.Type(Path, "abcd efgh nopq rstu vxyz abce bcde");
        host.Step();
        // The 600 of the box less 28 at each side leaves 544. Six words have 24 letters, 537.6
        // wide, and the five spaces do not fit in the rest. The space at the wrap stays with the
        // first line, and the text itself gains no line break.
        Assert.Equal(["abcd efgh nopq rstu vxyz ", "abce bcde"], field.Lines);
        host.PressKey(Key.Enter);
        host.Input.AddTypedText("next");
        host.Step(2);
        Assert.Equal("abcd efgh nopq rstu vxyz abce bcde\nnext", field.Text);
        // Lines leaves out the break that Enter put into the text, and Enter alone has submitted
        // nothing.
        Assert.Equal(["abcd efgh nopq rstu vxyz ", "abce bcde", "next"], field.Lines);
        Assert.Empty(log);
        host.PressKey(Key.Enter, Key.LeftControl);
        Assert.Equal(["submit:abcd efgh nopq rstu vxyz abce bcde\nnext"], log);
    }

    // The box holds 24 letters of 22.4 (544); an emoji or a character outside the first plane is two of them.
    public static TheoryData<string, string[]> LabelBreaks => new()
    {
        // A word of emoji too long for the box is cut between emoji, not inside one.
        { "a" + string.Concat(Enumerable.Repeat("😀", 30)), ["a" + Repeat("😀", 11), Repeat("😀", 12), Repeat("😀", 7)] },
        // A combining mark at the cut goes to the next line with its letter.
        { new string('b', 23) + "e\u0301 zz", [new string('b', 23), "e\u0301 zz"] },
        // Chinese wraps between characters, filling the line after a word.
        { "ab " + Repeat("字", 30), ["ab " + Repeat("字", 21), Repeat("字", 9)] },
        // So do characters that take two UTF-16 units, which are never split.
        { "a" + Repeat("𠀋", 20), ["a" + Repeat("𠀋", 11), Repeat("𠀋", 9)] },
    };

    private static string Repeat(string s, int n) => string.Concat(Enumerable.Repeat(s, n));

    [Theory]
    [MemberData(nameof(LabelBreaks))]
    public void Text_wraps_where_a_label_would_never_inside_a_character(string text, string[] lines)
    {
        var (host, field, _, _) = NewBox();
        host.Type(Path, text);
        host.Step();
        Assert.Equal(lines, field.Lines);
    }

    [Fact]
    public void Up_and_down_keep_the_column_home_and_end_stay_on_the_line_and_a_paste_keeps_its_line_breaks()
    {
        var (host, field, _, _) = NewBox();
        host.Type(Path, "abcd efgh nopq rstu vxyz abce bcde");
        host.Step();
        host.PressKey(Key.Up);
        // The first line holds 25 characters with its trailing space, so the end of the text is 25
        // + 9 = 34, which is column 9 of the second line.
        Assert.Equal(9, field.CaretPosition);       // column 9 of the first line
        host.PressKey(Key.Down);
        Assert.Equal(34, field.CaretPosition);
        host.PressKey(Key.Home);
        Assert.Equal(25, field.CaretPosition);      // the start of the wrapped line, not of the text
        host.PressKey(Key.Up);
        // Up from position 25 goes to 0, and End stops at 24, before the space where the line
        // wraps.
        host.PressKey(Key.End, Key.LeftShift);
        Assert.Equal("abcd efgh nopq rstu vxyz", field.SelectedText); // a wrapped line ends before its wrap
        // Column 24 is beyond the nine characters of the second line, so the caret stops at its
        // end, and the next Down keeps it there.
        host.PressKey(Key.Down);
        host.PressKey(Key.Down);                    // past the last line: the end of the text
        Assert.Equal(34, field.CaretPosition);
        // The Windows line ending is pasted as a single newline, at the caret that the two Down
        // presses left at the end.
        host.Events.Clipboard.SetText("one\r\ntwo");
        host.PressKey(Key.V, Key.LeftControl);
        Assert.EndsWith("bcdeone\ntwo", field.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_long_text_scrolls_with_the_caret_and_the_wheel_then_hands_the_wheel_to_the_page_at_its_ends()
    {
        var (host, field, page, _) = NewBox(height: 200); // 160 of text: three lines of 48 show
        host.Type(Path, "first\nb\nc\nd\ne\nlast");
        host.Step();
        // After typing, the caret is on the sixth line, so the box must have scrolled: "last" is
        // drawn and "first" is not.
        host.Step();
        Assert.Contains("last", host.TextsDrawn);
        Assert.DoesNotContain("first", host.TextsDrawn);

        // A positive amount scrolls up. Five steps are more than this short text needs, and the
        // surplus must not move the page.
        host.Scroll(Path, 5);                       // up to the top of the box; the page stays
        host.Step();
        Assert.Equal(0, page.ScrollPosition.Y);
        host.Step();
        Assert.Contains("first", host.TextsDrawn);
        Assert.DoesNotContain("last", host.TextsDrawn);

        host.Scroll(Path, -1);                      // the box scrolls down again before the page moves
        Assert.Equal(0, page.ScrollPosition.Y);
        // The step before has brought the box to its end, so this one has nothing left to scroll
        // there and goes to the page.
        host.Scroll(Path, -1);                      // at its end the page takes the wheel
        Assert.True(page.ScrollPosition.Y > 0, "the page scrolls once the box is at its end");
        Assert.Equal("first\nb\nc\nd\ne\nlast", field.Text);
    }
}
