using Corsavel.Contract;
using Corsavel.Contract.Templates;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// The horde clue panel: each time it opens it asks how many horde clues the player was granted today; the
/// grant button asks the server for the next clue, which the server grants or explains why not.
/// </summary>
public sealed class getNewHordeClue : Component
{
    public const string AllFound = "Congratulations! You have found all of the clues for this event. Amazing work!";

    public Label? hordeClueText;
    /// <summary>Says whether today's clue is still waiting (the daily count, asked when the panel opens).</summary>
    public Label? todayText;
    public IReadOnlyList<KeyValuePair<char, string>> dict = [];

    /// <summary>Raised with the text shown after a grant (a clue, or the server's reason).</summary>
    public event Action<string>? Granted;

    /// <summary>Raised once the daily count is known: true while today's clue is still waiting.</summary>
    public event Action<bool>? TodayChecked;

    public override void OnEnable()
    {
        dict = LetterCode.Table;
        var name = PreferenceStore.Current.getString(corePrefs.Username, "");
        sqlRequest(Scripts.SelectSql, EventTemplates.HordeGrantsToday.Compose(("username", name)), "checkLimitHorde");
    }

    public void grantClue() =>
        sqlRequest(Scripts.SelectSqlHorde, new ClueListRequest(ClueListRequest.Single, PreferenceStore.Current.getString(corePrefs.Username, "")).Compose(), "getHordeClue");

    public async void sqlRequest(string url, string data, string flag)
    {
        var reply = await gameRequest.send(this, url, data);
        if (reply is null) return;
        if (flag == "getHordeClue")
        {
            var text = LetterCode.Unscramble(reply);
            var shown = Reply.IsNoResult(text) ? AllFound : text;
            if (hordeClueText is not null) hordeClueText.Text = shown;
            Granted?.Invoke(shown);
            sqlRequest(Scripts.SelectSql, EventTemplates.HordeGrantsToday.Compose(("username", PreferenceStore.Current.getString(corePrefs.Username, ""))), "checkLimitHorde");
        }
        else if (flag == "checkLimitHorde" && todayText is not null && Reply.TryGetInt([reply], 0, out var n))
        {
            todayText.Text = n > 0 ? "Today's clue is claimed. Back tomorrow!" : "Today's clue is waiting for you!";
            TodayChecked?.Invoke(n == 0);
        }
    }
}

/// <summary>
/// A found-clue list: each time its panel opens it clears the rows, asks for the clue texts (the player's own,
/// or the live board when <see cref="eventPrefs.LiveBoard"/> is "1"), stores them unscrambled under its list key, and
/// makes one row per record.
/// </summary>
public abstract class eventClueSpawner : Component
{
    public const string EmptyText = "Complete a hunt to find a clue";

    public Func<SceneObject, SceneObject>? treasureBoxObject;
    public SceneObject? parent;
    public IReadOnlyList<KeyValuePair<char, string>> dict = [];

    protected abstract string dataListKey { get; }
    protected abstract string countKey { get; }
    protected abstract string flag { get; }
    /// <summary>The script and payload of the request, for the player name and whether the live board is asked.</summary>
    protected abstract (string Script, string Data) request(string name, bool liveBoard);

    private SceneObject? container => parent ?? SceneObject.Parent;

    public override void OnEnable()
    {
        dict = LetterCode.Table;
        clearStage();
        var prefs = PreferenceStore.Current;
        var (script, data) = request(prefs.getString(corePrefs.Username, ""), prefs.getString(eventPrefs.LiveBoard, "error") == "1");
        sqlRequest(script, data, flag);
    }

    public async void sqlRequest(string url, string data, string requestFlag)
    {
        var reply = await gameRequest.send(this, url, data);
        if (reply is null || requestFlag != flag) return;
        var text = LetterCode.Unscramble(reply);
        PreferenceStore.Current.setString(dataListKey, Reply.IsNoResult(text) ? EmptyText : text);
        multiSpawn();
    }

    public void multiSpawn()
    {
        var n = Reply.Records(PreferenceStore.Current.getString(dataListKey, "")).Length;
        PreferenceStore.Current.setInt(countKey, n);
        if (container is not { } c || treasureBoxObject is null) return;
        for (var i = 0; i < n; i++) treasureBoxObject(c);
        SceneObject.SiblingIndex = c.Children.Count - 1;
    }

    public void clearStage()
    {
        if (container is not { } c) return;
        foreach (var child in c.Children.ToList())
            if (child.Name != "spawner") spawnHunts.gone(child);
    }
}

public sealed class spawnFoundClues : eventClueSpawner
{
    protected override string dataListKey => "hordeDataList";
    protected override string countKey => "totalHordeCount";
    protected override string flag => "populateHordeClues";

    protected override (string, string) request(string name, bool liveBoard) => liveBoard
        ? (Scripts.GetLiveEventClues, new ClueListRequest(ClueListRequest.Normal, name).Compose())
        : (Scripts.SelectSqlHorde, new ClueListRequest(ClueListRequest.Multi, name).Compose());
}

public sealed class spawnGiftCardFoundClues : eventClueSpawner
{
    protected override string dataListKey => "giftCardHuntDataList";
    protected override string countKey => "totalGiftCardHunt";
    protected override string flag => "populateClues";

    protected override (string, string) request(string name, bool liveBoard) => liveBoard
        ? (Scripts.GetLiveEventClues, new ClueListRequest(ClueListRequest.Special, name).Compose())
        : (Scripts.SelectSqlGiftCardHunt, name);
}

/// <summary>A found-clue row: takes the leading record of its list as it is made, numbered by its place in the list.</summary>
public abstract class eventClueRow : Component
{
    public Label? clueNumberText, cluePreviewText;
    public int counter;
    private bool _taken;

    protected abstract string dataListKey { get; }
    protected abstract string countKey { get; }

    /// <summary>The list as this row read it.</summary>
    public string list { get; private set; } = "";

    public override void OnEnable()
    {
        if (_taken) return;
        _taken = true;
        var prefs = PreferenceStore.Current;
        list = prefs.getString(dataListKey, "Error");
        counter = prefs.getInt(countKey, 0) - Reply.Records(list).Length + 1;
        if (list == eventClueSpawner.EmptyText)
        {
            setText(cluePreviewText, list);
            setText(clueNumberText, "");
            return;
        }
        var cut = list.IndexOf(Reply.RecordSeparator);
        setText(cluePreviewText, cut >= 0 ? list[..cut] : list);
        setText(clueNumberText, counter.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (cut >= 0) prefs.setString(dataListKey, list[(cut + 1)..]);
    }

    private static void setText(Label? l, string text)
    {
        if (l is not null) l.Text = text;
    }
}

public sealed class populatePirateHordeClueInfo : eventClueRow
{
    public string hordeDataList => list;
    protected override string dataListKey => "hordeDataList";
    protected override string countKey => "totalHordeCount";
}

public sealed class populateGiftCardHuntClueInfo : eventClueRow
{
    public string giftCardHuntDataList => list;
    protected override string dataListKey => "giftCardHuntDataList";
    protected override string countKey => "totalGiftCardHunt";
}
