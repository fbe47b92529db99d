/*
 * Exercises the UI layer from input to widget state: hit testing, masks, button states, toggle
 * groups, sliders, keyboard focus, back handling and message boxes. Each test makes a TestHost,
 * builds its widgets in the callback given to Load, then simulates taps, drags or keys and checks
 * widget state or what the handlers recorded. Widgets needed later are captured in locals, which
 * start as null! and are usable once Load has returned. Scene paths such as Canvas/List/first are
 * made of the names given to the Ui calls, so the two must change together.
 */
using System.Numerics;
using Corsavel.Engine.Input;
using Corsavel.Engine.Testing;
using Corsavel.Engine.UI;

namespace Corsavel.Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void A_tap_reaches_the_top_most_widget_and_hidden_or_see_through_things_do_not_block()
    {
        var host = new TestHost();
        var clicks = new List<string>();
        Image cover = null!, ghost = null!;
        CanvasGroup fade = null!;
        host.Load(_ =>
        {
            var canvas = Ui.Canvas();
            var list = Ui.Element(canvas.SceneObject, "List");
            Ui.VerticalGroup(list, spacing: 20, padding: new Padding(48));
            Ui.Button(list.SceneObject, "first", "First", () => clicks.Add("first"));
            Ui.Button(list.SceneObject, "second", "Second", () => clicks.Add("second"));
            cover = Ui.Image(canvas.SceneObject, "Cover", Color.Black.WithAlpha(0.5f));
            // The band starts where the second button does: 48 padding, 120 for the first button
            // and 20 spacing give 188. It leaves First free, and although half transparent it
            // still catches taps.
            cover.Rect().TopBand(48 + 120 + 20, 140);
            ghost = Ui.Image(canvas.SceneObject, "Ghost", Color.Clear);
            // Ghost is the last child and lies over the whole canvas, so as a raycast target it
            // would swallow the first tap below.
            ghost.RaycastTarget = false;
            fade = ghost.AddComponent<CanvasGroup>();
        });
        host.Tap("Canvas/List/first");
        Assert.Equal(new[] { "first" }, clicks);
        // Tap throws when another widget would get the click, so a covered button shows up as an
        // exception and not merely as a missing entry in clicks.
        Assert.Throws<InvalidOperationException>(() => host.Tap("Canvas/List/second"));
        var secondAt = host.ScreenCenter("Canvas/List/second");
        Assert.Equal(cover.SceneObject, host.Events.Raycast(secondAt));
        Assert.True(host.Events.IsPointerOverWidget(secondAt));
        Assert.False(host.Events.IsPointerOverWidget(new Vector2(270, 900)));

        cover.SceneObject.SetActive(false);
        host.Tap("Canvas/List/second");
        Assert.Equal(new[] { "first", "second" }, clicks);

        // A full-screen raycast target blocks everything below; a canvas group can let the pointer through.
        ghost.RaycastTarget = true;
        Assert.Equal(ghost.SceneObject, host.Events.Raycast(secondAt));
        // The image's own flag stays true here, so the changed result comes from the group on the
        // same object.
        fade.BlocksRaycasts = false;
        Assert.NotEqual(ghost.SceneObject, host.Events.Raycast(secondAt));
    }

    [Fact]
    public void A_higher_sort_order_canvas_is_hit_first_and_a_mask_clips_hits()
    {
        var host = new TestHost();
        Image low = null!, high = null!, inside = null!;
        host.Load(_ =>
        {
            var top = Ui.Canvas("Top", sortOrder: 5);
            high = Ui.Image(top.SceneObject, "High", Color.White);
            high.Rect().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 200));
            var bottom = Ui.Canvas("Bottom");
            low = Ui.Image(bottom.SceneObject, "Low", Color.White);
            // Clip covers 500 to 600 on both axes. Inside starts at its corner and is 300 wide, so
            // it spans 500 to 800 but can be hit up to 600.
            var clip = Ui.Element(bottom.SceneObject, "Clip").Place(Vector2.Zero, Vector2.Zero, new Vector2(500, 500), new Vector2(100, 100));
            clip.AddComponent<RectMask>();
            inside = Ui.Image(clip.SceneObject, "Inside", Color.White);
            inside.Rect().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 100)); // sticks out to the right
        });
        // Points on both canvases are converted through Top's canvas, so the test relies on the
        // two sharing one mapping to the screen.
        var canvas = high.Rect().Canvas!;
        Assert.Equal(high.SceneObject, host.Events.Raycast(canvas.CanvasToScreen(new Vector2(100, 100))));
        Assert.Equal(low.SceneObject, host.Events.Raycast(canvas.CanvasToScreen(new Vector2(300, 100))));
        Assert.Equal(inside.SceneObject, host.Events.Raycast(canvas.CanvasToScreen(new Vector2(550, 550))));
        // x = 700 lies in Inside's own rectangle but past the mask's edge at 600, so the hit falls
        // through to Low.
        Assert.Equal(low.SceneObject, host.Events.Raycast(canvas.CanvasToScreen(new Vector2(700, 550))));
    }

    [Fact]
    public void Pressed_button_darkens_and_moves_down_a_disabled_one_is_faded_and_does_nothing()
    {
        var host = new TestHost();
        var clicks = 0;
        var sounds = 0;
        Button b = null!;
        host.Load(_ => b = Ui.Button(Ui.Canvas().SceneObject, "B", "Go", () => clicks++));
        host.Events.ClickSound = _ => sounds++;
        {
            var rt = b.Rect();
            // The resting position is read before the press, because the pressed offset shows in
            // WorldRect. Y grows downwards, so 4 lower reads as y + 4.
            var y = rt.WorldRect.Y;
            host.Input.SetPointer(host.ScreenCenter("Canvas/B"));
            host.Input.SetPointerButton(true);
            host.Step();
            Assert.True(b.IsPressed);
            Assert.Equal(y + 4, rt.WorldRect.Y);
            Assert.True(b.TargetGraphic!.StateTint.R < 0.9f);
            host.Input.SetPointerButton(false);
            host.Step();
            Assert.Equal((1, 1), (clicks, sounds));
            Assert.Equal(y, rt.WorldRect.Y);

            // Press, slide off and release elsewhere: no click.
            host.DragAt(host.ScreenCenter("Canvas/B"), new Vector2(0, 300));
            Assert.Equal(1, clicks);

            b.Interactable = false;
            host.Step();
            Assert.False(host.IsInteractable("Canvas/B"));
            Assert.Equal(0.4f, rt.StateOpacity);
            // Tapping a disabled button does not throw as tapping a covered one does; the
            // unchanged count is what proves that nothing ran.
            host.Tap("Canvas/B");
            Assert.Equal(1, clicks);
        }
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on_and_report_changes()
    {
        var host = new TestHost();
        Toggle a = null!, b = null!;
        var changes = new List<string>();
        host.Load(_ =>
        {
            var c = Ui.Canvas().SceneObject;
            var box = Ui.Element(c, "Box");
            Ui.VerticalGroup(box);
            var group = box.AddComponent<ToggleGroup>();
            a = Ui.Toggle(box.SceneObject, "A", "A", isOn: true);
            b = Ui.Toggle(box.SceneObject, "B", "B");
            // The toggles join the group before the listeners are attached, so changes holds what
            // the taps cause and nothing from the set-up.
            a.Group = group;
            b.Group = group;
            a.OnValueChanged.AddListener(v => changes.Add($"a={v}"));
            b.OnValueChanged.AddListener(v => changes.Add($"b={v}"));
        });
        host.Tap("Canvas/Box/B");
        Assert.Equal((false, true), (a.IsOn, b.IsOn));
        Assert.Equal(new[] { "a=False", "b=True" }, changes);
        host.Tap("Canvas/Box/B"); // the only one on stays on
        Assert.True(b.IsOn);
        b.Group!.AllowSwitchOff = true;
        host.Tap("Canvas/Box/B");
        Assert.False(b.IsOn);
    }

    [Fact]
    public void Slider_takes_its_value_from_a_click_or_drag_on_the_track_in_whole_numbers()
    {
        var host = new TestHost();
        Slider s = null!;
        var values = new List<float>();
        host.Load(_ =>
        {
            s = Ui.Slider(Ui.Canvas().SceneObject, "S", 0, 10, 5, wholeNumbers: true);
            // A 500 track in a width of 572 leaves 36 at both ends, so a fraction f of the track
            // lies at x = 100 + 36 + 500f. The middle of the height, 100 to 196, is y = 148.
            s.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(572, 96)); // track 500 long
            s.OnValueChanged.AddListener(values.Add);
        });
        var canvas = s.Rect().Canvas!;
        // 0.83 of the range 0 to 10 is 8.3, which whole-number mode rounds to 8.
        host.TapAt(canvas.CanvasToScreen(new Vector2(100 + 36 + 500 * 0.83f, 148)));
        Assert.Equal(8, s.Value);
        // The drag starts halfway along the track and ends 250 units beyond its left end, so the
        // value has to stop at 0. The offset is a screen distance, hence the canvas scale.
        host.DragAt(canvas.CanvasToScreen(new Vector2(100 + 36 + 250, 148)), new Vector2(-500, 0) * canvas.Scale);
        Assert.Equal(0, s.Value);
        Assert.Equal(0, values[^1]);
        Assert.All(values, v => Assert.Equal(MathF.Round(v), v));
        s.Value = 42;
        Assert.Equal(10, s.Value);
    }

    [Fact]
    public void Tab_cycles_focus_enter_presses_and_escape_goes_to_the_top_most_back_handler()
    {
        var host = new TestHost();
        var log = new List<string>();
        SceneObject dialog = null!;
        host.Load(_ =>
        {
            var c = Ui.Canvas().SceneObject;
            var box = Ui.Element(c, "Box");
            Ui.VerticalGroup(box);
            Ui.Button(box.SceneObject, "One", "One", () => log.Add("one"));
            Ui.Button(box.SceneObject, "Off", "Off", () => log.Add("off")).Interactable = false;
            Ui.Button(box.SceneObject, "Two", "Two", () => log.Add("two"));
            c.AddComponent<BackHandler>().OnBack.AddListener(() => log.Add("back:screen"));
            dialog = Ui.Element(c, "Dialog").SceneObject;
            dialog.AddComponent<BackHandler>().OnBack.AddListener(() => log.Add("back:dialog"));
        });
        host.PressKey(Key.Tab);
        // The first Tab focuses One; this one passes over Off and lands on Two.
        host.PressKey(Key.Tab);
        Assert.Equal("Two", host.Events.Focused?.Name);
        host.PressKey(Key.Enter);
        host.PressKey(Key.Tab); // wraps round, skipping the disabled one
        host.PressKey(Key.Enter);
        host.PressKey(Key.Tab, Key.LeftShift);
        Assert.Equal("Two", host.Events.Focused?.Name);

        host.PressKey(Key.Escape);
        // The dialog's handler logs without closing anything, so the dialog is hidden by hand to
        // let the next Escape reach the screen's handler.
        dialog.SetActive(false);
        host.PressKey(Key.Escape);
        Assert.Equal(new[] { "two", "one", "back:dialog", "back:screen" }, log);
    }
}

