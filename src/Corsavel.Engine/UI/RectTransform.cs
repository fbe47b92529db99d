using System.Numerics;

namespace Corsavel.Engine.UI;

/// <summary>
/// The rectangle of a UI element in canvas units (1080 x 1920 reference; origin at the top left, Y down).
/// Its corners sit at <see cref="AnchorMin"/> and <see cref="AnchorMax"/> (fractions of the parent's rectangle,
/// (0,0) top left, (1,1) bottom right) moved by <see cref="OffsetMin"/> and <see cref="OffsetMax"/>.
/// <see cref="AnchoredPosition"/> and <see cref="SizeDelta"/> are the same offsets seen from the
/// <see cref="Pivot"/>. A layout group on the parent, when it controls the child, places it instead.
/// <see cref="Translation"/> moves the drawn element and its children without a new layout (animations,
/// scrolling).
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _offsetMin = new(-50, -50), _offsetMax = new(50, 50);
    private Vector2 _translation;

    /// <summary>The rectangle from the last layout, relative to the parent's top left.</summary>
    internal RectF LocalRect;
    /// <summary>Draw-only offset a selectable adds (the pressed look).</summary>
    internal Vector2 StateOffset;

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Dirty(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Dirty(); } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Dirty(); } } }
    public Vector2 OffsetMin { get => _offsetMin; set { if (_offsetMin != value) { _offsetMin = value; Dirty(); } } }
    public Vector2 OffsetMax { get => _offsetMax; set { if (_offsetMax != value) { _offsetMax = value; Dirty(); } } }

    /// <summary>Size beyond the anchors' span (the size itself when both anchors coincide).</summary>
    public Vector2 SizeDelta
    {
        get => _offsetMax - _offsetMin;
        set
        {
            var pos = AnchoredPosition;
            SetOffsets(pos - value * _pivot, pos + value * (Vector2.One - _pivot));
        }
    }

    /// <summary>The pivot's position relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _offsetMin + (_offsetMax - _offsetMin) * _pivot;
        set
        {
            var size = SizeDelta;
            SetOffsets(value - size * _pivot, value + size * (Vector2.One - _pivot));
        }
    }

    /// <summary>A draw-only move of this element and everything below it; no layout runs for it.</summary>
    public Vector2 Translation { get => _translation; set => _translation = value; }

    /// <summary>
    /// Draw-only scale of this element and everything below it about its pivot (pop-in animations); the
    /// pointer is scaled back for hit testing. Layout does not see it.
    /// </summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Opacity of this element and everything below it (draw only).</summary>
    public float Opacity { get; set; } = 1f;

    /// <summary>Opacity a widget's state adds on top of <see cref="Opacity"/> (a disabled widget is faded).</summary>
    public float StateOpacity { get; internal set; } = 1f;

    /// <summary>The rectangle as laid out, relative to the parent's top left.</summary>
    public RectF Rect { get { Canvas?.EnsureLayout(); return LocalRect; } }

    /// <summary>The rectangle on the canvas (canvas units), translations included.</summary>
    public RectF WorldRect
    {
        get
        {
            var canvas = Canvas;
            if (canvas is null) return LocalRect;
            canvas.EnsureLayout();
            return canvas.ComputeWorldRect(this);
        }
    }

    public Vector2 Size => Rect.Size;

    /// <summary>The canvas this element belongs to (the nearest one above it).</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    public RectTransform? ParentRect => SceneObject.Parent?.GetComponent<RectTransform>();

    public void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        if (_offsetMin == offsetMin && _offsetMax == offsetMax) return;
        _offsetMin = offsetMin;
        _offsetMax = offsetMax;
        Dirty();
    }

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        if (_anchorMin == min && _anchorMax == max) return;
        _anchorMin = min;
        _anchorMax = max;
        Dirty();
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Fill(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _pivot = new Vector2(0.5f, 0.5f);
        SetOffsets(new Vector2(left, top), new Vector2(-right, -bottom));
        Dirty();
        return this;
    }

    /// <summary>
    /// Places a fixed-size element: its pivot at <paramref name="anchor"/> of the parent (fractions), moved by
    /// <paramref name="position"/>.
    /// </summary>
    public RectTransform Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        _anchorMin = _anchorMax = anchor;
        _pivot = pivot;
        SetOffsets(position - size * pivot, position + size * (Vector2.One - pivot));
        Dirty();
        return this;
    }

    /// <summary>A band across the parent's width, <paramref name="top"/> from its top edge.</summary>
    public RectTransform TopBand(float top, float height, float left = 0, float right = 0)
    {
        _anchorMin = Vector2.Zero; _anchorMax = new Vector2(1, 0); _pivot = new Vector2(0.5f, 0);
        SetOffsets(new Vector2(left, top), new Vector2(-right, top + height));
        Dirty();
        return this;
    }

    /// <summary>A band across the parent's width, <paramref name="bottom"/> from its bottom edge.</summary>
    public RectTransform BottomBand(float bottom, float height, float left = 0, float right = 0)
    {
        _anchorMin = new Vector2(0, 1); _anchorMax = Vector2.One; _pivot = new Vector2(0.5f, 1);
        SetOffsets(new Vector2(left, -bottom - height), new Vector2(-right, -bottom));
        Dirty();
        return this;
    }

    /// <summary>Converts a canvas point into this element's rectangle (0,0 = its top left).</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint) => canvasPoint - WorldRect.Position;

    public bool ContainsCanvasPoint(Vector2 canvasPoint) => WorldRect.Contains(canvasPoint);

    /// <summary>The rectangle for a parent of the given size, from anchors and offsets alone.</summary>
    internal RectF ComputeAnchoredRect(Vector2 parentSize)
    {
        var min = parentSize * _anchorMin + _offsetMin;
        var max = parentSize * _anchorMax + _offsetMax;
        return new RectF(min.X, min.Y, MathF.Max(0, max.X - min.X), MathF.Max(0, max.Y - min.Y));
    }

    /// <summary>The size this element would have along an axis for a parent of that size (anchors and offsets).</summary>
    internal float AnchoredSize(int axis, float parentSize) =>
        axis == 0
            ? MathF.Max(0, parentSize * (_anchorMax.X - _anchorMin.X) + _offsetMax.X - _offsetMin.X)
            : MathF.Max(0, parentSize * (_anchorMax.Y - _anchorMin.Y) + _offsetMax.Y - _offsetMin.Y);

    private void Dirty()
    {
        if (SceneObject is { } o) o.Runtime.HierarchyVersion++;
    }
}
