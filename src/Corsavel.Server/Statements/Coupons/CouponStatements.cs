using System.Globalization;
using Corsavel.Contract.Statements;
using Corsavel.Contract.Templates;
using Corsavel.Server.Accounts;
using Corsavel.Server.Scripts;
using Corsavel.Server.Storage;
using static Corsavel.Server.Scripts.Hunts.HuntData;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Statements.Coupons;

/// <summary>A statement that names the player by user id: it acts only for the session's own id.</summary>
internal abstract class ByUserIdHandler : StatementHandler
{
    public override bool ActsForSessionPlayer(StatementMatch match, PlayerSession? session) =>
        session != null && match.Values.GetInt("userId") == session.UserId;
}

// ---- treasure box and coupon lists ----------------------------------------------------------------

/// <summary>The player's discovered businesses, one row per visit, oldest first.</summary>
internal sealed class DiscoveredBusinessesHandler : ByUserIdHandler
{
    public override StatementTemplate Template => CouponTemplates.DiscoveredBusinesses;

    public override Task<ScriptReply> RunAsync(StatementContext c) =>
        c.SelectAsync("SELECT `businessId` FROM `locationsDiscovered` WHERE `userId` = @u ORDER BY `id`", P("u", c.Player!.UserId));
}

internal sealed class BusinessNameHandler : StatementHandler
{
    public override StatementTemplate Template => CouponTemplates.BusinessName;

    public override Task<ScriptReply> RunAsync(StatementContext c) =>
        c.SelectAsync("SELECT `businessName` FROM `businesses` WHERE `id` = @id", P("id", c.Values.GetInt("id")));
}

internal sealed class BusinessOffersHandler : StatementHandler
{
    public override StatementTemplate Template => CouponTemplates.BusinessOffers;

    public override Task<ScriptReply> RunAsync(StatementContext c) =>
        c.SelectAsync("SELECT `id`, `couponText` FROM `coupons` WHERE `businessId` = @b ORDER BY `id`", P("b", c.Values.GetInt("businessId")));
}

internal sealed class BusinessAdvertisementHandler : StatementHandler
{
    public override StatementTemplate Template => CouponTemplates.BusinessAdvertisement;

    public override Task<ScriptReply> RunAsync(StatementContext c) =>
        c.SelectAsync("SELECT p.`adText` FROM `partners` p JOIN `businesses` b ON p.`admin` = b.`creator` WHERE b.`id` = @b ORDER BY p.`id` LIMIT 1",
            P("b", c.Values.GetInt("businessId")));
}

// ---- the coupon at a clue, the coupon details ---------------------------------------------------------

/// <summary>The featured coupon of the business at a clue: one row, and only while the coupon is running.</summary>
internal sealed class FeaturedCouponHandler : StatementHandler
{
    public override StatementTemplate Template => CouponTemplates.FeaturedCoupon;

    public override async Task<ScriptReply> RunAsync(StatementContext c)
    {
        var rows = await c.Tx.QueryAsync(
            "SELECT c.`id`, c.`couponText`, c.`poe`, c.`couponStartDate`, c.`couponEndDate` FROM `coupons` c JOIN `clues` l ON l.`businessId` = c.`businessId` " +
            "WHERE l.`id` = @clue AND c.`feature_coupon` = 1 ORDER BY c.`id`", P("clue", c.Values.GetInt("clueId"))).ConfigureAwait(false);
        var now = CouponRules.Now(c);
        var running = rows.FirstOrDefault(r => CouponRules.IsActive((string?)r[3] ?? "", (string?)r[4] ?? "", now));
        return running == null ? ScriptReply.NoResult : ScriptReply.Ok(ReplyText.Rows([running[..3]]));
    }
}

/// <summary>
/// Files the business of a coupon in the player's treasure box; the player must have just visited a clue at
/// that business.
/// </summary>
internal sealed class DiscoverBusinessHandler : ByUserIdHandler
{
    public override StatementTemplate Template => CouponTemplates.DiscoverBusiness;

    public override bool Writes => true;

    public override async Task<ScriptReply> RunAsync(StatementContext c)
    {
        var business = await c.Tx.ScalarAsync("SELECT `businessId` FROM `coupons` WHERE `id` = @c", P("c", c.Values.GetInt("couponId"))).ConfigureAwait(false);
        if (business == null) return CouponRules.Refuse(c, "no such coupon");
        var since = Clock.Format(CouponRules.Now(c) - TimeSpan.FromHours(1));
        var visited = await c.Tx.ScalarAsync(
            "SELECT COUNT(*) FROM `visits` v JOIN `clues` l ON l.`id` = v.`locationId` WHERE v.`username` = @u AND l.`businessId` = @b AND v.`visitTime` >= @t",
            P("u", c.Player!.Username), P("b", L(business)), P("t", since)).ConfigureAwait(false);
        if (L(visited) == 0) return CouponRules.Refuse(c, "no recent visit to a clue at the business");
        return await c.ChangeAsync("INSERT INTO `locationsDiscovered` (`businessId`, `userId`, `discoveredAt`) VALUES (@b, @u, @t)",
            P("b", L(business)), P("u", c.Player.UserId), P("t", Clock.Format(CouponRules.Now(c)))).ConfigureAwait(false);
    }
}

