using System.Numerics;
using Corsavel.Engine.Rendering;

namespace Corsavel.Engine.UI;

/// <summary>Something that draws itself in its element's rectangle (canvas units), before the children.</summary>
public interface IUiDrawable
{
    void Draw(UiDrawContext ctx, RectF rect);
}

/// <summary>Something that draws over its element's children (scroll bars, focus rings).</summary>
public interface IUiOverlayDrawable
{
    void DrawOverlay(UiDrawContext ctx, RectF rect);
}

/// <summary>Something the pointer can hit; the object it sits on then receives the pointer's events.</summary>
public interface IRaycastTarget
{
    bool IsRaycastTarget { get; }
    bool HitTest(Vector2 canvasPoint, RectF rect);
}

/// <summary>Something with a natural size that layout groups and size fitters ask for.</summary>
public interface ILayoutSource
{
    /// <summary>The preferred size along <paramref name="axis"/> (0 width, 1 height); for the height,
    /// <paramref name="width"/> is the width it will get.</summary>
    float GetPreferredSize(int axis, float width, UiDrawContext ctx);
}

/// <summary>
/// Drawing in canvas units: converts to window pixels with the canvas's scale and offset, applies the
/// current opacity and clip. Text is drawn at its size times the scale so it stays crisp.
/// </summary>
public sealed class UiDrawContext
{
    internal UiDrawContext(IRenderer renderer) => Renderer = renderer;

    public IRenderer Renderer { get; internal set; }
    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; internal set; } = 1f;
    /// <summary>Window position of the canvas's top left.</summary>
    public Vector2 Offset { get; internal set; }
    /// <summary>Opacity of what is being drawn (0..1).</summary>
    public float Alpha { get; internal set; } = 1f;
    /// <summary>The clip in canvas units, or null.</summary>
    public RectF? Clip { get; internal set; }
    /// <summary>Seconds of unscaled time, for blinking carets and the like.</summary>
    public double Time { get; internal set; }

    public RectF ToScreen(RectF r) => new(Offset.X + r.X * Scale, Offset.Y + r.Y * Scale, r.Width * Scale, r.Height * Scale);
    public Vector2 ToScreen(Vector2 p) => Offset + p * Scale;
    public Vector2 ToCanvas(Vector2 windowPixels) => (windowPixels - Offset) / Scale;

    public Color Fade(Color c) => Alpha >= 1f ? c : c with { A = c.A * Alpha };

    public void FillRect(RectF r, Color c) { if (Visible(c)) Renderer.FillRect(ToScreen(r), Fade(c)); }

    public void FillRoundedRect(RectF r, float radius, Color c)
    {
        if (!Visible(c)) return;
        if (radius <= 0) Renderer.FillRect(ToScreen(r), Fade(c));
        else Renderer.FillRoundedRect(ToScreen(r), MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2) * Scale, Fade(c));
    }

    public void StrokeRoundedRect(RectF r, float radius, float thickness, Color c)
    {
        if (!Visible(c)) return;
        Renderer.StrokeRoundedRect(ToScreen(r), MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2) * Scale, MathF.Max(1f, thickness * Scale), Fade(c));
    }

    public void FillGradient(RectF r, Color top, Color bottom) => Renderer.FillGradient(ToScreen(r), Fade(top), Fade(bottom));

    public void FillCircle(Vector2 center, float radius, Color c) { if (Visible(c)) Renderer.FillCircle(ToScreen(center), radius * Scale, Fade(c)); }

    public void StrokeCircle(Vector2 center, float radius, float thickness, Color c)
    {
        if (Visible(c)) Renderer.StrokeCircle(ToScreen(center), radius * Scale, MathF.Max(1f, thickness * Scale), Fade(c));
    }

    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color c)
    {
        if (Visible(c)) Renderer.DrawLine(ToScreen(a), ToScreen(b), MathF.Max(1f, thickness * Scale), Fade(c));
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (Visible(color)) Renderer.FillTriangle(ToScreen(a), ToScreen(b), ToScreen(c), Fade(color));
    }

    public void DrawTexture(Texture2D texture, RectF source, RectF dest, Color tint) =>
        Renderer.DrawTexture(texture, source, ToScreen(dest), Vector2.Zero, 0f, Fade(tint));

    /// <summary>One line of text with its top left at <paramref name="position"/> (canvas units).</summary>
    public void DrawText(string text, FontFace face, float size, Vector2 position, Color c)
    {
        if (!Visible(c) || text.Length == 0) return;
        var p = ToScreen(position);
        Renderer.DrawText(text, face, size * Scale, new Vector2(MathF.Round(p.X), MathF.Round(p.Y)), Fade(c));
    }

    /// <summary>Width and line height of one line of text, in canvas units, as drawn at this scale.</summary>
    public Vector2 MeasureText(string text, FontFace face, float size) => Renderer.MeasureText(text, face, size * Scale) / Scale;

    /// <summary>Where a caret stands before each index of a line of text (length + 1 of them), in canvas units.</summary>
    public float[] MeasureCarets(string text, FontFace face, float size)
    {
        var carets = new float[text.Length + 1];
        Renderer.MeasureCarets(text, face, size * Scale, carets);
        for (var i = 0; i < carets.Length; i++) carets[i] /= Scale;
        return carets;
    }

    /// <summary>Where each UTF-16 unit of a line of text is drawn, in canvas units, and the line's own level.</summary>
    public byte MeasureLetters(string text, FontFace face, float size, LetterSpan[] spans)
    {
        var level = Renderer.MeasureLetters(text, face, size * Scale, spans.AsSpan(0, text.Length));
        for (var i = 0; i < text.Length; i++) spans[i] = spans[i] with { Left = spans[i].Left / Scale, Right = spans[i].Right / Scale };
        return level;
    }

    public void PushClip(RectF canvasRect) => Renderer.PushClip(ToScreen(canvasRect));
    public void PopClip() => Renderer.PopClip();

    private bool Visible(Color c) => c.A > 0.001f && Alpha > 0.001f;
}
