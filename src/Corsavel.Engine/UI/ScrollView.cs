using System.Numerics;

namespace Corsavel.Engine.UI;

public enum ScrollMovement { Elastic, Clamped, Unrestricted }

/// <summary>
/// A clipped window onto a larger <see cref="Content"/> (a child placed at the top left, usually with a layout
/// group and a content size fitter). Dragging moves the content, with inertia after release and an elastic
/// pull back past the ends; the wheel scrolls; a thin gold bar shows where the view is. Normalised positions
/// go from 0 (left) to 1 (right) and from 1 (top) to 0 (bottom). A child drag handler can pass a drag it does
/// not want to the scroll view (<see cref="PointerEventData.PassDragToParent"/>), and the scroll view passes
/// drags along an axis it does not scroll to the handler above it.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IUiOverlayDrawable, IRaycastTarget
{
    private Vector2 _scroll;       // how far the content is moved: 0 = its top left at the view's top left
    private Vector2 _velocity;
    private Vector2 _dragStartScroll, _dragStartPointer;
    private bool _dragging;
    private Vector2 _springVelocity;
    private Vector2 _lastNormalized = new(float.NaN, float.NaN);

    public RectTransform? Content;
    public bool Horizontal;
    public bool Vertical = true;
    public ScrollMovement Movement = ScrollMovement.Elastic;
    /// <summary>Seconds the content takes to spring back after being pulled past an end.</summary>
    public float Elasticity = 0.1f;
    public bool Inertia = true;
    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float DecelerationRate = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity = 120f;
    /// <summary>Whether the wheel scrolls this view; when not, the wheel goes to the view around it.</summary>
    public bool Wheel = true;
    public bool ShowScrollBar = true;
    public Color ScrollBarColor = Theme.Gold;
    public float ScrollBarWidth = 8f;

    public readonly UiEvent<Vector2> OnValueChanged = new();
    public readonly UiEvent<PointerEventData> OnDragStarted = new();
    public readonly UiEvent<PointerEventData> OnDragged = new();
    public readonly UiEvent<PointerEventData> OnDragEnded = new();

    public bool IsDragging => _dragging;
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    /// <summary>How far the content is scrolled, in canvas units (0,0 = top left).</summary>
    public Vector2 ScrollPosition
    {
        get => _scroll;
        set { _scroll = value; Apply(); }
    }

    private Vector2 ViewSize => GetComponent<RectTransform>()?.Rect.Size ?? Vector2.Zero;
    private Vector2 ContentSize => Content?.Rect.Size ?? Vector2.Zero;

    /// <summary>The furthest the content can scroll on each axis.</summary>
    public Vector2 MaxScroll
    {
        get
        {
            var v = ViewSize;
            var c = ContentSize;
            return new Vector2(Horizontal ? MathF.Max(0, c.X - v.X) : 0, Vertical ? MathF.Max(0, c.Y - v.Y) : 0);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get { var m = MaxScroll.X; return m <= 0 ? 0 : _scroll.X / m; }
        set { var m = MaxScroll.X; _scroll.X = m * Math.Clamp(value, 0, 1); _velocity.X = 0; Apply(); }
    }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get { var m = MaxScroll.Y; return m <= 0 ? 1 : 1 - _scroll.Y / m; }
        set { var m = MaxScroll.Y; _scroll.Y = m * (1 - Math.Clamp(value, 0, 1)); _velocity.Y = 0; Apply(); }
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    /// <summary>Stops any glide.</summary>
    public void StopMovement() { _velocity = Vector2.Zero; _springVelocity = Vector2.Zero; }

    /// <summary>Scrolls so that a descendant element is fully in view.</summary>
    public void ScrollIntoView(RectTransform item)
    {
        if (Content is null) return;
        var view = GetComponent<RectTransform>()!.WorldRect;
        var r = item.WorldRect;
        if (Vertical)
        {
            if (r.Y < view.Y) _scroll.Y -= view.Y - r.Y;
            else if (r.YMax > view.YMax) _scroll.Y += r.YMax - view.YMax;
        }
        if (Horizontal)
        {
            if (r.X < view.X) _scroll.X -= view.X - r.X;
            else if (r.XMax > view.XMax) _scroll.X += r.XMax - view.XMax;
        }
        _scroll = Vector2.Clamp(_scroll, Vector2.Zero, MaxScroll);
        StopMovement();
        Apply();
    }

    private void Apply()
    {
        if (Content is null) return;
        Content.Translation = -_scroll;
        var n = NormalizedPosition;
        if (n != _lastNormalized)
        {
            var first = float.IsNaN(_lastNormalized.X);
            _lastNormalized = n;
            if (!first) OnValueChanged.Invoke(n);
        }
    }

    public void OnBeginDrag(PointerEventData e)
    {
        // A drag along an axis this view does not scroll belongs to something above it.
        var d = e.Delta;
        if ((!Vertical && MathF.Abs(d.Y) > MathF.Abs(d.X)) || (!Horizontal && MathF.Abs(d.X) > MathF.Abs(d.Y) * 1.5f))
        {
            e.PassDragToParent();
            return;
        }
        if (AtEndFor(d) && SceneObject.Parent?.GetComponentInParent<ScrollView>() is { } outer
            && (MathF.Abs(d.Y) >= MathF.Abs(d.X) ? outer.Vertical : outer.Horizontal))
        {
            // A view inside another that is already at its end that way hands the drag to the outer one.
            e.PassDragToParent();
            return;
        }
        _dragging = true;
        _velocity = Vector2.Zero;
        _dragStartScroll = _scroll;
        _dragStartPointer = e.Position - e.Delta;
        OnDragStarted.Invoke(e);
    }

    /// <summary>Whether the view can move no further the way a drag of <paramref name="d"/> pulls it (on the drag's main axis).</summary>
    private bool AtEndFor(Vector2 d)
    {
        var max = MaxScroll;
        if (MathF.Abs(d.Y) >= MathF.Abs(d.X))
            return Vertical && (d.Y > 0 ? _scroll.Y <= 0.5f : _scroll.Y >= max.Y - 0.5f);
        return Horizontal && (d.X > 0 ? _scroll.X <= 0.5f : _scroll.X >= max.X - 0.5f);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging) return;
        var total = e.Position - _dragStartPointer;
        var raw = _dragStartScroll - new Vector2(Horizontal ? total.X : 0, Vertical ? total.Y : 0);
        var before = _scroll;
        _scroll = Movement switch
        {
            ScrollMovement.Clamped => Vector2.Clamp(raw, Vector2.Zero, MaxScroll),
            ScrollMovement.Elastic => Rubber(raw),
            _ => raw,
        };
        var dt = MathF.Max(1e-4f, Runtime.Time.UnscaledDeltaTime);
        var v = (_scroll - before) / dt;
        _velocity = Vector2.Lerp(_velocity, v, MathF.Min(1f, dt * 10f));
        Apply();
        OnDragged.Invoke(e);
    }

    public void OnEndDrag(PointerEventData e)
    {
        _dragging = false;
        if (!Inertia) _velocity = Vector2.Zero;
        OnDragEnded.Invoke(e);
    }

    public void OnScroll(PointerEventData e)
    {
        var amount = -e.ScrollDelta * ScrollSensitivity;
        var before = _scroll;
        if (Wheel && Vertical) _scroll.Y += amount;
        else if (Wheel && Horizontal) _scroll.X += amount;
        _scroll = Vector2.Clamp(_scroll, Vector2.Zero, MaxScroll);
        // At its end (or not taking the wheel) the view hands the turn to a scroll view around it.
        if (_scroll == before) { e.PassScrollToParent(); return; }
        StopMovement();
        Apply();
    }

    private Vector2 Rubber(Vector2 raw)
    {
        var max = MaxScroll;
        var view = ViewSize;
        return new Vector2(RubberAxis(raw.X, max.X, view.X), RubberAxis(raw.Y, max.Y, view.Y));

        static float RubberAxis(float x, float max, float view)
        {
            var over = x < 0 ? x : x > max ? x - max : 0;
            if (over == 0 || view <= 0) return x;
            var pulled = (1 - 1 / (MathF.Abs(over) * 0.55f / view + 1)) * view * MathF.Sign(over);
            return (x < 0 ? 0 : max) + pulled;
        }
    }

    public override void LateUpdate()
    {
        if (Content is null) return;
        var dt = Runtime.Time.UnscaledDeltaTime;
        if (!_dragging && dt > 0)
        {
            var max = MaxScroll;
            var clamped = Vector2.Clamp(_scroll, Vector2.Zero, max);
            for (var axis = 0; axis < 2; axis++)
            {
                var pos = axis == 0 ? _scroll.X : _scroll.Y;
                var target = axis == 0 ? clamped.X : clamped.Y;
                var vel = axis == 0 ? _velocity.X : _velocity.Y;
                var spring = axis == 0 ? _springVelocity.X : _springVelocity.Y;
                if (Movement == ScrollMovement.Elastic && MathF.Abs(pos - target) > 0.01f)
                {
                    pos = SmoothDamp(pos, target, ref spring, Elasticity, dt);
                    if (MathF.Abs(pos - target) < 0.5f) { pos = target; spring = 0; }
                    vel = 0;
                }
                else if (Inertia && vel != 0)
                {
                    pos += vel * dt;
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1f) vel = 0;
                    if (Movement == ScrollMovement.Clamped) { var c = Math.Clamp(pos, 0, axis == 0 ? max.X : max.Y); if (c != pos) vel = 0; pos = c; }
                }
                else if (Movement == ScrollMovement.Clamped) pos = target;
                if (axis == 0) { _scroll.X = pos; _velocity.X = vel; _springVelocity.X = spring; }
                else { _scroll.Y = pos; _velocity.Y = vel; _springVelocity.Y = spring; }
            }
        }
        Apply();
    }

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }

    public bool IsRaycastTarget => true;
    public bool HitTest(Vector2 p, RectF rect) => rect.Contains(p);

    public void DrawOverlay(UiDrawContext ctx, RectF rect)
    {
        if (!ShowScrollBar || Content is null) return;
        var content = Content.LocalRect.Size;
        if (Vertical && content.Y > rect.Height + 0.5f)
        {
            var len = MathF.Max(60, rect.Height * rect.Height / content.Y);
            var t = Math.Clamp(1 - VerticalNormalizedPosition, 0, 1);
            var y = rect.Y + 6 + (rect.Height - 12 - len) * t;
            ctx.FillRoundedRect(new RectF(rect.XMax - ScrollBarWidth - 6, y, ScrollBarWidth, len), ScrollBarWidth / 2, ScrollBarColor with { A = _dragging || _velocity != Vector2.Zero ? 0.95f : 0.7f });
        }
        if (Horizontal && content.X > rect.Width + 0.5f)
        {
            var len = MathF.Max(60, rect.Width * rect.Width / content.X);
            var t = Math.Clamp(HorizontalNormalizedPosition, 0, 1);
            var x = rect.X + 6 + (rect.Width - 12 - len) * t;
            ctx.FillRoundedRect(new RectF(x, rect.YMax - ScrollBarWidth - 6, len, ScrollBarWidth), ScrollBarWidth / 2, ScrollBarColor with { A = 0.8f });
        }
    }
}
