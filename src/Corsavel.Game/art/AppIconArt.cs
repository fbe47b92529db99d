using Corsavel.Engine;
using SkiaSharp;
using static Corsavel.Game.ArtCanvas;

namespace Corsavel.Game;

/// <summary>The game's own icon (the window's, the desktop menu's): a gold compass on a rounded tile of night sea.</summary>
public static class AppIconArt
{
    /// <summary>The sizes desktop menus and launchers ask for.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    public static Texture2D Draw(int pixels)
    {
        using var c = new ArtCanvas(pixels);
        // Small icons get thicker outlines, so the compass still reads at 16 pixels.
        c.Stroke = pixels <= 32 ? 4f : 2.2f;
        c.Flat(RoundRect(4, 4, 92, 92, 20), Hex("#0B3A5B"), outline: false);
        c.Flat(RoundRect(4, 52, 92, 44, 20), Hex("#0E4C73"), outline: false);
        c.Line(Curve(12, 74, 30, 66, 48, 74), Hex("#3FA7A0"), 3);
        c.Line(Curve(52, 82, 70, 74, 88, 82), Hex("#3FA7A0"), 3);
        c.Shape(Circle(50, 46, 32), Hex("#E8B54D"), 0.5f);
        c.Shape(Circle(50, 46, 24), Hex("#F6E7C1"), 0.3f);
        c.Flat(Poly(50, 22, 57, 46, 43, 46), Hex("#C0392B"));
        c.Flat(Poly(50, 70, 43, 46, 57, 46), Hex("#3B2612"));
        c.Dot(50, 46, 3.5f, Hex("#E8B54D"));
        return c.ToTexture("app icon");
    }

    /// <summary>Writes corsavel.png at each size into DIR/NxN/apps/ (the freedesktop icon theme's layout).</summary>
    public static IReadOnlyList<string> WriteTheme(string folder)
    {
        var written = new List<string>();
        foreach (var size in Sizes)
        {
            var path = Path.Combine(folder, $"{size}x{size}", "apps", "corsavel.png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, Draw(size).EncodeToPng());
            written.Add(path);
        }
        return written;
    }
}
