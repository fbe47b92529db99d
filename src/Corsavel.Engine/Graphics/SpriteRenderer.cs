using System.Numerics;

namespace Corsavel.Engine;

/// <summary>
/// Draws a sprite as a flat quad at its object's pose: tinted, mirrored on request, in the order that
/// <see cref="SortingOrder"/> gives (higher on top; equal orders are drawn far to near along Z, then in
/// hierarchy order). Cameras draw every enabled renderer of the loaded scenes.
/// </summary>
public sealed class SpriteRenderer : Component
{
    private Material? _shared;
    private Material? _own;

    public Sprite? Sprite { get; set; }
    /// <summary>Tint, multiplied with the texture's pixels and the material's colour.</summary>
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get; set; }
    /// <summary>Mirrors the sprite left to right about its pivot.</summary>
    public bool FlipX { get; set; }
    /// <summary>Mirrors the sprite top to bottom about its pivot.</summary>
    public bool FlipY { get; set; }

    /// <summary>The material as assigned, possibly shared with other renderers (never null).</summary>
    public Material SharedMaterial
    {
        get => _shared ?? Material.Default;
        set { _shared = value; _own = null; }
    }

    /// <summary>
    /// This renderer's own material: reading it the first time makes a private copy of the shared one, so
    /// changing it does not touch other renderers. Setting it assigns the material as the shared one.
    /// </summary>
    public Material Material
    {
        get
        {
            if (_own is null)
            {
                _own = SharedMaterial.Clone();
                _own.Name = SharedMaterial.Name + " (Instance)";
                _shared = _own;
            }
            return _own;
        }
        set => SharedMaterial = value;
    }

    /// <summary>The sprite's box in object space, mirroring included (empty without a sprite).</summary>
    public Bounds LocalBounds
    {
        get
        {
            if (Sprite is null) return default;
            var b = Sprite.LocalBounds;
            if (FlipX) b.Center.X = -b.Center.X;
            if (FlipY) b.Center.Y = -b.Center.Y;
            return b;
        }
    }

    /// <summary>The world-space box around the drawn quad (Z extent 0); the object's position without a sprite.</summary>
    public Bounds Bounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            if (Sprite is null) return new Bounds(new Vector3(m.M41, m.M42, m.M43), Vector3.Zero);
            var local = LocalBounds;
            Vector3 lo = local.Min, hi = local.Max;
            var p0 = Vector3.Transform(new Vector3(lo.X, lo.Y, 0), m);
            var b = new Bounds(p0, Vector3.Zero);
            b.Encapsulate(Vector3.Transform(new Vector3(hi.X, lo.Y, 0), m));
            b.Encapsulate(Vector3.Transform(new Vector3(lo.X, hi.Y, 0), m));
            b.Encapsulate(Vector3.Transform(new Vector3(hi.X, hi.Y, 0), m));
            return b;
        }
    }
}
