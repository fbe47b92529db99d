using System.Numerics;

namespace Corsavel.Engine.Input;

/// <summary>Keys the game reads. The backend maps its own key codes onto these.</summary>
public enum Key
{
    None, Escape, Enter, Tab, Backspace, Delete, Left, Right, Up, Down, Home, End, PageUp, PageDown, Space,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, Minus, Equal,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>One keyboard event of a frame, in the order it happened: a key press (or repeat), or typed text.</summary>
public readonly record struct KeyStroke(Key Key, string? Text = null)
{
    public static KeyStroke Typed(string text) => new(Key.None, text);
}

/// <summary>
/// One frame of input, in window pixels (origin top left). The host fills it before each frame and calls
/// <see cref="BeginFrame"/> after the frame ran, so pressed/released flags, typed text and the wheel hold for
/// exactly one frame. The mouse's left button also appears as touch 0 (began, moved or stationary, ended).
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private readonly List<Touch> _touches = new();
    private readonly System.Text.StringBuilder _typed = new();
    private readonly List<KeyStroke> _strokes = new();
    private Vector2 _lastPointer;
    private bool _pointerKnown;

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public bool SecondaryPressed { get; private set; }
    /// <summary>The secondary (right) mouse button is held.</summary>
    public bool SecondaryDown { get; private set; }
    public float Wheel { get; private set; }
    public string TypedText => _typed.ToString();
    /// <summary>
    /// Every key press, repeat and piece of typed text of this frame in order: several presses of one key
    /// within a frame (fast typing) each appear here, where <see cref="GetKeyDown"/> only says "at least one".
    /// </summary>
    public IReadOnlyList<KeyStroke> Strokes => _strokes;
    public IReadOnlyList<Touch> Touches => _touches;
    public bool QuitRequested { get; set; }

    public bool GetKey(Key k) => _down.Contains(k);
    public bool GetKeyDown(Key k) => _pressed.Contains(k);
    public bool GetKeyUp(Key k) => _released.Contains(k);
    public bool Shift => GetKey(Key.LeftShift) || GetKey(Key.RightShift);
    public bool Control => GetKey(Key.LeftControl) || GetKey(Key.RightControl);

    /// <summary>Starts a new frame: clears one-frame flags and keeps what is held.</summary>
    public void BeginFrame()
    {
        _pressed.Clear();
        _released.Clear();
        _typed.Clear();
        _strokes.Clear();
        PointerPressed = PointerReleased = SecondaryPressed = false;
        Wheel = 0;
        PointerDelta = Vector2.Zero;
        _touches.RemoveAll(t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (var i = 0; i < _touches.Count; i++) _touches[i] = _touches[i] with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
    }

    public void SetPointer(Vector2 position)
    {
        if (!_pointerKnown) { _lastPointer = position; _pointerKnown = true; } // no jump from (0, 0) at the first report
        PointerDelta += position - _lastPointer;
        _lastPointer = PointerPosition = position;
        if (PointerDown) UpdateTouch(0, position, TouchPhase.Moved);
    }

    public void SetPointerButton(bool down)
    {
        if (down == PointerDown) return;
        PointerDown = down;
        if (down) { PointerPressed = true; UpdateTouch(0, PointerPosition, TouchPhase.Began); }
        else { PointerReleased = true; UpdateTouch(0, PointerPosition, TouchPhase.Ended); }
    }

    public void PressSecondary() => SecondaryPressed = true;

    public void SetSecondaryButton(bool down)
    {
        if (down && !SecondaryDown) SecondaryPressed = true;
        SecondaryDown = down;
    }
    public void AddWheel(float delta) => Wheel += delta;
    public void AddTypedText(string text)
    {
        if (text.Length == 0) return;
        _typed.Append(text);
        _strokes.Add(KeyStroke.Typed(text));
    }

    public void SetKey(Key k, bool down)
    {
        if (down) { if (_down.Add(k)) { _pressed.Add(k); _strokes.Add(new KeyStroke(k)); } }
        else if (_down.Remove(k)) _released.Add(k);
    }

    /// <summary>A press of a key that may already be held: a second press within the frame, or a repeat.</summary>
    public void PressKey(Key k)
    {
        _down.Add(k);
        _pressed.Add(k);
        _strokes.Add(new KeyStroke(k));
    }

    /// <summary>A key that went down and up within one frame (a test's tap of a key).</summary>
    public void TapKey(Key k) { _pressed.Add(k); _released.Add(k); _strokes.Add(new KeyStroke(k)); }

    /// <summary>Touches other than the mouse (finger ids from 1).</summary>
    public void SetTouch(int fingerId, Vector2 position, TouchPhase phase) => UpdateTouch(fingerId, position, phase);

    private void UpdateTouch(int id, Vector2 pos, TouchPhase phase)
    {
        var i = 0;
        while (i < _touches.Count && _touches[i].FingerId != id) i++;
        if (i == _touches.Count)
        {
            if (phase is TouchPhase.Began) _touches.Add(new Touch(id, pos, Vector2.Zero, phase));
            return;
        }
        var old = _touches[i];
        if (old.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            // Lifted and put down again within one frame: the new touch replaces the old one.
            if (phase is TouchPhase.Began) _touches[i] = new Touch(id, pos, Vector2.Zero, phase);
            return;
        }
        if (phase is TouchPhase.Moved or TouchPhase.Stationary)
        {
            // A touch that began this frame stays "began" when it also moves; no motion is stationary.
            if (old.Phase is TouchPhase.Began) phase = TouchPhase.Began;
            else if (phase is TouchPhase.Moved && pos == old.Position && old.Phase is not TouchPhase.Moved) phase = TouchPhase.Stationary;
        }
        // A touch that began this frame and ended in it is reported as ended.
        _touches[i] = new Touch(id, pos, old.DeltaPosition + (pos - old.Position), phase);
    }
}
