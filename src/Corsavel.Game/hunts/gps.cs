/*
 * Handles a player's search at a clue: it reads the device position, compares it with the target
 * and, on a match, moves the hunt on and sends the reward. The target must first arrive through
 * setLocation; until then a search only stores and shows the position. A match on the first clue
 * goes straight to treasureFound, while later ones pass through a server check whose reply calls
 * it. Progress lives in the preference store, which nextClue reads as well, so the order of writes
 * in treasureFound matters. The reward panels work out their displayed figures themselves, from
 * the stored items, each time they open.
 */
using System.Globalization;
using Corsavel.Contract;
using Corsavel.Contract.Templates;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// The location test of the clue screen: reads a position when the player searches, compares it with the
/// clue's, asks the server's spoof check for every clue after the first, and pays the find.
/// </summary>
public sealed class gps : Component
{
    public const string UnableText = "Unable to determine device location";

    public SceneObject? canvasParent;
    public Label? locationText, objectiveText, failText;
    public nextClue? clueControl;
    public menus? menuControl;
    public utilities? utilControl;
    public SceneObject? spoofPanel;
    /// <summary>Shown for a moment when the search button is tapped while the location is off.</summary>
    public SceneObject? locationOffLabel;
    public const string LocationOffText = "Location is off, so the ground can't be searched. Turn it on and try again.";

    public float longitude, latitude;
    /// <summary>
    /// X is compared with longitude and Y with latitude. The starting 2000 lies outside the range
    /// of both (180 and 90 degrees at most).
    /// </summary>
    public float setLocX = 2000, setLocY = 2000;
    /// <summary>
    /// Becomes "locationSet" in setLocation; obtainLocation compares positions only after that.
    /// </summary>
    public string initialize = "noLocation";
    /// <summary>
    /// When "on", the device position is never read: the start-up read is skipped and a search goes
    /// directly to the find or the server check.
    /// </summary>
    public string computerMode = "off";
    public string dabloonAmount = "0", gemAmount = "0", experienceAmount = "0", trophyAmount = "0";
    public bool cooldown;

    /// <summary>How many one-second waits a start-up of the location service may take.</summary>
    public int maxWaitSeconds = 20;

    private static PreferenceStore prefs => PreferenceStore.Current;

    private ILocationService? service => Runtime.Services.Get<ILocationService>();

    public override void Start()
    {
        if (computerMode != "on") initObtainLocation();
    }

    /// <summary>
    /// Runs the start-up read again, which is useful because initObtainLocation gives up at once
    /// while the user has location switched off.
    /// </summary>
    public void bypassPermissionStall()
    {
        if (computerMode != "on") initObtainLocation();
    }

    /// <summary>The position at start-up, stored for the hunt list and the map.</summary>
    public async void initObtainLocation()
    {
        var s = service;
        if (s is null || !s.IsEnabledByUser) return;
        s.Start(1, 1);
        if (!await waitForService(s)) return;
        if (s.Status == LocationServiceStatus.Failed)
        {
            setLabel(failText, UnableText);
            return;
        }
        // Both pairs get the start-up position. A later search overwrites only the first pair, so
        // the second keeps the value from here.
        prefs.setFloat(huntPrefs.Longitude, (float)s.LastData.Longitude);
        prefs.setFloat(huntPrefs.Latitude, (float)s.LastData.Latitude);
        prefs.setFloat(huntPrefs.IntLongitude, (float)s.LastData.Longitude);
        prefs.setFloat(huntPrefs.IntLatitude, (float)s.LastData.Latitude);
    }

    /// <summary>The search button.</summary>
    public void displayCurrentLocation() => obtainLocation();

    public async void obtainLocation()
    {
        if (computerMode == "on")
        {
            if (prefs.getInt(huntPrefs.CurrentClueNumber, -10) == 0) treasureFound();
            else spoofCheck();
            return;
        }
        var s = service;
        // Tested before the cooldown, so a tap with location off is answered even during a
        // cooldown and does not start one.
        if (s is null || !s.IsEnabledByUser)
        {
            // Without a location the clue cannot be checked: the tap is answered, not ignored.
            if (locationOffLabel is { } off)
            {
                notFoundLabel?.SetActive(false);
                off.SetActive(true);
                if (menuControl is not null) menuControl.delayedRemoval(off, 3);
            }
            return;
        }
        if (cooldown) return;
        s.Start(1, 1);
        // Set before the first wait, so a second tap while the service is still starting is turned
        // away. The five seconds run from the tap, not from the end of the search.
        cooldown = true;
        resetCooldownLater();
        searchLabel?.SetActive(true);
        if (!await waitForService(s)) return;
        if (s.Status == LocationServiceStatus.Failed)
        {
            setLabel(failText, UnableText);
            return;
        }
        longitude = (float)s.LastData.Longitude;
        latitude = (float)s.LastData.Latitude;
        prefs.setFloat(huntPrefs.Longitude, longitude);
        prefs.setFloat(huntPrefs.Latitude, latitude);
        if (initialize == "locationSet")
        {
            // The stored "skip" stands in for being at the clue. It lasts for one find:
            // treasureFound sets it back to "none" at its end, and records no visit for a skipped
            // clue.
            var atClue = HuntRules.IsAtClue(longitude, latitude, setLocX, setLocY) || prefs.getString(huntPrefs.Skip, "errorAtSkip135gps") == "skip";
            if (!atClue)
            {
                searchLabel?.SetActive(false);
                if (notFoundLabel is { } nf)
                {
                    nf.SetActive(true);
                    if (menuControl is not null) menuControl.delayedRemoval(nf, 2);
                }
            }
            else if (prefs.getInt(huntPrefs.CurrentClueNumber, -10) == 0) treasureFound();
            else spoofCheck();
        }
        setLabel(locationText, "Location: " + latitude.ToString(CultureInfo.InvariantCulture) + " " + longitude.ToString(CultureInfo.InvariantCulture));
    }

