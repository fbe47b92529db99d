/*
 * Runs the wager screens: creating a wager, listing the player's wagers, showing one in detail,
 * answering or archiving it, and listing its participants. The components pass data through
 * PreferenceStore keys: a list reply is stored under a key and each row takes the first record off
 * it as it wakes. Opening a row writes the chosen wager under further keys, which the detail, the
 * answer controls and the participant list read, so setViewWagerVars has to run before they do. A
 * request that answers null ends its method without further changes. After a wager is created,
 * answered or archived, wagerSpawn.updateList fetches the list again.
 */
using System.Globalization;
using Corsavel.Contract;
using Corsavel.Contract.Templates;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>The create control of the deadline panel: checks what the player filled in, then sends the wager.</summary>
public sealed class friendlyWager : Component
{
    public Label? endTime;
    public InputField? doubloons, gems, bounty;
    public Label? responseText;
    public string sql = "";
    public menus? menuControl;
    public wagerSpawn? wagerSpawner;

    /// <summary>
    /// Checks the form locally first, so an incomplete wager costs no request, then sends it. The
    /// friends and the hunt come from preference keys filled elsewhere; only the deadline and the
    /// stakes are read from this panel.
    /// </summary>
    public async void trySubmit()
    {
        var prefs = PreferenceStore.Current;
        var problem = check(endTime?.Text ?? WagerText.NoDeadline, prefs.getString(socialPrefs.InviteList, ""), prefs.getString(huntPrefs.WagerQuestSelection, ""),
            doubloons?.Text ?? "", bounty?.Text ?? "", gems?.Text ?? "");
        if (problem is not null)
        {
            Log.Info("wager creation not sent: " + problem);
            show(problem, Theme.Error);
            return;
        }
        // endTime cannot be null here: a missing label was read as NoDeadline above, and check
        // refuses that.
        sql = new WagerCreationRequest(crewRequest.me, endTime!.Text, prefs.getString(socialPrefs.InviteList, ""), prefs.getString(huntPrefs.WagerQuestSelection, ""),
            doubloons?.Text ?? "", bounty?.Text ?? "", gems?.Text ?? "").Compose();
        show("Sending your wager...", Theme.Ink);
        var reply = await gameRequest.send(this, Scripts.FriendlyWager, sql);
        if (reply is null || Reply.IsNoResult(reply)) return;
        // Success is this one exact text. Any other reply is shown to the player as an error and
        // leaves the form and the chosen friends in place for another try.
        var created = reply == WagerText.Created;
        Log.Info("wager creation answered: " + reply);
        show(reply, created ? Theme.Success : Theme.Error);
        if (!created) return;
        // The invitees are forgotten only once the wager exists; deleting them earlier would make
        // a retry fail with "Please select at least one friend".
        prefs.deleteKey(socialPrefs.InviteList);
        menuControl?.stats.setStats();
        wagerSpawner?.updateList();
    }

    /// <summary>Why the wager cannot be sent yet, in the order the player is told; null when it can.</summary>
    public static string? check(string endTimeText, string inviteList, string quest, string dabloons, string bountyText, string gemsText)
    {
        if (endTimeText == WagerText.NoDeadline) return "Please select deadline";
        if (inviteList.Length == 0) return "Please select at least one friend";
        if (quest.Length == 0) return "Please select a quest";
        // One filled stake is enough: "", "5", "" passes, while three empty texts are refused.
        if (dabloons.Length == 0 && bountyText.Length == 0 && gemsText.Length == 0) return "Please wager at least one resource";
        return null;
    }

    private void show(string text, Color colour)
    {
        if (responseText is null) return;
        responseText.Text = text;
        responseText.Color = colour;
    }
}

/// <summary>The player's wagers: invitations, wagers running and finished ones, newest first.</summary>
public sealed class wagerSpawn : rankListBase
{
    public string usernameVar = "";
    public string sql = "";

    protected override string keepName => "wagerSpawner";

