/*
 * Draws a small icon from circles, triangles, lines and rectangles, with no texture. Draw works
 * out a centre, a size and three tones once, then branches on Kind, and the star alone goes on to
 * DrawStar. Nearly all coordinates are fractions of the size measured from the centre, with Y
 * growing downwards, so an icon scales with its rectangle. Later calls paint over earlier ones, so
 * the order of calls within a case is part of the picture.
 */
using System.Numerics;

namespace Corsavel.Engine.UI;

public enum ShapeKind { Circle, Coin, Gem, Star, Trophy, Heart, BackArrow, Chevron, Check, Cross, Plus }

/// <summary>
/// A small vector icon drawn in its rectangle: flat colour with a highlight and a shadow tone and a dark
/// outline (coins, gems, stars, trophies, arrows, marks).
/// </summary>
public sealed class Shape : Graphic
{
    public ShapeKind Kind = ShapeKind.Circle;
    /// <summary>
    /// Used by the coin, gem and star only; the other kinds ignore it. It is passed on as it is, so
    /// a tint on the main colour does not change it.
    /// </summary>
    public Color OutlineColor = Theme.Ink;

    /// <summary>
    /// Opts the icon out of raycasts, so that by default it does not take the pointer from the
    /// widget it decorates.
    /// </summary>
    public Shape() { RaycastTarget = false; }

