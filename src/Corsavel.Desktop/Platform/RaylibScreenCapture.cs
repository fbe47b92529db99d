using System.Runtime.InteropServices;
using Corsavel.Desktop.Rendering;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Raylib_cs;
using EngineTexture = Corsavel.Engine.Texture2D;

namespace Corsavel.Desktop.Platform;

/// <summary>
/// Reads the window back into a texture (row 0 at the bottom). Between frames the last shown frame is read
/// from the front buffer; while a frame is being drawn, what has been drawn of it so far.
/// </summary>
public sealed class RaylibScreenCapture(RaylibRenderer renderer) : IScreenCapture
{
    private const int GlFront = 0x0404, GlBack = 0x0405;
    private bool _frontUnavailable;

    public EngineTexture? CaptureScreen()
    {
        if (!Raylib.IsWindowReady()) return null;
        Image image;
        if (renderer.InFrame || _frontUnavailable)
        {
            image = renderer.ReadBackNow();
        }
        else
        {
            try
            {
                NativeGl.glReadBuffer(GlFront);
                image = Raylib.LoadImageFromScreen();
                NativeGl.glReadBuffer(GlBack);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Log.Warning($"the front buffer cannot be read ({e.Message}); captures show the frame being drawn");
                _frontUnavailable = true;
                image = renderer.ReadBackNow();
            }
        }
        try { return ToTexture(image); }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>A raylib RGBA image (top row first) as an engine texture (bottom row first).</summary>
    public static unsafe EngineTexture? ToTexture(Image image)
    {
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var texture = new EngineTexture(image.Width, image.Height) { Name = "screen" };
        var rowBytes = image.Width * 4;
        var src = new ReadOnlySpan<byte>(image.Data, rowBytes * image.Height);
        var dst = MemoryMarshal.AsBytes(texture.RawPixels);
        for (var y = 0; y < image.Height; y++)
            src.Slice((image.Height - 1 - y) * rowBytes, rowBytes).CopyTo(dst.Slice(y * rowBytes, rowBytes));
        texture.Apply();
        return texture;
    }

    private static class NativeGl
    {
        [DllImport("libGL.so.1")]
        public static extern void glReadBuffer(int mode);
    }
}
