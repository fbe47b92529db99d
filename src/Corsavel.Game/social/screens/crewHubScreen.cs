/*
 * Builds the Crew tab's panel: a sea background, a title bar and one card per entry of a small
 * table, which pairs each card's texts and icon with the panel its Open button leads to. The title
 * bar's control and the BackHandler both go back through the canvas's navigation. Navigation is
 * looked up when a control is used, and a missing one makes the press do nothing.
 */
using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>"60_Panel_Crew", the dock's Crew tab: the way to the friends, the wagers and the rankings.</summary>
internal static class crewHubScreen
{
    public static void build(layoutContext ctx)
    {
        var canvas = ctx.canvas;
        var p = kit.panel(canvas, crewScreens.CrewPanel);
        kit.seaBackground(p);
        kit.titleBar(p, "Your Crew", () => crewScreens.nav(canvas)?.back());
        p.AddComponent<BackHandler>().OnBack.AddListener(() => crewScreens.nav(canvas)?.back());

        var entries = new (string Name, string Title, string Blurb, string Icon, string Target)[]
        {
            ("Friends", "Crewmates", "Your friends, the requests you received, and new friends by name.", "dockCrew", crewScreens.FriendsPanel),
            ("Wagers", "Wagers", "Challenge your crew to a hunt before the deadline. Winner takes the pot!", "dabloons", crewScreens.WagersPanel),
            ("Rankings", "Rankings", "The most feared pirates on the seven seas, by trophies.", "trophy", crewScreens.RankingsPanel),
        };
        for (var i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            var card = kit.node(p, e.Name).placeTop(crewScreens.Top + 200 + i * 400, 984, 360);
            kit.card(card);
            kit.icon(card, "Icon", GameArt.Icon(e.Icon, 200)).SceneObject.place(40, 80, 200, 200);
            kit.label(card, "Heading", e.Title, 56, Theme.Ink, Align.Left, FontFace.Serif, bold: true).SceneObject.place(270, 36, 680, 80);
            kit.label(card, "Body", e.Blurb, 36, Theme.Ink, Align.Left).SceneObject.place(270, 116, 680, 110);
            // Click handlers run after the loop has ended, so they capture a local of the loop
            // body; capturing i would read 3 by then, past the last entry.
            var target = e.Target;
            kit.button(card, "Open", "Open", () => crewScreens.nav(canvas)?.open(target)).SceneObject.place(270, 226, 660, 110);
        }
    }
}
