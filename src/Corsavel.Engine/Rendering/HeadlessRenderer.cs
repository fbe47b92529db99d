using System.Numerics;

namespace Corsavel.Engine.Rendering;

/// <summary>
/// A renderer without a window: counts draw calls, keeps the texts drawn in the last frame, and measures text
/// with fixed proportional metrics, so layout behaves the same way in every test run. With
/// <see cref="RecordTextureDraws"/> it also keeps every texture draw of the last frame. Drawing allocates
/// nothing (beyond the kept lists growing), so it serves benchmarks of the frame step.
/// </summary>
public sealed class HeadlessRenderer : IRenderer
{
    private readonly Stack<RectF> _clips = new();
    private readonly List<string> _texts = new();
    private readonly List<TextureDraw> _textureDraws = new();

    public HeadlessRenderer(float width = 540, float height = 960) => ScreenSize = new Vector2(width, height);

    public Vector2 ScreenSize { get; set; }
    public int DrawCalls { get; private set; }
    public int Frames { get; private set; }
    /// <summary>Texts drawn in the last frame, in drawing order.</summary>
    public IReadOnlyList<string> TextsDrawn => _texts;
    /// <summary>Keep the texture draws of each frame in <see cref="TextureDraws"/>.</summary>
    public bool RecordTextureDraws { get; set; }
    /// <summary>Texture draws of the last frame, in drawing order (with <see cref="RecordTextureDraws"/>).</summary>
    public IReadOnlyList<TextureDraw> TextureDraws => _textureDraws;

    public void BeginFrame(Color clear) { DrawCalls = 0; _texts.Clear(); _textureDraws.Clear(); }
    public void EndFrame() => Frames++;

    public void FillRect(RectF rect, Color color) => DrawCalls++;
    public void FillRoundedRect(RectF rect, float radius, Color color) => DrawCalls++;
    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) => DrawCalls++;
    public void FillGradient(RectF rect, Color top, Color bottom) => DrawCalls++;
    public void FillCircle(Vector2 center, float radius, Color color) => DrawCalls++;
    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color) => DrawCalls++;
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) => DrawCalls++;
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => DrawCalls++;
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) => DrawCalls++;
    public void DrawTexture(Texture2D texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint)
    {
        DrawCalls++;
        if (RecordTextureDraws) _textureDraws.Add(new TextureDraw(texture, source, dest, origin, rotationDegrees, tint));
    }

    public void DrawMasked(Texture2D texture, RectF source, MaskTexture mask, RectF maskSource, MaskShading shading, RectF dest, Vector2 origin, float rotationDegrees, Color tint)
    {
        DrawCalls++;
        if (RecordTextureDraws) _textureDraws.Add(new TextureDraw(texture, source, dest, origin, rotationDegrees, tint, mask, maskSource, shading));
    }

    public void DrawText(string text, FontFace face, float size, Vector2 position, Color color)
    {
        DrawCalls++;
        _texts.Add(text);
    }

    public Vector2 MeasureText(string text, FontFace face, float size)
    {
        var w = 0f;
        foreach (var ch in text) w += CharWidth(ch);
        return new Vector2(w * size * Boldness(face), size * 1.2f);
    }

    public void MeasureCarets(string text, FontFace face, float size, Span<float> carets)
    {
        // The same sums as measuring each prefix, in one pass.
        var w = 0f;
        var bold = Boldness(face);
        carets[0] = 0;
        for (var i = 0; i < text.Length; i++)
        {
            w += CharWidth(text[i]);
            carets[i + 1] = w * size * bold;
        }
    }

    /// <summary>How much wider a bold face draws the same letters.</summary>
    private static float Boldness(FontFace face) => face is FontFace.SansBold or FontFace.SansBoldItalic or FontFace.SerifBold ? 1.06f : 1f;

    private static float CharWidth(char c) => c switch
    {
        ' ' => 0.32f,
        'i' or 'l' or 'j' or '.' or ',' or '\'' or '|' or '!' or ':' or ';' => 0.28f,
        'm' or 'w' or 'M' or 'W' => 0.86f,
        >= 'A' and <= 'Z' => 0.68f,
        _ => 0.56f,
    };

    public void PushClip(RectF rect) => _clips.Push(rect);
    public void PopClip() => _clips.TryPop(out _);
}

/// <summary>One <see cref="IRenderer.DrawTexture"/> or <see cref="IRenderer.DrawMasked"/> call as a test reads it back.</summary>
public readonly record struct TextureDraw(Texture2D Texture, RectF Source, RectF Dest, Vector2 Origin, float RotationDegrees, Color Tint,
    MaskTexture? Mask = null, RectF MaskSource = default, MaskShading Shading = MaskShading.Picture);
