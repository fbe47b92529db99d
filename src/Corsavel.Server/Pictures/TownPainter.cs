/*
 * Paints scenery onto one bitmap with Skia in layers: a later call covers what earlier ones left,
 * so a scene is built from the back to the front. The scenery methods rest on a few helpers: Poly,
 * Path, Gradient and Glow draw shapes, Fill and Line hand out paints, Vary and Mix make colours.
 * They share the canvas, two reused paints and one seeded random generator, so an instance serves
 * one thread at a time. Brushwork samples the bitmap as it stands and therefore belongs after the
 * scenery it is to give texture.
 */
using SkiaSharp;

namespace Corsavel.Server.Pictures;

/// <summary>
/// The brushes the demo town's paintings are made with: skies, clouds, sea, houses, cobbles, ships, rocks,
/// plants and a last pass of brush strokes over everything. Every corner of a painting gets detail of its own,
/// so that a puzzle cut into hundreds of pieces still has pieces that can be told apart.
/// </summary>
internal sealed class TownPainter : IDisposable
{
    public readonly SKBitmap Bitmap;
    public readonly SKCanvas C;
    /// <summary>
    /// The picture follows from the seed and the order of the draws. One draw more or less in any
    /// method shifts all the random values after it, and so changes everything painted later with
    /// the same seed.
    /// </summary>
    public readonly Random R;
    public readonly int W, H;
    /// <summary>
    /// This paint and the stroke paint below are reused for thousands of small shapes instead of
    /// being made anew for each. Their settings last only until the next Fill or Line call.
    /// </summary>
    private readonly SKPaint _fill = new() { IsAntialias = true };
    private readonly SKPaint _stroke = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    public TownPainter(int w, int h, int seed)
    {
        W = w;
        H = h;
        R = new Random(seed);
        Bitmap = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        C = new SKCanvas(Bitmap);
    }

    /// <summary>
    /// Frees the canvas and the shared paints but not Bitmap, which outlives the painter: whoever
    /// keeps the picture has to dispose it.
    /// </summary>
    public void Dispose()
    {
        C.Dispose();
        _fill.Dispose();
        _stroke.Dispose();
    }

    // ---- basics ----------------------------------------------------------------------------------------

    public float F() => (float)R.NextDouble();
    /// <summary>
    /// Scales one draw from 0 up to 1 into the range from a to b: F(-4, 4) with a draw of 0.25
    /// gives -2. Nothing requires a to be the smaller one.
    /// </summary>
    public float F(float a, float b) => a + (b - a) * (float)R.NextDouble();
    /// <summary>
    /// Hue wraps round the circle, while saturation and value stop at 0 and 100. The remainder
    /// keeps its sign in C#, hence the second step: -30 becomes 330, and 370 becomes 10. Callers
    /// can therefore add random offsets without checking the limits.
    /// </summary>
    public static SKColor Hsv(float h, float s, float v, byte a = 255) =>
        SKColor.FromHsv(((h % 360) + 360) % 360, Math.Clamp(s, 0, 100), Math.Clamp(v, 0, 100), a);

    /// <summary>The colour a little lighter or darker and warmer or cooler, as a painter mixes it each time anew.</summary>
    public SKColor Vary(SKColor c, float amount)
    {
        // Hue moves by at most 0.6 of the amount, saturation and value by the full amount, and
        // alpha stays. An amount of 10 means up to 6 degrees and 10 points. Each call takes three
        // random draws.
        c.ToHsv(out var h, out var s, out var v);
        return Hsv(h + F(-amount, amount) * 0.6f, s + F(-amount, amount), v + F(-amount, amount), c.Alpha);
    }

    /// <summary>
    /// Moves each channel, alpha included, in a straight line from a (t = 0) to b (t = 1), cutting
    /// off fractions: halfway from 0 to 255 is 127. Nothing limits t here, so it has to lie between
    /// 0 and 1 for the bytes to hold the result.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t), (byte)(a.Blue + (b.Blue - a.Blue) * t),
        (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// Returns the shared fill paint, not a new one: draw with it before the next Fill call changes
    /// its colour, and do not dispose it.
    /// </summary>
    public SKPaint Fill(SKColor c)
    {
        // A shader on a paint takes the place of its colour, so none may be left from an earlier
        // use.
        _fill.Shader = null;
        _fill.Color = c;
        return _fill;
    }

    /// <summary>
    /// The shared stroke paint, under the same rule as Fill. Its round caps reach half the width
    /// past both ends of a line, which closes the corners between segments drawn one by one.
    /// </summary>
    public SKPaint Line(SKColor c, float width)
    {
        _stroke.Color = c;
        _stroke.StrokeWidth = width;
        return _stroke;
    }

    /// <summary>
    /// Joins the points in the order given and closes the outline itself, so the first point need
    /// not be repeated. At least one point is needed, and three to enclose an area.
    /// </summary>
    public void Poly(SKColor c, params SKPoint[] points)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(points[0]);
        for (var i = 1; i < points.Length; i++) b.LineTo(points[i]);
        b.Close();
        using var path = b.Snapshot();
        C.DrawPath(path, Fill(c));
    }

    /// <summary>
    /// The paint is set up by the caller before the shape is built, so the callback must not call
    /// Fill or Line for the same shared paint, or the path comes out in the wrong colour. The
    /// callback runs at once, which lets it use the caller's loop variables.
    /// </summary>
    public void Path(SKPaint paint, Action<SKPathBuilder> shape)
    {
        using var b = new SKPathBuilder();
        shape(b);
        using var path = b.Snapshot();
        C.DrawPath(path, paint);
    }

