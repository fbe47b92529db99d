/*
 * Builds the panel for a new wager, with a date and time picker laid over it, and looks up the
 * name of the chosen hunt. The build method wires labels and inputs into a friendlyWager
 * component, whose trySubmit runs from the create button. State passes through preferences: the
 * hunt's number comes from WagerQuestSelection, and TimeSwitch is set just before the picker
 * opens. One deadline label is shared by the picker and the form. The wagers panel has to exist on
 * the canvas before build runs, because its wagerSpawn is searched for there.
 */
using System.Globalization;
using Corsavel.Contract;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// "40_Panel_DeadlineMaker": the new wager. The hunt picked from the cards, the deadline from the date and
/// time picker, the three stakes, the friends to invite, and the create control.
/// </summary>
internal static class deadlineScreen
{
    public static void build(layoutContext ctx)
    {
        var canvas = ctx.canvas;
        var m = crewScreens.menusOf(canvas);
        var p = kit.panel(canvas, crewScreens.DeadlinePanel);
        kit.seaBackground(p);
        // Shared by the title bar and the back handler, so both ways out close this panel before
        // the wagers panel opens. A missing menu or navigator skips its own step only.
        void back()
        {
            m?.enableDisablePanel(crewScreens.DeadlinePanel, false);
            crewScreens.nav(canvas)?.open(crewScreens.WagersPanel);
        }
        kit.titleBar(p, "New Wager", back);
        p.AddComponent<navTracker>();
        p.AddComponent<BackHandler>().OnBack.AddListener(back);
        const float top = crewScreens.Top + 170;

        // The hunt.
        var quest = kit.node(p, "Quest").placeTop(top, 984, 150);
        kit.card(quest);
        kit.icon(quest, "Icon", GameArt.Icon("dockHunts", 90)).SceneObject.place(28, 30, 90, 90);
        var questName = kit.label(quest, "questName", "", 44, Theme.Ink, Align.Left, FontFace.Serif, bold: true);
        questName.WordWrap = false;
        questName.Overflow = TextOverflow.Ellipsis;
        // The name comes from the server, so markup in it is shown as plain characters. The label
        // ends at 140 + 540 = 680, short of the Change button at 700, and a longer name is cut
        // with an ellipsis.
        questName.RichText = false;
        questName.SceneObject.place(140, 0, 540, 150);
        kit.button(quest, "Change", "Change", () => crewScreens.pickHuntForWager(canvas), primary: false, fontSize: 38).SceneObject.place(700, 25, 256, 100);
        var questLookup = quest.AddComponent<wagerQuestName>();
        questLookup.label = questName;

        // The deadline.
        var when = kit.node(p, "Deadline").placeTop(top + 170, 984, 150);
        kit.card(when);
        var endTime = kit.label(when, "endTime", WagerText.NoDeadline, 36, Theme.Ink, Align.Left, bold: true);
        endTime.WordWrap = true;
        endTime.SceneObject.place(32, 0, 620, 150);
        // The action is empty because the picker does not exist yet; the real listener is added
        // once buildPicker has returned the overlay.
        var pickButton = kit.button(when, "PickDeadline", "Pick Deadline", () => { }, fontSize: 38);
        pickButton.SceneObject.place(670, 25, 286, 100);

        // The stakes.
        var stakes = kit.node(p, "Stakes").placeTop(top + 340, 984, 190);
        kit.card(stakes);
        kit.label(stakes, "Heading", "Stake: every player puts in the same", 32, Theme.Ink).SceneObject.placeTop(12, 940, 50);
        // Makes one icon and input pair and returns the input for the form. With x at 24, 344 and
        // 664 each input ends at x + 290, so the last one stops at 954 inside the 984 wide card.
        // Nine characters allow at most 999999999, which still fits a 32-bit integer.
        InputField stake(string name, string icon, float x)
        {
            kit.icon(stakes, name + "Icon", GameArt.Icon(icon, 64)).SceneObject.place(x, 84, 72, 72);
            var f = kit.input(stakes, name, "0", ContentType.IntegerNumber);
            f.CharacterLimit = 9;
            f.SceneObject.place(x + 80, 70, 210, 100);
            return f;
        }
        var submit = p.AddComponent<friendlyWager>();
        submit.endTime = endTime;
        submit.doubloons = stake("doubloons", "dabloons", 24);
        submit.gems = stake("gems", "gem", 344);
        submit.bounty = stake("bounty", "trophy", 664);
        submit.menuControl = m;
        // Inactive children are included because the wagers panel may be hidden while this one is
        // built. If that panel is not on the canvas yet, the reference stays null.
        submit.wagerSpawner = canvas.FindChild(crewScreens.WagersPanel)?.GetComponentInChildren<wagerSpawn>(includeInactive: true);

        // The friends to invite.
        kit.label(p, "InviteHeading", "Invite Crewmates", 44, Theme.Parchment, face: FontFace.Serif, bold: true).SceneObject.placeTop(top + 550, 984, 64);
        // The last argument is a margin from the lower edge, while Bottom is measured from the
        // top, hence 1920 - Bottom. The extra 300 ends the list above the response text, which
        // starts at Bottom - 285 and ends at Bottom - 175, just over the create button at Bottom -
        // 160.
        var frame = kit.node(p, "Invite").fill(48, top + 620, 48, 1920 - crewScreens.Bottom + 300);
        var (content, spawner) = crewRows.list(frame, "rankSpawner2");
        var invite = spawner.AddComponent<friendInviteSpawn>();
        invite.parent = content;
        invite.rankObject = c => crewRows.rankRow(c, socialPrefs.FriendListForInvite, rankRowKind.Invite);
        crewRows.emptyNote(frame, content, "rankSpawner2", "Add friends on the Crewmates screen to invite them.", 60);

        submit.responseText = kit.label(p, "responseText", "", 36, Theme.Parchment, bold: true);
        submit.responseText.SceneObject.placeTop(crewScreens.Bottom - 285, 984, 110);
        kit.button(p, "Create", "Create Wager", submit.trySubmit).SceneObject.placeTop(crewScreens.Bottom - 160, 760, 130);

        var picker = buildPicker(p, endTime);
        // TimeSwitch names the key the picker stores its moment under, so it is written before the
        // overlay is shown. The text must stay equal to socialPrefs.DeadlineEnd.
        pickButton.OnClick.AddListener(() =>
        {
            PreferenceStore.Current.setString(socialPrefs.TimeSwitch, "deadlineEnd");
            picker.SetActive(true);
        });
        // Runs at each showing, so a picker left open or an answer from an earlier attempt does
        // not reappear.
        p.AddComponent<onShown>().shown = () =>
        {
            picker.SetActive(false);
            submit.responseText.Text = "";
            // A hunt picked for a hunt with friends is the wager's hunt too.
            var prefs = PreferenceStore.Current;
            // Both conditions are needed: the last pick must have been for a hunt with friends,
            // and its number must not be empty. With "57" stored there, WagerQuestSelection
            // becomes "57"; otherwise the earlier selection stays.
            if (prefs.getString(huntPrefs.QuestClickType, "") == "questWithFriendsSelect" && prefs.getString(socialPrefs.QuestWithFriendsSelect, "").Length > 0)
                prefs.setString(huntPrefs.WagerQuestSelection, prefs.getString(socialPrefs.QuestWithFriendsSelect, ""));
        };
    }

