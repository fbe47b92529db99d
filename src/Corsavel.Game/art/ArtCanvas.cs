// The art builds short-lived paths with SKPath's own drawing methods.
#pragma warning disable CS0618

using Corsavel.Engine;
using SkiaSharp;

namespace Corsavel.Game;

/// <summary>
/// A drawing surface for the game's vector art. Pictures are laid out on a 100 x 100 unit grid and drawn at
/// any pixel size. Every shape gets the house look: a flat fill, one highlight tone along its upper left
/// edge, one shadow tone along its lower right edge, and a dark outline.
/// </summary>
internal sealed class ArtCanvas : IDisposable
{
    public static readonly SKColor Outline = new(0x2A, 0x1A, 0x0E);

    private readonly SKBitmap _bitmap;
    public SKCanvas Canvas { get; }
    public int Size { get; }

    /// <summary>Outline width in grid units.</summary>
    public float Stroke { get; set; } = 2.2f;

    public ArtCanvas(int pixelSize)
    {
        Size = pixelSize;
        _bitmap = new SKBitmap(new SKImageInfo(pixelSize, pixelSize, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        _bitmap.Erase(SKColors.Transparent);
        Canvas = new SKCanvas(_bitmap);
        Canvas.Scale(pixelSize / 100f);
    }

    public static SKColor Hex(string hex) => SKColor.Parse(hex);

    public static SKColor Lighter(SKColor c, float k = 0.35f) =>
        new((byte)(c.Red + (255 - c.Red) * k), (byte)(c.Green + (255 - c.Green) * k), (byte)(c.Blue + (255 - c.Blue) * k), c.Alpha);

    public static SKColor Darker(SKColor c, float k = 0.3f) =>
        new((byte)(c.Red * (1 - k)), (byte)(c.Green * (1 - k)), (byte)(c.Blue * (1 - k)), c.Alpha);

    private static SKPaint FillPaint(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    private SKPaint StrokePaint(SKColor c, float width) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };

    /// <summary>Fills a shape with its base colour, a highlight and a shadow tone, then outlines it.</summary>
    public void Shape(SKPath path, SKColor fill, float shade = 1f, bool outline = true)
    {
        var bounds = path.Bounds;
        var extent = MathF.Max(4f, MathF.Min(bounds.Width, bounds.Height));
        var shadowShift = extent * 0.16f * shade;
        var lightShift = extent * 0.09f * shade;

        Canvas.Save();
        Canvas.ClipPath(path, SKClipOperation.Intersect, true);
        using (var p = FillPaint(Darker(fill, 0.28f))) Canvas.DrawPath(path, p);
        using (var moved = new SKPath(path))
        {
            moved.Transform(SKMatrix.CreateTranslation(-shadowShift, -shadowShift));
            using var p = FillPaint(fill);
            Canvas.DrawPath(moved, p);
        }
        using (var shifted = new SKPath(path))
        {
            shifted.Transform(SKMatrix.CreateTranslation(lightShift, lightShift));
            using var crescent = path.Op(shifted, SKPathOp.Difference);
            if (crescent is not null)
            {
                using var p = FillPaint(Lighter(fill, 0.38f));
                Canvas.DrawPath(crescent, p);
            }
        }
        Canvas.Restore();
        if (outline)
            using (var p = StrokePaint(Outline, Stroke)) Canvas.DrawPath(path, p);
    }

    /// <summary>A flat fill with an outline, for small details that need no shading.</summary>
    public void Flat(SKPath path, SKColor fill, bool outline = true)
    {
        using (var p = FillPaint(fill)) Canvas.DrawPath(path, p);
        if (outline)
            using (var p = StrokePaint(Outline, Stroke)) Canvas.DrawPath(path, p);
    }

    public void Line(SKPath path, SKColor color, float width)
    {
        using var p = StrokePaint(color, width);
        Canvas.DrawPath(path, p);
    }

    public void Line(float x0, float y0, float x1, float y1, SKColor color, float width)
    {
        using var p = StrokePaint(color, width);
        Canvas.DrawLine(x0, y0, x1, y1, p);
    }

    public void Dot(float x, float y, float r, SKColor color)
    {
        using var p = FillPaint(color);
        Canvas.DrawCircle(x, y, r, p);
    }

    /// <summary>Restricts what follows to a shape until <see cref="Unclip"/>.</summary>
    public void Clip(SKPath path)
    {
        Canvas.Save();
        Canvas.ClipPath(path, SKClipOperation.Intersect, true);
    }

    public void Unclip() => Canvas.Restore();

    // ---- path builders (grid units) --------------------------------------------------------------

    public static SKPath Circle(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.AddCircle(cx, cy, r);
        return p;
    }

    public static SKPath Ellipse(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return p;
    }

    /// <summary>A closed polygon through the points (x0, y0, x1, y1, ...).</summary>
    public static SKPath Poly(params float[] xy)
    {
        var p = new SKPath();
        p.MoveTo(xy[0], xy[1]);
        for (var i = 2; i + 1 < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        p.Close();
        return p;
    }

    /// <summary>
    /// A smooth closed shape through the points (x0, y0, x1, y1, ...): each corner is rounded by a quadratic
    /// curve through the midpoints of its edges.
    /// </summary>
    public static SKPath Blob(params float[] xy)
    {
        var n = xy.Length / 2;
        var p = new SKPath();
        float Mx(int i) => (xy[2 * (i % n)] + xy[2 * ((i + 1) % n)]) / 2;
        float My(int i) => (xy[2 * (i % n) + 1] + xy[2 * ((i + 1) % n) + 1]) / 2;
        p.MoveTo(Mx(n - 1), My(n - 1));
        for (var i = 0; i < n; i++) p.QuadTo(xy[2 * i], xy[2 * i + 1], Mx(i), My(i));
        p.Close();
        return p;
    }

    /// <summary>An open curve from (x0, y0) through the control point to (x1, y1).</summary>
    public static SKPath Curve(float x0, float y0, float cx, float cy, float x1, float y1)
    {
        var p = new SKPath();
        p.MoveTo(x0, y0);
        p.QuadTo(cx, cy, x1, y1);
        return p;
    }

    /// <summary>A five- (or n-) pointed star.</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotationDegrees = -90)
    {
        var p = new SKPath();
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = (rotationDegrees + i * 180f / points) * MathF.PI / 180f;
            var x = cx + r * MathF.Cos(a);
            var y = cy + r * MathF.Sin(a);
            if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
        }
        p.Close();
        return p;
    }

    /// <summary>The picture as an engine texture (row 0 at the bottom).</summary>
    public Texture2D ToTexture(string name)
    {
        var tex = new Texture2D(Size, Size) { Name = name };
        CopyTo(tex.RawPixels);
        tex.Apply();
        return tex;
    }

    /// <summary>Copies the picture into texture pixels of this size (row 0 at the bottom).</summary>
    public void CopyTo(Span<Color32> dst)
    {
        Canvas.Flush();
        var src = _bitmap.GetPixelSpan();
        var stride = _bitmap.RowBytes;
        // The bitmap's bytes are R, G, B, A like a Color32: rows are copied whole, bottom row first.
        for (var y = 0; y < Size; y++)
            System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(src.Slice(y * stride, Size * 4))
                .CopyTo(dst.Slice((Size - 1 - y) * Size, Size));
    }

    public void Dispose()
    {
        Canvas.Dispose();
        _bitmap.Dispose();
    }
}
