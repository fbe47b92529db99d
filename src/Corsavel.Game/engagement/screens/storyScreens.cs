/*
 * Builds two overlays on the main canvas: a tour that goes on with each tap, and a four-page
 * story. The tour's cards and frames are made here and handed to the fields of a tutorial
 * component, whose nextStep hides and shows them and raises Finished at the end. The story's pages
 * lie side by side under a pageSwiper, whose PageChanged keeps the dots and the button's caption
 * in step. Whether the story is shown at all is decided by openingVideo, from the stored user
 * name.
 */
using System.Numerics;
using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>"84_Panel_Tutorial", the tour over the game, and "86_Panel_OpeningStory", the tale a new device opens with.</summary>
internal static class storyScreens
{
    /// <summary>
    /// Both panel names must keep their leading digit: homeOnly counts an open panel as covering
    /// the home screen only if its name starts with one.
    /// </summary>
    public const string TutorialPanel = "84_Panel_Tutorial";
    public const string StoryPanel = "86_Panel_OpeningStory";

    /// <summary>
    /// Shown in this order, one per tap after the welcome card. buildTutorial reads entries 0 to 8
    /// by index, so fewer than nine would throw and a tenth would be built but never shown.
    /// </summary>
    public static readonly string[] TutorialTexts =
    [
        "Up top: your dabloons, gems, level, trophies and pieces of eight.",
        "Hunts: pick a hunt near you and follow its clues from place to place.",
        "Every clue has five hints. The first is free; the others cost dabloons.",
        "Stand where the clue points and tap Search Here to dig up the treasure.",
        "Treasure: the coupons of the shops you reach, to redeem at the counter.",
        "More: the live event, the news, puzzles, settings and sharing.",
        "The horde leaves a clue each day: claim yours under More, Live Event.",
        "Shop: boats raise your rewards, and tiers open rarer hunts.",
        "That's the tour, captain. Fair winds and full chests!",
    ];

