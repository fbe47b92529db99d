using Corsavel.Contract.Statements;

namespace Corsavel.Contract.Templates;

/// <summary>
/// Statements of the treasure box, the coupon lists, coupon redemption by code or QR scan, and the merchant's
/// own tools (QR code, one-time code, advertisement text, pieces of eight).
/// </summary>
public static class CouponTemplates
{
    // ---- treasure box and coupon lists ------------------------------------------------------------

    /// <summary>
    /// Sent by <c>couponBoxStep1</c> (flag <c>getLocationIds</c>) to <c>selectSql.php</c>: the businesses the
    /// player has discovered, one id per row (a business visited twice stands twice). The player is named by user id.
    /// </summary>
    public static readonly StatementTemplate DiscoveredBusinesses = new(
        "couponBoxStep1.getLocationIds",
        Scripts.SelectSql,
        "SELECT businessId FROM locationsDiscovered WHERE userId = {userId:int}");

    /// <summary>Sent by <c>populateTreasureBoxInfo</c> (flag <c>setText</c>) to <c>selectSql.php</c>: the name of one business.</summary>
    public static readonly StatementTemplate BusinessName = new(
        "populateTreasureBoxInfo.setText",
        Scripts.SelectSql,
        "SELECT businessName FROM businesses WHERE id = {id:int}");

    /// <summary>
    /// Sent by <c>couponSpawnForParticularBusiness</c> (flag <c>populateBusinessOffers</c>) to <c>selectSql.php</c>:
    /// the coupons of one business, id and text per row.
    /// </summary>
    public static readonly StatementTemplate BusinessOffers = new(
        "couponSpawnForParticularBusiness.populateBusinessOffers",
        Scripts.SelectSql,
        "SELECT id, couponText FROM coupons WHERE businessId = {businessId:int}");

    /// <summary>
    /// Sent by <c>couponSpawnForParticularBusiness</c> (flag <c>advertisement</c>) to <c>selectSql.php</c>: the
    /// advertisement text of the merchant who owns one business, shown above its coupons.
    /// </summary>
    public static readonly StatementTemplate BusinessAdvertisement = new(
        "couponSpawnForParticularBusiness.advertisement",
        Scripts.SelectSql,
        "SELECT adText FROM partners WHERE admin = (SELECT creator FROM businesses WHERE id = {businessId:int})");

    // ---- the coupon at a clue and the coupon details ------------------------------------------------

    /// <summary>
    /// Sent by <c>redeemCoupon</c> (flag <c>getCouponText</c>) to <c>selectSql.php</c>: the featured coupon of the
    /// business at the clue just reached (id, text, pieces of eight).
    /// </summary>
    public static readonly StatementTemplate FeaturedCoupon = new(
        "redeemCoupon.getCouponText",
        Scripts.SelectSql,
        "SELECT id, couponText, poe FROM coupons WHERE feature_coupon = 1 AND businessId IN (SELECT businessId FROM clues WHERE id = {clueId:int})");

    /// <summary>
    /// Sent by <c>redeemCoupon</c> (flag <c>locationDiscovered</c>) to <c>executeSql.php</c>: files the business of
    /// the offered coupon in the player's treasure box.
    /// </summary>
    public static readonly StatementTemplate DiscoverBusiness = new(
        "redeemCoupon.locationDiscovered",
        Scripts.ExecuteSql,
        "INSERT INTO locationsDiscovered (businessId, userId) VALUES ((SELECT businessId FROM coupons WHERE id = {couponId:int}), {userId:int})");

    /// <summary>
    /// Sent by <c>redeemCoupon</c> (flag <c>writeCodes</c>) to <c>selectSql.php</c>: the codes of the merchant who
    /// owns the offered coupon's business. The server never hands the codes themselves to a player: it answers
    /// a mask and the merchant's QR token, which the QR check answers for that merchant's code.
    /// </summary>
    public static readonly StatementTemplate CouponMerchantCodes = new(
        "redeemCoupon.writeCodes",
        Scripts.SelectSql,
        "SELECT code, qrCode FROM digitCodes WHERE username = (SELECT creator FROM businesses WHERE id = (SELECT businessId FROM coupons WHERE id = {couponId:int}))");