    public override void Draw(UiDrawContext ctx, RectF rect)
    {
        // The shorter side sets the size, so a 100 by 60 rectangle gives a 60 unit icon, centred
        // and not stretched.
        var s = MathF.Min(rect.Width, rect.Height);
        var c = rect.Center;
        var col = TintedColor;
        // Both tones come from the tinted colour, so highlight and shadow follow a state tint
        // together with the body.
        var hi = Color.Lerp(col, Color.White, 0.45f);
        var lo = Color.Lerp(col, Color.Black, 0.3f);
        // The floor of 2 takes over below a size of about 28.6, so that thin lines stay visible;
        // at 100 the width is 7.
        var line = MathF.Max(2, s * 0.07f);
        switch (Kind)
        {
            case ShapeKind.Circle:
                ctx.FillCircle(c, s / 2, col);
                break;
            case ShapeKind.Coin:
                ctx.FillCircle(c, s / 2, OutlineColor);
                ctx.FillCircle(c, s / 2 - line, lo);
                // Smaller and shifted up and left, so the shadow disc below shows as a crescent at
                // the lower right. At size 100 the radii are 50, 43 and 38.8, with a shift of 3 on
                // each axis.
                ctx.FillCircle(c - new Vector2(s * 0.03f, s * 0.03f), s / 2 - line * 1.6f, col);
                ctx.StrokeCircle(c, s * 0.28f, line * 0.8f, lo);
                ctx.FillCircle(c - new Vector2(s * 0.09f, s * 0.09f), s * 0.07f, hi);
                break;
            case ShapeKind.Gem:
            {
                // Equals c.Y - 0.42 * s; the half difference keeps the tip centred in a rectangle
                // taller than it is wide.
                var top = new Vector2(c.X, rect.Y + (rect.Height - s) / 2 + s * 0.08f);
                var l = new Vector2(c.X - s * 0.46f, c.Y - s * 0.12f);
                var r = new Vector2(c.X + s * 0.46f, c.Y - s * 0.12f);
                var bottom = new Vector2(c.X, c.Y + s * 0.44f);
                ctx.FillTriangle(top, l, r, hi);
                ctx.FillTriangle(l, bottom, r, col);
                // Covers the right half of the triangle just drawn, which gives the shaded side;
                // the edge lines must follow the fills.
                ctx.FillTriangle(new Vector2(c.X, l.Y), bottom, r, lo);
                ctx.DrawLine(l, r, line * 0.6f, OutlineColor);
                ctx.DrawLine(top, l, line * 0.6f, OutlineColor);
                ctx.DrawLine(top, r, line * 0.6f, OutlineColor);
                ctx.DrawLine(l, bottom, line * 0.6f, OutlineColor);
                ctx.DrawLine(r, bottom, line * 0.6f, OutlineColor);
                break;
            }
            case ShapeKind.Star:
                DrawStar(ctx, c, s / 2, col, hi);
                break;
            case ShapeKind.Trophy:
            {
                var cup = new RectF(c.X - s * 0.3f, c.Y - s * 0.42f, s * 0.6f, s * 0.45f);
                // The handles go first so that the cup hides their inner halves.
                ctx.StrokeCircle(new Vector2(cup.X, cup.Y + s * 0.15f), s * 0.13f, line, lo);
                ctx.StrokeCircle(new Vector2(cup.XMax, cup.Y + s * 0.15f), s * 0.13f, line, lo);
                ctx.FillRoundedRect(cup, s * 0.22f, col);
                ctx.FillRect(new RectF(c.X - s * 0.07f, cup.YMax - s * 0.04f, s * 0.14f, s * 0.2f), lo);
                ctx.FillRoundedRect(new RectF(c.X - s * 0.25f, c.Y + s * 0.28f, s * 0.5f, s * 0.14f), s * 0.04f, lo);
                ctx.FillRect(new RectF(cup.X + s * 0.1f, cup.Y + s * 0.06f, s * 0.08f, s * 0.22f), hi);
                break;
            }
            case ShapeKind.Heart:
                ctx.FillCircle(new Vector2(c.X - s * 0.2f, c.Y - s * 0.1f), s * 0.24f, col);
                ctx.FillCircle(new Vector2(c.X + s * 0.2f, c.Y - s * 0.1f), s * 0.24f, col);
                // Fills the body below the two lobes; its top corners at 0.43 * s stay just inside
                // their outer reach of 0.44 * s.
                ctx.FillTriangle(new Vector2(c.X - s * 0.43f, c.Y - s * 0.02f), new Vector2(c.X, c.Y + s * 0.42f), new Vector2(c.X + s * 0.43f, c.Y - s * 0.02f), col);
                break;
            case ShapeKind.BackArrow:
            {
                var w = s * 0.14f;
                ctx.DrawLine(new Vector2(c.X - s * 0.32f, c.Y), new Vector2(c.X + s * 0.34f, c.Y), w, col);
                // Each head stroke starts slightly across the shaft's axis, so the two overlap at
                // the tip and leave no notch.
                ctx.DrawLine(new Vector2(c.X - s * 0.36f, c.Y + w * 0.35f), new Vector2(c.X - s * 0.02f, c.Y - s * 0.32f), w, col);
                ctx.DrawLine(new Vector2(c.X - s * 0.36f, c.Y - w * 0.35f), new Vector2(c.X - s * 0.02f, c.Y + s * 0.32f), w, col);
                break;
            }
            case ShapeKind.Chevron:
                ctx.DrawLine(new Vector2(c.X - s * 0.12f, c.Y - s * 0.3f), new Vector2(c.X + s * 0.2f, c.Y + s * 0.02f), s * 0.12f, col);
                ctx.DrawLine(new Vector2(c.X + s * 0.2f, c.Y - s * 0.02f), new Vector2(c.X - s * 0.12f, c.Y + s * 0.3f), s * 0.12f, col);
                break;
            case ShapeKind.Check:
                ctx.DrawLine(new Vector2(c.X - s * 0.32f, c.Y + s * 0.02f), new Vector2(c.X - s * 0.08f, c.Y + s * 0.26f), s * 0.13f, col);
                // Starts 0.04 * s left of where the short stroke ends, so the corner is filled.
                ctx.DrawLine(new Vector2(c.X - s * 0.12f, c.Y + s * 0.26f), new Vector2(c.X + s * 0.34f, c.Y - s * 0.24f), s * 0.13f, col);
                break;
            case ShapeKind.Cross:
                ctx.DrawLine(new Vector2(c.X - s * 0.3f, c.Y - s * 0.3f), new Vector2(c.X + s * 0.3f, c.Y + s * 0.3f), s * 0.13f, col);
                ctx.DrawLine(new Vector2(c.X + s * 0.3f, c.Y - s * 0.3f), new Vector2(c.X - s * 0.3f, c.Y + s * 0.3f), s * 0.13f, col);
                break;
            case ShapeKind.Plus:
                ctx.DrawLine(new Vector2(c.X - s * 0.32f, c.Y), new Vector2(c.X + s * 0.32f, c.Y), s * 0.14f, col);
                ctx.DrawLine(new Vector2(c.X, c.Y - s * 0.32f), new Vector2(c.X, c.Y + s * 0.32f), s * 0.14f, col);
                break;
        }
    }

    private void DrawStar(UiDrawContext ctx, Vector2 c, float r, Color col, Color hi)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts straight up and steps 36 degrees; even points are tips and odd ones inner
            // corners, so point 5 is the notch at the bottom.
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var rr = i % 2 == 0 ? r : r * 0.48f;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
        }
        // A fan from the centre; the left half a shade lighter.
        for (var i = 0; i < 10; i++)
        {
            var a = pts[i];
            // The remainder joins point 9 back to point 0 and closes the outline.
            var b = pts[(i + 1) % 10];
            // Tests the edge's midpoint because points 0 and 5 lie on the centre line; edges 5 to
            // 9 come out as left.
            var left = (a.X + b.X) / 2 < c.X;
            ctx.FillTriangle(c, a, b, left ? hi : col);
        }
        var w = MathF.Max(1.5f, r * 0.09f);
        for (var i = 0; i < 10; i++) ctx.DrawLine(pts[i], pts[(i + 1) % 10], w, OutlineColor);
    }
}
