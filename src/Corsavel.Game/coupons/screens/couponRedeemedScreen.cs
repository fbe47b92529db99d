/*
 * Builds the confirmation card and fills it from the redemption context. build lays out the panel
 * once and hands two empty labels to showRedeemed, which writes the offer and the reward into them
 * whenever it is enabled. The context must therefore still hold the redeemed coupon when this
 * panel is shown.
 */
using System.Numerics;
using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;
using static Corsavel.Game.couponsLayout;

namespace Corsavel.Game;

/// <summary>"34_Panel_CouponRedeemed": the card the player shows at the counter after a scan went through.</summary>
internal static class couponRedeemedScreen
{
    public static void build(layoutContext ctx)
    {
        var canvas = ctx.canvas;
        var p = kit.panel(canvas, RedeemedPanel);
        kit.seaBackground(p);
        p.AddComponent<navTracker>();
        // Hands backPast the scanner and code-entry panels as well as this one, where other coupon
        // screens call plain back. The Onward button and the back handler both use it, so they
        // leave the same way.
        void done() => navigationOf(canvas)?.backPast(RedeemedPanel, ScannerPanel, QrSelectPanel);
        p.AddComponent<BackHandler>().OnBack.AddListener(done);

        var card = kit.node(p, "Card").placeTop(Top + 160, 984, 1200);
        kit.card(card);
        kit.icon(card, "Chest", GameArt.Icon("dockTreasure", 220)).SceneObject.placeTop(40, 220, 220);
        kit.label(card, "Title", "Coupon Redeemed!", 72, Theme.Ink, face: FontFace.Serif, bold: true).SceneObject.placeTop(280, 900, 96);
        var offer = kit.label(card, "Offer", "", 44, Theme.Ink, bold: true);
        offer.RichText = false;
        offer.SceneObject.placeTop(400, 900, 200);
        var pill = kit.node(card, "Reward").placeTop(630, 700, 110);
        var pillImg = pill.AddComponent<Image>();
        pillImg.Shape = ImageShape.Pill;
        pillImg.Color = Theme.Wood;
        kit.icon(pill, "Icon", GameArt.Icon("piecesOfEight", 90)).SceneObject.place(20, 10, 90, 90);
        var amount = kit.label(pill, "Amount", "", 44, Theme.Gold, Align.Left, bold: true);
        amount.WordWrap = false;
        amount.AutoSize = true;
        amount.SceneObject.place(130, 0, 540, 110);
        kit.label(card, "Show", "Show this card at the counter to collect your offer.", 36, Theme.Ink).SceneObject.placeTop(780, 880, 110);
        kit.button(card, "Onward", "Onward!", done).SceneObject.placeTop(960, 560, 130);
        var fill = card.AddComponent<showRedeemed>();
        (fill.offer, fill.amount) = (offer, amount);
        // The burst starts at the middle of the chest: 160 for the card, 40 for the chest's offset
        // and half its 220 height give Top + 310. Moving the card or the chest means changing this
        // too.
        p.AddComponent<coinBurst>().origin = new Vector2(540, Top + 310);
    }
}

/// <summary>The redeemed coupon and its pieces of eight, from the redemption context.</summary>
public sealed class showRedeemed : Component
{
    public Label? offer, amount;

    /// <summary>
    /// Reads the context afresh on each enabling, so a panel used again shows the current coupon.
    /// With 5 pieces the amount reads "+5 pieces of eight". A label not yet set is skipped.
    /// </summary>
    public override void OnEnable()
    {
        var (_, text, poe) = couponRedemption.context();
        if (offer is not null) offer.Text = text;
        if (amount is not null) amount.Text = "+" + poe + " pieces of eight";
    }
}
