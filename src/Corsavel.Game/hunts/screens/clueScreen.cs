/*
 * Builds the clue screen of a hunt in code and wires it to the controllers that run it. The build
 * method makes the nodes from the top down and hands the labels, covers and panels it creates to
 * nextClue, gps, hintCheck and clueUnlock, while the button handlers call back into those
 * controllers. The header, the tool row and the overlays stand at fixed spots outside the layout,
 * and the rest shares one column in which the walking map takes up the slack. Two small
 * components, hintPriceNote and chargeNote, redraw from the player's stats, and devOverlay watches
 * a key for the developer readouts.
 */
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;
using static Corsavel.Game.huntsLayout;

namespace Corsavel.Game;

/// <summary>"8_Panel_StageReady": the clue screen with the hunt's header, the clue card, the hint row, the walking map, Search Here and the spoof note.</summary>
internal static class clueScreen
{
    /// <summary>
    /// On a panel 1920 high the column has 1170 units, from Top + 320 to Top + 1490. A clue card at
    /// its least height of 290, the gaps of 20 and 14 and the mission row of 130 leave 716 for the
    /// play area. Its hint row, price line and gaps use 176 of that, so the map gets 540. A change
    /// to one of these heights comes out of the map's share.
    /// </summary>
    public static void build(layoutContext ctx)
    {
        var (m, clue, g, hints) = (ctx.menus, ctx.controller<nextClue>(), ctx.controller<gps>(), ctx.controller<hintCheck>());
        // Below the header and the tool row, a column: the clue card (taller for a longer clue), the hints and
        // the walking map (which takes what room is left), and the mission row above the dock.
        var p = kit.panel(ctx.canvas, CluePanel).asColumn(0, new Padding(0, Top + 320, 0, 1920 - (Top + 1490)));
        // The background is a child of the column like the rest, so it must be taken out of the
        // layout or it would claim a slot above the clue card.
        kit.seaBackground(p).SceneObject.outsideLayout();
        var util = ctx.controller<utilities>();
        // Back goes to the list the hunt was picked from (the hunt menu when there was none); a hunt under way
        // asks first, though its progress is kept on the server either way.
        void leave()
        {
            if (util.lastListType is { } type)
            {
                // This path hides the clue panel itself and leaves the opening of the list to
                // setHuntAction; the other path does both through one switchPanels call.
                m.enableDisablePanel(CluePanel, false);
                util.setHuntAction(type);
            }
            else m.switchPanels(CluePanel + "," + HuntsPanel);
        }
        // Shared by the header's arrow button and the back key, so both ask the same question. A
        // complete hunt skips the dialog, and in a hunt under way leave runs only as the dialog's
        // confirm action.
        void back()
        {
            if (clue.huntComplete) leave();
            else confirmDialog.Ask(ctx.canvas, "Leave the hunt?", "Yer progress is kept: pick the hunt again to carry on from this clue.", "Leave", leave);
        }
        p.AddComponent<BackHandler>().OnBack.AddListener(back);
        p.AddComponent<navTracker>();

        var header = kit.node(p, "Header").outsideLayout();
        header.rect().TopBand(Top, 190);
        var hImg = header.AddComponent<Image>();
        hImg.Color = Theme.Wood;
        hImg.GradientBottom = Color.Hex("#2A190C");
        hImg.Shadow = true;
        var backButton = kit.button(header, "Back", "", back);
        backButton.SceneObject.place(48, 35, 120, 120);
        var arrow = kit.icon(backButton.SceneObject, "Arrow", GameArt.Icon("arrowLeft", 64));
        arrow.Color = Theme.Ink;
        arrow.SceneObject.fill(24, 24, 24, 24);
        clue.huntNameText = kit.label(header, "huntName", "", 52, Theme.Gold, Align.Left, FontFace.Serif, bold: true);
        clue.huntNameText.SceneObject.place(196, 22, 610, 76);
        // The purse, so that each charge shows where it is paid.
        var purse = kit.node(header, "Purse").place(820, 30, 212, 64);
        var purseImg = purse.AddComponent<Image>();
        purseImg.Shape = ImageShape.Pill;
        purseImg.Color = new Color(0, 0, 0, 0.3f);
        kit.icon(purse, "Coin", GameArt.Icon("dabloons", 44)).SceneObject.place(12, 10, 44, 44);
        var balance = kit.label(purse, "Balance", "", 34, Theme.WarmWhite, Align.Left, bold: true);
        balance.SceneObject.place(64, 0, 140, 64);
        var charge = kit.label(header, "Charge", "", 36, Color.Hex("#FFB3A7"), Align.Right, bold: true);
        charge.SceneObject.place(820, 100, 200, 56);
        // Hangs on the purse but also writes to the charge label below it, which is a child of the
        // header. Its amounts come from statsSync's dabloons label, so the purse shows what that
        // label says and keeps no count of its own.
        var purseNote = purse.AddComponent<chargeNote>();
        (purseNote.stats, purseNote.balance, purseNote.charge) = (ctx.controller<statsSync>(), balance, charge);
        // A long hunt name stays on one line and is sized to its box, which ends at 196 + 610 =
        // 806, just short of the purse at 820. With wrapping on, it would run down into the prize
        // line at 104.
        clue.huntNameText.WordWrap = false;
        clue.huntNameText.AutoSize = true;
        clue.prizeText = kit.label(header, "prize", "", 32, Theme.Parchment, Align.Left);
        clue.prizeText.SceneObject.place(196, 104, 620, 64);

        // The tool row sits between the header, which ends at Top + 190, and the column, which
        // starts at Top + 320. From left to right: counter 48 to 378, skip 394 to 594, chart 610
        // to 810, tale 832 to 1032. A wider item runs into its neighbour, since no layout spaces
        // them.
        var counter = kit.node(p, "Counter").place(48, Top + 214, 330, 76).outsideLayout();
        var cImg = counter.AddComponent<Image>();
        cImg.Shape = ImageShape.Pill;
        cImg.Color = new Color(0.04f, 0.18f, 0.31f, 0.9f);
        cImg.OutlineColor = Theme.GoldPressed;
        cImg.OutlineWidth = 3;
        clue.clueNumber = kit.label(counter, "clueNumber", "Location", 36, Theme.WarmWhite, bold: true);
        clue.clueNumber.SceneObject.fill(12, 0, 12, 0);
        var mapButton = kit.button(p, "MapButton", "Chart", ctx.controller<addMap>().addTheMap, primary: false, fontSize: 36);
        mapButton.SceneObject.place(610, Top + 200, 200, 104).outsideLayout();
        // The story panel is looked up at the click and not here, so it need not exist yet when
        // this screen is built. If there is none, the click does nothing.
        var storyButton = kit.button(p, "StoryButton", "Tale", () => ctx.canvas.FindChild(StoryPanel)?.SetActive(true), primary: false, fontSize: 36);
        storyButton.SceneObject.place(832, Top + 200, 200, 104).outsideLayout();
        // The paid skip of this clue: the price is the shop's, in gems.
        var skipOffer = Contract.ShopOffers.Of(Contract.ShopOffers.Skip).First();
        // The caption's price and the string given to gemBuy come from the same offer, so the
        // price shown and the purchase asked for cannot drift apart.
        var skipButton = kit.button(p, "SkipButton", "Skip " + skipOffer.Price, () => ctx.controller<utilities>().gemBuy(skipOffer.ItemAndCost), primary: false, fontSize: 34);
        skipButton.SceneObject.place(394, Top + 200, 200, 104).outsideLayout();
        // Moves the caption's left edge to 60 to make room for the gem icon at 16 to 64. The
        // lookup relies on kit.button naming its caption "Text".
        skipButton.SceneObject.FindChild("Text")!.fill(60, 0, 12, 0);
        kit.icon(skipButton.SceneObject, "Gem", GameArt.Icon("gem", 48)).SceneObject.place(16, 28, 48, 48);

        var card = kit.node(p, "ClueCard").atLeast(984, 290).asColumn(6, new Padding(0, 18, 0, 16));
        kit.card(card);
        clue.hintNumber = kit.label(card, "hintNumber", "Clue", 44, Theme.Ink, Align.Left, FontFace.Serif, bold: true);
        clue.hintNumber.SceneObject.sized(920, 60);
        // At least 190 high and free to grow: a longer clue makes the card taller, and the map
        // below gives up the room.
        clue.clueText = kit.label(card, "clueText", "", 38, Theme.Ink, Align.Left);
        clue.clueText.SceneObject.atLeast(920, 190);
        // nextClue and hintCheck hold the same label, so whatever one of them writes replaces the
        // other's text.
        hints.clueText = clue.clueText;
        kit.gap(p, 20);

        var play = kit.node(p, "PlayArea").asColumn(0);
        play.rect().SizeDelta = new System.Numerics.Vector2(1080, 0);
        // The play area has no height of its own and takes what the fixed rows of the column
        // leave. It holds the hints and the map under one node, which nextClue gets as playArea.
        play.AddComponent<LayoutElement>().FlexibleHeight = 1;
        clue.playArea = play;
        var hintRow = kit.node(play, "Hints").sized(984, 120).asRow(20.5f);
        var captions = new Label[5];
        for (var i = 1; i <= 5; i++)
        {
            // A for loop has one i for all its rounds, so a handler that captured i would read 6
            // after the loop and each button would ask for hint 6. The copy gives each handler its
            // own number.
            var n = i;
            // Hints 1 and 2 get the primary look; they are the two that no cover lies over.
            var b = kit.button(hintRow, "hint" + i, i.ToString(System.Globalization.CultureInfo.InvariantCulture), () => clue.updateHint(n), primary: i <= 2, fontSize: 48);
            b.SceneObject.sized(180, 120);
            // Keeps the number out of the lowest 38 units of the button, where the coin and the
            // price stand.
            b.SceneObject.FindChild("Text")?.fill(0, 0, 0, 38);
            // Under the number: what the hint costs, or that it is already the player's.
            var coin = kit.icon(b.SceneObject, "Coin", GameArt.Icon("dabloons", 30));
            coin.SceneObject.place(34, 80, 30, 30);
            captions[i - 1] = kit.label(b.SceneObject, "Price", "", 28, Theme.Ink, bold: true);
            captions[i - 1].SceneObject.place(40, 76, 130, 38);
        }
        // The covers are made after the five buttons so that they lie on top of them. They are
        // nested, not side by side: hint 5 is under all three, hint 4 under two and hint 3 under
        // one, so hint 5 is free only when all three are hidden.
        var cover345 = cover(hintRow, "cover345", 2);
        var cover45 = cover(hintRow, "cover45", 3);
        var cover5 = cover(hintRow, "cover5", 4);
        (hints.cover345, hints.cover45, hints.cover5) = (cover345, cover45, cover5);
        // The unlock control and hintCheck hold the same three cover objects, so a cover hidden
        // through one is hidden for the other as well. The captions go in by position: index 0
        // belongs to hint 1.
        var unlock = hintRow.AddComponent<clueUnlock>();
        (unlock.cover345, unlock.cover45, unlock.cover5) = (cover345, cover45, cover5);
        unlock.captions = captions;
        hints.unlock = unlock;
        clue.coverControl = unlock;
        kit.gap(play, 6);
        var price = kit.label(play, "HintPrice", "", 28, Theme.Parchment);
        price.SceneObject.sized(984, 40);
        // The note writes to the Label on its own object, so it has to be added to the price label
        // and not to the row around it.
        price.SceneObject.AddComponent<hintPriceNote>().stats = ctx.controller<statsSync>();

        kit.gap(play, 10);
        var mapFrame = kit.node(play, "WalkingMap");
        // Only the width is set here; the height comes from the layout element, which asks for at
        // least 240 and a share of the spare room. With 540 to start from, the clue card can grow
        // by 300, to 590, before the map is down to its minimum.
        mapFrame.rect().SizeDelta = new System.Numerics.Vector2(984, 0);
        var mapSize = mapFrame.AddComponent<LayoutElement>();
        (mapSize.MinHeight, mapSize.FlexibleHeight) = (240, 1);
        var walking = mapFrame.AddComponent<walkingMap>();
        var tip = kit.node(mapFrame, "Tip");
        tip.rect().BottomBand(14, 52, 16, 16);
        walking.walkTip = tip;
        var tipImg = tip.AddComponent<Image>();
        tipImg.Shape = ImageShape.Pill;
        tipImg.Color = new Color(0.02f, 0.07f, 0.13f, 0.7f);
        tipImg.RaycastTarget = false;
        kit.label(tip, "Text", "Click to walk there · arrow keys step · hold Shift to hurry", 28, Theme.Parchment).SceneObject.fill();

        kit.gap(p, 14);
        var mission = kit.node(p, "Mission").sized(984, 130);
        clue.missionArea = mission;
        var search = kit.button(mission, "Search", "Search Here", g.displayCurrentLocation, fontSize: 46);
        search.SceneObject.place(0, 0, 520, 124);
        var glass = kit.node(search.SceneObject, "Glass").place(24, 25, 80, 80).AddComponent<huntGlyph>();
        glass.kind = glyphKind.Magnifier;
        glass.Color = Theme.Parchment;
        // The searching, not-found and location-off labels share one rectangle right of the button
        // and start hidden. Two shown together would print over each other, so whoever shows one
        // has to hide the others. The failText label overlaps their lower edge too.
        var searching = kit.label(mission, "searchLabel", "Searching the ground...", 34, Theme.Gold, Align.Left, bold: true);
        searching.SceneObject.place(540, 0, 444, 130);
        searching.SceneObject.SetActive(false);
        var notFound = kit.label(mission, "notFoundLabel", "Nothing here, matey. Keep looking!", 34, Color.Hex("#FFB3A7"), Align.Left, bold: true);
        notFound.SceneObject.place(540, 0, 444, 130);
        notFound.SceneObject.SetActive(false);
        var off = kit.label(mission, "locationOffLabel", gps.LocationOffText, 30, Color.Hex("#FFB3A7"), Align.Left, bold: true);
        off.SceneObject.place(540, 0, 444, 130);
        off.WordWrap = true;
        off.SceneObject.SetActive(false);
        g.locationOffLabel = off.SceneObject;
        g.failText = kit.label(mission, "failText", "", 28, Color.Hex("#FFB3A7"), Align.Left);
        g.failText.SceneObject.place(540, 92, 444, 40);
        // The position and the clue's coordinates are for developers only (they would give the clue away):
        // F3 shows them in a small box over the map.
        var readouts = kit.node(p, "DevReadouts").place(64, Top + 822, 620, 96).outsideLayout();
        var readoutsImg = readouts.AddComponent<Image>();
        readoutsImg.Shape = ImageShape.RoundedRect;
        readoutsImg.Radius = 12;
        readoutsImg.Color = new Color(0, 0, 0, 0.65f);
        readoutsImg.RaycastTarget = false;
        g.locationText = kit.label(readouts, "locationText", "", 28, Theme.Parchment, Align.Left);
        g.locationText.SceneObject.place(16, 8, 600, 36);
        g.objectiveText = kit.label(readouts, "objectiveText", "", 28, Theme.Parchment, Align.Left);
        g.objectiveText.SceneObject.place(16, 50, 600, 36);
        readouts.SetActive(false);
        // The toggle sits on the panel and not on the readouts, which start inactive, so watching
        // for the key does not depend on the box being shown.
        p.AddComponent<devOverlay>().overlay = readouts;

        // The spoof panel: a dimmed note over the screen.
        var spoof = kit.node(p, "SpoofPanel").fill().outsideLayout();
        // The dim layer takes the clicks, so the buttons underneath cannot be pressed while the
        // note is up.
        kit.dim(spoof).RaycastTarget = true;
        var note = kit.node(spoof, "Card").placeTop(620, 900, 560).asColumn(0, new Padding(0, 36, 0, 0));
        kit.card(note);
        kit.label(note, "Title", "Not So Fast!", 64, Theme.Error, face: FontFace.Serif, bold: true).SceneObject.sized(840, 90);
        kit.gap(note, 14);
        kit.label(note, "Body", "Arr! The winds say you crossed the water faster than any ship can sail. Walk to the clue and search again.", 38, Theme.Ink)
            .SceneObject.atLeast(820, 240);
        kit.gap(note, 20);
        kit.button(note, "Ok", "Aye, Captain", () => spoof.SetActive(false)).SceneObject.sized(560, 120);
        // The note has a back handler of its own that only hides the note, just as its button
        // does; the handler on the panel is the one that leaves the hunt.
        spoof.AddComponent<BackHandler>().OnBack.AddListener(() => spoof.SetActive(false));
        spoof.SetActive(false);
        g.spoofPanel = spoof;
    }

