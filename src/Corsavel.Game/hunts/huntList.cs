using Corsavel.Contract;
using Corsavel.Contract.Templates;
using Corsavel.Engine;
using Corsavel.Engine.Audio;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>Asks for hunt lists and turns the reply into cards (the <c>setHuntList</c> step of <c>menus</c>).</summary>
public static class huntList
{
    public const string DataListKey = "huntDataList";

    /// <summary>
    /// <paramref name="dataList"/> is the hunt type and the script joined by ',': clears the stage, then posts
    /// type, longitude, latitude and username as the field "info".
    /// </summary>
    public static void setHuntList(menus m, string dataList)
    {
        var comma = dataList.IndexOf(',');
        if (comma < 0) return;
        var stage = m.panel("6_Panel_Stage");
        stage?.GetComponent<clearStage>()?.clearStageGo();
        var prefs = PreferenceStore.Current;
        double lat, lon;
        if (m.computerMode)
        {
            (lat, lon) = (40.25, -111.663);
        }
        else
        {
            lat = prefs.getFloat("latitude", -1);
            lon = prefs.getFloat("longitude", -1);
        }
        var info = new FindLocalHuntsInfo(dataList[..comma], lon, lat, prefs.getString("username", "error at 110 no username")).Compose();
        m.wwwRequest(FormFields.Info, info, dataList[(comma + 1)..]);
    }

    /// <summary>The findLocalHunts.php branch: store the reply, one card per record.</summary>
    public static void huntsArrived(menus m, string reply)
    {
        PreferenceStore.Current.setString(DataListKey, reply);
        var spawner = m.panel("6_Panel_Stage")?.GetComponentInChildren<spawnHunts>(includeInactive: true);
        if (spawner is null) return;
        var n = reply.Split('|').Length;
        for (var i = 0; i < n; i++) spawner.spawn();
    }

    /// <summary>Takes the leading record off a list key (the list pattern): the text before the first '|', or the whole text.</summary>
    public static string takeRecord(string key, string fallback)
    {
        var prefs = PreferenceStore.Current;
        var text = prefs.getString(key, fallback);
        var bar = text.IndexOf('|');
        if (bar < 0) return text;
        prefs.setString(key, text[(bar + 1)..]);
        return text[..bar];
    }
}

/// <summary>Copies the hunt card template into the stage's content container.</summary>
public sealed class spawnHunts : Component
{
    public Func<SceneObject, SceneObject>? huntTile;
    public SceneObject? parent;

    public void spawn()
    {
        var container = parent ?? SceneObject.Parent;
        if (huntTile is null || container is null) return;
        huntTile(container);
    }

    /// <summary>Hidden at once and destroyed at the end of the frame (a row may be the one being tapped).</summary>
    internal static void gone(SceneObject row)
    {
        row.SetActive(false);
        SceneObject.Destroy(row);
    }

    public void clearStage()
    {
        var container = parent ?? SceneObject.Parent;
        if (container is null) return;
        foreach (var child in container.Children.ToList())
            if (child != SceneObject) gone(child);
    }
}

/// <summary>Empties a list container of everything but its spawner (found by its name).</summary>
public sealed class clearStage : Component
{
    public SceneObject? parent;
    public string spawnerName = "spawner";

    public void clearStageGo()
    {
        if (parent is null) return;
        foreach (var child in parent.Children.ToList())
            if (child.Name != spawnerName) spawnHunts.gone(child);
    }
}

/// <summary>A hunt card: fills itself from the next record of the hunt list; a tap is for the subclass.</summary>
public abstract class huntCardBase : Component
{
    public Label? textControl, city, numberOfStops, category, totalDistance, timeToComplete, numberOfPeople,
        priceToDoActivities, dateCreated, numberOfReviews, challengeLevel;
    public Graphic? star1, star2, star3, star4, star5;
    public Graphic? earthIcon, activeIcon, foodIcon, shoppingIcon;
    public Button? button;

