using System.Globalization;
using Corsavel.Contract;
using Corsavel.Contract.Templates;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>The redemption context every redemption screen reads, and the outcomes they share.</summary>
public static class couponRedemption
{
    public const string InvalidCode = "<color=#ff0000ff>invalid code</color>";
    public const string RefusedCoupon = "<color=#ff0000ff>This coupon cannot be redeemed any more.</color>";

    private static PreferenceStore prefs => PreferenceStore.Current;

    /// <summary>The coupon being redeemed: its id, text and pieces of eight.</summary>
    public static (string id, string text, string poe) context() =>
        (prefs.getString(couponPrefs.SelectedCoupon, "error 25 trezboxredeemcoupon"), prefs.getString(couponPrefs.CouponTextForRedemption, "errorkasdf"),
         prefs.getString(couponPrefs.PoeOffer, "0"));

    /// <summary>Stores the merchant's codes of a "code^qrCode" reply (the server sends a mask and a token).</summary>
    public static void writeCodes(string reply)
    {
        var pieces = reply.Split('^');
        prefs.setString(couponPrefs.FiveDigitCodeFromCoupon, pieces[0]);
        if (pieces.Length > 1) prefs.setString(couponPrefs.QrCodeFromCoupon, pieces[1]);
    }

    /// <summary>
    /// The statement of one redemption of the coupon in the context, or null when the context holds no coupon.
    /// The QR scanner and the code entry send the same one.
    /// </summary>
    public static string? redeemStatement()
    {
        var (id, text, _) = context();
        if (!long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var coupon)) return null;
        return CouponTemplates.RedeemCoupon.Compose(("couponText", text), ("couponId", coupon),
            ("username", prefs.getString(corePrefs.Username, "errorkasdf")), ("appVersion", prefs.getString(corePrefs.VersionControl, "error")));
    }

    /// <summary>The pieces-of-eight statement that follows a redemption.</summary>
    public static string creditStatement()
    {
        long.TryParse(context().poe, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var poe);
        return CouponTemplates.CreditPiecesOfEight.Compose(("poe", poe), ("username", prefs.getString(corePrefs.Username, "errorkasdf")));
    }
}

/// <summary>
/// The featured coupon on the clue-found panel: looks for a coupon of a business at the clue just reached,
/// files the business in the treasure box, keeps the redemption context and offers the redeem control.
/// </summary>
public sealed class redeemCoupon : Component
{
    public const string NoPrize = "Well done! Some locations offer a special prize. When you reach one of those, the instructions on how to claim your reward will appear here.";

    public Label? couponAfterText;
    public SceneObject? redeemButton;
    public string couponId2 = "", couponText2 = "";
    public menus? menuControl;

    private static PreferenceStore prefs => PreferenceStore.Current;

    public override void OnEnable() => actOnPanelShown();

    public void actOnPanelShown()
    {
        menuControl ??= couponsLayout.menusOf(SceneObject);
        redeemButton?.SetActive(true);
        var n = prefs.getInt(huntPrefs.CurrentClueNumber, -1);
        var ids = prefs.getString(huntPrefs.CurrentHunt, "Error").Split('|')[0].Split(',');
        if (n < 1 || n > ids.Length || !long.TryParse(ids[n - 1], NumberStyles.None, CultureInfo.InvariantCulture, out var clue))
        {
            noPrize();
            return;
        }
        // The clue's id is not written to "clueIdForTracking": by now that key names the next clue, whose visit
        // and move check the find records, and overwriting it would record the next find at this clue.
        sqlRequest(Scripts.SelectSql, CouponTemplates.FeaturedCoupon.Compose(("clueId", clue)), "getCouponText");
    }

    private void noPrize()
    {
        if (couponAfterText is not null) couponAfterText.Text = NoPrize;
        redeemButton?.SetActive(false);
    }