    /// <summary>
    /// Composes the query on each enabling but loads the rows only the first time. Later changes to
    /// the list come through updateList, which uses another script with the same query.
    /// </summary>
    public override void OnEnable()
    {
        usernameVar = crewRequest.me;
        sql = SocialTemplates.Wagers.Compose(("username", usernameVar));
        if (populated) return;
        send(Scripts.SelectSqlWagerCheck);
        populated = true;
    }

    /// <summary>
    /// Removes the rows on show before asking for new ones, so that the fresh list is not added
    /// below the old one.
    /// </summary>
    public void updateList()
    {
        clearStage();
        // The create and answer controls can call this before the list was ever enabled, when
        // OnEnable has not yet composed the query.
        if (sql.Length == 0) sql = SocialTemplates.Wagers.Compose(("username", crewRequest.me));
        send(Scripts.SelectSql);
    }

    private async void send(string script)
    {
        var reply = await gameRequest.send(this, script, sql);
        if (reply is null) return;
        // The reply has to be stored before makeRows, because each row reads its record from this
        // key in Awake. A null reply returns above and leaves the key as it was.
        PreferenceStore.Current.setString(socialPrefs.WagerDataList, reply);
        makeRows(socialPrefs.WagerDataList);
    }
}

/// <summary>A wager row: hunt and stakes, and the control its status offers (answer, or the results).</summary>
public sealed class populateWagerRow : Component
{
    public string rankData = "";
    public Label? huntName, dabloons, gems, trophies, statusText, deadlineText;
    public SceneObject? respondButton, resultsButton;
    public string deadline = "";
    public int trophyAmount;
    public string dataListName = socialPrefs.WagerDataList;
    public string status = "", questId = "", wagerId = "";

    /// <summary>
    /// Takes the first record off the shared list and writes the rest back, so rows fill in the
    /// order they wake. With "A|B" the first row shows A and leaves "B"; the second shows B and
    /// leaves an empty text.
    /// </summary>
    public override void Awake()
    {
        var prefs = PreferenceStore.Current;
        var text = prefs.getString(dataListName, "Error");
        // A last record may come without its closing bar; adding one to the copy lets the cut
        // below work for it too, as "B" becomes "B|" and gives "B".
        var copy = text.Contains('|') ? text : text + "|";
        var record = copy[..copy.IndexOf('|')];
        var f = Reply.Fields(record);
        // Fields go by position: 0 deadline, 1 to 4 the labels, 6 status, 7 hunt, 8 wager number.
        // A record with fewer than nine leaves the status empty, so neither button shows, though
        // five are enough to fill the labels.
        if (f.Length > 8)
        {
            status = f[6];
            questId = f[7];
            wagerId = f[8];
            deadline = f[0];
        }
        respondButton?.SetActive(status == WagerText.Unaccepted);
        resultsButton?.SetActive(status == WagerText.Finished);
        if (f.Length > 4)
        {
            set(huntName, f[1]);
            set(dabloons, f[2]);
            set(gems, f[3]);
            set(trophies, f[4]);
        }
        set(statusText, statusWords(status));
        set(deadlineText, localDeadline(deadline));
        // Searches the stored text, not the copy with its added bar, and empties the key when no
        // bar is left. This also runs for a record too short to show, or the next row would read
        // the same one again.
        var bar = text.IndexOf('|');
        prefs.setString(dataListName, bar < 0 ? "" : text[(bar + 1)..]);
    }

    /// <summary>What a status means to the player.</summary>
    public static string statusWords(string status) => status switch
    {
        WagerText.Unaccepted => "Awaiting you",
        WagerText.Accepted => "Under way",
        WagerText.Finished => "Finished: see who won",
        _ => "",
    };

    /// <summary>A deadline as the server keeps it (UTC) in the player's own time.</summary>
    public static string localDeadline(string utc) =>
        DateTime.TryParseExact(utc, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t)
            ? "Ends " + t.ToLocalTime().ToString("ddd d MMM, HH:mm", CultureInfo.InvariantCulture)
            : utc;

