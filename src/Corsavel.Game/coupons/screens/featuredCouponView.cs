using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>The featured coupon's part of the clue-found card: the offer of a business at the clue, and its redeem control.</summary>
public static class featuredCouponView
{
    public const float Height = 330;

    /// <summary>Builds the offer into the card at <paramref name="y"/> (it is <see cref="Height"/> high).</summary>
    public static redeemCoupon build(SceneObject card, float y)
    {
        var box = kit.node(card, "Coupon").placeTop(y, 900, Height);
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
        r.couponAfterText.SceneObject.placeTop(16, 860, 170);
        var claim = kit.button(box, "Redeem", "Claim This Offer", r.couponRedeemed, primary: false);
        claim.SceneObject.placeTop(196, 620, 120);
        r.redeemButton = claim.SceneObject;
        return r;
    }
}
