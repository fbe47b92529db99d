// The art builds short-lived paths with SKPath's own drawing methods.
#pragma warning disable CS0618

using SkiaSharp;
using static Corsavel.Game.ArtCanvas;

namespace Corsavel.Game;

/// <summary>
/// The heads-up display's icons and the dock's button icons, on the same 100 x 100 grid as the avatars.
/// </summary>
internal static class IconArt
{
    /// <summary>
    /// The names written out here need a case in Draw; the ones spread in from ShopArt and
    /// StandingArt are drawn by those classes through its default branch. GameArt.IconNames exposes
    /// this list, so an icon with a case but no entry here could be drawn yet would not be listed.
    /// </summary>
    public static readonly string[] Names =
    [
        "dabloons", "gem", "levelStar", "trophy", "piecesOfEight",
        "badgeBronze", "badgeSilver", "badgeGold", "badgeDiamond",
        "dockHunts", "dockTreasure", "dockShop", "dockCrew", "dockMore",
        "arrowLeft", "arrowRight", "gear", "wifiOff", "compass",
        .. ShopArt.Names, .. StandingArt.Names,
    ];

    private static readonly SKColor Gold = Hex("#E8B64C");
    private static readonly SKColor DeepGold = Hex("#C9962F");
    /// <summary>
    /// Equal to ArtCanvas.Outline, so strokes drawn by hand match the outlines that Shape adds.
    /// </summary>
    private static readonly SKColor Ink = Hex("#2A1A0E");
    private static readonly SKColor Parchment = Hex("#F4E4C1");
    private static readonly SKColor White = Hex("#FFFDF6");

    /// <summary>
    /// Names are matched exactly, case included. One painter can serve several names, as Badge does
    /// with a different metal for each, and Arrow with a direction.
    /// </summary>
    public static void Draw(ArtCanvas c, string name)
    {
        switch (name)
        {
            case "dabloons": Doubloon(c); break;
            case "gem": Gem(c); break;
            case "levelStar": LevelStar(c); break;
            case "trophy": Trophy(c); break;
            case "piecesOfEight": PiecesOfEight(c); break;
            case "badgeBronze": Badge(c, Hex("#B87333")); break;
            case "badgeSilver": Badge(c, Hex("#B8C2CC")); break;
            case "badgeGold": Badge(c, Gold); break;
            case "badgeDiamond": Badge(c, Hex("#6FD3E0")); break;
            case "dockHunts": Map(c); break;
            case "dockTreasure": Chest(c); break;
            case "dockShop": Ship(c); break;
            case "dockCrew": Crew(c); break;
            case "dockMore": More(c); break;
            case "arrowLeft": Arrow(c, left: true); break;
            case "arrowRight": Arrow(c, left: false); break;
            case "gear": Gear(c); break;
            case "wifiOff": WifiOff(c); break;
            case "compass": Compass(c); break;
            default:
                // ShopArt is asked first, and StandingArt only if that returns false. A name that
                // neither accepts throws.
                if (!ShopArt.TryDraw(c, name) && !StandingArt.TryDraw(c, name)) throw new ArgumentException($"no icon named {name}", nameof(name));
                break;
        }
    }

    private static void Doubloon(ArtCanvas c)
    {
        c.Shape(Circle(50, 50, 42), Gold, 0.5f);
        c.Line(Circle(50, 50, 32), DeepGold, 3f);
        // the cross of a Spanish doubloon with a small crown of dots
        c.Shape(Poly(45, 26, 55, 26, 55, 45, 74, 45, 74, 55, 55, 55, 55, 74, 45, 74, 45, 55, 26, 55, 26, 45, 45, 45), Hex("#F3D27A"), 0.5f);
        c.Dot(36, 36, 2.6f, DeepGold);
        c.Dot(64, 36, 2.6f, DeepGold);
        c.Dot(36, 64, 2.6f, DeepGold);
        c.Dot(64, 64, 2.6f, DeepGold);
    }

