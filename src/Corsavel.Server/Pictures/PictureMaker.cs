using Corsavel.Server.DemoWorld;
using Microsoft.Extensions.Logging;
using SkiaSharp;

namespace Corsavel.Server.Pictures;

/// <summary>
/// Draws the demo world's pictures into the data folder when they are missing: the jigsaw pictures
/// (jigsaw/NAME.JPG, 1600 x 1200) and the coupon pictures of the businesses (huntMaker/images/FILE).
/// Every picture is drawn from its motif and seed, so the same world always gives the same pictures.
/// </summary>
public static class PictureMaker
{
    public const int JigsawWidth = 1600;
    public const int JigsawHeight = 1200;

    public static void EnsurePictures(World world, string jigsawFolder, string imagesFolder, Action<double>? progress, ILogger log)
    {
        Directory.CreateDirectory(jigsawFolder);
        Directory.CreateDirectory(imagesFolder);
        var coupons = world.Businesses.SelectMany(b => b.Coupons.Select(c => (b, c))).ToList();
        var total = Math.Max(1, world.PuzzleImages.Count + coupons.Count);
        var done = 0;
        var drawn = 0;
        foreach (var p in world.PuzzleImages)
        {
            var path = Path.Combine(jigsawFolder, p.Url + ".JPG");
            if (!File.Exists(path))
            {
                WriteAtomically(path, DrawJigsaw(p), SKEncodedImageFormat.Jpeg, 90);
                drawn++;
            }
            progress?.Invoke(++done / (double)total);
        }
        foreach (var (b, c) in coupons)
        {
            var path = Path.Combine(imagesFolder, c.Image);
            if (!File.Exists(path))
            {
                var format = c.Image.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg;
                WriteAtomically(path, DrawCoupon(b.BusinessName, c.CouponText, StableSeed(c.Image)), format, 90);
                drawn++;
            }
            progress?.Invoke(++done / (double)total);
        }
        if (drawn > 0) log.LogInformation("drew {Count} pictures", drawn);
    }

    private static void WriteAtomically(string path, SKBitmap bitmap, SKEncodedImageFormat format, int quality)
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

