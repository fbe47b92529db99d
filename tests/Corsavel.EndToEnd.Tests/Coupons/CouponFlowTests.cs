using System.Globalization;
using Corsavel.Engine.Platform;
using Corsavel.Game;
using Corsavel.Server.Storage;
using Corsavel.EndToEnd.Tests.Hunts;

namespace Corsavel.EndToEnd.Tests.Coupons;

/// <summary>A new player meets a shop on a hunt, files it in the treasure box and redeems its coupon by code and by QR scan.</summary>
public class CouponFlowTests
{
    private const double BakeryLatitude = 40.2494, BakeryLongitude = -111.6648;
    private const string Coupon = "A free knot bun with any coffee";

    private static string Hud(HuntPlayer p) => p.Text("0_Panel_HUD/TopBar/Counters/Pill_poeCounter/poeCounter");

    private static long Redemptions(HuntPlayer p) => p.Count("SELECT COUNT(*) FROM `couponsRedeemed` WHERE `user` = @u", DbTx.P("u", p.User));

    private static string Merchant(HuntPlayer p, string column, string merchant = "BakerBess") =>
        (string)p.Row($"SELECT `{column}` FROM `digitCodes` WHERE `username` = @u", DbTx.P("u", merchant))![0]!;

    /// <summary>A 640 x 480 camera frame with the text's QR code in its middle, on grey.</summary>
    private static CameraFrame Frame(string text, long number)
    {
        var rgba = Enumerable.Repeat((byte)170, 640 * 480 * 4).ToArray();
        var qr = QrCodec.Encode(text, 360, 360);
        for (var y = 0; y < 360; y++) Array.Copy(qr, y * 360 * 4, rgba, ((y + 60) * 640 + 140) * 4, 360 * 4);
        return new CameraFrame(640, 480, rgba, number);
    }

    [Fact]
    public void A_find_at_the_bakery_files_it_and_its_coupon_is_redeemed_by_code_then_by_the_merchants_qr_code()
    {
        using var p = new HuntPlayer(BakeryLatitude, BakeryLongitude);
        var counter = new CameraSource(CameraSourceKind.Webcam, "Counter camera", "/dev/video7");
        var cam = new FakeCamera(counter);
        p.Cameras.Available.Add(counter);
        p.Cameras.Cameras[counter.Address] = cam;
        p.Permissions.Set(Permission.Camera, PermissionState.Granted);
        p.Start();
        p.SignUp();
        HuntFlowTests.OpenNearestHunt(p);
        p.Until(() => p.Text("8_Panel_StageReady/Header/huntName") == "The Merchant's Trail", "the merchants' hunt");

        // The find at the bakery offers its featured coupon and files the bakery.
        p.Step(55);
        p.Tap("8_Panel_StageReady/Mission/Search");
        p.Until(() => p.Shown("9_Panel_Complete"), "the find of the bakery's clue");
        p.Until(() => p.Text("9_Panel_Complete/Card/Coupon/couponAfterText") == Coupon + " | Pieces of 8 Rewarde: 25", "the featured coupon");
        p.Until(() => p.Count("SELECT COUNT(*) FROM `locationsDiscovered` l JOIN `users` u ON u.`id` = l.`userId` WHERE u.`username` = @u", DbTx.P("u", p.User)) == 1,
            "the bakery filed in the treasure box");

        // A wrong code is refused; the shop's one-time code pays the coupon's pieces of eight.
        p.Tap("9_Panel_Complete/Card/Coupon/Redeem");
        Assert.True(p.Shown("13_Panel_QrSelect"));
        p.Host.Type("Canvas_UI/13_Panel_QrSelect/Card/codeInput", "11111");
        p.Tap("13_Panel_QrSelect/Card/RedeemCode");
        p.Until(() => p.Text("13_Panel_QrSelect/Card/responseText") == "invalid code", "the wrong code refused");
        var code = Merchant(p, "code");
        p.Host.Runtime.FindRoot("Canvas_UI")!.Find("13_Panel_QrSelect/Card/codeInput")!.GetComponent<Corsavel.Engine.UI.InputField>()!.Text = "";
        p.Host.Type("Canvas_UI/13_Panel_QrSelect/Card/codeInput", code);
        p.Tap("13_Panel_QrSelect/Card/RedeemCode");
        p.Until(() => Hud(p) == "25" && !p.Shown("13_Panel_QrSelect"), "the pieces of eight on the heads-up display");
        Assert.Equal(1, Redemptions(p));
        Assert.NotEqual(code, Merchant(p, "code"));

        // The treasure box lists the bakery; its coupon has one use left.
        p.Host.Runtime.FindRoot("Main Camera")!.GetComponent<navigation>()!.dock("Treasure");
        const string box = "24_Panel_TreasureBox/List/Scroll/Content/BusinessRow";
        p.Until(() => p.Shown(box) && p.Text(box + "/Business/businessName") == "Crumb & Anchor Bakery", "the bakery in the treasure box");
        p.Tap(box);
        const string row = "26_Panel_CouponListBusiness/List/Scroll/Content/CouponRow";
        p.Until(() => p.Shown(row) && p.Text(row + "/couponText") == Coupon, "the bakery's coupons");
        p.Tap(row);
        p.Until(() => p.Text("27_Coupon_Details/Card/Uses/Value") == "1", "the coupon's uses left");
        Assert.Equal("25", p.Text("27_Coupon_Details/Card/Reward/Value"));

        // At the scanner, the tavern's QR code is refused and scanning goes on; the bakery's redeems the coupon.
        p.Tap("27_Coupon_Details/Card/Redeem");
        p.Tap("13_Panel_QrSelect/Card/Scan");
        Assert.True(p.Shown("22_Panel_Scanner"));
        cam.Latest = Frame(Merchant(p, "qrCode", "GrogMaster"), 1);
        p.Until(() => p.Text("22_Panel_Scanner/responseText") == "Invalid code", "the tavern's code refused");
        Assert.Equal(1, Redemptions(p));
        cam.Latest = Frame(Merchant(p, "qrCode"), 2);
        p.Until(() => p.Shown("34_Panel_CouponRedeemed"), "the redeemed card");
        p.Until(() => Hud(p) == "50", "the second coupon's pieces of eight");
        Assert.Equal(2, Redemptions(p));
        Assert.False(cam.IsRunning);

        // Back on the details, no use is left and no redeem control is offered.
        p.Tap("34_Panel_CouponRedeemed/Card/Onward");
        p.Until(() => p.Shown("27_Coupon_Details") && p.Text("27_Coupon_Details/Card/Uses/Value") == "0", "no use left");
        Assert.False(p.Shown("27_Coupon_Details/Card/Redeem"));
        Assert.Equal(50, p.Count("SELECT `poe` FROM `users` WHERE `username` = @u", DbTx.P("u", p.User)));
    }
}