    public void setLocation(float x, float y)
    {
        setLocX = x;
        setLocY = y;
        initialize = "locationSet";
        setLabel(objectiveText, "X: " + x.ToString(CultureInfo.InvariantCulture) + " Y:" + y.ToString(CultureInfo.InvariantCulture));
    }

    public void ResetCooldown() => cooldown = false;

    private async void resetCooldownLater()
    {
        // Cancellation is swallowed so that it does not escape an async void method, and the
        // cooldown is cleared whether the wait finished or was cut short.
        try { await Wait.Seconds(5, Lifetime); }
        catch (OperationCanceledException) { }
        ResetCooldown();
    }

    // At most maxWaitSeconds waits of one second while the service starts; false (and "Timed out") when it never did.
    private async Task<bool> waitForService(ILocationService s)
    {
        var maxWait = maxWaitSeconds;
        while (s.Status == LocationServiceStatus.Initializing && maxWait > 0)
        {
            try { await Wait.Seconds(1, Lifetime); }
            catch (OperationCanceledException) { return false; }
            maxWait--;
        }
        if (s.Status == LocationServiceStatus.Initializing || maxWait <= 0)
        {
            Log.Info("Timed out");
            return false;
        }
        // True means only that starting up is over, which includes Failed. Callers must test for
        // Failed before they read LastData.
        return true;
    }

    private void spoofCheck()
    {
        var ids = prefs.getString(huntPrefs.CurrentHunt, "Error").Split('|')[0].Split(',');
        var n = prefs.getInt(huntPrefs.CurrentClueNumber, -10);
        // After the last clue there is no clue at the index: nothing is recorded, paid or shown.
        if (n < 1 || n >= ids.Length) return;
        // Sends the user, the clue being searched and the one before it. With ids "12,15,19" and
        // index 1 that is "name|15|12". Index 0 has no predecessor, which is why it never gets
        // this far.
        sqlRequest(Scripts.SpoofCheck, prefs.getString(corePrefs.Username, "error") + "|" + ids[n] + "|" + ids[n - 1], "spoofCheck");
    }

