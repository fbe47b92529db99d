using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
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

    /// <summary>
    /// Leave the window alone when a frame would draw exactly what it already shows: the frame's drawing is
    /// recorded, and drawn only when it differs from the last drawn frame or the host asks for a redraw (the
    /// window came back or changed size). Off: every frame is drawn (screenshot runs, which read each frame back).
    /// </summary>
    public bool SkipUnchangedFrames { get; set; } = true;

    /// <summary>Frames the renderer drew and frames it left alone because nothing had changed.</summary>
    public long FramesDrawn { get; private set; }
    public long FramesSkipped { get; private set; }

    /// <summary>Frames per second that <see cref="Present"/> holds a left-alone frame to (0: none).</summary>
    public int TargetFps { get; set; }

    public void BeginFrame(Color clear)
    {
        if (HasUnpresentedFrame) Present();
        _clips.Clear();
        (_recording, _shown) = (_shown, _recording);
        (_points, _shownPoints) = (_shownPoints, _points);
        _recording.Clear();
        _points.Clear();
        _recording.Add(Command.Of(CommandKind.Clear, color: clear, rect: new RectF(0, 0, ScreenSize.X, ScreenSize.Y)));
        InFrame = true;
    }

    /// <summary>
    /// Finishes the frame but does not show it yet: until <see cref="Present"/> the finished picture stays
    /// readable (end-of-frame work such as a screen capture sees the whole frame). The frame is drawn here,
    /// unless it is the same as the one on screen.
    /// </summary>
    public void EndFrame()
    {
        InFrame = false;
        // Smaller levels of a picture arrived: the same drawing looks better now.
        if (Textures.TakeArrivedLevels()) _redrawWanted = true;
        var same = SkipUnchangedFrames && !_redrawWanted && SameAs(_shown, _recording);
        if (same)
        {
            // What is on screen stays.
            _drawnThisFrame = false;
            FramesSkipped++;
        }
        else
        {
            DrawRecorded();
            // Font atlases count the frames that drew: a still screen does not age out the atlases it shows.
            Fonts.EndFrame();
        }
        HasUnpresentedFrame = true;
        if (++_frames % 120 == 0) Textures.Sweep();
    }

    /// <summary>Draws the recorded frame into the back buffer.</summary>
    private void DrawRecorded()
    {
        Raylib.BeginDrawing();
        foreach (var c in _recording) Replay(c);
        if (_masking) EndMasking();
        if (_clips.Count > 0) { _clips.Clear(); Raylib.EndScissorMode(); }
        Rlgl.DrawRenderBatchActive();
        _drawnThisFrame = true;
        _redrawWanted = false;
        FramesDrawn++;
    }

    /// <summary>Draw the next frame whatever it holds (the window was shown again, resized, exposed).</summary>
    public void RedrawNextFrame() => _redrawWanted = true;

    /// <summary>A frame has been drawn and not shown yet.</summary>
    public bool HasUnpresentedFrame { get; private set; }

    /// <summary>
    /// Shows the finished frame (swaps buffers), then waits for the frame rate and reads input events. A frame
    /// left alone only waits and reads input.
    /// </summary>
    public void Present()
    {
        if (!HasUnpresentedFrame) return;
        HasUnpresentedFrame = false;
        if (_drawnThisFrame)
        {
            Raylib.EndDrawing();
            _lastPresent = _frameClock.Elapsed.TotalSeconds;
            return;
        }
        if (TargetFps > 0)
        {
            var wait = 1.0 / TargetFps - (_frameClock.Elapsed.TotalSeconds - _lastPresent);
            if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        _lastPresent = _frameClock.Elapsed.TotalSeconds;
        Raylib.PollInputEvents();
    }

    /// <summary>Reads back the picture drawn so far (the whole frame once it is finished and not yet shown).</summary>
    public Image ReadBackNow()
    {
        // A frame left alone is not in the back buffer: draw it there to read it.
        if (HasUnpresentedFrame && !_drawnThisFrame) DrawRecorded();
        Rlgl.DrawRenderBatchActive();
        return Raylib.LoadImageFromScreen();
    }

    // ---- the recorded frame ----------------------------------------------------------------------

    private enum CommandKind : byte
    {
        Clear, FillRect, FillGradient, FillRoundedRect, StrokeRoundedRect, FillCircle, StrokeCircle, DrawLine,
        FillTriangle, FillPolygon, DrawTexture, DrawMasked, DrawText, PushClip, PopClip,
    }

    /// <summary>One drawing call with its arguments; equal commands draw equal pixels.</summary>
    private readonly record struct Command(CommandKind Kind, RectF Rect, RectF Source, Vector2 A, Vector2 B, Vector2 C,
        float F0, float F1, Color Color, Color Color2, object? Ref, int Version, int First, int Count, object? Ref2)
    {
        public static Command Of(CommandKind kind, RectF rect = default, RectF source = default, Vector2 a = default, Vector2 b = default,
            Vector2 c = default, float f0 = 0, float f1 = 0, Color color = default, Color color2 = default, object? reference = null,
            int version = 0, int first = 0, int count = 0, object? reference2 = null) =>
            new(kind, rect, source, a, b, c, f0, f1, color, color2, reference, version, first, count, reference2);
    }

    private List<Command> _recording = new(), _shown = new();
    private List<Vector2> _points = new(), _shownPoints = new();
    private readonly Stopwatch _frameClock = Stopwatch.StartNew();
    private double _lastPresent;
    private bool _drawnThisFrame, _redrawWanted = true;

    private bool SameAs(List<Command> shown, List<Command> now)
    {
        if (shown.Count != now.Count) return false;
        for (var i = 0; i < now.Count; i++)
        {
            var a = shown[i];
            var b = now[i];
            if (!a.Equals(b)) return false;
            if (b.Kind == CommandKind.FillPolygon && !CollectionsMarshal.AsSpan(_shownPoints).Slice(a.First, a.Count).SequenceEqual(CollectionsMarshal.AsSpan(_points).Slice(b.First, b.Count)))
                return false;
        }
        return true;
    }

    private void Record(in Command c) => _recording.Add(c);

    private void Replay(in Command c)
    {
        if (_masking && c.Kind != CommandKind.DrawMasked) EndMasking();
        switch (c.Kind)
        {
            case CommandKind.Clear: Raylib.ClearBackground(ToRl(c.Color)); break;
            case CommandKind.FillRect: DoFillRect(c.Rect, c.Color); break;
            case CommandKind.FillGradient: DoFillGradient(c.Rect, c.Color, c.Color2); break;
            case CommandKind.FillRoundedRect: DoFillRoundedRect(c.Rect, c.F0, c.Color); break;
            case CommandKind.StrokeRoundedRect: DoStrokeRoundedRect(c.Rect, c.F0, c.F1, c.Color); break;
            case CommandKind.FillCircle: DoFillCircle(c.A, c.F0, c.Color); break;
            case CommandKind.StrokeCircle: DoStrokeCircle(c.A, c.F0, c.F1, c.Color); break;
            case CommandKind.DrawLine: DoDrawLine(c.A, c.B, c.F0, c.Color); break;
            case CommandKind.FillTriangle: DoFillTriangle(c.A, c.B, c.C, c.Color); break;
            case CommandKind.FillPolygon: DoFillPolygon(CollectionsMarshal.AsSpan(_points).Slice(c.First, c.Count), c.Color); break;
            case CommandKind.DrawTexture: DoDrawTexture((EngineTexture)c.Ref!, c.Source, c.Rect, c.A, c.F0, c.Color); break;
            // A masked draw keeps its mask source in B (position) and C (size), its mask's version in First.
            case CommandKind.DrawMasked:
                DoDrawMasked((EngineTexture)c.Ref!, c.Source, (MaskTexture)c.Ref2!, new RectF(c.B.X, c.B.Y, c.C.X, c.C.Y), (MaskShading)c.Count, c.Rect, c.A, c.F0, c.Color);
                break;
            case CommandKind.DrawText: DoDrawText((string)c.Ref!, (FontFace)c.Version, c.F0, c.A, c.Color); break;
            case CommandKind.PushClip: DoPushClip(c.Rect); break;
            case CommandKind.PopClip: DoPopClip(); break;
        }
    }

    public void FillRect(RectF rect, Color color) => Record(Command.Of(CommandKind.FillRect, rect, color: color));
    public void FillGradient(RectF rect, Color top, Color bottom) => Record(Command.Of(CommandKind.FillGradient, rect, color: top, color2: bottom));
    public void FillRoundedRect(RectF rect, float radius, Color color) => Record(Command.Of(CommandKind.FillRoundedRect, rect, f0: radius, color: color));
    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) =>
        Record(Command.Of(CommandKind.StrokeRoundedRect, rect, f0: radius, f1: thickness, color: color));
    public void FillCircle(Vector2 center, float radius, Color color) => Record(Command.Of(CommandKind.FillCircle, a: center, f0: radius, color: color));
    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color) =>
        Record(Command.Of(CommandKind.StrokeCircle, a: center, f0: radius, f1: thickness, color: color));
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) => Record(Command.Of(CommandKind.DrawLine, a: a, b: b, f0: thickness, color: color));
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Record(Command.Of(CommandKind.FillTriangle, a: a, b: b, c: c, color: color));

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        var first = _points.Count;
        _points.AddRange(points);
        Record(Command.Of(CommandKind.FillPolygon, color: color, first: first, count: points.Length));
    }

    public void DrawTexture(EngineTexture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint) =>
        Record(Command.Of(CommandKind.DrawTexture, dest, source, a: origin, f0: rotationDegrees, color: tint, reference: texture, version: texture.Version));

    public void DrawMasked(EngineTexture texture, RectF source, MaskTexture mask, RectF maskSource, MaskShading shading, RectF dest, Vector2 origin, float rotationDegrees, Color tint) =>
        Record(Command.Of(CommandKind.DrawMasked, dest, source, a: origin, b: new Vector2(maskSource.X, maskSource.Y), c: new Vector2(maskSource.Width, maskSource.Height),
            f0: rotationDegrees, color: tint, reference: texture, version: texture.Version, first: mask.Version, count: (int)shading, reference2: mask));

    public void DrawText(string text, FontFace face, float size, Vector2 position, Color color) =>
        Record(Command.Of(CommandKind.DrawText, a: position, f0: size, color: color, reference: text, version: (int)face));

    public void PushClip(RectF rect) => Record(Command.Of(CommandKind.PushClip, rect));
    public void PopClip() => Record(Command.Of(CommandKind.PopClip));

    // ---- shapes ----------------------------------------------------------------------------------

    private void DoFillRect(RectF rect, Color color)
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

    private void DoFillGradient(RectF rect, Color top, Color bottom)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin((int)DrawMode.Triangles);
        Quad(rect.X, rect.Y, rect.XMax, rect.YMax, ToRl(top), ToRl(bottom));
        Rlgl.End();
    }

    private void DoFillRoundedRect(RectF rect, float radius, Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.A <= 0) return;
        radius = Math.Clamp(radius, 0, MathF.Min(rect.Width, rect.Height) / 2);
        if (radius < 0.5f) { DoFillRect(rect, color); return; }
        _outline.Clear();
        RoundedRectOutline(_outline, rect, radius, Segments(radius));
        FillOutline(color, convex: true);
    }

    /// <summary>A border of the given thickness lying inside the rectangle's edge.</summary>
    private void DoStrokeRoundedRect(RectF rect, float radius, float thickness, Color color)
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

    private void DoFillCircle(Vector2 center, float radius, Color color)
    {
        if (radius <= 0 || color.A <= 0) return;
        _outline.Clear();
        CircleOutline(_outline, center, radius, CircleSegments(radius));
        FillOutline(color, convex: true);
    }

    /// <summary>A ring of the given thickness centred on the circle of the given radius.</summary>
    private void DoStrokeCircle(Vector2 center, float radius, float thickness, Color color)
    {
        if (radius <= 0 || thickness <= 0 || color.A <= 0) return;
        var outer = radius + thickness / 2;
        var inner = MathF.Max(0, radius - thickness / 2);
        if (inner <= 0) { DoFillCircle(center, outer, color); return; }
        var n = CircleSegments(outer);
        _outline.Clear();
        _inner.Clear();
        CircleOutline(_outline, center, outer, n);
        CircleOutline(_inner, center, inner, n);
        FillBand(color, outer - inner);
    }

    private void DoDrawLine(Vector2 a, Vector2 b, float thickness, Color color)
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

    private void DoFillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (color.A <= 0) return;
        _outline.Clear();
        _outline.Add(a);
        _outline.Add(b);
        _outline.Add(c);
        FillOutline(color, convex: true);
    }

    private void DoFillPolygon(ReadOnlySpan<Vector2> points, Color color)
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

    private void DoDrawTexture(EngineTexture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint)
    {
        if (dest.Width == 0 || dest.Height == 0 || tint.A <= 0) return;
        var gpu = Textures.Get(texture);
        if (gpu.Id == 0) return;
        // raylib places the origin point at the destination position; the engine gives the rectangle's corner.
        var d = new Rectangle(dest.X + origin.X, dest.Y + origin.Y, dest.Width, dest.Height);
        Raylib.DrawTexturePro(gpu, new Rectangle(source.X, source.Y, source.Width, source.Height), d, origin, rotationDegrees, ToRl(tint));
    }

    private bool _masking;

    private void DoDrawMasked(EngineTexture texture, RectF source, MaskTexture mask, RectF maskSource, MaskShading shading, RectF dest, Vector2 origin, float rotationDegrees, Color tint)
    {
        if (dest.Width == 0 || dest.Height == 0 || tint.A <= 0) return;
        // Both uploads come first: an upload may draw out the batch, which forgets the mask's sampler.
        var drawn = Textures.BatchesDrawn;
        var gpu = Textures.Get(texture);
        var gpuMask = Textures.Get(mask);
        if (Textures.BatchesDrawn != drawn) MaskedDrawing.BatchDrawn();
        if (gpu.Id == 0 || gpuMask.Id == 0 || !MaskedDrawing.EnsureLoaded()) return;
        if (!_masking)
        {
            MaskedDrawing.Begin();
            _masking = true;
        }
        MaskedDrawing.Quad(gpu, new Rectangle(source.X, source.Y, source.Width, source.Height), gpuMask,
            new Rectangle(maskSource.X, maskSource.Y, maskSource.Width, maskSource.Height), shading == MaskShading.Shade,
            new Rectangle(dest.X + origin.X, dest.Y + origin.Y, dest.Width, dest.Height), origin, rotationDegrees, ToRl(tint));
    }

    private void EndMasking()
    {
        MaskedDrawing.End();
        _masking = false;
    }

    private void DoDrawText(string text, FontFace face, float size, Vector2 position, Color color) =>
        Fonts.Draw(text, face, size, position, ToRl(color));

    public Vector2 MeasureText(string text, FontFace face, float size) => Fonts.Measure(text, face, size);

    public void MeasureCarets(string text, FontFace face, float size, Span<float> carets) => Fonts.MeasureCarets(text, face, size, carets);

    public byte MeasureLetters(string text, FontFace face, float size, Span<LetterSpan> spans) => Fonts.MeasureLetters(text, face, size, spans);

    // ---- clipping --------------------------------------------------------------------------------

    private void DoPushClip(RectF rect)
    {
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(clip);
        ApplyScissor(clip);
    }

    private void DoPopClip()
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
