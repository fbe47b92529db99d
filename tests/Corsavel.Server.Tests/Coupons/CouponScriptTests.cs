/*
 * Plays the coupon statements from the player's and the merchant's side and checks replies, stored
 * rows and the player's pieces of eight. A redemption needs a proof of presence first, made by
 * using the merchant's typed code or scanning its QR code, and each proof is spent by one
 * redemption. Extension methods wrap the statements for the test classes below them. The main
 * tests run on both databases through two subclasses, while the tests about limits and expiry use
 * a server with a movable clock. Merchants, coupons and codes come from the server's test data, so
 * tests on one server share them.
 */
using System.Globalization;
using System.Net;
using Corsavel.Contract;
using Corsavel.Contract.Templates;
using Corsavel.Server.Hosting;
using Corsavel.Server.Storage;
using Corsavel.Server.Tests.Hunts;

namespace Corsavel.Server.Tests.Coupons;

/// <summary>
/// Most helpers return the raw reply instead of asserting, because the tests use the same call for
/// the accepted and the refused case.
/// </summary>
internal static class CouponClient
{
    /// <summary>
    /// These have to match the test data letter for letter: the coupon text is used to look up the
    /// coupon's id and is also sent along with a redemption, which is refused when the text does
    /// not belong to that id.
    /// </summary>
    public const string Bakery = "Crumb & Anchor Bakery", BakeryMerchant = "BakerBess", BakeryCoupon = "A free knot bun with any coffee";

    /// <summary>
    /// Merchant accounts from the test data take the same password as players who sign up, so a
    /// merchant can log in here without a sign-up. The assertion stops a test at once when its
    /// login fails.
    /// </summary>
    public static async Task LoginAsync(this Client c, string name)
    {
        Assert.Equal("login validated", (await c.PostAsync("loginUser.php", ("username", name), ("password", Client.Password))).Text);
    }

    /// <summary>Starts the merchants' hunt and visits its first clue (the bakery); answers the featured coupon's fields.</summary>
    public static async Task<string[]> ReachBakeryAsync(this Client c)
    {
        // The order matters: the hunt is started before its clue is visited, and the visit is what
        // later allows the bakery to be filed in the treasure box. In the answer, index 0 is the
        // coupon's id and index 1 its text.
        var hunt = await c.HuntIdAsync("The Merchant's Trail");
        var clues = await c.ClueIdsAsync(hunt);
        await c.StartAsync(await c.ProgressAsync(), hunt);
        await c.VisitAsync(clues[0]);
        return (await c.SelectAsync(CouponTemplates.FeaturedCoupon.Compose(("clueId", clues[0])))).Text.Split('^');
    }

    public static async Task<long> UserIdAsync(this Client c) => long.Parse((await c.StatsAsync())[9], CultureInfo.InvariantCulture);

    /// <summary>
    /// Answers the code itself when it is right and the no-result text when it is wrong. Checking
    /// does not use the code up, so UseCodeAsync can still follow with the same one.
    /// </summary>
    public static Task<(HttpStatusCode Status, string Text)> TypeCodeAsync(this Client c, string code) =>
        c.SelectAsync(CouponTemplates.CheckOneTimeCode.Compose(("code", code)));

    public static Task<(HttpStatusCode Status, string Text)> UseCodeAsync(this Client c, string code) =>
        c.ExecuteAsync(CouponTemplates.UseOneTimeCode.Compose(("code", code)));

    /// <summary>
    /// Answers the merchant's token, not the QR text, and leaves the player a proof of presence for
    /// that merchant, which RedeemAsync then needs.
    /// </summary>
    public static Task<(HttpStatusCode Status, string Text)> ScanAsync(this Client c, string qr) =>
        c.SelectAsync(CouponTemplates.CheckQrCode.Compose(("qrCode", qr)));

    /// <summary>
    /// Acts in the client's own name unless another is given, which the tests do to show that the
    /// server forbids it. The app version is kept in the redemption row.
    /// </summary>
    public static Task<(HttpStatusCode Status, string Text)> RedeemAsync(this Client c, long coupon, string text, string? user = null) =>
        c.ExecuteAsync(CouponTemplates.RedeemCoupon.Compose(("couponText", text), ("couponId", coupon), ("username", user ?? c.Username!), ("appVersion", "1")));

