/*
 * Computes where UI elements go, either from their own anchors or through a group that lines
 * children up or sets them in a grid. Preferred sizes are gathered from below: a group asks
 * LayoutUtil about its children, and LayoutUtil asks a nested group in turn. Arrange then turns
 * the available size into child rectangles and passes them to Canvas.LayoutNode. Both passes pick
 * children with the same Controls test, so they agree on which ones count. An axis is 0 for
 * horizontal and 1 for vertical, and a negative width means that the width is not known.
 */
using System.Numerics;

namespace Corsavel.Engine.UI;

/// <summary>Nine ways to align text or children in a rectangle.</summary>
public enum Align
{
    /// <summary>
    /// Order matters: AlignExtensions computes the column and row from the numeric value, so
    /// members must stay row by row, three to a row.
    /// </summary>
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>
/// Column is value % 3 and row is value / 3 in integer arithmetic, each then halved. BottomLeft is
/// 6, so it gives 0 across and 1 down.
/// </summary>
public static class AlignExtensions
{
    /// <summary>0, 0.5 or 1 along the horizontal.</summary>
    public static float Horizontal(this Align a) => (int)a % 3 * 0.5f;
    /// <summary>0, 0.5 or 1 along the vertical (0 = top).</summary>
    public static float Vertical(this Align a) => (int)a / 3 * 0.5f;
}

/// <summary>Space inside a rectangle's edges.</summary>
public record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public Padding(float all) : this(all, all, all, all) { }
    public Padding(float horizontal, float vertical) : this(horizontal, vertical, horizontal, vertical) { }
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
    internal readonly float Start(int axis) => axis == 0 ? Left : Top;
    internal readonly float Sum(int axis) => axis == 0 ? Horizontal : Vertical;
}

/// <summary>Overrides the sizes a layout group sees for this element (a negative value means "not set").</summary>
public sealed class LayoutElement : Component
{
    /// <summary>
    /// Zero is a real preferred size: LayoutUtil.Preferred accepts it and skips measuring the
    /// content. For the flexible shares, zero acts like unset.
    /// </summary>
    private float _minW = -1, _minH = -1, _prefW = -1, _prefH = -1, _flexW = -1, _flexH = -1;
    private bool _ignore;

    public float MinWidth { get => _minW; set => Set(ref _minW, value); }
    public float MinHeight { get => _minH; set => Set(ref _minH, value); }
    public float PreferredWidth { get => _prefW; set => Set(ref _prefW, value); }
    public float PreferredHeight { get => _prefH; set => Set(ref _prefH, value); }
    /// <summary>Share of the space left over (0 or unset: none).</summary>
    public float FlexibleWidth { get => _flexW; set => Set(ref _flexW, value); }
    public float FlexibleHeight { get => _flexH; set => Set(ref _flexH, value); }
    /// <summary>Placed by its own anchors even inside a layout group.</summary>
    public bool IgnoreLayout { get => _ignore; set { if (_ignore != value) { _ignore = value; Bump(); } } }

    internal float Min(int axis) => axis == 0 ? _minW : _minH;
    internal float Preferred(int axis) => axis == 0 ? _prefW : _prefH;
    internal float Flexible(int axis) => axis == 0 ? _flexW : _flexH;

    /// <summary>
    /// Takes the field by reference so that one helper can compare, store and bump; writing the
    /// same value again leaves the version alone.
    /// </summary>
    private void Set(ref float field, float value) { if (field != value) { field = value; Bump(); } }
    private void Bump() { if (SceneObject is { } o) o.Runtime.HierarchyVersion++; }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its element to its preferred size (scroll content that grows with its rows).</summary>
public sealed class ContentSizeFitter : Component
{
    private FitMode _h, _v;
    public FitMode HorizontalFit { get => _h; set { if (_h != value) { _h = value; Bump(); } } }
    public FitMode VerticalFit { get => _v; set { if (_v != value) { _v = value; Bump(); } } }
    private void Bump() { if (SceneObject is { } o) o.Runtime.HierarchyVersion++; }
}

/// <summary>Shared layout queries: preferred, minimum and flexible sizes, anchored rectangles.</summary>
internal static class LayoutUtil
{
    /// <summary>
    /// Takes the first enabled, undestroyed group in component order, so a second one on the same
    /// object has no effect. Null means children are not arranged by a group.
    /// </summary>
    public static LayoutGroup? GroupOf(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup g && g.Enabled && !g.IsDestroyed) return g;
        return null;
    }

