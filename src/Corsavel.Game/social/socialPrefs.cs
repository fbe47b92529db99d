namespace Corsavel.Game;

/// <summary>The names of the crew's preference keys: the lists being turned into rows, the chosen player and wager, the invitees. Each read keeps its own default.</summary>
public static class socialPrefs
{
    /// <summary>The friend list reply still to be turned into rows.</summary>
    public const string FriendDataList = "friendDataList";
    /// <summary>The friend requests still to be turned into rows.</summary>
    public const string RequestDataList = "requestDataList";
    /// <summary>The friend list of the wager panel still to be turned into rows.</summary>
    public const string FriendListForInvite = "friendListForInvite";
    /// <summary>The friends chosen for a new wager, joined by '^'.</summary>
    public const string InviteList = "inviteList";
    /// <summary>The player whose profile opens next; absent for the player's own.</summary>
    public const string ViewUser = "viewUser";
    /// <summary>The ranking rows still to be shown.</summary>
    public const string RankDataList = "rankDataList";
    /// <summary>The wager list reply still to be turned into rows.</summary>
    public const string WagerDataList = "wagerDataList";
    /// <summary>The participants of the chosen wager still to be turned into rows.</summary>
    public const string ParticipantDataList = "participantDataList";
    /// <summary>The chosen wager's labels, status and deadline, for its detail.</summary>
    public const string ViewWagerHuntName = "viewWagerHuntName", ViewWagerDabloons = "viewWagerDabloons", ViewWagerGems = "viewWagerGems",
        ViewWagerTrophies = "viewWagerTrophies", ViewWagerStatus = "viewWagerStatus", ViewWagerDeadline = "viewWagerDeadline";
    /// <summary>The chosen wager's hunt and number.</summary>
    public const string CurrentWagerQuestNumber = "currentWagerQuestNumber", CurrentWagerNumber = "currentWagerNumber";
    /// <summary>The name of the key the deadline picker stores its moment under ("deadlineStart" or the end's key).</summary>
    public const string TimeSwitch = "timeSwitch";
    /// <summary>The key the deadline panel's picker stores the end under.</summary>
    public const string DeadlineEnd = "deadlineEnd";
    /// <summary>The hunt picked for a hunt with friends.</summary>
    public const string QuestWithFriendsSelect = "questWithFriendsSelect";
}