    /// <summary>
    /// The column name goes into the SQL text because an identifier cannot be a parameter, so pass
    /// only fixed names such as "code" or "qrCode". The merchant's name is bound as a value.
    /// </summary>
    public static async Task<string> MerchantCodeAsync(this ServerFixture fx, string merchant, string column = "code") =>
        (string)(await fx.Db.InTransactionAsync(false, tx => tx.ScalarAsync($"SELECT `{column}` FROM `digitCodes` WHERE `username` = @u", DbTx.P("u", merchant))))!;

    /// <summary>
    /// CountAsync hands back the one number the query selects, so it serves to read an id here and
    /// a balance in PoeAsync.
    /// </summary>
    public static Task<long> CouponIdAsync(this ServerFixture fx, string text) =>
        fx.CountAsync("SELECT `id` FROM `coupons` WHERE `couponText` = @t", DbTx.P("t", text));

    public static Task<long> PoeAsync(this ServerFixture fx, string user) =>
        fx.CountAsync("SELECT `poe` FROM `users` WHERE `username` = @u", DbTx.P("u", user));
}

/// <summary>The treasure box, redemption and merchant statements, on each database.</summary>
public abstract class CouponScriptTests(ServerFixture fx)
{
    /// <summary>
    /// Follows one coupon from the find to the payment: visit, file the business, use the typed
    /// code, redeem. The same calls are then repeated to show that neither the proof nor the code
    /// works again.
    /// </summary>
    [Fact]
    public async Task A_find_at_the_bakery_files_it_and_its_one_time_code_pays_the_coupon_once_then_changes()
    {
        using var c = fx.NewClient();
        var name = await c.SignUpAsync();
        var me = await c.UserIdAsync();
        Assert.Equal(Reply.NoResult, (await c.SelectAsync(CouponTemplates.DiscoveredBusinesses.Compose(("userId", me)))).Text);

        var offer = await c.ReachBakeryAsync();
        Assert.Equal(CouponClient.BakeryCoupon, offer[1]);
        var coupon = long.Parse(offer[0], CultureInfo.InvariantCulture);
        Assert.Equal("1", (await c.ExecuteAsync(CouponTemplates.DiscoverBusiness.Compose(("couponId", coupon), ("userId", me)))).Text);
        // With one business filed, the reply is just its id and can be parsed directly; several
        // would be joined by a bar.
        var business = (await c.SelectAsync(CouponTemplates.DiscoveredBusinesses.Compose(("userId", me)))).Text;
        Assert.Equal(CouponClient.Bakery, (await c.SelectAsync(CouponTemplates.BusinessName.Compose(("id", long.Parse(business, CultureInfo.InvariantCulture))))).Text);
        Assert.Contains(offer[0] + "^" + CouponClient.BakeryCoupon, (await c.SelectAsync(CouponTemplates.BusinessOffers.Compose(("businessId", long.Parse(business, CultureInfo.InvariantCulture))))).Text);

        // The player's side never learns the merchant's codes: a mask and a token that names no code.
        var code = await fx.MerchantCodeAsync(CouponClient.BakeryMerchant);
        var qr = await fx.MerchantCodeAsync(CouponClient.BakeryMerchant, "qrCode");
        var codes = (await c.SelectAsync(CouponTemplates.CouponMerchantCodes.Compose(("couponId", coupon)))).Text;
        Assert.Equal(codes, (await c.SelectAsync(CouponTemplates.BusinessMerchantCodes.Compose(("businessName", CouponClient.Bakery)))).Text);
        Assert.DoesNotContain(code, codes);
        Assert.DoesNotContain(qr, codes);

        // Without a proof of presence the redemption is refused.
        Assert.Equal(Reply.NoResult, (await c.RedeemAsync(coupon, CouponClient.BakeryCoupon)).Text);
        Assert.Equal(Reply.NoResult, (await c.TypeCodeAsync("00000")).Text);
        Assert.Equal(code, (await c.TypeCodeAsync(code)).Text);
        Assert.Equal("1", (await c.UseCodeAsync(code)).Text);
        // Read immediately before the redemption, so anything earned earlier on the hunt stays out
        // of the sum and the 25 can come only from the redemption.
        var poe = await fx.PoeAsync(name);
        Assert.Equal("1", (await c.RedeemAsync(coupon, CouponClient.BakeryCoupon)).Text);
        Assert.Equal(poe + 25, await fx.PoeAsync(name));
        // The pieces-of-eight statement the client sends next pays nothing more.
        Assert.Equal("0", (await c.ExecuteAsync(CouponTemplates.CreditPiecesOfEight.Compose(("poe", 25), ("username", name)))).Text);
        Assert.Equal(poe + 25, await fx.PoeAsync(name));
        Assert.Equal("1", (await c.SelectAsync(CouponTemplates.CouponUses.Compose(("username", name), ("couponId", coupon)))).Text);
        Assert.Equal("1", (await c.SelectAsync(CouponTemplates.CountRedemptions.Compose(("username", name)))).Text);
        // One proof, one redemption; the code served once and the merchant has a new one.
        Assert.Equal(Reply.NoResult, (await c.RedeemAsync(coupon, CouponClient.BakeryCoupon)).Text);
        Assert.Equal(Reply.NoResult, (await c.TypeCodeAsync(code)).Text);
        Assert.Equal(Reply.NoResult, (await c.UseCodeAsync(code)).Text);
        var next = await fx.MerchantCodeAsync(CouponClient.BakeryMerchant);
        Assert.NotEqual(code, next);
        // The code is compared as text of exactly five digits, so a code with leading zeros must
        // keep them.
        Assert.Matches("^[0-9]{5}$", next);
        Assert.Equal(next, (await c.TypeCodeAsync(next)).Text);
    }

