using System.Numerics;

namespace Corsavel.Engine.Rendering;

/// <summary>The font faces the game draws with.</summary>
public enum FontFace { Sans, SansBold, SansItalic, SansBoldItalic, Serif, SerifBold }

/// <summary>
/// The drawing backend. All coordinates are window pixels with the origin at the top left and Y down.
/// The desktop implements it over raylib; <see cref="HeadlessRenderer"/> records calls for tests and benchmarks.
/// </summary>
public interface IRenderer
{
    /// <summary>Window size in pixels.</summary>
    Vector2 ScreenSize { get; }

    void BeginFrame(Color clear);
    void EndFrame();

    void FillRect(RectF rect, Color color);
    void FillRoundedRect(RectF rect, float radius, Color color);
    /// <summary>A border of the given thickness lying inside the rectangle's edge.</summary>
    void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color);
    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    void FillGradient(RectF rect, Color top, Color bottom);
    void FillCircle(Vector2 center, float radius, Color color);
    /// <summary>A ring of the given thickness centred on the circle of the given radius.</summary>
    void StrokeCircle(Vector2 center, float radius, float thickness, Color color);
    void DrawLine(Vector2 a, Vector2 b, float thickness, Color color);
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    /// <summary>A filled convex or simple polygon.</summary>
    void FillPolygon(ReadOnlySpan<Vector2> points, Color color);

    /// <summary>
    /// Draws the <paramref name="source"/> pixels of a texture (texture pixels, origin at the top left of the
    /// picture as shown) into <paramref name="dest"/>, rotated by <paramref name="rotationDegrees"/> clockwise
    /// on screen about the point dest.X + origin.X, dest.Y + origin.Y (<paramref name="origin"/> is relative to
    /// dest's top left; without rotation the picture covers dest exactly, whatever the origin). A negative
    /// source width or height mirrors the picture inside the same rectangle.
    /// </summary>
    void DrawTexture(Texture2D texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint);

    /// <summary>
    /// As <see cref="DrawTexture"/>, through a mask: <paramref name="maskSource"/> (mask pixels, origin at the top
    /// left, the same size and mirroring as <paramref name="source"/>) gives the cover; the picture's colour is
    /// shown (<see cref="MaskShading.Picture"/>, a source reaching past the picture repeats its side pixels) or
    /// the mask's own light (<see cref="MaskShading.Shade"/>).
    /// </summary>
    void DrawMasked(Texture2D texture, RectF source, MaskTexture mask, RectF maskSource, MaskShading shading, RectF dest, Vector2 origin, float rotationDegrees, Color tint);

    /// <summary>Draws a single line of text with its top-left corner at <paramref name="position"/>.</summary>
    void DrawText(string text, FontFace face, float size, Vector2 position, Color color);

    /// <summary>Width and line height of a single line of text.</summary>
    Vector2 MeasureText(string text, FontFace face, float size);

    /// <summary>
    /// Where a caret stands before each index of a line of text, from 0 to its length (<paramref name="carets"/>
    /// holds length + 1): the width of the text before that index. A renderer that shapes text gives them all
    /// from one shaping of the line; this one measures every prefix.
    /// </summary>
    void MeasureCarets(string text, FontFace face, float size, Span<float> carets)
    {
        carets[0] = 0;
        for (var i = 1; i <= text.Length; i++) carets[i] = MeasureText(text[..i], face, size).X;
    }

    /// <summary>
    /// Where each UTF-16 unit of a line of text is drawn, as <see cref="DrawText"/> draws it (<paramref name="spans"/>
    /// holds its length): the left and right edge of its share of the line and its bidirectional level, so a letter
    /// of a right-to-left run is reported where it stands on screen. Returns the line's own level (0: the line reads
    /// left to right, 1: right to left). A renderer that does not reorder text reports every letter left to right,
    /// after the one before it.
    /// </summary>
    byte MeasureLetters(string text, FontFace face, float size, Span<LetterSpan> spans)
    {
        var carets = text.Length < 256 ? stackalloc float[text.Length + 1] : new float[text.Length + 1];
        MeasureCarets(text, face, size, carets);
        return LetterSpan.LeftToRight(carets, spans);
    }

    /// <summary>Restricts drawing to a rectangle until the matching <see cref="PopClip"/>; clips nest.</summary>
    void PushClip(RectF rect);
    void PopClip();
}

/// <summary>
/// Where one UTF-16 unit of a line is drawn: the left and right edge of its share of the line (a mark or the second
/// half of a surrogate pair has none, at the end of its letter) and its bidirectional level (odd: right to left).
/// </summary>
public readonly record struct LetterSpan(float Left, float Right, byte Level)
{
    public bool RightToLeft => Level % 2 == 1;
    /// <summary>The edge its reading starts at: the left one, or the right one for a right-to-left letter.</summary>
    public float Leading => RightToLeft ? Right : Left;
    /// <summary>The edge its reading ends at, where the next letter of its run starts.</summary>
    public float Trailing => RightToLeft ? Left : Right;

    /// <summary>
    /// The spans of a line drawn left to right, letter after letter, from the carets before each index (length + 1
    /// of them); answers the line's level, 0.
    /// </summary>
    public static byte LeftToRight(ReadOnlySpan<float> carets, Span<LetterSpan> spans)
    {
        for (var i = 0; i < carets.Length - 1; i++) spans[i] = new LetterSpan(carets[i], carets[i + 1], 0);
        return 0;
    }
}
