namespace Corsavel.Game;

/// <summary>The names of the preference keys of the treasure box and the redemption. Each read keeps its own default.</summary>
public static class couponPrefs
{
    /// <summary>The business opened in the treasure box.</summary>
    public const string SelectedBusiness = "selectedBusiness";
    /// <summary>That business's name, for the coupon list's title and its merchant codes.</summary>
    public const string SelectedBusinessName = "selectedBusinessName";
    /// <summary>The coupon being redeemed.</summary>
    public const string SelectedCoupon = "selectedCoupon";
    /// <summary>The coupon's text, shown while it is redeemed.</summary>
    public const string CouponTextForRedemption = "couponTextForRedemption";
    /// <summary>The pieces of eight the coupon offers.</summary>
    public const string PoeOffer = "poeOffer";
    /// <summary>The five-digit code the merchant reads out.</summary>
    public const string FiveDigitCodeFromCoupon = "5digitCodeFromCoupon";
    /// <summary>The QR code the merchant's camera must read.</summary>
    public const string QrCodeFromCoupon = "qrCodeFromCoupon";
    /// <summary>The camera the QR reader uses (empty: the settings' camera).</summary>
    public const string CameraSource = "cameraSource";
}
