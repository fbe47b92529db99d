using System.Numerics;
using Corsavel.Engine.Input;
using Corsavel.Engine.Platform;

namespace Corsavel.Engine.UI;

/// <summary>What a pointer event carries: positions in canvas units of the canvas that was hit.</summary>
public sealed class PointerEventData
{
    internal bool PassRequested;

    /// <summary>Where the pointer is, in canvas units.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame, in canvas units.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the press began, in canvas units.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Where the pointer is, in window pixels.</summary>
    public Vector2 ScreenPosition { get; internal set; }
    /// <summary>The wheel's turn this frame (positive: away from the user).</summary>
    public float ScrollDelta { get; internal set; }
    /// <summary>The object the pointer is over (the raycast hit).</summary>
    public SceneObject? Target { get; internal set; }
    public Canvas? Canvas { get; internal set; }
    /// <summary>Whether the pointer moved past the drag threshold since the press.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>
    /// Called from an <see cref="IBeginDragHandler.OnBeginDrag"/>: this handler does not want the drag; the next
    /// drag handler above it takes it over (a row that slides sideways passes vertical drags to its list).
    /// </summary>
    public void PassDragToParent() => PassRequested = true;

    /// <summary>
    /// Called from an <see cref="IScrollHandler.OnScroll"/>: this handler cannot use the wheel's turn (it is at
    /// its end that way, or scrolls the other way); the next scroll handler above it gets the turn.
    /// </summary>
    public void PassScrollToParent() => PassRequested = true;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
/// <summary>Enter on the focused widget.</summary>
public interface ISubmitHandler { void HandleSubmit(); }

/// <summary>
/// Routes the pointer and keyboard to the widgets of every canvas: hit testing from the top-most widget down
/// (higher canvas sort orders first), pointer down/up/click/drag and wheel to the nearest handler above the
/// hit object, hover, keyboard focus (Tab, Shift+Tab, Enter) and Escape as the back key. One per runtime;
/// it runs each frame before the components' Update.
/// </summary>
public sealed class EventSystem
{
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<BackEntry> _back = new();
    private readonly PointerEventData _e = new();
    private readonly List<Selectable> _focusables = new();
    private SceneObject? _pressObject, _clickHandler, _dragHandler, _hover;
    private bool _pressed, _eligibleForClick;
    private long _lastFrame = -1;

    /// <summary>Canvas units the pointer must travel before a press becomes a drag.</summary>
    public float DragThreshold = 16f;

    /// <summary>
    /// Played on every tap of every button and toggle of this runtime; the game sets it to its click sound.
    /// Kept per runtime, so games (and tests) running side by side do not hear each other's taps.
    /// </summary>
    public Action<Selectable>? ClickSound;

    private EventSystem(Runtime runtime)
    {
        _runtime = runtime;
        runtime.PreUpdate += Process;
    }

    /// <summary>The event system of a runtime (made on first use).</summary>
    public static EventSystem For(Runtime runtime)
    {
        if (runtime.Services.Get<EventSystem>() is { } es) return es;
        es = new EventSystem(runtime);
        runtime.Services.Add(es);
        return es;
    }

    /// <summary>The event system of the current runtime.</summary>
    public static EventSystem Current => For(Runtime.Current);

    public IClipboard Clipboard
    {
        get
        {
            if (_runtime.Services.Get<IClipboard>() is { } c) return c;
            var m = new MemoryClipboard();
            _runtime.Services.Add<IClipboard>(m);
            return m;
        }
    }

    /// <summary>The widget that has keyboard focus.</summary>
    public Selectable? Focused { get; private set; }
    /// <summary>Whether focus arrived by keyboard (then a focus ring shows).</summary>
    public bool FocusByKeyboard { get; private set; }
    /// <summary>The object under the pointer at the last event pass.</summary>
    public SceneObject? Hovered => _hover;
    /// <summary>Whether the current press began over a widget (the press belongs to the UI until release).</summary>
    public bool PressBeganOverWidget { get; private set; }

    internal void AddCanvas(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    /// <summary>The top-most object with a raycast target under a window pixel, over all canvases.</summary>
    public SceneObject? Raycast(Vector2 windowPixels) => Raycast(windowPixels, out _, out _);

    private SceneObject? Raycast(Vector2 windowPixels, out Canvas? canvas, out Vector2 canvasPoint)
    {
        canvas = null;
        canvasPoint = default;
        SortCanvases();
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            var p = c.ScreenToCanvas(windowPixels);
            if (c.Raycast(p) is { } hit) { canvas = c; canvasPoint = p; return hit; }
        }
        if (_canvases.Count > 0) { canvas = _canvases[^1]; canvasPoint = canvas.ScreenToCanvas(windowPixels); }
        return null;
    }

