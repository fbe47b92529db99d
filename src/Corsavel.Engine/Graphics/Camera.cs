using System.Numerics;
using Corsavel.Engine.Rendering;

namespace Corsavel.Engine;

public enum CameraClearFlags { SolidColor, None }

/// <summary>
/// An orthographic camera over the whole window. It looks along +Z from its transform's position (its
/// rotation is not used); <see cref="OrthographicSize"/> is half the view's height in world units, and the
/// width follows from the window's aspect. World Y grows upward; screen points are window pixels with the
/// origin at the top left (as the renderer uses); viewport points run from (0, 0) at the lower left to
/// (1, 1) at the upper right. A screen or viewport point's Z is the distance from the camera along its
/// view, and a world point's Z maps back to it.
/// While enabled, it is a render pass of its runtime ordered by <see cref="Depth"/>: it clears the window
/// to <see cref="BackgroundColor"/> (unless <see cref="ClearFlags"/> is None) and draws the sprite renderers
/// of every loaded scene whose layer is in <see cref="CullingMask"/>, sorted by sorting order, then far to
/// near along Z, then hierarchy order.
/// </summary>
public sealed class Camera : Component, IRenderPass
{
    /// <summary>Tag of the camera that <see cref="Main"/> prefers.</summary>
    public const string MainCameraTag = "MainCamera";

    private SpriteRenderer[] _items = new SpriteRenderer[256];
    private DrawKey[] _keys = new DrawKey[256];
    private Matrix4x4[] _matrices = new Matrix4x4[256];
    private int _count;

    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    /// <summary>Cameras draw in ascending depth; UI canvases draw after all cameras.</summary>
    public int Depth { get; set; }
    /// <summary>Bit mask of the object layers this camera draws.</summary>
    public int CullingMask { get; set; } = ~0;
    /// <summary>A distance in front of the camera for callers that need a viewport point's Z; drawing does not use it (every sprite is drawn, whatever its Z).</summary>
    public float NearClipPlane { get; set; } = 0.3f;

    /// <summary>Sprites drawn in the last frame (after culling outside the window).</summary>
    public int SpritesDrawn { get; private set; }

    /// <summary>
    /// The camera the game means by "the main camera": the first enabled camera tagged
    /// <see cref="MainCameraTag"/>, else one on an object named "Main Camera", else the first enabled camera.
    /// </summary>
    public static Camera? Main => Runtime.HasCurrent ? FindMain(Runtime.Current) : null;

    public static Camera? FindMain(Runtime runtime)
    {
        var list = runtime.Cameras;
        foreach (var c in list) if (c.IsActiveAndEnabled && c.SceneObject.Tag == MainCameraTag) return c;
        foreach (var c in list) if (c.IsActiveAndEnabled && c.SceneObject.Name == "Main Camera") return c;
        foreach (var c in list) if (c.IsActiveAndEnabled) return c;
        return null;
    }

    /// <summary>Every enabled camera, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => Runtime.Current.Cameras;

    // ---- view geometry -------------------------------------------------------------------------

    private Vector2 Screen => Runtime.Renderer.ScreenSize;
    public int PixelWidth => (int)Screen.X;
    public int PixelHeight => (int)Screen.Y;
    /// <summary>Width over height of the view.</summary>
    public float Aspect => Screen.Y > 0 ? Screen.X / Screen.Y : 1f;
    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => Screen.Y / (2f * OrthographicSize);

    /// <summary>The visible world rectangle (X, Y the lower-left corner).</summary>
    public RectF WorldRect
    {
        get
        {
            var p = Transform.Position;
            var h = OrthographicSize;
            var w = h * Aspect;
            return new RectF(p.X - w, p.Y - h, 2 * w, 2 * h);
        }
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreen(world, Transform.Position, Screen, OrthographicSize);

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var s = Screen;
        var p = Transform.Position;
        var k = (2f * OrthographicSize) / s.Y;
        return new Vector3(p.X + (screen.X - s.X * 0.5f) * k, p.Y - (screen.Y - s.Y * 0.5f) * k, p.Z + screen.Z);
    }