    /// <summary>
    /// firstCovered counts from 0, and 200.5 is one button (180) plus one gap (20.5). For cover45
    /// it is 3: the cover starts at 601.5 and is 2 * 200.5 - 20.5 = 380.5 wide, so it ends at 982,
    /// where the fifth button ends. A change to the hint row's button width or spacing must be made
    /// here too.
    /// </summary>
    private static SceneObject cover(SceneObject row, string name, int firstCovered)
    {
        var o = kit.node(row, name).place(firstCovered * 200.5f, 0, (5 - firstCovered) * 200.5f - 20.5f, 120).outsideLayout();
        var img = o.AddComponent<Image>();
        img.Shape = ImageShape.RoundedRect;
        img.Radius = 28;
        img.Color = Color.Hex("#4E3E30");
        // Catches the clicks meant for the hint buttons beneath; without it the cover would hide
        // them but they could still be pressed.
        img.RaycastTarget = true;
        // One lock over the first button this cover hides; the covers lie on each other like one plate.
        var lk = kit.node(o, "Lock").place(54, 26, 76, 76).AddComponent<huntGlyph>();
        lk.kind = glyphKind.Lock;
        lk.Color = Theme.Gold;
        return o;
    }
}

/// <summary>The line under the hint buttons: what a new hint costs with the player's boat, anew after each stats sync.</summary>
public sealed class hintPriceNote : statsListener
{
    protected override void refresh()
    {
        if (GetComponent<Label>() is not { } l) return;
        // Read afresh at each refresh, because the price depends on the items owned. With nothing
        // stored, the word "error" goes to HintPrice as if it were the item list.
        var items = PreferenceStore.Current.getString(corePrefs.Items, "error");
        l.Text = $"A new hint costs {Contract.HuntRules.HintPrice(items)} dabloons. Buying hint 2 opens hint 3, and so on.";
    }
}