    /// <summary>The date and time picker over the panel: six parts with their step buttons, the present moment, and done.</summary>
    private static SceneObject buildPicker(SceneObject panel, Label endTime)
    {
        var overlay = kit.node(panel, "Picker").fill();
        overlay.SetActive(false);
        // The dimmed backdrop takes the taps, so the controls of the panel beneath cannot be
        // pressed while the picker is open.
        kit.dim(overlay).RaycastTarget = true;
        overlay.AddComponent<BackHandler>().OnBack.AddListener(() => overlay.SetActive(false));
        var card = kit.node(overlay, "Card").placeTop(crewScreens.Top + 160, 1000, 1200);
        kit.card(card);
        kit.label(card, "Heading", "When does the wager end?", 52, Theme.Ink, face: FontFace.Serif, bold: true).SceneObject.placeTop(30, 920, 80);
        var pick = card.AddComponent<DatePickerControl>();
        pick.formato = nFormato.custom;
        pick.formatoCustom = WagerText.DeadlinePattern;
        // The invariant culture keeps the written date the same whatever the language of the
        // device.
        pick.culture = CultureInfo.InvariantCulture;
        pick.endTimeDisplay = endTime;
        pick.dateText = kit.label(card, "dateText", "", 40, Theme.Ink, bold: true);
        pick.dateText.SceneObject.placeTop(120, 920, 64);

        // The order sets the position on the card, three to a row, and the names select the field
        // in the switch below. The step actions are bound to pick here, so it must be created
        // first.
        var parts = new (string Name, string Caption, Action Up, Action Down)[]
        {
            ("day", "Day", pick.diaMax, pick.diaMin), ("month", "Month", pick.mesMax, pick.mesMin), ("year", "Year", pick.yearMax, pick.yearMin),
            ("hour", "Hour", pick.hourMax, pick.hourMin), ("minute", "Minute", pick.minuteMax, pick.minuteMin), ("second", "Second", pick.secondMax, pick.secondMin),
        };
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            var x = 30 + i % 3 * 320f;
            // Integer division gives the row and the remainder the column: minute, at index 4,
            // lands at x = 30 + 1 * 320 = 350 and y = 220 + 1 * 390 = 610.
            var y = 220 + i / 3 * 390f;
            kit.label(card, part.Name + "Caption", part.Caption, 34, Theme.Ink, bold: true).SceneObject.place(x, y, 300, 50);
            kit.button(card, part.Name + "Up", "+", part.Up, primary: false, fontSize: 56).SceneObject.place(x + 70, y + 56, 160, 96);
            var f = kit.input(card, part.Name, "", ContentType.IntegerNumber);
            f.CharacterLimit = 4;
            f.SceneObject.place(x + 30, y + 162, 240, 100);
            f.OnEndEdit.AddListener(_ => pick.InputDateTime());
            kit.button(card, part.Name + "Down", "-", part.Down, primary: false, fontSize: 56).SceneObject.place(x + 70, y + 272, 160, 96);
            // The default case takes "second", so a part added to the table without its own case
            // would overwrite that field.
            switch (part.Name)
            {
                case "day": pick.inputFieldDate.day = f; break;
                case "month": pick.inputFieldDate.month = f; break;
                case "year": pick.inputFieldDate.year = f; break;
                case "hour": pick.inputFieldTime.hour = f; break;
                case "minute": pick.inputFieldTime.minute = f; break;
                default: pick.inputFieldTime.second = f; break;
            }
        }
        kit.button(card, "Now", "Now", pick.fechaHoy, primary: false).SceneObject.place(60, 1040, 420, 120);
        // Done only hides the overlay and passes nothing on; the moment has to be stored by the
        // picker before this.
        kit.button(card, "Done", "Done", () => overlay.SetActive(false)).SceneObject.place(520, 1040, 420, 120);
        return overlay;
    }
}