    public string huntNumber = "";
    public string youtubeUrl = "none";
    public string storyText = "This Hunt Has No Story!";
    public string avgReviews = "", averageDifficulty = "";

    public huntRecord? record { get; private set; }

    protected menus? mainEngine;
    protected nextClue? clueControl;

    public override void Awake()
    {
        var camera = Runtime.FindRoot("Main Camera");
        mainEngine = camera?.GetComponent<menus>();
        clueControl = camera?.GetComponent<nextClue>();
        var last = !PreferenceStore.Current.getString(huntList.DataListKey, "Error").Contains('|');
        fill(huntList.takeRecord(huntList.DataListKey, "Error"), last);
        button?.OnClick.AddListener(TaskOnClick);
    }

    private void fill(string text, bool last)
    {
        if (!huntRecord.tryParse(text, out var r)) return;
        record = r;
        huntNumber = r.huntNumberText;
        set(textControl, r.name);
        set(city, r.city);
        set(numberOfStops, r.stops);
        set(category, r.category);
        set(totalDistance, r.distance);
        set(timeToComplete, r.duration);
        set(numberOfPeople, r.people);
        // The last card of a list shows the price without its "$".
        set(priceToDoActivities, last ? r.price : "$" + r.price);
        set(dateCreated, r.dateCreated);
        if (r.youtubeUrl != "none") youtubeUrl = r.youtubeUrl;
        storyText = r.storyText;
        avgReviews = r.avgReviews;
        averageDifficulty = r.averageDifficulty;
        set(numberOfReviews, r.reviewsLabel);
        var stars = new[] { star1, star2, star3, star4, star5 };
        for (var i = 0; i < stars.Length; i++) stars[i]?.SceneObject.SetActive(i < r.stars);
        var dim = star1 is null ? new Color(1, 1, 1, 0.2f) : star1.Color with { A = 0.2f };
        if (!r.nature && earthIcon is not null) earthIcon.Color = dim;
        if (!r.active && activeIcon is not null) activeIcon.Color = dim;
        if (!r.food && foodIcon is not null) foodIcon.Color = dim;
        if (!r.shopping && shoppingIcon is not null) shoppingIcon.Color = dim;
        set(challengeLevel, r.difficultyWord);
    }

    private static void set(Label? l, string text)
    {
        if (l is not null) l.Text = text;
    }

    public abstract void TaskOnClick();

    /// <summary>Opens the hunt: story, video and hunt number stored, the clues populated, the clue screen shown.</summary>
    protected void openHunt(int number)
    {
        var prefs = PreferenceStore.Current;
        prefs.setString("storyText", storyText);
        prefs.setString("youtubeUrl", youtubeUrl);
        prefs.setInt("rerouteFlag", number);
        clueControl?.populateClues(number);
        clearTheStage();
        mainEngine?.switchPanels("6_Panel_Stage,8_Panel_StageReady");
    }

    protected void clearTheStage() => mainEngine?.panel("6_Panel_Stage")?.GetComponent<clearStage>()?.clearStageGo();
}

/// <summary>The plain hunt card: a tap opens the hunt.</summary>
public sealed class chooseQuest : huntCardBase
{
    public override void TaskOnClick()
    {
        if (huntRecord.parseHuntNumber(huntNumber) is { } n) openHunt(n);
    }
}

/// <summary>The hunt card of the stage: what a tap does follows the stored click type.</summary>
public sealed class startHunt : huntCardBase
{
    public override void TaskOnClick()
    {
        var prefs = PreferenceStore.Current;
        switch (prefs.getString("questClickType", ""))
        {
            case "normal":
                if (huntRecord.parseHuntNumber(huntNumber) is { } n) openHunt(n);
                break;
            case "wagerQuestSelect":
                prefs.setString("wagerQuestSelection", huntNumber);
                clearTheStage();
                mainEngine?.switchPanels("6_Panel_Stage,40_Panel_DeadlineMaker");
                break;
            case "questWithFriendsSelect":
                prefs.setString("questWithFriendsSelect", huntNumber);
                clearTheStage();
                mainEngine?.switchPanels("6_Panel_Stage,40_Panel_DeadlineMaker");
                break;
        }
    }
}

