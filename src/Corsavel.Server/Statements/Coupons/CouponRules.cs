using System.Globalization;
using System.Security.Cryptography;
using Corsavel.Server.Scripts;
using Corsavel.Server.Storage;
using Microsoft.Extensions.Logging;
using static Corsavel.Server.Scripts.Hunts.HuntData;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Statements.Coupons;

/// <summary>
/// How the server judges a redemption. A player proves presence at a merchant by the merchant's one-time code
/// or QR code; each proof lasts a while and pays for one redemption of a coupon of that merchant. Wrong codes
/// count against the player, and after too many in a short time no code is looked at until they age out.
/// The merchant's codes themselves never travel to a player: a player sees a mask and a token.
/// </summary>
internal static class CouponRules
{
    /// <summary>Wrong codes (typed or scanned) a player may try within <see cref="AttemptWindow"/>.</summary>
    public const int AttemptLimit = 8;

    public static readonly TimeSpan AttemptWindow = TimeSpan.FromMinutes(10);

    /// <summary>How long a proved presence may wait for its redemption.</summary>
    public static readonly TimeSpan ProofLifetime = TimeSpan.FromMinutes(15);

    /// <summary>What a player's client gets in place of the merchant's digit code.</summary>
    public const string MaskedCode = "-----";

    /// <summary>The answer of a code check while the player is held back for trying too many codes.</summary>
    public const string TooManyTries = Corsavel.Contract.Reply.TooManyCodes;

    /// <summary>The token that stands for a merchant's QR code on the player's side: it names the row, not the code.</summary>
    public static string QrToken(long digitCodeRowId) => "merchant-" + digitCodeRowId.ToString(CultureInfo.InvariantCulture);

    public static ScriptReply Refuse(StatementContext c, string why)
    {
        c.Services.Log.LogWarning("{Script}: refused {Template} for {Player}: {Why}", c.Script, c.Match.Template.Name, c.Player?.Username, why);
        return ScriptReply.NoResult;
    }

    public static DateTime Now(StatementContext c) => c.Services.Time.GetUtcNow().UtcDateTime;

    /// <summary>Whether the player has used up the wrong tries of the window.</summary>
    public static async Task<bool> HeldBackAsync(StatementContext c)
    {
        var since = Clock.Format(Now(c) - AttemptWindow);
        var n = await c.Tx.ScalarAsync("SELECT COUNT(*) FROM `couponCodeAttempts` WHERE `userId` = @u AND `triedAt` > @t",
            P("u", c.Player!.UserId), P("t", since)).ConfigureAwait(false);
        return L(n) >= AttemptLimit;
    }

    /// <summary>Counts one wrong code and answers the no-result text (the count is kept).</summary>
    public static async Task<ScriptReply> WrongCodeAsync(StatementContext c, string why)
    {
        await c.Tx.ExecuteAsync("INSERT INTO `couponCodeAttempts` (`userId`, `triedAt`) VALUES (@u, @t)",
            P("u", c.Player!.UserId), P("t", Clock.Format(Now(c)))).ConfigureAwait(false);
        c.Services.Log.LogInformation("{Script}: wrong code from {Player}: {Why}", c.Script, c.Player.Username, why);
        return StatementContext.KeptWithoutRows;
    }

    public static Task ProveAsync(StatementContext c, string merchant, string via) =>
        c.Tx.ExecuteAsync("INSERT INTO `couponProofs` (`userId`, `merchant`, `via`, `provedAt`) VALUES (@u, @m, @v, @t)",
            P("u", c.Player!.UserId), P("m", merchant), P("v", via), P("t", Clock.Format(Now(c))));

    /// <summary>Takes the player's oldest open proof of presence at the merchant; false when there is none.</summary>
    public static async Task<bool> TakeProofAsync(StatementContext c, string merchant)
    {
        var now = Now(c);
        var row = await c.Tx.QueryRowAsync(
            "SELECT `id` FROM `couponProofs` WHERE `userId` = @u AND `merchant` = @m AND `usedAt` IS NULL AND `provedAt` >= @since ORDER BY `id` LIMIT 1",
            P("u", c.Player!.UserId), P("m", merchant), P("since", Clock.Format(now - ProofLifetime))).ConfigureAwait(false);
        if (row == null) return false;
        // Two redemptions racing for one proof: only one update finds it still open.
        var taken = await c.Tx.ExecuteAsync("UPDATE `couponProofs` SET `usedAt` = @t WHERE `id` = @id AND `usedAt` IS NULL",
            P("t", Clock.Format(now)), P("id", L(row[0]))).ConfigureAwait(false);
        return taken == 1;
    }

    /// <summary>Whether a coupon's dates (text, the day first) hold <paramref name="now"/>; the end date counts whole.</summary>
    public static bool IsActive(string start, string end, DateTime now)
    {
        var today = Clock.FormatDate(now);
        static string Day(string s) => s.Length >= 10 ? s[..10] : s;
        return string.CompareOrdinal(Day(start), today) <= 0 && (end.Length == 0 || string.CompareOrdinal(today, Day(end)) <= 0);
    }

    /// <summary>A fresh five-digit code that no unused one-time code holds.</summary>
    public static async Task<string> FreshCodeAsync(DbTx tx)
    {
        for (var i = 0; ; i++)
        {
            var code = RandomNumberGenerator.GetInt32(10000, 100000).ToString(CultureInfo.InvariantCulture);
            var taken = await tx.ScalarAsync("SELECT COUNT(*) FROM `treasureCodes` WHERE `randCode` = @c AND `used` = 'No'", P("c", code)).ConfigureAwait(false);
            if (L(taken) == 0 || i > 50) return code;
        }
    }

    /// <summary>
    /// Gives the merchant a new one-time code: one unused <c>treasureCodes</c> row for the merchant's business, and
    /// the same code in <c>digitCodes</c>, where the merchant's screen reads it.
    /// </summary>
    public static async Task<string> IssueCodeAsync(DbTx tx, string merchant, long businessId)
    {
        var code = await FreshCodeAsync(tx).ConfigureAwait(false);
        await tx.ExecuteAsync("INSERT INTO `treasureCodes` (`randCode`, `used`, `businessId`) VALUES (@c, 'No', @b)", P("c", code), P("b", businessId)).ConfigureAwait(false);
        await tx.ExecuteAsync("UPDATE `digitCodes` SET `code` = @c WHERE `username` = @u", P("c", code), P("u", merchant)).ConfigureAwait(false);
        return code;
    }
}