    public static void buildTutorial(layoutContext ctx)
    {
        var p = kit.panel(ctx.canvas, TutorialPanel);
        var dim = kit.dim(p);
        // Only the alpha changes later: OnEnable sets it to 0.95 and the first tap to 0.25, while
        // this tint stays.
        dim.Color = new Color(0.02f, 0.06f, 0.12f, 0.95f);
        dim.RaycastTarget = true;
        var t = p.AddComponent<tutorial>();
        t.dimPanel = dim;
        p.AddComponent<Button>().OnClick.AddListener(t.nextStep);
        t.Finished += () => p.SetActive(false);
        // Leaving early does not raise Finished, so the step is reset here; otherwise the next
        // opening would show the welcome card but its first tap would carry on from the old step.
        p.AddComponent<BackHandler>().OnBack.AddListener(() => { t.step = 0; p.SetActive(false); });

        // Makes a hidden card for nextStep to show. The caption stops 90 above the card's bottom
        // edge, which clears the "Tap to go on" line (24 offset plus 50 height, so 74).
        SceneObject text(string name, string caption, float y = 760)
        {
            var card = kit.node(p, name).placeTop(y, 900, 330);
            kit.card(card);
            var l = kit.label(card, "Text", caption, 44, Theme.Ink);
            l.SceneObject.fill(40, 30, 40, 90);
            kit.label(card, "Tap", "Tap to go on", 30, Theme.GoldPressed, bold: true).SceneObject.rect().Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(600, 50));
            card.SetActive(false);
            return card;
        }
        SceneObject frame(string name, float x, float y, float w, float h)
        {
            var f = kit.node(p, name).place(x, y, w, h);
            var img = f.AddComponent<Image>();
            img.Shape = ImageShape.RoundedRect;
            img.Radius = 28;
            img.Color = Color.Clear;
            img.OutlineColor = Theme.Gold;
            img.OutlineWidth = 8;
            f.SetActive(false);
            return f;
        }
        t.startText = text("startText", "Welcome aboard! Tap anywhere for a short tour of your ship.");
        t.startText.SetActive(true);
        // The first caption speaks of the top bar, so its card sits higher than the others.
        var texts = TutorialTexts.Select((s, i) => text("panelText" + (i + 1), s, i == 0 ? 420 : 760)).ToArray();
        (t.panelTextOne, t.panelTextTwo, t.panelTextThree, t.panelTextFour, t.panelTextFive, t.panelTextSix, t.panelTextSeven, t.panelTextEight, t.panelTextNine) =
            (texts[0], texts[1], texts[2], texts[3], texts[4], texts[5], texts[6], texts[7], texts[8]);
        // The dock is split into five equal slots of 196.8 between margins of 48; the fifth starts
        // at 48 + 4 * 196.8 = 835.2 and ends at 1032.
        const float slot = 984f / 5, dockTop = 1920 - portraitScene.DockHeight;
        t.panelTwo = frame("panelTwo", 48, dockTop + 8, slot, 188);                   // the dock's Hunts
        t.panelThree = frame("panelThree", 48 + slot, dockTop + 8, slot, 188);        // Treasure
        t.panelFour = frame("panelFour", 48 + 4 * slot, dockTop + 8, slot, 188);      // More
        // nextStep only hides this frame, on the closing tap; showing it is left to the
        // enableWindow below.
        t.panelFive = frame("panelFive", 8, 8, 1064, 1904);                            // the whole ship, at the end
        // The last frame comes with the last text.
        texts[8].AddComponent<enableWindow>().panelObject = t.panelFive;
    }

    public static void buildStory(layoutContext ctx)
    {
        var p = kit.panel(ctx.canvas, StoryPanel);
        kit.seaBackground(p);
        // The strip's width and totalPages both hold the number 4, while the loops follow
        // tale.Length; a page added to the tale needs all of them changed together.
        var pages = kit.node(p, "Pages").place(0, 0, 4 * 1080, 1920);
        var swiper = pages.AddComponent<pageSwiper>();
        swiper.totalPages = 4;
        swiper.currentPage = 1;
        var hit = pages.AddComponent<Image>();
        hit.Color = Color.Clear;
        (string Icon, string Title, string Text)[] tale =
        [
            ("dockShop", "Saltmarsh Bay, long ago", "Pirates once ruled this harbour town, and each of them buried a share of the loot where only a riddle could find it."),
            ("dockHunts", "The charts were torn", "Their charts were torn to pieces and hidden all over town: in the library, under the clocktower, behind the tavern's sign."),
            ("compass", "Every clue a place", "Walk to the place a clue describes, search, and the next clue is yours. Buy a hint when the riddle is too cruel."),
            ("dockTreasure", "Your ship awaits", "Sign up, pick a hunt near you and set sail. The treasure of Saltmarsh Bay is waiting for a captain brave enough."),
        ];
        for (var i = 0; i < tale.Length; i++)
        {
            var page = kit.node(pages, "Page" + (i + 1)).place(i * 1080, 0, 1080, 1920);
            kit.icon(page, "Picture", GameArt.Icon(tale[i].Icon, 420)).SceneObject.placeTop(260, 420, 420);
            var card = kit.node(page, "Card").placeTop(760, 940, 620);
            kit.card(card);
            kit.label(card, "Title", tale[i].Title, 60, Theme.Ink, face: FontFace.Serif, bold: true).SceneObject.placeTop(40, 860, 90);
            kit.label(card, "Text", tale[i].Text, 42, Theme.Ink).SceneObject.placeTop(160, 840, 400);
        }
        var dots = new List<Image>();
        for (var i = 0; i < tale.Length; i++)
        {
            // Offsets from the centre run -90, -30, 30, 90; the 1.5 centres exactly four dots.
            var d = kit.node(p, "Dot" + (i + 1)).placeTop(1440, 34, 34, (i - 1.5f) * 60).AddComponent<Image>();
            d.Shape = ImageShape.Ellipse;
            dots.Add(d);
        }
        // Pages count from 1 and dots from 0, so page 2 lights dots[1].
        void paint(int page)
        {
            for (var i = 0; i < dots.Count; i++) dots[i].Color = i + 1 == page ? Theme.Gold : new Color(1, 1, 1, 0.35f);
        }
        paint(1);
        var settings = ctx.controller<generalSettings>();
        // While the tale is told only the sea is heard; closing it brings every sound back at its own volume.
        p.AddComponent<muteControl>().dontMute = settings.audioSrcOcean;
        // Shared by the last page's button, the skip link and Back. The ocean's volume is set
        // after settings.apply() so that 0.35 is the value that stays.
        void close()
        {
            p.SetActive(false);
            settings.apply();
            if (settings.audioSrcOcean is { } ocean) ocean.Volume = 0.35f;
            Log.Info("the opening tale is over");
        }
        // The page is read at the moment of the tap, so the button also follows pages turned by
        // swiping; on page 4 of 4 it closes the tale.
        var next = kit.button(p, "Next", "Next", () => { if (swiper.currentPage < swiper.totalPages) swiper.goTo(swiper.currentPage + 1); else close(); });
        next.SceneObject.placeTop(1520, 640, 130);
        // Relies on the button having a child named "Text" with a Label; without it this fails
        // while the scene is built.
        var caption = next.SceneObject.FindChild("Text")!.GetComponent<Label>()!;
        swiper.PageChanged += page =>
        {
            paint(page);
            caption.Text = page == swiper.totalPages ? "Set Sail!" : "Next";
        };
        kit.link(p, "Skip", "Skip the tale", close, Theme.Parchment).SceneObject.place(700, 50, 340, 100);
        p.AddComponent<BackHandler>().OnBack.AddListener(close);
        // Sits on the camera rather than on the panel, since its Start is what switches the panel
        // on.
        ctx.camera.AddComponent<openingVideo>().addSceneObject = p;
    }
}
