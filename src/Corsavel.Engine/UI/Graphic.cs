using System.Numerics;

namespace Corsavel.Engine.UI;

/// <summary>A visible UI element: a colour, a tint from its widget's state, and whether it takes the pointer.</summary>
public abstract class Graphic : Component, IUiDrawable, IRaycastTarget
{
    public Color Color = Color.White;
    /// <summary>Whether the pointer hits it (and what is below it is then blocked).</summary>
    public bool RaycastTarget = true;
    /// <summary>Multiplied into the colour by a widget's state (pressed darkens); set by selectables.</summary>
    public Color StateTint { get; set; } = Color.White;

    public virtual bool IsRaycastTarget => RaycastTarget;
    public virtual bool HitTest(Vector2 canvasPoint, RectF rect) => rect.Contains(canvasPoint);

    /// <summary>The colour to draw with: the colour times the state tint.</summary>
    protected Color TintedColor => Tint(Color);

    /// <summary>A colour times the state tint.</summary>
    protected Color Tint(Color c) => StateTint == Color.White ? c : c * StateTint;

    public abstract void Draw(UiDrawContext ctx, RectF rect);

    public RectTransform RectTransform => GetComponent<RectTransform>()!;
}

public enum ImageShape { Rectangle, RoundedRect, Ellipse, Pill }

/// <summary>
/// A plain or textured rectangle: a colour, a rounded-rect, ellipse or pill shape, an optional vertical
/// gradient, border, soft drop shadow and lighter top edge; or a texture (whole, a source rectangle,
/// nine-sliced by <see cref="Border"/>, or fitted with <see cref="PreserveAspect"/>), tinted by the colour.
/// </summary>
public sealed class Image : Graphic, ILayoutSource
{
    public ImageShape Shape = ImageShape.Rectangle;
    public float Radius;
    /// <summary>When set, a vertical gradient from <see cref="Graphic.Color"/> at the top to this at the bottom.</summary>
    public Color? GradientBottom;
    public Color OutlineColor = Color.Clear;
    public float OutlineWidth;
    public bool Shadow;
    public Color ShadowColor = new(0, 0, 0, 0.35f);
    public Vector2 ShadowOffset = new(0, 8);
    public float ShadowSpread = 10;
    /// <summary>A thin lighter band along the top edge (buttons).</summary>
    public Color TopHighlight = Color.Clear;

    /// <summary>A sprite to draw (its texture and rectangle); takes the place of <see cref="Texture"/> and <see cref="SourceRect"/>.</summary>
    public Sprite? Sprite;
    public Texture2D? Texture;
    /// <summary>Part of the texture to draw, in texture pixels from the top left of the picture; null = all of it.</summary>
    public RectF? SourceRect;
    /// <summary>Nine-slice borders in texture pixels (left, top, right, bottom); zero = stretched whole.</summary>
    public Padding Border;
    /// <summary>Canvas units per texture pixel of the nine-slice borders.</summary>
    public float BorderScale = 1f;
    public bool PreserveAspect;

    /// <summary>Draws an opaque colour (or gradient) over the whole of its rectangle: nothing behind it shows.</summary>
    public bool IsOpaqueFill =>
        Sprite is null && Texture is null && Shape == ImageShape.Rectangle && TopHighlight.A <= 0
        && TintedColor.A >= 1f && (GradientBottom is not { } bottom || Tint(bottom).A >= 1f);

    public override bool HitTest(Vector2 p, RectF rect)
    {
        if (!rect.Contains(p)) return false;
        if (Shape == ImageShape.Ellipse)
        {
            var d = (p - rect.Center) / new Vector2(rect.Width / 2, rect.Height / 2);
            return d.LengthSquared() <= 1f;
        }
        return true;
    }

    public float GetPreferredSize(int axis, float width, UiDrawContext ctx)
    {
        var (tex, srcRect) = Source();
        if (tex is null) return axis == 0 ? GetComponent<RectTransform>()?.SizeDelta.X ?? 0 : GetComponent<RectTransform>()?.SizeDelta.Y ?? 0;
        return axis == 0 ? srcRect.Width : srcRect.Height;
    }

    /// <summary>The texture and the source rectangle (top-left origin) to draw.</summary>
    private (Texture2D? Texture, RectF Rect) Source()
    {
        if (Sprite is { } sp)
        {
            var r = sp.Rect;
            return (sp.Texture, new RectF(r.X, sp.Texture.Height - r.YMax, r.Width, r.Height));
        }
        if (Texture is null) return (null, default);
        return (Texture, SourceRect ?? new RectF(0, 0, Texture.Width, Texture.Height));
    }

    private float EffectiveRadius(RectF r) => Shape switch
    {
        ImageShape.Pill => MathF.Min(r.Width, r.Height) / 2,
        ImageShape.RoundedRect => Radius,
        _ => 0,
    };

