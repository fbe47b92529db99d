/*
 * Turns a search mode and typed text into a query, and the reply into tappable rows. setMode fixes
 * the mode, updateList composes the query, search awaits the reply and multiSpawn creates the
 * rows. The reply reaches the rows through the preference store: it has to be written there first,
 * because a searchResultRowRead takes its record from that list in Awake. The stored mode tells a
 * row how to read the record; at a tap, mode and stored click type together decide between asking
 * huntList for hunts and storing a selection.
 */
using Corsavel.Contract;
using Corsavel.Contract.Templates;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// The search panel's component and the spawner of its result rows: finds hunts by the beginning of their
/// name, cities with hunts by the beginning of the city's name, or lists the hunts the player completed.
/// </summary>
public sealed class huntSearch : Component
{
    public const string DataListKey = huntPrefs.SearchResultDataList;
    /// <summary>
    /// Goes through the same splitting as real records, so it must hold no '|' or '^'; rows compare
    /// their whole record with it.
    /// </summary>
    public const string NoResults = "No Results";

    public SceneObject? toggleName, toggleCity, toggleCompleted;
    public Func<SceneObject, SceneObject>? resultObject;
    public SceneObject? parent;
    public InputField? searchCriteria;
    /// <summary>Optional: a line under the search field that says what the mode searches.</summary>
    public Label? modeHint;

    public bool name, city = true, completed;
    public string sqlForSearch = "";

    private static PreferenceStore prefs => PreferenceStore.Current;

    public override void Awake() => cityOn();

    public void nameOn() => setMode("name");

    public void cityOn() => setMode("city");

    /// <summary>
    /// Lists at once, without the search button, because this is the one mode that has a query for
    /// an empty text field.
    /// </summary>
    public void completedOn()
    {
        setMode("completed");
        updateList();
    }

    /// <summary>
    /// Exactly one flag is true after a call with a known mode. Rows read the stored copy of the
    /// mode, not these flags, so both must change together.
    /// </summary>
    private void setMode(string mode)
    {
        (name, city, completed) = (mode == "name", mode == "city", mode == "completed");
        toggleName?.SetActive(name);
        toggleCity?.SetActive(city);
        toggleCompleted?.SetActive(completed);
        prefs.setString(huntPrefs.SearchMode, mode);
        if (modeHint is not null)
            modeHint.Text = mode switch
            {
                "name" => "Type the start of a hunt's name. Hunts you finished are under Completed.",
                "city" => "Type the start of a town's name to find the towns with hunts.",
                _ => "The hunts you have finished. Type to narrow them down.",
            };
    }

    /// <summary>The search button: clears the rows and asks for the mode's results.</summary>
    public void updateList()
    {
        clearStage();
        var text = searchCriteria?.Text ?? "";
        var user = prefs.getString(corePrefs.Username, "err");
        string? sql = null;
        if (text.Length == 0)
        {
            if (completed) sql = SearchTemplates.Completed.Compose(("username", user));
        }
        else if (city) sql = SearchTemplates.Cities.Compose(("text", text));
        else if (name) sql = SearchTemplates.Names.Compose(("text", text), ("username", user));
        else sql = SearchTemplates.CompletedByName.Compose(("text", text), ("username", user));
        // Reached with null when the text is empty in name or city mode: nothing is asked and the
        // list stays cleared.
        if (sql is null) return;
        sqlForSearch = sql;
        search(sql);
    }

    /// <summary>Destroys every row of the list, keeping the spawner.</summary>
    public void clearStage()
    {
        if (parent is null) return;
        // Iterates over a copy, so that removing rows cannot disturb the enumeration.
        foreach (var child in parent.Children.ToList())
            if (child.Name != "resultsSpawner") spawnHunts.gone(child);
    }

    public void multiSpawn()
    {
        // One row per record: "A^7|B^9" gives two, and the NoResults text, having no '|', gives
        // one.
        var n = prefs.getString(DataListKey, NoResults).Split('|').Length;
        for (var i = 0; i < n; i++) spawn(resultObject);
        SceneObject.SiblingIndex = int.MaxValue;
    }

