using System.Numerics;
using Corsavel.Engine.Rendering;

namespace Corsavel.Engine.UI;

/// <summary>
/// The root of a UI tree: a 1080 x 1920 (reference size) surface scaled uniformly to fit the window and
/// centred, with letterbox bars in the deep-sea colour. It draws after the cameras (render order 1000 plus
/// <see cref="SortOrder"/>); higher sort orders draw on top and are hit first. Hierarchy order is draw order.
/// Layout runs only when the tree, a rectangle, a layout setting or the window scale changed.
/// </summary>
public sealed class Canvas : Component, IRenderPass
{
    private long _layoutVersion = -1;
    private float _layoutScale = -1;
    private UiDrawContext? _ctx;

    public Vector2 ReferenceSize = new(1080, 1920);
    public int SortOrder;
    public Color LetterboxColor = Theme.DeepSea;
    public bool DrawLetterbox = true;

    public int RenderOrder => 1000 + SortOrder;
    public bool IsRenderable => IsActiveAndEnabled;

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; private set; } = 1f;
    /// <summary>Window position of the canvas's top left corner.</summary>
    public Vector2 Offset { get; private set; }
    /// <summary>How many times layout has run (for tests and benchmarks).</summary>
    public int LayoutCount { get; private set; }

    public override void Awake()
    {
        var rt = GetComponent<RectTransform>() ?? AddComponent<RectTransform>();
        rt.LocalRect = new RectF(0, 0, ReferenceSize.X, ReferenceSize.Y);
    }

    public override void OnEnable()
    {
        Runtime.AddRenderPass(this);
        EventSystem.For(Runtime).AddCanvas(this);
    }

    public override void OnDisable()
    {
        Runtime.RemoveRenderPass(this);
        EventSystem.For(Runtime).RemoveCanvas(this);
    }

    /// <summary>Window pixels to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 windowPixels) { UpdateScale(); return (windowPixels - Offset) / Scale; }

    /// <summary>Canvas units to window pixels.</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint) { UpdateScale(); return Offset + canvasPoint * Scale; }

    internal UiDrawContext Context
    {
        get
        {
            _ctx ??= new UiDrawContext(Runtime.Renderer);
            _ctx.Renderer = Runtime.Renderer;
            _ctx.Scale = Scale;
            _ctx.Offset = Offset;
            _ctx.Alpha = 1f;
            _ctx.Clip = null;
            _ctx.Time = Runtime.Time.UnscaledTime;
            return _ctx;
        }
    }

    private void UpdateScale()
    {
        var screen = Runtime.Renderer.ScreenSize;
        var s = MathF.Min(screen.X / ReferenceSize.X, screen.Y / ReferenceSize.Y);
        if (!(s > 0)) s = 1f;
        Scale = s;
        Offset = new Vector2(MathF.Round((screen.X - ReferenceSize.X * s) / 2), MathF.Round((screen.Y - ReferenceSize.Y * s) / 2));
    }

    /// <summary>Lays the tree out again if anything that affects layout changed since the last time.</summary>
    public void EnsureLayout()
    {
        UpdateScale();
        var version = Runtime.HierarchyVersion;
        if (version == _layoutVersion && Scale == _layoutScale) return;
        var ctx = Context;
        LayoutCount++;
        // Measuring can touch properties that bump the version; the state after this pass is what counts.
        LayoutNode(SceneObject, new RectF(0, 0, ReferenceSize.X, ReferenceSize.Y), ctx);
        _layoutVersion = Runtime.HierarchyVersion;
        _layoutScale = Scale;
    }

    /// <summary>Forces the next <see cref="EnsureLayout"/> to run.</summary>
    public void SetLayoutDirty() => _layoutVersion = -1;

    internal void LayoutNode(SceneObject o, RectF rect, UiDrawContext ctx)
    {
        var rt = o.GetComponent<RectTransform>();
        if (rt is not null) rt.LocalRect = rect;
        if (!o.ActiveSelf) return;
        if (o != SceneObject && o.GetComponent<Canvas>() is not null) return; // lays itself out
        var group = LayoutUtil.GroupOf(o);
        group?.Arrange(o, rect.Size, ctx, this);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.IsDestroyed) continue;
            if (group is not null && group.Controls(child)) continue;
            LayoutNode(child, LayoutUtil.AnchoredRect(child, rect.Size, ctx), ctx);
        }
    }

    /// <summary>The canvas rectangle of an element, walking up its parents.</summary>
    internal RectF ComputeWorldRect(RectTransform rt)
    {
        var pos = Vector2.Zero;
        for (var p = rt.SceneObject.Parent; p is not null && p != SceneObject.Parent; p = p.Parent)
        {
            if (p.GetComponent<RectTransform>() is { } prt) pos += DrawnOffset(prt);
            if (p == SceneObject) break;
        }
        return PlacedRect(rt, pos);
    }

    /// <summary>Where an element sits from its parent's top left as drawn: its layout position, translation and pressed offset.</summary>
    private static Vector2 DrawnOffset(RectTransform rt) => rt.LocalRect.Position + rt.Translation + rt.StateOffset;

    /// <summary>An element's drawn rectangle below a parent whose top left is at <paramref name="origin"/>; an empty one at the origin without a rectangle.</summary>
    private static RectF PlacedRect(RectTransform? rt, Vector2 origin)
    {
        if (rt is null) return new RectF(origin.X, origin.Y, 0, 0);
        var pos = origin + DrawnOffset(rt);
        return new RectF(pos.X, pos.Y, rt.LocalRect.Width, rt.LocalRect.Height);
    }

    // ---- drawing ---------------------------------------------------------------------------------

    public void Render(IRenderer renderer)
    {
        EnsureLayout();
        var ctx = Context;
        DrawNode(SceneObject, Vector2.Zero, 1f, null, ctx, FirstUncoveredPanel());
        ctx.Alpha = 1f;
        if (DrawLetterbox) DrawBars(renderer);
    }

    private void DrawBars(IRenderer renderer)
    {
        var screen = renderer.ScreenSize;
        var w = ReferenceSize.X * Scale;
        var h = ReferenceSize.Y * Scale;
        if (Offset.X >= 0.5f)
        {
            renderer.FillRect(new RectF(0, 0, Offset.X, screen.Y), LetterboxColor);
            renderer.FillRect(new RectF(Offset.X + w, 0, screen.X - Offset.X - w, screen.Y), LetterboxColor);
        }
        if (Offset.Y >= 0.5f)
        {
            renderer.FillRect(new RectF(0, 0, screen.X, Offset.Y), LetterboxColor);
            renderer.FillRect(new RectF(0, Offset.Y + h, screen.X, screen.Y - Offset.Y - h), LetterboxColor);
        }
    }

    /// <summary>
    /// The first of the canvas's panels that can be seen: a panel that covers the whole canvas with an opaque
    /// background hides every panel drawn before it, and those are not drawn at all (nor are their pictures
    /// made ready), so a full-screen panel over the home screen costs only its own drawing.
    /// </summary>
    private int FirstUncoveredPanel()
    {
        var root = SceneObject;
        if (!Untouched(root)) return 0;
        var area = PlacedRect(root.GetComponent<RectTransform>(), Vector2.Zero);
        var panels = root.Children;
        for (var i = panels.Count - 1; i > 0; i--)
            if (CoversOpaquely(panels[i], area.Position, area)) return i;
        return 0;
    }

    /// <summary>The panel, or the first thing it draws, is an opaque picture over the whole area.</summary>
    private static bool CoversOpaquely(SceneObject panel, Vector2 origin, RectF area)
    {
        if (!panel.ActiveSelf || panel.IsDestroyed || !Untouched(panel)) return false;
        var rect = PlacedRect(panel.GetComponent<RectTransform>(), origin);
        if (!Encloses(rect, area)) return false;
        if (HasOpaqueBackground(panel)) return true;
        foreach (var first in panel.Children)
        {
            if (!first.ActiveSelf || first.IsDestroyed) continue;
            return Untouched(first) && Encloses(PlacedRect(first.GetComponent<RectTransform>(), rect.Position), area)
                && HasOpaqueBackground(first);
        }
        return false;
    }

    private static bool HasOpaqueBackground(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is Image { Enabled: true, IsDestroyed: false } image && image.IsOpaqueFill) return true;
        return false;
    }

    /// <summary>Drawn at full opacity and unscaled, in this canvas.</summary>
    private static bool Untouched(SceneObject o)
    {
        var rt = o.GetComponent<RectTransform>();
        if (rt is not null && (rt.Opacity * rt.StateOpacity < 1f || rt.Scale != 1f)) return false;
        foreach (var c in o.Components)
            if (c is CanvasGroup { Enabled: true } g && g.Alpha < 1f) return false;
        return true;
    }

    private static bool Encloses(RectF outer, RectF inner) =>
        outer.X <= inner.X && outer.Y <= inner.Y && outer.XMax >= inner.XMax && outer.YMax >= inner.YMax;

    private void DrawNode(SceneObject o, Vector2 origin, float alpha, RectF? clip, UiDrawContext ctx, int firstChild = 0)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var rt = o.GetComponent<RectTransform>();
        var rect = PlacedRect(rt, origin);
        if (rt is not null) alpha *= rt.Opacity * rt.StateOpacity;

        var comps = o.Components;
        RectMask? mask = null;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.Enabled) alpha *= g.Alpha;
            else if (comps[i] is RectMask m && m.Enabled) mask = m;
            else if (comps[i] is Canvas && o != SceneObject) return; // a canvas of its own draws itself
        }
        if (alpha <= 0.002f) return;
        var scale = rt?.Scale ?? 1f;
        if (scale <= 0.001f) return;
        if (clip is { } c && scale == 1f && !rect.Overlaps(c) && o != SceneObject) return;

        // A scaled element: the drawing space itself is scaled about its pivot, so everything below draws as usual.
        Vector2 outerOffset = ctx.Offset;
        var outerScale = ctx.Scale;
        if (scale != 1f)
        {
            var pivot = new Vector2(rect.X + rect.Width * rt!.Pivot.X, rect.Y + rect.Height * rt.Pivot.Y);
            ctx.Offset = outerOffset + pivot * outerScale * (1 - scale);
            ctx.Scale = outerScale * scale;
            clip = null; // no culling against the outer space's clip inside; the renderer's clip still holds
        }

        ctx.Alpha = alpha;
        ctx.Clip = clip;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is IUiDrawable d && comps[i].Enabled && !comps[i].IsDestroyed) d.Draw(ctx, rect);

        var childClip = clip;
        if (mask is not null)
        {
            var m = mask.ClipRect(rect);
            childClip = clip is { } outer ? outer.Intersect(m) : m;
            ctx.PushClip(childClip.Value);
        }
        var children = o.Children;
        for (var i = firstChild; i < children.Count; i++) DrawNode(children[i], rect.Position, alpha, childClip, ctx);
        if (mask is not null) ctx.PopClip();

        ctx.Alpha = alpha;
        ctx.Clip = clip;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is IUiOverlayDrawable d && comps[i].Enabled && !comps[i].IsDestroyed) d.DrawOverlay(ctx, rect);
        ctx.Offset = outerOffset;
        ctx.Scale = outerScale;
    }

    // ---- hit testing -----------------------------------------------------------------------------

    /// <summary>The top-most object with a raycast target under a canvas point, or null.</summary>
    public SceneObject? Raycast(Vector2 canvasPoint)
    {
        EnsureLayout();
        if (!IsActiveAndEnabled) return null;
        return HitNode(SceneObject, Vector2.Zero, canvasPoint, 0);
    }

    private static SceneObject? HitNode(SceneObject o, Vector2 origin, Vector2 p, int depth)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        var rt = o.GetComponent<RectTransform>();
        var rect = PlacedRect(rt, origin);

        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup { Enabled: true } g && (!g.BlocksRaycasts || g.Alpha <= 0.002f)) return null;
            if (comps[i] is RectMask { Enabled: true } m && !m.ClipRect(rect).Contains(p)) return null;
            if (comps[i] is Canvas && depth > 0) return null;
        }
        if (rt is not null && rt.Opacity <= 0.002f) return null;
        if (rt is not null && rt.Scale != 1f)
        {
            if (rt.Scale <= 0.001f) return null;
            var pivot = new Vector2(rect.X + rect.Width * rt.Pivot.X, rect.Y + rect.Height * rt.Pivot.Y);
            p = pivot + (p - pivot) / rt.Scale;
        }
        var children = o.Children;
        for (var i = children.Count - 1; i >= 0; i--)
            if (HitNode(children[i], rect.Position, p, depth + 1) is { } hit) return hit;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is IRaycastTarget t && comps[i].Enabled && t.IsRaycastTarget && t.HitTest(p, rect)) return o;
        return null;
    }
}

/// <summary>Fades a subtree, and can make it ignore the pointer or stop its widgets from being used.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}

/// <summary>Clips the children of its element to its rectangle (inset by <see cref="Padding"/>).</summary>
public sealed class RectMask : Component
{
    public float Padding;
    internal RectF ClipRect(RectF rect) => new(rect.X + Padding, rect.Y + Padding, MathF.Max(0, rect.Width - 2 * Padding), MathF.Max(0, rect.Height - 2 * Padding));
}
