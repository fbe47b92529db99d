namespace Corsavel.Engine.Platform;

/// <summary>
/// The switches of the machine the game runs on that the settings screen offers: full screen, the window's size
/// and where the position comes from. Each takes effect when set and is kept for the next start.
/// </summary>
public interface IDeviceSettings
{
    bool FullScreen { get; set; }

    (int Width, int Height) WindowSize { get; set; }

    /// <summary>The window sizes offered, each fitting the screen.</summary>
    IReadOnlyList<(int Width, int Height)> WindowSizes { get; }

    /// <summary>The names of the position sources this machine has, the one in use among them.</summary>
    IReadOnlyList<string> LocationSources { get; }

    string LocationSource { get; set; }

    /// <summary>What the position source is doing now, for the player: waiting, running, or absent and why.</summary>
    string LocationNote { get; }
}