    [Fact]
    public async Task A_scanned_qr_code_proves_presence_only_at_its_own_merchant_and_only_for_the_player_who_scanned()
    {
        using var a = fx.NewClient();
        using var b = fx.NewClient();
        var nameA = await a.SignUpAsync();
        await b.SignUpAsync();
        var coupon = long.Parse((await a.ReachBakeryAsync())[0], CultureInfo.InvariantCulture);
        // The player is given this token without the code behind it. Scanning the bakery's QR code
        // must later answer the same token, which is how the client can tell that the scan belongs
        // to this coupon.
        var token = (await a.SelectAsync(CouponTemplates.CouponMerchantCodes.Compose(("couponId", coupon)))).Text.Split('^')[1];

        // The tavern's QR text proves nothing at the bakery, for the player who scanned it or anyone else.
        var tavernQr = await fx.MerchantCodeAsync("GrogMaster", "qrCode");
        var tavernToken = (await b.ScanAsync(tavernQr)).Text;
        Assert.NotEqual(token, tavernToken);
        Assert.Equal(Reply.NoResult, (await b.RedeemAsync(coupon, CouponClient.BakeryCoupon)).Text);

        var bakeryQr = await fx.MerchantCodeAsync(CouponClient.BakeryMerchant, "qrCode");
        Assert.Equal(token, (await a.ScanAsync(bakeryQr)).Text);
        // Player A's proof is not player B's, and nobody redeems in another player's name.
        Assert.Equal(Reply.NoResult, (await b.RedeemAsync(coupon, CouponClient.BakeryCoupon)).Text);
        // Naming another player is answered with Forbidden, unlike a missing proof, which is a
        // normal reply with no result.
        Assert.Equal(HttpStatusCode.Forbidden, (await b.RedeemAsync(coupon, CouponClient.BakeryCoupon, nameA)).Status);
        // The coupon named must carry its own text.
        Assert.Equal(Reply.NoResult, (await a.RedeemAsync(coupon, "A free cake, any cake")).Text);
        // Succeeds on the same scan as before, so the refused try with the wrong text did not
        // spend the proof.
        Assert.Equal("1", (await a.RedeemAsync(coupon, CouponClient.BakeryCoupon)).Text);
        Assert.Equal(1, await fx.CountAsync("SELECT COUNT(*) FROM `couponsRedeemed` WHERE `user` = @u AND `appVersion` = '1' AND `visitTime` <> ''", DbTx.P("u", nameA)));
    }

