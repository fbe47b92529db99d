using Corsavel.Contract;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// The main controller of the portrait scene, on "Main Camera": shows and hides panels by name, posts the
/// game's one-field requests, and launches the game (the stats sync beside it, <see cref="statsSync"/>,
/// mirrors the player's server state).
/// </summary>
public sealed class menus : Component
{
    // ---- settings (set by the layout) ----
    public SceneObject? canvasParent;
    public Label? username;
    public bool computerMode = true;
    /// <summary>The panel that covers the game while the first stats sync of a start runs.</summary>
    public string loadingPanelName = "3_Panel_Info";

    private statsSync? _stats;

    /// <summary>The stats sync on the same object.</summary>
    public statsSync stats => _stats ??= GetComponent<statsSync>() ?? AddComponent<statsSync>();

    private static PreferenceStore prefs => PreferenceStore.Current;

    public override async void Start()
    {
        // The app's own server may still be preparing its world: the launch waits for it.
        if (await ownServer.waitFor(this)) launch();
    }

    /// <summary>Launch: the permission dialog runs first (its own component, earlier on this object).</summary>
    private void launch()
    {
        var user = prefs.getString(corePrefs.Username, "noAccount");
        if (user == "noAccount") return; // the sign-up and login panels stay
        switchPanels("3_Panel_Signup,0_Panel_HUD");
        showLoadingPanel();
        setUsername(user);
        stats.setStats();
    }

    // ---- panels ----------------------------------------------------------------------------------

    /// <summary>Hides the first and shows the second of two panel names joined by ','; a panel switched to itself is refreshed.</summary>
    public void switchPanels(string disableObjectEnableObject)
    {
        var names = disableObjectEnableObject.Split(',');
        if (names.Length < 2) return;
        var hide = panel(names[0]);
        var show = panel(names[1]);
        if (hide is null || show is null) return;
        hide.SetActive(false);
        show.SetActive(true);
    }

    public void enableDisablePanel(string enableDisableObject, bool enableOrDisable) =>
        panel(enableDisableObject)?.SetActive(enableOrDisable);

    /// <summary>"key|value|hide,show": stores the value as text under the key, then switches the panel pair.</summary>
    public void setVarThenSwitchPanel(string keyValueSwitchPanelPiped)
    {
        var parts = keyValueSwitchPanelPiped.Split('|');
        if (parts.Length < 3) return;
        prefs.setString(parts[0], parts[1]);
        switchPanels(parts[2]);
    }

    /// <summary>Hides the panel after whole seconds of game time.</summary>
    public async void delayedRemoval(SceneObject panel, int timerito)
    {
        try { await Wait.Seconds(timerito, Lifetime); }
        catch (OperationCanceledException) { return; }
        if (!panel.IsDestroyed) panel.SetActive(false);
    }

    /// <summary>Covers the game with the loading panel until the next stats reply is applied.</summary>
    public void showLoadingPanel() => enableDisablePanel(loadingPanelName, true);

    /// <summary>A direct child of the canvas root by name.</summary>
    public SceneObject? panel(string name) => canvasParent?.FindChild(name);

    public void setUsername(string usernameText)
    {
        if (username is not null) username.Text = usernameText;
    }

    /// <summary>
    /// Posts one field to a game script and answers its reply, for the caller to await; null when none came
    /// or the scene is gone. The request belongs to <paramref name="owner"/> (this object when none is given)
    /// and ends with it.
    /// </summary>
    public async Task<string?> post(string field, string value, string url, Component? owner = null)
    {
        var reply = await ServerRequest.Send(owner ?? this, gameSettings.Current.serverBase + url, field, value);
        return reply is null || IsDestroyed ? null : reply;
    }
}
