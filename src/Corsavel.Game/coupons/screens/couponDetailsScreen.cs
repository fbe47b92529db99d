/*
 * Builds the coupon details panel with its labels empty and reads no coupon data itself. build
 * makes the card, adds a treasureBoxRedeemCoupon to it, and hands that component the labels, the
 * picture loader and the redeem button as it creates them. figure makes the three icon, caption
 * and value rows and passes each value label back through its out parameter, straight into a field
 * of the component. The title bar and the back handler share one local back function.
 */
using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;
using static Corsavel.Game.couponsLayout;

namespace Corsavel.Game;

/// <summary>"27_Coupon_Details": one coupon with its picture, pieces of eight, expiry and uses left, and the way to redeem it.</summary>
internal static class couponDetailsScreen
{
    public static void build(layoutContext ctx)
    {
        var canvas = ctx.canvas;
        var p = kit.panel(canvas, CouponDetailsPanel);
        kit.seaBackground(p);
        void back() => navigationOf(canvas)?.back();
        kit.titleBar(p, "Coupon", back);
        p.AddComponent<BackHandler>().OnBack.AddListener(back);

        var card = kit.node(p, "Card").placeTop(Top + 180, 984, 1330);
        kit.card(card);
        var d = card.AddComponent<treasureBoxRedeemCoupon>();
        d.businessName = kit.label(card, "businessName", "", 48, Theme.Ink, face: FontFace.Serif, bold: true);
        // With RichText off, a tag inside the name shows as plain characters instead of changing
        // the label's look.
        d.businessName.RichText = false;
        d.businessName.SceneObject.placeTop(28, 920, 70);

        var frame = kit.node(card, "Picture").placeTop(110, 800, 450);
        var frameImg = frame.AddComponent<Image>();
        frameImg.Shape = ImageShape.RoundedRect;
        frameImg.Radius = 20;
        frameImg.Color = Theme.ParchmentBorder;
        // The chest icon is what the picture holds from the start; the loader below is given this
        // same image to work on.
        var picture = kit.icon(frame, "couponImage", GameArt.Icon("dockTreasure", 300));
        picture.SceneObject.fill(12, 12, 12, 12);
        var loader = card.AddComponent<loadImageFromUrl>();
        loader.couponImageSprite = picture;
        d.loadImageHandler = loader;

        d.couponText = kit.label(card, "couponText", "", 44, Theme.Ink, bold: true);
        d.couponText.RichText = false;
        d.couponText.SceneObject.placeTop(590, 900, 150);

        // Each row is 96 high and they step by 110, which leaves a gap of 14. The last ends at 990
        // + 96 = 1086, above the button at 1150, so a fourth row would need the button and card
        // moved.
        figure(card, "Reward", "piecesOfEight", "pieces of eight", 770, out d.poe);
        figure(card, "Expires", "compass", "good until", 880, out d.expiration);
        figure(card, "Uses", "levelStar", "uses left", 990, out d.uses);

        // The click is bound to a method of d, so the component has to exist before the button is
        // made.
        var redeem = kit.button(card, "Redeem", "Redeem at the Shop", d.couponRedeemed);
        redeem.SceneObject.placeTop(1150, 760, 130);
        d.redeemButton = redeem.SceneObject;
    }

    private static void figure(SceneObject card, string name, string icon, string caption, float y, out Label? value)
    {
        var row = kit.node(card, name).placeTop(y, 860, 96);
        var pill = row.AddComponent<Image>();
        pill.Shape = ImageShape.Pill;
        pill.Color = new Color(0.23f, 0.15f, 0.07f, 0.08f);
        kit.icon(row, "Icon", GameArt.Icon(icon, 72)).SceneObject.place(24, 12, 72, 72);
        kit.label(row, "Caption", caption, 36, Theme.Ink, Align.Left).SceneObject.place(120, 0, 360, 96);
        var v = kit.label(row, "Value", "", 40, Theme.Ink, Align.Right, bold: true);
        v.RichText = false;
        v.WordWrap = false;
        v.AutoSize = true;
        v.SceneObject.place(440, 0, 380, 96);
        value = v;
    }
}