    private static void set(Label? l, string text)
    {
        if (l is not null) l.Text = text;
    }

    /// <summary>The row's open control: the chosen wager's details under their keys.</summary>
    public void setViewWagerVars()
    {
        var prefs = PreferenceStore.Current;
        prefs.setString(socialPrefs.ViewWagerHuntName, huntName?.Text ?? "");
        prefs.setString(socialPrefs.ViewWagerDabloons, dabloons?.Text ?? "");
        prefs.setString(socialPrefs.ViewWagerGems, gems?.Text ?? "");
        prefs.setString(socialPrefs.ViewWagerTrophies, trophies?.Text ?? "");
        prefs.setString(socialPrefs.ViewWagerStatus, status);
        // Kept as the server's UTC text rather than the label's wording, because setViewWagerInfo
        // converts it with localDeadline itself.
        prefs.setString(socialPrefs.ViewWagerDeadline, deadline);
        // respondWager and participantSpawn read these two numbers back as integers to know which
        // wager is meant.
        prefs.setString(socialPrefs.CurrentWagerQuestNumber, questId);
        prefs.setString(socialPrefs.CurrentWagerNumber, wagerId);
    }
}

/// <summary>The wager detail: its hunt, stakes and deadline, the answer controls for an invitation, archive for a finished one.</summary>
public sealed class setViewWagerInfo : Component
{
    public Label? huntName, dabloons, gems, trophies, deadline, statusText;
    public SceneObject? respondPanel, archiveButton;

    public override async void OnEnable()
    {
        // Reading starts only after this short wait, so keys written by setViewWagerVars just
        // after the panel was enabled are still picked up. If the component's lifetime ends
        // meanwhile, the labels stay untouched.
        try { await Wait.Seconds(0.01f, Lifetime); }
        catch (OperationCanceledException) { return; }
        var prefs = PreferenceStore.Current;
        var status = prefs.getString(socialPrefs.ViewWagerStatus, "");
        respondPanel?.SetActive(status == WagerText.Unaccepted);
        archiveButton?.SetActive(status == WagerText.Finished);
        if (status == WagerText.Finished) respondPanel?.SetActive(false);
        set(huntName, prefs.getString(socialPrefs.ViewWagerHuntName, ""));
        set(dabloons, prefs.getString(socialPrefs.ViewWagerDabloons, ""));
        set(gems, prefs.getString(socialPrefs.ViewWagerGems, ""));
        set(trophies, prefs.getString(socialPrefs.ViewWagerTrophies, ""));
        set(deadline, populateWagerRow.localDeadline(prefs.getString(socialPrefs.ViewWagerDeadline, "")));
        set(statusText, populateWagerRow.statusWords(status));
    }

    private static void set(Label? l, string text)
    {
        if (l is not null) l.Text = text;
    }
}

/// <summary>Accept, reject and archive of the wager detail.</summary>
public sealed class respondWager : Component
{
    public SceneObject? responsePanel, wagerPanel;
    public Label? responseText;
    public wagerSpawn? wagerSpawner;
    public menus? menuControl;
    public string sql = "";
    /// <summary>
    /// When false, enabling the component keeps the last answer on show instead of blanking it.
    /// </summary>
    public bool go = true;

    public override void OnEnable()
    {
        if (go && responseText is not null) responseText.Text = "";
    }

    /// <summary>
    /// Read from the key at each use, so it follows the row opened last. Text that is no integer
    /// gives -1, which accept and change take as no wager chosen, and they send nothing.
    /// </summary>
    private static long wagerNumber => statsRecord.IsInteger(PreferenceStore.Current.getString(socialPrefs.CurrentWagerNumber, ""), out var n) ? n : -1;

