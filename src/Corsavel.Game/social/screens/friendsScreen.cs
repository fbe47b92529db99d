/*
 * Builds the crewmates panel, where three tabs switch between the friend list, the received
 * requests and a form for asking a player by name. A subPanelSwap holds the tab images and
 * sub-panels and does the switching, so these references are set before its first call. Each list
 * is a spawner that fills its content node with rows made by a delegate, and a row can open a
 * player's profile. The onShown component, also used by other screens, resets the panel at every
 * opening.
 */
using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>Runs an action each time its object becomes active.</summary>
public sealed class onShown : Component
{
    /// <summary>
    /// Assigned after AddComponent, so an OnEnable that comes earlier finds null and does nothing.
    /// </summary>
    public Action? shown;

    public override void OnEnable() => shown?.Invoke();
}

/// <summary>"61_Panel_Friends": the friend list, the requests received and the add form, under three tabs.</summary>
internal static class friendsScreen
{
    public static void build(layoutContext ctx)
    {
        var canvas = ctx.canvas;
        var p = kit.panel(canvas, crewScreens.FriendsPanel);
        kit.seaBackground(p);
        kit.titleBar(p, "Crewmates", () => crewScreens.nav(canvas)?.back());
        p.AddComponent<BackHandler>().OnBack.AddListener(() => crewScreens.nav(canvas)?.back());
        var swap = p.AddComponent<subPanelSwap>();
        void profile(string name) => crewRows.openProfile(crewScreens.nav(canvas), name);

        // Top and Bottom are both measured from the top edge, so the lower margin is 1920 -
        // Bottom. The added 170 ends the lists 20 above the Add a Friend button, which starts at
        // Bottom - 150.
        const float tabsTop = crewScreens.Top + 172, bodyTop = crewScreens.Top + 300, bodyBottom = 1920 - crewScreens.Bottom + 170;
        var tabs = new (string Name, string Caption, Action Open)[]
        {
            ("FriendsTab", "Friends", swap.setSubPanelFriends),
            ("RequestsTab", "Requests", swap.setSubPanelRequests),
            ("AddTab", "Add", swap.setSubPanelAdd),
        };
        // The tabs start at 48, 384 and 720, each 312 wide with a gap of 24. The images are
        // assigned by index, so reordering the table means changing the branches below too.
        for (var i = 0; i < tabs.Length; i++)
        {
            var t = kit.button(p, tabs[i].Name, tabs[i].Caption, tabs[i].Open, primary: false, fontSize: 40);
            t.SceneObject.place(48 + i * 336, tabsTop, 312, 110);
            var img = t.GetComponent<Image>();
            if (i == 0) swap.friendsTab = img;
            else if (i == 1) swap.requestsTab = img;
            else swap.addTab = img;
        }

        // Friends: the player's own line above the list.
        var friends = kit.node(p, "FriendList").fill(48, bodyTop, 48, bodyBottom);
        var mine = kit.node(friends, "Mine").place(0, 0, 984, 100);
        var mineImg = mine.AddComponent<Image>();
        mineImg.Shape = ImageShape.RoundedRect;
        mineImg.Radius = 24;
        mineImg.Color = Theme.Shade;
        var myName = kit.label(mine, "usernameRankText", "", 40, Theme.WarmWhite, Align.Left, FontFace.Serif, bold: true);
        // User names are shown literally, so markup typed into one has no effect on the label.
        myName.RichText = false;
        myName.SceneObject.place(32, 0, 640, 100);
        kit.icon(mine, "TrophyIcon", GameArt.Icon("trophy", 56)).SceneObject.place(984 - 210, 18, 64, 64);
        var myScore = kit.label(mine, "myScoreText", "", 40, Theme.Gold, Align.Left, bold: true);
        myScore.SceneObject.place(984 - 140, 0, 120, 100);
        // Starts at 120 to clear the player's own line, which is 100 high, with a gap of 20.
        var friendFrame = kit.node(friends, "Frame").fill(0, 120, 0, 0);
        var (friendContent, friendSpawner) = crewRows.list(friendFrame, "rankSpawner2");
        var fs = friendSpawner.AddComponent<friendSpawn>();
        fs.parent = friendContent;
        // Each row is drawn from the friend reply kept under FriendDataList; the profile function
        // is passed along so that a row can open that player.
        fs.rankObject = c => crewRows.rankRow(c, socialPrefs.FriendDataList, rankRowKind.Friend, profile);
        fs.myScoreText = myScore;
        fs.usernameRankText = myName;
        crewRows.emptyNote(friends, friendContent, "rankSpawner2", "No crewmates yet. Add a friend by name to start a crew!", 400);

        // Requests received.
        var requests = kit.node(p, "RequestList").fill(48, bodyTop, 48, bodyBottom);
        var (requestContent, requestSpawner) = crewRows.list(requests, "requestSpawner");
        var rs = requestSpawner.AddComponent<requestSpawn>();
        rs.parent = requestContent;
        // The friend list's reloadOnShow is handed to the request rows, so that an answer given
        // there can make the friend list load again. This is why fs has to be created before rs.
        rs.rankObject = c => crewRows.rankRow(c, socialPrefs.RequestDataList, rankRowKind.Request, profile, fs.reloadOnShow);
        crewRows.emptyNote(requests, requestContent, "requestSpawner", "No requests in the bottle. When a sailor asks to join your crew, it washes up here.", 300);

        // Add by name.
        var add = kit.node(p, "AddPanel").fill(48, bodyTop, 48, bodyBottom);
        var card = kit.node(add, "Card").placeTop(0, 984, 640);
        kit.card(card);
        kit.label(card, "Heading", "Ask a Sailor Aboard", 56, Theme.Ink, face: FontFace.Serif, bold: true).SceneObject.placeTop(40, 900, 80);
        kit.label(card, "Body", "Type the user name of the pirate you want in your crew.", 36, Theme.Ink).SceneObject.placeTop(130, 880, 100);
        var name = kit.input(card, "username", "User name");
        name.CharacterLimit = 64;
        name.SceneObject.placeTop(250, 860, 120);
        var form = card.AddComponent<addFriend>();
        form.username = name;
        kit.button(card, "Send", "Send Request", form.sendRequest).SceneObject.placeTop(400, 660, 120);
        var success = kit.label(card, "successText", "", 34, Theme.SuccessInk);
        success.SceneObject.placeTop(540, 900, 90);
        form.successText = success;
        // Submitting from the keyboard takes the same path as the Send button.
        name.OnSubmit.AddListener(_ => form.sendRequest());

        var addButton = kit.button(p, "AddFriendButton", "Add a Friend", swap.setSubPanelAdd, primary: true);
        addButton.SceneObject.placeTop(crewScreens.Bottom - 150, 660, 120);

        swap.friendPanel = friends;
        swap.requestPanel = requests;
        swap.addPanel = add;
        swap.addFriendButton = addButton.SceneObject;
        // Each opening starts on the friend list, refreshed (a request may have been accepted meanwhile).
        p.AddComponent<onShown>().shown = () =>
        {
            rs.reloadOnShow();
            fs.reloadOnShow();
            swap.setSubPanelFriends();
            fs.OnEnable(); // loads now whether the list's own showing ran before this or runs after it
        };
        // Puts the panel into its starting state at build time; it must follow the assignments
        // above, since the swap works on those panels and images.
        swap.setSubPanelFriends();
    }
}