/// <summary>Shows the name of the hunt picked for the wager, asked of the server by its number each time the panel opens.</summary>
public sealed class wagerQuestName : Component
{
    /// <summary>
    /// Set by the builder after AddComponent, so it can still be null if OnEnable runs while the
    /// component is being added.
    /// </summary>
    public Label? label;

    /// <summary>
    /// Shows a provisional text at once, then replaces it when the server answers. For "57" the
    /// label reads "Quest #57" until the "byNumber^57" lookup returns a name; text that is not an
    /// integer ends the method before any request.
    /// </summary>
    public override async void OnEnable()
    {
        var prefs = PreferenceStore.Current;
        var number = prefs.getString(huntPrefs.WagerQuestSelection, "");
        if (label is null) return;
        label.Text = number.Length == 0 ? "No quest picked yet" : "Quest #" + number;
        if (!statsRecord.IsInteger(number, out _)) return;
        var info = new FindLocalHuntsInfo("byNumber^" + number, -111.663, 40.25, prefs.getString(corePrefs.Username, "")).Compose();
        var reply = await ServerRequest.Send(this, gameSettings.Current.serverBase + Scripts.FindLocalHunts, FormFields.Info, info);
        // Only the first record is read. No reply, or a record that cannot be parsed, leaves the
        // number on the label as the fallback.
        if (reply is null || !huntRecord.tryParse(Reply.Records(reply)[0], out var r)) return;
        label.Text = r.name;
    }
}