/// <summary>The codes of a coupon's merchant, as the player may see them: the digit code masked, the QR code as its token.</summary>
internal abstract class MerchantCodesHandler : StatementHandler
{
    protected static async Task<ScriptReply> MaskedAsync(StatementContext c, string where, DbParam p)
    {
        var rows = await c.Tx.QueryAsync("SELECT d.`id` FROM `digitCodes` d WHERE d.`username` = (" + where + ") ORDER BY d.`id`", p).ConfigureAwait(false);
        if (rows.Count == 0) return ScriptReply.NoResult;
        return ScriptReply.Ok(string.Join('|', rows.Select(r => CouponRules.MaskedCode + "^" + CouponRules.QrToken(L(r[0])))));
    }
}

internal sealed class CouponMerchantCodesHandler : MerchantCodesHandler
{
    public override StatementTemplate Template => CouponTemplates.CouponMerchantCodes;

    public override Task<ScriptReply> RunAsync(StatementContext c) => MaskedAsync(c,
        "SELECT b.`creator` FROM `businesses` b JOIN `coupons` k ON k.`businessId` = b.`id` WHERE k.`id` = @c", P("c", c.Values.GetInt("couponId")));
}

internal sealed class BusinessMerchantCodesHandler : MerchantCodesHandler
{
    public override StatementTemplate Template => CouponTemplates.BusinessMerchantCodes;

    public override Task<ScriptReply> RunAsync(StatementContext c) => MaskedAsync(c,
        "SELECT b.`creator` FROM `businesses` b WHERE b.`businessName` = @n ORDER BY b.`id` LIMIT 1", P("n", c.Values.GetText("businessName")));
}

internal sealed class CouponUsesHandler : StatementHandler
{
    public override StatementTemplate Template => CouponTemplates.CouponUses;

    public override Task<ScriptReply> RunAsync(StatementContext c) =>
        c.SelectAsync("SELECT COUNT(`id`) FROM `couponsRedeemed` WHERE `user` = @u AND `couponId` = @c",
            P("u", c.Player!.Username), P("c", c.Values.GetInt("couponId")));
}

internal sealed class CouponInfoHandler : StatementHandler
{
    public override StatementTemplate Template => CouponTemplates.CouponInfo;

    public override Task<ScriptReply> RunAsync(StatementContext c) =>
        c.SelectAsync("SELECT `couponStartDate`, `couponEndDate`, `coupon_uses`, `couponText`, `image`, `poe` FROM `coupons` WHERE `id` = @c",
            P("c", c.Values.GetInt("couponId")));
}

// ---- proving presence -------------------------------------------------------------------------------------

internal sealed class CurrentHuntStartHandler : StatementHandler
{
    public override StatementTemplate Template => CouponTemplates.CurrentHuntStart;

    public override Task<ScriptReply> RunAsync(StatementContext c) =>
        c.SelectAsync("SELECT `startDate` FROM `huntSettings` WHERE `currentHunt` = 1 ORDER BY `id` LIMIT 1");
}

/// <summary>A typed one-time code: answered when it is a merchant's unused code. Wrong codes count against the player.</summary>
internal sealed class CheckOneTimeCodeHandler : StatementHandler
{
    public override StatementTemplate Template => CouponTemplates.CheckOneTimeCode;

    public override bool Writes => true;

    public override async Task<ScriptReply> RunAsync(StatementContext c)
    {
        if (await CouponRules.HeldBackAsync(c).ConfigureAwait(false)) return ScriptReply.Ok(CouponRules.TooManyTries);
        var code = c.Values.GetText("code");
        var n = await c.Tx.ScalarAsync(
            "SELECT COUNT(*) FROM `treasureCodes` WHERE `randCode` = @c AND `used` = 'No' AND `businessId` IS NOT NULL", P("c", code)).ConfigureAwait(false);
        if (L(n) == 0) return await CouponRules.WrongCodeAsync(c, "no unused merchant code").ConfigureAwait(false);
        return ScriptReply.Ok(Corsavel.Contract.Reply.CleanField(code));
    }
}

