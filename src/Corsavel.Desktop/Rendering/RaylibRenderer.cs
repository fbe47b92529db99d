using System.Numerics;
using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Raylib_cs;
using Color = Corsavel.Engine.Color;
using EngineTexture = Corsavel.Engine.Texture2D;
using RlColor = Raylib_cs.Color;

namespace Corsavel.Desktop.Rendering;

/// <summary>
/// The engine's drawing API over raylib. Shapes are tessellated here with a one-pixel feathered rim, so edges
/// are smooth with or without multisampling; text comes from <see cref="FontLibrary"/>, textures from
/// <see cref="TextureCache"/>. Coordinates are window pixels, origin top left, Y down.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>Width of the feathered rim that anti-aliases shape edges, in pixels.</summary>
    private const float Feather = 1f;
    /// <summary>How far a curve's chords may stray from the true curve, in pixels.</summary>
    private const float CurveTolerance = 0.2f;

    private readonly Stack<RectF> _clips = new();
    private readonly List<Vector2> _outline = new();
    private readonly List<Vector2> _inner = new();
    private readonly List<Vector2> _normals = new();
    private readonly List<Vector2> _innerNormals = new();
    private readonly List<int> _triangles = new();
    private int _frames;

    public RaylibRenderer(FontLibrary? fonts = null, TextureCache? textures = null)
    {
        Fonts = fonts ?? new FontLibrary();
        Textures = textures ?? new TextureCache();
    }

    public FontLibrary Fonts { get; }
    public TextureCache Textures { get; }
    public bool InFrame { get; private set; }

    public Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public void BeginFrame(Color clear)
    {
        if (HasUnpresentedFrame) Present();
        _clips.Clear();
        Raylib.BeginDrawing();
        InFrame = true;
        Raylib.ClearBackground(ToRl(clear));
    }

    /// <summary>
    /// Finishes drawing the frame but does not show it yet: until <see cref="Present"/> the finished picture
    /// stays readable (end-of-frame work such as a screen capture sees the whole frame).
    /// </summary>
    public void EndFrame()
    {
        if (_clips.Count > 0) { _clips.Clear(); Raylib.EndScissorMode(); }
        Rlgl.DrawRenderBatchActive();
        InFrame = false;
        HasUnpresentedFrame = true;
        if (++_frames % 120 == 0) Textures.Sweep();
        Fonts.EndFrame();
    }

    /// <summary>A frame has been drawn and not shown yet.</summary>
    public bool HasUnpresentedFrame { get; private set; }

    /// <summary>Shows the finished frame (swaps buffers), then waits for the frame rate and reads input events.</summary>
    public void Present()
    {
        if (!HasUnpresentedFrame) return;
        HasUnpresentedFrame = false;
        Raylib.EndDrawing();
    }

    /// <summary>Reads back the picture drawn so far (the whole frame once it is finished and not yet shown).</summary>
    public Image ReadBackNow()
    {
        Rlgl.DrawRenderBatchActive();
        return Raylib.LoadImageFromScreen();
    }

    // ---- shapes ----------------------------------------------------------------------------------

    public void FillRect(RectF rect, Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.A <= 0) return;
        if (IsPixelAligned(rect))
        {
            var c = ToRl(color);
            Rlgl.CheckRenderBatchLimit(6);
            Rlgl.Begin((int)DrawMode.Triangles);
            Quad(rect.X, rect.Y, rect.XMax, rect.YMax, c, c);
            Rlgl.End();
            return;
        }
        _outline.Clear();
        _outline.Add(new Vector2(rect.X, rect.Y));
        _outline.Add(new Vector2(rect.XMax, rect.Y));
        _outline.Add(new Vector2(rect.XMax, rect.YMax));
        _outline.Add(new Vector2(rect.X, rect.YMax));
        FillOutline(color, convex: true);
    }

    public void FillGradient(RectF rect, Color top, Color bottom)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin((int)DrawMode.Triangles);
        Quad(rect.X, rect.Y, rect.XMax, rect.YMax, ToRl(top), ToRl(bottom));
        Rlgl.End();
    }

    public void FillRoundedRect(RectF rect, float radius, Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.A <= 0) return;
        radius = Math.Clamp(radius, 0, MathF.Min(rect.Width, rect.Height) / 2);
        if (radius < 0.5f) { FillRect(rect, color); return; }
        _outline.Clear();
        RoundedRectOutline(_outline, rect, radius, Segments(radius));
        FillOutline(color, convex: true);
    }

    /// <summary>A border of the given thickness lying inside the rectangle's edge.</summary>
    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || thickness <= 0 || color.A <= 0) return;
        thickness = MathF.Min(thickness, MathF.Min(rect.Width, rect.Height) / 2);
        radius = Math.Clamp(radius, 0, MathF.Min(rect.Width, rect.Height) / 2);
        var segments = Segments(MathF.Max(radius, 1));
        var inset = new RectF(rect.X + thickness, rect.Y + thickness, rect.Width - 2 * thickness, rect.Height - 2 * thickness);
        _outline.Clear();
        _inner.Clear();
        RoundedRectOutline(_outline, rect, radius, segments);
        RoundedRectOutline(_inner, inset, MathF.Max(0, radius - thickness), segments);
        FillBand(color, thickness);
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        if (radius <= 0 || color.A <= 0) return;
        _outline.Clear();
        CircleOutline(_outline, center, radius, CircleSegments(radius));
        FillOutline(color, convex: true);
    }

    /// <summary>A ring of the given thickness centred on the circle of the given radius.</summary>
    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color)
    {
        if (radius <= 0 || thickness <= 0 || color.A <= 0) return;
        var outer = radius + thickness / 2;
        var inner = MathF.Max(0, radius - thickness / 2);
        if (inner <= 0) { FillCircle(center, outer, color); return; }
        var n = CircleSegments(outer);
        _outline.Clear();
        _inner.Clear();
        CircleOutline(_outline, center, outer, n);
        CircleOutline(_inner, center, inner, n);
        FillBand(color, outer - inner);
    }

    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color)
    {
        if (thickness <= 0 || color.A <= 0) return;
        var d = b - a;
        var len = d.Length();
        if (len < 1e-4f) return;
        var n = new Vector2(-d.Y, d.X) / len * (thickness / 2);
        _outline.Clear();
        _outline.Add(a + n);
        _outline.Add(b + n);
        _outline.Add(b - n);
        _outline.Add(a - n);
        FillOutline(color, convex: true);
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (color.A <= 0) return;
        _outline.Clear();
        _outline.Add(a);
        _outline.Add(b);
        _outline.Add(c);
        FillOutline(color, convex: true);
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3 || color.A <= 0) return;
        _outline.Clear();
        foreach (var p in points)
            if (_outline.Count == 0 || Vector2.DistanceSquared(_outline[^1], p) > 1e-8f) _outline.Add(p);
        if (_outline.Count > 1 && Vector2.DistanceSquared(_outline[0], _outline[^1]) <= 1e-8f) _outline.RemoveAt(_outline.Count - 1);
        if (_outline.Count < 3) return;
        FillOutline(color, convex: Geometry.IsConvex(_outline));
    }

    // ---- textures and text -----------------------------------------------------------------------

    public void DrawTexture(EngineTexture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint)
    {
        if (dest.Width == 0 || dest.Height == 0 || tint.A <= 0) return;
        var gpu = Textures.Get(texture);
        if (gpu.Id == 0) return;
        // raylib places the origin point at the destination position; the engine gives the rectangle's corner.
        var d = new Rectangle(dest.X + origin.X, dest.Y + origin.Y, dest.Width, dest.Height);
        Raylib.DrawTexturePro(gpu, new Rectangle(source.X, source.Y, source.Width, source.Height), d, origin, rotationDegrees, ToRl(tint));
    }

    public void DrawText(string text, FontFace face, float size, Vector2 position, Color color) =>
        Fonts.Draw(text, face, size, position, ToRl(color));

    public Vector2 MeasureText(string text, FontFace face, float size) => Fonts.Measure(text, face, size);

    // ---- clipping --------------------------------------------------------------------------------

    public void PushClip(RectF rect)
    {
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(clip);
        ApplyScissor(clip);
    }

    public void PopClip()
    {
        if (!_clips.TryPop(out _)) return;
        if (_clips.Count > 0) ApplyScissor(_clips.Peek());
        else Raylib.EndScissorMode();
    }

    private static void ApplyScissor(RectF r)
    {
        var x0 = (int)MathF.Round(r.X);
        var y0 = (int)MathF.Round(r.Y);
        var x1 = (int)MathF.Round(r.XMax);
        var y1 = (int)MathF.Round(r.YMax);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // ---- tessellation ----------------------------------------------------------------------------

    /// <summary>
    /// Fills <see cref="_outline"/>: the body inset by half the feather at full colour, and a rim that fades
    /// to transparent half a feather outside the outline.
    /// </summary>
    private void FillOutline(Color color, bool convex)
    {
        var n = _outline.Count;
        if (!Geometry.EnsureClockwise(_outline)) return;
        Geometry.VertexNormals(_outline, _normals);
        var c = ToRl(color);
        var clear = new RlColor(c.R, c.G, c.B, (byte)0);
        var h = Feather / 2;

        _triangles.Clear();
        if (convex) for (var i = 1; i < n - 1; i++) { _triangles.Add(0); _triangles.Add(i); _triangles.Add(i + 1); }
        else Geometry.Triangulate(_outline, _triangles);

        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (var t = 0; t < _triangles.Count; t += 3)
        {
            Rlgl.CheckRenderBatchLimit(3);
            for (var k = 0; k < 3; k++)
            {
                var i = _triangles[t + k];
                var p = _outline[i] - _normals[i] * h;
                Rlgl.Vertex2f(p.X, p.Y);
            }
        }
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            Rlgl.CheckRenderBatchLimit(6);
            Rim(_outline[i], _normals[i], _outline[j], _normals[j], h, c, clear);
        }
        Rlgl.End();
    }

    /// <summary>Fills the band between <see cref="_outline"/> and <see cref="_inner"/> (same vertex count).</summary>
    private void FillBand(Color color, float thickness)
    {
        var n = _outline.Count;
        if (n < 3 || _inner.Count != n) return;
        var clockwise = Geometry.SignedArea(_outline) >= 0;
        if (!clockwise) { _outline.Reverse(); _inner.Reverse(); }
        Geometry.VertexNormals(_outline, _normals);
        Geometry.VertexNormals(_inner, _innerNormals);
        var c = ToRl(color);
        // A band thinner than the feather keeps its weight by fading instead of shrinking.
        if (thickness < Feather) c = new RlColor(c.R, c.G, c.B, (byte)(c.A * thickness / Feather));
        var clear = new RlColor(c.R, c.G, c.B, (byte)0);
        var h = MathF.Min(Feather, thickness) / 2;

        Rlgl.Begin((int)DrawMode.Triangles);
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            Rlgl.CheckRenderBatchLimit(18);
            // Body: outline inset by half the feather to the inner outline outset by half the feather.
            var a0 = _outline[i] - _normals[i] * h;
            var a1 = _outline[j] - _normals[j] * h;
            var b0 = _inner[i] + _innerNormals[i] * h;
            var b1 = _inner[j] + _innerNormals[j] * h;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Tri(a0, a1, b1);
            Tri(a0, b1, b0);
            Rim(_outline[i], _normals[i], _outline[j], _normals[j], h, c, clear);
            Rim(_inner[i], -_innerNormals[i], _inner[j], -_innerNormals[j], h, c, clear);
        }
        Rlgl.End();
    }

    /// <summary>The feathered rim of one edge: opaque half a feather inside, transparent half a feather outside.</summary>
    private static void Rim(Vector2 p0, Vector2 n0, Vector2 p1, Vector2 n1, float h, RlColor inside, RlColor outside)
    {
        var i0 = p0 - n0 * h;
        var i1 = p1 - n1 * h;
        var o0 = p0 + n0 * h;
        var o1 = p1 + n1 * h;
        Rlgl.Color4ub(inside.R, inside.G, inside.B, inside.A); Rlgl.Vertex2f(i0.X, i0.Y);
        Rlgl.Color4ub(inside.R, inside.G, inside.B, inside.A); Rlgl.Vertex2f(i1.X, i1.Y);
        Rlgl.Color4ub(outside.R, outside.G, outside.B, outside.A); Rlgl.Vertex2f(o1.X, o1.Y);
        Rlgl.Color4ub(inside.R, inside.G, inside.B, inside.A); Rlgl.Vertex2f(i0.X, i0.Y);
        Rlgl.Color4ub(outside.R, outside.G, outside.B, outside.A); Rlgl.Vertex2f(o1.X, o1.Y);
        Rlgl.Color4ub(outside.R, outside.G, outside.B, outside.A); Rlgl.Vertex2f(o0.X, o0.Y);
    }

    private static void Tri(Vector2 a, Vector2 b, Vector2 c)
    {
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.Vertex2f(c.X, c.Y);
    }

    /// <summary>An axis-aligned quad as two triangles, top colour above and bottom colour below.</summary>
    private static void Quad(float x0, float y0, float x1, float y1, RlColor top, RlColor bottom)
    {
        Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.Vertex2f(x0, y0);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A); Rlgl.Vertex2f(x0, y1);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A); Rlgl.Vertex2f(x1, y1);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.Vertex2f(x0, y0);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A); Rlgl.Vertex2f(x1, y1);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.Vertex2f(x1, y0);
    }

    private static bool IsPixelAligned(RectF r) =>
        IsWhole(r.X) && IsWhole(r.Y) && IsWhole(r.Width) && IsWhole(r.Height);

    private static bool IsWhole(float v) => MathF.Abs(v - MathF.Round(v)) < 0.01f;

    /// <summary>Chords per quarter circle so that no chord strays more than the tolerance from the arc.</summary>
    internal static int Segments(float radius)
    {
        if (radius <= CurveTolerance) return 1;
        var step = 2 * MathF.Acos(1 - CurveTolerance / radius);
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / 2 / step), 2, 64);
    }

    private static int CircleSegments(float radius) => Segments(radius) * 4;

    internal static void RoundedRectOutline(List<Vector2> into, RectF r, float radius, int segments)
    {
        if (radius <= 0.01f)
        {
            // Square corners still get one point per arc step so a band's two outlines pair up.
            Corner(into, new Vector2(r.XMax, r.Y), 0, -90, 0, segments);
            Corner(into, new Vector2(r.XMax, r.YMax), 0, 0, 0, segments);
            Corner(into, new Vector2(r.X, r.YMax), 0, 90, 0, segments);
            Corner(into, new Vector2(r.X, r.Y), 0, 180, 0, segments);
            return;
        }
        // Clockwise on screen (Y down): top right, bottom right, bottom left, top left.
        Corner(into, new Vector2(r.XMax - radius, r.Y + radius), radius, -90, 0, segments);
        Corner(into, new Vector2(r.XMax - radius, r.YMax - radius), radius, 0, 90, segments);
        Corner(into, new Vector2(r.X + radius, r.YMax - radius), radius, 90, 180, segments);
        Corner(into, new Vector2(r.X + radius, r.Y + radius), radius, 180, 270, segments);
    }

    private static void Corner(List<Vector2> into, Vector2 centre, float radius, float fromDeg, float toDeg, int segments)
    {
        for (var i = 0; i <= segments; i++)
        {
            var a = (fromDeg + (toDeg - fromDeg) * i / segments) * MathF.PI / 180f;
            into.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
    }

    internal static void CircleOutline(List<Vector2> into, Vector2 centre, float radius, int n)
    {
        for (var i = 0; i < n; i++)
        {
            var a = i * 2 * MathF.PI / n;
            into.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
    }

    internal static RlColor ToRl(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        Fonts.Dispose();
        Textures.Dispose();
    }
}