    /// <summary>
    /// The second scan matters: it gives the player a fresh proof, so the second refusal can come
    /// only from the number of uses. No hunt is started here, so a scan alone is enough to redeem.
    /// </summary>
    [Fact]
    public async Task A_coupon_is_redeemed_no_more_often_than_its_uses_allow()
    {
        using var c = fx.NewClient();
        await c.SignUpAsync();
        const string stew = "Two bowls of sailor's stew for the price of one";
        var coupon = await fx.CouponIdAsync(stew);
        var qr = await fx.MerchantCodeAsync("GrogMaster", "qrCode");
        await c.ScanAsync(qr);
        Assert.Equal("1", (await c.RedeemAsync(coupon, stew)).Text);
        await c.ScanAsync(qr);
        Assert.Equal(Reply.NoResult, (await c.RedeemAsync(coupon, stew)).Text);
    }

    /// <summary>
    /// Six requests race for one proof. Checking the proof, spending it, writing the row and paying
    /// must act as one step; otherwise two requests could both find the proof unspent. Exactly one
    /// reply may be "1", and the balance rises by 25, not by 150.
    /// </summary>
    [Fact]
    public async Task Parallel_redemptions_with_one_proof_write_one_row_and_pay_once()
    {
        using var c = fx.NewClient();
        var name = await c.SignUpAsync();
        var coupon = await fx.CouponIdAsync(CouponClient.BakeryCoupon);
        await c.ScanAsync(await fx.MerchantCodeAsync(CouponClient.BakeryMerchant, "qrCode"));
        var poe = await fx.PoeAsync(name);
        var replies = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => c.RedeemAsync(coupon, CouponClient.BakeryCoupon)));
        Assert.Single(replies, r => r.Text == "1");
        Assert.Equal(1, await fx.CountAsync("SELECT COUNT(*) FROM `couponsRedeemed` WHERE `user` = @u", DbTx.P("u", name)));
        Assert.Equal(poe + 25, await fx.PoeAsync(name));
    }

    [Fact]
    public async Task Merchant_statements_act_only_on_the_merchants_own_rows()
    {
        using var merchant = fx.NewClient();
        await merchant.LoginAsync(CouponClient.BakeryMerchant);
        using var player = fx.NewClient();
        var name = await player.SignUpAsync();

        Assert.Equal(await fx.MerchantCodeAsync(CouponClient.BakeryMerchant, "qrCode"),
            (await merchant.SelectAsync(CouponTemplates.OwnQrCode.Compose(("username", CouponClient.BakeryMerchant)))).Text);
        Assert.Equal(await fx.MerchantCodeAsync(CouponClient.BakeryMerchant),
            (await merchant.SelectAsync(EventTemplates.CodeOfTheDay.Compose(("username", CouponClient.BakeryMerchant)))).Text);
        // Two different refusals: asking for another user's QR code is forbidden, while asking for
        // one's own without being a merchant simply finds nothing.
        Assert.Equal(HttpStatusCode.Forbidden, (await player.SelectAsync(CouponTemplates.OwnQrCode.Compose(("username", CouponClient.BakeryMerchant)))).Status);
        Assert.Equal(Reply.NoResult, (await player.SelectAsync(CouponTemplates.OwnQrCode.Compose(("username", name)))).Text);

        // Holds a semicolon and a bar, both of which must be gone from the stored text; the bar
        // also separates entries in replies. The tag and the apostrophe stay, so the text begins
        // "Fresh loaves <b>six</b> o'clock". What follows is left open by the prefix check.
        var ad = "Fresh loaves; <b>six</b> o'clock | every day";
        Assert.Equal("1", (await merchant.ExecuteAsync(CouponTemplates.SaveAdvertisement.Compose(("adText", ad), ("username", CouponClient.BakeryMerchant)))).Text);
        var stored = (await merchant.SelectAsync(CouponTemplates.OwnAdvertisement.Compose(("username", CouponClient.BakeryMerchant)))).Text;
        Assert.DoesNotContain(';', stored);
        Assert.DoesNotContain('|', stored);
        Assert.StartsWith("Fresh loaves <b>six</b> o'clock", stored);
        var bakery = await fx.CountAsync("SELECT `id` FROM `businesses` WHERE `businessName` = @n", DbTx.P("n", CouponClient.Bakery));
        Assert.Equal(stored, (await player.SelectAsync(CouponTemplates.BusinessAdvertisement.Compose(("businessId", bakery)))).Text);

        // A player who is no merchant, or acts in a merchant's name, changes nobody's text.
        Assert.Equal(Reply.NoResult, (await player.ExecuteAsync(CouponTemplates.SaveAdvertisement.Compose(("adText", "mine now"), ("username", name)))).Text);
        Assert.Equal(HttpStatusCode.Forbidden, (await player.ExecuteAsync(CouponTemplates.SaveAdvertisement.Compose(("adText", "mine now"), ("username", CouponClient.BakeryMerchant)))).Status);
        Assert.Equal(stored, (await merchant.SelectAsync(CouponTemplates.OwnAdvertisement.Compose(("username", CouponClient.BakeryMerchant)))).Text);

        // Pieces of eight go back to 0 for the own row only.
        await fx.Db.InTransactionAsync(true, tx => tx.ExecuteAsync("UPDATE `users` SET `poe` = 40 WHERE `username` = @u", DbTx.P("u", name)));
        Assert.Equal(HttpStatusCode.Forbidden, (await merchant.ExecuteAsync(CouponTemplates.ResetPiecesOfEight.Compose(("username", name)))).Status);
        Assert.Equal(40, await fx.PoeAsync(name));
        Assert.Equal("1", (await player.ExecuteAsync(CouponTemplates.ResetPiecesOfEight.Compose(("username", name)))).Text);
        Assert.Equal(0, await fx.PoeAsync(name));
    }

    [Fact]
    public async Task The_treasure_box_is_read_and_filled_only_in_the_players_own_name_and_only_after_a_visit()
    {
        using var c = fx.NewClient();
        await c.SignUpAsync();
        using var other = fx.NewClient();
        await other.SignUpAsync();
        var me = await c.UserIdAsync();
        var coupon = await fx.CouponIdAsync(CouponClient.BakeryCoupon);
        Assert.Equal(HttpStatusCode.Forbidden, (await other.SelectAsync(CouponTemplates.DiscoveredBusinesses.Compose(("userId", me)))).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await other.ExecuteAsync(CouponTemplates.DiscoverBusiness.Compose(("couponId", coupon), ("userId", me)))).Status);
        // The player's own name is not enough: before the visit to the bakery the same statement
        // yields no result, and after it the statement succeeds.
        Assert.Equal(Reply.NoResult, (await c.ExecuteAsync(CouponTemplates.DiscoverBusiness.Compose(("couponId", coupon), ("userId", me)))).Text);
        await c.ReachBakeryAsync();
        Assert.Equal("1", (await c.ExecuteAsync(CouponTemplates.DiscoverBusiness.Compose(("couponId", coupon), ("userId", me)))).Text);
        Assert.Equal("1", (await c.ExecuteAsync(CouponTemplates.DiscoverBusiness.Compose(("couponId", coupon), ("userId", me)))).Text);
        // Filing the same coupon twice is accepted and gives two entries, so code that reads this
        // list must expect duplicates.
        Assert.Equal(2, (await c.SelectAsync(CouponTemplates.DiscoveredBusinesses.Compose(("userId", me)))).Text.Split('|').Length);
    }
}

