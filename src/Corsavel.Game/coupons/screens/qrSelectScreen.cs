/*
 * Builds the step between choosing an offer and proving presence at the shop. showOffer writes the
 * coupon of the redemption context at the top of the card, so the context must be set before this
 * panel opens. Below it the player either opens the scanner panel or types a code, which
 * finalizeRedemptionOfCoupon checks and answers in the response label.
 */
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;
using static Corsavel.Game.couponsLayout;

namespace Corsavel.Game;

/// <summary>"13_Panel_QrSelect": how to prove that the player stands at the shop, by scanning its QR code or typing its code.</summary>
internal static class qrSelectScreen
{
    public static void build(layoutContext ctx)
    {
        var canvas = ctx.canvas;
        var p = kit.panel(canvas, QrSelectPanel);
        kit.seaBackground(p);
        void back() => navigationOf(canvas)?.back();
        kit.titleBar(p, "Claim Your Reward", back);
        p.AddComponent<navTracker>();
        p.AddComponent<BackHandler>().OnBack.AddListener(back);

        var card = kit.node(p, "Card").placeTop(Top + 180, 984, 1300);
        kit.card(card);
        var offer = kit.label(card, "Offer", "", 44, Theme.Ink, face: FontFace.Serif, bold: true);
        offer.RichText = false;
        offer.SceneObject.placeTop(32, 900, 150);
        card.AddComponent<showOffer>().offer = offer;

        kit.label(card, "ScanHow", "At the counter, ask for the shop's QR code and scan it.", 36, Theme.Ink).SceneObject.placeTop(200, 880, 100);
        kit.button(card, "Scan", "Scan the QR Code", () => navigationOf(canvas)?.open(ScannerPanel)).SceneObject.placeTop(310, 760, 130);

        var rule = kit.node(card, "Or").placeTop(490, 860, 4);
        rule.AddComponent<Image>().Color = Theme.ParchmentBorder;
        // The plate spans 462 to 522 and the rule 490 to 494, so both centre on 492. The plate is
        // added after the rule so that it covers the rule's middle and leaves the word "or" clear.
        var orPlate = kit.node(card, "OrPlate").placeTop(462, 100, 60);
        orPlate.AddComponent<Image>().Color = Theme.Parchment;
        kit.label(orPlate, "OrText", "or", 34, Theme.Ink, bold: true).SceneObject.fill();

        kit.label(card, "TypeHow", "Type the shop's one-time code:", 36, Theme.Ink).SceneObject.placeTop(560, 880, 60);
        var field = kit.input(card, "codeInput", "Five-digit code");
        // The field accepts 32 characters although its hint speaks of five digits, so it does not
        // enforce the code's length itself.
        field.CharacterLimit = 32;
        field.SceneObject.placeTop(640, 760, 120);
        // Made before the button, which binds to its checkInputValidity method.
        var f = card.AddComponent<finalizeRedemptionOfCoupon>();
        f.codeInput = field;
        kit.button(card, "RedeemCode", "Redeem Code", f.checkInputValidity, primary: false).SceneObject.placeTop(790, 760, 130);
        f.responseText = kit.label(card, "responseText", "", 38, Theme.Ink, bold: true);
        f.responseText.SceneObject.placeTop(950, 900, 120);
    }
}

/// <summary>Shows the coupon of the redemption context.</summary>
public sealed class showOffer : Component
{
    public Label? offer;

    /// <summary>
    /// Reads the context on each enabling, so choosing another coupon and coming back shows the new
    /// one. The text "Free tea" with 5 pieces becomes "Free tea  (+5 pieces of eight)".
    /// </summary>
    public override void OnEnable()
    {
        var (_, text, poe) = couponRedemption.context();
        if (offer is not null) offer.Text = text + "  (+" + poe + " pieces of eight)";
    }
}
