/*
 * Draws one of a fixed set of icons from filled circles, triangles, boxes and lines, with no image
 * files. Draw does the whole job: it fits a square into the given rectangle, picks the case for
 * kind, and usually paints dark shapes first with slightly smaller tinted ones on top, so the dark
 * edge left showing is the outline. Later shapes cover earlier ones, so the order of calls within
 * a case is part of the picture. Ring serves the two cases that need a hollow circle.
 */
using System.Numerics;
using Corsavel.Engine;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// A new value needs its own case in Draw, which has no default and paints nothing for a value it
/// does not know. Ribbon is the zero value, so a glyph whose kind was not set shows it.
/// </summary>
public enum glyphKind { Ribbon, Lock, Leaf, Boot, Food, Bag, Magnifier, Scroll, Film, Chart, Coin }

/// <summary>The small vector pictures of the hunt screens, drawn flat with a dark outline.</summary>
public sealed class huntGlyph : Graphic
{
    public glyphKind kind;
    public Color outline = Color.Hex("#3B2612");

    /// <summary>
    /// Takes the picture out of pointer hit tests, so one laid over a button does not catch the
    /// click.
    /// </summary>
    public huntGlyph() => RaycastTarget = false;

    public override void Draw(UiDrawContext ctx, RectF rect)
    {
        // The shorter side sets the size, so the picture keeps its proportions and sits centred in
        // a long rectangle: 80 by 40 gives s = 40.
        var s = Math.Min(rect.Width, rect.Height);
        var c = rect.Center;
        var col = TintedColor;
        // Multiplying the alphas makes the outline fade with the tint: at a tint alpha of 0.5 an
        // opaque outline is drawn at 0.5.
        var ink = outline with { A = outline.A * col.A };
        // Turns fractions of the square into a point, measured from the centre with y growing
        // downward, so 0.5 is an edge. With s = 40, P(-0.3, 0.5) lies 12 left of and 20 below the
        // centre.
        Vector2 P(float x, float y) => c + new Vector2(x, y) * s;
        switch (kind)
        {
            case glyphKind.Ribbon:
                // The tails start at 0.05 while the disc reaches down to 0.18 (-0.12 + 0.3), so
                // the disc has to come after them to cover their tops.
                ctx.FillTriangle(P(-0.28f, 0.05f), P(-0.02f, 0.05f), P(-0.3f, 0.5f), ink);
                ctx.FillTriangle(P(0.02f, 0.05f), P(0.28f, 0.05f), P(0.3f, 0.5f), ink);
                ctx.FillTriangle(P(-0.24f, 0.08f), P(-0.05f, 0.08f), P(-0.26f, 0.44f), col);
                ctx.FillTriangle(P(0.05f, 0.08f), P(0.24f, 0.08f), P(0.26f, 0.44f), col);
                ctx.FillCircle(P(0, -0.12f), s * 0.3f, ink);
                ctx.FillCircle(P(0, -0.12f), s * 0.25f, col);
                ctx.FillCircle(P(0, -0.12f), s * 0.13f, new Color(1, 1, 1, 0.35f * col.A));
                break;
            case glyphKind.Lock:
                // The radius plus half the thickness is 0.26, which is also the outer edge of the
                // two bars below, so they carry the arch straight down. The body is painted later,
                // from -0.02, and hides the lower part of the ring.
                Ring(ctx, P(0, -0.12f), s * 0.215f, s * 0.09f, ink);
                ctx.FillRoundedRect(new RectF(c.X - s * 0.26f, c.Y - s * 0.14f, s * 0.08f, s * 0.2f), 2, ink);
                ctx.FillRoundedRect(new RectF(c.X + s * 0.18f, c.Y - s * 0.14f, s * 0.08f, s * 0.2f), 2, ink);
                ctx.FillRoundedRect(new RectF(c.X - s * 0.34f, c.Y - s * 0.02f, s * 0.68f, s * 0.5f), s * 0.08f, ink);
                ctx.FillRoundedRect(new RectF(c.X - s * 0.29f, c.Y + s * 0.03f, s * 0.58f, s * 0.4f), s * 0.06f, col);
                ctx.FillCircle(P(0, 0.2f), s * 0.07f, ink);
                break;
            case glyphKind.Leaf:
                ctx.FillCircle(P(0, 0), s * 0.4f, ink);
                ctx.FillCircle(P(0, 0), s * 0.34f, col);
                ctx.FillTriangle(P(-0.02f, -0.3f), P(0.02f, -0.3f), P(0, 0.32f), ink);
                ctx.FillTriangle(P(0, 0.05f), P(0.2f, -0.12f), P(0, -0.02f), ink);
                ctx.FillTriangle(P(0, -0.08f), P(-0.2f, -0.22f), P(0, -0.14f), ink);
                break;
            case glyphKind.Boot:
                // Both dark pieces go down before both tinted ones. The tinted pieces overlap
                // between 0.14 and 0.2 and merge into one shape; painting the foot's dark piece
                // after the leg's fill would cut a line across the boot.
                ctx.FillRoundedRect(new RectF(c.X - s * 0.2f, c.Y - s * 0.4f, s * 0.28f, s * 0.6f), s * 0.05f, ink);
                ctx.FillRoundedRect(new RectF(c.X - s * 0.2f, c.Y + s * 0.1f, s * 0.56f, s * 0.26f), s * 0.1f, ink);
                ctx.FillRoundedRect(new RectF(c.X - s * 0.15f, c.Y - s * 0.35f, s * 0.18f, s * 0.55f), s * 0.04f, col);
                ctx.FillRoundedRect(new RectF(c.X - s * 0.15f, c.Y + s * 0.14f, s * 0.46f, s * 0.17f), s * 0.07f, col);
                break;
            case glyphKind.Food:
                ctx.FillCircle(P(-0.05f, -0.08f), s * 0.3f, ink);
                ctx.FillCircle(P(-0.05f, -0.08f), s * 0.24f, col);
                ctx.FillRoundedRect(new RectF(c.X + s * 0.1f, c.Y + s * 0.08f, s * 0.1f, s * 0.32f), s * 0.04f, ink);
                ctx.FillCircle(P(0.2f, 0.4f), s * 0.08f, ink);
                ctx.FillCircle(P(0.1f, 0.42f), s * 0.08f, ink);
                break;
            case glyphKind.Bag:
                Ring(ctx, P(0, -0.2f), s * 0.145f, s * 0.07f, ink);
                ctx.FillRoundedRect(new RectF(c.X - s * 0.34f, c.Y - s * 0.12f, s * 0.68f, s * 0.52f), s * 0.08f, ink);
                ctx.FillRoundedRect(new RectF(c.X - s * 0.29f, c.Y - s * 0.07f, s * 0.58f, s * 0.42f), s * 0.06f, col);
                break;
            case glyphKind.Magnifier:
                // The handle starts 0.28 from the lens centre, inside the 0.3 rim, so the lens
                // painted next covers the joint.
                ctx.DrawLine(P(0.12f, 0.12f), P(0.38f, 0.38f), s * 0.14f, ink);
                ctx.FillCircle(P(-0.08f, -0.08f), s * 0.3f, ink);
                ctx.FillCircle(P(-0.08f, -0.08f), s * 0.22f, col);
                ctx.FillCircle(P(-0.16f, -0.16f), s * 0.07f, new Color(1, 1, 1, 0.6f * col.A));
                break;
            case glyphKind.Scroll:
                ctx.FillRoundedRect(new RectF(c.X - s * 0.32f, c.Y - s * 0.36f, s * 0.64f, s * 0.72f), s * 0.06f, ink);
                ctx.FillRoundedRect(new RectF(c.X - s * 0.27f, c.Y - s * 0.31f, s * 0.54f, s * 0.62f), s * 0.04f, col);
                // The tops of the three text lines fall at -0.14, -0.01 and 0.12 of the square,
                // all inside the tinted sheet.
                for (var i = 0; i < 3; i++)
                    ctx.FillRect(new RectF(c.X - s * 0.18f, c.Y - s * 0.14f + i * s * 0.13f, s * 0.36f, s * 0.05f), ink);
                break;
            case glyphKind.Film:
                ctx.FillRoundedRect(new RectF(c.X - s * 0.38f, c.Y - s * 0.28f, s * 0.76f, s * 0.56f), s * 0.1f, ink);
                // Only this triangle takes the tint; the box behind it stays in the outline
                // colour.
                ctx.FillTriangle(P(-0.1f, -0.16f), P(-0.1f, 0.16f), P(0.18f, 0), col);
                break;
            case glyphKind.Chart:
                ctx.FillRoundedRect(new RectF(c.X - s * 0.38f, c.Y - s * 0.3f, s * 0.76f, s * 0.6f), s * 0.05f, ink);
                ctx.FillRoundedRect(new RectF(c.X - s * 0.33f, c.Y - s * 0.25f, s * 0.66f, s * 0.5f), s * 0.04f, col);
                ctx.DrawLine(P(-0.25f, 0.15f), P(-0.05f, -0.05f), s * 0.04f, ink);
                ctx.DrawLine(P(-0.05f, -0.05f), P(0.1f, 0.08f), s * 0.04f, ink);
                ctx.DrawLine(P(0.14f, -0.12f), P(0.24f, -0.02f), s * 0.05f, Color.Hex("#C0392B"));
                ctx.DrawLine(P(0.24f, -0.12f), P(0.14f, -0.02f), s * 0.05f, Color.Hex("#C0392B"));
                break;
            case glyphKind.Coin:
                ctx.FillCircle(c, s * 0.45f, ink);
                ctx.FillCircle(c, s * 0.38f, col);
                ctx.FillCircle(P(-0.12f, -0.12f), s * 0.12f, new Color(1, 1, 1, 0.55f * col.A));
                break;
        }
    }

    /// <summary>
    /// Strokes through the renderer, which works in screen units, so the centre, radius and
    /// thickness are converted from canvas units here and the colour goes through ctx.Fade. Without
    /// the scale factor the ring would no longer fit the shapes around it when the canvas scale is
    /// not 1.
    /// </summary>
    private static void Ring(UiDrawContext ctx, Vector2 centre, float radius, float thickness, Color c) =>
        ctx.Renderer.StrokeCircle(ctx.ToScreen(centre), radius * ctx.Scale, thickness * ctx.Scale, ctx.Fade(c));
}