    private static void Gem(ArtCanvas c)
    {
        var blue = Hex("#2FB7C9");
        // Lays down the outline and the shaded body. The flat facets below cover it except for the
        // lower left one, where this fill stays visible.
        c.Shape(Poly(28, 16, 72, 16, 92, 38, 50, 90, 8, 38), blue, 0.5f);
        c.Flat(Poly(8, 38, 92, 38, 72, 16, 28, 16), Lighter(blue, 0.3f));
        c.Flat(Poly(36, 38, 50, 16, 64, 38), Lighter(blue, 0.55f));
        c.Flat(Poly(36, 38, 64, 38, 50, 90), Darker(blue, 0.12f));
        c.Flat(Poly(64, 38, 92, 38, 50, 90), Darker(blue, 0.3f));
        // Traces the zigzag between the upper facets. Poly closes the path, so it also runs back
        // along the top edge.
        c.Line(Poly(28, 16, 36, 38, 50, 16, 64, 38, 72, 16), Ink, 2f);
        c.Dot(30, 26, 3.2f, White);
    }

    private static void LevelStar(ArtCanvas c)
    {
        // The centre is at y 53 because a star reaches further up than down: its tip is at y 9 and
        // its lower points near 88.6, which puts the whole close to the middle of the grid.
        c.Shape(Star(50, 53, 44, 19), Hex("#F5B83A"), 0.6f);
        c.Dot(38, 38, 3.4f, White);
    }

    private static void Trophy(ArtCanvas c)
    {
        // The handles are stroked twice, in ink and then in a narrower gold, which leaves 2 units
        // of ink on each side as an outline. They come before the cup so that it hides their ends.
        c.Line(Curve(28, 26, 6, 28, 14, 46), Ink, 8.5f);
        c.Line(Curve(72, 26, 94, 28, 86, 46), Ink, 8.5f);
        c.Line(Curve(28, 26, 6, 28, 14, 46), Gold, 4.5f);
        c.Line(Curve(72, 26, 94, 28, 86, 46), Gold, 4.5f);
        c.Shape(Blob(22, 14, 78, 14, 74, 50, 58, 62, 50, 64, 42, 62, 26, 50), Gold, 0.5f);
        c.Shape(RoundRect(44, 62, 12, 14, 2), DeepGold, 0.5f);
        c.Shape(RoundRect(28, 76, 44, 12, 3), Hex("#7A4B24"), 0.5f);
        c.Shape(RoundRect(38, 79, 24, 6, 2), Gold, 0.3f);
        c.Shape(Star(50, 34, 11, 5), White, 0.3f);
    }

    private static void PiecesOfEight(ArtCanvas c)
    {
        var silver = Hex("#C7CED6");
        c.Shape(Poly(50, 8, 80, 20, 92, 50, 80, 80, 50, 92, 20, 80, 8, 50, 20, 20), silver, 0.5f);
        c.Line(Circle(50, 50, 30), Hex("#8E99A5"), 3f);
        // Both rings of the 8 get their ink before either gets its light line. They nearly touch,
        // at y 47.5 and 50, so finishing the upper ring first would let the lower one's ink cover
        // its light line there.
        c.Line(Circle(50, 38, 9.5f), Ink, 6.5f);
        c.Line(Circle(50, 62, 12), Ink, 6.5f);
        c.Line(Circle(50, 38, 9.5f), Hex("#F4F7FA"), 2.4f);
        c.Line(Circle(50, 62, 12), Hex("#F4F7FA"), 2.4f);
    }

    private static void Badge(ArtCanvas c, SKColor metal)
    {
        c.Shape(Blob(50, 6, 88, 16, 86, 56, 50, 94, 14, 56, 12, 16), metal, 0.5f);
        c.Shape(Blob(50, 18, 76, 25, 75, 54, 50, 82, 25, 54, 24, 25), Hex("#12395E"), 0.4f);
        c.Shape(Poly(32, 46, 50, 34, 68, 46, 68, 56, 50, 44, 32, 56), metal, 0.4f);
        // The same chevron as above, moved down by 16 units.
        c.Shape(Poly(32, 62, 50, 50, 68, 62, 68, 72, 50, 60, 32, 72), metal, 0.4f);
    }