/// <summary>Shows the access objects of the hunt tiers the player owns, each time its panel opens.</summary>
public sealed class huntMenuUnlock : Component
{
    public SceneObject? rareHuntsParent, epicHuntsParent, legendaryHuntsParent;

    public override void OnEnable() => unlockHunts();

    public void unlockHunts()
    {
        var items = PreferenceStore.Current.getString("items", "error");
        if (items.Contains("*rare*", StringComparison.Ordinal)) rareHuntsParent?.FindChild("accessRare")?.SetActive(true);
        if (items.Contains("*epic*", StringComparison.Ordinal)) epicHuntsParent?.FindChild("accessEpic")?.SetActive(true);
        if (items.Contains("*legendary*", StringComparison.Ordinal)) legendaryHuntsParent?.FindChild("accessLegendary")?.SetActive(true);
    }
}

/// <summary>
/// The shared utility object of the main screen: its request routine with the reply branches "setStats",
/// "hintPurchaseCheck", "getBoundaries" and "doNothing", the hint purchase and the hunt-list buttons.
/// </summary>
public sealed class utilities : Component
{
    public menus? mainEngine;
    public hintCheck? hintChecker;
    public gps? gpsControl;
    public AudioSource? audioSource;
    public AudioClip? audioClip;

    private static PreferenceStore prefs => PreferenceStore.Current;

    /// <summary>A hunt-list button: the stage, and the list of that type.</summary>
    public void setHuntAction(string status)
    {
        if (mainEngine is null) return;
        mainEngine.switchPanels("21_Panel_Hunts,6_Panel_Stage");
        huntList.setHuntList(mainEngine, status + "," + Scripts.FindLocalHunts);
    }

    /// <summary>Prices the hint (by boat) and asks for the balance.</summary>
    public void hintPurchaseBegin()
    {
        prefs.setInt("itemCost", HuntRules.HintPrice(prefs.getString("items", "error")));
        sqlRequest(Scripts.SelectSql, HuntTemplates.DabloonBalance.Compose(("username", prefs.getString("username", "Error"))), "hintPurchaseCheck");
    }

    /// <summary>Asks for the bounding box of the hunt's clues (the map's shaded rectangle).</summary>
    public void getBoundaries(string clueIds)
    {
        var ids = new List<long>();
        foreach (var piece in clueIds.Split(','))
        {
            if (!statsRecord.IsInteger(piece, out var id)) return;
            ids.Add(id);
        }
        if (ids.Count == 0) return;
        sqlRequest(Scripts.SelectSql, HuntTemplates.Boundaries.Compose(("ids", ids)), "getBoundaries");
    }

    public void playSound()
    {
        if (audioSource is null) return;
        if (audioClip is not null) audioSource.Clip = audioClip;
        audioSource.Play();
    }

    public async void sqlRequest(string url, string sql, string flag)
    {
        var reply = await ServerRequest.Send(this, gameSettings.Current.serverBase + url, FormFields.Sql, sql);
        if (reply is null) return;
        switch (flag)
        {
            case "setStats":
                mainEngine?.setStats();
                break;
            case "hintPurchaseCheck":
                if (!statsRecord.IsInteger(reply.Trim(), out var balance) || balance < prefs.getInt("itemCost", 9999999)) return;
                sqlRequest(Scripts.ExecuteSql, HuntTemplates.ChargeHint.Compose(
                    ("price", prefs.getInt("itemCost", 9999999)), ("username", prefs.getString("username", "noAccount"))), "setStats");
                hintChecker?.hintUpdate();
                playSound();
                break;
            case "getBoundaries":
                var rows = reply.Split('|');
                if (rows.Length < 4) return;
                prefs.setString("maxLong", rows[0]);
                prefs.setString("minLong", rows[1]);
                prefs.setString("maxLat", rows[2]);
                prefs.setString("minLat", rows[3]);
                break;
        }
    }
}
