/*
 * Builds the Merchants menu as a vertical list of tappable rows, all made by the local function
 * entry. Five of the rows are handed to the merchantText component, which also gets the heading
 * label; the cash-in and the two portal rows are not. build registers that component as
 * merchantControl on the context's stats, so those must exist before build runs. Most rows open
 * another panel through the canvas's navigation, while the portal rows call openUrl.
 */
using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;
using static Corsavel.Game.couponsLayout;

namespace Corsavel.Game;

/// <summary>
/// "45_Panel_Merchant" (More, Merchants): for a merchant the QR code, the advertisement text, the pieces of eight
/// and the portal's pages; for everyone else the way to become a merchant.
/// </summary>
internal static class merchantScreen
{
    public static void build(layoutContext ctx)
    {
        var canvas = ctx.canvas;
        var p = kit.panel(canvas, MerchantPanel);
        kit.seaBackground(p);
        void back() => navigationOf(canvas)?.back();
        kit.titleBar(p, "Merchants", back);
        p.AddComponent<BackHandler>().OnBack.AddListener(back);
        var menu = p.AddComponent<merchantText>();
        ctx.menus.stats.merchantControl = menu;
        var links = p.AddComponent<openUrl>();

        menu.heading = kit.label(p, "Heading", "", 38, Theme.Parchment);
        menu.heading.SceneObject.placeTop(Top + 170, 940, 110);

        // The last argument is the inset from the bottom of a 1920-high layout, so the list ends
        // 24 above Bottom.
        var list = kit.node(p, "List").fill(48, Top + 300, 48, 1920 - Bottom + 24);
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 20;
        // The group sets the rows' width but not their height, so each row keeps the 140 that
        // entry gives it.
        group.ControlChildHeight = false;
        group.ControlChildWidth = true;
        group.ForceExpandHeight = false;

        // Makes one row and returns it. Rows join the list as they are made, so the order of the
        // calls below is the order on the screen.
        SceneObject entry(string name, string caption, string icon, Action open)
        {
            var row = kit.node(list, name);
            row.rect().SizeDelta = new System.Numerics.Vector2(984, 140);
            row.AddComponent<LayoutElement>().PreferredHeight = 140;
            kit.card(row);
            row.AddComponent<Button>().OnClick.AddListener(open);
            kit.icon(row, "Icon", GameArt.Icon(icon, 90)).SceneObject.place(32, 25, 90, 90);
            kit.label(row, "Label", caption, 44, Theme.Ink, Align.Left, FontFace.Serif, bold: true).SceneObject.place(150, 0, 700, 140);
            kit.icon(row, "Arrow", GameArt.Icon("arrowRight", 56)).SceneObject.place(900, 42, 56, 56);
            return row;
        }

        // Looks the navigation up at each tap instead of once during build. If none is found, the
        // tap does nothing.
        var nav = () => navigationOf(canvas);
        menu.showQR = entry("showQR", "My QR Code", "compass", () => nav()?.open(MerchantQrPanel));
        // Opens the same panel as the row above, since that panel shows both the QR code and the
        // typed code.
        menu.showCode = entry("showCode", "My One-Time Code", "levelStar", () => nav()?.open(MerchantQrPanel));
        menu.ChangeAdText = entry("ChangeAdText", "My Advertisement", "gear", () => nav()?.open(AdTextPanel));
        var poe = entry("PiecesOfEight", "Cash In", "piecesOfEight", () => nav()?.open(PiecesOfEightPanel));
        var amount = kit.label(poe, "poeAmount", "", 40, Theme.Ink, Align.Right, bold: true);
        // The box ends at 600 + 280 = 880, which leaves 20 before the arrow at 900.
        amount.SceneObject.place(600, 0, 280, 140);
        amount.SceneObject.AddComponent<displayPOE>();
        entry("huntAuth", "Hunt Maker Portal", "dockHunts", links.huntAuth);
        entry("merchantAuth", "Business Portal", "dockShop", links.merchantAuth);
        menu.BecomeAMerchant = entry("BecomeAMerchant", "Become a Merchant", "dockTreasure", () => nav()?.open(helpScreens.MerchantRequestPanel));
        // A player's own codes are redeemed on the live events' codes screen.
        menu.redeemACode = entry("redeemACode", "Redeem a Code", "gem", () => nav()?.open(CodesPanel));
    }
}
