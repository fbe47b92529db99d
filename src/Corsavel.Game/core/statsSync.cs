using Corsavel.Contract;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// The stats sync of the main scene, on "Main Camera" beside <see cref="menus"/>: asks for the player's stats
/// record, mirrors it into the preferences and the heads-up display, and raises <see cref="StatsApplied"/>
/// after each record it applies (the screens that show mirrored values listen to it).
/// </summary>
public sealed class statsSync : Component
{
    public menus? menuControl;
    public Label? dabloons, gems, level, experience, trophies, poeCounter, rankTitle;
    public SceneObject? noInternetPanel;
    public SceneObject? largeBoat, smallBoat;
    public waitForDataToLoad? loadHandler;
    public setAvatar? avatarControl;
    public IMerchantMenu? merchantControl;
    public IRankingList? rankControl;
    /// <summary>The client's version number, a decimal integer.</summary>
    public string versionControl = "1";
    /// <summary>The login panel's message label and name field, for a start whose server session has ended.</summary>
    public Label? loginMessage;
    public InputField? loginName;

    public const string SessionEndedMessage = "Your session has ended. Log in again to set sail, captain!";

    private bool _ranksFilled;

    /// <summary>How many stats records have been applied (for the screens that wait on the first one).</summary>
    public int statsApplied { get; private set; }

    private static PreferenceStore prefs => PreferenceStore.Current;

    public override void Awake()
    {
        menuControl ??= GetComponent<menus>();
        merchantControl ??= Runtime.Services.Get<IMerchantMenu>();
        rankControl ??= Runtime.Services.Get<IRankingList>();
    }

    /// <summary>Re-reads the player's stats record; offline, shows the no-internet panel instead.</summary>
    public async void setStats()
    {
        if (!platformAccess.isReachable(Runtime))
        {
            noInternetPanel?.SetActive(true);
            return;
        }
        if (menuControl is null) return;
        if (await menuControl.post(FormFields.Username, prefs.getString(corePrefs.Username, "noAccount"), Scripts.GetStats) is { } reply)
            statsArrived(reply);
    }

    /// <summary>A stats reply: applied, or on the loading panel a record the server no longer gives means the session ended.</summary>
    private void statsArrived(string reply)
    {
        if (Reply.IsNoResult(reply) && menuControl?.panel(menuControl.loadingPanelName) is { ActiveSelf: true }) sessionEnded();
        else assignStats(reply);
    }

    /// <summary>
    /// The server no longer knows this device's session (it ran out while the game was not played, or in mid-game):
    /// rather than wait on the loading panel for good or fail every request, the player is asked to log in again,
    /// on top of whatever screen was showing. Nothing is deleted.
    /// </summary>
    public void sessionEnded()
    {
        menuControl?.enableDisablePanel(menuControl.loadingPanelName, false);
        if (menuControl?.panel(accountLayout.LoginPanel) is not { } login) return;
        login.Transform.SetAsLastSibling();
        login.SetActive(true);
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
