using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Corsavel.Desktop.Rendering;

/// <summary>
/// Draws one transparent pixel in each way the game's frames sample textures, while the rest of the start-up
/// goes on. A software renderer (Mesa's llvmpipe) compiles a program for each texture layout and sampling it
/// meets, the first time it meets it: without this the first frame of a board paid for those compiles (over a
/// tenth of a second with an empty shader cache). The ways covered: shapes (raylib's white texture), a picture of
/// any size drawn bilinear or with its smaller levels, clamped at its edges (photos, a board's picture), a font
/// page (a power-of-two size, bilinear), and a picture drawn through a puzzle board's mask sheet (its own program).
/// <para>
/// The window's OpenGL context is lent to a worker thread for the drawing and taken back by <see cref="Finish"/>,
/// which must come before the game's first OpenGL call (the first input poll can be one: raylib sets the
/// viewport when the window's size changes). Where the context cannot be lent (no GLX), the drawing is done
/// at once on the calling thread.
/// </para>
/// </summary>
public sealed class ShaderWarmUp
{
    private readonly nint _display, _drawable, _context;
    private readonly Thread? _worker;
    private double _milliseconds;

    private ShaderWarmUp(nint display, nint drawable, nint context, Thread? worker)
    {
        (_display, _drawable, _context, _worker) = (display, drawable, context, worker);
    }

    /// <summary>Starts the drawing; the window's context is current on the calling thread.</summary>
    public static ShaderWarmUp Start()
    {
        var (display, drawable, context) = Glx.Current();
        if (context == 0 || !Glx.MakeCurrent(display, 0, 0))
        {
            var now = new ShaderWarmUp(0, 0, 0, null);
            now._milliseconds = Draw();
            return now;
        }
        ShaderWarmUp? warmUp = null;
        var worker = new Thread(() =>
        {
            if (!Glx.MakeCurrent(display, drawable, context)) return;
            try { warmUp!._milliseconds = Draw(); }
            finally { Glx.MakeCurrent(display, 0, 0); }
        }) { IsBackground = true, Name = "shader warm-up" };
        warmUp = new ShaderWarmUp(display, drawable, context, worker);
        worker.Start();
        return warmUp;
    }

    /// <summary>Waits for the drawing and makes the window's context current on the calling thread again.</summary>
    /// <returns>How long the drawing took, in milliseconds.</returns>
    public double Finish()
    {
        if (_worker is null) return _milliseconds;
        _worker.Join();
        if (!Glx.MakeCurrent(_display, _drawable, _context))
            throw new InvalidOperationException("the window's OpenGL context could not be taken back from the shader warm-up");
        return _milliseconds;
    }

    private static double Draw()
    {
        var started = Stopwatch.GetTimestamp();
        // Odd sizes stand for pictures of any size, which the renderer samples differently from powers of two.
        var picture = Make(3, 3, TextureFilter.Bilinear, TextureWrap.Clamp, mipmaps: false);
        var levels = Make(3, 3, TextureFilter.Trilinear, TextureWrap.Clamp, mipmaps: true);
        var fontPage = Make(4, 4, TextureFilter.Bilinear, TextureWrap.Repeat, mipmaps: false);
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        foreach (var t in new[] { white, picture, levels, fontPage })
        {
            // A transparent pixel in the corner: the first frame clears over it anyway.
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(0, 0, 1, 1), default, 0, new Color(255, 255, 255, 0));
            Rlgl.DrawRenderBatchActive();
        }
        // A puzzle board: its picture drawn through its mask sheet, before and after the picture's levels arrive.
        var mask = Make(3, 3, TextureFilter.Trilinear, TextureWrap.Clamp, mipmaps: true, PixelFormat.UncompressedGrayAlpha);
        if (MaskedDrawing.EnsureLoaded())
        {
            MaskedDrawing.Begin();
            // The raised edges are the same program (they differ in a vertex value, not in what is sampled).
            foreach (var t in new[] { picture, levels })
            {
                MaskedDrawing.Quad(t, new Rectangle(0, 0, 3, 3), mask, new Rectangle(0, 0, 3, 3), false, new Rectangle(0, 0, 1, 1), default, 0, new Color(255, 255, 255, 0));
                Rlgl.DrawRenderBatchActive();
            }
            MaskedDrawing.End();
        }
        Glx.Finish();
        foreach (var t in new[] { picture, levels, fontPage, mask }) Raylib.UnloadTexture(t);
        return Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    private static Texture2D Make(int w, int h, TextureFilter filter, TextureWrap wrap, bool mipmaps, PixelFormat format = PixelFormat.UncompressedR8G8B8A8)
    {
        var image = Raylib.GenImageColor(w, h, new Color(255, 255, 255, 255));
        if (format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, format);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (mipmaps) Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, filter);
        Raylib.SetTextureWrap(texture, wrap);
        return texture;
    }

    /// <summary>The GLX calls that move a context between threads (raylib's window library keeps them to itself).</summary>
    private static class Glx
    {
        [DllImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")] private static extern nint GetCurrentDisplay();
        [DllImport("libGL.so.1", EntryPoint = "glXGetCurrentDrawable")] private static extern nint GetCurrentDrawable();
        [DllImport("libGL.so.1", EntryPoint = "glXGetCurrentContext")] private static extern nint GetCurrentContext();
        [DllImport("libGL.so.1", EntryPoint = "glXMakeCurrent")] private static extern int GlxMakeCurrent(nint display, nint drawable, nint context);
        [DllImport("libGL.so.1", EntryPoint = "glFinish")] private static extern void GlFinish();

        public static (nint Display, nint Drawable, nint Context) Current()
        {
            if (!OperatingSystem.IsLinux()) return default;
            try { return (GetCurrentDisplay(), GetCurrentDrawable(), GetCurrentContext()); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return default; }
        }

        public static bool MakeCurrent(nint display, nint drawable, nint context) => GlxMakeCurrent(display, drawable, context) != 0;

        public static void Finish()
        {
            try { GlFinish(); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
    }
}