    private static void Map(ArtCanvas c)
    {
        c.Shape(Poly(8, 22, 36, 12, 64, 22, 92, 12, 92, 78, 64, 88, 36, 78, 8, 88), Parchment, 0.4f);
        // The folds run between corners of the sheet at x 36 and 64, so these lines must move with
        // the polygon.
        c.Line(36, 12, 36, 78, Hex("#C9A36A"), 2.5f);
        c.Line(64, 22, 64, 88, Hex("#C9A36A"), 2.5f);
        using var trail = new SKPath();
        trail.MoveTo(18, 72); trail.QuadTo(30, 44, 48, 56); trail.QuadTo(62, 66, 70, 40);
        // A paint of its own, since ArtCanvas.Line offers no dashes. Round caps add half the
        // stroke width to each end, so with a width of 4 a dash of 6 looks 10 long and the gap of
        // 7 shrinks to 3.
        using var dash = new SKPaint
        {
            Color = Hex("#C0392B"), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4,
            StrokeCap = SKStrokeCap.Round, PathEffect = SKPathEffect.CreateDash([6, 7], 0),
        };
        // Goes straight to the canvas, which is already scaled, so these are grid units too.
        c.Canvas.DrawPath(trail, dash);
        c.Line(70, 28, 84, 42, Hex("#C0392B"), 6);
        c.Line(84, 28, 70, 42, Hex("#C0392B"), 6);
    }

    private static void Chest(ArtCanvas c)
    {
        var wood = Hex("#8B5A2B");
        c.Shape(RoundRect(10, 46, 80, 40, 6), wood, 0.5f);
        c.Shape(Blob(10, 48, 12, 22, 50, 14, 88, 22, 90, 48, 50, 46), Darker(wood, 0.05f), 0.5f);
        // The bands and the lock plate come after box and lid because they cross the seam between
        // them.
        c.Shape(RoundRect(24, 16, 8, 70, 2), Gold, 0.3f);
        c.Shape(RoundRect(68, 16, 8, 70, 2), Gold, 0.3f);
        c.Shape(RoundRect(40, 40, 20, 22, 4), Gold, 0.5f);
        c.Dot(50, 49, 3.2f, Ink);
        c.Line(50, 49, 50, 56, Ink, 2.5f);
        c.Dot(16, 40, 2.4f, White);
    }

    private static void Ship(ArtCanvas c)
    {
        c.Line(50, 8, 50, 66, Hex("#5A3A1C"), 4);
        c.Shape(Blob(52, 12, 80, 18, 84, 40, 80, 58, 52, 56, 60, 36), White, 0.4f);
        c.Shape(Poly(48, 18, 48, 56, 22, 56), Parchment, 0.4f);
        c.Shape(Poly(50, 6, 64, 10, 50, 14), Hex("#C0392B"), 0.3f);
        // The hull follows the mast and hides its foot, which reaches down to y 66.
        c.Shape(Blob(6, 60, 94, 60, 86, 78, 50, 84, 14, 78), Hex("#8B5A2B"), 0.5f);
        c.Line(14, 68, 86, 68, Gold, 2.5f);
        c.Line(Curve(4, 90, 20, 82, 36, 90), Hex("#3FA7A3"), 4);
        c.Line(Curve(36, 90, 52, 82, 68, 90), Hex("#3FA7A3"), 4);
        c.Line(Curve(68, 90, 84, 82, 98, 90), Hex("#3FA7A3"), 4);
    }

