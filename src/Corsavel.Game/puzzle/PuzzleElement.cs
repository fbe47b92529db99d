using Corsavel.Engine;

namespace Corsavel.Game;

/// <summary>
/// The shape of one grid cell: its four edge codes (+1 tab, -1 blank, 0 flat border), its alpha mask at base
/// size, the margins by which tabs stick out of the cell, and, once cut, the piece picture and its pivot.
/// </summary>
public sealed class PuzzleElement
{
    public int top, left, bottom, right;
    /// <summary>The piece's own picture, or, with a <see cref="sheet"/>, the board's picture it is drawn from.</summary>
    public Texture2D? texture;
    /// <summary>The board's mask sheet the piece is drawn through; null when it has a picture of its own.</summary>
    public MaskTexture? sheet;
    /// <summary>The piece's rectangle in <see cref="sheet"/> (pixels, row 0 at the bottom); empty: all of <see cref="texture"/>.</summary>
    public RectF rect;
    /// <summary>With a sheet, the block of the picture under the piece (may reach past its sides; the size of <see cref="rect"/>).</summary>
    public RectF pictureRect;
    /// <summary>Its shape's raised edge in the sheet; empty when the board has none there.</summary>
    public RectF edgeRect;
    /// <summary>Normalised position of the cell's top-left corner in <see cref="texture"/>.</summary>
    public System.Numerics.Vector2 pivot;
    /// <summary>Margins beyond the cell in mask pixels: X left, Y top, Width right, Height bottom.</summary>
    public RectF pixelOffset;
    /// <summary>maskWidth x maskHeight alpha factors, row 0 at the bottom.</summary>
    public float[] mask;
    public int maskWidth, maskHeight;

    public PuzzleElement(int top, int left, int bottom, int right, int baseSize, Texture2D tabImage, Color[] tabPixels, Color[] turnedTabPixels)
        : this(top, left, bottom, right, baseSize, tabImage.Width, tabImage.Height, Alphas(tabPixels), Alphas(turnedTabPixels)) { }

    /// <summary>The same from the tab's alpha values alone (what the mask needs).</summary>
    public PuzzleElement(int top, int left, int bottom, int right, int baseSize, int subW, int subH, float[] tabAlpha, float[] turnedTabAlpha)
    {
        this.top = top; this.left = left; this.bottom = bottom; this.right = right;
        maskWidth = maskHeight = baseSize;
        float lm = 0, tm = 0, rm = 0, bm = 0;
        if (top == 1) { maskHeight += subH; tm = subH; }
        if (bottom == 1) { maskHeight += subH; bm = subH; }
        if (left == 1) { maskWidth += subH; lm = subH; }
        if (right == 1) { maskWidth += subH; rm = subH; }
        pixelOffset = new RectF(lm, tm, rm, bm);

        mask = new float[maskWidth * maskHeight];
        int leftM = (int)lm, topM = (int)tm;
        for (var y = maskHeight - topM - baseSize; y <= maskHeight - 1 - topM; y++)
            Array.Fill(mask, 1f, leftM + y * maskWidth, baseSize);

        var xc = leftM + (baseSize - subW) / 2;
        var yc = maskHeight - topM - baseSize + (baseSize - subW) / 2;
        if (top != 0) FillMask(new RectI(xc, maskHeight - subH, subW, subH), maskWidth, mask, tabAlpha, top, top);
        if (bottom != 0) FillMask(new RectI(xc, 0, subW, subH), maskWidth, mask, tabAlpha, -bottom, bottom);
        if (left != 0) FillMask(new RectI(0, yc, subH, subW), maskWidth, mask, turnedTabAlpha, left, left);
        if (right != 0) FillMask(new RectI(maskWidth - subH, yc, subH, subW), maskWidth, mask, turnedTabAlpha, -right, right);
    }

    private PuzzleElement(PuzzleElement shape)
    {
        top = shape.top; left = shape.left; bottom = shape.bottom; right = shape.right;
        pixelOffset = shape.pixelOffset;
        mask = shape.mask;
        maskWidth = shape.maskWidth; maskHeight = shape.maskHeight;
    }

    /// <summary>A record of the same shape (sharing the read-only mask), without picture or pivot.</summary>
    public PuzzleElement CloneShape() => new(this);

    /// <summary>The size of the piece's picture in pixels.</summary>
    public (float Width, float Height) PictureSize =>
        rect.Width > 0 ? (rect.Width, rect.Height) : (texture?.Width ?? maskWidth, texture?.Height ?? maskHeight);

    /// <summary>The mask at another size, by nearest lookup (as the cut applies it).</summary>
    public float[] Resampled(int width, int height, float[]? into = null)
    {
        var m = into is not null && into.Length >= width * height ? into : new float[width * height];
        for (var y = 0; y < height; y++)
        {
            var mrow = y * maskHeight / height * maskWidth;
            for (var x = 0; x < width; x++) m[x + y * width] = mask[mrow + x * maskWidth / width];
        }
        return m;
    }

    /// <summary>A rectangle of whole pixels.</summary>
    public readonly record struct RectI(int X, int Y, int Width, int Height);

    /// <summary>
    /// Walks the region from its lowest row up, left to right, taking fill values forward (step +1) or from
    /// the last one backward (step -1, the fill turned half a turn). Mode +1 sets the mask (a tab), mode -1
    /// multiplies it by 1 - fill (a blank cut out of the piece).
    /// </summary>
    public static void FillMask(RectI region, int rowWidth, float[] mask, float[] fill, int step, int mode)
    {
        var k = step > 0 ? 0 : fill.Length - 1;
        for (var y = region.Y; y < region.Y + region.Height; y++)
        {
            var row = y * rowWidth;
            for (var x = region.X; x < region.X + region.Width; x++, k += step)
            {
                var a = fill[k];
                if (mode > 0) mask[row + x] = a;
                else mask[row + x] *= 1f - a;
            }
        }
    }

    private static float[] Alphas(Color[] pixels)
    {
        var a = new float[pixels.Length];
        for (var i = 0; i < a.Length; i++) a[i] = pixels[i].A;
        return a;
    }

    /// <summary>Applies <see cref="mask"/> to a piece picture by nearest lookup (no smoothing).</summary>
    public void ApplyMask(Color32[] pixels, int width, int height)
    {
        for (var y = 0; y < height; y++)
        {
            var mrow = (y * maskHeight / height) * maskWidth;
            for (var x = 0; x < width; x++)
            {
                ref var p = ref pixels[x + y * width];
                var m = mask[mrow + x * maskWidth / width];
                if (m >= 1f) continue;
                p = p with { A = (byte)(p.A * m + 0.5f) };
            }
        }
    }
}