    public static LayoutElement? ElementOf(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutElement e && e.Enabled && !e.IsDestroyed) return e;
        return null;
    }

    public static bool IgnoresLayout(SceneObject o) => ElementOf(o) is { IgnoreLayout: true };

    /// <summary>
    /// Unset becomes 0 here, so callers can use the result in MathF.Max without testing for a
    /// negative value.
    /// </summary>
    public static float Min(SceneObject o, int axis) => ElementOf(o) is { } e && e.Min(axis) >= 0 ? e.Min(axis) : 0;

    public static float Flexible(SceneObject o, int axis) => ElementOf(o) is { } e && e.Flexible(axis) > 0 ? e.Flexible(axis) : 0;

    /// <summary>The size an element would like along an axis; for the height, given its width.</summary>
    public static float Preferred(SceneObject o, int axis, float width, UiDrawContext ctx)
    {
        var e = ElementOf(o);
        // An explicit preferred size wins over nested groups and content, but is still raised to
        // the minimum: preferred 80 with minimum 100 gives 100.
        if (e is not null && e.Preferred(axis) >= 0) return MathF.Max(e.Preferred(axis), MathF.Max(0, e.Min(axis)));
        float pref;
        // A group is asked before any ILayoutSource on the same object; its answer comes from the
        // children, so this call can recurse down the tree.
        if (GroupOf(o) is { } g) pref = g.PreferredSize(o, axis, width, ctx);
        else
        {
            var found = false;
            pref = 0;
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is ILayoutSource s && comps[i].Enabled)
                {
                    // With several sources the largest answer wins, and starting from 0 keeps the
                    // result from going negative.
                    pref = MathF.Max(pref, s.GetPreferredSize(axis, width, ctx));
                    found = true;
                }
            if (!found)
            {
                // Nothing measures this element, so its SizeDelta stands in. With stretched
                // anchors that can be negative (margins of 10 on both sides give -20), hence the
                // clamp to 0.
                var rt = o.GetComponent<RectTransform>();
                pref = rt is null ? 0 : MathF.Max(0, axis == 0 ? rt.SizeDelta.X : rt.SizeDelta.Y);
            }
        }
        return e is not null && e.Min(axis) >= 0 ? MathF.Max(pref, e.Min(axis)) : pref;
    }

    /// <summary>An element's rectangle from its anchors, sized by its content size fitter if it has one.</summary>
    public static RectF AnchoredRect(SceneObject o, Vector2 parentSize, UiDrawContext ctx)
    {
        var rt = o.GetComponent<RectTransform>();
        // Without a RectTransform the element covers its whole parent.
        if (rt is null) return new RectF(0, 0, parentSize.X, parentSize.Y);
        var r = rt.ComputeAnchoredRect(parentSize);
        ContentSizeFitter? fit = null;
        var comps = o.Components;
        // There is no early exit, so the last enabled fitter wins, unlike the first-match rule in
        // GroupOf and ElementOf.
        for (var i = 0; i < comps.Count; i++) if (comps[i] is ContentSizeFitter f && f.Enabled) fit = f;
        if (fit is null || !o.ActiveSelf) return r;
        if (fit.HorizontalFit == FitMode.PreferredSize)
        {
            // Width is fitted before height, because the height below is measured for the new
            // width.
            var w = Preferred(o, 0, -1, ctx);
            // Shifting X by the pivot's share of the change keeps the pivot in place. With X 100,
            // width 200, pivot 0.5 and a preferred width of 120, X becomes 140 and the centre
            // stays at 200.
            r = r with { X = r.X + (r.Width - w) * rt.Pivot.X, Width = w };
        }
        if (fit.VerticalFit == FitMode.PreferredSize)
        {
            var h = Preferred(o, 1, r.Width, ctx);
            r = r with { Y = r.Y + (r.Height - h) * rt.Pivot.Y, Height = h };
        }
        return r;
    }
}

