using System.Globalization;
using Corsavel.Contract;
using Corsavel.Contract.Templates;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// Clue sequencing, on "Main Camera": which clue of the hunt the player is on, the hunt record and the clue
/// record, the clue screen's texts, and the hints.
/// </summary>
public sealed class nextClue : Component
{
    public const string CompleteText = "This hunt is complete! Every treasure of it is already in your chest.";

    public menus? mainEngine;
    public gps? gpsHandler;
    public utilities? utilControl;
    public hintCheck? hintChecker;
    /// <summary>The hint covers: put up and recounted for each clue shown, not only when the panel opens.</summary>
    public clueUnlock? coverControl;
    public Label? huntNameText, prizeText, clueNumber, hintNumber, clueText;
    /// <summary>Shown while a hunt can be played, hidden for a completed one (the hints and the search).</summary>
    public SceneObject? playArea, missionArea;
    public string totalLocationsInHunt = "";

    /// <summary>Whether the hunt on the clue screen is one the player has completed.</summary>
    public bool huntComplete { get; private set; }

    private static PreferenceStore prefs => PreferenceStore.Current;

    public override void Awake()
    {
        mainEngine ??= GetComponent<menus>();
    }

    /// <summary>Starts or resumes hunt <paramref name="id"/>.</summary>
    public void populateClues(int id)
    {
        mainEngine ??= GetComponent<menus>();
        var progress = prefs.getString(corePrefs.Progress, "Error");
        prefs.setInt(huntPrefs.CurrentHuntNumber, id);
        huntComplete = false;
        if (!HuntRules.TryFindEntry(progress, id, out _, out _))
        {
            prefs.setInt(huntPrefs.CurrentClueNumber, 0);
            utilControl?.sqlRequest(Scripts.ExecuteSql, HuntTemplates.StartHuntProgress.Compose(
                ("progress", progress + HuntRules.NewEntry(id)), ("username", prefs.getString(corePrefs.Username, "noAccount"))), "setStats");
        }
        else if (HuntRules.ClueIndexOf(progress, id) is { } index)
        {
            prefs.setInt(huntPrefs.CurrentClueNumber, index);
        }
        else
        {
            // Completed ('x'): no clue is asked for; the screen says the hunt is done.
            huntComplete = true;
            prefs.setInt(huntPrefs.CurrentClueNumber, -1);
        }
        setPlayable(!huntComplete);
        ask(Scripts.GetHuntInfo, id.ToString(CultureInfo.InvariantCulture), huntInfoArrived);
    }

    /// <summary>Asks a script for the record of an id and hands the reply on (while this component lives).</summary>
    private async void ask(string script, string id, Action<string> arrived)
    {
        if (mainEngine is null) return;
        if (await mainEngine.post(FormFields.Id, id, script, this) is { } reply) arrived(reply);
    }

    /// <summary>The getHuntInfo.php reply: the record kept, the number of clues, the next clue and the map bounds.</summary>
    public void huntInfoArrived(string reply)
    {
        var f = reply.Split('|');
        if (f.Length < 6 || f[0].Length == 0) return;
        prefs.setString(huntPrefs.CurrentHunt, reply);
        prefs.setString(huntPrefs.HuntType, f[5]);
        prefs.setInt(huntPrefs.LastClue, f[0].Count(c => c == ',') + 1);
        showNextClue();
        utilControl?.getBoundaries(f[0]);
    }

    public void showNextClue()
    {
        var n = prefs.getInt(huntPrefs.CurrentClueNumber, -1);
        var f = prefs.getString(huntPrefs.CurrentHunt, "Error").Split('|');
        if (f.Length < 3) return;
        setLabel(huntNameText, f[1]);
        setLabel(prizeText, "You are searching for a: " + f[2]);
        var ids = f[0].Split(',');
        if (huntComplete)
        {
            setLabel(clueNumber, FormattableString.Invariant($"Location {ids.Length}/{ids.Length}"));
            setLabel(clueText, CompleteText);
            return;
        }
        if (n < 0 || n >= ids.Length) return;
        prefs.setString(huntPrefs.ClueIdForTracking, ids[n]);
        ask(Scripts.GetClueInfo, ids[n], showNextCluePart2);
    }