    public async void sqlRequest(string script, string sql, string flag)
    {
        var reply = await gameRequest.send(this, script, sql);
        if (reply is null) return;
        switch (flag)
        {
            case "getCouponText":
                var pieces = reply.Split('^');
                if (pieces.Length < 3 || !long.TryParse(pieces[0], NumberStyles.None, CultureInfo.InvariantCulture, out var coupon))
                {
                    noPrize();
                    return;
                }
                if (couponAfterText is not null) couponAfterText.Text = pieces[1] + " | Pieces of 8 Rewarde: " + pieces[2];
                prefs.setString(couponPrefs.PoeOffer, pieces[2]);
                prefs.setString(couponPrefs.CouponTextForRedemption, pieces[1]);
                couponId2 = pieces[0];
                couponText2 = pieces[1];
                sqlRequest(Scripts.ExecuteSql, CouponTemplates.DiscoverBusiness.Compose(("couponId", coupon), ("userId", (long)prefs.getInt(corePrefs.UserId, 0))), "locationDiscovered");
                prefs.setString(couponPrefs.SelectedCoupon, pieces[0]);
                sqlRequest(Scripts.SelectSql, CouponTemplates.CouponMerchantCodes.Compose(("couponId", coupon)), "writeCodes");
                redeemButton?.SetActive(true);
                break;
            case "writeCodes":
                if (!Reply.IsNoResult(reply)) couponRedemption.writeCodes(reply);
                break;
        }
    }

    /// <summary>The redeem control: on to the choice between scanning the merchant's code and typing it.</summary>
    public void couponRedeemed() => menuControl?.switchPanels(huntsLayout.FoundPanel + "," + couponsLayout.QrSelectPanel);
}

/// <summary>
/// "27_Coupon_Details": the merchant's codes, the player's uses so far, then the coupon itself (text, pieces of
/// eight, expiry, uses left, picture), each asked for from the previous reply.
/// </summary>
public sealed class treasureBoxRedeemCoupon : Component
{
    public loadImageFromUrl? loadImageHandler;
    public Label? couponText, poe, expiration, uses, businessName;
    public SceneObject? redeemButton;
    public int alreadyUsed, maxUses;
    public string imageUrlCoupon = "";

    private static PreferenceStore prefs => PreferenceStore.Current;

    public override void OnEnable()
    {
        redeemButton?.SetActive(false);
        sqlRequest(CouponTemplates.BusinessMerchantCodes.Compose(("businessName", prefs.getString(couponPrefs.SelectedBusinessName, "error"))), "writeCodes");
    }

