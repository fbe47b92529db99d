/*
 * Paints one jigsaw picture per call, on a layout whose coordinates are written for a canvas 1600
 * wide and 1200 high. Paint makes a TownPainter, picks a scene method by motif and hands it that
 * painter; the scene draws and returns nothing, and Paint adds the last brush pass and takes the
 * bitmap. The drawing state lives in the painter, so the scenes share only the two palettes here.
 * Later strokes cover earlier ones, so the order of statements in a scene is its order of depth,
 * far things first. Each scene closes with its own Vignette.
 */
using SkiaSharp;
using static Corsavel.Server.Pictures.TownPainter;

namespace Corsavel.Server.Pictures;

/// <summary>
/// The demo world's jigsaw pictures: scenes of Saltmarsh Bay painted from a motif and a seed, with no
/// text in them. Each motif is its own scene and time of day.
/// </summary>
internal static class TownPaintings
{
    /// <summary>
    /// Wall colours for the daylight houses of Harbour and Island. The array is shared by every
    /// call and readonly guards only the reference, so code that receives it must not write to it.
    /// Dusk and Kraken pass their own dark palettes instead.
    /// </summary>
    private static readonly SKColor[] Plaster = [Hsv(35, 25, 92), Hsv(20, 35, 85), Hsv(200, 15, 88), Hsv(50, 35, 90), Hsv(10, 45, 75), Hsv(150, 15, 80)];
    /// <summary>
    /// Roof colours that go with Plaster, under the same rule of not being written to. Square also
    /// picks from them for its rooftops, using the array's length as the limit, so colours can be
    /// added without touching that loop.
    /// </summary>
    private static readonly SKColor[] Tiles = [Hsv(12, 65, 60), Hsv(20, 55, 45), Hsv(210, 25, 40), Hsv(0, 50, 50), Hsv(30, 40, 35)];

    /// <summary>
    /// Takes the motif's exact, case-sensitive name. An unknown one is no error and gives the Dusk
    /// scene, while a null motif throws at motif.Length. The w and h go only to the painter: the
    /// scene methods never see them and keep to their own 1600 by 1200 figures.
    /// </summary>
    public static SKBitmap Paint(string motif, int seed, int w, int h)
    {
        // The motif's length is mixed into the seed: seed 3 with "map" gives 3 * 7919 + 3 = 23760.
        // Motifs of equal length, such as "kraken" and "market", get the same number for the same
        // seed and differ only by their scene. Changing this formula changes the number behind
        // existing pictures.
        using var p = new TownPainter(w, h, seed * 7919 + motif.Length);
        switch (motif)
        {
            case "harbour": Harbour(p); break;
            case "lighthouse": Lighthouse(p); break;
            case "island": Island(p); break;
            case "compass": Square(p); break;
            case "kraken": Kraken(p); break;
            case "map": Map(p); break;
            case "market": Market(p); break;
            case "garden": Garden(p); break;
            case "storm": Storm(p); break;
            default: Dusk(p); break;
        }
        // Runs after the scene, and so after its vignette, which puts the same finish over the
        // whole picture whichever motif was chosen.
        p.Brushwork(150000, 28);
        p.C.Flush();
        // The return value is read before the using declaration disposes the painter, so the
        // caller receives a bitmap that has to outlive it. TownPainter's Dispose must therefore
        // leave this bitmap alone.
        return p.Bitmap;
    }

    /// <summary>Morning over the harbour: the town climbing its hill, ships at the stone quay, gulls.</summary>
    private static void Harbour(TownPainter p)
    {
        var horizon = 470f;
        p.Sky(horizon, Hsv(210, 55, 80), Hsv(200, 30, 95), Hsv(40, 25, 100));
        p.SkyStreaks(0, horizon - 40, Hsv(205, 15, 100));
        p.Clouds(9, 40, 300, Hsv(40, 8, 100), Hsv(220, 18, 82));
        p.Sun(1300, 170, 45, Hsv(45, 40, 100));
        // the hill and the town on it, back rows first
        p.Poly(Hsv(110, 30, 55), new(0, horizon), new(0, 300), new(300, 250), new(700, 280), new(1100, 330), new(1600, 300), new(1600, horizon));
        p.Grass(new SKRect(0, 260, 1600, horizon), Hsv(100, 35, 55), 2500);
        // The three rows step down the hill at 360, 420 and 490 while their scale grows from 0.45
        // to 0.8, so each nearer row overlaps the one behind. Drawn in another order, far houses
        // would stand in front of near ones.
        p.Houses(-20, 1620, 360, 0.45f, Plaster, Tiles, 0.1f, Hsv(45, 60, 100), Hsv(210, 35, 45));
        p.Houses(-40, 1640, 420, 0.6f, Plaster, Tiles, 0.1f, Hsv(45, 60, 100), Hsv(210, 35, 45));
        p.Houses(-60, 1660, horizon + 20, 0.8f, Plaster, Tiles, 0.1f, Hsv(45, 60, 100), Hsv(210, 35, 40));
        // The sea starts at 490, exactly the base of the front row of houses, and ends at 1000, 10
        // below the top of the quay wall drawn later, so no strip of sky shows at either join. The
        // 1300 repeats the sun's x; Lighthouse and Dusk pair the two in the same way, so move them
        // together.
        p.Sea(horizon + 20, 1000, Hsv(200, 45, 70), Hsv(205, 65, 50), Hsv(190, 15, 100), 1300, Hsv(45, 30, 100));
        p.Ship(380, 700, 0.7f, Hsv(20, 60, 35), Hsv(40, 15, 95), Hsv(0, 80, 80));
        p.Ship(1050, 760, 0.85f, Hsv(200, 40, 30), Hsv(35, 20, 92), Hsv(220, 70, 70));
        p.Boat(760, 860, 1.2f, Hsv(10, 60, 70));
        p.Boat(1400, 900, 1f, Hsv(150, 40, 55));
        // the stone quay in front, with bollards, rings, ropes and crates
        p.StoneWall(new SKRect(0, 990, 1600, 1060), Hsv(35, 12, 72), Hsv(30, 10, 45), 1.3f);
        p.Cobbles(new SKRect(0, 1060, 1600, 1200), Hsv(30, 10, 62), Hsv(30, 10, 30));
        for (var i = 0; i < 7; i++)
        {
            // Bollards stand 230 apart, from about 100 to 1480. Each body runs from 1020 to 1090
            // and so bridges the join at 1060 between wall and cobbles.
            var bx = 100 + i * 230 + p.F(-20, 20);
            p.C.DrawRoundRect(bx, 1020, 36, 70, 14, 14, p.Fill(Hsv(0, 5, 20)));
            // The cap is 48 wide on a body of 36 and starts 6 further left, which gives it an
            // equal overhang on both sides.
            p.C.DrawRect(bx - 6, 1020, 48, 12, p.Fill(Hsv(0, 5, 28)));
            // The rope starts at bx + 18, the middle of the 36-wide bollard, and ends near y 940,
            // above the quay's upper edge at 990, so it seems to run off towards the ships.
            p.Path(p.Line(Hsv(40, 45, 70), 6), b => { b.MoveTo(bx + 18, 1030); b.QuadTo(bx + 60, 1000 - p.F(0, 60), bx + 120, 940 - p.F(0, 40)); });
        }
        for (var i = 0; i < 6; i++)
        {
            var x = p.F(50, 1500);
            p.Planks(new SKRect(x, 1110, x + 90, 1180), Hsv(30, 45, 55), false, 22);
        }
        p.Gulls(30, new SKRect(0, 60, 1600, 600), Hsv(0, 0, 25));
        p.Vignette(60);
    }