    /// <summary>The clue record: the target handed to the location test, the hints, the counter.</summary>
    public void showNextCluePart2(string clueInfo)
    {
        var f = clueInfo.Split('|');
        if (f.Length < 4) return;
        if (!float.TryParse(f[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ||
            !float.TryParse(f[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)) return;
        gpsHandler?.setLocation(x, y);
        prefs.setString(huntPrefs.CurrentHintList, f[3]);
        prefs.setFloat(huntPrefs.CurrentClueX, x);
        prefs.setFloat(huntPrefs.CurrentClueY, y);
        // A find leaves the clue screen open under the reward panel, so the covers of the clue just found
        // would stay as they were: the new clue starts with every cover up and lowers them by its own hints.
        coverControl?.recount();
        updateHint(1);
        setLabel(clueText, "Choose a hint from the five above");
        totalLocationsInHunt = prefs.getString(huntPrefs.CurrentHunt, "errorNextClue93").Split('|')[0].Split(',').Length.ToString(CultureInfo.InvariantCulture);
        setLabel(clueNumber, FormattableString.Invariant($"Location {prefs.getInt(huntPrefs.CurrentClueNumber, -1) + 1}/{totalLocationsInHunt}"));
    }

    public void updateHint(int i)
    {
        if (huntComplete) return;
        hintChecker?.hintStart(i);
        setLabel(hintNumber, "Clue " + i.ToString(CultureInfo.InvariantCulture));
    }

    private void setPlayable(bool playable)
    {
        playArea?.SetActive(playable);
        missionArea?.SetActive(playable);
    }

    private static void setLabel(Label? l, string text)
    {
        if (l is not null) l.Text = text;
    }
}

/// <summary>
/// Hint look-ups and purchases; lowers the covers as hints are bought. The clue record holds only the texts of
/// bought hints, so a purchase is followed by the clue record once more, which brings the new hint's text.
/// </summary>
public sealed class hintCheck : Component
{
    public const string LockedText = "This hint is still locked. Buying it opens it.";

    public Label? clueText;
    public utilities? util;
    public SceneObject? cover345, cover45, cover5;
    /// <summary>The hint row, told when a purchase went through so its prices and "owned" marks follow.</summary>
    public clueUnlock? unlock;
    public string hintInfo = "";

    private static PreferenceStore prefs => PreferenceStore.Current;

    public void hintStart(int i)
    {
        prefs.setString(huntPrefs.Hint, i.ToString(CultureInfo.InvariantCulture));
        var id = prefs.getInt(huntPrefs.CurrentHuntNumber, -1).ToString(CultureInfo.InvariantCulture) + "-" +
                 prefs.getInt(huntPrefs.CurrentClueNumber, -1).ToString(CultureInfo.InvariantCulture) + "_" + i.ToString(CultureInfo.InvariantCulture);
        hintPurposeIEnumerator(id, Scripts.SelectSql,
            HuntTemplates.HintOwned.Compose(("username", prefs.getString(corePrefs.Username, "error")), ("hint", id)), "SELECT");
    }

    public void hintUpdate()
    {
        var id = prefs.getString(huntPrefs.HintRequestID, "error");
        var user = prefs.getString(corePrefs.Username, "error");
        if (id.Contains("_2", StringComparison.Ordinal)) cover345?.SetActive(false);
        else if (id.Contains("_3", StringComparison.Ordinal)) cover45?.SetActive(false);
        else if (id.Contains("_4", StringComparison.Ordinal)) cover5?.SetActive(false);
        hintPurposeIEnumerator(id, Scripts.ExecuteSql, HuntTemplates.RecordHint.Compose(("hint", id), ("username", user)), "UPDATE");
    }

    public async void hintPurposeIEnumerator(string hintRequestId, string url, string sql, string purpose)
    {
        var reply = await gameRequest.send(this, url, sql);
        if (reply is null) return;
        showHint();
        if (purpose == "SELECT" && reply == Reply.NoResult)
        {
            // The id first: a balance reply that completes at once runs the purchase before this call returns.
            prefs.setString(huntPrefs.HintRequestID, hintRequestId);
            util?.hintPurchaseBegin();
        }
        else if (purpose == "UPDATE" && reply is "1" or "0")
        {
            util?.mainEngine?.stats.setStats();
            unlock?.recount(keepCovers: true);
            refreshHints(prefs.getString(huntPrefs.ClueIdForTracking, ""));
        }
    }

    /// <summary>Shows the hint last asked for: its text once bought, else that it is locked.</summary>
    private void showHint()
    {
        if (!int.TryParse(prefs.getString(huntPrefs.Hint, ""), NumberStyles.None, CultureInfo.InvariantCulture, out var k)) return;
        var hints = prefs.getString(huntPrefs.CurrentHintList, "error").Split(',');
        if (k < 1 || k > hints.Length) return;
        hintInfo = hints[k - 1];
        if (clueText is not null)
            clueText.Text = hintInfo == Reply.LockedHint ? LockedText : hintInfo.Replace("<comma>", ",", StringComparison.Ordinal);
    }

    // The clue record again, now with the bought hint's text; one that arrives after the player moved on is dropped.
    private async void refreshHints(string clueId)
    {
        if (clueId.Length == 0) return;
        var reply = await ServerRequest.Send(this, gameSettings.Current.serverBase + Scripts.GetClueInfo, FormFields.Id, clueId);
        var f = reply?.Split('|');
        if (f is not { Length: >= 4 } || prefs.getString(huntPrefs.ClueIdForTracking, "") != clueId) return;
        prefs.setString(huntPrefs.CurrentHintList, f[3]);
        showHint();
    }
}

/// <summary>
/// Each time the hint panel opens, and for each new clue: every cover up, then lowered by the number of hints
/// owned for the clue on the screen.
/// </summary>
public sealed class clueUnlock : Component
{
    public SceneObject? cover345, cover45, cover5;
    /// <summary>The price line under each hint button: the price of a hint still to buy, or "owned".</summary>
    public Label[] captions = [];
    public const string OwnedText = "owned";

    public override void OnEnable() => recount();

    /// <summary>All covers up (unless kept, after a purchase), then the count of the current clue's owned hints asked for.</summary>
    public void recount(bool keepCovers = false)
    {
        if (!keepCovers) coverClues();
        showOwned(0);
        var prefs = PreferenceStore.Current;
        var clue = currentClue();
        askOwned(HuntTemplates.CountHints.Compose(("username", prefs.getString(corePrefs.Username, "error")), ("clue", clue)));
    }

    /// <summary>Marks the first <paramref name="owned"/> hints as the player's and prices the others.</summary>
    public void showOwned(int owned)
    {
        var price = HuntRules.HintPrice(PreferenceStore.Current.getString(corePrefs.Items, "error")).ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < captions.Length; i++)
        {
            var mine = i < owned;
            captions[i].Text = mine ? OwnedText : price;
            captions[i].SceneObject.place(mine ? 0 : 40, 76, mine ? 180 : 130, 38);
            captions[i].SceneObject.Parent?.FindChild("Coin")?.SetActive(!mine);
        }
    }

    public void coverClues()
    {
        cover345?.SetActive(true);
        cover45?.SetActive(true);
        cover5?.SetActive(true);
    }

    private static string currentClue()
    {
        var prefs = PreferenceStore.Current;
        return prefs.getInt(huntPrefs.CurrentHuntNumber, -1).ToString(CultureInfo.InvariantCulture) + "-" +
               prefs.getInt(huntPrefs.CurrentClueNumber, -1).ToString(CultureInfo.InvariantCulture);
    }

    private async void askOwned(string sql)
    {
        var clue = currentClue();
        var reply = await gameRequest.select(this, sql);
        // A count that comes back after the player has moved on belongs to the clue before.
        if (reply is null || clue != currentClue()) return;
        if (int.TryParse(reply, NumberStyles.None, CultureInfo.InvariantCulture, out var owned)) showOwned(owned);
        switch (reply)
        {
            case "5" or "4":
                cover345?.SetActive(false);
                cover45?.SetActive(false);
                cover5?.SetActive(false);
                break;
            case "3":
                cover345?.SetActive(false);
                cover45?.SetActive(false);
                break;
            case "2":
                cover345?.SetActive(false);
                break;
        }
    }
}

/// <summary>Once when the main screen is created: resumes the hunt stored under "rerouteFlag".</summary>
public sealed class backToClues : Component
{
    public menus? menuControl;
    public nextClue? clueControl;

    public override void Start()
    {
        var camera = Runtime.FindRoot("Main Camera");
        menuControl ??= camera?.GetComponent<menus>();
        clueControl ??= camera?.GetComponent<nextClue>();
        var prefs = PreferenceStore.Current;
        var h = prefs.getInt(huntPrefs.RerouteFlag, -1);
        if (h == -1 || prefs.getString(corePrefs.Username, "noAccount") == "noAccount") return;
        clueControl?.populateClues(h);
        menuControl?.switchPanels("6_Panel_Stage,8_Panel_StageReady");
        prefs.setInt(huntPrefs.RerouteFlag, -1);
    }
}