/// <summary>
/// Shows the player's dabloons and, when a stats sync finds fewer than before (a hint, a skip, anything paid), a
/// short "-100" beside them for a moment.
/// </summary>
public sealed class chargeNote : statsListener
{
    public const float ShowSeconds = 2f;

    public Label? balance, charge;
    /// <summary>
    /// The last balance that could be read, or null before the first one. The first reading
    /// therefore only sets the base and shows no charge.
    /// </summary>
    private long? _last;
    private double _hideAt;

    /// <summary>
    /// Compares the new balance with the last one. From 500 to 400 it shows "-100"; a rise to 450
    /// shows nothing but becomes the new base. A second drop within the two seconds replaces the
    /// text with its own difference and starts the time again; the two are not added up.
    /// </summary>
    protected override void refresh()
    {
        var text = stats?.dabloons?.Text ?? "";
        // Text that is not a whole number leaves both the shown balance and the base alone, so a
        // gap between two good readings does not count as a charge.
        if (!statsRecord.IsInteger(text, out var now)) return;
        if (balance is not null) balance.Text = text;
        if (_last is { } before && now < before && charge is not null)
        {
            charge.Text = "-" + (before - now).ToString(System.Globalization.CultureInfo.InvariantCulture);
            _hideAt = Runtime.Time.UnscaledTime + ShowSeconds;
        }
        _last = now;
    }

    public override void Update()
    {
        if (charge is { Text.Length: > 0 } && Runtime.Time.UnscaledTime >= _hideAt) charge.Text = "";
    }
}

/// <summary>Shows and hides a developer's overlay with F3.</summary>
public sealed class devOverlay : Component
{
    public const Engine.Input.Key ToggleKey = Engine.Input.Key.F3;
    public SceneObject? overlay;

    public override void Update()
    {
        if (overlay is not null && Runtime.Input.GetKeyDown(ToggleKey)) overlay.SetActive(!overlay.ActiveSelf);
    }
}
