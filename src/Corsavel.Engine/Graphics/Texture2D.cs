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
    private Color32[]? _store;
    private Action<Span<Color32>>? _paint;
    /// <summary>Held while a texture made by <see cref="PaintedOnFirstUse"/> is painted (null for the others).</summary>
    private readonly object? _paintGate;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height}");
        Width = width;
        Height = height;
        _store = new Color32[width * height];
    }

    /// <summary>
    /// A texture whose pixels are painted the first time anything reads or writes them (the renderer's upload
    /// included), so a picture that is made but never shown costs nothing. It counts as applied.
    /// </summary>
    public static Texture2D PaintedOnFirstUse(int width, int height, Action<Span<Color32>> paint, string name = "")
    {
        ArgumentNullException.ThrowIfNull(paint);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height}");
        return new Texture2D(width, height, paint) { Name = name, Version = 1 };
    }

    private Texture2D(int width, int height, Action<Span<Color32>> paint)
    {
        Width = width;
        Height = height;
        _paint = paint;
        _paintGate = new object();
    }

    /// <summary>True until a texture made by <see cref="PaintedOnFirstUse"/> has been painted.</summary>
    public bool IsPaintPending => Volatile.Read(ref _paint) is not null;

    private Color32[] Pixels => Volatile.Read(ref _paint) is null ? _store! : PaintNow();

    private Color32[] PaintNow()
    {
        lock (_paintGate!)
        {
            if (_paint is { } paint)
            {
                var px = new Color32[Width * Height];
                paint(px);
                _store = px;
                Volatile.Write(ref _paint, null);
            }
            return _store!;
        }
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public string Name { get; set; } = "";
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>The raw pixel store (row 0 at the bottom). Writes need <see cref="Apply"/> to show.</summary>
    public Span<Color32> RawPixels => Pixels;

    public void Apply() => Version++;

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        // A picture still to be painted is dropped: the new size starts blank.
        Width = width;
        Height = height;
        _store = new Color32[width * height];
        Volatile.Write(ref _paint, null);
    }

    public Color GetPixel(int x, int y)
    {
        (x, y) = Wrap(x, y);
        return Pixels[x + y * Width].ToColor();
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        Pixels[x + y * Width] = c.ToColor32();
    }

    public Color[] GetPixels()
    {
        var px = Pixels;
        var result = new Color[px.Length];
        for (var i = 0; i < result.Length; i++) result[i] = px[i].ToColor();
        return result;
    }

    /// <summary>A block of pixels, row 0 at the bottom of the block.</summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        var px = Pixels;
        var result = new Color[blockWidth * blockHeight];
        for (var j = 0; j < blockHeight; j++)
        {
            var src = x + (y + j) * Width;
            for (var i = 0; i < blockWidth; i++) result[i + j * blockWidth] = px[src + i].ToColor();
        }
        return result;
    }

    public void SetPixels(Color[] colors)
    {
        var px = Pixels;
        if (colors.Length != px.Length) throw new ArgumentException($"{colors.Length} colours for {Width} x {Height} pixels");
        for (var i = 0; i < colors.Length; i++) px[i] = colors[i].ToColor32();
    }

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        if (colors.Length < blockWidth * blockHeight) throw new ArgumentException("too few colours for the block");
        var px = Pixels;
        for (var j = 0; j < blockHeight; j++)
        {
            var dst = x + (y + j) * Width;
            for (var i = 0; i < blockWidth; i++) px[dst + i] = colors[i + j * blockWidth].ToColor32();
        }
    }

    public Color32[] GetPixels32() => (Color32[])Pixels.Clone();

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG; false, and nothing changed, on bad data.</summary>
    public bool LoadImage(byte[] data) => ImageCodec.LoadImage(this, data);

    /// <summary>A new texture from PNG or JPEG bytes; null when they are not a readable picture.</summary>
    public static Texture2D? Decode(byte[] data, string name = "") => ImageCodec.Decode(data, name);

    public byte[] EncodeToPng() => ImageCodec.EncodeToPng(this);

    public byte[] EncodeToJpg(int quality = 90) => ImageCodec.EncodeToJpg(this, quality);

    public void SetPixels32(Color32[] colors)
    {
        if (colors.Length != Pixels.Length) throw new ArgumentException($"{colors.Length} colours for {Width} x {Height} pixels");
        colors.CopyTo(Pixels, 0);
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
