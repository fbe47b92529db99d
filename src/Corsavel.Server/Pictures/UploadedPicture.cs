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
        var (bitmap, png, problem) = Decode(upload);
        if (bitmap == null) return (null, problem);
        using (bitmap)
        {
            Directory.CreateDirectory(folder);
            var name = NewName() + (png ? ".png" : ".jpg");
            PictureMaker.WriteAtomically(Path.Combine(folder, name), bitmap, png ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg, 88);
            return (name, null);
        }
    }

    /// <summary>
    /// Cleans <paramref name="upload"/> into a jigsaw picture: cut to the puzzles' 4:3 from its middle, drawn at
    /// their size on white and written as NAME.JPG (the name the game asks for). Answers NAME, or the problem.
    /// </summary>
    public static (string? Name, string? Problem) SaveJigsaw(Stream upload, string folder)
    {
        var (bitmap, _, problem) = Decode(upload);
        if (bitmap == null) return (null, problem);
        using (bitmap)
        {
            const int w = PictureMaker.JigsawWidth, h = PictureMaker.JigsawHeight;
            var scale = Math.Max(w / (double)bitmap.Width, h / (double)bitmap.Height);
            var (sw, sh) = (w / scale, h / scale);
            var source = SKRect.Create((float)((bitmap.Width - sw) / 2), (float)((bitmap.Height - sh) / 2), (float)sw, (float)sh);
            using var picture = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Opaque));
            using (var canvas = new SKCanvas(picture))
            using (var image = SKImage.FromBitmap(bitmap))
            {
                canvas.Clear(SKColors.White);
                canvas.DrawImage(image, source, SKRect.Create(w, h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            }
            Directory.CreateDirectory(folder);
            var name = NewName();
            PictureMaker.WriteAtomically(Path.Combine(folder, name + ".JPG"), picture, SKEncodedImageFormat.Jpeg, 90);
            return (name, null);
        }
    }

    private static string NewName() => "upload-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    /// <summary>The upload's pixels when it is a JPEG or PNG of a sane size (scaled down to <see cref="MaxSide"/>), or the problem.</summary>
    private static (SKBitmap? Bitmap, bool Png, string? Problem) Decode(Stream upload)
    {
        using var buffer = new MemoryStream();
        upload.CopyTo(buffer);
        buffer.Position = 0;
        using var codec = SKCodec.Create(buffer);
        if (codec == null || codec.EncodedFormat is not (SKEncodedImageFormat.Jpeg or SKEncodedImageFormat.Png)) return (null, false, NotAPicture);
        var info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > MaxPixels) return (null, false, "That picture is too large in size: at most 40 million pixels.");
        var png = codec.EncodedFormat == SKEncodedImageFormat.Png;
        var decoded = new SKBitmap(new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, png ? SKAlphaType.Premul : SKAlphaType.Opaque));
        var result = codec.GetPixels(decoded.Info, decoded.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            decoded.Dispose();
            return (null, false, NotAPicture);
        }
        var scale = Math.Min(1.0, MaxSide / (double)Math.Max(info.Width, info.Height));
        if (scale >= 1) return (decoded, png, null);
        var smaller = decoded.Resize(new SKImageInfo(Math.Max(1, (int)(info.Width * scale)), Math.Max(1, (int)(info.Height * scale)), decoded.ColorType, decoded.AlphaType),
            new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        decoded.Dispose();
        return (smaller, png, null);
    }
}