/// <summary>
/// A one-time code serves: it is marked used, the player's presence at its merchant is noted, and the merchant
/// gets the next code. A code that is not an unused merchant code changes nothing and counts against the player.
/// </summary>
internal sealed class UseOneTimeCodeHandler : StatementHandler
{
    public override StatementTemplate Template => CouponTemplates.UseOneTimeCode;

    public override bool Writes => true;

    public override async Task<ScriptReply> RunAsync(StatementContext c)
    {
        if (await CouponRules.HeldBackAsync(c).ConfigureAwait(false)) return ScriptReply.NoResult;
        var code = c.Values.GetText("code");
        var row = await c.Tx.QueryRowAsync(
            "SELECT t.`id`, b.`id`, b.`creator` FROM `treasureCodes` t JOIN `businesses` b ON b.`id` = t.`businessId` " +
            "WHERE t.`randCode` = @c AND t.`used` = 'No' ORDER BY t.`id` LIMIT 1", P("c", code)).ConfigureAwait(false);
        if (row == null) return await CouponRules.WrongCodeAsync(c, "no unused merchant code").ConfigureAwait(false);
        // Two players typing one code at once: only one update finds it unused.
        var used = await c.Tx.ExecuteAsync("UPDATE `treasureCodes` SET `used` = 'Yes' WHERE `id` = @id AND `used` = 'No'", P("id", L(row[0]))).ConfigureAwait(false);
        if (used != 1) return CouponRules.Refuse(c, "the code was used meanwhile");
        var merchant = (string)row[2]!;
        await CouponRules.ProveAsync(c, merchant, "code").ConfigureAwait(false);
        await CouponRules.IssueCodeAsync(c.Tx, merchant, L(row[1])).ConfigureAwait(false);
        return ScriptReply.Ok("1");
    }
}

/// <summary>
/// A scanned QR text: when it is exactly one merchant's QR code, the player's presence there is noted and the
/// merchant's token answered (the client compares it with the coupon's). Wrong texts count against the player.
/// </summary>
internal sealed class CheckQrCodeHandler : StatementHandler
{
    public override StatementTemplate Template => CouponTemplates.CheckQrCode;

    public override bool Writes => true;

    public override async Task<ScriptReply> RunAsync(StatementContext c)
    {
        if (await CouponRules.HeldBackAsync(c).ConfigureAwait(false)) return ScriptReply.Ok(CouponRules.TooManyTries);
        var rows = await c.Tx.QueryAsync("SELECT `id`, `username` FROM `digitCodes` WHERE `qrCode` = @q ORDER BY `id`",
            P("q", c.Values.GetText("qrCode"))).ConfigureAwait(false);
        if (rows.Count == 0) return await CouponRules.WrongCodeAsync(c, "not a merchant's QR code").ConfigureAwait(false);
        // A text that two merchants share proves nothing; the client sees two rows and refuses it.
        if (rows.Count == 1) await CouponRules.ProveAsync(c, (string)rows[0][1]!, "qr").ConfigureAwait(false);
        return ScriptReply.Ok(string.Join('|', rows.Select(r => CouponRules.QrToken(L(r[0])))));
    }
}

// ---- the redemption -------------------------------------------------------------------------------------

/// <summary>
/// One redemption, judged whole in one transaction: the coupon exists, runs today and carries the text sent;
/// the player has uses of it left and an open proof of presence at the coupon's merchant, which this
/// redemption takes; the row is written with the server's time and the coupon's pieces of eight are paid.
/// </summary>
internal sealed class RedeemCouponHandler : StatementHandler
{
    public override StatementTemplate Template => CouponTemplates.RedeemCoupon;

    public override bool Writes => true;

    public override string? Check(SqlValues values) => values.GetText("appVersion").Length > 32 ? "the app version is too long" : null;