    /// <summary>Whether the pointer (or a given window pixel) is over a widget that takes the pointer.</summary>
    public bool IsPointerOverWidget(Vector2? windowPixels = null) => Raycast(windowPixels ?? _runtime.Input.PointerPosition) is not null;

    private void SortCanvases()
    {
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    // ---- focus -----------------------------------------------------------------------------------

    public void SetFocus(Selectable? s, bool byKeyboard = false)
    {
        if (s is not null && (!s.IsActiveAndEnabled || !s.IsInteractable())) s = null;
        FocusByKeyboard = s is not null && byKeyboard;
        if (Focused == s) return;
        var old = Focused;
        Focused = s;
        old?.FocusChanged(false);
        s?.FocusChanged(true);
    }

    /// <summary>Moves focus to the next (or previous) focusable widget in hierarchy order.</summary>
    public void MoveFocus(bool backwards)
    {
        _focusables.Clear();
        SortCanvases();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled)
                foreach (var s in c.SceneObject.GetComponentsInChildren<Selectable>())
                    if (s.IsActiveAndEnabled && s.Focusable && s.IsInteractable()) _focusables.Add(s);
        if (_focusables.Count == 0) return;
        var i = Focused is null ? -1 : _focusables.IndexOf(Focused);
        var next = i < 0 ? (backwards ? _focusables.Count - 1 : 0) : (i + (backwards ? -1 : 1) + _focusables.Count) % _focusables.Count;
        SetFocus(_focusables[next], byKeyboard: true);
        _focusables.Clear();
    }

    // ---- back key --------------------------------------------------------------------------------

    private sealed class BackEntry(Func<bool> handler) : IDisposable
    {
        public readonly Func<bool> Handler = handler;
        public EventSystem? Owner;
        public void Dispose() { Owner?._back.Remove(this); Owner = null; }
    }

    /// <summary>
    /// Adds a handler for the back key (Escape). The most recently added handler is asked first; it returns
    /// true when it handled the key, false to let the next one try. Dispose the result to remove it.
    /// </summary>
    public IDisposable PushBackHandler(Func<bool> handler)
    {
        var e = new BackEntry(handler) { Owner = this };
        _back.Add(e);
        return e;
    }

    /// <summary>Runs the back key now: the top-most handler that accepts it; returns whether one did.</summary>
    public bool Back()
    {
        for (var i = _back.Count - 1; i >= 0; i--)
        {
            if (i >= _back.Count) continue;
            var h = _back[i];
            try { if (h.Handler()) return true; }
            catch (Exception ex) { Log.Error($"back handler failed: {ex}"); return true; }
        }
        return false;
    }

    // ---- the frame's pass ------------------------------------------------------------------------

    internal void Process()
    {
        if (_lastFrame == _runtime.Time.FrameCount) return;
        _lastFrame = _runtime.Time.FrameCount;
        if (_canvases.Count == 0) return;
        if (Focused is not null && (!Focused.IsActiveAndEnabled || !Focused.IsInteractable())) SetFocus(null);

        var input = _runtime.Input;
        var hit = Raycast(input.PointerPosition, out var canvas, out var point);
        _e.Canvas = canvas;
        _e.ScreenPosition = input.PointerPosition;
        _e.Position = point;
        _e.Delta = canvas is null ? Vector2.Zero : input.PointerDelta / canvas.Scale;
        _e.Target = hit;
        _e.ScrollDelta = 0;

        UpdateHover(hit);

        if (input.PointerPressed) PointerDown(hit);
        if (_pressed && (input.PointerDown || input.PointerReleased)) PointerMove();
        if (input.PointerReleased && _pressed) PointerUp(hit);

        if (input.Wheel != 0 && hit is not null)
        {
            _e.ScrollDelta = input.Wheel;
            for (var scroller = Find<IScrollHandler>(hit); scroller is not null; scroller = scroller.Parent is { } up ? Find<IScrollHandler>(up) : null)
            {
                _e.PassRequested = false;
                Send<IScrollHandler>(scroller, static (h, e) => h.OnScroll(e));
                if (!_e.PassRequested) break;
            }
        }

        Keyboard(input);
    }

    private void UpdateHover(SceneObject? hit)
    {
        if (hit == _hover) return;
        var oldEnter = _hover is null ? null : Find<IPointerExitHandler>(_hover);
        var newEnter = hit is null ? null : Find<IPointerEnterHandler>(hit);
        _hover = hit;
        if (oldEnter == newEnter) return;
        if (oldEnter is not null) Send<IPointerExitHandler>(oldEnter, static (h, e) => h.OnPointerExit(e));
        if (newEnter is not null) Send<IPointerEnterHandler>(newEnter, static (h, e) => h.OnPointerEnter(e));
    }