    /// <summary>The lighthouse at the southern end of the sea wall at sunset, waves breaking on the rocks.</summary>
    private static void Lighthouse(TownPainter p)
    {
        var horizon = 640f;
        p.Sky(horizon, Hsv(250, 45, 45), Hsv(330, 40, 80), Hsv(25, 70, 100));
        p.SkyStreaks(0, horizon, Hsv(20, 40, 100));
        p.Clouds(10, 60, 420, Hsv(20, 45, 100), Hsv(280, 30, 60));
        p.Sun(380, 560, 55, Hsv(30, 80, 100));
        p.Sea(horizon, 1200, Hsv(260, 35, 55), Hsv(230, 60, 30), Hsv(25, 50, 100), 380, Hsv(30, 70, 100));
        // These rocks come before the sea wall and the lighthouse and so lie behind them. The
        // second, darker group comes after both and covers whatever it overlaps, which sets the
        // tower among the rocks.
        p.Rocks(900, 1650, 900, 240, Hsv(25, 25, 35));
        p.StoneWall(new SKRect(-10, 860, 1000, 930), Hsv(30, 15, 60), Hsv(30, 10, 30), 1.2f);
        p.Lighthouse(1180, 800, 620, lit: true);
        p.Rocks(700, 1650, 1200, 260, Hsv(20, 20, 28));
        p.Foam(650, 1600, 1000, 40, Hsv(20, 15, 100));
        // This foam spans x 0 to 1000 at 935, just under the wall's lower edge at 930 and along
        // its visible length. The foam before it belongs to the rocks on the right.
        p.Foam(0, 1000, 935, 20, Hsv(20, 15, 100));
        p.Ship(330, 700, 0.35f, Hsv(260, 30, 20), Hsv(20, 40, 80), Hsv(0, 80, 60));
        p.Gulls(18, new SKRect(0, 100, 1000, 500), Hsv(280, 40, 20));
        p.Vignette(80);
    }

    /// <summary>A galleon anchored in the bay at dusk, the town's windows lit along the shore.</summary>
    private static void Dusk(TownPainter p)
    {
        var horizon = 600f;
        p.Sky(horizon, Hsv(230, 60, 30), Hsv(290, 45, 55), Hsv(15, 75, 95), Hsv(40, 80, 100));
        p.Stars(220, 250, Hsv(50, 10, 100));
        p.SkyStreaks(150, horizon, Hsv(10, 60, 90));
        p.Clouds(7, 200, 480, Hsv(15, 60, 95), Hsv(280, 40, 40), 0.8f);
        // The sun's centre is 10 above the horizon and its radius is 70, so its disc reaches down
        // to 660. The houses and the sea are drawn afterwards and cut it off, which makes it look
        // half set; drawn later, it would float on the water.
        p.Sun(800, 590, 70, Hsv(25, 85, 100));
        p.Houses(-30, 1630, horizon, 0.5f, [Hsv(280, 25, 35), Hsv(250, 30, 30), Hsv(300, 20, 40)], [Hsv(260, 30, 20), Hsv(300, 25, 22)], 0.55f, Hsv(42, 85, 100), Hsv(250, 30, 25));
        p.Sea(horizon, 1200, Hsv(280, 35, 50), Hsv(240, 55, 22), Hsv(30, 60, 100), 800, Hsv(30, 80, 100));
        p.Ship(760, 930, 1.25f, Hsv(15, 50, 22), Hsv(30, 35, 85), Hsv(0, 85, 75), lit: true);
        p.Boat(250, 1080, 1.3f, Hsv(20, 40, 30));
        p.Boat(1380, 1040, 1.1f, Hsv(200, 30, 30));
        p.Gulls(14, new SKRect(0, 80, 1600, 400), Hsv(260, 50, 15));
        p.Vignette(90);
    }

