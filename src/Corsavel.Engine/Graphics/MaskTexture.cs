namespace Corsavel.Engine;

/// <summary>How a masked sprite takes its colour.</summary>
public enum MaskShading
{
    /// <summary>The picture's colour, its cover multiplied by the mask's cover.</summary>
    Picture,
    /// <summary>A white light of the mask's own: light over cover gives the grey, cover the alpha (the picture is not sampled).</summary>
    Shade,
}

/// <summary>
/// Two bytes a pixel, row 0 at the bottom: a light and a cover (pixel (x, y) is bytes 2 (x + y width) and the one
/// after). Cut-outs of a picture are kept here instead of copies of its colours: a piece draws the picture through
/// its cover, and a raised edge draws its own light. The light is stored multiplied by the cover, so filtering
/// and smaller levels average it as they average the cover. Writes show after <see cref="Apply"/>.
/// </summary>
public sealed class MaskTexture
{
    public const int BytesPerPixel = 2;

    public MaskTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height}");
        Width = width;
        Height = height;
        Bytes = new byte[width * height * BytesPerPixel];
    }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; } = "";
    /// <summary>Bumped by <see cref="Apply"/>; the backend uploads again when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>The light and cover bytes, row 0 at the bottom.</summary>
    public byte[] Bytes { get; }

    public (byte Light, byte Cover) this[int x, int y] => (Bytes[BytesPerPixel * (x + y * Width)], Bytes[BytesPerPixel * (x + y * Width) + 1]);

    public void Apply() => Version++;
}