    public async void sqlRequest(string sql, string flag)
    {
        var reply = await gameRequest.select(this, sql);
        if (reply is null) return;
        switch (flag)
        {
            case "writeCodes":
                if (!Reply.IsNoResult(reply)) couponRedemption.writeCodes(reply);
                if (businessName is not null) businessName.Text = prefs.getString(couponPrefs.SelectedBusinessName, "error");
                if (!long.TryParse(prefs.getString(couponPrefs.SelectedCoupon, "error 25 trezboxredeemcoupon"), NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return;
                sqlRequest(CouponTemplates.CouponUses.Compose(("username", prefs.getString(corePrefs.Username, "errorkasdf")), ("couponId", id)), "checkUses");
                break;
            case "checkUses":
                if (!int.TryParse(reply, NumberStyles.None, CultureInfo.InvariantCulture, out alreadyUsed)) return;
                if (!long.TryParse(prefs.getString(couponPrefs.SelectedCoupon, ""), NumberStyles.None, CultureInfo.InvariantCulture, out var coupon)) return;
                sqlRequest(CouponTemplates.CouponInfo.Compose(("couponId", coupon)), "getCouponInfo");
                break;
            case "getCouponInfo":
                var p = reply.Split('^');
                if (p.Length < 6 || !int.TryParse(p[2], NumberStyles.None, CultureInfo.InvariantCulture, out var allowed)) return;
                maxUses = allowed;
                if (couponText is not null) couponText.Text = p[3];
                prefs.setString(couponPrefs.CouponTextForRedemption, p[3]);
                if (poe is not null) poe.Text = p[5];
                prefs.setString(couponPrefs.PoeOffer, p[5]);
                if (expiration is not null) expiration.Text = p[1];
                var left = maxUses - alreadyUsed;
                if (uses is not null) uses.Text = left.ToString(CultureInfo.InvariantCulture);
                redeemButton?.SetActive(left > 0);
                imageUrlCoupon = gameSettings.Current.portalBase + "corsavel/huntMaker/images/" + Uri.EscapeDataString(p[4]);
                loadImageHandler?.setImage(imageUrlCoupon);
                break;
        }
    }

    /// <summary>The redeem control: the player proves presence at the business by its code or QR code.</summary>
    public void couponRedeemed() => couponsLayout.navigationOf(SceneObject)?.open(couponsLayout.QrSelectPanel);
}

/// <summary>Shows a picture fetched from an address; a picture that cannot be fetched leaves the previous one.</summary>
public sealed class loadImageFromUrl : Component
{
    public Image? couponImageSprite;

    public async void setImage(string url)
    {
        var reply = await ServerRequest.Get(this, url);
        if (reply is null) return;
        if (!reply.IsSuccessStatus)
        {
            Log.Warning($"coupon picture {url}: HTTP {reply.StatusCode}");
            return;
        }
        var tex = ImageCodec.Decode(reply.Body, url);
        if (tex is null)
        {
            Log.Warning($"coupon picture {url} is not a picture");
            return;
        }
        if (couponImageSprite is not null) couponImageSprite.Texture = tex;
    }
}

/// <summary>
/// Code entry on "13_Panel_QrSelect": the typed one-time code is checked, marked used, then the redemption is
/// written and paid, each step sent from the previous reply.
/// </summary>
public sealed class finalizeRedemptionOfCoupon : Component
{
    public InputField? codeInput;
    public Label? responseText;
    public menus? menuControl;
    public string checkCodeSql = "", startDate = "";

    private static PreferenceStore prefs => PreferenceStore.Current;

    public override void OnEnable()
    {
        if (responseText is not null) responseText.Text = "";
    }

    public void checkInputValidity()
    {
        menuControl ??= couponsLayout.menusOf(SceneObject);
        if ((codeInput?.Text ?? "").Trim().Length == 0)
        {
            say("<color=#ff0000ff>Type the merchant's code first.</color>");
            return;
        }
        sqlRequest(Scripts.SelectSql, CouponTemplates.CurrentHuntStart.Compose(), "getStartDate");
    }

    private void say(string text)
    {
        if (responseText is not null) responseText.Text = text;
    }

    public async void sqlRequest(string script, string sql, string flag)
    {
        var reply = await gameRequest.send(this, script, sql);
        if (reply is null) return;
        switch (flag)
        {
            case "getStartDate":
                if (Reply.IsNoResult(reply)) return;
                startDate = reply;
                checkCodeSql = CouponTemplates.CheckOneTimeCode.Compose(("code", (codeInput?.Text ?? "").Trim()));
                Log.Info("checking a typed coupon code");
                sqlRequest(Scripts.SelectSql, checkCodeSql, "checkInput");
                break;
            case "checkInput":
                if (Reply.IsNoResult(reply)) say(couponRedemption.InvalidCode);
                else if (reply == Reply.TooManyCodes) say("<color=#ff0000ff>" + reply + "</color>");
                else sqlRequest(Scripts.ExecuteSql, CouponTemplates.UseOneTimeCode.Compose(("code", reply)), "updateCode");
                break;
            case "updateCode":
                if (Reply.IsNoResult(reply)) say(couponRedemption.InvalidCode);
                else couponRedeemed();
                break;
            case "redeemCoupon":
                if (Reply.IsNoResult(reply))
                {
                    say(couponRedemption.RefusedCoupon);
                    return;
                }
                sqlRequest(Scripts.ExecuteSql, couponRedemption.creditStatement(), "countCouponsRedeemed");
                menuControl?.stats.setStats();
                if (codeInput is not null) codeInput.Text = "";
                menuControl?.switchPanels(couponsLayout.QrSelectPanel + ",0_Panel_HUD");
                var nav = couponsLayout.navigationOf(SceneObject);
                nav?.backPast(couponsLayout.QrSelectPanel);
                nav?.toaster?.show("Coupon redeemed! +" + couponRedemption.context().poe + " pieces of eight");
                Log.Info("coupon redeemed with a code");
                break;
        }
    }

    public void couponRedeemed()
    {
        if (couponRedemption.redeemStatement() is { } sql) sqlRequest(Scripts.ExecuteSql, sql, "redeemCoupon");
    }
}