    public async void accept()
    {
        if (wagerNumber < 0) return;
        sql = new AcceptWagerRequest(crewRequest.me, wagerNumber).Compose();
        var reply = await gameRequest.send(this, Scripts.AcceptWager, sql);
        if (reply is null) return;
        Log.Info("wager answer: " + reply);
        // Shown before the cases are told apart, so a reply without a case of its own still
        // reaches the player.
        show(reply);
        switch (reply)
        {
            // The panel stays open and the list unchanged, so the player can read the reply and
            // still reject.
            case WagerText.NotEnough:
                break;
            case Reply.WagerAccepted:
                wagerSpawner?.updateList();
                // Closes at once, unlike the two cases below, which leave their message readable
                // for two seconds.
                wagerPanel?.SetActive(false);
                menuControl?.stats.setStats();
                break;
            case WagerText.AlreadyStarted:
                // Replaces the reply shown above with a fuller wording. No reject request is sent
                // from here; the list is only fetched again.
                show("You already started this quest. Rejecting wager....");
                wagerSpawner?.updateList();
                hideLater();
                break;
            case WagerText.DeadlinePassed:
                wagerSpawner?.updateList();
                hideLater();
                break;
        }
    }

    public void reject() => change(SocialTemplates.RejectWager, responsePanel: false);

    public void archive() => change(SocialTemplates.ArchiveWager, responsePanel: true);

    /// <summary>
    /// Shared path of reject and archive. The flag picks the panel to close: true the response
    /// panel, false the wager panel. It hides the field of the same name, hence the "this." below.
    /// </summary>
    private async void change(Corsavel.Contract.Statements.StatementTemplate template, bool responsePanel)
    {
        if (wagerNumber < 0) return;
        sql = template.Compose(("wagerId", wagerNumber), ("username", crewRequest.me));
        // Without an answer the panel stays open and the list as it is, so the player can try
        // again.
        if (await gameRequest.execute(this, sql) is null) return;
        wagerSpawner?.updateList();
        (responsePanel ? this.responsePanel : wagerPanel)?.SetActive(false);
    }

    /// <summary>
    /// Callers do not wait for this: it returns at its first await and closes the panel two seconds
    /// later, unless the component's lifetime ends first.
    /// </summary>
    private async void hideLater()
    {
        try { await Wait.Seconds(2, Lifetime); }
        catch (OperationCanceledException) { return; }
        wagerPanel?.SetActive(false);
    }

    private void show(string text)
    {
        if (responseText is not null) responseText.Text = text;
    }
}

/// <summary>The participants of the chosen wager with their points.</summary>
public sealed class participantSpawn : rankListBase
{
    public string usernameVar = "";
    public string sql = "";

    protected override string keepName => "rankSpawner2";

    public override async void OnEnable()
    {
        try { await Wait.Seconds(0.01f, Lifetime); }
        catch (OperationCanceledException) { return; }
        // Tested after the wait, so a reset made in the same moment as the opening still leads to
        // a new load.
        if (populated) return;
        var prefs = PreferenceStore.Current;
        if (!statsRecord.IsInteger(prefs.getString(socialPrefs.CurrentWagerQuestNumber, ""), out var hunt)
            || !statsRecord.IsInteger(prefs.getString(socialPrefs.CurrentWagerNumber, ""), out var wager)) return;
        // Set only once both numbers are valid, so an enabling without a chosen wager can be
        // followed by a proper one, and before the request, so that enabling again while it runs
        // does not send a second.
        populated = true;
        sql = new ParticipantQuery(hunt, wager).Compose();
        var reply = await gameRequest.send(this, Scripts.ParticipantSelectSql, sql);
        if (reply is null) return;
        prefs.setString(socialPrefs.ParticipantDataList, reply);
        makeRows(socialPrefs.ParticipantDataList);
    }

    /// <summary>Forgets the last list (the detail of another wager was opened).</summary>
    public void reset()
    {
        // Sends nothing itself: the next enabling loads the list. Both steps are needed, as
        // cleared rows with populated still true would not be loaded again.
        clearStage();
        populated = false;
    }
}
