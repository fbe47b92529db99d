using System.Runtime.InteropServices;
using StbImageSharp;
using StbImageWriteSharp;

namespace Corsavel.Engine;

/// <summary>
/// PNG and JPEG (and the other formats the decoder knows: BMP, TGA, GIF's first frame) to and from
/// textures. Files store the top row first; textures keep row 0 at the bottom, so rows are flipped both ways.
/// </summary>
public static class ImageCodec
{
    /// <summary>Pictures wider or taller than this are refused before decoding.</summary>
    public const int MaxDimension = 16384;
    /// <summary>Pictures with more pixels than this are refused before decoding.</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    /// <summary>Decodes a picture; null when the bytes are not a picture this decoder reads, or too large.</summary>
    public static Texture2D? Decode(byte[] data, string name = "")
    {
        var image = DecodeRgba(data);
        if (image is null) return null;
        var texture = new Texture2D(image.Width, image.Height) { Name = name };
        CopyFlipped(image.Data, image.Width, image.Height, texture.RawPixels);
        texture.Apply();
        return texture;
    }

    /// <summary>Replaces the texture's size and pixels with a decoded picture; false (texture unchanged) on bad data.</summary>
    public static bool LoadImage(Texture2D texture, byte[] data)
    {
        var image = DecodeRgba(data);
        if (image is null) return false;
        if (texture.Width != image.Width || texture.Height != image.Height) texture.Resize(image.Width, image.Height);
        CopyFlipped(image.Data, image.Width, image.Height, texture.RawPixels);
        texture.Apply();
        return true;
    }

    public static byte[] EncodeToPng(Texture2D texture)
    {
        var rows = TopRowFirst(texture);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rows, texture.Width, texture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>JPEG of the colour channels (alpha is dropped); quality 1..100.</summary>
    public static byte[] EncodeToJpg(Texture2D texture, int quality = 90)
    {
        var rows = TopRowFirst(texture);
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(rows, texture.Width, texture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    private static ImageResult? DecodeRgba(byte[] data)
    {
        if (data is null || data.Length == 0) return null;
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(data, writable: false));
            if (info is not { } i || i.Width <= 0 || i.Height <= 0 || i.Width > MaxDimension || i.Height > MaxDimension
                || (long)i.Width * i.Height > MaxPixels)
                return null;
            var image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return image is { Width: > 0, Height: > 0 } && image.Data.Length >= image.Width * image.Height * 4 ? image : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Debug($"picture not decoded: {e.Message}");
            return null;
        }
    }

    private static void CopyFlipped(byte[] topFirst, int width, int height, Span<Color32> pixels)
    {
        var src = MemoryMarshal.Cast<byte, Color32>(topFirst.AsSpan(0, width * height * 4));
        for (var y = 0; y < height; y++)
            src.Slice((height - 1 - y) * width, width).CopyTo(pixels.Slice(y * width, width));
    }

    private static byte[] TopRowFirst(Texture2D texture)
    {
        int w = texture.Width, h = texture.Height;
        var bytes = new byte[w * h * 4];
        var dst = MemoryMarshal.Cast<byte, Color32>(bytes.AsSpan());
        ReadOnlySpan<Color32> pixels = texture.RawPixels;
        for (var y = 0; y < h; y++)
            pixels.Slice(y * w, w).CopyTo(dst.Slice((h - 1 - y) * w, w));
        return bytes;
    }
}
