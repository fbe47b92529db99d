using System.Runtime.CompilerServices;
using Corsavel.Engine;

namespace Corsavel.Game;

/// <summary>
/// The coupon screens of the main scene, one file each under coupons/screens/: the treasure box, one business's
/// coupons, one coupon's details, the choice between scanning and typing a code, the QR scanner, the redeemed
/// card, and the merchant's menu with the QR code, the advertisement text and the pieces of eight.
/// </summary>
public static class couponsLayout
{
    public const string TreasureBoxPanel = "24_Panel_TreasureBox";
    public const string CouponListPanel = "26_Panel_CouponListBusiness";
    public const string CouponDetailsPanel = "27_Coupon_Details";
    public const string QrSelectPanel = "13_Panel_QrSelect";
    public const string ScannerPanel = "22_Panel_Scanner";
    public const string RedeemedPanel = "34_Panel_CouponRedeemed";
    public const string MerchantPanel = "60_Panel_Merchant";
    public const string MerchantQrPanel = "61_Panel_MerchantQr";
    public const string AdTextPanel = "62_Panel_AdText";
    public const string PiecesOfEightPanel = "63_Panel_PiecesOfEight";

    /// <summary>The live events' code redemption screen, which the merchant menu offers to players.</summary>
    public const string CodesPanel = "73_Panel_Codes";

    /// <summary>The message of an empty treasure box or coupon list, which is also its only record.</summary>
    public const string NothingCollected = "No coupons from enrolled merchants collected yet";

    internal const float Top = portraitScene.TopBarHeight;
    internal const float Bottom = 1920 - portraitScene.DockHeight;

    private static int _registered;

#pragma warning disable CA2255 // the coupon screens join the main scene as soon as the game's code is loaded
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        GameScreens.AddPanel(TreasureBoxPanel, treasureBoxScreen.build, 40);
        GameScreens.AddPanel(CouponListPanel, couponListScreen.build, 41);
        GameScreens.AddPanel(CouponDetailsPanel, couponDetailsScreen.build, 42);
        GameScreens.AddPanel(QrSelectPanel, qrSelectScreen.build, 43);
        GameScreens.AddPanel(ScannerPanel, scannerScreen.build, 44);
        GameScreens.AddPanel(RedeemedPanel, couponRedeemedScreen.build, 45);
        GameScreens.AddPanel(MerchantPanel, merchantScreen.build, 46);
        GameScreens.AddPanel(MerchantQrPanel, merchantQrScreen.build, 47);
        GameScreens.AddPanel(AdTextPanel, adTextScreen.build, 48);
        GameScreens.AddPanel(PiecesOfEightPanel, piecesOfEightScreen.build, 49);
        GameScreens.SetDockTarget("Treasure", TreasureBoxPanel);
        GameScreens.AddMoreEntry(new moreEntry("Merchants", "dockTreasure", m => navigationOf(m.SceneObject)?.open(MerchantPanel), 11));
    }

    internal static menus? menusOf(SceneObject any) => any.Runtime.FindRoot("Main Camera")?.GetComponent<menus>();

    internal static navigation? navigationOf(SceneObject any) => any.Runtime.FindRoot("Main Camera")?.GetComponent<navigation>();

    internal static permissions? permissionsOf(SceneObject any) => any.Runtime.FindRoot("Main Camera")?.GetComponent<permissions>();
}
