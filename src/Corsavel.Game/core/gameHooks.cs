using Corsavel.Engine;

namespace Corsavel.Game;

/// <summary>The merchant menu (QR code, advertisement text, pieces of eight, portal links), set up after each stats sync.</summary>
public interface IMerchantMenu
{
    void setMerchantMenu();
}

/// <summary>The ranking list: filled once per run after the first stats sync, and asked to refresh the player's own count.</summary>
public interface IRankingList
{
    void populateOnce();
    void refreshMyScore();
}

/// <summary>Opens the jigsaw-puzzle scene from the main scene.</summary>
public interface IPuzzleEntry
{
    void openPuzzles();
}

/// <summary>An entry of the "More" panel: a label, an icon from <see cref="GameArt"/>, and what a tap does.</summary>
public sealed record moreEntry(string label, string icon, Action<menus> open, int order = 100);

/// <summary>
/// Where the screens of every subsystem plug into the main scene "portrait". Each subsystem's index file
/// registers from a module initializer: its controllers on "Main Camera" (<see cref="AddSetup"/>), its panels
/// (each builder receives the <see cref="layoutContext"/> and creates one direct child of the canvas root),
/// the panel each dock button opens, and entries of the "More" panel and sections of the settings panel.
/// A dock button whose screen is not there yet shows a short note instead.
/// </summary>
/// <remarks>
/// Panel draw order (later ones lie on top): the home screen is 0; the subsystems' panels lie between 1 and
/// 499 (100 unless given); then the More panel (500), settings (510), the avatar picker (520), the heads-up
/// display (600), the account panels (700), the loading panel (800), the no-internet panel (810), the
/// permission dialog (820), the toast (830) and the server's start-up cover (900).
/// </remarks>
public static class GameScreens
{
    private static readonly object Gate = new();
    private static readonly List<(string Name, Action<layoutContext> Setup)> Setups = new();
    private static readonly List<(string Name, int Order, Action<layoutContext> Build)> Panels = new();
    private static readonly Dictionary<string, string> Dock = new();
    private static readonly List<moreEntry> More = new();
    private static readonly List<(string Name, int Order, Action<layoutContext, SceneObject> Build)> Settings = new();

    /// <summary>The five dock buttons, left to right.</summary>
    public static readonly string[] DockButtons = ["Hunts", "Treasure", "Shop", "Crew", "More"];

    /// <summary>
    /// Adds a subsystem's controllers: <paramref name="setup"/> runs once per main scene, in the order added and
    /// before any panel is built, and adds its components to <see cref="layoutContext.camera"/>, wired together.
    /// Builders then take them with <see cref="layoutContext.controller{T}"/>. Adding a name again replaces it.
    /// </summary>
    public static void AddSetup(string name, Action<layoutContext> setup)
    {
        lock (Gate)
        {
            Setups.RemoveAll(s => s.Name == name);
            Setups.Add((name, setup));
        }
    }

    /// <summary>
    /// Adds a panel builder; it creates one direct child of <see cref="layoutContext.canvas"/> named
    /// <paramref name="name"/>. Panels are built in <paramref name="order"/> (see the draw order above).
    /// Adding a name again replaces it.
    /// </summary>
    public static void AddPanel(string name, Action<layoutContext> build, int order = 100)
    {
        lock (Gate)
        {
            Panels.RemoveAll(p => p.Name == name);
            Panels.Add((name, order, build));
        }
    }

    /// <summary>Names the panel that a dock button ("Hunts", "Treasure", "Shop", "Crew") opens.</summary>
    public static void SetDockTarget(string dockButton, string panelName)
    {
        lock (Gate) Dock[dockButton] = panelName;
    }

    public static void AddMoreEntry(moreEntry entry)
    {
        lock (Gate)
        {
            More.RemoveAll(e => e.label == entry.label);
            More.Add(entry);
        }
    }

    /// <summary>
    /// Adds a section to the settings panel (audio, notifications, ...): the builder receives the context and a
    /// vertical layout container below the account card, and adds one child with a preferred height (a LayoutElement).
    /// </summary>
    public static void AddSettingsSection(string name, Action<layoutContext, SceneObject> build, int order = 100)
    {
        lock (Gate)
        {
            Settings.RemoveAll(p => p.Name == name);
            Settings.Add((name, order, build));
        }
    }

    internal static List<(string Name, Action<layoutContext> Setup)> SetupSteps()
    {
        lock (Gate) return Setups.ToList();
    }

    internal static List<(string Name, int Order, Action<layoutContext, SceneObject> Build)> SettingsSections()
    {
        lock (Gate) return Settings.OrderBy(p => p.Order).ToList();
    }

    internal static List<(string Name, int Order, Action<layoutContext> Build)> PanelBuilders()
    {
        lock (Gate) return Panels.OrderBy(p => p.Order).ToList();
    }

    /// <summary>The panel a tap on the HUD avatar opens: the one named with SetDockTarget("Profile", ...), else the avatar picker.</summary>
    internal static string? DockTarget(string dockButton)
    {
        lock (Gate) return Dock.GetValueOrDefault(dockButton);
    }

    internal static List<moreEntry> MoreEntries()
    {
        lock (Gate) return More.OrderBy(e => e.order).ToList();
    }
}
