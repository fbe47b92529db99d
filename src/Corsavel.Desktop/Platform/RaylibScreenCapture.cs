using System.Runtime.InteropServices;
using Corsavel.Desktop.Rendering;
using Corsavel.Engine.Platform;
using Raylib_cs;
using EngineTexture = Corsavel.Engine.Texture2D;

namespace Corsavel.Desktop.Platform;

/// <summary>
/// Reads the window back into a texture (row 0 at the bottom). The renderer shows a frame only after the
/// frame's end-of-frame work has run, so a capture made after <c>Wait.EndOfFrame</c> holds the whole finished
/// frame. A capture made earlier in a frame reads whatever the back buffer holds, which on most drivers is
/// the previous frame.
/// </summary>
public sealed class RaylibScreenCapture(RaylibRenderer renderer) : IScreenCapture
{
    public EngineTexture? CaptureScreen()
    {
        if (!Raylib.IsWindowReady()) return null;
        var image = renderer.ReadBackNow();
        try { return ToTexture(ref image); }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// A raylib image (top row first) as an engine texture (bottom row first). An image in another pixel format
    /// is converted to RGBA in place, which frees its old pixels: the caller then unloads the converted image.
    /// </summary>
    public static unsafe EngineTexture? ToTexture(ref Image image)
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
}