public sealed class CouponScriptTestsOnSqlite(SqliteServer fx) : CouponScriptTests(fx);

public sealed class CouponScriptTestsOnMariaDb(MySqlServer fx) : CouponScriptTests(fx);

/// <summary>Wrong codes on a clock of their own: after a handful, no code is looked at until they age out.</summary>
public sealed class CodeAttemptClockTests : ClockedServerTests
{
    /// <summary>
    /// The limit covers typed and scanned codes together and is counted per player, so the second
    /// player can still check the right code while the first is held back.
    /// </summary>
    [Fact]
    public async Task Many_wrong_codes_hold_the_player_back_for_a_while_and_not_other_players()
    {
        using var c = new Client(Server);
        await c.SignUpAsync();
        using var other = new Client(Server);
        await other.SignUpAsync();
        var code = (string)(await Server.Services.Database.InTransactionAsync(false, tx =>
            tx.ScalarAsync("SELECT `code` FROM `digitCodes` WHERE `username` = 'BakerBess'")))!;
        // Yields "11110" to "11119" and starts over if the limit is above ten. The count comes
        // from the server's own rule, so the test follows when that limit is changed.
        for (var i = 0; i < Corsavel.Server.Statements.Coupons.CouponRules.AttemptLimit; i++)
            Assert.Equal(Reply.NoResult, (await c.TypeCodeAsync("1111" + (i % 10).ToString(CultureInfo.InvariantCulture))).Text);
        Assert.Equal(Reply.TooManyCodes, (await c.TypeCodeAsync(code)).Text);
        Assert.Equal(Reply.TooManyCodes, (await c.ScanAsync("CORSAVEL-MERCHANT-CRUMBANCHOR-7Q2")).Text);
        // While the player is held back, using a code answers the plain no-result text instead of
        // the too-many message the two checks give.
        Assert.Equal(Reply.NoResult, (await c.UseCodeAsync(code)).Text);
        Assert.Equal(code, (await other.TypeCodeAsync(code)).Text);
        // One second past the window, so the wrong tries have aged out and the right code is
        // looked at again.
        Clock.Advance(Corsavel.Server.Statements.Coupons.CouponRules.AttemptWindow + TimeSpan.FromSeconds(1));
        Assert.Equal(code, (await c.TypeCodeAsync(code)).Text);
    }

