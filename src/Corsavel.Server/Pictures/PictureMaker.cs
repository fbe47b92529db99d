using Corsavel.Server.DemoWorld;
using Microsoft.Extensions.Logging;
using SkiaSharp;

namespace Corsavel.Server.Pictures;

/// <summary>
/// Draws the demo world's pictures into the data folder when they are missing: the jigsaw paintings of the
/// town (jigsaw/NAME.JPG, 1600 x 1200, see <see cref="TownPaintings"/>) and the coupon pictures of the businesses (huntMaker/images/FILE).
/// Every picture is drawn from its motif and seed, so the same world always gives the same pictures.
/// </summary>
public static class PictureMaker
{
    public const int JigsawWidth = 1600;
    public const int JigsawHeight = 1200;
    /// <summary>Changes whenever the jigsaw paintings change, so that a data folder gets the new ones.</summary>
    public const string PaintingsVersion = "town-2";

    /// <summary>Draws every missing picture now, several side by side (what <see cref="DemoPictures"/> does in the background).</summary>
    public static void EnsurePictures(World world, string jigsawFolder, string imagesFolder, Action<double>? progress, ILogger log) =>
        new DemoPictures(world, jigsawFolder, imagesFolder, log).DrawAll(progress);

    internal static void WriteAtomically(string path, SKBitmap bitmap, SKEncodedImageFormat format, int quality)
    {
        using (bitmap)
        using (var data = bitmap.Encode(format, quality))
        {
            var temp = path + ".tmp";
            using (var f = File.Create(temp)) data.SaveTo(f);
            File.Move(temp, path, overwrite: true);
        }
    }

    private static SKColor Hsv(float h, float s, float v, byte a = 255) => SKColor.FromHsv(((h % 360) + 360) % 360, s, v, a);

    /// <summary>The picture's scene of the demo town, painted from its motif and seed.</summary>
    public static SKBitmap DrawJigsaw(PuzzlePicture p) => TownPaintings.Paint(p.Motif, p.Seed, JigsawWidth, JigsawHeight);

    internal static int StableSeed(string text)
    {
        var h = 17;
        foreach (var ch in text) h = unchecked(h * 31 + ch);
        return h & int.MaxValue;
    }

    private static readonly Lazy<SKTypeface?> Font = new(() =>
    {
        string[] candidates =
        [
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        ];
        foreach (var f in candidates)
            if (File.Exists(f) && SKTypeface.FromFile(f) is { } t) return t;
        return null;
    });

    /// <summary>A font for the captions; with none on the machine the pictures have no captions.</summary>
    private static SKFont? CaptionFont(float size) => Font.Value is { } t ? new SKFont(t, size) : null;

    /// <summary>A coupon card: the business's name and the offer on a coloured ticket.</summary>
    public static SKBitmap DrawCoupon(string business, string offer, int seed)
    {
        var rnd = new Random(seed);
        const int w = 800, h = 500;
        var bmp = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var c = new SKCanvas(bmp);
        var hue = (float)(rnd.NextDouble() * 360);
        c.Clear(Hsv(hue, 35, 96));
        using (var border = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = 14, Color = Hsv(hue, 70, 50), PathEffect = SKPathEffect.CreateDash([24, 12], 0) })
            c.DrawRoundRect(20, 20, w - 40, h - 40, 30, 30, border);
        using var title = CaptionFont(52);
        using var body = CaptionFont(34);
        using var ink = new SKPaint { IsAntialias = true, Color = Hsv(hue, 80, 25) };
        // Without a font the ticket still shows the business by its own colour and a row of coins.
        using (var coin = new SKPaint { IsAntialias = true, Color = SKColors.Goldenrod })
            for (var i = 0; i < 5; i++) c.DrawCircle(w / 2f - 160 + i * 80, h - 90, 26, coin);
        if (title == null || body == null)
        {
            c.Flush();
            return bmp;
        }
        c.DrawText(business, w / 2f, 120, SKTextAlign.Center, title, ink);
        var y = 210f;
        foreach (var line in Wrap(offer, 36))
        {
            c.DrawText(line, w / 2f, y, SKTextAlign.Center, body, ink);
            y += 48;
        }
        c.Flush();
        return bmp;
    }

    private static IEnumerable<string> Wrap(string text, int width)
    {
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length + word.Length + 1 > width && line.Length > 0)
            {
                yield return line;
                line = "";
            }
            line = line.Length == 0 ? word : line + " " + word;
        }
        if (line.Length > 0) yield return line;
    }
}
