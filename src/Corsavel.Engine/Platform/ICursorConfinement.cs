namespace Corsavel.Engine.Platform;

/// <summary>
/// Keeps the mouse pointer inside the game's window while play needs it there (a board being played), and lets it
/// go again (pause, the end of a board, another screen). Platforms that cannot do it register nothing.
/// </summary>
public interface ICursorConfinement
{
    /// <summary>Called every frame with whether the pointer should be kept in; cheap when nothing changed.</summary>
    void Keep(bool inside);
}
