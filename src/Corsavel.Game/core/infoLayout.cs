/*
 * Builds four overlays of the main scene under the canvas root: the loading cover, the no-internet
 * notice, the permission dialog and the toast. Each builder creates its widgets with the kit
 * helpers, leaves the overlay inactive, and hands the objects that change later to a controller
 * from the context, which works on them from then on. The stats sync must already be on the camera
 * when the no-internet panel is built. The compass on the loading cover also carries a small
 * component that animates its opacity each frame.
 */
using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>The loading panel, the no-internet panel, the permission dialog and the toast.</summary>
internal static class infoLayout
{
    public const string LoadingText = "Hoisting the sails... fetching your ship's log.";

    /// <summary>"3_Panel_Info": covers the game while the stats load; also shows crucial news, update instructions and the one-device message.</summary>
    public static void buildLoading(layoutContext ctx)
    {
        // A column: the title, the compass, the slot of the ribbons, the card and Continue; a long news text
        // makes the card taller and moves Continue down.
        var p = kit.panel(ctx.canvas, "3_Panel_Info").asColumn(0, new Padding(0, 200, 0, 0));
        // Without outsideLayout the column would stack the background as its first child and push
        // the title down.
        kit.seaBackground(p).SceneObject.outsideLayout();
        kit.label(p, "Title", "Corsavel", 120, Theme.Gold, face: FontFace.Serif, bold: true).SceneObject.sized(984, 150);
        kit.gap(p, 50);
        var compass = kit.icon(p, "Compass", GameArt.Icon("compass", 240));
        compass.SceneObject.sized(240, 240);
        compass.SceneObject.AddComponent<pulse>();
        kit.gap(p, 60);

        // The crucial-news and the status ribbons share one slot (one at a time, or none).
        SceneObject ribbonIn(string name, Color colour)
        {
            // 700 is where the column stands after the compass: 200 padding + 150 title + 50 + 240
            // compass + 60. Being outside the layout, the ribbons don't follow if those heights
            // change.
            var o = kit.node(p, name).placeTop(700, 760, 96).outsideLayout();
            var img = o.AddComponent<Image>();
            img.Shape = ImageShape.Pill;
            img.Color = colour;
            img.Shadow = true;
            o.SetActive(false);
            return o;
        }
        var news = ribbonIn("CrucialNews", Theme.Error);
        kit.label(news, "Text", "Crucial News", 48, Theme.WarmWhite, face: FontFace.Serif, bold: true).SceneObject.fill();
        var status = ribbonIn("Status", Theme.GoldPressed);
        var statusText = kit.label(status, "Text", "", 48, Theme.Ink, face: FontFace.Serif, bold: true);
        statusText.SceneObject.fill();
        // Keeps the ribbons' slot free even when both are hidden: 96 for the ribbon and 24 before
        // the card.
        kit.gap(p, 120);

        var card = kit.node(p, "InfoCard").asColumn(0, new Padding(40));
        // Only the width counts here; the panel's column sets the height from the card's content.
        // Less 40 padding a side, 984 leaves the text its 904.
        card.rect().SizeDelta = new System.Numerics.Vector2(984, 0);
        kit.card(card);
        var info = kit.label(card, "infoText", LoadingText, 40, Theme.Ink);
        info.AutoSize = true;
        info.MinSize = 28;
        info.MaxSize = 44;
        info.SceneObject.atLeast(904, 620);
        kit.gap(p, 40);

        var cont = kit.button(p, "Continue", "Continue", () => ctx.load.disablePanel());
        cont.SceneObject.sized(640, 130);
        cont.SceneObject.SetActive(false);

        // criticalNews receives the whole pill, but ribbon only the label inside its pill, so
        // showing a status also means activating the label's parent.
        ctx.load.panelToDisable = p;
        ctx.load.infoText = info;
        ctx.load.disableButton = cont.SceneObject;
        ctx.load.criticalNews = news;
        ctx.load.ribbon = statusText;
    }