    /// <summary>
    /// Sent by <c>treasureBoxRedeemCoupon</c> (flag <c>writeCodes</c>) to <c>selectSql.php</c>: as
    /// <see cref="CouponMerchantCodes"/>, for the business chosen in the treasure box by its name.
    /// </summary>
    public static readonly StatementTemplate BusinessMerchantCodes = new(
        "treasureBoxRedeemCoupon.writeCodes",
        Scripts.SelectSql,
        "SELECT code, qrCode FROM digitCodes WHERE username = (SELECT creator FROM businesses WHERE businessName = '{businessName}')");

    /// <summary>
    /// Sent by <c>treasureBoxRedeemCoupon</c> (flag <c>checkUses</c>) to <c>selectSql.php</c>: how often the player
    /// has redeemed one coupon.
    /// </summary>
    public static readonly StatementTemplate CouponUses = new(
        "treasureBoxRedeemCoupon.checkUses",
        Scripts.SelectSql,
        "SELECT COUNT(id) FROM couponsRedeemed WHERE user = '{username}' AND couponId = {couponId:int}",
        actingPlayer: "username");

    /// <summary>
    /// Sent by <c>treasureBoxRedeemCoupon</c> (flag <c>getCouponInfo</c>) to <c>selectSql.php</c>: start and end date,
    /// uses allowed, text, picture file and pieces of eight of one coupon.
    /// </summary>
    public static readonly StatementTemplate CouponInfo = new(
        "treasureBoxRedeemCoupon.getCouponInfo",
        Scripts.SelectSql,
        "SELECT couponStartDate, couponEndDate, coupon_uses, couponText, image, poe FROM coupons WHERE id = {couponId:int}");

    // ---- proving presence: the merchant's one-time code or QR code ---------------------------------

    /// <summary>
    /// Sent by <c>finalizeRedemptionOfCoupon</c> (flag <c>getStartDate</c>) to <c>selectSql.php</c>: the start of the
    /// current hunt setting; without one, code entry does nothing. A fixed statement.
    /// </summary>
    public static readonly StatementTemplate CurrentHuntStart = new(
        "finalizeRedemptionOfCoupon.getStartDate",
        Scripts.SelectSql,
        "select startDate from huntSettings where currentHunt = 1;");

    /// <summary>
    /// Sent by <c>finalizeRedemptionOfCoupon</c> (flag <c>checkInput</c>) to <c>selectSql.php</c>: the typed one-time
    /// code, when it exists and has not served yet. Wrong codes are counted against the player.
    /// </summary>
    public static readonly StatementTemplate CheckOneTimeCode = new(
        "finalizeRedemptionOfCoupon.checkInput",
        Scripts.SelectSql,
        "SELECT randCode FROM treasureCodes WHERE randCode = '{code}' AND used = 'No'");

    /// <summary>
    /// Sent by <c>finalizeRedemptionOfCoupon</c> (flag <c>updateCode</c>) to <c>executeSql.php</c>: the one-time code
    /// has served. The server notes that the player stood at the code's merchant and gives the merchant a new code.
    /// </summary>
    public static readonly StatementTemplate UseOneTimeCode = new(
        "finalizeRedemptionOfCoupon.updateCode",
        Scripts.ExecuteSql,
        "UPDATE treasureCodes SET used = 'Yes' WHERE randCode = '{code}'");

    /// <summary>
    /// Sent by <c>qrCam</c> (flag <c>checkInput</c>) to <c>selectSql.php</c>: the merchant QR code whose text was just
    /// decoded. The server answers the merchant's QR token and notes that the player stood at that merchant.
    /// </summary>
    public static readonly StatementTemplate CheckQrCode = new(
        "qrCam.checkInput",
        Scripts.SelectSql,
        "SELECT qrCode FROM digitCodes WHERE qrCode = '{qrCode}'");