public class ModalTests
{
    [Fact]
    public void A_message_box_blocks_the_screen_below_until_closed_by_its_button_or_escape()
    {
        var host = new TestHost();
        var log = new List<string>();
        SceneObject box = null!;
        host.Load(_ =>
        {
            var c = Ui.Canvas().SceneObject;
            Ui.Button(c, "Behind", "Behind", () => log.Add("behind"));
            c.AddComponent<BackHandler>().OnBack.AddListener(() => log.Add("screen back"));
            box = Ui.MessageBox(c, "Box", "Ahoy", "A message", "Aye", () => log.Add("ok"));
        });
        Assert.Throws<InvalidOperationException>(() => host.Tap("Canvas/Behind"));
        Assert.Equal("A message", host.Text("Canvas/Box/Card/Text"));
        host.Tap("Canvas/Box/Card/Ok");
        Assert.False(host.IsActive("Canvas/Box"));
        host.Tap("Canvas/Behind");

        box.SetActive(true);
        UiTween.FadeIn(box.GetComponent<RectTransform>()!, 0.2f);
        host.Step();
        // One step into a 0.2 second fade the opacity must lie between the ends; another 0.3
        // seconds outlast the fade, which has to finish at exactly 1.
        Assert.InRange(box.GetComponent<RectTransform>()!.Opacity, 0.01f, 0.99f);
        host.StepSeconds(0.3);
        Assert.Equal(1f, box.GetComponent<RectTransform>()!.Opacity);
        host.PressKey(Key.Escape);
        Assert.False(box.ActiveInHierarchy);
        host.PressKey(Key.Escape);
        // There is one "ok" although the box closed twice: the button ran the action, while Escape
        // hid the box without running it.
        Assert.Equal(new[] { "ok", "behind", "screen back" }, log);
    }

    [Fact]
    public void A_click_that_destroys_its_own_panel_leaves_the_event_system_working()
    {
        var host = new TestHost();
        var log = new List<string>();
        host.Load(_ =>
        {
            var c = Ui.Canvas().SceneObject;
            Ui.Button(c, "Other", "Other", () => log.Add("other")).Rect().TopBand(0, 120);
            var panel = Ui.Element(c, "Panel").Fill(0, 200, 0, 0).SceneObject;
            // The panel is destroyed at once, with the clicked button in it, while the click is
            // still being handled. The event system must cope with its current target vanishing
            // under it.
            Ui.Button(panel, "Close", "Close", () => { log.Add("close"); SceneObject.DestroyImmediate(panel); });
        });
        host.Tap("Canvas/Panel/Close");
        Assert.False(host.IsActive("Canvas/Panel"));
        host.Tap("Canvas/Other");
        Assert.Equal(new[] { "close", "other" }, log);
    }
}