    public void spawn(Func<SceneObject, SceneObject>? spawnObject)
    {
        if (spawnObject is not null && parent is not null) spawnObject(parent);
    }

    /// <summary>
    /// The caller continues at the await, before the rows exist. A null reply leaves the stored
    /// list untouched and the panel without new rows.
    /// </summary>
    private async void search(string sql)
    {
        var reply = await gameRequest.select(this, sql);
        if (reply is null) return;
        prefs.setString(DataListKey, Reply.IsNoResult(reply) ? NoResults : reply);
        multiSpawn();
    }
}

/// <summary>One search result: shows its record's first field; a tap opens the matching hunts or picks the hunt.</summary>
public sealed class searchResultRowRead : Component
{
    public Label? resultInfo;
    /// <summary>Optional: the row's arrow, hidden on the "No Results" row, which leads nowhere.</summary>
    public SceneObject? goMarker;
    public string resultData = "";
    /// <summary>
    /// Stays 0 when the row stands for no hunt: outside name mode, or when the second field is
    /// missing or not a positive int.
    /// </summary>
    public int huntNumber;
    public string cityName = "";

    private menus? _menus;

    public override void Awake()
    {
        _menus = Runtime.FindRoot("Main Camera")?.GetComponent<menus>();
        // Removes the record from the shared list, so rows must wake in list order: from "A^7|B^9"
        // the first gets "A^7" and leaves "B^9". The last record has no '|' after it and stays
        // stored until the next reply overwrites it.
        resultData = huntList.takeRecord(huntSearch.DataListKey, huntSearch.NoResults);
        var fields = resultData.Split('^');
        if (resultInfo is not null) resultInfo.Text = fields[0];
        goMarker?.SetActive(resultData != huntSearch.NoResults);
        switch (PreferenceStore.Current.getString(huntPrefs.SearchMode, "error"))
        {
            case "name":
                // The range test comes before the cast, so a number too large for int cannot wrap
                // into another hunt's number.
                if (fields.Length > 1 && statsRecord.IsInteger(fields[1], out var n) && n is > 0 and <= int.MaxValue) huntNumber = (int)n;
                break;
            case "city":
                cityName = resultData;
                break;
        }
    }

    /// <summary>
    /// Reads mode and click type at the time of the tap, not when the row was made; an unset or
    /// unknown click type does nothing.
    /// </summary>
    public void TaskOnClick()
    {
        var prefs = PreferenceStore.Current;
        var mode = prefs.getString(huntPrefs.SearchMode, "error");
        switch (prefs.getString(huntPrefs.QuestClickType, ""))
        {
            case "normal":
                if (mode == "name" && huntNumber == 0) return; // the "No Results" row
                _menus?.switchPanels("31_Panel_Search,6_Panel_Stage");
                if (mode == "name") askCatalogue("byNumber^" + huntNumber);
                else if (mode == "city" && cityName != huntSearch.NoResults) askCatalogue("byCity^" + cityName);
                break;
            case "wagerQuestSelect":
                if (mode == "name")
                {
                    prefs.setString(huntPrefs.WagerQuestSelection, huntNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    _menus?.switchPanels("31_Panel_Search,40_Panel_DeadlineMaker");
                }
                else if (mode == "city")
                {
                    // A city is not yet a hunt, so no selection is stored here; the city's hunts
                    // are requested instead.
                    _menus?.switchPanels("31_Panel_Search,6_Panel_Stage");
                    askCatalogue("byCity^" + cityName);
                }
                break;
            case "questWithFriendsSelect":
                prefs.setString(huntPrefs.QuestWithFriendsSelect, huntNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));
                _menus?.switchPanels("31_Panel_Search,40_Panel_DeadlineMaker");
                break;
        }
    }

    /// <summary>
    /// The type goes first because setHuntList cuts at the first comma: "byNumber^42" becomes the
    /// type and the rest the script, which must equal Scripts.FindLocalHunts for the reply to
    /// become cards.
    /// </summary>
    private void askCatalogue(string type)
    {
        if (_menus is not null) huntList.setHuntList(_menus, type + "," + Scripts.FindLocalHunts);
    }
}