    // ---- the redemption ----------------------------------------------------------------------------

    /// <summary>
    /// Sent by <c>finalizeRedemptionOfCoupon</c> and by <c>qrCam</c> (flag <c>redeemCoupon</c>) to <c>executeSql.php</c>:
    /// one redemption. The server accepts it only after the player proved presence at the coupon's merchant,
    /// and pays the coupon's pieces of eight in the same transaction.
    /// </summary>
    public static readonly StatementTemplate RedeemCoupon = new(
        "finalizeRedemptionOfCoupon.redeemCoupon",
        Scripts.ExecuteSql,
        "INSERT INTO couponsRedeemed (couponText, couponId, user, appVersion) VALUES ('{couponText}', {couponId:int}, '{username}', '{appVersion}')",
        actingPlayer: "username");

    /// <summary>
    /// Sent by <c>qrCam</c> (flag <c>countCouponsRedeemed</c>) to <c>selectSql.php</c>: the player's redemptions since
    /// the game's first season. A fixed date.
    /// </summary>
    public static readonly StatementTemplate CountRedemptions = new(
        "qrCam.countCouponsRedeemed",
        Scripts.SelectSql,
        "SELECT COUNT(DISTINCT id, couponId) FROM couponsRedeemed WHERE user = '{username}' AND visitTime > '2020-08-19'",
        actingPlayer: "username");

    /// <summary>
    /// Sent by <c>qrCam</c> (flag <c>updatePoe</c>) and by <c>finalizeRedemptionOfCoupon</c> (flag
    /// <c>countCouponsRedeemed</c>) to <c>executeSql.php</c>: the pieces of eight of a redemption. The server pays
    /// them with the redemption itself, so this statement changes nothing.
    /// </summary>
    public static readonly StatementTemplate CreditPiecesOfEight = new(
        "qrCam.updatePoe",
        Scripts.ExecuteSql,
        "UPDATE users SET poe = poe + {poe:int} WHERE username = '{username}'",
        actingPlayer: "username");

    // ---- the merchant's tools ----------------------------------------------------------------------

    /// <summary>Sent by <c>createTransaction</c> (flag <c>populateCode</c>) to <c>selectSql.php</c>: the merchant's own QR text.</summary>
    public static readonly StatementTemplate OwnQrCode = new(
        "createTransaction.populateCode",
        Scripts.SelectSql,
        "SELECT qrCode FROM digitCodes WHERE username = '{username}'",
        actingPlayer: "username");

    /// <summary>Sent by <c>downloadCurrentAd</c> (flag <c>download</c>) to <c>selectSql.php</c>: the merchant's advertisement text.</summary>
    public static readonly StatementTemplate OwnAdvertisement = new(
        "downloadCurrentAd.download",
        Scripts.SelectSql,
        "SELECT adText FROM partners WHERE admin = '{username}'",
        actingPlayer: "username");

    /// <summary>
    /// Sent by <c>downloadCurrentAd</c> (flag <c>none</c>) to <c>executeSql.php</c>: the edited advertisement text,
    /// every ';' removed.
    /// </summary>
    public static readonly StatementTemplate SaveAdvertisement = new(
        "downloadCurrentAd.none",
        Scripts.ExecuteSql,
        "UPDATE partners SET adText = '{adText}' WHERE admin = '{username}'",
        actingPlayer: "username");

    /// <summary>Sent by <c>zeroOutPOE</c> (flag <c>redeemPOE</c>) to <c>executeSql.php</c>: the player's pieces of eight back to 0.</summary>
    public static readonly StatementTemplate ResetPiecesOfEight = new(
        "zeroOutPOE.redeemPOE",
        Scripts.ExecuteSql,
        "UPDATE users SET poe = 0 WHERE username = '{username}'",
        actingPlayer: "username");
}
