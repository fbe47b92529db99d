/*
 * Turns stored hunt records into cards and acts on a tap. On Awake a card takes one record from
 * the list, fills its labels, stars and icons, and hooks its button to TaskOnClick. chooseQuest
 * always tries to open the hunt, while startHunt lets the stored click type decide between opening
 * it and keeping it as a selection for the deadline panel. Opening goes through openHunt, which
 * hands the number to nextClue and switches panels.
 */
using Corsavel.Contract;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>A hunt card: fills itself from the next record of the hunt list; a tap is for the subclass.</summary>
public abstract class huntCardBase : Component
{
    public Label? textControl, city, numberOfStops, category, totalDistance, timeToComplete, numberOfPeople,
        priceToDoActivities, dateCreated, numberOfReviews, challengeLevel;
    public Graphic? star1, star2, star3, star4, star5;
    public Graphic? earthIcon, activeIcon, foodIcon, shoppingIcon;
    public Button? button;
    /// <summary>Shown on the card of a hunt the player has completed.</summary>
    public SceneObject? completedBadge;

    /// <summary>
    /// These defaults stand when the record cannot be parsed; an opened hunt passes story and video
    /// on from here, not from the record.
    /// </summary>
    public string huntNumber = "";
    public string youtubeUrl = "none";
    public string storyText = "This Hunt Has No Story!";
    public string avgReviews = "", averageDifficulty = "";

    public huntRecord? record { get; private set; }

    protected menus? mainEngine;
    protected nextClue? clueControl;

    /// <summary>
    /// Taking a record is tied to creation, so the order in which cards awake decides which hunt
    /// each one shows.
    /// </summary>
    public override void Awake()
    {
        var camera = Runtime.FindRoot("Main Camera");
        mainEngine = camera?.GetComponent<menus>();
        clueControl = camera?.GetComponent<nextClue>();
        fill(huntList.takeRecord(huntPrefs.HuntDataList, "Error"));
        button?.OnClick.AddListener(TaskOnClick);
    }

    private void fill(string text)
    {
        // A record that does not parse leaves the labels as the scene has them and record null,
        // yet the button is still hooked up afterwards.
        if (!huntRecord.tryParse(text, out var r)) return;
        record = r;
        huntNumber = r.huntNumberText;
        set(textControl, r.name);
        set(city, r.city);
        set(numberOfStops, r.stops);
        set(numberOfStops?.SceneObject.Parent?.FindChild("Caption")?.GetComponent<Label>(), huntCardRules.stopsCaption(r.stops));
        set(category, r.category);
        set(totalDistance, r.distance);
        set(timeToComplete, r.duration);
        set(numberOfPeople, r.people);
        set(priceToDoActivities, huntCardRules.activitiesPrice(r.price));
        set(dateCreated, r.dateCreated.Length > 0 ? "Added " + r.dateCreated : "");
        // A record without a usable number counts as not completed, so its badge is hidden.
        var done = r.huntNumber is { } number && HuntRules.IsComplete(PreferenceStore.Current.getString(corePrefs.Progress, ""), number);
        completedBadge?.SetActive(done);
        if (done) textControl?.SceneObject.place(32, 24, 650, 72); // the name keeps clear of the ribbon
        if (r.youtubeUrl != "none") youtubeUrl = r.youtubeUrl;
        storyText = r.storyText;
        avgReviews = r.avgReviews;
        averageDifficulty = r.averageDifficulty;
        set(numberOfReviews, r.reviewsLabel);
        var stars = new[] { star1, star2, star3, star4, star5 };
        // With r.stars at 3, indexes 0 to 2 are shown and 3 and 4 hidden; 0 hides the whole row.
        for (var i = 0; i < stars.Length; i++) stars[i]?.SceneObject.SetActive(i < r.stars);
        // Borrows the star's colour at alpha 0.2, or white at that alpha when there is no first
        // star. Icons are only ever dimmed, never restored, which suffices because a card is
        // filled once.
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
        prefs.setString(huntPrefs.StoryText, storyText);
        prefs.setString(huntPrefs.YoutubeUrl, youtubeUrl);
        // Lets backToClues resume this hunt at the next start; treasureFound resets it to -1 when
        // the hunt is finished.
        prefs.setInt(huntPrefs.RerouteFlag, number);
        // Sets the current hunt and clue index before the clue screen is shown, so the screen does
        // not open on the previous hunt's index.
        clueControl?.populateClues(number);
        clearTheStage();
        mainEngine?.switchPanels("6_Panel_Stage,8_Panel_StageReady");
    }

    /// <summary>
    /// Does nothing when the menus, the panel or its clearStage component is missing.
    /// </summary>
    protected void clearTheStage() => mainEngine?.panel("6_Panel_Stage")?.GetComponent<clearStage>()?.clearStageGo();
}

/// <summary>The plain hunt card: a tap opens the hunt.</summary>
public sealed class chooseQuest : huntCardBase
{
    public override void TaskOnClick()
    {
        // A number that does not parse, as on a card whose record failed, leaves the tap without
        // effect.
        if (huntRecord.parseHuntNumber(huntNumber) is { } n) openHunt(n);
    }
}

/// <summary>The hunt card of the stage: what a tap does follows the stored click type.</summary>
public sealed class startHunt : huntCardBase
{
    public override void TaskOnClick()
    {
        var prefs = PreferenceStore.Current;
        // A missing or unknown click type matches no case, so the tap does nothing.
        switch (prefs.getString(huntPrefs.QuestClickType, ""))
        {
            case "normal":
                if (huntRecord.parseHuntNumber(huntNumber) is { } n) openHunt(n);
                break;
            case "wagerQuestSelect":
                // The number is kept as text and not parsed. This case and the next open the same
                // panel and differ only in the preference they write.
                prefs.setString(huntPrefs.WagerQuestSelection, huntNumber);
                clearTheStage();
                mainEngine?.switchPanels("6_Panel_Stage,40_Panel_DeadlineMaker");
                break;
            case "questWithFriendsSelect":
                prefs.setString(huntPrefs.QuestWithFriendsSelect, huntNumber);
                clearTheStage();
                mainEngine?.switchPanels("6_Panel_Stage,40_Panel_DeadlineMaker");
                break;
        }
    }
}