    public override void Draw(UiDrawContext ctx, RectF rect)
    {
        var color = TintedColor;
        if (Sprite is not null || Texture is not null) { DrawTexture(ctx, rect, color); return; }
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var radius = EffectiveRadius(rect);
        if (Shadow) DrawShadow(ctx, rect, radius);
        if (Shape == ImageShape.Ellipse)
        {
            var c = rect.Center;
            var rr = MathF.Min(rect.Width, rect.Height) / 2;
            ctx.FillCircle(c, rr, color);
            if (OutlineWidth > 0) ctx.StrokeCircle(c, rr - OutlineWidth / 2, OutlineWidth, OutlineColor);
            return;
        }
        if (TopHighlight.A > 0)
        {
            ctx.FillRoundedRect(rect, radius, TopHighlight);
            rect = new RectF(rect.X, rect.Y + 3, rect.Width, rect.Height - 3);
        }
        if (GradientBottom is { } bottom)
        {
            if (radius <= 0) ctx.FillGradient(rect, color, Tint(bottom));
            else
            {
                // A rounded gradient: rounded caps in the end colours and a gradient between them.
                ctx.FillRoundedRect(new RectF(rect.X, rect.Y, rect.Width, radius * 2), radius, color);
                ctx.FillRoundedRect(new RectF(rect.X, rect.YMax - radius * 2, rect.Width, radius * 2), radius, Tint(bottom));
                ctx.FillGradient(new RectF(rect.X, rect.Y + radius, rect.Width, MathF.Max(0, rect.Height - radius * 2)), color, Tint(bottom));
            }
        }
        else ctx.FillRoundedRect(rect, radius, color);
        if (OutlineWidth > 0 && OutlineColor.A > 0) ctx.StrokeRoundedRect(rect, radius, OutlineWidth, OutlineColor);
    }

    private void DrawShadow(UiDrawContext ctx, RectF rect, float radius)
    {
        const int layers = 4;
        for (var i = layers; i >= 1; i--)
        {
            var grow = ShadowSpread * i / layers;
            var r = new RectF(rect.X - grow / 2 + ShadowOffset.X, rect.Y - grow / 2 + ShadowOffset.Y, rect.Width + grow, rect.Height + grow);
            ctx.FillRoundedRect(r, radius + grow / 2, ShadowColor with { A = ShadowColor.A / layers * 1.3f });
        }
    }

    /// <summary>
    /// A picture turned about its vertical axis (its transform's rotation; a coin spinning on its edge) is drawn
    /// narrowed to the share of its width that still faces the viewer, about its centre.
    /// </summary>
    private RectF Turned(RectF rect)
    {
        var q = Transform.LocalRotation;
        if (q == Quaternion.Identity) return rect;
        var facing = MathF.Abs(Vector3.Transform(Vector3.UnitX, q).X);
        return new RectF(rect.Center.X - rect.Width * facing / 2, rect.Y, rect.Width * facing, rect.Height);
    }

    private void DrawTexture(UiDrawContext ctx, RectF rect, Color tint)
    {
        var (t0, src) = Source();
        var tex = t0!;
        if (Border == default)
        {
            var dest = rect;
            if (PreserveAspect && src.Width > 0 && src.Height > 0)
            {
                var k = MathF.Min(rect.Width / src.Width, rect.Height / src.Height);
                var w = src.Width * k;
                var h = src.Height * k;
                dest = new RectF(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
            }
            ctx.DrawTexture(tex, src, Turned(dest), tint);
            return;
        }
        // Nine slices: corners keep their size, edges stretch along one axis, the middle along both.
        float l = Border.Left, t = Border.Top, r = Border.Right, b = Border.Bottom;
        float dl = l * BorderScale, dt = t * BorderScale, dr = r * BorderScale, db = b * BorderScale;
        var k2 = MathF.Min(1f, MathF.Min(rect.Width / MathF.Max(1, dl + dr), rect.Height / MathF.Max(1, dt + db)));
        dl *= k2; dr *= k2; dt *= k2; db *= k2;
        Span<float> sx = stackalloc float[] { src.X, src.X + l, src.XMax - r, src.XMax };
        Span<float> sy = stackalloc float[] { src.Y, src.Y + t, src.YMax - b, src.YMax };
        Span<float> dx = stackalloc float[] { rect.X, rect.X + dl, rect.XMax - dr, rect.XMax };
        Span<float> dy = stackalloc float[] { rect.Y, rect.Y + dt, rect.YMax - db, rect.YMax };
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                var s = new RectF(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                var d = new RectF(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                if (s.Width > 0 && s.Height > 0 && d.Width > 0 && d.Height > 0) ctx.DrawTexture(tex, s, d, tint);
            }
    }
}
