/*
 * Builds the panel for one business: a header card for its name and advertisement above a
 * scrolling list of coupons. The list, its spawner and its clearing come from treasureBoxScreen's
 * helpers, so a change there also alters this panel. The spawner's
 * couponSpawnForParticularBusiness requests the data when enabled and calls couponRow once per
 * record. Each row's couponBoxStep3 then takes its own record and opens the details panel on a
 * tap.
 */
using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;
using static Corsavel.Game.couponsLayout;

namespace Corsavel.Game;

/// <summary>"26_Panel_CouponListBusiness": one business's name, its merchant's advertisement, and its coupons.</summary>
internal static class couponListScreen
{
    public static void build(layoutContext ctx)
    {
        var canvas = ctx.canvas;
        var p = kit.panel(canvas, CouponListPanel);
        kit.seaBackground(p);
        void back() => navigationOf(canvas)?.back();
        kit.titleBar(p, "Offers", back);
        p.AddComponent<BackHandler>().OnBack.AddListener(back);

        var head = kit.node(p, "Business").placeTop(Top + 180, 984, 250);
        kit.card(head);
        var name = kit.label(head, "businessNameText", "", 52, Theme.Ink, face: FontFace.Serif, bold: true);
        name.RichText = false;
        name.SceneObject.placeTop(24, 920, 76);
        // The merchant writes this text: it is shown as it stands, never read as markup.
        var ad = kit.label(head, "advertisement", "", 34, Theme.Ink);
        ad.RichText = false;
        ad.SceneObject.placeTop(104, 920, 130);

        var content = treasureBoxScreen.listArea(p, Top + 460);
        var spawner = treasureBoxScreen.spawnerIn(content);
        var s = spawner.AddComponent<couponSpawnForParticularBusiness>();
        // spawn makes no row while this is null. The spawner's parent field stays unset here, so
        // rows go into the spawner's own parent, which is the list's content.
        s.treasureBoxObject = couponRow;
        s.businessNameText = name;
        s.advertisementText = ad;
        p.AddComponent<clearWhenHidden>().clear = treasureBoxScreen.clearFor(p, content);
    }

    /// <summary>A coupon row: its text, and a tap opens the coupon.</summary>
    public static SceneObject couponRow(SceneObject container)
    {
        var row = new SceneObject("CouponRow", container);
        row.AddComponent<RectTransform>();
        row.AddComponent<LayoutElement>().PreferredHeight = 170;
        kit.card(row);
        var button = row.AddComponent<Button>();
        // Start hooks the tap and writes the text through selfButton and textControl, so both must
        // be set before Start runs.
        var c = row.AddComponent<couponBoxStep3>();
        c.selfButton = button;
        kit.icon(row, "Coin", GameArt.Icon("piecesOfEight", 96)).SceneObject.place(32, 37, 96, 96);
        // This wording stays when the record has no '^' and is not the empty-list message: "Error"
        // splits into one piece, so the text is kept and the button is disabled.
        c.textControl = kit.label(row, "couponText", "An offer from the merchant", 40, Theme.Ink, Align.Left, bold: true);
        c.textControl.RichText = false;
        c.textControl.SceneObject.place(160, 10, 720, 150);
        kit.icon(row, "Arrow", GameArt.Icon("arrowRight", 56)).SceneObject.place(896, 57, 56, 56);
        return row;
    }
}