    public override async Task<ScriptReply> RunAsync(StatementContext c)
    {
        var couponId = c.Values.GetInt("couponId");
        var coupon = await c.Tx.QueryRowAsync(
            "SELECT k.`couponText`, k.`poe`, k.`couponStartDate`, k.`couponEndDate`, k.`coupon_uses`, b.`creator` " +
            "FROM `coupons` k JOIN `businesses` b ON b.`id` = k.`businessId` WHERE k.`id` = @c", P("c", couponId)).ConfigureAwait(false);
        if (coupon == null) return CouponRules.Refuse(c, "no such coupon");
        var text = (string?)coupon[0] ?? "";
        if (!string.Equals(text, c.Values.GetText("couponText"), StringComparison.Ordinal)) return CouponRules.Refuse(c, "the text is not the coupon's");
        var now = CouponRules.Now(c);
        if (!CouponRules.IsActive((string?)coupon[2] ?? "", (string?)coupon[3] ?? "", now)) return CouponRules.Refuse(c, "the coupon is not running");
        var me = c.Player!;
        // One redemption at a time per player (SQLite's write transaction already holds the whole database).
        if (c.Dialect == SqlDialect.MySql)
            await c.Tx.QueryAsync("SELECT `id` FROM `users` WHERE `id` = @id FOR UPDATE", P("id", me.UserId)).ConfigureAwait(false);
        var had = await c.Tx.ScalarAsync("SELECT COUNT(*) FROM `couponsRedeemed` WHERE `user` = @u AND `couponId` = @c",
            P("u", me.Username), P("c", couponId)).ConfigureAwait(false);
        if (L(had) >= L(coupon[4])) return CouponRules.Refuse(c, "no uses of the coupon left");
        if (!await CouponRules.TakeProofAsync(c, (string)coupon[5]!).ConfigureAwait(false))
            return CouponRules.Refuse(c, "no proof of presence at the coupon's merchant");
        await c.Tx.ExecuteAsync(
            "INSERT INTO `couponsRedeemed` (`couponText`, `couponId`, `user`, `appVersion`, `visitTime`) VALUES (@t, @c, @u, @v, @w)",
            P("t", text), P("c", couponId), P("u", me.Username), P("v", c.Values.GetText("appVersion")), P("w", Clock.Format(now))).ConfigureAwait(false);
        await c.Tx.ExecuteAsync("UPDATE `users` SET `poe` = `poe` + @p WHERE `id` = @id", P("p", L(coupon[1])), P("id", me.UserId)).ConfigureAwait(false);
        return ScriptReply.Ok("1");
    }
}

internal sealed class CountRedemptionsHandler : StatementHandler
{
    public override StatementTemplate Template => CouponTemplates.CountRedemptions;

    public override Task<ScriptReply> RunAsync(StatementContext c) =>
        c.SelectAsync("SELECT COUNT(*) FROM `couponsRedeemed` WHERE `user` = @u AND `visitTime` > '2020-08-19'", P("u", c.Player!.Username));
}

/// <summary>The pieces of eight of a redemption were paid with the redemption itself: this changes nothing.</summary>
internal sealed class CreditPiecesOfEightHandler : StatementHandler
{
    public override StatementTemplate Template => CouponTemplates.CreditPiecesOfEight;

    public override Task<ScriptReply> RunAsync(StatementContext c) => Task.FromResult(ScriptReply.Ok("0"));
}

// ---- the merchant's tools -----------------------------------------------------------------------------

internal sealed class OwnQrCodeHandler : StatementHandler
{
    public override StatementTemplate Template => CouponTemplates.OwnQrCode;

    public override Task<ScriptReply> RunAsync(StatementContext c) =>
        c.SelectAsync("SELECT `qrCode` FROM `digitCodes` WHERE `username` = @u ORDER BY `id`", P("u", c.Player!.Username));
}

internal sealed class OwnAdvertisementHandler : StatementHandler
{
    public override StatementTemplate Template => CouponTemplates.OwnAdvertisement;

    public override Task<ScriptReply> RunAsync(StatementContext c) =>
        c.SelectAsync("SELECT `adText` FROM `partners` WHERE `admin` = @u ORDER BY `id` LIMIT 1", P("u", c.Player!.Username));
}

/// <summary>A merchant's advertisement text: only a merchant's own partner row, at most 1000 characters, stored without ';'.</summary>
internal sealed class SaveAdvertisementHandler : StatementHandler
{
    public const int MaxLength = 1000;

    public override StatementTemplate Template => CouponTemplates.SaveAdvertisement;

    public override bool Writes => true;

    public override string? Check(SqlValues values) => values.GetText("adText").Length > MaxLength ? "the advertisement is too long" : null;

    public override async Task<ScriptReply> RunAsync(StatementContext c)
    {
        var me = c.Player!;
        var status = await c.Tx.ScalarAsync("SELECT `merchantStatus` FROM `users` WHERE `id` = @id", P("id", me.UserId)).ConfigureAwait(false);
        if (!string.Equals(status as string, "merchant", StringComparison.Ordinal)) return CouponRules.Refuse(c, "not a merchant");
        var text = Corsavel.Contract.Reply.CleanField(c.Values.GetText("adText").Replace(";", "", StringComparison.Ordinal));
        return await c.ChangeAsync("UPDATE `partners` SET `adText` = @t WHERE `admin` = @u", P("t", text), P("u", me.Username)).ConfigureAwait(false);
    }
}

internal sealed class ResetPiecesOfEightHandler : StatementHandler
{
    public override StatementTemplate Template => CouponTemplates.ResetPiecesOfEight;

    public override bool Writes => true;

    public override Task<ScriptReply> RunAsync(StatementContext c) =>
        c.ChangeAsync("UPDATE `users` SET `poe` = 0 WHERE `id` = @id", P("id", c.Player!.UserId));
}
