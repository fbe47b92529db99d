/*
 * Lays out the live event's hub: a banner, the daily clue card, four buttons to other panels and a
 * tip. The clue card is driven by getNewHordeClue, which asks for the daily count whenever the
 * panel is enabled and again after each grant, and whose events start the fanfare and the button's
 * pulse. The list buttons share one preference with the panels they open, so it has to be written
 * before the panel opens.
 */
using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>"70_Panel_LiveEvent": the event's name, the horde clue of the day with its grant button, and the ways to the clue lists and codes.</summary>
internal static class liveEventScreen
{
    private const float Top = portraitScene.TopBarHeight;

    public static void build(layoutContext ctx)
    {
        var p = kit.screen(ctx, eventScreens.LiveEventPanel, "Live Event");

        var banner = kit.node(p, "Banner").placeTop(Top + 180, 984, 250);
        kit.card(banner);
        kit.icon(banner, "Compass", GameArt.Icon("compass", 170)).SceneObject.place(36, 40, 170, 170);
        var name = kit.label(banner, "EventName", "The Horde", 60, Theme.Ink, Align.Left, FontFace.Serif, bold: true);
        name.RichText = false;
        name.WordWrap = false;
        name.AutoSize = true;
        name.SceneObject.place(236, 30, 710, 80);
        name.SceneObject.AddComponent<keyServerVariables>().key = "eventName";
        kit.label(banner, "Blurb", "Claim one horde clue a day. Your first is free; every three coupons you redeem unlock another.",
            32, Theme.Ink, Align.Left).SceneObject.place(236, 110, 710, 120);
        var twinkles = kit.node(banner, "Sparkles").place(0, 0, 984, 250);
        sparkle.scatter(twinkles, [(14, 12), (190, 196), (930, 14), (900, 200), (600, 6)]);

        var card = kit.node(p, "HordeClue").placeTop(Top + 460, 984, 560);
        kit.card(card);
        kit.label(card, "Heading", "Today's Horde Clue", 52, Theme.Ink, face: FontFace.Serif, bold: true).SceneObject.placeTop(28, 900, 70);
        // Empty until the daily count arrives as a number; getNewHordeClue then writes whether
        // today's clue is claimed or waiting.
        var today = kit.label(card, "Today", "", 32, Theme.GoldPressed, bold: true);
        today.SceneObject.placeTop(100, 900, 46);
        var clue = kit.label(card, "hordeClueText", "Tap below to see whether the horde has left you a clue.", 40, Theme.Ink);
        clue.RichText = false;
        clue.AutoSize = true;
        clue.MaxSize = 40;
        clue.SceneObject.placeTop(160, 880, 230);
        var grant = p.AddComponent<getNewHordeClue>();
        grant.hordeClueText = clue;
        grant.todayText = today;
        var fanfare = gameSounds.fanfare;
        // Granted is raised for the server's explanations too, so the fanfare goes with whatever
        // answer is shown.
        grant.Granted += _ => audioControl.instanceFor(ctx.runtime)?.PlaySingle(fanfare);
        var claim = kit.button(card, "Grant", "Claim Today's Clue", grant.grantClue).SceneObject.placeTop(410, 760, 124);
        // The button breathes while today's clue waits: a slow pulse of a few percent.
        var pulse = claim.AddComponent<pulsate>();
        pulse.scaleChange = new System.Numerics.Vector3(0.0016f);
        // Whether a clue waits is not known yet, so the button starts at rest.
        pulse.rest();
        // The count is asked again after a grant, so a claimed clue brings false here and stops
        // the pulse. Without a readable count the event is not raised and the button stays as it
        // was.
        grant.TodayChecked += waiting => { if (waiting) pulse.Enabled = true; else pulse.rest(); };

        var setter = p.AddComponent<assignPlayerPref>();
        void list(string panel, string board)
        {
            // The preference's name and value travel as one string split by a bar, such as
            // "ableToSeeLiveEventClues|1". The list panel reads the value as it is enabled, both
            // for its request and for its heading, so opening it first would show the previous
            // choice.
            setter.makeAssignment(eventPrefs.LiveBoard + "|" + board);
            ctx.nav.open(panel);
        }
        // Two 480-wide buttons centred at -252 and 252 leave a gap of 24 and span 984, the width
        // of the cards above.
        kit.button(p, "HordeClues", "Horde Clues", () => list(eventScreens.HordeCluesPanel, "0"), primary: false)
            .SceneObject.placeTop(Top + 1050, 480, 124, -252);
        kit.button(p, "GiftCardClues", "Gift Card Clues", () => list(eventScreens.GiftCardCluesPanel, "0"), primary: false)
            .SceneObject.placeTop(Top + 1050, 480, 124, 252);
        // Opens the same panel as Horde Clues; only the "1" makes it ask for the live board
        // instead of the player's own clues.
        kit.button(p, "LiveBoard", "Live Board", () => list(eventScreens.HordeCluesPanel, "1"), primary: false)
            .SceneObject.placeTop(Top + 1200, 480, 124, -252);
        kit.button(p, "RedeemCode", "Redeem a Code", () => ctx.nav.open(eventScreens.CodesPanel))
            .SceneObject.placeTop(Top + 1200, 480, 124, 252);

        // A tip that the player can put away for good (it remembers itself under its own name).
        var tip = kit.node(p, "tipLiveEventKeys").placeTop(Top + 1350, 984, 150);
        kit.card(tip);
        kit.label(tip, "Text", "Tip: redeem coupons at the shops on your hunts. Every three unlock another horde clue.", 32, Theme.Ink, Align.Left)
            .SceneObject.place(32, 10, 800, 130);
        var dismiss = tip.AddComponent<infoDestroy>();
        kit.button(tip, "Close", "OK", dismiss.turnOff, primary: false, fontSize: 36).SceneObject.place(850, 25, 110, 100);
    }
}