/// <summary>
/// Places the active children of its element (those not marked <see cref="LayoutElement.IgnoreLayout"/>).
/// With "control child size" on an axis, children get their preferred size (or the whole space when flexible
/// or force-expanded); without it they keep their own size.
/// </summary>
public abstract class LayoutGroup : Component
{
    private Padding _padding;
    private float _spacing;
    private Align _align = Align.TopLeft;
    /// <summary>
    /// By default children are stretched across the width but not the height.
    /// </summary>
    private bool _ctrlW = true, _ctrlH = true, _expandW = true, _expandH;

    public Padding Padding { get => _padding; set { if (_padding != value) { _padding = value; Bump(); } } }
    public float Spacing { get => _spacing; set { if (_spacing != value) { _spacing = value; Bump(); } } }
    public Align ChildAlignment { get => _align; set { if (_align != value) { _align = value; Bump(); } } }
    public bool ControlChildWidth { get => _ctrlW; set { if (_ctrlW != value) { _ctrlW = value; Bump(); } } }
    public bool ControlChildHeight { get => _ctrlH; set { if (_ctrlH != value) { _ctrlH = value; Bump(); } } }
    public bool ForceExpandWidth { get => _expandW; set { if (_expandW != value) { _expandW = value; Bump(); } } }
    public bool ForceExpandHeight { get => _expandH; set { if (_expandH != value) { _expandH = value; Bump(); } } }

    /// <summary>
    /// The null test lets setters run while there is no scene object, and so no runtime to notify.
    /// </summary>
    protected void Bump() { if (SceneObject is { } o) o.Runtime.HierarchyVersion++; }

    /// <summary>
    /// Inactive, destroyed and layout-ignoring children take no space and no spacing, and groups do
    /// not place them.
    /// </summary>
    internal bool Controls(SceneObject child) => child.ActiveSelf && !child.IsDestroyed && !LayoutUtil.IgnoresLayout(child);

    /// <summary>
    /// The size is the group's full size with padding still included; child rectangles are measured
    /// from its top left corner.
    /// </summary>
    internal abstract void Arrange(SceneObject o, Vector2 size, UiDrawContext ctx, Canvas canvas);
    /// <summary>
    /// The width is the group's own, padding included, and matters for the height; pass a negative
    /// value when it is unknown.
    /// </summary>
    internal abstract float PreferredSize(SceneObject o, int axis, float width, UiDrawContext ctx);

    protected bool ControlSize(int axis) => axis == 0 ? _ctrlW : _ctrlH;
    protected bool ForceExpand(int axis) => axis == 0 ? _expandW : _expandH;

    /// <summary>A child's size along an axis inside <paramref name="inner"/> space.</summary>
    protected float ChildSize(SceneObject child, int axis, float inner, float width, UiDrawContext ctx, bool fillWhenFlexible)
    {
        // An uncontrolled child keeps the size its anchors and offsets give inside the inner
        // space; one without a RectTransform takes all of it.
        if (!ControlSize(axis))
            return child.GetComponent<RectTransform>() is { } rt ? rt.AnchoredSize(axis, inner) : inner;
        // Filling never goes below the minimum: inner space 100 with minimum 150 gives 150, and
        // the child overflows.
        if (fillWhenFlexible && (ForceExpand(axis) || LayoutUtil.Flexible(child, axis) > 0)) return MathF.Max(inner, LayoutUtil.Min(child, axis));
        return LayoutUtil.Preferred(child, axis, width, ctx);
    }
}

