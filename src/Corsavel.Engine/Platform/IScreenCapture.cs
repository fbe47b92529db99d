namespace Corsavel.Engine.Platform;

/// <summary>Reads the drawn screen back as a picture (row 0 at the bottom, like every texture).</summary>
public interface IScreenCapture
{
    /// <summary>The last completed frame, or null when nothing can be read back.</summary>
    Texture2D? CaptureScreen();
}