    /// <summary>
    /// Uses a paint of its own, so the shader never reaches the shared one. Without stops the
    /// colours are spread evenly from top to bottom, or from left to right when vertical is false.
    /// </summary>
    public void Gradient(SKRect r, SKColor[] colours, float[]? stops = null, bool vertical = true)
    {
        using var p = new SKPaint();
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), vertical ? new SKPoint(r.Left, r.Bottom) : new SKPoint(r.Right, r.Top),
            colours, stops, SKShaderTileMode.Clamp);
        C.DrawRect(r, p);
    }

    /// <summary>
    /// Fades to the same colour with alpha 0, so the hue holds out to the rim. Halfway out, half of
    /// the alpha is left: 120 at the centre has become 60.
    /// </summary>
    public void Glow(float x, float y, float radius, SKColor colour)
    {
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), radius, [colour, colour.WithAlpha(0)], SKShaderTileMode.Clamp);
        C.DrawCircle(x, y, radius, p);
    }

    // ---- sky -----------------------------------------------------------------------------------------

    public void Sky(float bottom, params SKColor[] colours) => Gradient(new SKRect(0, 0, W, bottom), colours);

    /// <summary>Heaped clouds: lit tops, shaded bellies, each made of many puffs.</summary>
    public void Clouds(int count, float top, float bottom, SKColor lit, SKColor shade, float size = 1)
    {
        for (var i = 0; i < count; i++)
        {
            var cx = F(-100, W + 100);
            var cy = F(top, bottom);
            // Clouds low in the band are up to twice as large as those at its top, as the last
            // factor runs from 0.6 to 1.2; halfway down it is 0.9. The Max keeps a band without
            // height from dividing by zero.
            var s = F(0.5f, 1.4f) * size * (0.6f + (cy - top) / Math.Max(1, bottom - top) * 0.6f);
            var puffs = 10 + R.Next(14);
            // Shaded puffs come first and sit lower, so that the lit ones of the next loop cover
            // their upper parts and leave the bellies dark.
            for (var k = 0; k < puffs; k++)
            {
                var px = cx + F(-130, 130) * s;
                // The two minus signs add up to a plus: a puff 100 pixels from the middle of the
                // cloud sits 5 pixels lower, which lets the ends droop.
                var py = cy + F(-30, 20) * s - MathF.Abs(px - cx) * -0.05f;
                var pr = F(25, 60) * s;
                C.DrawCircle(px, py + pr * 0.35f, pr, Fill(Vary(shade, 6)));
            }
            for (var k = 0; k < puffs; k++)
            {
                var px = cx + F(-120, 120) * s;
                var py = cy + F(-45, 5) * s;
                var pr = F(18, 48) * s;
                C.DrawCircle(px, py, pr, Fill(Vary(lit, 5)));
            }
            // wisps
            for (var k = 0; k < 6; k++)
                C.DrawLine(cx + F(-180, 60) * s, cy + F(10, 35) * s, cx + F(60, 200) * s, cy + F(10, 35) * s, Line(Vary(lit, 8).WithAlpha(120), F(2, 5)));
        }
    }

    /// <summary>Thin streaks across the whole sky (high cloud, haze), so no patch of it is flat.</summary>
    public void SkyStreaks(float top, float bottom, SKColor colour, int count = 2200)
    {
        for (var i = 0; i < count; i++)
        {
            // Starts up to 50 pixels left of the picture so that streaks also cross the left edge;
            // on the right they simply run out of it.
            var x = F(-50, W);
            var y = F(top, bottom);
            var len = F(30, 140);
            C.DrawLine(x, y, x + len, y + F(-4, 4), Line(Vary(colour, 12).WithAlpha((byte)R.Next(40, 110)), F(1.5f, 5)));
        }
    }

    /// <summary>
    /// Laid from the widest and faintest to the smallest and brightest: for a radius of 40, a halo
    /// of 200 pixels, one of 88, then the disc, halfway to white. In another order the halos would
    /// tint the disc.
    /// </summary>
    public void Sun(float x, float y, float r, SKColor colour)
    {
        Glow(x, y, r * 5, colour.WithAlpha(120));
        Glow(x, y, r * 2.2f, colour.WithAlpha(200));
        C.DrawCircle(x, y, r, Fill(Mix(colour, SKColors.White, 0.5f)));
    }

    public void Gulls(int count, SKRect area, SKColor colour)
    {
        for (var i = 0; i < count; i++)
        {
            var x = F(area.Left, area.Right);
            var y = F(area.Top, area.Bottom);
            var s = F(6, 16);
            Path(Line(colour, F(1.5f, 3)), b =>
            {
                // Two curves meet at the body in (x, y). For s = 10 the wing tips lie 10 pixels to
                // each side and 3 higher, and the control points 7 higher, which arches both
                // wings.
                b.MoveTo(x - s, y - s * 0.3f);
                b.QuadTo(x - s * 0.5f, y - s * 0.7f, x, y);
                b.QuadTo(x + s * 0.5f, y - s * 0.7f, x + s, y - s * 0.3f);
            });
        }
    }

    /// <summary>
    /// The alpha of the colour passed in has no effect, as each star gets its own between 120 and
    /// 254.
    /// </summary>
    public void Stars(int count, float bottom, SKColor colour)
    {
        for (var i = 0; i < count; i++)
            C.DrawCircle(F(0, W), F(0, bottom), F(0.8f, 2.6f), Fill(Vary(colour, 10).WithAlpha((byte)R.Next(120, 255))));
    }

    // ---- water ---------------------------------------------------------------------------------------

    /// <summary>Sea from the horizon down: a gradient, then ripples that grow nearer the viewer, and glitter under a light.</summary>
    public void Sea(float top, float bottom, SKColor far, SKColor near, SKColor crest, float glitterX = -1, SKColor? glitter = null, float rough = 1)
    {
        Gradient(new SKRect(0, top, W, bottom), [far, near]);
        var y = top + 3;
        while (y < bottom)
        {
            // Depth runs from 0 at the horizon to 1 at the bottom and drives the perspective. At
            // 0.5 with rough = 1, rows are 10 pixels apart, ripples about 45 long, and their
            // control points 7 high. A greater rough brings rows closer together and makes waves
            // taller. It has to be above 0; the step is then at least 3 and the loop ends.
            var depth = (y - top) / Math.Max(1, bottom - top);
            var step = 3 + depth * 14 / rough;
            var len = 10 + depth * 70;
            // Each row starts up to one ripple left of the picture, so no bare margin shows. The
            // advance of 0.7 to 1.6 lengths lets ripples overlap or leave gaps, which breaks up
            // the pattern.
            for (var x = F(-len, 0); x < W; x += len * F(0.7f, 1.6f))
            {
                var dark = F() < 0.5f;
                var c = dark ? Mix(near, SKColors.Black, 0.35f) : Mix(crest, near, F(0, 0.5f));
                var amp = (2 + depth * 10) * rough;
                var yy = y + F(-step, step) * 0.5f;
                Path(Line(c.WithAlpha((byte)(dark ? 150 : 170)), 1 + depth * 4 * rough), b =>
                {
                    b.MoveTo(x, yy);
                    b.QuadTo(x + len * 0.5f, yy - amp, x + len, yy);
                });
            }
            y += step;
        }
        // Glitter needs both a colour and a position of at least 0; the defaults give none, and so
        // does a light left of the picture.
        if (glitterX < 0 || glitter is not { } g) return;
        for (var i = 0; i < 700; i++)
        {
            var yy = F(top, bottom);
            var depth = (yy - top) / Math.Max(1, bottom - top);
            var spread = 60 + depth * 380;
            // Three draws added up cluster around their middle, so the glitter is densest straight
            // below the light. At depth 0.5 the spread is 250, and no streak is centred more than
            // 375 pixels to the side.
            var x = glitterX + (F() + F() + F() - 1.5f) * spread;
            var len = 6 + depth * 40;
            C.DrawLine(x - len / 2, yy, x + len / 2, yy, Line(Vary(g, 8).WithAlpha((byte)R.Next(120, 255)), 1 + depth * 4));
        }
    }

    /// <summary>Foam on breaking waves along a line.</summary>
    public void Foam(float x0, float x1, float y, float height, SKColor colour)
    {
        // One dab for every 3 pixels of length, so 100 for a line of 300, and none when x1 is not
        // right of x0. The dabs reach further above the line than below it.
        for (var i = 0; i < (x1 - x0) / 3; i++)
        {
            var x = F(x0, x1);
            C.DrawCircle(x, y + F(-height, height * 0.3f), F(2, 9), Fill(Vary(colour, 6).WithAlpha((byte)R.Next(120, 230))));
        }
    }

    // ---- land and town -------------------------------------------------------------------------------

    /// <summary>A row of gabled houses standing on a base line, with windows (some lit), doors, chimneys and roof tiles.</summary>
    public void Houses(float x0, float x1, float baseY, float scale, SKColor[] walls, SKColor[] roofs, float litShare, SKColor windowLit, SKColor windowDark)
    {
        var x = x0;
        // Houses are placed until x passes x1, so the last one can stand out beyond it by nearly
        // its whole width.
        while (x < x1)
        {
            // Width and height already carry the scale, and the texture loop divides it out again
            // by its square. A house of 100 by 150 at scale 1 gets 167 specks, and so does the
            // same house at half the scale.
            var w = F(70, 150) * scale;
            var h = F(80, 200) * scale;
            var wall = Vary(walls[R.Next(walls.Length)], 8);
            var roof = Vary(roofs[R.Next(roofs.Length)], 8);
            var top = baseY - h;
            C.DrawRect(x, top, w, h, Fill(wall));
            // plaster and brick texture
            for (var k = 0; k < w * h / (90 * scale * scale); k++)
                C.DrawRect(x + F(0, w - 6 * scale), top + F(0, h - 3 * scale), F(4, 10) * scale, F(2, 4) * scale, Fill(Vary(wall, 14).WithAlpha(150)));
            // shade on one side
            C.DrawRect(x + w * 0.82f, top, w * 0.18f, h, Fill(new SKColor(0, 0, 0, 45)));
            var peak = F(30, 80) * scale;
            var overhang = 6 * scale;
            Poly(roof, new SKPoint(x - overhang, top), new SKPoint(x + w / 2, top - peak), new SKPoint(x + w + overhang, top));
            for (var row = 1; row < 6; row++)
            {
                var t = row / 6f;
                var ly = top - peak + peak * t;
                // The half-width grows with the distance from the peak, so each tile row ends on
                // the slope of the roof: row 3 of 6 lies halfway down and is half as wide as the
                // eaves.
                var half = (w / 2 + overhang) * t;
                C.DrawLine(x + w / 2 - half, ly, x + w / 2 + half, ly, Line(Vary(roof, 18).WithAlpha(170), 1.5f * scale));
                for (var tx = x + w / 2 - half; tx < x + w / 2 + half; tx += F(6, 12) * scale)
                    C.DrawLine(tx, ly, tx, ly + peak / 6, Line(Mix(roof, SKColors.Black, 0.3f).WithAlpha(120), 1 * scale));
            }
            if (F() < 0.7f)
            {
                // These limits keep the chimney's foot inside the roof. It stands a fifth of the
                // peak's height above the eaves, and the slope is already higher than that at 0.15
                // of the width.
                var cx = x + w * F(0.15f, 0.7f);
                C.DrawRect(cx, top - peak * 0.8f, 12 * scale, peak * 0.6f, Fill(Vary(new SKColor(120, 70, 55), 10)));
                // The smoke thins as it rises: from the first puff to the fifth the radius grows
                // from 5 to 17 times the scale while alpha falls from 90 to 34.
                for (var k = 0; k < 5; k++)
                    C.DrawCircle(cx + 6 * scale + k * F(4, 10) * scale, top - peak * 0.9f - k * 10 * scale, (5 + k * 3) * scale, Fill(new SKColor(230, 230, 235, (byte)(90 - k * 14))));
            }
            // The scale cancels out, so small houses have as many windows as large ones: 100 by
            // 150 at scale 1 gives 3 columns and 3 rows. At least one of each remains.
            var cols = Math.Max(1, (int)(w / (28 * scale)));
            var rows = Math.Max(1, (int)(h / (45 * scale)));
            for (var r = 0; r < rows; r++)
                for (var cI = 0; cI < cols; cI++)
                {
                    var wx = x + (cI + 0.5f) * w / cols - 7 * scale;
                    var wy = top + 12 * scale + r * (h - 30 * scale) / rows;
                    // Leaves room for the door in the lowest row: with 3 columns the middle one,
                    // with 4 the third. The skipped window takes no random draws.
                    if (r == rows - 1 && cI == cols / 2) continue;
                    var lit = F() < litShare;
                    C.DrawRect(wx - 2 * scale, wy - 2 * scale, 18 * scale, 24 * scale, Fill(Mix(wall, SKColors.White, 0.4f)));
                    C.DrawRect(wx, wy, 14 * scale, 20 * scale, Fill(lit ? Vary(windowLit, 8) : Vary(windowDark, 8)));
                    C.DrawLine(wx + 7 * scale, wy, wx + 7 * scale, wy + 20 * scale, Line(Mix(wall, SKColors.Black, 0.4f), 1.5f * scale));
                    C.DrawLine(wx, wy + 10 * scale, wx + 14 * scale, wy + 10 * scale, Line(Mix(wall, SKColors.Black, 0.4f), 1.5f * scale));
                    if (F() < 0.3f) C.DrawRect(wx - 3 * scale, wy + 20 * scale, 20 * scale, 5 * scale, Fill(Hsv(F(0, 360), 70, 80)));
                }
            var doorW = 18 * scale;
            C.DrawRect(x + w / 2 - doorW / 2, baseY - 34 * scale, doorW, 34 * scale, Fill(Vary(new SKColor(90, 55, 35), 12)));
            C.DrawCircle(x + w / 2 + doorW * 0.3f, baseY - 17 * scale, 1.8f * scale, Fill(new SKColor(230, 200, 90)));
            // The next house overlaps this one by up to 10 or leaves a gap of up to 8, times the
            // scale. As a house is at least 70 wide, x always moves on for a scale above 0.
            x += w + F(-10, 8) * scale;
        }
    }

    /// <summary>Cobbles laid in rows that shrink towards the top (away from the viewer).</summary>
    public void Cobbles(SKRect area, SKColor stone, SKColor joint)
    {
        C.DrawRect(area, Fill(joint));
        var y = area.Top;
        while (y < area.Bottom)
        {
            var depth = (y - area.Top) / Math.Max(1, area.Height);
            // Stone height goes from 6 pixels at the far edge towards 32 at the near one, and the
            // width follows it, chosen once per row. Stones are not clipped, so the last row and
            // the last stone in a row can reach past the area.
            var sh = 6 + depth * 26;
            var sw = sh * F(1.2f, 1.8f);
            // A random start left of the area staggers the rows, so their joints do not line up.
            for (var x = area.Left - F(0, sw); x < area.Right; x += sw + 2 + depth * 3)
            {
                var c = Vary(stone, 14);
                var r = new SKRect(x, y, x + sw * F(0.8f, 1f), y + sh * F(0.8f, 0.95f));
                C.DrawRoundRect(r, sh * 0.3f, sh * 0.3f, Fill(c));
                C.DrawLine(r.Left + 2, r.Top + 2, r.Right - 3, r.Top + 2, Line(Mix(c, SKColors.White, 0.35f).WithAlpha(150), 1 + depth));
            }
            y += sh + 2;
        }
    }

    /// <summary>A wall of squared stones.</summary>
    public void StoneWall(SKRect area, SKColor stone, SKColor mortar, float size = 1)
    {
        C.DrawRect(area, Fill(mortar));
        var h = 22 * size;
        var row = 0;
        // Odd rows begin 20 further left, times size, to break the upright joints. Nothing is
        // clipped, so stones can stand out past the right and lower edges; paint whatever borders
        // on the wall afterwards.
        for (var y = area.Top; y < area.Bottom; y += h, row++)
            for (var x = area.Left - (row % 2) * 20 * size; x < area.Right; x += 0)
            {
                var w = F(30, 60) * size;
                var c = Vary(stone, 12);
                C.DrawRect(x + 1.5f, y + 1.5f, w - 3, h - 3, Fill(c));
                C.DrawRect(x + 1.5f, y + h - 6 * size, w - 3, 4.5f * size - 1.5f, Fill(Mix(c, SKColors.Black, 0.25f)));
                if (F() < 0.3f) C.DrawCircle(x + F(4, w - 4), y + F(4, h - 4), F(1, 3) * size, Fill(Mix(c, SKColor.Parse("#4a6b3a"), 0.6f)));
                // The loop header adds nothing to x; the advance happens here because each stone
                // draws its own width. It is at least 30 times size, so size must be above 0 or
                // the row never ends.
                x += w;
            }
    }

    /// <summary>Boards laid side by side (a quay's deck, a table) with grain and knots.</summary>
    public void Planks(SKRect area, SKColor wood, bool horizontal = true, float board = 46)
    {
        // The extent across the boards, not along them. With boards of 46 over a height of 200,
        // five are laid, at 0, 46, 92, 138 and 184, and the last one reaches 27 pixels past the
        // area.
        var along = horizontal ? area.Height : area.Width;
        for (var p = 0f; p < along; p += board)
        {
            var c = Vary(wood, 10);
            // Three pixels stay unpainted after each board, so whatever was drawn beneath shows as
            // the seam.
            var r = horizontal ? new SKRect(area.Left, area.Top + p, area.Right, area.Top + p + board - 3)
                               : new SKRect(area.Left + p, area.Top, area.Left + p + board - 3, area.Bottom);
            C.DrawRect(r, Fill(c));
            for (var g = 0; g < 9; g++)
            {
                // The grain stays 4 pixels from either edge of the board's face, so its wobble of
                // up to 3 cannot carry it into the seam. This needs boards wider than 11.
                var off = F(4, board - 7);
                var gc = Mix(c, F() < 0.5f ? SKColors.Black : SKColors.White, F(0.1f, 0.3f)).WithAlpha(160);
                Path(Line(gc, F(1, 2.5f)), b =>
                {
                    if (horizontal)
                    {
                        b.MoveTo(area.Left, r.Top + off);
                        for (var x = area.Left; x < area.Right; x += 60) b.LineTo(x + 60, r.Top + off + F(-3, 3));
                    }
                    else
                    {
                        b.MoveTo(r.Left + off, area.Top);
                        for (var y = area.Top; y < area.Bottom; y += 60) b.LineTo(r.Left + off + F(-3, 3), y + 60);
                    }
                });
            }
            // One knot for each 300 pixels begun, so 6 on a board of 1600, all on its middle line.
            for (var k = 0; k < (horizontal ? area.Width : area.Height) / 300; k++)
            {
                var kx = horizontal ? F(area.Left, area.Right) : r.MidX;
                var ky = horizontal ? r.MidY : F(area.Top, area.Bottom);
                C.DrawOval(kx, ky, 9, 5, Fill(Mix(c, SKColors.Black, 0.45f)));
            }
            if (horizontal) for (var n = area.Left + F(40, 200); n < area.Right; n += F(200, 420)) C.DrawCircle(n, r.MidY, 3, Fill(new SKColor(60, 60, 65)));
        }
    }

    public void Rocks(float x0, float x1, float baseY, float height, SKColor colour)
    {
        var x = x0;
        while (x < x1)
        {
            var w = F(60, 180);
            var h = F(0.4f, 1f) * height;
            var c = Vary(colour, 10);
            var top = new SKPoint(x + w * F(0.3f, 0.7f), baseY - h);
            Poly(c, new SKPoint(x, baseY), new SKPoint(x + w * 0.1f, baseY - h * 0.6f), top, new SKPoint(x + w * 0.9f, baseY - h * 0.5f), new SKPoint(x + w, baseY));
            // The lighter face shares the left shoulder and the peak with the rock below it, as if
            // lit from the left. It has to follow the body, which would otherwise hide it.
            Poly(Mix(c, SKColors.White, 0.25f), new SKPoint(x + w * 0.1f, baseY - h * 0.6f), top, new SKPoint(top.X, baseY - h * 0.3f));
            for (var k = 0; k < 10; k++)
                C.DrawLine(x + F(0, w), baseY - F(0, h * 0.8f), x + F(0, w), baseY - F(0, h * 0.8f), Line(Mix(c, SKColors.Black, 0.4f).WithAlpha(120), F(1, 3)));
            for (var k = 0; k < 6; k++)
                C.DrawCircle(x + F(0, w), baseY - F(0, h * 0.3f), F(3, 8), Fill(Vary(SKColor.Parse("#3f6a3a"), 10).WithAlpha(200)));
            // Less than the rock's own width, so each rock covers part of the one before and no
            // gap opens at the base.
            x += w * F(0.5f, 0.9f);
        }
    }

    /// <summary>Tufts of grass strokes over an area.</summary>
    public void Grass(SKRect area, SKColor colour, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var x = F(area.Left, area.Right);
            var y = F(area.Top, area.Bottom);
            var depth = (y - area.Top) / Math.Max(1, area.Height);
            // Blades grow from 6 pixels at the far edge to 28 at the near one, and lean sideways
            // by at most 0.4 of their length.
            var len = 6 + depth * 22;
            C.DrawLine(x, y, x + F(-len, len) * 0.4f, y - len, Line(Vary(colour, 16), 1 + depth * 2.5f));
        }
    }

    public void Flowers(SKRect area, int count, float[] hues, float size = 1)
    {
        for (var i = 0; i < count; i++)
        {
            var x = F(area.Left, area.Right);
            var y = F(area.Top, area.Bottom);
            var depth = (y - area.Top) / Math.Max(1, area.Height);
            var s = (3 + depth * 9) * size;
            C.DrawLine(x, y, x, y + s * 2.5f, Line(Hsv(110, 60, 40), 1 + depth * 1.5f));
            // Picks one of the given hues and shifts it by up to 10 degrees; hues must hold at
            // least one entry.
            var petal = Hsv(hues[R.Next(hues.Length)] + F(-10, 10), F(55, 85), F(80, 100));
            for (var k = 0; k < 5; k++)
            {
                // Petals sit 72 degrees apart, each turned by up to one radian more, so some
                // overlap and no two flowers match. The centre is drawn after them to cover where
                // they meet.
                var a = k * MathF.PI * 2 / 5 + F(0, 1);
                C.DrawCircle(x + MathF.Cos(a) * s * 0.7f, y + MathF.Sin(a) * s * 0.7f, s * 0.55f, Fill(petal));
            }
            C.DrawCircle(x, y, s * 0.35f, Fill(Hsv(48, 80, 95)));
        }
    }

    public void Palm(float x, float y, float scale, SKColor trunk, SKColor leaf)
    {
        var lean = F(-80, 80) * scale;
        var topX = x + lean;
        var topY = y - 380 * scale;
        for (var i = 0; i < 14; i++)
        {
            var t0 = i / 14f;
            var t1 = (i + 1) / 14f;
            // A point on the trunk for t from 0 at the ground to 1 at the crown. The squared term
            // keeps the foot upright and puts most of the lean near the top; at t = 1 it meets
            // topX and topY, where the fronds begin.
            SKPoint P(float t) => new(x + lean * t * t, y - 380 * scale * t);
            C.DrawLine(P(t0), P(t1), Line(Vary(trunk, 10), (26 - i) * scale));
            var p = P(t0);
            C.DrawLine(p.X - 12 * scale, p.Y, p.X + 12 * scale, p.Y - 3 * scale, Line(Mix(trunk, SKColors.Black, 0.4f), 2 * scale));
        }
        for (var k = 0; k < 9; k++)
        {
            // Nine fronds fan out around straight up, in steps of 0.38 radians to about 87 degrees
            // on each side. The lines below flatten the fan and lower it by 0.45 of the length, so
            // the middle frond ends about level with the crown and the outer ones hang.
            var a = -MathF.PI / 2 + (k - 4) * 0.38f + F(-0.1f, 0.1f);
            var len = F(150, 220) * scale;
            var ex = topX + MathF.Cos(a) * len * 1.3f;
            var ey = topY + MathF.Sin(a) * len * 0.5f + len * 0.45f;
            var c = Vary(leaf, 10);
            Path(Line(c, 5 * scale), b => { b.MoveTo(topX, topY); b.QuadTo(topX + (ex - topX) * 0.5f, topY - 60 * scale, ex, ey); });
            for (var j = 1; j < 12; j++)
            {
                var t = j / 12f;
                // Retraces the curve of the frond, so the leaflets start on its rib. The control
                // point lies midway in x, which makes x linear in t, and 60 times scale above the
                // crown, which gives the term with t * (1 - t). Change both places together.
                var mx = topX + (ex - topX) * t;
                var my = topY + (ey - topY) * t * t - 60 * scale * 2 * t * (1 - t);
                C.DrawLine(mx, my, mx + F(-14, 14) * scale, my + 28 * scale * (1 - t * 0.5f), Line(Vary(c, 12), 4 * scale));
            }
        }
        for (var k = 0; k < 4; k++) C.DrawCircle(topX + F(-18, 18) * scale, topY + F(5, 22) * scale, 11 * scale, Fill(new SKColor(110, 75, 40)));
    }

    // ---- ships ---------------------------------------------------------------------------------------

    /// <summary>A square-rigged ship on the water line: planked hull, gun ports, three masts, sails, rigging, flag, reflection.</summary>
    public void Ship(float x, float water, float scale, SKColor hull, SKColor sail, SKColor flag, bool lit = false, float heel = 0)
    {
        // The heel turns everything up to the Restore around the ship's point on the water line,
        // the reflection included. Without the Restore, all later painting would be tilted too.
        C.Save();
        C.RotateDegrees(heel, x, water);
        // Half the ship's length: the hull runs from x - len to x + 1.05 len, 615 pixels at scale
        // 1.
        var len = 300 * scale;
        // reflection
        for (var i = 0; i < 18; i++)
        {
            // Eighteen lines from 8 to 110 below the water line, times scale, fading from alpha
            // 110 to 25. They come before the hull, which covers their upper end.
            var ry = water + 8 * scale + i * 6 * scale;
            C.DrawLine(x - len * F(0.6f, 0.9f), ry, x + len * F(0.5f, 0.9f), ry, Line(Mix(hull, SKColors.Black, 0.3f).WithAlpha((byte)(110 - i * 5)), 3 * scale));
        }
        Poly(hull, new SKPoint(x - len, water - 70 * scale), new SKPoint(x - len * 0.8f, water - 110 * scale), new SKPoint(x - len * 0.45f, water - 95 * scale),
            new SKPoint(x + len * 0.7f, water - 85 * scale), new SKPoint(x + len * 1.05f, water - 120 * scale), new SKPoint(x + len * 0.8f, water + 10 * scale),
            new SKPoint(x - len * 0.75f, water + 10 * scale));
        for (var p = 0; p < 7; p++)
        {
            var py = water - 90 * scale + p * 14 * scale;
            C.DrawLine(x - len * 0.85f, py, x + len * 0.85f, py + 3 * scale, Line(Vary(Mix(hull, SKColors.Black, 0.3f), 8), 2 * scale));
        }
        C.DrawLine(x - len * 0.9f, water - 62 * scale, x + len * 0.9f, water - 58 * scale, Line(Hsv(45, 70, 80), 5 * scale));
        for (var g = 0; g < 9; g++)
        {
            var gx = x - len * 0.65f + g * len * 0.16f;
            // The random draw happens only on a lit ship, so switching lit also changes the random
            // values for whatever is painted next.
            C.DrawRect(gx, water - 50 * scale, 16 * scale, 14 * scale, Fill(lit && F() < 0.5f ? Hsv(40, 80, 100) : new SKColor(25, 18, 15)));
        }
        // stern windows
        for (var s = 0; s < 3; s++) C.DrawRect(x - len * 0.78f + s * 18 * scale, water - 102 * scale, 12 * scale, 12 * scale, Fill(lit ? Hsv(42, 85, 100) : Hsv(45, 40, 70)));
        var mastC = Mix(hull, SKColors.Black, 0.2f);
        // Positions are fractions of len, and heights are pixels before scaling. Both arrays go by
        // the same mast index, and the loops count on three entries.
        float[] masts = [-0.45f, 0.05f, 0.5f];
        float[] heights = [420, 520, 400];
        // rigging behind the sails
        var bowX = x + len * 1.05f;
        for (var m = 0; m < 3; m++)
        {
            var mx = x + masts[m] * len;
            var mt = water - heights[m] * scale;
            for (var k = 0; k < 6; k++)
                C.DrawLine(mx, mt + k * 12 * scale, mx + (k - 3) * 40 * scale, water - 90 * scale, Line(new SKColor(40, 30, 25, 160), 1.3f * scale));
        }
        C.DrawLine(x + masts[2] * len, water - heights[2] * scale, bowX + 120 * scale, water - 140 * scale, Line(new SKColor(40, 30, 25, 200), 2 * scale));
        for (var m = 0; m < 3; m++)
        {
            var mx = x + masts[m] * len;
            var mt = water - heights[m] * scale;
            C.DrawLine(mx, water - 90 * scale, mx, mt, Line(mastC, 9 * scale));
            for (var s = 0; s < 3; s++)
            {
                // Three sails share each mast. On the one of 520 they start 130 apart and are 110
                // high, leaving 20 between them. For each mast height the lowest sail's corners
                // end 110 above the water, clear of the deck (all times scale).
                var sTop = mt + 40 * scale + s * (heights[m] - 130) * scale / 3;
                var sBot = sTop + (heights[m] - 190) * scale / 3;
                var half = (70 + s * 10) * scale * (m == 1 ? 1.05f : 0.9f);
                var sc = Vary(sail, 5);
                Path(Fill(sc), b =>
                {
                    b.MoveTo(mx - half, sTop);
                    b.LineTo(mx + half, sTop);
                    b.QuadTo(mx + half * 1.15f, (sTop + sBot) / 2, mx + half * 0.95f, sBot);
                    b.QuadTo(mx, sBot + 18 * scale, mx - half * 0.95f, sBot);
                    b.QuadTo(mx - half * 1.1f, (sTop + sBot) / 2, mx - half, sTop);
                });
                // Four seams divide the sail into five equal strips. The spacing is 0.4 of the
                // half-width at the top and 0.38 at the foot, as the foot is narrower.
                for (var k = 1; k < 5; k++)
                    C.DrawLine(mx - half + k * half * 0.4f, sTop + 3, mx - half * 0.95f + k * half * 0.38f, sBot, Line(Mix(sc, SKColors.Black, 0.15f).WithAlpha(140), 1.5f * scale));
                C.DrawLine(mx - half * 1.1f, sTop, mx + half * 1.1f, sTop, Line(mastC, 5 * scale));
                C.DrawRect(mx - half * 0.9f, sBot - 10 * scale, half * 1.8f, 5 * scale, Fill(Mix(sc, SKColors.Black, 0.2f).WithAlpha(120)));
            }
        }
        var fx = x + masts[1] * len;
        var fy = water - heights[1] * scale;
        Path(Fill(flag), b => { b.MoveTo(fx, fy); b.QuadTo(fx + 40 * scale, fy + 5 * scale, fx + 70 * scale, fy + 15 * scale); b.LineTo(fx, fy + 34 * scale); b.Close(); });
        C.Restore();
    }

    public void Boat(float x, float water, float scale, SKColor colour)
    {
        Poly(colour, new SKPoint(x - 50 * scale, water - 16 * scale), new SKPoint(x + 55 * scale, water - 18 * scale), new SKPoint(x + 38 * scale, water + 4 * scale), new SKPoint(x - 38 * scale, water + 4 * scale));
        C.DrawLine(x - 48 * scale, water - 14 * scale, x + 52 * scale, water - 16 * scale, Line(Mix(colour, SKColors.White, 0.5f), 3 * scale));
        C.DrawLine(x - 10 * scale, water - 16 * scale, x - 45 * scale, water + 14 * scale, Line(new SKColor(110, 80, 50), 3 * scale));
        // The reflection starts just below the keel and fades from alpha 100 to 25 over six lines.
        for (var i = 0; i < 6; i++) C.DrawLine(x - 40 * scale, water + 6 * scale + i * 4 * scale, x + 40 * scale, water + 6 * scale + i * 4 * scale, Line(Mix(colour, SKColors.Black, 0.4f).WithAlpha((byte)(100 - i * 15)), 2 * scale));
    }

    /// <summary>A red-and-white striped lighthouse with gallery, lamp room and the keeper's cottage at its foot.</summary>
    public void Lighthouse(float x, float baseY, float height, bool lit)
    {
        // Half-widths at the foot and at the top: a tower of 500 is 160 wide below and 100 above.
        var bw = height * 0.16f;
        var tw = height * 0.1f;
        var top = baseY - height;
        // An odd number, so the lowest and the highest band are both red.
        const int bands = 7;
        for (var i = 0; i < bands; i++)
        {
            var t0 = i / (float)bands;
            var t1 = (i + 1) / (float)bands;
            // The taper is linear, and a band's upper width is the next one's lower width, so the
            // sides run straight without steps.
            var w0 = bw + (tw - bw) * t0;
            var w1 = bw + (tw - bw) * t1;
            var y0 = baseY - height * t0;
            var y1 = baseY - height * t1;
            var c = i % 2 == 0 ? Hsv(2, 75, 78) : Hsv(40, 8, 95);
            Poly(c, new SKPoint(x - w0, y0), new SKPoint(x - w1, y1), new SKPoint(x + w1, y1), new SKPoint(x + w0, y0));
            Poly(Mix(c, SKColors.Black, 0.25f), new SKPoint(x + w0 * 0.45f, y0), new SKPoint(x + w1 * 0.45f, y1), new SKPoint(x + w1, y1), new SKPoint(x + w0, y0));
            for (var k = 0; k < 12; k++)
            {
                var yy = F(y1, y0);
                C.DrawLine(x - w0 * 0.9f, yy, x + w0 * 0.9f, yy, Line(Mix(c, SKColors.Black, 0.15f).WithAlpha(60), 1.5f));
            }
        }
        for (var wI = 0; wI < 3; wI++) C.DrawRect(x - 7, baseY - height * (0.25f + wI * 0.22f), 14, 22, Fill(lit ? Hsv(45, 70, 100) : new SKColor(40, 45, 60)));
        // The height passed in ends near the gallery. Lamp room and roof have fixed sizes and add
        // 110 pixels, whatever the height, so leave that much room above.
        C.DrawRect(x - tw * 1.5f, top - 10, tw * 3, 12, Fill(new SKColor(40, 40, 45)));
        for (var r = 0; r < 9; r++) C.DrawLine(x - tw * 1.5f + r * tw * 3 / 8, top - 10, x - tw * 1.5f + r * tw * 3 / 8, top - 30, Line(new SKColor(40, 40, 45), 2));
        C.DrawLine(x - tw * 1.5f, top - 30, x + tw * 1.5f, top - 30, Line(new SKColor(40, 40, 45), 3));
        C.DrawRect(x - tw, top - 70, tw * 2, 60, Fill(lit ? Hsv(50, 60, 100) : Hsv(200, 20, 70)));
        for (var g = 1; g < 4; g++) C.DrawLine(x - tw + g * tw / 2, top - 70, x - tw + g * tw / 2, top - 10, Line(new SKColor(40, 40, 45), 2));
        Poly(new SKColor(50, 50, 55), new SKPoint(x - tw * 1.2f, top - 70), new SKPoint(x, top - 110), new SKPoint(x + tw * 1.2f, top - 70));
        if (lit) Glow(x, top - 40, height * 0.35f, new SKColor(255, 245, 190, 170));
        // the keeper's cottage leans against its foot
        var cx = x + bw + 10;
        // The cottage is of fixed size too, and its roof ends 170 pixels beyond the tower's foot:
        // 250 right of x for a height of 500.
        C.DrawRect(cx, baseY - 90, 150, 90, Fill(Hsv(40, 12, 90)));
        StoneWall(new SKRect(cx, baseY - 30, cx + 150, baseY), Hsv(30, 12, 70), Hsv(30, 10, 45), 0.6f);
        Poly(Hsv(200, 30, 35), new SKPoint(cx - 10, baseY - 90), new SKPoint(cx + 60, baseY - 140), new SKPoint(cx + 160, baseY - 90));
        C.DrawRect(cx + 25, baseY - 75, 24, 26, Fill(lit ? Hsv(42, 80, 100) : Hsv(210, 30, 40)));
        C.DrawRect(cx + 95, baseY - 75, 24, 26, Fill(lit ? Hsv(42, 80, 100) : Hsv(210, 30, 40)));
        C.DrawRect(cx + 62, baseY - 45, 20, 45, Fill(Hsv(20, 60, 40)));
    }

    /// <summary>Slanted streaks of rain everywhere.</summary>
    public void Rain(int count, SKColor colour)
    {
        for (var i = 0; i < count; i++)
        {
            // Starting left of and above the picture lets streaks enter across those edges. All
            // have the same slant, 0.35 across for each pixel down, like rain in one wind.
            var x = F(-100, W);
            var y = F(-50, H);
            var len = F(20, 60);
            C.DrawLine(x, y, x + len * 0.35f, y + len, Line(colour.WithAlpha((byte)R.Next(50, 140)), F(1, 2.5f)));
        }
    }

    public void Lightning(float x, float y0, float y1, SKColor colour)
    {
        Glow(x, y0 + (y1 - y0) * 0.3f, 500, colour.WithAlpha(70));
        var px = x;
        var py = y0;
        // Each step goes down 30 to 70 pixels, so a bolt of 600 takes 9 to 20 segments and can end
        // a little below y1. Side branches are single strokes that are not followed further.
        while (py < y1)
        {
            var nx = px + F(-50, 50);
            var ny = py + F(30, 70);
            C.DrawLine(px, py, nx, ny, Line(colour, 5));
            C.DrawLine(px, py, nx, ny, Line(colour.WithAlpha(80), 16));
            if (F() < 0.25f) C.DrawLine(nx, ny, nx + F(-120, 120), ny + F(40, 120), Line(colour.WithAlpha(200), 2.5f));
            (px, py) = (nx, ny);
        }
    }

    // ---- finishing -------------------------------------------------------------------------------------

    /// <summary>
    /// The painter's last pass: short brush strokes all over, each in the colour beneath it mixed a little
    /// lighter or darker, so that even open sky and calm water carry the texture of paint.
    /// </summary>
    public void Brushwork(int strokes, float strength)
    {
        // Pending drawing has to reach the bitmap before it is copied, or the strokes would take
        // their colours from an unfinished picture.
        C.Flush();
        // Colours are read from a copy, so a stroke never picks up the paint of an earlier one and
        // the shifts do not build up where strokes overlap.
        using var under = Bitmap.Copy();
        for (var i = 0; i < strokes; i++)
        {
            var x = F(0, W - 1);
            var y = F(0, H - 1);
            var c = under.GetPixel((int)x, (int)y);
            var shift = F(-strength, strength);
            // The strength is a percentage, from 0 to 100: a shift of 6 mixes in 6 percent white,
            // and -6 as much black.
            var paint = shift > 0 ? Mix(c, SKColors.White, shift / 100) : Mix(c, SKColors.Black, -shift / 100);
            // At most about 34 degrees from level, so the strokes run mostly sideways.
            var a = F(-0.6f, 0.6f);
            var len = F(5, 16);
            C.DrawLine(x, y, x + MathF.Cos(a) * len, y + MathF.Sin(a) * len, Line(paint.WithAlpha((byte)R.Next(110, 200)), F(1.5f, 4f)));
        }
    }

    /// <summary>Darkens the edges a little, as light falls off towards the frame.</summary>
    public void Vignette(byte strength)
    {
        using var p = new SKPaint();
        // The middle stays clear out to 0.6 of the radius. At 1600 x 1200 the radius is 1200 and
        // darkening starts 720 pixels from the centre: a corner, 1000 away, gets about 58 percent
        // of the strength, while the middle of the top edge, 600 away, gets none.
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(W / 2f, H / 2f), MathF.Max(W, H) * 0.75f,
            [new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 0), new SKColor(10, 5, 0, strength)], [0, 0.6f, 1], SKShaderTileMode.Clamp);
        C.DrawRect(0, 0, W, H, p);
    }
}
