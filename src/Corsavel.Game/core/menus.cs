using Corsavel.Contract;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// The main controller of the portrait scene, on "Main Camera": shows and hides panels by name, fills the
/// heads-up display, and runs the stats sync that mirrors the player's server state into the preferences.
/// </summary>
public sealed class menus : Component
{
    // ---- settings (set by the layout) ----
    public SceneObject? canvasParent;
    public Label? username, dabloons, gems, level, experience, trophies, poeCounter, rankTitle;
    public SceneObject? noInternetPanel;
    public SceneObject? largeBoat, smallBoat;
    public waitForDataToLoad? loadHandler;
    public setAvatar? avatarControl;
    public IMerchantMenu? merchantControl;
    public IRankingList? rankControl;
    public bool computerMode = true;
    /// <summary>The client's version number, a decimal integer.</summary>
    public string versionControl = "1";
    /// <summary>The panel that covers the game while the first stats sync of a start runs.</summary>
    public string loadingPanelName = "3_Panel_Info";
    /// <summary>The login panel's message label and name field, for a start whose server session has ended.</summary>
    public Label? loginMessage;
    public InputField? loginName;

    public const string SessionEndedMessage = "Your session has ended. Log in again to set sail, captain!";

    private readonly Dictionary<string, Action<string>> _replyHandlers = new(StringComparer.Ordinal);
    private bool _ranksFilled;

    /// <summary>How many stats records have been applied (for the screens that wait on the first one).</summary>
    public int statsApplied { get; private set; }

    private static PreferenceStore prefs => PreferenceStore.Current;

    public override void Awake()
    {
        merchantControl ??= Runtime.Services.Get<IMerchantMenu>();
        rankControl ??= Runtime.Services.Get<IRankingList>();
    }

    public override async void Start()
    {
        // The app's own server may still be preparing its world: the launch waits for it.
        if (Runtime.Services.Get<IServerBoot>() is { IsReady: false } boot)
        {
            try { await Wait.Until(() => boot.IsReady, Lifetime); }
            catch (OperationCanceledException) { return; }
        }
        launch();
    }

    /// <summary>Launch: the permission dialog runs first (its own component, earlier on this object).</summary>
    private void launch()
    {
        var user = prefs.getString(corePrefs.Username, "noAccount");
        if (user == "noAccount") return; // the sign-up and login panels stay
        switchPanels("3_Panel_Signup,0_Panel_HUD");
        showLoadingPanel();
        setUsername(user);
        setStats();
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

    // ---- stats sync ------------------------------------------------------------------------------

    /// <summary>Re-reads the player's stats record; offline, shows the no-internet panel instead.</summary>
    public void setStats()
    {
        if (!platformAccess.isReachable(Runtime))
        {
            noInternetPanel?.SetActive(true);
            return;
        }
        wwwRequest(FormFields.Username, prefs.getString(corePrefs.Username, "noAccount"), Scripts.GetStats);
    }

    /// <summary>Lets the screens of other subsystems handle replies of <see cref="wwwRequest"/> by script name.</summary>
    public void addReplyHandler(string url, Action<string> handler) => _replyHandlers[url] = handler;

    /// <summary>
    /// Posts one field to a game script; the reply goes to the handler of that script name. The request
    /// belongs to <paramref name="owner"/> (this object when none is given).
    /// </summary>
    public async void wwwRequest(string sqlSearchTarget, string sqlSearchTargetData, string url, Component? owner = null)
    {
        var reply = await ServerRequest.Send(owner ?? this, gameSettings.Current.serverBase + url, sqlSearchTarget, sqlSearchTargetData);
        if (reply is null || IsDestroyed) return;
        if (url == Scripts.GetStats)
        {
            if (Reply.IsNoResult(reply) && panel(loadingPanelName) is { ActiveSelf: true }) sessionEnded();
            else assignStats(reply);
        }
        else if (_replyHandlers.TryGetValue(url, out var handler)) handler(reply);
    }

    /// <summary>
    /// The server no longer knows this device's session (it ran out while the game was not played): rather than
    /// wait on the loading panel for good, the player is asked to log in again. Nothing is deleted.
    /// </summary>
    private void sessionEnded()
    {
        enableDisablePanel(loadingPanelName, false);
        enableDisablePanel("2_Panel_Login", true);
        if (loginName is not null) loginName.Text = prefs.getString(corePrefs.Username, "");
        if (loginMessage is not null) loginMessage.Text = SessionEndedMessage;
    }

    /// <summary>Applies a stats record; a record that fails its checks changes nothing.</summary>
    public void assignStats(string dataString)
    {
        if (!statsRecord.TryParse(dataString, out var s)) return;

        if (!statsRecord.IsInteger(versionControl, out var mine)) mine = 0;
        if (mine < s.lowestVersion)
        {
            loadHandler?.forceUpdate();
            return;
        }

        prefs.setString(corePrefs.VersionControl, versionControl);
        prefs.setString(corePrefs.MacAddress, s.macAddress);

        setLabel(dabloons, s.dabloons);
        setLabel(gems, s.gems);
        setLabel(level, s.level);
        setLabel(experience, s.experience);
        setLabel(trophies, s.trophiesText);

        prefs.setString(corePrefs.Progress, s.progress);
        prefs.setString(corePrefs.Items, s.items);
        prefs.setString(corePrefs.MerchantStatus, s.merchantStatus);
        prefs.setString(corePrefs.Role, s.role);
        prefs.setInt(corePrefs.Trophies, s.trophies);
        prefs.setInt(corePrefs.UserId, s.userId);
        prefs.setInt(corePrefs.AvatarChoice, s.avatarChoice);
        prefs.setString(corePrefs.PoeAmount, s.poeAmount);
        setLabel(poeCounter, s.poeAmount);

        showAvatar(prefs.getInt(corePrefs.AvatarChoice, 0));
        merchantControl?.setMerchantMenu();
        if (!_ranksFilled && rankControl is not null)
        {
            _ranksFilled = true;
            rankControl.populateOnce();
        }

        var items = prefs.getString(corePrefs.Items, "error");
        if (items.Contains("largeBoat", StringComparison.Ordinal)) largeBoat?.SetActive(false);
        if (items.Contains("smallBoat", StringComparison.Ordinal)) smallBoat?.SetActive(false);

        if (s.crucialNews != prefs.getString(corePrefs.CrucialNews, "nada") &&
            prefs.getString(corePrefs.MacAddress, "error") == platformAccess.deviceId(Runtime))
        {
            prefs.setString(corePrefs.CrucialNews, s.crucialNews);
            loadHandler?.showNews();
        }
        else loadHandler?.disablePanel();

        rankControl?.refreshMyScore();

        if (trophies is not null && statsRecord.IsInteger(trophies.Text, out var shown) && rankTitles.titleFor(shown) is { } title)
            setLabel(rankTitle, title);

        statsApplied++;
        StatsApplied?.Invoke();
    }

    /// <summary>Raised after each applied stats record, for screens that show mirrored values.</summary>
    public event Action? StatsApplied;

    private void showAvatar(int index)
    {
        avatarControl?.setImage(index);
        foreach (var o in Runtime.AllObjects())
            if (o.GetComponent<setAvatar>() is { } a && a != avatarControl && o.ActiveInHierarchy) a.setImage(index);
    }

    private static void setLabel(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
