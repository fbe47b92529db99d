/*
 * Converts between encoded picture files and RGBA textures. Decode turns bytes into a new texture
 * and EncodePng turns a texture into PNG bytes. Both go through a packed buffer of four bytes per
 * pixel whose first row is the top of the picture, and both flip the rows on the way, so a picture
 * keeps its orientation through a round trip.
 */
using Corsavel.Engine;
using StbImageSharp;
using StbImageWriteSharp;

namespace Corsavel.Game;

/// <summary>Picture files to and from textures (row 0 at the bottom, as textures keep them).</summary>
internal static class ImageCodec
{
    /// <summary>A PNG or JPEG file as a texture, or null when the bytes are no picture.</summary>
    public static Texture2D? Decode(byte[] bytes)
    {
        ImageResult img;
        // Asking for four components makes the decoder supply an alpha byte even for a JPEG, so
        // the copy below can step by 4 whatever the file held.
        try { img = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
        if (img.Width <= 0 || img.Height <= 0) return null;
        var tex = new Texture2D(img.Width, img.Height);
        var dst = tex.RawPixels;
        var src = img.Data;
        for (var y = 0; y < img.Height; y++)
        {
            // In a picture 3 rows high, texture row y = 0 reads file row 2.
            var row = (img.Height - 1 - y) * img.Width * 4;
            for (var x = 0; x < img.Width; x++)
            {
                var i = row + x * 4;
                dst[x + y * img.Width] = new Color32(src[i], src[i + 1], src[i + 2], src[i + 3]);
            }
        }
        tex.Apply();
        return tex;
    }

    public static byte[] EncodePng(Texture2D tex)
    {
        var data = new byte[tex.Width * tex.Height * 4];
        var px = tex.RawPixels;
        for (var y = 0; y < tex.Height; y++)
        {
            var row = (tex.Height - 1 - y) * tex.Width * 4;
            for (var x = 0; x < tex.Width; x++)
            {
                var c = px[x + y * tex.Width];
                var i = row + x * 4;
                data[i] = c.R; data[i + 1] = c.G; data[i + 2] = c.B; data[i + 3] = c.A;
            }
        }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(data, tex.Width, tex.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