    /// <summary>
    /// Dims the game and blocks taps on it. The card's height is fixed: its contents take 700 of
    /// 760, so the body text can grow by 60 before it overflows.
    /// </summary>
    public static void buildNoInternet(layoutContext ctx)
    {
        var p = kit.panel(ctx.canvas, "4_Panel_NoInternet");
        var dim = kit.dim(p);
        dim.RaycastTarget = true;
        var card = kit.node(p, "Card").placeTop(560, 900, 760).asColumn(0, new Padding(0, 50, 0, 0));
        kit.card(card);
        kit.icon(card, "Icon", GameArt.Icon("wifiOff", 200)).SceneObject.sized(200, 200);
        kit.gap(card, 30);
        kit.label(card, "Heading", "No Internet", 64, Theme.Ink, face: FontFace.Serif, bold: true).SceneObject.sized(820, 90);
        kit.gap(card, 20);
        kit.label(card, "Body",
            "Yer ship has lost the wind! Check your connection. We'll set sail again the moment it's back.",
            40, Theme.Ink).SceneObject.atLeast(800, 220);
        kit.gap(card, 30);
        kit.label(card, "Waiting", "Waiting for the wind...", 32, Theme.SeaFoam, bold: true).SceneObject.sized(800, 60);
        var checker = p.AddComponent<internetChecker>();
        checker.menuControl = ctx.menus;
        // Throws if no setup has added statsSync to the camera; setups run before panels are
        // built.
        ctx.controller<statsSync>().noInternetPanel = p;
    }

    public static void buildPermissions(layoutContext ctx)
    {
        var p = kit.panel(ctx.canvas, "5_Panel_Permissions");
        kit.dim(p).RaycastTarget = true;
        var card = kit.node(p, "Card").placeTop(500, 920, 920).asColumn(0, new Padding(0, 50, 0, 0));
        kit.card(card);
        kit.icon(card, "Icon", GameArt.Icon("compass", 180)).SceneObject.sized(180, 180);
        kit.gap(card, 20);
        kit.label(card, "Heading", "Before We Set Sail", 60, Theme.Ink, face: FontFace.Serif, bold: true).SceneObject.sized(860, 84);
        kit.gap(card, 16);
        var q = kit.label(card, "Question", "", 40, Theme.Ink);
        q.SceneObject.atLeast(820, 220);
        kit.gap(card, 30);
        // Both buttons only report the answer to the permissions controller; hiding the dialog is
        // left to it.
        kit.button(card, "Allow", "Allow", () => ctx.perms.allow()).SceneObject.sized(760, 130);
        kit.gap(card, 40);
        kit.button(card, "NotNow", "Not Now", () => ctx.perms.deny(), primary: false).SceneObject.sized(760, 120);
        ctx.perms.dialog = p;
        ctx.perms.question = q;
    }

    public static void buildToast(layoutContext ctx)
    {
        // Ends 30 above the dock on a canvas 1920 high: 150 up, 120 tall.
        var t = kit.node(ctx.canvas, "Toast").placeTop(1920 - portraitScene.DockHeight - 150, 940, 120);
        var img = t.AddComponent<Image>();
        img.Shape = ImageShape.Pill;
        img.Color = new Color(0.04f, 0.18f, 0.31f, 0.95f);
        img.OutlineColor = Theme.Gold;
        img.OutlineWidth = 3;
        img.Shadow = true;
        img.RaycastTarget = false;
        var text = kit.label(t, "Text", "", 36, Theme.WarmWhite, bold: true);
        text.SceneObject.fill(40, 10, 40, 10);
        var toaster = t.AddComponent<toast>();
        toaster.text = text;
        // kit.node, unlike kit.panel, leaves its object active, so the toast is hidden here.
        t.SetActive(false);
        ctx.nav.toaster = toaster;
    }
}

/// <summary>A gentle breathing of an element's opacity, for the loading compass.</summary>
public sealed class pulse : Component
{
    /// <summary>
    /// Seconds per full cycle; must not be zero, since Update divides by it.
    /// </summary>
    public float period = 1.6f;

    public override void Update()
    {
        // Swings between 1.0 and 0.3; with a period of 1.6 it is full at 0, faintest at 0.8 and
        // full again at 1.6. Computed from the clock, so the frame rate doesn't alter the pace.
        if (GetComponent<RectTransform>() is { } rt)
            rt.Opacity = 0.65f + 0.35f * MathF.Cos((float)(Time.time * 2 * Math.PI / period));
    }
}
