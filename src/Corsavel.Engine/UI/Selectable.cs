using System.Numerics;

namespace Corsavel.Engine.UI;

/// <summary>
/// A widget the player uses: hover, press and focus states, an interactable flag (also switched off by a
/// <see cref="CanvasGroup"/> above it). The pressed look darkens the target graphic and moves the widget
/// <see cref="PressedOffset"/> units down; the disabled look draws it at <see cref="DisabledOpacity"/>.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IUiOverlayDrawable
{
    private bool _interactable = true;

    /// <summary>The graphic whose colour shows the state (the widget's background image by default).</summary>
    public Graphic? TargetGraphic;
    public Color HoverTint = new(1.06f, 1.06f, 1.06f, 1f);
    public Color PressedTint = new(0.82f, 0.82f, 0.82f, 1f);
    public float PressedOffset = 4f;
    public float DisabledOpacity = Theme.DisabledOpacity;
    /// <summary>Whether Tab stops on it.</summary>
    public bool Focusable = true;
    public Color FocusRingColor = Color.White;
    public float FocusRingRadius = 36f;

    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; if (!value) IsPressed = false; }
    }

    public bool IsPressed { get; private set; }
    public bool IsHovered { get; private set; }
    public bool IsFocused { get; private set; }

    /// <summary>Interactable itself and not switched off by a canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var p = SceneObject; p is not null; p = p.Parent)
            if (p.GetComponent<CanvasGroup>() is { Enabled: true, Interactable: false }) return false;
        return true;
    }

    public override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    public override void OnDisable()
    {
        IsPressed = IsHovered = false;
        ApplyState();
    }

    public override void LateUpdate() => ApplyState();

    /// <summary>Sets the draw-only state looks (tint, offset, opacity) from the current state.</summary>
    protected virtual void ApplyState()
    {
        var rt = GetComponent<RectTransform>();
        var interactable = IsInteractable();
        if (rt is not null)
        {
            rt.StateOffset = IsPressed && interactable ? new Vector2(0, PressedOffset) : Vector2.Zero;
            rt.StateOpacity = interactable ? 1f : DisabledOpacity;
        }
        if (TargetGraphic is not null)
            TargetGraphic.StateTint = !interactable ? Color.White : IsPressed ? PressedTint : IsHovered ? HoverTint : Color.White;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        IsPressed = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData e) { IsHovered = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventData e) { IsHovered = false; ApplyState(); }

    internal void FocusChanged(bool focused)
    {
        IsFocused = focused;
        OnFocusChanged(focused);
    }

    protected virtual void OnFocusChanged(bool focused) { }

    /// <summary>Gives this widget keyboard focus.</summary>
    public void Focus() => EventSystem.For(Runtime).SetFocus(this);

    public virtual void DrawOverlay(UiDrawContext ctx, RectF rect)
    {
        if (!IsFocused || !EventSystem.For(Runtime).FocusByKeyboard) return;
        var r = new RectF(rect.X - 8, rect.Y - 8, rect.Width + 16, rect.Height + 16);
        ctx.StrokeRoundedRect(r, FocusRingRadius + 8, 5, FocusRingColor);
    }
}

/// <summary>A tap target: <see cref="OnClick"/> runs on a tap (or Enter while focused), with a click sound.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public readonly UiEvent OnClick = new();
    /// <summary>False for a button that should tap silently.</summary>
    public bool PlaysClickSound = true;

    public void OnPointerClick(PointerEventData e) => Press();
    public void HandleSubmit() => Press();

    /// <summary>Runs the button as if tapped (when it is interactable).</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (PlaysClickSound) PlayClickSound(this);
        OnClick.Invoke();
    }

    /// <summary>Plays the click sound for a widget; a failing sound is logged and does not stop the tap.</summary>
    internal static void PlayClickSound(Selectable widget)
    {
        try { EventSystem.For(widget.Runtime).ClickSound?.Invoke(widget); }
        catch (Exception ex) { Log.Error($"click sound failed: {ex.Message}"); }
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    internal readonly List<Toggle> Toggles = new();
    public bool AllowSwitchOff;

    public Toggle? ActiveToggle => Toggles.FirstOrDefault(t => t.IsOn && t.IsActiveAndEnabled);

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in Toggles.ToArray())
            if (t != on && t.IsOn) t.Set(false, notify: true);
    }
}

