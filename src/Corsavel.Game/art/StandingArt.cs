// The art builds short-lived paths with SKPath's own drawing methods.
#pragma warning disable CS0618

using SkiaSharp;
using static Corsavel.Game.ArtCanvas;

namespace Corsavel.Game;

/// <summary>
/// The player's standing: the four division badges, drawn in pale metal so that the trophy tier's tint
/// colours them, and the three jewel keys with the padlock that covers a key not found yet.
/// </summary>
internal static class StandingArt
{
    public static readonly string[] Names = ["division1", "division2", "division3", "division4", "saphireKey", "emeraldKey", "goldenKey", "padlock"];

    private static readonly SKColor Metal = Hex("#F2F2F2");
    private static readonly SKColor Inlay = Hex("#C4C4C4");

    public static bool TryDraw(ArtCanvas c, string name)
    {
        switch (name)
        {
            case "division1": Division(c, 1); return true;
            case "division2": Division(c, 2); return true;
            case "division3": Division(c, 3); return true;
            case "division4": Division(c, 4); return true;
            case "saphireKey": Key(c, Hex("#2F6FD6")); return true;
            case "emeraldKey": Key(c, Hex("#1FA36A")); return true;
            case "goldenKey": Key(c, Hex("#E8B64C")); return true;
            case "padlock": Padlock(c); return true;
            default: return false;
        }
    }

    /// <summary>A shield with one chevron for division 4 up to three for division 2; division 1 adds a crown.</summary>
    private static void Division(ArtCanvas c, int division)
    {
        c.Shape(Blob(50, 8, 88, 18, 86, 56, 50, 94, 14, 56, 12, 18), Metal, 0.5f);
        c.Shape(Blob(50, 20, 75, 27, 74, 55, 50, 82, 26, 55, 25, 27), Inlay, 0.4f);
        var chevrons = Math.Min(3, 5 - division);
        for (var i = 0; i < chevrons; i++)
        {
            var y = 64 - i * 13;
            c.Shape(Poly(32, y, 50, y - 12, 68, y, 68, y + 8, 50, y - 4, 32, y + 8), Metal, 0.4f);
        }
        if (division == 1) c.Shape(Poly(30, 12, 38, 2, 44, 10, 50, 0, 56, 10, 62, 2, 70, 12, 66, 18, 34, 18), Metal, 0.4f);
    }

    private static void Key(ArtCanvas c, SKColor jewel)
    {
        var gold = Hex("#E8B64C");
        c.Shape(Circle(30, 34, 22), gold, 0.5f);
        c.Shape(Circle(30, 34, 11), jewel, 0.4f);
        c.Dot(26, 30, 3, Hex("#FFFDF6"));
        c.Shape(RoundRect(46, 29, 46, 11, 4), gold, 0.4f);
        c.Shape(RoundRect(72, 38, 8, 16, 2), gold, 0.4f);
        c.Shape(RoundRect(84, 38, 8, 22, 2), gold, 0.4f);
    }

    private static void Padlock(ArtCanvas c)
    {
        using var shackle = new SKPath();
        shackle.AddArc(new SKRect(28, 10, 72, 58), 180, 180);
        c.Line(shackle, Hex("#2A1A0E"), 13);
        c.Line(shackle, Hex("#B8C2CC"), 7);
        c.Shape(RoundRect(18, 38, 64, 52, 8), Hex("#C9962F"), 0.5f);
        c.Dot(50, 60, 6, Hex("#2A1A0E"));
        c.Line(50, 62, 50, 76, Hex("#2A1A0E"), 5);
    }
}
