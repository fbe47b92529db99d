using System.Globalization;
using System.Numerics;

namespace Corsavel.Engine;

/// <summary>
/// A picture to draw in the world: a rectangle of a texture (texture pixels, row 0 at the bottom like the
/// texture), a pivot (normalised in the rectangle, (0, 0) its lower-left corner) that sits at the object's
/// position, and how many texture pixels make one world unit.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, RectF rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(texture);
        CheckInside(rect, texture.Width, texture.Height, nameof(rect));
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit.ToString(CultureInfo.InvariantCulture));
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    /// <summary>
    /// A sprite drawn through a mask: <paramref name="maskRect"/> in the mask gives the cover (and with
    /// <see cref="MaskShading.Shade"/> the light), <paramref name="pictureRect"/>, of the same size, the block of
    /// the picture under it, which may reach past the picture's sides (their pixels are repeated there).
    /// </summary>
    public Sprite(Texture2D picture, RectF pictureRect, MaskTexture mask, RectF maskRect, MaskShading shading, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit)
        : this(picture, new RectF(0, 0, 1, 1), pivot, pixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(mask);
        CheckInside(maskRect, mask.Width, mask.Height, nameof(maskRect));
        if (pictureRect.Width != maskRect.Width || pictureRect.Height != maskRect.Height)
            throw new ArgumentOutOfRangeException(nameof(pictureRect), string.Create(CultureInfo.InvariantCulture, $"{pictureRect} is not the size of {maskRect}"));
        Rect = pictureRect;
        Mask = mask;
        MaskRect = maskRect;
        Shading = shading;
    }

    private static void CheckInside(RectF rect, int width, int height, string name)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > width || rect.YMax > height)
            throw new ArgumentOutOfRangeException(name, string.Create(CultureInfo.InvariantCulture, $"{rect} outside {width} x {height}"));
    }

    /// <summary>A sprite of the whole texture with the pivot at its centre.</summary>
    public Sprite(Texture2D texture, float pixelsPerUnit = DefaultPixelsPerUnit)
        : this(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit) { }

    /// <summary>Pixels per unit when none is given.</summary>
    public const float DefaultPixelsPerUnit = 100f;

    public static Sprite Create(Texture2D texture, RectF rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit) =>
        new(texture, rect, pivot, pixelsPerUnit);

    public string Name { get; set; }
    public Texture2D Texture { get; }
    public RectF Rect { get; }
    /// <summary>The mask a sprite is drawn through; null for a plain one.</summary>
    public MaskTexture? Mask { get; }
    /// <summary>The sprite's rectangle in <see cref="Mask"/> (pixels, row 0 at the bottom).</summary>
    public RectF MaskRect { get; }
    public MaskShading Shading { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>The pivot in pixels from the rectangle's lower-left corner.</summary>
    public Vector2 PivotPixels => new(Pivot.X * Rect.Width, Pivot.Y * Rect.Height);

    /// <summary>The sprite's box in its own object space (unscaled, Z extent 0).</summary>
    public Bounds LocalBounds
    {
        get
        {
            var w = Rect.Width / PixelsPerUnit;
            var h = Rect.Height / PixelsPerUnit;
            return new Bounds(new Vector3((0.5f - Pivot.X) * w, (0.5f - Pivot.Y) * h, 0), new Vector3(w, h, 0));
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Name} {Rect} pivot {Pivot} ppu {PixelsPerUnit}");
}
