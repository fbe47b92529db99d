/*
 * Checks how InputState turns raw reports of keys, text, wheel, pointer and touches into the state
 * a frame reads. The tests play the platform's part: they send reports, read the result, and call
 * BeginFrame to move on. BeginFrame clears what belongs to one frame, such as presses, releases,
 * strokes and motion, while held keys and live touches carry over. Reports must therefore arrive
 * after the BeginFrame of the frame that is to see them.
 */
using System.Numerics;
using Corsavel.Engine.Input;

namespace Corsavel.Engine.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void Presses_releases_text_and_wheel_last_exactly_one_frame_while_held_keys_stay()
    {
        var input = new InputState();
        input.SetKey(Key.A, true);
        input.SetKey(Key.A, true); // a repeat report is not a new press
        input.AddTypedText("a");
        input.AddTypedText("é");
        input.AddWheel(1.5f);
        input.AddWheel(-0.5f);
        // The tuples hold held, went down, went up, so one assertion fixes the three flags
        // together.
        Assert.Equal((true, true, false), (input.GetKey(Key.A), input.GetKeyDown(Key.A), input.GetKeyUp(Key.A)));
        // Several reports within a frame add up: the text is joined in order and the wheel sums to
        // 1.5 - 0.5 = 1.
        Assert.Equal(("aé", 1f), (input.TypedText, input.Wheel));

        input.BeginFrame();
        Assert.Equal((true, false, false), (input.GetKey(Key.A), input.GetKeyDown(Key.A), input.GetKeyUp(Key.A)));
        Assert.Equal(("", 0f), (input.TypedText, input.Wheel));

        input.SetKey(Key.A, false);
        Assert.Equal((false, false, true), (input.GetKey(Key.A), input.GetKeyDown(Key.A), input.GetKeyUp(Key.A)));
        input.BeginFrame();
        Assert.False(input.GetKeyUp(Key.A));

        // A tap is a press and release in one frame, so both edges show although the key never
        // reads as held.
        input.TapKey(Key.Escape);
        Assert.True(input.GetKeyDown(Key.Escape) && input.GetKeyUp(Key.Escape) && !input.GetKey(Key.Escape));
        // Either side of a modifier counts, so the right key alone sets Shift.
        input.SetKey(Key.RightShift, true);
        Assert.True(input.Shift);
        Assert.False(input.Control);
    }

    [Fact]
    public void Every_press_of_a_frame_is_a_stroke_in_order_with_the_text_between()
    {
        var input = new InputState();
        input.PressKey(Key.Backspace);
        input.AddTypedText("a");
        // PressKey records a stroke even for a key already down, whereas SetKey does so only when
        // the key was up. That lets an editor replay delete, type, delete in the order it
        // happened.
        input.PressKey(Key.Backspace); // pressed again within the frame: a second stroke, still one "down"
        input.SetKey(Key.Backspace, true); // held: no new stroke
        Assert.Equal(new[] { new KeyStroke(Key.Backspace), KeyStroke.Typed("a"), new KeyStroke(Key.Backspace) }, input.Strokes);
        Assert.True(input.GetKeyDown(Key.Backspace) && input.GetKey(Key.Backspace));
        input.BeginFrame();
        Assert.Empty(input.Strokes);
        // No release was reported, so clearing the strokes must not let go of the key.
        Assert.True(input.GetKey(Key.Backspace));
    }

    [Fact]
    public void The_mouse_button_is_touch_zero_through_began_moved_stationary_and_ended()
    {
        var input = new InputState();
        input.SetPointer(new Vector2(100, 200));
        Assert.Equal(Vector2.Zero, input.PointerDelta); // the first report is no motion
        Assert.Empty(input.Touches);

        input.SetPointerButton(true);
        input.SetPointer(new Vector2(104, 200)); // moved in the frame it went down: still "began"
        Assert.True(input.PointerPressed && input.PointerDown);
        var t = Assert.Single(input.Touches);
        Assert.Equal((0, TouchPhase.Began, new Vector2(104, 200)), (t.FingerId, t.Phase, t.Position));

        // The touch outlives the frame, but its phase drops from Began to Stationary until a new
        // report moves it.
        input.BeginFrame();
        Assert.False(input.PointerPressed);
        Assert.Equal(TouchPhase.Stationary, input.Touches[0].Phase);
        input.SetPointer(new Vector2(110, 190));
        input.SetPointer(new Vector2(120, 180));
        // Motion is measured from where the frame began, (104, 200), to the latest report, (120,
        // 180), and not from the report in between.
        Assert.Equal(new Vector2(16, -20), input.PointerDelta);
        Assert.Equal((TouchPhase.Moved, new Vector2(16, -20)), (input.Touches[0].Phase, input.Touches[0].DeltaPosition));

        input.BeginFrame();
        input.SetPointer(new Vector2(120, 180)); // the same place: stationary
        Assert.Equal(TouchPhase.Stationary, input.Touches[0].Phase);
        input.SetPointerButton(false);
        Assert.True(input.PointerReleased);
        // An ended touch stays listed for the rest of its frame so that readers can see the end;
        // the next BeginFrame removes it.
        Assert.Equal(TouchPhase.Ended, input.Touches[0].Phase);

        input.BeginFrame();
        Assert.Empty(input.Touches);
        Assert.False(input.PointerReleased);

        // Down and up within one frame: both flags, and the touch reports its end.
        input.SetPointerButton(true);
        input.SetPointerButton(false);
        // The button is up again by now, so code that looks only at PointerDown would miss this
        // click.
        Assert.True(input.PointerPressed && input.PointerReleased && !input.PointerDown);
        Assert.Equal(TouchPhase.Ended, Assert.Single(input.Touches).Phase);
    }

    [Fact]
    public void Other_fingers_are_tracked_beside_the_mouse()
    {
        var input = new InputState();
        input.SetTouch(1, new Vector2(10, 10), TouchPhase.Moved); // no touch to move: ignored
        Assert.Empty(input.Touches);
        input.SetTouch(1, new Vector2(10, 10), TouchPhase.Began);
        input.SetTouch(2, new Vector2(50, 50), TouchPhase.Began);
        input.BeginFrame();
        input.SetTouch(2, new Vector2(60, 40), TouchPhase.Moved);
        // Touches keep the order in which they began. Finger 1 sent no report this frame and so
        // reads as Stationary.
        Assert.Equal(new[] { (1, TouchPhase.Stationary), (2, TouchPhase.Moved) }, input.Touches.Select(t => (t.FingerId, t.Phase)));
        Assert.Equal(new Vector2(10, -10), input.Touches[1].DeltaPosition);
        // A cancelled touch leaves the list at the next BeginFrame, just like an ended one, and
        // finger 2 moves up to the first place.
        input.SetTouch(1, new Vector2(10, 10), TouchPhase.Canceled);
        input.BeginFrame();
        Assert.Equal(2, Assert.Single(input.Touches).FingerId);
    }
}