/// <summary>Stacks children along one axis (shared by the vertical and horizontal groups).</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Scratch lists for one Arrange call, kept to avoid allocating each time. Index i means the
    /// same child in all three, so every add must be matched, and Arrange must not re-enter the
    /// same group.
    /// </summary>
    private readonly List<SceneObject> _items = new();
    private readonly List<float> _sizes = new();
    private readonly List<float> _cross = new();

    protected abstract int MainAxis { get; }

    internal override float PreferredSize(SceneObject o, int axis, float width, UiDrawContext ctx)
    {
        var main = MainAxis;
        // Keeps -1 as "unknown" instead of letting the padding subtraction turn it into some other
        // number.
        var innerWidth = width < 0 ? -1 : MathF.Max(0, width - Padding.Horizontal);
        float total = 0;
        var count = 0;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!Controls(c)) continue;
            float s;
            // Measuring anchors against a parent of size 0 leaves just the fixed part of an
            // uncontrolled child's size, since the parent's width is what is being worked out.
            if (axis == 0)
                s = ControlSize(0) ? LayoutUtil.Preferred(c, 0, -1, ctx) : c.GetComponent<RectTransform>()?.AnchoredSize(0, 0) ?? 0;
            else
            {
                // A vertical group with a known width can tell how wide each child will be, so
                // wrapped text is measured at that width. In a horizontal group the width depends
                // on the siblings, so the preferred width is used.
                var cw = main == 1 && innerWidth >= 0
                    ? ChildSize(c, 0, innerWidth, innerWidth, ctx, fillWhenFlexible: true)
                    : ControlSize(0) ? LayoutUtil.Preferred(c, 0, -1, ctx) : c.GetComponent<RectTransform>()?.AnchoredSize(0, 0) ?? -1;
                s = ControlSize(1) ? LayoutUtil.Preferred(c, 1, cw, ctx) : c.GetComponent<RectTransform>()?.AnchoredSize(1, 0) ?? 0;
            }
            // Sizes add up along the stacking axis; across it the largest child decides.
            if (axis == main) total += s; else total = MathF.Max(total, s);
            count++;
        }
        // Spacing goes between children only: three children with spacing 10 add 20.
        if (axis == main && count > 1) total += Spacing * (count - 1);
        return total + Padding.Sum(axis);
    }

    internal override void Arrange(SceneObject o, Vector2 size, UiDrawContext ctx, Canvas canvas)
    {
        var main = MainAxis;
        var cross = 1 - main;
        var innerW = MathF.Max(0, size.X - Padding.Horizontal);
        var innerH = MathF.Max(0, size.Y - Padding.Vertical);
        var innerMain = main == 0 ? innerW : innerH;
        var innerCross = main == 0 ? innerH : innerW;

        _items.Clear(); _sizes.Clear(); _cross.Clear();
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            if (Controls(children[i])) _items.Add(children[i]);

        float total = 0, flexTotal = 0;
        foreach (var c in _items)
        {
            // Width first (heights of wrapped text depend on it).
            float w, h;
            if (main == 1)
            {
                w = ChildSize(c, 0, innerW, innerW, ctx, fillWhenFlexible: true);
                // Caps a wide child at the inner width, or at its minimum if that is larger: width
                // 300 in 200 becomes 200, or 250 with a minimum of 250.
                w = MathF.Min(w, MathF.Max(innerW, LayoutUtil.Min(c, 0)));
                h = ChildSize(c, 1, innerH, w, ctx, fillWhenFlexible: false);
                _cross.Add(w); _sizes.Add(h);
            }
            else
            {
                w = ChildSize(c, 0, innerW, -1, ctx, fillWhenFlexible: false);
                // The 0 is a placeholder that keeps the lists aligned; heights are measured later,
                // once the final widths are known.
                _sizes.Add(w); _cross.Add(0);
            }
            total += _sizes[^1];
            // Force-expand gives every child at least one share. Without size control on this axis
            // no shares are counted, so spare room is left for alignment.
            if (ControlSize(main)) flexTotal += ForceExpand(main) ? MathF.Max(1, LayoutUtil.Flexible(c, main)) : LayoutUtil.Flexible(c, main);
        }
        var spacingTotal = _items.Count > 1 ? Spacing * (_items.Count - 1) : 0;
        // Positive means room to spare, negative means the children do not fit.
        var extra = innerMain - total - spacingTotal;
        if (extra > 0 && flexTotal > 0)
        {
            for (var i = 0; i < _items.Count; i++)
            {
                // Must match the share formula used for flexTotal, or the parts would not add up
                // to the extra space. Extra 90 with shares 1 and 2 gives 30 and 60.
                var f = ForceExpand(main) ? MathF.Max(1, LayoutUtil.Flexible(_items[i], main)) : LayoutUtil.Flexible(_items[i], main);
                _sizes[i] += extra * f / flexTotal;
            }
            extra = 0;
        }
        else if (extra < 0 && ControlSize(main))
        {
            // Too little room: shrink every child towards its minimum, in proportion to what it can give.
            float give = 0;
            // Sums how far each child can shrink before reaching its minimum; a child already at
            // or below it gives nothing.
            for (var i = 0; i < _items.Count; i++) give += MathF.Max(0, _sizes[i] - LayoutUtil.Min(_items[i], main));
            if (give > 0)
            {
                // Sizes 100 and 200 with minimums 40 and 80 can give 180; when 60 is missing, k is
                // 1/3 and they become 80 and 160. The cap at 1 stops at the minimums, even if the
                // children still overflow.
                var k = MathF.Min(1f, -extra / give);
                for (var i = 0; i < _items.Count; i++)
                    _sizes[i] -= MathF.Max(0, _sizes[i] - LayoutUtil.Min(_items[i], main)) * k;
            }
            extra = 0;
        }
        if (main == 0)
            for (var i = 0; i < _items.Count; i++)
            {
                // Runs after widths were grown or shrunk, so that text height matches the width
                // each child really gets.
                var hgt = ChildSize(_items[i], 1, innerH, _sizes[i], ctx, fillWhenFlexible: true);
                _cross[i] = MathF.Min(hgt, MathF.Max(innerH, LayoutUtil.Min(_items[i], 1)));
            }

        var alignMain = main == 0 ? ChildAlignment.Horizontal() : ChildAlignment.Vertical();
        var alignCross = main == 0 ? ChildAlignment.Vertical() : ChildAlignment.Horizontal();
        // When children overflow, the clamp makes them start at the leading padding whatever the
        // alignment.
        var pos = Padding.Start(main) + MathF.Max(0, extra) * alignMain;
        for (var i = 0; i < _items.Count; i++)
        {
            // The difference may be negative: a centred child of 150 in 100 starts 25 before the
            // padding edge and overflows both sides equally.
            var crossPos = Padding.Start(cross) + (innerCross - _cross[i]) * alignCross;
            var r = main == 1
                ? new RectF(crossPos, pos, _cross[i], _sizes[i])
                : new RectF(pos, crossPos, _sizes[i], _cross[i]);
            canvas.LayoutNode(_items[i], r, ctx);
            pos += _sizes[i] + Spacing;
        }
        // Drops the references to scene objects so that the group does not hold on to them between
        // layouts.
        _items.Clear();
    }
}

