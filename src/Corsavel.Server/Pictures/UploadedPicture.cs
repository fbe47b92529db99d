using System.Security.Cryptography;
using SkiaSharp;

namespace Corsavel.Server.Pictures;

/// <summary>
/// A picture someone uploaded: decoded, and written again as a fresh JPEG or PNG under a name of the server's
/// choosing, so that only pixels the server drew itself are ever served (no metadata, no scripts, no polyglots).
/// </summary>
internal static class UploadedPicture
{
    /// <summary>The largest width or height accepted; bigger pictures are scaled down to it.</summary>
    public const int MaxSide = 1600;

    // Refused before decoding: a small file may claim an enormous canvas.
    private const long MaxPixels = 40_000_000;

    public const string NotAPicture = "That file is not a JPEG or PNG picture.";

    /// <summary>Cleans <paramref name="upload"/> into <paramref name="folder"/>; answers the new file name, or the problem.</summary>
    public static (string? File, string? Problem) Save(Stream upload, string folder)
    {
        using var buffer = new MemoryStream();
        upload.CopyTo(buffer);
        buffer.Position = 0;
        using var codec = SKCodec.Create(buffer);
        if (codec == null || codec.EncodedFormat is not (SKEncodedImageFormat.Jpeg or SKEncodedImageFormat.Png)) return (null, NotAPicture);
        var info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > MaxPixels) return (null, "That picture is too large in size: at most 40 million pixels.");
        var png = codec.EncodedFormat == SKEncodedImageFormat.Png;
        var decoded = new SKBitmap(new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, png ? SKAlphaType.Premul : SKAlphaType.Opaque));
        var result = codec.GetPixels(decoded.Info, decoded.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            decoded.Dispose();
            return (null, NotAPicture);
        }
        var scale = Math.Min(1.0, MaxSide / (double)Math.Max(info.Width, info.Height));
        var bitmap = decoded;
        if (scale < 1)
        {
            bitmap = decoded.Resize(new SKImageInfo(Math.Max(1, (int)(info.Width * scale)), Math.Max(1, (int)(info.Height * scale)), decoded.ColorType, decoded.AlphaType),
                new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            decoded.Dispose();
        }
        Directory.CreateDirectory(folder);
        var name = "upload-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12)) + (png ? ".png" : ".jpg");
        PictureMaker.WriteAtomically(Path.Combine(folder, name), bitmap, png ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg, 88);
        return (name, null);
    }
}