    public void treasureFound()
    {
        var ids = prefs.getString(huntPrefs.CurrentHunt, "Error").Split('|')[0].Split(',');
        var current = prefs.getInt(huntPrefs.CurrentClueNumber, -10);
        // The index is moved on below before anything is awaited, so a repeated call after the
        // last clue stops here: with three clues the index is then 3.
        if (current < 0 || current >= ids.Length) return;
        var user = prefs.getString(corePrefs.Username, "noAccount");
        string? visit = null;
        if (prefs.getString(huntPrefs.Skip, "errorAtSkip135gps") != "skip" &&
            long.TryParse(prefs.getString(huntPrefs.ClueIdForTracking, "error"), NumberStyles.None, CultureInfo.InvariantCulture, out var clueId))
        {
            // Composed before showNextClue runs, because that call replaces the tracked clue id
            // with the next clue's. The visit stays null for a skipped clue or an id that is not
            // all digits, and recordFind then pays without waiting.
            visit = HuntTemplates.RecordVisit.Compose(("username", user), ("locationId", clueId));
        }
        var n = current + 1;
        prefs.setInt(huntPrefs.CurrentClueNumber, n);
        var hunt = prefs.getInt(huntPrefs.CurrentHuntNumber, -1);
        var progress = prefs.getString(corePrefs.Progress, "Error");
        var items = prefs.getString(corePrefs.Items, "error");
        string panelName;
        Action pay;
        // LastClue holds the number of clues, while the index counts from 0. With three clues,
        // finding index 2 makes n 3 and completes the hunt; finding index 1 makes n 2 and leads to
        // the next clue.
        if (n == prefs.getInt(huntPrefs.LastClue, -2))
        {
            var r = HuntRules.RewardFor(items, huntComplete: true);
            setAmounts(r);
            var completion = HuntTemplates.CompleteHunt.Compose(("username", prefs.getString(corePrefs.Username, "noUsernameline241gps")), ("huntId", hunt));
            var reward = HuntTemplates.HuntReward.Compose(
                ("dabloons", r.Dabloons), ("experience", r.Experience), ("gems", 0), ("trophies", r.Trophies),
                ("progress", HuntRules.Completed(progress, hunt)), ("username", user));
            // The statements are already composed, so the amounts and progress are those at the
            // moment of the find, however late the visit's answer comes. The reward is posted
            // without waiting for the reply to the completion row.
            pay = () =>
            {
                sqlRequest(Scripts.SelectSql, completion, "insertCompletedHuntRow");
                utilControl?.sqlRequest(Scripts.ExecuteSql, reward, "setStats");
            };
            panelName = "10_Panel_LastTreasureFound";
            // A finished hunt is not resumed at the next start.
            prefs.setInt(huntPrefs.RerouteFlag, -1);
        }
        else
        {
            var r = HuntRules.RewardFor(items, huntComplete: false);
            setAmounts(r);
            var reward = HuntTemplates.ClueReward.Compose(
                ("dabloons", r.Dabloons), ("experience", r.Experience), ("trophies", r.Trophies),
                ("progress", HuntRules.Advanced(progress, hunt, n)), ("username", user));
            pay = () => utilControl?.sqlRequest(Scripts.ExecuteSql, reward, "setStats");
            // Must follow the write of the new index, which showNextClue reads from the store to
            // pick the clue to request.
            clueControl?.showNextClue();
            panelName = "9_Panel_Complete";
        }
        recordFind(visit, pay);
        Log.Info(FormattableString.Invariant($"treasure found: clue {n} of {ids.Length} of hunt {hunt}"));
        searchLabel?.SetActive(false);
        // Opens without waiting for the server, so the panel can be visible before the visit or
        // the reward has been answered.
        canvasParent?.FindChild(panelName)?.SetActive(true);
        prefs.setString(huntPrefs.Skip, "none");
    }

    // The server pays a find only once it holds the visit, so the reward is posted after the visit's answer; a
    // visit lost on the way is not followed by a reward the server would refuse anyway.
    private async void recordFind(string? visit, Action pay)
    {
        if (visit is not null && await gameRequest.execute(this, visit) is null) return;
        pay();
    }

    private void setAmounts(Reward r)
    {
        dabloonAmount = r.Dabloons.ToString(CultureInfo.InvariantCulture);
        experienceAmount = r.Experience.ToString(CultureInfo.InvariantCulture);
        trophyAmount = r.Trophies.ToString(CultureInfo.InvariantCulture);
        gemAmount = r.Gems.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The flag selects what follows a reply; a null reply ends the chain, so no score is requested
    /// and no find is paid.
    /// </summary>
    public async void sqlRequest(string url, string sql, string flag)
    {
        var reply = await gameRequest.send(this, url, sql);
        if (reply is null) return;
        switch (flag)
        {
            case "insertCompletedHuntRow":
                utilControl?.sqlRequest(Scripts.CalculateScore, new CalculateScoreRequest(
                    prefs.getString(corePrefs.Username, "error"), prefs.getInt(huntPrefs.CurrentHuntNumber, -1)).Compose(), "doNothing");
                break;
            case "spoofCheck":
                // Only this exact reply leads to the find. Any other text hides the search label
                // and opens the spoof panel, leaving the clue index unchanged.
                if (reply == "no spoofing") treasureFound();
                else
                {
                    searchLabel?.SetActive(false);
                    spoofPanel?.SetActive(true);
                }
                break;
        }
    }

    private SceneObject? searchLabel => canvasParent?.Find("8_Panel_StageReady/Mission/searchLabel");

    private SceneObject? notFoundLabel => canvasParent?.Find("8_Panel_StageReady/Mission/notFoundLabel");

    private static void setLabel(Label? l, string text)
    {
        if (l is not null) l.Text = text;
    }
}

/// <summary>The reward figures of the clue-found and hunt-complete panels, each time the panel opens.</summary>
public sealed class setGoldAmount : Component
{
    /// <summary>
    /// Has to match the panel the component sits on, since it selects between the hunt-complete and
    /// the single-clue reward.
    /// </summary>
    public bool lastTreasure;
    public Label? bounty, exp, dabloons, gems;

    public override void OnEnable()
    {
        var r = HuntRules.RewardFor(PreferenceStore.Current.getString(corePrefs.Items, "error"), lastTreasure);
        if (bounty is not null) bounty.Text = r.Trophies.ToString(CultureInfo.InvariantCulture);
        if (exp is not null) exp.Text = r.Experience.ToString(CultureInfo.InvariantCulture);
        if (dabloons is not null) dabloons.Text = r.Dabloons.ToString(CultureInfo.InvariantCulture);
        // The hunt reward is composed with 0 gems, and the panel shows the same. On the clue-found
        // panel the gem label is left untouched.
        if (lastTreasure && gems is not null) gems.Text = "0";
    }
}
