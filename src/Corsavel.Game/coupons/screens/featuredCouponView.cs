using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>The featured coupon's part of the clue-found card: the offer of a business at the clue, and its redeem control.</summary>
public static class featuredCouponView
{
    public const float Height = 330;

    /// <summary>Adds the offer to a card's column: at least <see cref="Height"/> high, taller when the offer's text needs it.</summary>
    public static redeemCoupon build(SceneObject card)
    {
        var box = kit.node(card, "Coupon").atLeast(900, Height).asColumn(10, new Padding(0, 16, 0, 14));
        var plate = box.AddComponent<Image>();
        plate.Shape = ImageShape.RoundedRect;
        plate.Radius = 20;
        plate.Color = new Color(0.91f, 0.71f, 0.30f, 0.18f);
        plate.OutlineColor = Theme.GoldPressed;
        plate.OutlineWidth = 3;
        var r = box.AddComponent<redeemCoupon>();
        // The offer is the merchant's text: shown as it stands.
        r.couponAfterText = kit.label(box, "couponAfterText", "", 36, Theme.Ink);
        r.couponAfterText.RichText = false;
        r.couponAfterText.SceneObject.atLeast(860, 170);
        var claim = kit.button(box, "Redeem", "Claim This Offer", r.couponRedeemed, primary: false);
        claim.SceneObject.sized(620, 120);
        r.redeemButton = claim.SceneObject;
        return r;
    }
}
