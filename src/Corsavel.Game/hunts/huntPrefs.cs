namespace Corsavel.Game;

/// <summary>The names of the preference keys of the hunts: the hunt in play, its clue and hints, the list, the position. Each read keeps its own default.</summary>
public static class huntPrefs
{
    /// <summary>The hunt record of the hunt in play.</summary>
    public const string CurrentHunt = "currentHunt";
    /// <summary>The number of the hunt in play.</summary>
    public const string CurrentHuntNumber = "currentHuntNumber";
    /// <summary>Which clue of the hunt the player is on.</summary>
    public const string CurrentClueNumber = "currentClueNumber";
    /// <summary>The number of the hunt's last clue.</summary>
    public const string LastClue = "lastClue";
    /// <summary>The clue record's id, for the visit and the spoof check.</summary>
    public const string ClueIdForTracking = "clueIdForTracking";
    /// <summary>The clue's longitude.</summary>
    public const string CurrentClueX = "currentClueX";
    /// <summary>The clue's latitude.</summary>
    public const string CurrentClueY = "currentClueY";
    /// <summary>The hints of the clue in play.</summary>
    public const string CurrentHintList = "currentHintList";
    /// <summary>The hint shown.</summary>
    public const string Hint = "hint";
    /// <summary>The hint being bought.</summary>
    public const string HintRequestID = "hintRequestID";
    /// <summary>The price of the hint being bought.</summary>
    public const string ItemCost = "itemCost";
    /// <summary>The tier of the hunt in play.</summary>
    public const string HuntType = "huntType";
    /// <summary>A clue skip waiting to be applied.</summary>
    public const string Skip = "skip";
    /// <summary>The hunt to resume on the next start (-1 for none).</summary>
    public const string RerouteFlag = "rerouteFlag";
    /// <summary>The tale of the hunt opened last.</summary>
    public const string StoryText = "storyText";
    /// <summary>The video of the hunt opened last.</summary>
    public const string YoutubeUrl = "youtubeUrl";
    /// <summary>The hunt list's records not yet shown as cards, joined by '|'.</summary>
    public const string HuntDataList = "huntDataList";
    /// <summary>What a tap on a hunt card does ("normal", "wagerQuestSelect", "questWithFriendsSelect").</summary>
    public const string QuestClickType = "questClickType";
    /// <summary>The hunt picked for a wager.</summary>
    public const string WagerQuestSelection = "wagerQuestSelection";
    /// <summary>The hunt picked to play with friends.</summary>
    public const string QuestWithFriendsSelect = "questWithFriendsSelect";
    /// <summary>The player's last latitude.</summary>
    public const string Latitude = "latitude";
    /// <summary>The player's last longitude.</summary>
    public const string Longitude = "longitude";
    /// <summary>The latitude of the last search.</summary>
    public const string IntLatitude = "intLatitude";
    /// <summary>The longitude of the last search.</summary>
    public const string IntLongitude = "intLongitude";
    /// <summary>The east edge of the hunt's clues.</summary>
    public const string MaxLong = "maxLong";
    /// <summary>The west edge of the hunt's clues.</summary>
    public const string MinLong = "minLong";
    /// <summary>The north edge of the hunt's clues.</summary>
    public const string MaxLat = "maxLat";
    /// <summary>The south edge of the hunt's clues.</summary>
    public const string MinLat = "minLat";
    /// <summary>The search panel's mode: "name", "city" or "completed".</summary>
    public const string SearchMode = "searchMode";
    /// <summary>The search results still to be shown as rows (the list pattern).</summary>
    public const string SearchResultDataList = "searchResultDataList";
    /// <summary>The jewel key the key reveal shows: "saphire", "emerald" or "golden".</summary>
    public const string CurrentJewelKey = "currentJewelKey";
}