    /// <summary>
    /// Two reasons for refusal, tested one after the other. The first proof is left to expire by
    /// moving the clock; the end date is then changed in the database while the clock stands still.
    /// </summary>
    [Fact]
    public async Task A_proof_of_presence_runs_out_and_a_coupon_past_its_end_date_is_refused()
    {
        using var c = new Client(Server);
        await c.SignUpAsync();
        var db = Server.Services.Database;
        var coupon = Convert.ToInt64(await db.InTransactionAsync(false, tx => tx.ScalarAsync("SELECT `id` FROM `coupons` WHERE `couponText` = @t",
            DbTx.P("t", CouponClient.BakeryCoupon))), CultureInfo.InvariantCulture);
        await c.ScanAsync("CORSAVEL-MERCHANT-CRUMBANCHOR-7Q2");
        Clock.Advance(Corsavel.Server.Statements.Coupons.CouponRules.ProofLifetime + TimeSpan.FromSeconds(1));
        Assert.Equal(Reply.NoResult, (await c.RedeemAsync(coupon, CouponClient.BakeryCoupon)).Text);
        // A fresh proof is needed here, or the next refusal could still come from the expired one.
        await c.ScanAsync("CORSAVEL-MERCHANT-CRUMBANCHOR-7Q2");
        await db.InTransactionAsync(true, tx => tx.ExecuteAsync("UPDATE `coupons` SET `couponEndDate` = '2026-05-31' WHERE `id` = @c", DbTx.P("c", coupon)));
        Assert.Equal(Reply.NoResult, (await c.RedeemAsync(coupon, CouponClient.BakeryCoupon)).Text);
        // Moving the end date by one day is all that changes between refusal and success. No scan
        // comes between, so the try against the ended coupon must have left the proof unspent.
        await db.InTransactionAsync(true, tx => tx.ExecuteAsync("UPDATE `coupons` SET `couponEndDate` = '2026-06-01' WHERE `id` = @c", DbTx.P("c", coupon)));
        Assert.Equal("1", (await c.RedeemAsync(coupon, CouponClient.BakeryCoupon)).Text);
    }
}
