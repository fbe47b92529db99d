/*
 * Builds the rows of the crew lists, the scrolling frame that holds them and the note for an empty
 * list. A rank row is wired to a populateRankInfo, whose Awake takes the leading record off a
 * preference key and stores the rest, so each row built uses up one record and rows follow the
 * stored order. Callbacks for profiles, answers and wagers come in from the caller. Controls
 * placed on a row read the player's name back from its username label.
 */
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>What a rank row carries besides the player's line.</summary>
internal enum rankRowKind { Ranking, Friend, Request, Invite, Participant }

/// <summary>The row templates of the crew lists: rank rows (rankings, friends, requests, invitees, participants) and wager rows.</summary>
internal static class crewRows
{
    public const float RowHeight = 150;

    /// <summary>The badge with its division icons, tinted by the tier.</summary>
    public static Image badge(SceneObject parent, populateRankInfo info, float size)
    {
        var img = kit.icon(parent, "Badge", GameArt.Icon("badgeDiamond", (int)size));
        img.RaycastTarget = false;
        // The four textures are only handed over here; changeImage picks one from the trophies.
        // 450 trophies give division 3 and a gold tint, while 1100 or more give division 0, which
        // leaves the diamond icon in place.
        info.myImage = img;
        info.division1 = GameArt.Icon("division1", (int)size);
        info.division2 = GameArt.Icon("division2", (int)size);
        info.division3 = GameArt.Icon("division3", (int)size);
        info.division4 = GameArt.Icon("division4", (int)size);
        return img;
    }