    /// <summary>The island off the bay at noon: white sand, palms, a wreck, shallows over the reef.</summary>
    private static void Island(TownPainter p)
    {
        var horizon = 430f;
        p.Sky(horizon, Hsv(205, 70, 85), Hsv(195, 40, 100));
        p.SkyStreaks(0, horizon, Hsv(200, 10, 100));
        p.Clouds(12, 40, 360, Hsv(0, 0, 100), Hsv(210, 20, 85));
        // No sun is drawn in this scene, yet the sea still gets an x of 300 and a pale colour for
        // its light.
        p.Sea(horizon, 1200, Hsv(200, 70, 70), Hsv(175, 60, 80), Hsv(170, 10, 100), 300, Hsv(60, 10, 100));
        // the distant town's coast on the left
        p.Poly(Hsv(120, 25, 50), new(0, horizon), new(0, 370), new(200, 360), new(420, 395), new(520, horizon));
        p.Houses(0, 420, 410, 0.25f, Plaster, Tiles, 0.05f, Hsv(45, 60, 100), Hsv(210, 30, 50));
        // the island
        p.Path(p.Fill(Hsv(45, 30, 95)), b => { b.MoveTo(250, 900); b.CubicTo(400, 640, 1300, 600, 1550, 880); b.CubicTo(1300, 980, 500, 990, 250, 900); });
        for (var i = 0; i < 2500; i++) p.C.DrawCircle(p.F(300, 1500), p.F(700, 940), p.F(1, 3), p.Fill(p.Vary(Hsv(40, 35, 85), 12)));
        // The green lies inside the sand's outline (500 to 1300 within 250 to 1550), leaving a rim
        // of beach around it. It must follow the sand and its grains, which would otherwise cover
        // it.
        p.Path(p.Fill(Hsv(110, 55, 45)), b => { b.MoveTo(500, 760); b.CubicTo(650, 560, 1150, 540, 1300, 740); b.CubicTo(1100, 800, 700, 810, 500, 760); });
        p.Grass(new SKRect(520, 600, 1280, 790), Hsv(100, 60, 45), 4000);
        p.Rocks(1150, 1450, 850, 120, Hsv(30, 20, 45));
        p.Palm(700, 760, 1f, Hsv(30, 45, 45), Hsv(110, 65, 50));
        p.Palm(930, 720, 1.2f, Hsv(28, 50, 40), Hsv(105, 60, 45));
        p.Palm(1150, 760, 0.9f, Hsv(32, 45, 48), Hsv(115, 60, 50));
        // a wreck's ribs on the beach and the dig
        for (var r = 0; r < 9; r++) p.Path(p.Line(Hsv(25, 45, 30), 10), b => { b.MoveTo(380 + r * 28, 880); b.QuadTo(360 + r * 28, 800, 400 + r * 24, 770); });
        // The dug hole and the red cross share the centre (1050, 880): the strokes run from 1020
        // to 1080 and from 860 to 900. Move all three shapes together, and keep the hole first so
        // that the cross stays visible.
        p.C.DrawOval(1050, 880, 70, 22, p.Fill(Hsv(35, 45, 55)));
        p.C.DrawLine(1020, 860, 1080, 900, p.Line(Hsv(0, 80, 55), 10));
        p.C.DrawLine(1080, 860, 1020, 900, p.Line(Hsv(0, 80, 55), 10));
        p.Boat(1380, 1000, 1.3f, Hsv(10, 60, 60));
        p.Foam(230, 1560, 905, 25, Hsv(180, 5, 100));
        for (var i = 0; i < 60; i++) p.C.DrawOval(p.F(0, 1600), p.F(960, 1200), p.F(20, 70), p.F(6, 16), p.Fill(Hsv(170, 40, 85, 90)));
        p.Gulls(20, new SKRect(0, 60, 1600, 400), Hsv(0, 0, 30));
        p.Vignette(50);
    }