    /// <summary>The world point under a screen point, on the camera's own plane.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen) => ScreenToWorldPoint(new Vector3(screen, 0));

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = Transform.Position;
        var h = OrthographicSize;
        var w = h * Aspect;
        return new Vector3((world.X - p.X) / (2 * w) + 0.5f, (world.Y - p.Y) / (2 * h) + 0.5f, world.Z - p.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var p = Transform.Position;
        var h = OrthographicSize;
        var w = h * Aspect;
        return new Vector3(p.X + (viewport.X - 0.5f) * 2 * w, p.Y + (viewport.Y - 0.5f) * 2 * h, p.Z + viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var s = Screen;
        return new Vector3(screen.X / s.X, 1f - screen.Y / s.Y, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var s = Screen;
        return new Vector3(viewport.X * s.X, (1f - viewport.Y) * s.Y, viewport.Z);
    }

    private static Vector3 WorldToScreen(Vector3 world, Vector3 cam, Vector2 screen, float size)
    {
        var k = screen.Y / (2f * size);
        return new Vector3(screen.X * 0.5f + (world.X - cam.X) * k, screen.Y * 0.5f - (world.Y - cam.Y) * k, world.Z - cam.Z);
    }

    // ---- life cycle ----------------------------------------------------------------------------

    public override void OnEnable()
    {
        if (!Runtime.Cameras.Contains(this)) Runtime.Cameras.Add(this);
        Runtime.AddRenderPass(this);
    }

    public override void OnDisable()
    {
        Runtime.Cameras.Remove(this);
        Runtime.RemoveRenderPass(this);
    }

    // ---- drawing -------------------------------------------------------------------------------

    int IRenderPass.RenderOrder => Depth;
    bool IRenderPass.IsRenderable => IsActiveAndEnabled;

    public void Render(IRenderer renderer)
    {
        var screen = renderer.ScreenSize;
        if (screen.X <= 0 || screen.Y <= 0 || !(OrthographicSize > 0)) return;
        if (ClearFlags == CameraClearFlags.SolidColor) renderer.FillRect(new RectF(0, 0, screen.X, screen.Y), BackgroundColor);

        Collect();
        Array.Sort(_keys, _items, 0, _count);

        var cam = Transform.Position;
        var k = screen.Y / (2f * OrthographicSize);
        var drawn = 0;
        for (var i = 0; i < _count; i++)
        {
            var r = _items[i];
            _items[i] = null!;
            if (DrawSprite(renderer, r, in _matrices[_keys[i].Slot], cam, screen, k)) drawn++;
        }
        SpritesDrawn = drawn;
        _count = 0;
    }

    private static bool DrawSprite(IRenderer renderer, SpriteRenderer r, in Matrix4x4 m, Vector3 cam, Vector2 screen, float k)
    {
        var sprite = r.Sprite!;
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        if (sx == 0 || sy == 0) return false;
        // A negative determinant means one axis is mirrored; take it as a mirror in X.
        var mirrored = m.M11 * m.M22 - m.M12 * m.M21 < 0;
        var angle = mirrored ? MathF.Atan2(-m.M12, -m.M11) : MathF.Atan2(m.M12, m.M11);

        var rect = sprite.Rect;
        var w = rect.Width / sprite.PixelsPerUnit * sx * k;
        var h = rect.Height / sprite.PixelsPerUnit * sy * k;
        var px = screen.X * 0.5f + (m.M41 - cam.X) * k;
        var py = screen.Y * 0.5f - (m.M42 - cam.Y) * k;

        // Cull quads that cannot reach the window (the pivot lies within the quad's diagonal of every corner).
        var reach = w + h;
        if (px + reach < 0 || py + reach < 0 || px - reach > screen.X || py - reach > screen.Y) return false;

        var flipX = r.FlipX ^ mirrored;
        var flipY = r.FlipY;
        var pivot = sprite.Pivot;
        var origin = new Vector2((flipX ? 1f - pivot.X : pivot.X) * w, (flipY ? pivot.Y : 1f - pivot.Y) * h);
        var texture = sprite.Texture;
        var source = new RectF(rect.X, texture.Height - rect.YMax, flipX ? -rect.Width : rect.Width, flipY ? -rect.Height : rect.Height);
        var tint = r.Color * r.SharedMaterial.Color;
        var dest = new RectF(px - origin.X, py - origin.Y, w, h);
        var degrees = -angle * (180f / MathF.PI);
        if (sprite.Mask is { } mask)
        {
            var mr = sprite.MaskRect;
            var maskSource = new RectF(mr.X, mask.Height - mr.YMax, flipX ? -mr.Width : mr.Width, flipY ? -mr.Height : mr.Height);
            renderer.DrawMasked(texture, source, mask, maskSource, sprite.Shading, dest, origin, degrees, tint);
        }
        else renderer.DrawTexture(texture, source, dest, origin, degrees, tint);
        return true;
    }

    private void Collect()
    {
        _count = 0;
        var order = 0;
        var scenes = Runtime.SceneManager;
        var loaded = scenes.LoadedList;
        for (var s = 0; s < loaded.Count; s++) CollectScene(loaded[s], ref order);
        CollectScene(scenes.PersistentScene, ref order);
    }

    private void CollectScene(Scene scene, ref int order)
    {
        if (!scene.IsLive) return;
        var roots = scene.RootList;
        for (var i = 0; i < roots.Count; i++)
        {
            var o = roots[i];
            if (o.ActiveSelf && !o.IsDestroyed) CollectTree(o, o.Transform.LocalMatrix, ref order);
        }
    }

    private void CollectTree(SceneObject o, in Matrix4x4 world, ref int order)
    {
        var index = order++;
        if ((CullingMask & (1 << (o.Layer & 31))) != 0)
        {
            var comps = o.ComponentList;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not SpriteRenderer { Enabled: true, IsDestroyed: false, Sprite: not null } r) continue;
                if (_count == _items.Length)
                {
                    Array.Resize(ref _items, _count * 2);
                    Array.Resize(ref _keys, _count * 2);
                    Array.Resize(ref _matrices, _count * 2);
                }
                _matrices[_count] = world;
                _keys[_count] = new DrawKey(r.SortingOrder, world.M43, index, _count);
                _items[_count++] = r;
            }
        }
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.ActiveSelf && !c.IsDestroyed) CollectTree(c, c.Transform.LocalMatrix * world, ref order);
        }
    }

    /// <summary>Sort key of one renderer; <see cref="Slot"/> points at its world matrix.</summary>
    private readonly record struct DrawKey(int Order, float Z, int Index, int Slot) : IComparable<DrawKey>
    {
        public int CompareTo(DrawKey other)
        {
            if (Order != other.Order) return Order < other.Order ? -1 : 1;
            if (Z != other.Z) return Z > other.Z ? -1 : 1; // farther (larger Z) first
            return Index.CompareTo(other.Index);
        }
    }
}
