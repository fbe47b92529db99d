using Corsavel.Contract;
using Corsavel.Contract.Templates;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>Who the crew screens ask for.</summary>
internal static class crewRequest
{
    public static string me => PreferenceStore.Current.getString(corePrefs.Username, "noAccount");
}

/// <summary>
/// The form that asks a player to be friends. The server's answer is shown: "1" is a request sent, anything
/// else is the reason it was refused (no such sailor, already asked, already crewmates).
/// </summary>
public sealed class addFriend : Component
{
    public Label? errorText, successText;
    public InputField? username;
    public string sql = "";

    public const string Sent = "Request sent! They will find it on their Requests list.";

    public async void sendRequest()
    {
        var name = username?.Text.Trim() ?? "";
        if (name.Length == 0 || string.Equals(name, crewRequest.me, StringComparison.Ordinal)) return;
        sql = SocialTemplates.FriendRequest.Compose(("friend", name), ("username", crewRequest.me));
        var reply = await gameRequest.execute(this, sql);
        if (reply is null) return;
        var sent = reply == "1";
        if (successText is not null)
        {
            successText.Text = sent ? Sent : Reply.IsNoResult(reply) ? "The request could not be sent. Try again in a moment." : reply;
            successText.Color = sent ? Theme.SuccessInk : Theme.Error;
            successText.SceneObject.SetActive(true);
        }
        if (sent && username is not null) username.Text = "";
    }
}

/// <summary>The friend list: both halves of the friendship rows, the first one's rows made before the second is asked.</summary>
public sealed class friendSpawn : rankListBase
{
    public Label? myScoreText, usernameRankText;
    public string sql = "";

    protected override string keepName => "rankSpawner2";

    public override void OnEnable()
    {
        sql = SocialTemplates.FriendsA.Compose(("username", crewRequest.me));
        if (populated) return;
        if (usernameRankText is not null) usernameRankText.Text = crewRequest.me;
        updateMyTrophies();
        send(sql, "setFriends");
        populated = true;
    }

    public async void updateMyTrophies()
    {
        var reply = await gameRequest.select(this, SocialTemplates.MyScore.Compose(("username", crewRequest.me)));
        if (reply is not null && myScoreText is not null) myScoreText.Text = reply;
    }

    public void refreshList()
    {
        clearStage();
        send(sql, "setFriends");
    }

    private async void send(string statement, string flag)
    {
        var reply = await gameRequest.select(this, statement);
        if (reply is null) return;
        PreferenceStore.Current.setString(socialPrefs.FriendDataList, reply);
        makeRows(socialPrefs.FriendDataList);
        if (flag == "setFriends") send(SocialTemplates.FriendsB.Compose(("username", crewRequest.me)), "setFriends2");
    }
}

/// <summary>The friend requests the player received.</summary>
public sealed class requestSpawn : rankListBase
{
    public string sql = "";

    protected override string keepName => "requestSpawner";

    public override void OnEnable()
    {
        sql = SocialTemplates.Requests.Compose(("username", crewRequest.me));
        if (populated) return;
        send();
        populated = true;
    }

    public void refreshList()
    {
        clearStage();
        send();
    }

    private async void send()
    {
        var reply = await gameRequest.select(this, sql);
        if (reply is null) return;
        PreferenceStore.Current.setString(socialPrefs.RequestDataList, reply);
        makeRows(socialPrefs.RequestDataList);
    }
}

/// <summary>The accept and decline controls of a request row; the row goes once the request is gone on the server.</summary>
public sealed class respondFriendRequest : Component
{
    public Label? username;
    public string sql = "";
    /// <summary>Called after an accepted request is gone (the friend list refreshes).</summary>
    public Action? accepted;

    public async void respond(string answer)
    {
        var friend = username?.Text ?? "";
        if (friend.Length == 0) return;
        if (answer == "accept")
        {
            sql = SocialTemplates.AcceptFriend.Compose(("username", crewRequest.me), ("friend", friend));
            if (await gameRequest.execute(this, sql) is null) return;
        }
        sql = SocialTemplates.DeleteRequest.Compose(("username", crewRequest.me), ("friend", friend));
        if (await gameRequest.execute(this, sql) is null) return;
        if (answer == "accept") accepted?.Invoke();
        if (SceneObject.Parent is { } row) spawnHunts.gone(row);
    }
}

/// <summary>The friend list of the wager screen, with a toggle per friend; it reloads on every opening.</summary>
public sealed class friendInviteSpawn : rankListBase
{
    protected override string keepName => "rankSpawner2";

