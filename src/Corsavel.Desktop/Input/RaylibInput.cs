using System.Text;
using Corsavel.Engine.Input;
using Raylib_cs;

namespace Corsavel.Desktop.Input;

/// <summary>
/// Copies raylib's input into the engine's <see cref="InputState"/> once per frame: the mouse as pointer and
/// touch 0, the right button, the wheel, keys (also those pressed and released between two frames) and typed
/// text. Held Backspace, Delete and arrows repeat as fresh presses.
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
    private readonly StringBuilder _typed = new();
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
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.Y != 0) input.AddWheel(wheel.Y);

        // Keys pressed since the last frame count as held for this frame even when already released again
        // (a quick tap, or a shortcut typed faster than a frame); they are released in the next frame.
        _tapped.Clear();
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (Map((KeyboardKey)code) is var k and not Key.None) _tapped.Add(k);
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

        _typed.Clear();
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp >= 0x20 && cp != 0x7F && cp <= 0x10FFFF && !(cp >= 0xD800 && cp <= 0xDFFF)) _typed.Append(char.ConvertFromUtf32(cp));
        if (_typed.Length > 0) input.AddTypedText(_typed.ToString());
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
                input.TapKey(k);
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