    private void PointerDown(SceneObject? hit)
    {
        _pressed = true;
        _eligibleForClick = true;
        _e.PressPosition = _e.Position;
        _e.Dragging = false;
        PressBeganOverWidget = hit is not null;
        _pressObject = hit is null ? null : Find<IPointerDownHandler>(hit);
        _clickHandler = hit is null ? null : Find<IPointerClickHandler>(hit);
        _dragHandler = hit is null ? null : Find<IDragHandler>(hit);
        var focus = hit?.GetComponentInParent<Selectable>();
        if (focus is not null && focus.IsInteractable() && focus.Focusable) { if (Focused != focus) SetFocus(focus); else FocusByKeyboard = false; }
        else if (hit is null || focus is null || Focused != focus) SetFocus(null);
        if (_pressObject is not null) Send<IPointerDownHandler>(_pressObject, static (h, e) => h.OnPointerDown(e));
    }

    private void PointerMove()
    {
        if (_dragHandler is null) return;
        if (!_e.Dragging)
        {
            if (Vector2.Distance(_e.Position, _e.PressPosition) < DragThreshold) return;
            _e.Dragging = true;
            _eligibleForClick = false;
            // The drag starts with the whole movement since the press.
            var frameDelta = _e.Delta;
            _e.Delta = _e.Position - _e.PressPosition;
            BeginDrag();
            _e.Delta = frameDelta;
            return;
        }
        if (_dragHandler is not null && _e.Delta != Vector2.Zero)
            Send<IDragHandler>(_dragHandler, static (h, e) => h.OnDrag(e));
    }

    private void BeginDrag()
    {
        while (_dragHandler is not null)
        {
            _e.PassRequested = false;
            Send<IBeginDragHandler>(_dragHandler, static (h, e) => h.OnBeginDrag(e));
            if (!_e.PassRequested) break;
            // Hand the drag to the next drag handler above.
            _dragHandler = _dragHandler.Parent is { } p ? Find<IDragHandler>(p) : null;
        }
        if (_dragHandler is not null) Send<IDragHandler>(_dragHandler, static (h, e) => h.OnDrag(e));
    }

    private void PointerUp(SceneObject? hit)
    {
        _pressed = false;
        if (_pressObject is not null && !_pressObject.IsDestroyed)
            Send<IPointerUpHandler>(_pressObject, static (h, e) => h.OnPointerUp(e));
        if (_eligibleForClick && _clickHandler is not null && hit is not null && Find<IPointerClickHandler>(hit) == _clickHandler && _clickHandler.ActiveInHierarchy)
            Send<IPointerClickHandler>(_clickHandler, static (h, e) => h.OnPointerClick(e));
        if (_e.Dragging && _dragHandler is not null && !_dragHandler.IsDestroyed)
            Send<IEndDragHandler>(_dragHandler, static (h, e) => h.OnEndDrag(e));
        _e.Dragging = false;
        _pressObject = _clickHandler = _dragHandler = null;
        PressBeganOverWidget = false;
    }

    private void Keyboard(InputState input)
    {
        if (input.GetKeyDown(Key.Tab)) MoveFocus(input.Shift);
        if (input.GetKeyDown(Key.Enter) && Focused is { } f && f.IsActiveAndEnabled && f.IsInteractable())
            Send<ISubmitHandler>(f.SceneObject, static (h, _) => h.HandleSubmit());
        if (input.GetKeyDown(Key.Escape)) Back();
    }

    private readonly List<Component> _targets = new();

    /// <summary>
    /// Calls every enabled handler of type T on an object. The handlers are taken first, so a handler may
    /// destroy or change the object; one that throws is logged and the pass goes on.
    /// </summary>
    private void Send<T>(SceneObject o, Action<T, PointerEventData> call) where T : class
    {
        var start = _targets.Count;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].Enabled && !comps[i].IsDestroyed) _targets.Add(comps[i]);
        try
        {
            for (var i = start; i < _targets.Count; i++)
            {
                var c = _targets[i];
                if (c.IsDestroyed) continue;
                try { call((c as T)!, _e); }
                catch (Exception ex) { Log.Error($"{typeof(T).Name} on {o.Path} failed: {ex}"); }
            }
        }
        finally { _targets.RemoveRange(start, _targets.Count - start); }
    }

    /// <summary>The nearest object from <paramref name="o"/> upwards with an enabled component of type T.</summary>
    private static SceneObject? Find<T>(SceneObject o) where T : class
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            var comps = p.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].Enabled && !comps[i].IsDestroyed) return p;
        }
        return null;
    }
}

/// <summary>Makes Escape (the back key) run <see cref="OnBack"/> while this object is shown; the newest wins.</summary>
public sealed class BackHandler : Component
{
    private IDisposable? _registration;
    public readonly UiEvent OnBack = new();

    public override void OnEnable() => _registration = EventSystem.For(Runtime).PushBackHandler(() => { OnBack.Invoke(); return true; });
    public override void OnDisable() { _registration?.Dispose(); _registration = null; }
}