    private static void Crew(ArtCanvas c)
    {
        var back = Hex("#3FA7A3");
        c.Shape(Circle(30, 34, 13), Hex("#E0AC69"), 0.4f);
        c.Shape(Blob(6, 90, 10, 58, 30, 50, 50, 58, 54, 90), back, 0.5f);
        c.Shape(Circle(70, 34, 13), Hex("#C68642"), 0.4f);
        c.Shape(Blob(46, 90, 50, 58, 70, 50, 90, 58, 94, 90), Hex("#C0392B"), 0.5f);
        // The middle figure is drawn last, so it stands in front of the other two.
        c.Shape(Circle(50, 42, 15), Hex("#F1C27D"), 0.4f);
        c.Shape(Blob(24, 96, 28, 66, 50, 58, 72, 66, 76, 96), Gold, 0.5f);
        c.Shape(Blob(34, 34, 50, 22, 66, 34, 50, 30), Hex("#26252E"), 0.5f); // a captain's hat on the middle one
    }

    private static void More(ArtCanvas c)
    {
        c.Shape(Circle(20, 50, 11), Gold, 0.5f);
        c.Shape(Circle(50, 50, 11), Gold, 0.5f);
        c.Shape(Circle(80, 50, 11), Gold, 0.5f);
    }

    private static void Arrow(ArtCanvas c, bool left)
    {
        // Each direction has its own points, one set mirroring the other with 100 - x. Turning the
        // canvas over instead would also flip the shading that Shape applies.
        var p = left ? Poly(62, 12, 24, 50, 62, 88, 74, 76, 48, 50, 74, 24) : Poly(38, 12, 76, 50, 38, 88, 26, 76, 52, 50, 26, 24);
        c.Shape(p, Gold, 0.5f);
    }

    private static void Gear(ArtCanvas c)
    {
        var steel = Hex("#B8C2CC");
        using var gear = new SKPath();
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            using var tooth = RoundRect(43, 4, 14, 22, 3);
            // The tooth is built at the top of the wheel and turned about its centre in steps of
            // 45 degrees, given in radians. It reaches from radius 24 to 46, so its root lies well
            // inside the body circle of 32.
            tooth.Transform(SKMatrix.CreateRotation(a, 50, 50));
            gear.AddPath(tooth);
        }
        gear.AddCircle(50, 50, 32);
        // Merges teeth and body into a single contour; without this Shape would also outline the
        // overlaps inside the wheel. Simplify can return null, and then a copy of the raw path is
        // used, a separate object because both are disposed.
        using var solid = gear.Simplify() ?? new SKPath(gear);
        c.Shape(solid, steel, 0.5f);
        c.Shape(Circle(50, 50, 12), Hex("#12395E"), 0.4f);
    }

    private static void WifiOff(ArtCanvas c)
    {
        foreach (var r in new[] { 40f, 27f, 14f })
        {
            using var arc = new SKPath();
            // Angles run clockwise from the right, so 90 degrees from 225 gives a quarter circle
            // centred on straight up. The arcs share the centre (50, 70).
            arc.AddArc(new SKRect(50 - r, 70 - r, 50 + r, 70 + r), 225, 90);
            c.Line(arc, Ink, 11);
            // Leaves 2.5 units of ink on each side. The radii are 13 apart and the ink is 11 wide,
            // so neighbouring arcs do not touch.
            c.Line(arc, White, 6);
        }
        c.Shape(Circle(50, 72, 6), White, 0.4f);
        // The slash comes last so that it crosses out the whole sign, with its own ink edge to set
        // it off from the arcs.
        c.Line(16, 16, 84, 84, Ink, 12);
        c.Line(16, 16, 84, 84, Hex("#C0392B"), 7);
    }

    private static void Compass(ArtCanvas c)
    {
        c.Shape(Circle(50, 50, 42), Gold, 0.5f);
        c.Shape(Circle(50, 50, 33), Parchment, 0.3f);
        c.Flat(Poly(50, 18, 58, 50, 42, 50), Hex("#C0392B"));
        c.Flat(Poly(50, 82, 42, 50, 58, 50), Hex("#3B2612"));
        // Covers the seam at y 50 where the two halves of the needle meet.
        c.Dot(50, 50, 4, Gold);
    }
}