    /// <summary>
    /// A rank row reading its record from <paramref name="dataListName"/>. Built hidden, filled, then shown; a tap
    /// opens the player's profile (except on invite rows, whose tap is the toggle).
    /// </summary>
    public static SceneObject rankRow(SceneObject container, string dataListName, rankRowKind kind, Action<string>? openProfile = null,
        Action? accepted = null)
    {
        var row = new SceneObject("RankRow", container);
        // Hidden before the first component is added, because populateRankInfo.Awake reads
        // dataListName and fills the labels, which must be assigned by then.
        row.SetActive(false);
        row.AddComponent<RectTransform>();
        // A request row is taller to hold its answer buttons, which start at 140 and are 110 high.
        row.AddComponent<LayoutElement>().PreferredHeight = kind == rankRowKind.Request ? 250 : RowHeight;
        kit.card(row);
        var info = row.AddComponent<populateRankInfo>();
        // The key also decides whether points are read: populateRankInfo fills them only for
        // ParticipantDataList, so a Participant row on another key would keep its "0".
        info.dataListName = dataListName;

        var x = 24f;
        // Invite rows have no rank label; info.rank stays null, which populateRankInfo skips, and
        // the badge moves left into the space.
        if (kind != rankRowKind.Invite)
        {
            info.rank = kit.label(row, "rank", "", 44, Theme.Ink, Align.Center, FontFace.Serif, bold: true);
            info.rank.WordWrap = false;
            info.rank.AutoSize = true;
            info.rank.SceneObject.place(x, 30, 90, 90);
            x += 96;
        }
        badge(row, info, 104).SceneObject.place(x, 23, 104, 104);
        x += 124;
        info.username = kit.label(row, "username", "", 44, Theme.Ink, Align.Left, FontFace.Serif, bold: true);
        // The label's text doubles as the player's key for the profile, the invite toggle and the
        // request answer, so it must hold the bare name; rich text is off so that markup in a name
        // stays literal.
        info.username.RichText = false;
        info.username.WordWrap = false;
        info.username.Overflow = TextOverflow.Ellipsis;
        // The name ends before whatever stands to its right. With x at 244, a friend's name is 510
        // wide and ends at 754, before the trophy at 774; a participant's is 320 and ends at 564,
        // where the points begin. An invite row has x at 148, so 376 ends at 524, before the
        // toggle at 534.
        var nameWidth = kind == rankRowKind.Invite ? 984 - x - 460 : kind == rankRowKind.Participant ? 984 - x - 420 : 984 - x - 230;
        info.username.SceneObject.place(x, 30, nameWidth, 90);

        kit.icon(row, "TrophyIcon", GameArt.Icon("trophy", 56)).SceneObject.place(984 - 210, 42, 64, 64);
        info.trophies = kit.label(row, "trophies", "0", 40, Theme.Ink, Align.Left, bold: true);
        info.trophies.WordWrap = false;
        info.trophies.AutoSize = true;
        info.trophies.SceneObject.place(984 - 140, 30, 120, 90);

        if (kind == rankRowKind.Participant)
        {
            info.points = kit.label(row, "points", "0", 40, Theme.SuccessInk, Align.Right, bold: true);
            info.points.WordWrap = false;
            info.points.AutoSize = true;
            info.points.SceneObject.place(984 - 420, 30, 150, 90);
            kit.label(row, "PointsCaption", "pts", 30, Theme.Ink, Align.Left).SceneObject.place(984 - 262, 30, 50, 90);
        }

        if (kind == rankRowKind.Invite)
        {
            var toggle = Ui.Toggle(row, "Invite", "Invite");
            toggle.SceneObject.place(984 - 450, 27, 230, 96);
            var pick = row.AddComponent<selectFriend>();
            pick.inGameToggle = toggle;
            pick.username = info.username;
            // The new value is ignored because selectFriendGo reads IsOn itself and rewrites the
            // stored invite list: "a^b" with b switched off becomes "a".
            toggle.OnValueChanged.AddListener(_ => pick.selectFriendGo());
        }
        else if (openProfile is not null)
        {
            var tap = row.AddComponent<Button>();
            tap.PressedOffset = 2;
            // The name is read at the tap, since the label is still empty while the row is being
            // built.
            tap.OnClick.AddListener(() => openProfile(info.username.Text));
        }

        if (kind == rankRowKind.Request)
        {
            // The controls' component sits on a child, so the row (its parent) goes once the request is answered.
            var controls = kit.node(row, "Answer").place(0, 140, 984, 110);
            var answer = controls.AddComponent<respondFriendRequest>();
            answer.username = info.username;
            // Runs only after an accept whose two requests, adding the friend and deleting the
            // request, both got a reply; a decline sends just the deletion.
            answer.accepted = accepted;
            kit.button(controls, "Accept", "Accept", () => answer.respond("accept"), fontSize: 38).SceneObject.place(244, 0, 300, 96);
            kit.button(controls, "Decline", "Decline", () => answer.respond("decline"), primary: false, fontSize: 38,
                colour: Theme.Error).SceneObject.place(564, 0, 300, 96);
        }
        // Showing the row comes last and consumes its record: with "A|B" stored, the first row
        // takes A and leaves "B". The final record is not removed, so one row too many would
        // repeat it.
        row.SetActive(true);
        return row;
    }

