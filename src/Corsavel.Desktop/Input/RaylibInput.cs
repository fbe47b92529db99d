using Corsavel.Engine.Input;
using Raylib_cs;

namespace Corsavel.Desktop.Input;

/// <summary>
/// Copies raylib's input into the engine's <see cref="InputState"/> once per frame: the mouse as pointer and
/// touch 0, the right button, the wheel, keys (every press, also those pressed and released between two frames) and typed
/// text, in the order they came. Held Backspace, Delete and arrows repeat as fresh presses.
/// </summary>
public sealed class RaylibInput : IDisposable
{
    private static readonly (KeyboardKey Raylib, Key Engine)[] KeyMap = BuildKeyMap();
    private static readonly Dictionary<KeyboardKey, Key> ByRaylibKey = KeyMap.ToDictionary(k => k.Raylib, k => k.Engine);
    private static readonly (Key Engine, KeyboardKey[] Raylib)[] ByEngineKey =
        KeyMap.GroupBy(k => k.Engine).Select(g => (g.Key, g.Select(k => k.Raylib).ToArray())).ToArray();
    private static readonly Key[] Repeating = { Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down };

    /// <summary>Delay before a held key repeats, and the time between repeats, in seconds.</summary>
    public const double RepeatDelay = 0.45, RepeatInterval = 0.035;

    private readonly Dictionary<Key, double> _repeatDue = new();
    private readonly List<int> _codes = new(), _chars = new();
    private readonly List<KeyStroke> _strokes = new();
    private readonly HashSet<Key> _tapped = new();
    private readonly X11RawButtons? _raw = X11RawButtons.TryOpen();

    /// <summary>The engine key for a raylib key, or <see cref="Key.None"/>.</summary>
    public static Key Map(KeyboardKey key) => ByRaylibKey.TryGetValue(key, out var k) ? k : Key.None;

    /// <summary>Reads raylib's state for the frame about to run (after <see cref="InputState.BeginFrame"/>).</summary>
    public void Poll(InputState input, double now)
    {
        var position = Raylib.GetMousePosition();
        input.SetPointer(position);
        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var buttonDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        var released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (pressed) input.SetPointerButton(true);
        input.SetPointerButton(buttonDown);
        _raw?.Poll();
        if (_raw is not null)
        {
            // raylib missed a click whose press and release fell into one frame: the game gets both now.
            if (pressed || buttonDown || released) _raw.TakeClicks();
            else if (_raw.PendingClicks > 0)
            {
                _raw.TakeClicks();
                // Raw events come from the whole screen: only a click over this window counts.
                if (Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen())
                {
                    input.SetPointerButton(true);
                    input.SetPointerButton(false);
                }
            }
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Right)) input.PressSecondary();
        input.SetSecondaryButton(Raylib.IsMouseButtonDown(MouseButton.Right));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.Y != 0) input.AddWheel(wheel.Y);

        // Every key press and character raylib queued since the last frame, in order: several presses of one
        // key within a frame each count (fast typing), and a key pressed and released again between two frames
        // still counts as held for this frame (a quick tap, or a shortcut typed faster than a frame).
        _codes.Clear();
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed()) _codes.Add(code);
        _chars.Clear();
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed()) _chars.Add(cp);
        var modifierHeld = input.Control || input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt)
            || Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        _strokes.Clear();
        Interleave(_codes, _chars, modifierHeld, _strokes);
        _tapped.Clear();
        foreach (var stroke in _strokes)
        {
            if (stroke.Text is not null) { input.AddTypedText(stroke.Text); continue; }
            input.PressKey(stroke.Key);
            _tapped.Add(stroke.Key);
        }
        // A modifier released in the same frame as a key was pressed still modifies that key (Ctrl+C typed
        // quickly by a tool arrives as one burst of events).
        var keyTapped = false;
        foreach (var k in _tapped) keyTapped |= !IsModifier(k);
        foreach (var (k, raylibKeys) in ByEngineKey)
        {
            var down = _tapped.Contains(k);
            foreach (var rl in raylibKeys) down |= Raylib.IsKeyDown(rl);
            if (down) input.SetKey(k, true);
            else if (input.GetKey(k) && !(keyTapped && IsModifier(k))) input.SetKey(k, false);
        }

        Repeat(input, now);
    }

    /// <summary>
    /// Puts a frame's key presses and typed characters (raylib keeps them in two queues) back into one order:
    /// each press of a key that types goes before the character it typed, unless Ctrl or Alt is held. A character
    /// no press accounts for (a held key's repeats, a composed one) follows the presses, so none is lost.
    /// </summary>
    public static void Interleave(IReadOnlyList<int> keyCodes, IReadOnlyList<int> codePoints, bool modifierHeld, List<KeyStroke> into)
    {
        var next = 0;
        foreach (var code in keyCodes)
        {
            var key = Map((KeyboardKey)code);
            if (IsModifier(key) && key is not (Key.LeftShift or Key.RightShift)) modifierHeld = true;
            if (key != Key.None) into.Add(new KeyStroke(key));
            if (Types(code) && !modifierHeld)
                while (next < codePoints.Count && !TakeText(codePoints[next++], into)) { }
        }
        while (next < codePoints.Count) TakeText(codePoints[next++], into);
    }

    /// <summary>Keys that type a character: space, punctuation, digits and letters, and the keypad's.</summary>
    private static bool Types(int code) => code is >= 32 and <= 96 || code is >= (int)KeyboardKey.Kp0 and <= (int)KeyboardKey.KpAdd;

    /// <summary>Adds a typed code point (control characters and lone surrogates are dropped: false).</summary>
    private static bool TakeText(int cp, List<KeyStroke> into)
    {
        if (cp < 0x20 || cp == 0x7F || cp > 0x10FFFF || cp is >= 0xD800 and <= 0xDFFF) return false;
        into.Add(KeyStroke.Typed(char.ConvertFromUtf32(cp)));
        return true;
    }

    public void Dispose() => _raw?.Dispose();

    private static bool IsModifier(Key k) =>
        k is Key.LeftShift or Key.RightShift or Key.LeftControl or Key.RightControl or Key.LeftAlt or Key.RightAlt;

    private void Repeat(InputState input, double now)
    {
        foreach (var k in Repeating)
        {
            if (!input.GetKey(k)) { _repeatDue.Remove(k); continue; }
            if (input.GetKeyDown(k)) { _repeatDue[k] = now + RepeatDelay; continue; }
            if (_repeatDue.TryGetValue(k, out var due) && now >= due)
            {
                input.PressKey(k);
                _repeatDue[k] = Math.Max(due + RepeatInterval, now);
            }
        }
    }

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.KpSubtract, Key.Minus), (KeyboardKey.Equal, Key.Equal),
        };
        for (var i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        for (var i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++)
        {
            map.Add((KeyboardKey.Zero + i, Key.D0 + i));
            map.Add((KeyboardKey.Kp0 + i, Key.D0 + i));
        }
        return map.ToArray();
    }
}
