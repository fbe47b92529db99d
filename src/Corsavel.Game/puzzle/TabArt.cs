using Corsavel.Engine;

namespace Corsavel.Game;

/// <summary>
/// The jigsaw knob drawn in code: a round head on a narrow neck that flares into the piece's edge, as a
/// signed distance field rasterised with per-pixel coverage, so the cut edge is smooth at any size.
/// The base lies along the bottom row and the knob points up.
/// </summary>
public static class TabArt
{
    public const int Width = 100, Height = 70;

    private static Texture2D? _tab;

    /// <summary>The shared tab picture (white, the shape in its alpha).</summary>
    public static Texture2D Tab => _tab ??= Create(Width, Height);

    public static Texture2D Create(int width, int height)
    {
        var tex = new Texture2D(width, height) { Name = "subElement" };
        var px = tex.RawPixels;
        float cx = width * 0.5f;
        // Head: a circle touching the top edge; neck: a vertical strip into the base.
        var radius = width * 0.29f;
        var headY = height - radius - 1.5f;
        var neck = width * 0.13f;
        var fillet = width * 0.11f;
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                // 4 x 4 samples of the distance field per pixel give the coverage.
                var cover = 0f;
                for (var sy = 0; sy < 4; sy++)
                    for (var sx = 0; sx < 4; sx++)
                    {
                        var px0 = x + (sx + 0.5f) / 4f;
                        var py0 = y + (sy + 0.5f) / 4f;
                        var d = Distance(px0, py0, cx, headY, radius, neck, fillet);
                        cover += Math.Clamp(0.5f - d * 4f, 0f, 1f);
                    }
                var a = cover / 16f;
                px[x + y * width] = new Color32(255, 255, 255, (byte)MathF.Round(a * 255f));
            }
        // The two outer columns stay empty so the tab meets the straight edge without a seam.
        for (var y = 0; y < height; y++) { px[y * width] = px[y * width] with { A = 0 }; px[width - 1 + y * width] = px[width - 1 + y * width] with { A = 0 }; }
        tex.Apply();
        return tex;
    }

    private static float Distance(float x, float y, float cx, float headY, float radius, float neck, float fillet)
    {
        var dx = x - cx;
        var head = MathF.Sqrt(dx * dx + (y - headY) * (y - headY)) - radius;
        var stem = MathF.Max(MathF.Abs(dx) - neck, y - headY);
        var knob = SmoothMin(head, stem, fillet * 0.8f);
        // The piece's edge below the base (y < 0) joins the neck with a rounded flare.
        return SmoothMin(knob, y, fillet);
    }

    private static float SmoothMin(float a, float b, float k)
    {
        var h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0f, 1f);
        return b + (a - b) * h - k * h * (1 - h);
    }
}