    /// <summary>A wager row: the hunt, the three stakes, the status, and a control to answer or see the results.</summary>
    public static SceneObject wagerRow(SceneObject container, Action<populateWagerRow> open)
    {
        var row = kit.listCard(container, "WagerRow", 290);
        var w = row.AddComponent<populateWagerRow>();
        w.huntName = kit.label(row, "huntName", "", 46, Theme.Ink, Align.Left, FontFace.Serif, bold: true);
        w.huntName.WordWrap = false;
        w.huntName.Overflow = TextOverflow.Ellipsis;
        w.huntName.SceneObject.place(32, 20, 920, 64);
        w.deadlineText = kit.label(row, "deadline", "", 32, Theme.Ink, Align.Left);
        w.deadlineText.SceneObject.place(32, 84, 560, 48);
        w.statusText = kit.label(row, "status", "", 32, Theme.SuccessInk, Align.Right, bold: true);
        w.statusText.SceneObject.place(560, 84, 392, 48);

        (Label, float) stake(string name, string icon, float x)
        {
            // Each stake is 192 wide: the icon, then the amount from x + 72 for 120. Steps of 200
            // leave a gap of 8, and the last ends at 624, before the buttons at 664.
            kit.icon(row, name + "Icon", GameArt.Icon(icon, 56)).SceneObject.place(x, 150, 64, 64);
            var l = kit.label(row, name, "0", 40, Theme.Ink, Align.Left, bold: true);
            l.WordWrap = false;
            l.AutoSize = true;
            l.SceneObject.place(x + 72, 142, 120, 80);
            return (l, x);
        }
        w.dabloons = stake("dabloons", "dabloons", 32).Item1;
        w.gems = stake("gems", "gem", 232).Item1;
        w.trophies = stake("trophies", "trophy", 432).Item1;

        var respond = kit.button(row, "Respond", "Answer", () => open(w), fontSize: 38);
        respond.SceneObject.place(664, 140, 290, 100);
        w.respondButton = respond.SceneObject;
        // Shares its place with the Answer button, so the two must not show together; w receives
        // both objects to switch between them.
        var results = kit.button(row, "Results", "Results", () => open(w), primary: false, fontSize: 38);
        results.SceneObject.place(664, 140, 290, 100);
        w.resultsButton = results.SceneObject;
        var tap = row.AddComponent<Button>();
        tap.PressedOffset = 2;
        tap.OnClick.AddListener(() => open(w));
        row.SetActive(true);
        return row;
    }

    /// <summary>A list filling a frame, with its spawner object (named <paramref name="spawnerName"/>) inside the content.</summary>
    public static (SceneObject Content, SceneObject Spawner) list(SceneObject frame, string spawnerName)
    {
        var scroll = Ui.ScrollList(frame, "Scroll", spacing: 20, padding: new Padding(0, 8, 0, 40));
        scroll.SceneObject.rect().Fill();
        var content = scroll.Content!.SceneObject;
        var spawner = new SceneObject(spawnerName, content);
        spawner.AddComponent<RectTransform>();
        // The spawner lives among the rows but takes no space in the layout. Code that clears or
        // counts rows tells it apart by name alone.
        spawner.AddComponent<LayoutElement>().IgnoreLayout = true;
        return (content, spawner);
    }

    /// <summary>A note shown over an empty list.</summary>
    public static void emptyNote(SceneObject panel, SceneObject content, string spawnerName, string text, float y)
    {
        var note = kit.label(panel, "EmptyNote", text, 36, Theme.Parchment);
        note.SceneObject.placeTop(y, 900, 140);
        // The note lies over the list, and stays active even when transparent, so it must not
        // catch taps.
        note.RaycastTarget = false;
        // Added to the label's own object, because listEmptyNote finds its label with
        // GetComponent.
        var n = note.SceneObject.AddComponent<listEmptyNote>();
        n.content = content;
        n.spawnerName = spawnerName;
    }

    /// <summary>Opens a player's profile.</summary>
    public static void openProfile(navigation? nav, string name)
    {
        if (name.Length == 0) return;
        // Stored before the panel opens, since viewUserInfo reads ViewUser in OnEnable.
        PreferenceStore.Current.setString(socialPrefs.ViewUser, name);
        nav?.open(crewScreens.ProfilePanel);
    }
}

/// <summary>Shows its label only while the list holds no row.</summary>
public sealed class listEmptyNote : Component
{
    public SceneObject? content;
    /// <summary>
    /// Must equal the name given to the list's spawner; otherwise an active spawner counts as a row
    /// and the note never appears.
    /// </summary>
    public string spawnerName = "spawner";

    public override void Update()
    {
        var label = GetComponent<Label>();
        if (content is null || label is null) return;
        var rows = 0;
        foreach (var c in content.Children)
            if (c.Name != spawnerName && c.ActiveSelf) rows++;
        // Only the alpha changes: deactivating the object would also stop this Update, and the
        // note could not return. Hidden rows are not counted, so a list with the spawner and one
        // inactive row shows the note.
        label.Color = label.Color with { A = rows == 0 ? 1 : 0 };
    }
}