    /// <summary>The town square from above the rooftops: the fountain in the middle of a compass rose laid in the cobbles.</summary>
    private static void Square(TownPainter p)
    {
        p.Cobbles(new SKRect(0, 0, 1600, 1200), Hsv(35, 12, 70), Hsv(30, 15, 35));
        var cx = 800f;
        var cy = 640f;
        // the compass rose in coloured stone
        p.C.DrawCircle(cx, cy, 500, p.Fill(Hsv(35, 20, 80)));
        // Three rings at radius 500, 476 and 452, with hues 20, 180 and 340, form the rim of the
        // rose.
        for (var ring = 0; ring < 3; ring++) p.C.DrawCircle(cx, cy, 500 - ring * 24, p.Line(Hsv(20 + ring * 160, 45, 45), 10));
        for (var t = 0; t < 72; t++)
        {
            // 72 ticks at steps of 5 degrees, drawn inwards from radius 440. Even ones reach 400
            // and odd ones 420, so every 10 degrees has a long mark.
            var a = t * MathF.PI / 36;
            p.C.DrawLine(cx + MathF.Cos(a) * 440, cy + MathF.Sin(a) * 440, cx + MathF.Cos(a) * (t % 2 == 0 ? 400 : 420), cy + MathF.Sin(a) * (t % 2 == 0 ? 400 : 420), p.Line(Hsv(20, 60, 35), 5));
        }
        for (var i = 0; i < 16; i++)
        {
            // Sixteen points lie 22.5 degrees apart. The quarter turn taken off puts i = 0 at the
            // top, since y grows downwards on the canvas.
            var a = i * MathF.PI / 8 - MathF.PI / 2;
            // i = 0, 4, 8 and 12 are the long red main points, i = 2, 6, 10 and 14 the middle blue
            // ones, and odd i the short yellow ones. The same tests choose width and hue below, so
            // keep the three in step.
            var len = i % 4 == 0 ? 460f : i % 2 == 0 ? 330f : 230f;
            var half = i % 4 == 0 ? 0.16f : 0.22f;
            var tip = new SKPoint(cx + MathF.Cos(a) * len, cy + MathF.Sin(a) * len);
            var l = new SKPoint(cx + MathF.Cos(a - half) * 120, cy + MathF.Sin(a - half) * 120);
            var r = new SKPoint(cx + MathF.Cos(a + half) * 120, cy + MathF.Sin(a + half) * 120);
            var hue = i % 4 == 0 ? 0f : i % 2 == 0 ? 210 : 45;
            // Each point is two triangles that share the edge from tip to centre, one lighter (70)
            // and one darker (45), which makes it look cut and raised. Their inner ends, at radius
            // 120 and at the centre, vanish under the fountain basin of radius 170 drawn later.
            p.Poly(Hsv(hue, 55, 70), tip, l, new SKPoint(cx, cy));
            p.Poly(Hsv(hue, 55, 45), tip, r, new SKPoint(cx, cy));
        }
        for (var i = 0; i < 4000; i++)
        {
            // Angle and distance, with a limit of 500 to match the disc, put the dark specks on
            // the rose; ranges of x and y would spread them over the cobbles in the corners too.
            var a = p.F(0, MathF.PI * 2);
            var d = p.F(0, 500);
            p.C.DrawRect(cx + MathF.Cos(a) * d, cy + MathF.Sin(a) * d, 5, 5, p.Fill(new SKColor(0, 0, 0, (byte)p.R.Next(10, 45))));
        }
        // the fountain: basin, four dolphins, coins under the water
        p.C.DrawCircle(cx, cy, 170, p.Fill(Hsv(30, 15, 75)));
        p.C.DrawCircle(cx, cy, 150, p.Fill(Hsv(190, 55, 65)));
        p.Sea(0, 0, Hsv(190, 50, 60), Hsv(190, 55, 60), Hsv(190, 10, 100));
        for (var i = 0; i < 300; i++)
        {
            var a = p.F(0, MathF.PI * 2);
            // The limit of 145 keeps coin and ripple centres within the water, whose radius is
            // 150. A ripple reaches 8 to each side, so at the very edge it may touch the stone
            // rim, which goes out to 170.
            var d = p.F(0, 145);
            var x = cx + MathF.Cos(a) * d;
            var y = cy + MathF.Sin(a) * d;
            if (p.F() < 0.2f) p.C.DrawCircle(x, y, 4, p.Fill(Hsv(45, 70, p.F(60, 95))));
            else p.C.DrawLine(x - 8, y, x + 8, y + p.F(-2, 2), p.Line(Hsv(190, p.F(10, 60), p.F(55, 100), 160), 2));
        }
        for (var i = 0; i < 4; i++)
        {
            // The dolphins sit on the diagonals, between the four main points of the rose. Their
            // jets start 70 from the centre and run 60 outwards, ending at 130, still over the
            // water.
            var a = i * MathF.PI / 2 + MathF.PI / 4;
            var dx = cx + MathF.Cos(a) * 70;
            var dy = cy + MathF.Sin(a) * 70;
            p.C.DrawOval(dx, dy, 24, 14, p.Fill(Hsv(200, 10, 60)));
            p.C.DrawLine(dx, dy, dx + MathF.Cos(a) * 60, dy + MathF.Sin(a) * 60, p.Line(Hsv(190, 10, 100, 180), 6));
        }
        p.C.DrawCircle(cx, cy, 36, p.Fill(Hsv(30, 15, 80)));
        // benches, planters, pigeons, and the roofs around the square
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4 + 0.2f;
            // Bench centres follow an ellipse of 560 by 520, just outside the 500 disc. The 0.2
            // added to the angle turns them off the rose's axes.
            var bx = cx + MathF.Cos(a) * 560;
            var by = cy + MathF.Sin(a) * 520;
            p.Planks(new SKRect(bx - 50, by - 15, bx + 50, by + 15), Hsv(28, 50, 50), true, 10);
            p.C.DrawCircle(bx + 90, by + 40, 36, p.Fill(Hsv(20, 50, 45)));
            // The flower square spans 60 each way around (bx + 90, by + 40), the centre of the pot
            // drawn just before it. Shift both together.
            p.Flowers(new SKRect(bx + 60, by + 10, bx + 120, by + 70), 30, [0, 50, 300, 200], 0.8f);
        }
        for (var i = 0; i < 60; i++)
        {
            var x = p.F(150, 1450);
            var y = p.F(100, 1150);
            p.C.DrawOval(x, y, 9, 6, p.Fill(Hsv(220, 8, p.F(45, 75))));
            p.C.DrawCircle(x + 8, y - 3, 4, p.Fill(Hsv(200, 10, 45)));
        }
        // One band of roofs along the top edge and one along the bottom, drawn last so that they
        // cover benches and pigeons that reach into them and the view seems to look out over
        // eaves.
        foreach (var (x0, y0, x1, y1) in new[] { (0f, 0f, 1600f, 110f), (0f, 1130f, 1600f, 1200f) })
        {
            // Step and roof width come from separate calls and need not match, so neighbours may
            // overlap or leave cobbles showing between them. The step must stay above zero, or the
            // loop would not end.
            for (var x = x0; x < x1; x += p.F(80, 160))
            {
                var w = p.F(80, 160);
                var roof = p.Vary(Tiles[p.R.Next(Tiles.Length)], 8);
                p.C.DrawRect(x, y0, w, y1 - y0, p.Fill(roof));
                for (var y = y0; y < y1; y += 9) p.C.DrawLine(x, y, x + w, y, p.Line(Mix(roof, SKColors.Black, 0.3f), 2));
                p.C.DrawLine(x + w / 2, y0, x + w / 2, y1, p.Line(Mix(roof, SKColors.White, 0.3f), 4));
            }
        }
        p.Vignette(70);
    }

    /// <summary>A stormy night at the quay: the kraken's arms rise around a ship, lightning over the bay.</summary>
    private static void Kraken(TownPainter p)
    {
        var horizon = 560f;
        p.Sky(horizon, Hsv(230, 50, 12), Hsv(210, 40, 30), Hsv(190, 30, 40));
        p.Clouds(16, 0, 450, Hsv(210, 20, 45), Hsv(230, 30, 18), 1.4f);
        p.Lightning(1250, 0, horizon, Hsv(200, 20, 100));
        p.Houses(-30, 1630, horizon, 0.45f, [Hsv(220, 20, 25), Hsv(200, 15, 30)], [Hsv(230, 25, 15)], 0.35f, Hsv(45, 80, 95), Hsv(220, 30, 15));
        // Naming rough leaves out the sunlight position and colour that the sunlit scenes pass.
        // Storm does the same with a higher value.
        p.Sea(horizon, 1200, Hsv(195, 45, 35), Hsv(200, 55, 15), Hsv(180, 20, 85), rough: 1.8f);
        p.Ship(700, 860, 0.9f, Hsv(20, 40, 20), Hsv(40, 15, 70), Hsv(0, 80, 60), lit: true, heel: -9);
        var arm = Hsv(330, 55, 45);
        for (var i = 0; i < 8; i++)
        {
            var x0 = 80 + i * 200 + p.F(-40, 40);
            var top = horizon - p.F(0, 250);
            var bend = p.F(-200, 200);
            var pts = new List<SKPoint>();
            // Follows the arm from its foot (t = 0, y 1150) to its tip (t = 1, y top) in 21
            // points. The limit of 1.001 keeps the last one, because adding 0.05 twenty times may
            // land slightly above 1.
            for (var t = 0f; t <= 1.001f; t += 0.05f)
                pts.Add(new SKPoint(x0 + bend * MathF.Sin(t * 3) * t, 1150 - (1150 - top) * t));
            for (var k = 0; k < pts.Count - 1; k++)
            {
                // Tapers the arm from 78 at the foot to about 15 on the last segment. The cast
                // matters: with integers, k / pts.Count would be 0 throughout and the arm would
                // not taper.
                var wdt = 70 * (1 - k / (float)pts.Count) + 8;
                p.C.DrawLine(pts[k], pts[k + 1], p.Line(p.Vary(arm, 5), wdt));
                // Suckers sit on every second joint. Offset and radius come to 0.43 of the width,
                // under the half-width of 0.5, so on an upright stretch they stay within the arm.
                if (k % 2 == 0) p.C.DrawCircle(pts[k].X + wdt * 0.25f, pts[k].Y, wdt * 0.18f, p.Fill(Hsv(20, 35, 85)));
            }
        }
        // The head follows the arms and hides the feet of those behind it. Its lower part passes
        // the bottom edge at 1200, so only the top shows.
        p.C.DrawOval(800, 1160, 300, 120, p.Fill(Hsv(330, 50, 30)));
        p.C.DrawCircle(700, 1110, 34, p.Fill(Hsv(55, 90, 95)));
        p.C.DrawCircle(900, 1110, 34, p.Fill(Hsv(55, 90, 95)));
        p.C.DrawOval(700, 1110, 8, 26, p.Fill(SKColors.Black));
        p.C.DrawOval(900, 1110, 8, 26, p.Fill(SKColors.Black));
        p.Foam(0, 1600, 1080, 60, Hsv(190, 10, 90));
        p.Rain(5000, Hsv(200, 15, 85));
        p.Vignette(110);
    }

    /// <summary>The harbour library's chart table: a hand-drawn map of the bay, with compass, coins, quill and candle.</summary>
    private static void Map(TownPainter p)
    {
        p.Planks(new SKRect(0, 0, 1600, 1200), Hsv(25, 55, 40), true, 70);
        var r = new SKRect(170, 130, 1430, 1070);
        // The sheet's shadow, shifted right and down, has to come before the sheet, which leaves
        // just its lower and right edges visible.
        p.C.DrawRect(r.Left + 18, r.Top + 22, r.Width, r.Height, p.Fill(new SKColor(0, 0, 0, 90)));
        p.C.DrawRect(r, p.Fill(Hsv(40, 30, 90)));
        for (var i = 0; i < 9000; i++) p.C.DrawCircle(p.F(r.Left, r.Right), p.F(r.Top, r.Bottom), p.F(1, 4), p.Fill(Hsv(35, p.F(20, 50), p.F(65, 95), 60)));
        for (var i = 0; i < 14; i++) p.C.DrawCircle(p.F(r.Left, r.Right), p.F(r.Top, r.Bottom), p.F(20, 70), p.Fill(Hsv(30, 40, 60, 35)));
        // coast, sea hatching, land with streets and tiny houses
        var coast = new List<SKPoint>();
        // The coast is a sine wave around r.Top + 560, up to 90 either way plus a jitter of 15, so
        // it stays between r.Top + 455 and r.Top + 665. The ranges for houses and ships below rely
        // on those two limits.
        for (var x = r.Left; x <= r.Right; x += 20) coast.Add(new SKPoint(x, r.Top + 560 + 90 * MathF.Sin(x / 130f) + p.F(-15, 15)));
        for (var y = r.Top + 520; y < r.Bottom; y += 12)
            for (var x = r.Left + 10; x < r.Right - 10; x += p.F(20, 60))
            {
                // Repeats the coast formula without its jitter, so a change to one must be made in
                // both. The margin of 20 is larger than the jitter of 15, which makes every hatch
                // stroke start below the inked coast.
                var coastY = r.Top + 560 + 90 * MathF.Sin(x / 130f);
                if (y > coastY + 20) p.C.DrawLine(x, y, x + p.F(10, 26), y, p.Line(Hsv(205, 45, 55, 150), 2));
            }
        for (var k = 0; k < coast.Count - 1; k++) p.C.DrawLine(coast[k], coast[k + 1], p.Line(Hsv(25, 60, 30), 4));
        for (var i = 0; i < 40; i++)
        {
            var x0 = p.F(r.Left + 20, r.Right - 20);
            var y0 = p.F(r.Top + 30, r.Top + 420);
            p.C.DrawLine(x0, y0, x0 + p.F(-160, 160), y0 + p.F(-100, 100), p.Line(Hsv(25, 40, 45, 160), p.F(2, 4)));
        }
        for (var i = 0; i < 120; i++)
        {
            var x = p.F(r.Left + 30, r.Right - 40);
            // Houses go down to r.Top + 440 and are 10 high, so they end at 450, above the coast's
            // highest possible point at 455, and none stands in the sea.
            var y = p.F(r.Top + 30, r.Top + 440);
            p.C.DrawRect(x, y, 14, 10, p.Fill(Hsv(15, 50, p.F(45, 65))));
            p.Poly(Hsv(0, 55, 40), new(x - 2, y), new(x + 7, y - 7), new(x + 16, y));
        }
        for (var i = 0; i < 30; i++)
        {
            var x = p.F(r.Left + 30, r.Right - 30);
            var y = p.F(r.Top + 30, r.Top + 440);
            p.C.DrawCircle(x, y, 10, p.Fill(Hsv(110, 40, 45)));
            p.C.DrawLine(x, y + 8, x, y + 18, p.Line(Hsv(30, 40, 30), 3));
        }
        // little ships, a sea serpent, the dotted trail and the X
        for (var i = 0; i < 5; i++)
        {
            var x = p.F(r.Left + 80, r.Right - 80);
            // Hulls start at r.Top + 700, below the coast's lowest possible point at 665, so the
            // ships float on the hatched water.
            var y = p.F(r.Top + 700, r.Bottom - 60);
            p.Poly(Hsv(25, 50, 30), new(x - 30, y), new(x + 30, y), new(x + 20, y + 12), new(x - 20, y + 12));
            p.Poly(Hsv(40, 20, 95), new(x, y - 50), new(x + 24, y - 6), new(x, y - 6));
            p.C.DrawLine(x, y - 50, x, y, p.Line(Hsv(25, 50, 30), 2));
        }
        // Seven humps, each 30 wide, swing to alternate sides of one line. A quadratic curve goes
        // only halfway to its control point, so an offset of 30 gives a hump of 15.
        p.Path(p.Line(Hsv(150, 40, 35), 10), b => { b.MoveTo(r.Left + 150, r.Bottom - 160); for (var k = 1; k < 8; k++) b.QuadTo(r.Left + 150 + k * 30 - 15, r.Bottom - 160 + (k % 2 == 0 ? 30 : -30), r.Left + 150 + k * 30, r.Bottom - 160); });
        // The dashes need a paint of their own, which has to stay alive until the trail is drawn
        // and is then disposed. The trail ends at r.Left + 960, r.Top + 220, exactly where the
        // strokes of the X cross, so move trail and X together.
        using (var dash = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, Color = Hsv(0, 70, 50), PathEffect = SKPathEffect.CreateDash([26, 18], 0) })
            p.Path(dash, b => { b.MoveTo(r.Left + 120, r.Top + 420); b.CubicTo(r.Left + 400, r.Top + 100, r.Left + 700, r.Top + 500, r.Left + 960, r.Top + 220); });
        p.C.DrawLine(r.Left + 930, r.Top + 190, r.Left + 990, r.Top + 250, p.Line(Hsv(0, 80, 45), 14));
        p.C.DrawLine(r.Left + 990, r.Top + 190, r.Left + 930, r.Top + 250, p.Line(Hsv(0, 80, 45), 14));
        // compass rose drawn in the corner of the chart
        var (ccx, ccy) = (r.Right - 170, r.Bottom - 170);
        p.C.DrawCircle(ccx, ccy, 110, p.Line(Hsv(25, 50, 35), 4));
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            var len = i % 2 == 0 ? 105 : 60;
            // Each point is a slim triangle: a tip at 105 or 60 and two corners 16 from the
            // centre, 1.3 radians to either side. The longest points stop just inside the ring of
            // radius 110.
            p.Poly(i % 2 == 0 ? Hsv(0, 60, 45) : Hsv(25, 50, 35), new(ccx + MathF.Cos(a) * len, ccy + MathF.Sin(a) * len),
                new(ccx + MathF.Cos(a + 1.3f) * 16, ccy + MathF.Sin(a + 1.3f) * 16), new(ccx + MathF.Cos(a - 1.3f) * 16, ccy + MathF.Sin(a - 1.3f) * 16));
        }
        // burnt, curling edges
        for (var i = 0; i < 500; i++)
        {
            var side = p.R.Next(4);
            var t = p.F();
            // Side picks an edge (0 top, 1 bottom, 2 left, otherwise right) and t is the fraction
            // along it. Side 1 with t = 0.25 gives x = 170 + 315 = 485 and y = 1070. Dark blots
            // around such points break up the sheet's straight outline.
            var (x, y) = side switch { 0 => (r.Left + t * r.Width, r.Top), 1 => (r.Left + t * r.Width, r.Bottom), 2 => (r.Left, r.Top + t * r.Height), _ => (r.Right, r.Top + t * r.Height) };
            p.C.DrawCircle(x + p.F(-6, 6), y + p.F(-6, 6), p.F(4, 14), p.Fill(Hsv(25, 60, p.F(20, 45), 180)));
        }
        // things on the table
        for (var i = 0; i < 14; i++)
        {
            var x = p.F(20, 1580);
            // Coin centres lie above or below the sheet, which covers 130 to 1070. With a radius
            // of 26, a coin may still lap over the paper's edge.
            var y = p.F() < 0.5f ? p.F(1080, 1180) : p.F(20, 110);
            p.C.DrawCircle(x, y, 26, p.Fill(Hsv(45, 75, p.F(70, 90))));
            p.C.DrawCircle(x, y, 19, p.Line(Hsv(40, 80, 55), 3));
        }
        p.C.DrawRect(60, 400, 70, 200, p.Fill(Hsv(45, 15, 95)));
        // Candle, glow and flame all centre on x = 95, left of the sheet. The glow comes before
        // the flame, which would otherwise be tinted by it.
        p.Glow(95, 370, 200, Hsv(40, 70, 100, 150));
        p.Path(p.Fill(Hsv(35, 80, 100)), b => { b.MoveTo(95, 330); b.QuadTo(115, 370, 95, 395); b.QuadTo(75, 370, 95, 330); });
        p.Path(p.Line(Hsv(40, 10, 95), 10), b => { b.MoveTo(1480, 700); b.QuadTo(1530, 600, 1560, 450); });
        // The barbs climb 2.6 across for each 8 up, close to the quill's overall slope of 80 to
        // 250, so they keep to its gently curved shaft.
        for (var k = 0; k < 30; k++) p.C.DrawLine(1480 + k * 2.6f, 700 - k * 8, 1455 + k * 2.6f, 690 - k * 8, p.Line(Hsv(0, 0, 90), 2));
        p.Vignette(110);
    }

    /// <summary>Market morning at the fish market hall: the long roof and its copper fish vane, stalls, crates of the catch.</summary>
    private static void Market(TownPainter p)
    {
        var horizon = 380f;
        p.Sky(horizon, Hsv(200, 45, 90), Hsv(45, 25, 100));
        p.SkyStreaks(0, horizon, Hsv(40, 10, 100));
        p.Clouds(8, 30, 250, Hsv(40, 10, 100), Hsv(210, 15, 85), 0.8f);
        // the hall: a long roof over arches
        p.C.DrawRect(0, 260, 1600, 340, p.Fill(Hsv(15, 45, 60)));
        p.StoneWall(new SKRect(0, 330, 1600, 600), Hsv(15, 40, 62), Hsv(20, 20, 40), 0.9f);
        for (var a = 0; a < 8; a++)
        {
            // Arches are 160 wide and repeat every 200, leaving piers of 40; the eighth ends
            // exactly at 1600.
            var ax = 40 + a * 200;
            p.Path(p.Fill(Hsv(25, 30, 20)), b => { b.MoveTo(ax, 600); b.LineTo(ax, 420); b.QuadTo(ax + 80, 340, ax + 160, 420); b.LineTo(ax + 160, 600); b.Close(); });
            // Goods in the dark of the arch. The ranges leave room for the largest radius of 6, so
            // no dot touches the piers or rises above 420, where the curve begins.
            for (var k = 0; k < 30; k++) p.C.DrawCircle(ax + p.F(10, 150), p.F(440, 590), p.F(2, 6), p.Fill(Hsv(40, 50, p.F(40, 90), 150)));
        }
        p.Poly(Hsv(200, 20, 40), new(-20, 270), new(120, 150), new(1480, 150), new(1620, 270));
        for (var y = 155; y < 270; y += 10) p.C.DrawLine(0, y, 1600, y, p.Line(Hsv(200, 20, 30), 2));
        for (var x = 0; x < 1600; x += 14) p.C.DrawLine(x, 150, x - 10, 270, p.Line(Hsv(200, 15, 50, 120), 1.5f));
        // the copper fish weather vane
        p.C.DrawLine(800, 150, 800, 60, p.Line(Hsv(30, 40, 30), 5));
        // One closed outline: from the nose at 740 along the back to 850, out around the tail fin
        // to 880, and back under the belly. The curves reach only halfway to their control points,
        // which makes the body about 35 high.
        p.Path(p.Fill(Hsv(165, 45, 60)), b => { b.MoveTo(740, 55); b.QuadTo(800, 20, 850, 55); b.LineTo(880, 35); b.LineTo(880, 75); b.LineTo(850, 55); b.QuadTo(800, 90, 740, 55); });
        p.Gulls(26, new SKRect(0, 20, 1600, 250), Hsv(0, 0, 30));
        // stalls with striped awnings and crates of fish on the cobbles
        p.Cobbles(new SKRect(0, 600, 1600, 1200), Hsv(30, 12, 65), Hsv(30, 12, 32));
        for (var s = 0; s < 5; s++)
        {
            var x = 20 + s * 320;
            // One awning hue for each stall. The list must hold at least as many entries as the
            // loop has rounds, or the index throws.
            var hue = new[] { 0f, 210, 45, 140, 330 }[s];
            for (var k = 0; k < 8; k++)
                p.Poly(k % 2 == 0 ? Hsv(hue, 70, 85) : Hsv(hue, 10, 97), new(x + k * 36, 640), new(x + (k + 1) * 36, 640), new(x + (k + 1) * 36 + 6, 720), new(x + k * 36 + 6, 720));
            p.C.DrawLine(x + 10, 720, x + 10, 900, p.Line(Hsv(30, 40, 30), 8));
            p.C.DrawLine(x + 280, 720, x + 280, 900, p.Line(Hsv(30, 40, 30), 8));
            p.Planks(new SKRect(x, 820, x + 300, 900), Hsv(30, 45, 50), true, 20);
            for (var f = 0; f < 26; f++)
            {
                var fx = x + p.F(20, 280);
                var fy = p.F(790, 830);
                p.C.DrawOval(fx, fy, 26, 8, p.Fill(Hsv(200, 10, p.F(60, 95))));
                // The tail starts at fx + 24, just inside the body's end at fx + 26, so that no
                // gap shows. The eye at fx - 18 makes the fish face left.
                p.Poly(Hsv(200, 15, 60), new(fx + 24, fy), new(fx + 38, fy - 8), new(fx + 38, fy + 8));
                p.C.DrawCircle(fx - 18, fy - 2, 2, p.Fill(SKColors.Black));
            }
        }
        for (var i = 0; i < 16; i++)
        {
            var x = p.F(0, 1500);
            var y = p.F(920, 1120);
            p.Planks(new SKRect(x, y, x + 120, y + 70), Hsv(30, 40, 55), true, 18);
            for (var f = 0; f < 10; f++) p.C.DrawOval(x + p.F(15, 105), y + p.F(5, 20), 18, 6, p.Fill(Hsv(p.F(0, 30), p.F(10, 50), p.F(70, 95))));
            // The ice comes after the fish so that it lies on top of them, near the crate's upper
            // rim.
            for (var f = 0; f < 20; f++) p.C.DrawCircle(x + p.F(5, 115), y + p.F(2, 25), 3, p.Fill(Hsv(190, 10, 100, 200)));
        }
        // people: baskets, aprons, hats
        for (var i = 0; i < 14; i++)
        {
            var x = p.F(30, 1570);
            var y = p.F(940, 1150);
            var coat = Hsv(p.F(0, 360), p.F(30, 70), p.F(30, 70));
            // Here y is the ground under the person. The coat rises 110, the head spans 110 to 146
            // above the ground and so rests on the coat, and the hat brim at 140 to 150 overlaps
            // the head's top.
            p.C.DrawRoundRect(x - 22, y - 110, 44, 110, 16, 16, p.Fill(coat));
            p.C.DrawCircle(x, y - 128, 18, p.Fill(Hsv(25, 40, 85)));
            p.C.DrawRect(x - 24, y - 150, 48, 10, p.Fill(Hsv(p.F(0, 360), 40, 30)));
            p.C.DrawOval(x + 30, y - 50, 22, 14, p.Fill(Hsv(35, 50, 60)));
        }
        p.Vignette(60);
    }

    /// <summary>The chapel's garden on the hill: sea-glass windows in the white wall, flower beds, hedges and the path.</summary>
    private static void Garden(TownPainter p)
    {
        var horizon = 560f;
        p.Sky(horizon, Hsv(195, 40, 95), Hsv(60, 15, 100));
        p.SkyStreaks(0, horizon, Hsv(190, 10, 100));
        p.Clouds(8, 20, 220, Hsv(0, 0, 100), Hsv(200, 15, 88), 0.8f);
        // the chapel wall with its tower and the sea-glass windows
        p.C.DrawRect(150, 140, 1300, 400, p.Fill(Hsv(40, 8, 95)));
        // The limits stop short of the wall's right and lower edges (1450 and 540) by at least the
        // largest stroke, 9 by 4, so the plaster texture does not spill over.
        for (var i = 0; i < 3000; i++) p.C.DrawRect(p.F(150, 1440), p.F(140, 530), p.F(3, 9), p.F(2, 4), p.Fill(Hsv(40, p.F(5, 15), p.F(82, 98), 160)));
        p.Poly(Hsv(210, 25, 40), new(120, 150), new(800, 40), new(1480, 150));
        p.C.DrawRect(700, -20, 200, 200, p.Fill(Hsv(40, 8, 93)));
        p.Poly(Hsv(210, 25, 35), new(690, 0), new(800, -60), new(910, 0));
        for (var wI = 0; wI < 6; wI++)
        {
            var wx = 230 + wI * 200;
            p.Path(p.Fill(Hsv(30, 20, 40)), b => { b.MoveTo(wx, 480); b.LineTo(wx, 280); b.QuadTo(wx + 50, 210, wx + 100, 280); b.LineTo(wx + 100, 480); b.Close(); });
            for (var gx = 0; gx < 5; gx++)
                for (var gy = 0; gy < 9; gy++)
                {
                    var x = wx + 6 + gx * 18;
                    var y = 250 + gy * 25;
                    // Leaves out panes that would stick out of the pointed top. For the five
                    // columns the first bound lies between about 275 and 290, so the row at y 250
                    // is skipped in each and the glass begins at 275, where y < 275 no longer
                    // holds. The Max keeps the square root from getting a negative number, which
                    // would give NaN.
                    if (y < 280 - MathF.Sqrt(MathF.Max(0, 2500 - (x + 9 - wx - 50) * (x + 9 - wx - 50))) * 0.9f + 40 && y < 275) continue;
                    p.C.DrawRect(x, y, 15, 21, p.Fill(Hsv(new[] { 170f, 190, 140, 205, 60, 20 }[p.R.Next(6)] + p.F(-10, 10), p.F(30, 60), p.F(65, 95))));
                }
        }
        // hedges, beds of flowers and the gravel path
        p.Poly(Hsv(110, 40, 50), new(0, 540), new(1600, 540), new(1600, 1200), new(0, 1200));
        p.Grass(new SKRect(0, 540, 1600, 1200), Hsv(105, 45, 50), 9000);
        // The bushes stand 26 apart with a radius of at least 26, so neighbours overlap into one
        // hedge along the foot of the wall.
        for (var x = 0f; x < 1600; x += 26) p.C.DrawCircle(x, 560 + p.F(-10, 10), p.F(26, 40), p.Fill(p.Vary(Hsv(120, 55, 35), 10)));
        for (var i = 0; i < 500; i++) p.C.DrawCircle(p.F(0, 1600), p.F(520, 600), p.F(3, 8), p.Fill(p.Vary(Hsv(110, 50, 55), 14)));
        p.Path(p.Fill(Hsv(35, 20, 80)), b => { b.MoveTo(720, 600); b.LineTo(880, 600); b.LineTo(1100, 1200); b.LineTo(500, 1200); b.Close(); });
        for (var i = 0; i < 5000; i++)
        {
            var y = p.F(600, 1200);
            var t = (y - 600) / 600;
            // Keeps the gravel within the path's slanted sides, which widen by 220 each way from y
            // 600 to 1200. At y 900, t is 0.5, so x runs from 610 to 990 and a stone's radius is
            // 2.5; stones grow towards the viewer to give depth. Change these figures along with
            // the path's corners.
            var x = p.F(720 - 220 * t, 880 + 220 * t);
            p.C.DrawCircle(x, y, 1 + t * 3, p.Fill(Hsv(30, p.F(5, 25), p.F(55, 95))));
        }
        // The beds leave a gap from 650 to 950, but the path is wider than that from about y 790
        // down. Drawn after it, the flowers spill over its edges.
        p.Flowers(new SKRect(0, 600, 650, 1200), 900, [0, 330, 45, 280], 1.2f);
        p.Flowers(new SKRect(950, 600, 1600, 1200), 900, [200, 60, 15, 300], 1.2f);
        for (var i = 0; i < 6; i++)
        {
            var x = p.F(0, 1500);
            var y = p.F(700, 1100);
            p.C.DrawRoundRect(x, y, 70, 30, 8, 8, p.Fill(Hsv(190, 35, p.F(70, 90), 200)));
        }
        for (var i = 0; i < 20; i++)
        {
            var x = p.F(0, 1600);
            var y = p.F(560, 1100);
            // Two ovals of half-width 8 meet at x like a pair of wings, each with a hue of its
            // own.
            p.C.DrawOval(x - 8, y, 8, 5, p.Fill(Hsv(p.F(0, 360), 70, 95)));
            p.C.DrawOval(x + 8, y, 8, 5, p.Fill(Hsv(p.F(0, 360), 70, 95)));
        }
        p.Vignette(50);
    }

    /// <summary>A storm at sea off the bay: a ship heeling on a great wave, rain, the lighthouse far away.</summary>
    private static void Storm(TownPainter p)
    {
        var horizon = 520f;
        p.Sky(horizon, Hsv(220, 30, 20), Hsv(200, 20, 45), Hsv(190, 15, 55));
        p.Clouds(18, -40, 420, Hsv(200, 10, 55), Hsv(220, 25, 22), 1.5f);
        p.Lightning(300, 0, horizon - 40, Hsv(210, 10, 100));
        // Placed 10 below the horizon and drawn before the sea, which then covers its foot, so the
        // small tower seems to stand beyond the water.
        p.Lighthouse(1450, horizon + 10, 170, lit: true);
        p.Sea(horizon, 1200, Hsv(185, 35, 40), Hsv(195, 50, 18), Hsv(180, 15, 90), rough: 2.2f);
        // a great wave rising on the left
        p.Path(p.Fill(Hsv(185, 45, 30)), b =>
        {
            b.MoveTo(-20, 1200);
            // The outline climbs from the lower left to the crest at (600, 610), curls over to the
            // lip at (640, 720), cuts back into the hollow at (560, 840) and runs down to the
            // bottom edge. The hollow lies left of the lip, which is what makes the wave look
            // about to break.
            b.CubicTo(60, 820, 300, 560, 600, 610);
            b.CubicTo(680, 625, 700, 700, 640, 720);
            b.CubicTo(560, 690, 520, 760, 560, 840);
            b.CubicTo(600, 940, 680, 1060, 760, 1200);
            b.Close();
        });
        for (var i = 0; i < 400; i++)
        {
            var t = p.F();
            var x = -20 + t * 640 + p.F(-20, 20);
            // The streaks follow the wave's back, a little inside its outline: t = 0 gives (-20,
            // 1200), t = 0.5 about (300, 830) and t = 1 about (620, 620). The sine term bows the
            // line upwards so that it matches the swelling shape.
            var y = 1200 - t * 580 + p.F(-30, 30) - MathF.Sin(t * MathF.PI) * 80;
            p.C.DrawLine(x, y, x + p.F(10, 40), y + p.F(-6, 6), p.Line(Hsv(180, p.F(10, 40), p.F(50, 95), 170), p.F(2, 5)));
        }
        p.Foam(380, 640, 630, 40, Hsv(185, 5, 100));
        p.Ship(950, 880, 0.9f, Hsv(25, 40, 22), Hsv(40, 10, 75), Hsv(0, 80, 60), lit: true, heel: 14);
        // This foam at 900 follows the ship, placed at 880, so that it breaks over the hull
        // instead of vanishing behind it. The rain comes after all solid things so that it falls
        // in front of them.
        p.Foam(600, 1400, 900, 50, Hsv(185, 5, 95));
        p.Foam(0, 1600, 1150, 60, Hsv(185, 5, 95));
        p.Rain(7000, Hsv(200, 10, 85));
        p.Vignette(120);
    }
}