public enum ToggleStyle { Checkbox, Switch }

/// <summary>An on/off widget drawn as a checkbox or a sliding switch at the left (or all) of its rectangle.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler, IUiDrawable, IRaycastTarget
{
    private bool _isOn;
    private ToggleGroup? _group;

    public readonly UiEvent<bool> OnValueChanged = new();
    public ToggleStyle Style = ToggleStyle.Checkbox;
    /// <summary>Size of the box (or the switch's height), in canvas units.</summary>
    public float BoxSize = 72f;
    public Color OnColor = Theme.Gold;
    public Color OffColor = Theme.Parchment;
    public Color BorderColor = Theme.ParchmentBorder;
    public Color MarkColor = Theme.Ink;
    public Color SwitchOffColor = Color.Hex("#8FA3B5");

    /// <summary>A toggle does not move when pressed (its box dims instead).</summary>
    public Toggle() { PressedOffset = 0; }

    public bool IsOn { get => _isOn; set => SetIsOn(value, notify: true); }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Toggles.Remove(this);
            _group = value;
            if (value is null) return;
            value.Toggles.Add(this);
            if (_isOn) value.NotifyOn(this);
        }
    }

    /// <summary>
    /// Sets the state; with <paramref name="notify"/> false no listener runs. The toggle that is on in a group
    /// that does not allow switching off stays on until another one is switched on.
    /// </summary>
    public void SetIsOn(bool value, bool notify)
    {
        if (_isOn == value) return;
        if (!value && _group is { AllowSwitchOff: false } g && g.Toggles.Contains(this)) return;
        Set(value, notify);
    }

    internal void Set(bool value, bool notify)
    {
        _isOn = value;
        if (value) _group?.NotifyOn(this);
        if (notify) OnValueChanged.Invoke(value);
    }

    public void OnPointerClick(PointerEventData e) => Flip();
    public void HandleSubmit() => Flip();

    private void Flip()
    {
        if (!IsInteractable()) return;
        Button.PlayClickSound(this);
        IsOn = !_isOn;
    }

    public override void OnDestroy() => _group?.Toggles.Remove(this);

    public bool IsRaycastTarget => true;
    public bool HitTest(Vector2 p, RectF rect) => rect.Contains(p);

    public void Draw(UiDrawContext ctx, RectF rect)
    {
        var h = MathF.Min(BoxSize, rect.Height);
        var y = rect.Y + (rect.Height - h) / 2;
        var dim = IsPressed ? 0.88f : 1f;
        if (Style == ToggleStyle.Checkbox)
        {
            var box = new RectF(rect.X, y, h, h);
            ctx.FillRoundedRect(box, h * 0.22f, (_isOn ? OnColor : OffColor) * new Color(dim, dim, dim, 1));
            ctx.StrokeRoundedRect(box, h * 0.22f, 4, BorderColor);
            if (_isOn)
            {
                var a = new Vector2(box.X + h * 0.24f, box.Y + h * 0.52f);
                var b = new Vector2(box.X + h * 0.43f, box.Y + h * 0.72f);
                var c = new Vector2(box.X + h * 0.78f, box.Y + h * 0.30f);
                ctx.DrawLine(a, b, h * 0.12f, MarkColor);
                ctx.DrawLine(b, c, h * 0.12f, MarkColor);
                ctx.FillCircle(b, h * 0.06f, MarkColor);
            }
        }
        else
        {
            var w = h * 1.8f;
            var track = new RectF(rect.X, y, w, h);
            ctx.FillRoundedRect(track, h / 2, (_isOn ? OnColor : SwitchOffColor) * new Color(dim, dim, dim, 1));
            var knobX = _isOn ? track.XMax - h / 2 : track.X + h / 2;
            ctx.FillCircle(new Vector2(knobX, y + h / 2 + 3), h * 0.40f, new Color(0, 0, 0, 0.25f));
            ctx.FillCircle(new Vector2(knobX, y + h / 2), h * 0.40f, Color.White);
        }
    }
}

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by dragging or clicking its track.</summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler, IUiDrawable, IRaycastTarget
{
    private float _value;
    public readonly UiEvent<float> OnValueChanged = new();
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public Color TrackColor = Theme.DeepSea;
    public Color FillColor = Theme.Gold;
    public Color HandleColor = Theme.Parchment;
    public Color HandleBorder = Theme.GoldPressed;
    public float TrackHeight = 20f;
    public float HandleRadius = 36f;

    public Slider() { PressedOffset = 0; }

    public float Value
    {
        get => _value;
        set => SetValue(value, notify: true);
    }

    public float NormalizedValue
    {
        get => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0;
        set => Value = MinValue + Math.Clamp(value, 0, 1) * (MaxValue - MinValue);
    }

    public void SetValue(float value, bool notify)
    {
        var lo = MathF.Min(MinValue, MaxValue);
        var hi = MathF.Max(MinValue, MaxValue);
        value = Math.Clamp(value, lo, hi);
        if (WholeNumbers) value = MathF.Round(value);
        if (value == _value) return;
        _value = value;
        if (notify) OnValueChanged.Invoke(value);
    }

    public bool IsRaycastTarget => true;
    public bool HitTest(Vector2 p, RectF rect) => rect.Contains(p);

    /// <summary>Left and Right move a focused slider by a step (a whole number, or a tenth of the range).</summary>
    public override void Update()
    {
        if (!IsFocused || !IsInteractable()) return;
        var input = Runtime.Input;
        var step = WholeNumbers ? 1f : (MaxValue - MinValue) / 10f;
        if (input.GetKeyDown(Input.Key.Left)) Value -= step;
        if (input.GetKeyDown(Input.Key.Right)) Value += step;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        // A mostly vertical drag belongs to the list the slider sits in.
        if (MathF.Abs(e.Delta.Y) > MathF.Abs(e.Delta.X) * 1.5f && GetComponentInParent<ScrollView>() is not null) e.PassDragToParent();
    }

    public void OnDrag(PointerEventData e) { if (IsInteractable()) SetFromPointer(e.Position); }

    private void SetFromPointer(Vector2 p)
    {
        var r = GetComponent<RectTransform>()!.WorldRect;
        var x0 = r.X + HandleRadius;
        var x1 = r.XMax - HandleRadius;
        NormalizedValue = x1 > x0 ? (p.X - x0) / (x1 - x0) : 0;
    }

    public void Draw(UiDrawContext ctx, RectF rect)
    {
        var cy = rect.Y + rect.Height / 2;
        var x0 = rect.X + HandleRadius;
        var x1 = rect.XMax - HandleRadius;
        var track = new RectF(x0, cy - TrackHeight / 2, MathF.Max(0, x1 - x0), TrackHeight);
        ctx.FillRoundedRect(track, TrackHeight / 2, TrackColor);
        var hx = x0 + (x1 - x0) * NormalizedValue;
        ctx.FillRoundedRect(new RectF(x0, track.Y, MathF.Max(0, hx - x0), TrackHeight), TrackHeight / 2, FillColor);
        ctx.FillCircle(new Vector2(hx, cy + 5), HandleRadius, new Color(0, 0, 0, 0.3f));
        ctx.FillCircle(new Vector2(hx, cy), HandleRadius, HandleBorder);
        ctx.FillCircle(new Vector2(hx, cy), HandleRadius - 6, IsPressed ? HandleColor * new Color(0.9f, 0.9f, 0.9f, 1) : HandleColor);
    }
}
