/*
 * Builds the wagers panel: a list of wagers, two ways to start a new one, and a detail overlay
 * with stakes, participants and answers. Tapping a row stores that wager's values in preferences
 * and then switches the overlay on, so its components start from the chosen wager. The
 * respondWager component holds both the overlay and the list spawner, since an answer affects
 * both. Every showing of the panel hides the overlay and, once the list has been filled, asks for
 * an update.
 */
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>"64_Panel_Wagers": the player's wagers, a new one, and the detail of one with its participants and answers.</summary>
internal static class wagersScreen
{
    public static void build(layoutContext ctx)
    {
        var canvas = ctx.canvas;
        var m = crewScreens.menusOf(canvas);
        var p = kit.panel(canvas, crewScreens.WagersPanel);
        kit.seaBackground(p);
        kit.titleBar(p, "Wagers", () => crewScreens.nav(canvas)?.back());
        p.AddComponent<BackHandler>().OnBack.AddListener(() => crewScreens.nav(canvas)?.back());

        kit.button(p, "NewWager", "New Wager", () => crewScreens.pickHuntForWager(canvas)).SceneObject.place(48, crewScreens.Top + 180, 580, 120);
        kit.button(p, "FindHunt", "Find by Name", () =>
        {
            // Written before the search panel opens, so that a hunt found there counts as a pick
            // for a wager. It also replaces an earlier "questWithFriendsSelect", which would make
            // the deadline panel copy the hunt picked for friends over this one.
            PreferenceStore.Current.setString(huntPrefs.QuestClickType, "wagerQuestSelect");
            ctx.nav.open(huntsLayout.SearchPanel);
        }, primary: false).SceneObject.place(652, crewScreens.Top + 180, 380, 120);

        var frame = kit.node(p, "List").fill(48, crewScreens.Top + 330, 48, 1920 - crewScreens.Bottom + 20);
        var (content, spawner) = crewRows.list(frame, "wagerSpawner");
        // The deadline panel finds this component by searching the wagers panel's children, so it
        // has to stay inside this panel.
        var wagers = spawner.AddComponent<wagerSpawn>();
        wagers.parent = content;
        crewRows.emptyNote(p, content, "wagerSpawner", "No wagers on the books. Tap New Wager to challenge your crew!", crewScreens.Top + 700);

        // The detail lies over the list; closing it (or an answer that ends the invitation) shows the list again.
        var detail = kit.node(p, "WagerDetail").fill();
        detail.SetActive(false);
        kit.dim(detail).RaycastTarget = true;
        // Back closes only the detail while it is open and leaves the player on the list.
        detail.AddComponent<BackHandler>().OnBack.AddListener(() => detail.SetActive(false));
        var card = kit.node(detail, "Card").placeTop(crewScreens.Top + 40, 1000, 1480);
        kit.card(card);
        var info = card.AddComponent<setViewWagerInfo>();
        info.huntName = kit.label(card, "huntName", "", 56, Theme.Ink, face: FontFace.Serif, bold: true);
        info.huntName.WordWrap = false;
        info.huntName.AutoSize = true;
        info.huntName.SceneObject.placeTop(30, 920, 80);
        info.deadline = kit.label(card, "deadline", "", 36, Theme.Ink);
        info.deadline.SceneObject.placeTop(110, 920, 56);
        info.statusText = kit.label(card, "status", "", 34, Theme.SuccessInk, bold: true);
        info.statusText.SceneObject.placeTop(166, 920, 50);
        // Makes an icon with its amount and returns the label for the view. With x at 70, 390 and
        // 710 a label ends at x + 264, so the last stops at 974 on the 1000 wide card.
        Label stake(string name, string icon, float x)
        {
            kit.icon(card, name + "Icon", GameArt.Icon(icon, 64)).SceneObject.place(x, 236, 72, 72);
            var l = kit.label(card, name, "0", 44, Theme.Ink, Align.Left, bold: true);
            l.WordWrap = false;
            l.AutoSize = true;
            l.SceneObject.place(x + 84, 226, 180, 90);
            return l;
        }
        info.dabloons = stake("dabloons", "dabloons", 70);
        info.gems = stake("gems", "gem", 390);
        info.trophies = stake("trophies", "trophy", 710);

        var answer = card.AddComponent<respondWager>();
        answer.wagerPanel = detail;
        answer.wagerSpawner = wagers;
        answer.menuControl = m;
        var respond = kit.node(card, "RespondPanel").place(0, 340, 1000, 130);
        kit.button(respond, "Accept", "Accept", answer.accept).SceneObject.place(60, 0, 420, 120);
        kit.button(respond, "Reject", "Reject", answer.reject, primary: false, colour: Theme.Error).SceneObject.place(520, 0, 420, 120);
        answer.responsePanel = respond;
        // Both components need the answer buttons: one handles the reply, the other shows the
        // wager's state.
        info.respondPanel = respond;
        var archive = kit.button(card, "Archive", "Archive", answer.archive, primary: false);
        // Lies in the same band as Accept and Reject, at 340, so the two must not be visible
        // together. It starts hidden, and info holds both objects to switch between them.
        archive.SceneObject.place(290, 340, 420, 120);
        info.archiveButton = archive.SceneObject;
        archive.SceneObject.SetActive(false);
        answer.responseText = kit.label(card, "responseText", "", 34, Theme.Error, bold: true);
        answer.responseText.SceneObject.placeTop(480, 920, 60);

        kit.label(card, "ParticipantsHeading", "Participants", 44, Theme.Ink, face: FontFace.Serif, bold: true).SceneObject.placeTop(550, 920, 64);
        // The card is 1480 high, so a lower margin of 170 ends the list at 1310, 20 above the
        // Close button.
        var people = kit.node(card, "Participants").fill(8, 630, 8, 170);
        var (peopleContent, peopleSpawner) = crewRows.list(people, "rankSpawner2");
        var participants = peopleSpawner.AddComponent<participantSpawn>();
        participants.parent = peopleContent;
        participants.rankObject = c => crewRows.rankRow(c, socialPrefs.ParticipantDataList, rankRowKind.Participant,
            name => crewRows.openProfile(crewScreens.nav(canvas), name));
        kit.button(card, "Close", "Close", () => detail.SetActive(false), primary: false).SceneObject.placeTop(1330, 660, 120);

        // The order matters: the row's values are stored and the old participants cleared before
        // the detail is shown. Switching it off and on again makes OnEnable run afresh even if the
        // detail was already open for another wager.
        wagers.rankObject = c => crewRows.wagerRow(c, row =>
        {
            row.setViewWagerVars();
            participants.reset();
            detail.SetActive(false);
            detail.SetActive(true);
        });
        // Each opening shows the list as the server has it now, without a detail open.
        p.AddComponent<onShown>().shown = () =>
        {
            detail.SetActive(false);
            // Before the first fill, populated is false and the update is skipped, leaving that
            // load to the spawner itself.
            if (wagers.populated) wagers.updateList();
        };
    }
}
