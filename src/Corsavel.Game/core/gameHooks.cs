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
/// Where the screens of every subsystem plug into the main scene "portrait". Each subsystem adds its panels
/// (built as direct children of the canvas root), names the panel each dock button opens, and may add
/// entries to the "More" panel. A dock button whose screen is not there yet shows a short note instead.
/// </summary>
public static class GameScreens
{
    private static readonly object Gate = new();
    private static readonly List<(string Name, int Order, Action<SceneObject> Build)> Panels = new();
    private static readonly Dictionary<string, string> Dock = new();
    private static readonly List<moreEntry> More = new();
    private static readonly List<(string Name, int Order, Action<SceneObject> Build)> Settings = new();

    /// <summary>The five dock buttons, left to right.</summary>
    public static readonly string[] DockButtons = ["Hunts", "Treasure", "Shop", "Crew", "More"];

    /// <summary>
    /// Adds a panel builder; it receives the canvas root and creates one direct child named <paramref name="name"/>.
    /// Panels are built in <paramref name="order"/> (draw order: later ones lie on top). Adding a name again replaces it.
    /// </summary>
    public static void AddPanel(string name, Action<SceneObject> build, int order = 100)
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
    /// Adds a section to the settings panel (audio, notifications, ...): the builder receives a vertical layout
    /// container below the account card and adds one child with a preferred height (a LayoutElement).
    /// </summary>
    public static void AddSettingsSection(string name, Action<SceneObject> build, int order = 100)
    {
        lock (Gate)
        {
            Settings.RemoveAll(p => p.Name == name);
            Settings.Add((name, order, build));
        }
    }

    internal static List<(string Name, int Order, Action<SceneObject> Build)> SettingsSections()
    {
        lock (Gate) return Settings.OrderBy(p => p.Order).ToList();
    }

    internal static List<(string Name, int Order, Action<SceneObject> Build)> PanelBuilders()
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