/// <summary>Stacks children top to bottom.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override int MainAxis => 1;
}

/// <summary>Lines children up left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    /// <summary>
    /// Turns off the inherited default, so children keep their preferred widths unless they have a
    /// flexible share.
    /// </summary>
    public HorizontalLayoutGroup() { ForceExpandWidth = false; }
    protected override int MainAxis => 0;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places children in cells of one size, row by row.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cell = new(200, 200);
    private Vector2 _gap;
    private GridConstraint _constraint;
    private int _count = 2;

    public Vector2 CellSize { get => _cell; set { if (_cell != value) { _cell = value; Bump(); } } }
    public Vector2 CellSpacing { get => _gap; set { if (_gap != value) { _gap = value; Bump(); } } }
    public GridConstraint Constraint { get => _constraint; set { if (_constraint != value) { _constraint = value; Bump(); } } }
    /// <summary>
    /// At least 1, because Shape divides by this count.
    /// </summary>
    public int ConstraintCount { get => _count; set { if (_count != value) { _count = Math.Max(1, value); Bump(); } } }

    private int ItemCount(SceneObject o)
    {
        var n = 0;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) if (Controls(children[i])) n++;
        return n;
    }

    private (int Cols, int Rows) Shape(int n, float width)
    {
        // An empty grid must leave here: the clamp below would throw with an upper bound of 0.
        if (n == 0) return (0, 0);
        int cols;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount: cols = _count; break;
            // Rounds up, so 7 items in 3 rows need 3 columns. Fewer rows can result: 4 items with
            // a count of 3 make 2 columns and 2 rows.
            case GridConstraint.FixedRowCount: cols = (n + _count - 1) / _count; break;
            default:
                // A row has one gap fewer than cells, so one gap is added before dividing: width
                // 620 with cells of 200 and gaps of 10 gives 630 / 210 = 3. An unknown width puts
                // everything in one row.
                cols = width < 0 ? n : Math.Max(1, (int)((width - Padding.Horizontal + _gap.X) / (_cell.X + _gap.X)));
                break;
        }
        // No more columns than items, so empty columns do not widen the block and upset its
        // alignment.
        cols = Math.Clamp(cols, 1, n);
        return (cols, (n + cols - 1) / cols);
    }

    internal override float PreferredSize(SceneObject o, int axis, float width, UiDrawContext ctx)
    {
        var n = ItemCount(o);
        // The width query passes -1, so a Flexible grid prefers a single row; the height query
        // uses the given width to count rows.
        var (cols, rows) = Shape(n, axis == 0 ? -1 : width);
        return axis == 0
            ? Padding.Horizontal + cols * _cell.X + Math.Max(0, cols - 1) * _gap.X
            : Padding.Vertical + rows * _cell.Y + Math.Max(0, rows - 1) * _gap.Y;
    }

    internal override void Arrange(SceneObject o, Vector2 size, UiDrawContext ctx, Canvas canvas)
    {
        var n = ItemCount(o);
        var (cols, rows) = Shape(n, size.X);
        var blockW = cols * _cell.X + Math.Max(0, cols - 1) * _gap.X;
        var blockH = rows * _cell.Y + Math.Max(0, rows - 1) * _gap.Y;
        // The block of cells is aligned as a whole; if it is larger than the space, it starts at
        // the padding.
        var x0 = Padding.Left + MathF.Max(0, size.X - Padding.Horizontal - blockW) * ChildAlignment.Horizontal();
        var y0 = Padding.Top + MathF.Max(0, size.Y - Padding.Vertical - blockH) * ChildAlignment.Vertical();
        var k = 0;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!Controls(c)) continue;
            // With 3 columns, item 4 lands in column 1 of row 1. Columns cannot be 0 here, since a
            // controlled child means at least one item.
            int col = k % cols, row = k / cols;
            canvas.LayoutNode(c, new RectF(x0 + col * (_cell.X + _gap.X), y0 + row * (_cell.Y + _gap.Y), _cell.X, _cell.Y), ctx);
            // Advances for placed children only, so skipped ones leave no hole in the grid.
            k++;
        }
    }
}