    /// <summary>A sea scene in the picture's own palette, with the motif in front.</summary>
    public static SKBitmap DrawJigsaw(PuzzlePicture p)
    {
        var rnd = new Random(p.Seed * 7919 + p.Url.Length);
        var w = JigsawWidth;
        var h = JigsawHeight;
        var bmp = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var c = new SKCanvas(bmp);
        var hue = (float)(rnd.NextDouble() * 360);
        var horizon = h * (0.45f + (float)rnd.NextDouble() * 0.15f);

        using (var sky = new SKPaint())
        {
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, horizon),
                [Hsv(hue, 70, 45), Hsv(hue + 40, 60, 95), Hsv(hue + 80, 45, 100)], [0, 0.7f, 1], SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, w, horizon, sky);
        }
        // Sun or moon with a halo.
        var sunX = w * (0.15f + (float)rnd.NextDouble() * 0.7f);
        var sunY = horizon * (0.25f + (float)rnd.NextDouble() * 0.4f);
        using (var halo = new SKPaint { IsAntialias = true })
        {
            halo.Shader = SKShader.CreateRadialGradient(new SKPoint(sunX, sunY), 260, [Hsv(hue + 60, 30, 100, 200), Hsv(hue + 60, 30, 100, 0)], SKShaderTileMode.Clamp);
            c.DrawCircle(sunX, sunY, 260, halo);
        }
        using (var sun = new SKPaint { IsAntialias = true, Color = Hsv(hue + 50, 35, 100) }) c.DrawCircle(sunX, sunY, 70 + rnd.Next(50), sun);
        // Clouds.
        using (var cloud = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 150) })
        {
            for (var i = 0; i < 7; i++)
            {
                var cx = (float)rnd.NextDouble() * w;
                var cy = (float)rnd.NextDouble() * horizon * 0.6f;
                for (var k = 0; k < 5; k++) c.DrawOval(cx + k * 40 - 80, cy + (k % 2) * 12, 70, 34, cloud);
            }
        }
        // Distant islands.
        using (var isle = new SKPaint { IsAntialias = true, Color = Hsv(hue + 150, 45, 35) })
        {
            for (var i = 0; i < 3; i++)
            {
                var x = (float)rnd.NextDouble() * w;
                var r = 120 + rnd.Next(220);
                using var path = new SKPathBuilder();
                path.MoveTo(x - r, horizon);
                path.CubicTo(x - r / 2f, horizon - r * 0.6f, x + r / 3f, horizon - r * 0.7f, x + r, horizon);
                path.Close();
                Draw(c, path, isle);
            }
        }
        // Sea with waves.
        using (var sea = new SKPaint())
        {
            sea.Shader = SKShader.CreateLinearGradient(new SKPoint(0, horizon), new SKPoint(0, h),
                [Hsv(hue + 190, 60, 75), Hsv(hue + 210, 80, 35)], null, SKShaderTileMode.Clamp);
            c.DrawRect(0, horizon, w, h - horizon, sea);
        }
        using (var wave = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = new SKColor(255, 255, 255, 90) })
        {
            for (var y = horizon + 30; y < h; y += 38 + (y - horizon) * 0.08f)
            {
                using var path = new SKPathBuilder();
                var phase = (float)rnd.NextDouble() * 100;
                path.MoveTo(0, y);
                for (var x = 0f; x <= w; x += 40) path.LineTo(x, y + 8 * MathF.Sin((x + phase) / 55f));
                Draw(c, path, wave);
            }
        }
        DrawMotif(c, p.Motif, w, h, horizon, hue, rnd);
        // Coloured confetti of stars across the sky makes each region of the puzzle distinct.
        using (var star = new SKPaint { IsAntialias = true })
        {
            for (var i = 0; i < 60; i++)
            {
                star.Color = Hsv(hue + rnd.Next(360), 60, 100, 200);
                c.DrawCircle((float)rnd.NextDouble() * w, (float)rnd.NextDouble() * horizon * 0.9f, 2 + rnd.Next(5), star);
            }
        }
        // Frame and title.
        using (var frame = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = 28, Color = Hsv(hue + 30, 60, 40) }) c.DrawRect(14, 14, w - 28, h - 28, frame);
        using (var font = CaptionFont(84))
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 160) })
        using (var text = new SKPaint { IsAntialias = true, Color = Hsv(hue + 45, 25, 100) })
        {
            if (font != null)
            {
                c.DrawText(p.Title, 84, h - 80, SKTextAlign.Left, font, shadow);
                c.DrawText(p.Title, 80, h - 84, SKTextAlign.Left, font, text);
            }
        }
        c.Flush();
        return bmp;
    }

    private static void DrawMotif(SKCanvas c, string motif, int w, int h, float horizon, float hue, Random rnd)
    {
        using var dark = new SKPaint { IsAntialias = true, Color = Hsv(hue + 20, 50, 20) };
        using var light = new SKPaint { IsAntialias = true, Color = Hsv(hue + 40, 20, 98) };
        using var accent = new SKPaint { IsAntialias = true, Color = Hsv(hue + 180, 85, 90) };
        var cx = w * (0.3f + (float)rnd.NextDouble() * 0.4f);
        switch (motif)
        {
            case "lighthouse":
            {
                c.DrawRect(cx - 250, horizon - 20, 500, 140, dark);
                using var tower = new SKPathBuilder();
                tower.MoveTo(cx - 80, horizon);
                tower.LineTo(cx - 45, horizon * 0.3f);
                tower.LineTo(cx + 45, horizon * 0.3f);
                tower.LineTo(cx + 80, horizon);
                tower.Close();
                Draw(c, tower, light);
                for (var i = 1; i < 5; i++) c.DrawRect(cx - 80 + i * 7, horizon - i * horizon * 0.14f, 160 - i * 14, 40, accent);
                c.DrawRect(cx - 55, horizon * 0.3f - 80, 110, 80, dark);
                using var beam = new SKPaint { IsAntialias = true, Color = new SKColor(255, 250, 200, 90) };
                using var b = new SKPathBuilder();
                b.MoveTo(cx, horizon * 0.3f - 40);
                b.LineTo(cx + 700, horizon * 0.3f - 200);
                b.LineTo(cx + 700, horizon * 0.3f + 120);
                b.Close();
                Draw(c, b, beam);
                break;
            }
            case "compass":
            {
                var cy = h * 0.55f;
                c.DrawCircle(cx, cy, 330, dark);
                c.DrawCircle(cx, cy, 300, light);
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.PI / 4;
                    var len = i % 2 == 0 ? 280 : 170;
                    using var pt = new SKPathBuilder();
                    pt.MoveTo(cx + len * MathF.Cos(a), cy + len * MathF.Sin(a));
                    pt.LineTo(cx + 40 * MathF.Cos(a + MathF.PI / 2), cy + 40 * MathF.Sin(a + MathF.PI / 2));
                    pt.LineTo(cx + 40 * MathF.Cos(a - MathF.PI / 2), cy + 40 * MathF.Sin(a - MathF.PI / 2));
                    pt.Close();
                    Draw(c, pt, i % 2 == 0 ? accent : dark);
                }
                break;
            }
            case "kraken":
            {
                using var arm = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, Color = Hsv(hue + 300, 70, 55) };
                for (var i = 0; i < 7; i++)
                {
                    arm.StrokeWidth = 60 - i * 4;
                    using var pth = new SKPathBuilder();
                    var x0 = cx - 450 + i * 150;
                    pth.MoveTo(x0, h);
                    pth.CubicTo(x0 - 100, horizon + 100, x0 + 160, horizon - 200, x0 + 40 * (i % 2 == 0 ? 1 : -1), horizon - 320 + rnd.Next(120));
                    Draw(c, pth, arm);
                }
                c.DrawOval(cx, h - 120, 260, 160, dark);
                c.DrawCircle(cx - 90, h - 170, 34, accent);
                c.DrawCircle(cx + 90, h - 170, 34, accent);
                break;
            }
            case "island":
            {
                c.DrawOval(cx, horizon + 180, 480, 110, new SKPaint { IsAntialias = true, Color = Hsv(45, 50, 90) });
                using var trunk = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 34, Color = Hsv(25, 60, 45) };
                using var t = new SKPathBuilder();
                t.MoveTo(cx, horizon + 160);
                t.QuadTo(cx + 60, horizon - 100, cx + 10, horizon - 300);
                Draw(c, t, trunk);
                using var leaf = new SKPaint { IsAntialias = true, Color = Hsv(120, 70, 60) };
                for (var i = 0; i < 6; i++) c.DrawOval(cx + 10 + 150 * MathF.Cos(i), horizon - 300 + 60 * MathF.Sin(i), 150, 40, leaf);
                using var x = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 22, Color = SKColors.DarkRed };
                c.DrawLine(cx + 200, horizon + 150, cx + 290, horizon + 220, x);
                c.DrawLine(cx + 290, horizon + 150, cx + 200, horizon + 220, x);
                break;
            }
            case "map":
            {
                var r = new SKRect(w * 0.18f, h * 0.2f, w * 0.82f, h * 0.85f);
                c.DrawRect(r, new SKPaint { Color = Hsv(40, 35, 92) });
                using var trail = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10, Color = Hsv(hue, 80, 50), PathEffect = SKPathEffect.CreateDash([30, 20], 0) };
                using var tp = new SKPathBuilder();
                tp.MoveTo(r.Left + 80, r.Bottom - 80);
                for (var i = 1; i <= 6; i++) tp.LineTo(r.Left + 80 + i * (r.Width - 160) / 6, r.Top + 80 + (float)rnd.NextDouble() * (r.Height - 160));
                Draw(c, tp, trail);
                using var x = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 18, Color = SKColors.DarkRed };
                using var snap = tp.Snapshot();
                var end = snap.LastPoint;
                c.DrawLine(end.X - 40, end.Y - 40, end.X + 40, end.Y + 40, x);
                c.DrawLine(end.X + 40, end.Y - 40, end.X - 40, end.Y + 40, x);
                break;
            }
            case "market":
            {
                for (var i = 0; i < 5; i++)
                {
                    var x0 = w * 0.08f + i * w * 0.18f;
                    c.DrawRect(x0, horizon + 60, w * 0.15f, 260, dark);
                    using var awning = new SKPaint { IsAntialias = true, Color = Hsv(hue + i * 70, 80, 90) };
                    using var a = new SKPathBuilder();
                    a.MoveTo(x0 - 20, horizon + 60);
                    a.LineTo(x0 + w * 0.075f, horizon - 60);
                    a.LineTo(x0 + w * 0.15f + 20, horizon + 60);
                    a.Close();
                    Draw(c, a, awning);
                    for (var k = 0; k < 4; k++) c.DrawCircle(x0 + 40 + k * 50, horizon + 140, 20, new SKPaint { IsAntialias = true, Color = Hsv(hue + k * 90, 80, 95) });
                }
                break;
            }
            case "garden":
            {
                for (var i = 0; i < 40; i++)
                {
                    var x = (float)rnd.NextDouble() * w;
                    var y = horizon + 40 + (float)rnd.NextDouble() * (h - horizon - 80);
                    using var stem = new SKPaint { IsAntialias = true, StrokeWidth = 6, Color = Hsv(110, 70, 45) };
                    c.DrawLine(x, y, x, y + 80, stem);
                    using var petal = new SKPaint { IsAntialias = true, Color = Hsv(hue + rnd.Next(200), 75, 100) };
                    for (var k = 0; k < 6; k++) c.DrawCircle(x + 22 * MathF.Cos(k), y + 22 * MathF.Sin(k), 16, petal);
                    c.DrawCircle(x, y, 12, new SKPaint { IsAntialias = true, Color = SKColors.Gold });
                }
                break;
            }
            default: // ships: galleon, harbour, and any other motif
            {
                var ships = motif == "harbour" ? 3 : 1;
                for (var s = 0; s < ships; s++)
                {
                    var scale = ships == 1 ? 1.3f : 0.7f;
                    var x = ships == 1 ? cx : w * (0.2f + s * 0.3f);
                    var y = horizon + 120 + s * 40;
                    using var hull = new SKPathBuilder();
                    hull.MoveTo(x - 260 * scale, y - 60 * scale);
                    hull.LineTo(x + 260 * scale, y - 60 * scale);
                    hull.LineTo(x + 190 * scale, y + 60 * scale);
                    hull.LineTo(x - 200 * scale, y + 60 * scale);
                    hull.Close();
                    Draw(c, hull, dark);
                    using var mast = new SKPaint { IsAntialias = true, StrokeWidth = 12 * scale, Color = Hsv(25, 60, 30) };
                    for (var m = -1; m <= 1; m++)
                    {
                        var mx = x + m * 130 * scale;
                        c.DrawLine(mx, y - 60 * scale, mx, y - 420 * scale, mast);
                        for (var k = 0; k < 2; k++)
                            c.DrawRect(mx - 80 * scale, y - (380 - k * 150) * scale, 160 * scale, 120 * scale, light);
                    }
                    c.DrawRect(x - 30 * scale, y - 470 * scale, 60 * scale, 36 * scale, accent);
                }
                if (motif == "harbour")
                {
                    for (var i = 0; i < 9; i++)
                        c.DrawRect(i * w / 9f + 10, horizon - 140 - rnd.Next(140), w / 9f - 30, 300, new SKPaint { Color = Hsv(hue + i * 40, 55, 70) });
                }
                break;
            }
        }
    }

    private static int StableSeed(string text)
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

    private static void Draw(SKCanvas c, SKPathBuilder b, SKPaint paint)
    {
        using var path = b.Snapshot();
        c.DrawPath(path, paint);
    }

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
