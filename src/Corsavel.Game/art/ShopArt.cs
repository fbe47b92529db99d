// The art builds short-lived paths with SKPath's own drawing methods.
#pragma warning disable CS0618

using SkiaSharp;
using static Corsavel.Game.ArtCanvas;

namespace Corsavel.Game;

/// <summary>The shop's pictures: the player's three vessels, the paid skip and the gem exchange.</summary>
internal static class ShopArt
{
    /// <summary>
    /// Each name here needs a case in TryDraw spelt with the same capitals; a name without one
    /// draws nothing and yields false.
    /// </summary>
    public static readonly string[] Names = ["raft", "smallBoat", "largeBoat", "skipClue", "gemExchange"];

    private static readonly SKColor Wood = Hex("#8B5A2B");
    private static readonly SKColor DarkWood = Hex("#5A3A1C");
    private static readonly SKColor Sail = Hex("#FFFDF6");
    private static readonly SKColor Canvas = Hex("#F4E4C1");
    private static readonly SKColor Sea = Hex("#3FA7A3");
    private static readonly SKColor Gold = Hex("#E8B64C");
    private static readonly SKColor Red = Hex("#C0392B");

    /// <summary>
    /// Draws the named picture and returns true; an unknown name leaves the canvas untouched and
    /// returns false, so a caller can tell the two apart.
    /// </summary>
    public static bool TryDraw(ArtCanvas c, string name)
    {
        switch (name)
        {
            case "raft": Raft(c); return true;
            case "smallBoat": SmallBoat(c); return true;
            case "largeBoat": LargeBoat(c); return true;
            case "skipClue": SkipClue(c); return true;
            case "gemExchange": GemExchange(c); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Three curves meet end to end at x 34 and 66, so they read as one line of swell across the
    /// picture. The vessels call this last, which lays the water over whatever is already drawn at
    /// that height.
    /// </summary>
    private static void Waves(ArtCanvas c, float y)
    {
        c.Line(Curve(2, y, 18, y - 8, 34, y), Sea, 4);
        c.Line(Curve(34, y, 50, y - 8, 66, y), Sea, 4);
        c.Line(Curve(66, y, 82, y - 8, 98, y), Sea, 4);
    }

    private static void Raft(ArtCanvas c)
    {
        // Five lashed logs, a stick of a mast and a patched square of canvas.
        c.Line(48, 24, 48, 70, DarkWood, 4);
        c.Shape(Poly(50, 26, 80, 30, 78, 58, 50, 60), Canvas, 0.4f);
        c.Flat(RoundRect(60, 38, 10, 9, 2), Hex("#C9A36A"));
        // Logs start every 15.5 units and are 14 wide, which leaves gaps of 1.5: left edges fall
        // at 12, 27.5, 43, 58.5 and 74. Drawn after the mast, they cover its foot, and the two
        // lashings must follow them to stay visible.
        for (var i = 0; i < 5; i++) c.Shape(RoundRect(12 + i * 15.5f, 66, 14, 18, 6), i % 2 == 0 ? Wood : Darker(Wood, 0.1f), 0.4f);
        c.Line(10, 71, 90, 71, Hex("#C9A36A"), 2.5f);
        c.Line(10, 79, 90, 79, Hex("#C9A36A"), 2.5f);
        Waves(c, 92);
    }

    private static void SmallBoat(ArtCanvas c)
    {
        c.Line(50, 12, 50, 68, DarkWood, 4);
        // The sails stop at x 52 and x 48, the two edges of the 4-wide mast centred on 50, so the
        // mast stays visible between them.
        c.Shape(Poly(52, 14, 82, 62, 52, 62), Sail, 0.4f);
        c.Shape(Poly(48, 22, 48, 62, 22, 62), Canvas, 0.4f);
        c.Shape(Poly(50, 10, 62, 14, 50, 18), Red, 0.3f);
        c.Shape(Blob(10, 66, 90, 66, 80, 82, 50, 86, 20, 82), Wood, 0.5f);
        c.Line(16, 72, 84, 72, Gold, 2.5f);
        Waves(c, 92);
    }

    private static void LargeBoat(ArtCanvas c)
    {
        // Two masts, three sails a side, a raised stern and a row of gun ports.
        c.Line(36, 8, 36, 62, DarkWood, 4);
        c.Line(64, 14, 64, 62, DarkWood, 4);
        c.Shape(Blob(38, 12, 56, 16, 58, 32, 38, 30), Sail, 0.4f);
        c.Shape(Blob(38, 34, 58, 36, 60, 56, 38, 56), Sail, 0.4f);
        c.Shape(Blob(66, 18, 82, 22, 84, 36, 66, 34), Canvas, 0.4f);
        c.Shape(Blob(66, 38, 84, 40, 86, 56, 66, 56), Canvas, 0.4f);
        c.Shape(Poly(36, 4, 48, 8, 36, 12), Red, 0.3f);
        // The hull comes after the masts because they run down to y 62, below its top edge, and it
        // has to hide their feet.
        c.Shape(Poly(4, 58, 80, 60, 96, 52, 92, 70, 80, 84, 20, 84, 8, 72), Wood, 0.5f);
        c.Shape(Poly(80, 60, 96, 52, 94, 62, 80, 66), Darker(Wood, 0.15f), 0.3f);
        c.Line(12, 68, 88, 68, Gold, 2.5f);
        // Ports sit 13 apart, at x 22, 35, 48, 61 and 74.
        for (var i = 0; i < 5; i++) c.Dot(22 + i * 13, 75, 2.8f, Hex("#2A1A0E"));
        Waves(c, 93);
    }

    private static void SkipClue(ArtCanvas c)
    {
        // A chart with a dashed trail that jumps over a clue mark, and a gem to pay for the leap.
        c.Shape(Poly(6, 24, 34, 14, 62, 24, 90, 14, 90, 78, 62, 88, 34, 78, 6, 88), Canvas, 0.4f);
        using var trail = new SKPath();
        // The curve climbs to about y 37 near x 45, clear of the cross below it, which starts at y
        // 58, and ends at (76, 58) inside the arrowhead.
        trail.MoveTo(16, 70);
        trail.QuadTo(44, 10, 76, 58);
        // Round caps add half the stroke width, 2 units, to both ends of a dash, so the 6 on, 7
        // off pattern shows as dashes of 10 with gaps of 3. Widening the stroke closes the gaps.
        using var dash = new SKPaint
        {
            Color = Red, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4,
            StrokeCap = SKStrokeCap.Round, PathEffect = SKPathEffect.CreateDash([6, 7], 0),
        };
        c.Canvas.DrawPath(trail, dash);
        c.Shape(Poly(68, 50, 84, 54, 74, 66), Red, 0.3f);
        c.Line(38, 58, 50, 70, Hex("#3B2612"), 4);
        c.Line(50, 58, 38, 70, Hex("#3B2612"), 4);
        var blue = Hex("#2FB7C9");
        c.Shape(Poly(70, 70, 90, 70, 98, 80, 80, 98, 62, 80), blue, 0.5f);
        c.Flat(Poly(62, 80, 98, 80, 90, 70, 70, 70), Lighter(blue, 0.35f));
    }

    private static void GemExchange(ArtCanvas c)
    {
        var blue = Hex("#2FB7C9");
        c.Shape(Poly(14, 14, 40, 14, 52, 28, 27, 58, 2, 28), blue, 0.5f);
        c.Flat(Poly(2, 28, 52, 28, 40, 14, 14, 14), Lighter(blue, 0.35f));
        // The same curve is stroked twice, dark at 7 and then gold at 3.5, which leaves a dark rim
        // of 1.75 on either side. Both calls need the same points.
        c.Line(Curve(30, 66, 44, 84, 64, 78), Hex("#3B2612"), 7);
        c.Line(Curve(30, 66, 44, 84, 64, 78), Gold, 3.5f);
        c.Shape(Poly(58, 70, 72, 78, 58, 88), Gold, 0.3f);
        c.Shape(Circle(72, 38, 24), Gold, 0.5f);
        c.Line(Circle(72, 38, 17), Hex("#C9962F"), 2.5f);
        // A plus sign centred on the coin at (72, 38), with arms 6 wide reaching 12 out, so it
        // stays inside the ring of radius 17.
        c.Shape(Poly(69, 26, 75, 26, 75, 35, 84, 35, 84, 41, 75, 41, 75, 50, 69, 50, 69, 41, 60, 41, 60, 35, 69, 35), Hex("#F3D27A"), 0.4f);
    }
}
