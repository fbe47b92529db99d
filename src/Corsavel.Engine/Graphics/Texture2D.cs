namespace Corsavel.Engine;

public enum TextureWrapMode { Clamp, Repeat }
public enum FilterMode { Point, Bilinear }

/// <summary>
/// An RGBA picture held in memory, row 0 at the bottom: pixel (x, y) is element x + y * width.
/// Writes take effect on screen after <see cref="Apply"/>, which bumps <see cref="Version"/> so the backend
/// uploads it again.
/// </summary>
public sealed class Texture2D
{
    private Color32[] _pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height}");
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public string Name { get; set; } = "";
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>The raw pixel store (row 0 at the bottom). Writes need <see cref="Apply"/> to show.</summary>
    public Span<Color32> RawPixels => _pixels;

    public void Apply() => Version++;

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
    }

    public Color GetPixel(int x, int y)
    {
        (x, y) = Wrap(x, y);
        return _pixels[x + y * Width].ToColor();
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        _pixels[x + y * Width] = c.ToColor32();
    }

    public Color[] GetPixels()
    {
        var result = new Color[_pixels.Length];
        for (var i = 0; i < result.Length; i++) result[i] = _pixels[i].ToColor();
        return result;
    }

    /// <summary>A block of pixels, row 0 at the bottom of the block.</summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        var result = new Color[blockWidth * blockHeight];
        for (var j = 0; j < blockHeight; j++)
        {
            var src = x + (y + j) * Width;
            for (var i = 0; i < blockWidth; i++) result[i + j * blockWidth] = _pixels[src + i].ToColor();
        }
        return result;
    }

    public void SetPixels(Color[] colors)
    {
        if (colors.Length != _pixels.Length) throw new ArgumentException($"{colors.Length} colours for {Width} x {Height} pixels");
        for (var i = 0; i < colors.Length; i++) _pixels[i] = colors[i].ToColor32();
    }

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        if (colors.Length < blockWidth * blockHeight) throw new ArgumentException("too few colours for the block");
        for (var j = 0; j < blockHeight; j++)
        {
            var dst = x + (y + j) * Width;
            for (var i = 0; i < blockWidth; i++) _pixels[dst + i] = colors[i + j * blockWidth].ToColor32();
        }
    }

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG; false, and nothing changed, on bad data.</summary>
    public bool LoadImage(byte[] data) => ImageCodec.LoadImage(this, data);

    /// <summary>A new texture from PNG or JPEG bytes; null when they are not a readable picture.</summary>
    public static Texture2D? Decode(byte[] data, string name = "") => ImageCodec.Decode(data, name);

    public byte[] EncodeToPng() => ImageCodec.EncodeToPng(this);

    public byte[] EncodeToJpg(int quality = 90) => ImageCodec.EncodeToJpg(this, quality);

    public void SetPixels32(Color32[] colors)
    {
        if (colors.Length != _pixels.Length) throw new ArgumentException($"{colors.Length} colours for {Width} x {Height} pixels");
        colors.CopyTo(_pixels, 0);
    }

    /// <summary>
    /// Bilinear sample at normalised coordinates: (0, 0) is the lower-left corner of pixel (0, 0), (1, 1) the
    /// upper-right corner of the picture. Out-of-range coordinates clamp or repeat by <see cref="WrapMode"/>.
    /// </summary>
    public Color GetPixelBilinear(float u, float v)
    {
        // Pixel centres sit at (i + 0.5) / size.
        var fx = u * Width - 0.5f;
        var fy = v * Height - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        var c00 = GetPixel(x0, y0);
        var c10 = GetPixel(x0 + 1, y0);
        var c01 = GetPixel(x0, y0 + 1);
        var c11 = GetPixel(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(c00, c10, tx), Color.Lerp(c01, c11, tx), ty);
    }

    private (int, int) Wrap(int x, int y)
    {
        if (WrapMode == TextureWrapMode.Repeat)
        {
            x %= Width; if (x < 0) x += Width;
            y %= Height; if (y < 0) y += Height;
        }
        else
        {
            x = Math.Clamp(x, 0, Width - 1);
            y = Math.Clamp(y, 0, Height - 1);
        }
        return (x, y);
    }

    private void CheckBlock(int x, int y, int w, int h)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > Width || y + h > Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"block ({x}, {y}, {w}, {h}) outside {Width} x {Height}");
    }
}