    public override void OnEnable()
    {
        clearStage();
        send(SocialTemplates.FriendsA.Compose(("username", crewRequest.me)), first: true);
    }

    private async void send(string statement, bool first)
    {
        var reply = await gameRequest.select(this, statement);
        if (reply is null) return;
        PreferenceStore.Current.setString(socialPrefs.FriendListForInvite, reply);
        makeRows(socialPrefs.FriendListForInvite);
        if (first) send(SocialTemplates.FriendsB.Compose(("username", crewRequest.me)), first: false);
    }
}

/// <summary>A row's toggle that adds its friend to the invitees of a new wager or takes them off.</summary>
public sealed class selectFriend : Component
{
    public Toggle? inGameToggle;
    public Label? username;

    public override void Start()
    {
        // A friend already chosen (the list reloads on each opening) shows ticked.
        var n = username?.Text ?? "";
        if (inGameToggle is not null && n.Length > 0)
            inGameToggle.SetIsOn(PreferenceStore.Current.getString(socialPrefs.InviteList, "").Split('^').Contains(n, StringComparer.Ordinal), notify: false);
    }

    public void selectFriendGo()
    {
        var n = username?.Text ?? "";
        if (n.Length == 0 || inGameToggle is null) return;
        var prefs = PreferenceStore.Current;
        prefs.setString(socialPrefs.InviteList, toggled(prefs.getString(socialPrefs.InviteList, ""), n, inGameToggle.IsOn));
    }

    /// <summary>The invite list with <paramref name="name"/> added or removed; names compare whole, no empty names stay.</summary>
    public static string toggled(string list, string name, bool on)
    {
        var names = list.Split('^', StringSplitOptions.RemoveEmptyEntries).ToList();
        if (on)
        {
            if (!names.Contains(name, StringComparer.Ordinal)) names.Add(name);
        }
        else names.Remove(name);
        return string.Join('^', names);
    }
}

/// <summary>The three tabs of the friends panel.</summary>
public sealed class subPanelSwap : Component
{
    public SceneObject? friendPanel, requestPanel, addPanel, addFriendButton;
    /// <summary>The tab buttons, marked while their sub-panel shows.</summary>
    public Image? friendsTab, requestsTab, addTab;

    public void setSubPanelFriends() => show(true, false, false, true);

    public void setSubPanelRequests() => show(false, true, false, true);

    public void setSubPanelAdd() => show(false, false, true, false);

    private void show(bool friends, bool requests, bool add, bool button)
    {
        friendPanel?.SetActive(friends);
        requestPanel?.SetActive(requests);
        addPanel?.SetActive(add);
        addFriendButton?.SetActive(button);
        mark(friendsTab, friends);
        mark(requestsTab, requests);
        mark(addTab, add);
    }

    private static void mark(Image? tab, bool on)
    {
        if (tab is not null) tab.Color = on ? Theme.Gold : Theme.SeaFoam;
    }
}

/// <summary>A player's profile: gold, gems, bounty, hunts completed and created, friends and avatar.</summary>
public sealed class viewUserInfo : Component
{
    public Label? username, huntsCompleted, huntsCreated, bounty, gold, gems, friends;
    public string sql = "", currentUser = "", userAvatar = "";
    public setAvatar? avatarSaver;
    public SceneObject? editButton;

    public override async void OnEnable()
    {
        var prefs = PreferenceStore.Current;
        currentUser = prefs.getString(socialPrefs.ViewUser, prefs.getString(corePrefs.Username, ""));
        if (username is not null) username.Text = currentUser;
        editButton?.SetActive(currentUser == prefs.getString(corePrefs.Username, ""));
        sql = SocialTemplates.UserStats.Compose(("viewUser", currentUser));
        var reply = await gameRequest.select(this, sql);
        if (reply is null || Reply.IsNoResult(reply)) return;
        var f = Reply.Fields(reply);
        if (f.Length < 7) return;
        set(gold, f[0]);
        set(gems, f[1]);
        set(bounty, f[2]);
        set(huntsCompleted, f[3]);
        set(huntsCreated, f[4]);
        set(friends, f[5]);
        userAvatar = f[6];
        if (statsRecord.IsInteger(userAvatar, out var a)) avatarSaver?.setImage(a);
    }

    private static void set(Label? l, string text)
    {
        if (l is not null) l.Text = text;
    }
}
