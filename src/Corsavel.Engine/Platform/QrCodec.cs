using ZXing;
using ZXing.Common;

namespace Corsavel.Engine.Platform;

/// <summary>QR codes through ZXing.Net: reading one out of a frame of RGBA pixels, and drawing one into pixels.</summary>
public static class QrCodec
{
    /// <summary>The text of a QR code in the picture (RGBA bytes, row 0 at the top), or null when there is none.</summary>
    public static string? Decode(byte[] rgba, int width, int height)
    {
        var reader = new BarcodeReaderGeneric
        {
            Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE] },
        };
        var source = new RGBLuminanceSource(rgba, width, height, RGBLuminanceSource.BitmapFormat.RGBA32);
        return reader.Decode(source)?.Text;
    }

    /// <summary>A QR code of the text drawn at exactly the given size: RGBA bytes, row 0 at the top, black on white.</summary>
    public static byte[] Encode(string text, int width, int height)
    {
        var writer = new BarcodeWriterPixelData
        {
            Format = BarcodeFormat.QR_CODE,
            // UTF-8 (announced in the code), so that a text beyond Latin-1 reads back as it was written.
            Options = new ZXing.QrCode.QrCodeEncodingOptions { Width = width, Height = height, Margin = 1, CharacterSet = "UTF-8" },
        };
        var data = writer.Write(text);
        // ZXing draws BGRA at the size it was asked for; the game's pictures are RGBA.
        var px = data.Pixels;
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < Math.Min(height, data.Height); y++)
        {
            for (var x = 0; x < Math.Min(width, data.Width); x++)
            {
                var s = (y * data.Width + x) * 4;
                var d = (y * width + x) * 4;
                rgba[d] = px[s + 2];
                rgba[d + 1] = px[s + 1];
                rgba[d + 2] = px[s];
                rgba[d + 3] = px[s + 3];
            }
        }
        return rgba;
    }

    /// <summary>A square texture of the text's QR code, <paramref name="size"/> pixels wide.</summary>
    public static Texture2D Texture(string text, int size = 256)
    {
        var tex = new Texture2D(size, size) { Name = "qr", FilterMode = FilterMode.Point };
        CameraFrames.CopyTo(new CameraFrame(size, size, Encode(text, size, size), 0), tex);
        return tex;
    }
}
