/*
 * Answers the game's live event requests: granting and listing horde clues, listing the clues open
 * to everyone, listing gift-card clues unlocked by code, and redeeming codes. A handler first
 * checks the posted field and that the player named there is the session's player, then opens a
 * transaction, for writing just where rows will change. LiveEvent supplies the event and clue
 * rules, while the handlers decide the order of checks and insert the grant, attempt and
 * redemption rows. Nothing is kept in memory between requests: limits on a player are counted from
 * those rows. Times go to the database as text from Clock, so stored and compared values must keep
 * the same format.
 */
using System.Globalization;
using Corsavel.Contract;
using Corsavel.Server.Statements.Events;
using Corsavel.Server.Storage;
using Microsoft.Extensions.Logging;
using static Corsavel.Server.Storage.DbTx;
using WireScripts = Corsavel.Contract.Scripts;

namespace Corsavel.Server.Scripts.Events;

/// <summary>What the event scripts share: refusals that the client shows as they come (scrambled like a clue).</summary>
internal static class EventReplies
{
    /// <summary>
    /// The reply's last argument is true only for status 200: Message(text) passes true, a refusal
    /// with 400 or 403 passes false.
    /// </summary>
    public static ScriptReply Message(string text, int status = 200) => new(status, LetterCode.Scramble(text), status == 200);

    /// <summary>
    /// Keeps two explanations apart: `why` goes to the log for the operator, `message` goes to the
    /// player.
    /// </summary>
    public static ScriptReply Refuse(ScriptRequest r, string script, string why, string message, int status)
    {
        r.Services.Log.LogWarning("{Script}: refused for {Player}: {Why}", script, r.Session?.Username, why);
        return Message(message, status);
    }

    /// <summary>
    /// The day is taken in UTC, so the daily clue limit turns over at midnight UTC, not at the
    /// player's midnight.
    /// </summary>
    public static string Today(ScriptRequest r) => Clock.FormatDate(r.Services.Time.GetUtcNow().UtcDateTime);

    public static string Now(ScriptRequest r) => Clock.Format(r.Services.Time.GetUtcNow().UtcDateTime);
}

/// <summary>
/// selectSqlHorde.php: "single^NAME" grants the player's next horde clue (the grant rules are in
/// <see cref="LiveEvent"/>), "multi^NAME" lists the horde clues the player holds.
/// </summary>
internal sealed class SelectSqlHordeScript : IScript
{
    public string Path => WireScripts.SelectSqlHorde;

    public async Task<ScriptReply> HandleAsync(ScriptRequest request)
    {
        if (!ClueListRequest.TryParseHorde(request.Field(FormFields.Sql), out var ask))
            return EventReplies.Refuse(request, Path, "not a horde request", LiveEvent.UnknownRequest, 400);
        // Has to follow the parse, which supplies the name. From here on the session's own
        // username is used in the queries, not the posted one.
        if (!request.Session!.IsPlayer(ask.Username))
            return EventReplies.Refuse(request, Path, "asked for another player's clues", LiveEvent.AnotherPlayer, 403);
        var grant = ask.Kind == ClueListRequest.Single;
        // Listing changes no rows, so "multi" asks for a read transaction and just "single" for a
        // write one.
        var tx = await request.TransactionAsync(write: grant).ConfigureAwait(false);
        var e = await LiveEvent.CurrentAsync(tx).ConfigureAwait(false);
        var me = request.Session.Username;
        // Listing ends here, before the start date is looked at, so "multi" is answered for an
        // event that has not begun.
        if (!grant)
            return e == null ? ScriptReply.NoResult : ScriptReply.Ok(LiveEvent.Reply(await LiveEvent.GrantedAsync(tx, e, me).ConfigureAwait(false)));
        // Ordinal text comparison gives time order as long as both values share one format with
        // the largest unit first. A request at exactly StartDate compares as 0 and goes on.
        if (e == null || string.CompareOrdinal(EventReplies.Now(request), e.StartDate) < 0) return EventReplies.Message(LiveEvent.NoEvent);

        var clues = await LiveEvent.CluesAsync(tx, e, LiveEvent.Horde).ConfigureAwait(false);
        var held = await LiveEvent.GrantedAsync(tx, e, me).ConfigureAwait(false);
        // Also covers an event without clues (0 >= 0), and leaves at least one clue unheld for the
        // search further down.
        if (held.Count >= clues.Count) return ScriptReply.NoResult; // every clue found: the client congratulates

        // A clock moved back never opens a second grant: any grant dated today or later counts.
        var today = EventReplies.Today(request);
        // The count is by player and date, with no event in the condition, so a grant made today
        // under another event blocks this one too.
        var grantedToday = Convert.ToInt64(await tx.ScalarAsync(
            "SELECT COUNT(*) FROM `hordeLimiter` WHERE `username` = @u AND `dateClueGranted` >= @d", P("u", me), P("d", today)).ConfigureAwait(false),
            CultureInfo.InvariantCulture);
        if (grantedToday > 0) return EventReplies.Message(LiveEvent.ComeBackTomorrow);

        var keys = await LiveEvent.KeysAsync(tx, me, e).ConfigureAwait(false);
        // The remainder gives the keys still missing for the next clue. If a clue took 5 keys, 12
        // keys would give 5 - 2 = 3, and 10 keys would give 5, never 0.
        if (held.Count >= LiveEvent.Entitled(keys))
            return EventReplies.Message(LiveEvent.MoreKeys(LiveEvent.KeysPerClue - keys % LiveEvent.KeysPerClue));

        var heldIds = held.Select(h => h.Id).ToHashSet();
        // First cannot come up empty: with 5 clues and 3 held, at most 3 are excluded. The order
        // of the list from CluesAsync decides which clue comes next.
        var next = clues.First(c => !heldIds.Contains(c.Id));
        await tx.ExecuteAsync("INSERT INTO `hordeClueGrants` (`username`, `clueId`, `grantedAt`) VALUES (@u, @c, @t)",
            P("u", me), P("c", next.Id), P("t", EventReplies.Now(request))).ConfigureAwait(false);
        // This row is what the daily check above counts. It belongs in the same transaction as the
        // grant: without it the player could take another clue today.
        await tx.ExecuteAsync("INSERT INTO `hordeLimiter` (`username`, `dateClueGranted`) VALUES (@u, @d)", P("u", me), P("d", today)).ConfigureAwait(false);
        return ScriptReply.Ok(LiveEvent.Reply([next]));
    }
}

/// <summary>
/// getLiveEventClues.php: the current event's clues that are shown to everyone by now: "normal^NAME" the horde
/// clues, "special^NAME" the gift-card clues.
/// </summary>
internal sealed class GetLiveEventCluesScript : IScript
{
    public string Path => WireScripts.GetLiveEventClues;

    public async Task<ScriptReply> HandleAsync(ScriptRequest request)
    {
        if (!ClueListRequest.TryParseLiveEvent(request.Field(FormFields.Sql), out var ask))
            return EventReplies.Refuse(request, Path, "not a live event request", LiveEvent.UnknownRequest, 400);
        if (!request.Session!.IsPlayer(ask.Username))
            return EventReplies.Refuse(request, Path, "asked as another player", LiveEvent.AnotherPlayer, 403);
        var tx = await request.TransactionAsync(write: false).ConfigureAwait(false);
        if (await LiveEvent.CurrentAsync(tx).ConfigureAwait(false) is not { } e) return ScriptReply.NoResult;
        // Every kind but Normal falls through to gift-card clues, so a further kind accepted by
        // the parser needs its own case here.
        var kind = ask.Kind == ClueListRequest.Normal ? LiveEvent.Horde : LiveEvent.GiftCard;
        return ScriptReply.Ok(LiveEvent.Reply(await LiveEvent.CluesAsync(tx, e, kind, EventReplies.Now(request)).ConfigureAwait(false)));
    }
}

/// <summary>giftCardHunt/selectSqlGiftCardHunt.php: the gift-card clues the named player unlocked with codes.</summary>
internal sealed class SelectSqlGiftCardHuntScript : IScript
{
    public string Path => WireScripts.SelectSqlGiftCardHunt;

    public async Task<ScriptReply> HandleAsync(ScriptRequest request)
    {
        // The whole field is the player's name; there is no kind or separator to parse.
        var name = request.Field(FormFields.Sql);
        if (!request.Session!.IsPlayer(name))
            return EventReplies.Refuse(request, Path, "asked for another player's clues", LiveEvent.AnotherPlayer, 403);
        var tx = await request.TransactionAsync(write: false).ConfigureAwait(false);
        return ScriptReply.Ok(LiveEvent.Reply(await LiveEvent.UnlockedGiftCardsAsync(tx, request.Session.Username).ConfigureAwait(false)));
    }
}

/// <summary>
/// giftCardHunt/redeemACode.php: "NAME^CODE". An event code serves each player once; it unlocks its gift-card
/// clue and pays its dabloons. A player has <see cref="LiveEvent.AttemptsPerWindow"/> tries a minute, so codes
/// cannot be guessed in a flood. Every answer but "code redeemed" is a message for the player.
/// </summary>
internal sealed class RedeemACodeScript : IScript
{
    public const string NotSent = "Type your code and try again.";
    public const string AnotherPlayer = "That code request is for another pirate.";
    public const string TooMany = "Too many tries. Wait a minute before the next code.";
    public const string Unknown = "That code is not one we know. Check it and try again.";
    public const string AlreadyRedeemed = "You have already redeemed that code.";

    public string Path => WireScripts.RedeemACode;

    public async Task<ScriptReply> HandleAsync(ScriptRequest request)
    {
        // Returns before the attempt is recorded, so an unreadable request does not use up a try.
        if (!RedeemCodeRequest.TryParse(request.Field(FormFields.Sql), out var ask)) return ScriptReply.Ok(NotSent);
        if (request.RefuseOtherPlayer(Path, ask.Username, AnotherPlayer) is { } refused) return refused;
        var me = request.Session!.Username;
        var tx = await request.TransactionAsync(write: true).ConfigureAwait(false);
        // One clock reading serves the window, the attempt and the redemption, so their times
        // agree.
        var now = request.Services.Time.GetUtcNow().UtcDateTime;
        var tries = Convert.ToInt64(await tx.ScalarAsync(
            "SELECT COUNT(*) FROM `codeAttempts` WHERE `username` = @u AND `attemptedAt` > @since",
            P("u", me), P("since", Clock.Format(now - LiveEvent.AttemptWindow))).ConfigureAwait(false), CultureInfo.InvariantCulture);
        // The current try is not yet in the count. With a limit of 5, the fifth try sees 4 and
        // passes, the sixth sees 5 and is refused.
        if (tries >= LiveEvent.AttemptsPerWindow)
        {
            request.Services.Log.LogWarning("{Script}: {Player} is over the code attempt limit", Path, me);
            // Leaves before the insert, so refused tries are not recorded and do not lengthen the
            // wait.
            return new ScriptReply(429, TooMany, false);
        }
        // The attempt is kept whatever the answer, so that wrong guesses count too.
        await tx.ExecuteAsync("DELETE FROM `codeAttempts` WHERE `attemptedAt` < @old", P("old", Clock.Format(now - TimeSpan.FromDays(1)))).ConfigureAwait(false);
        await tx.ExecuteAsync("INSERT INTO `codeAttempts` (`username`, `attemptedAt`) VALUES (@u, @t)", P("u", me), P("t", Clock.Format(now))).ConfigureAwait(false);

        var code = ask.Code.Trim();
        // Checked after trimming and after the attempt is stored, so "  AB " (2 characters) costs
        // a try and gets the same answer as a code that does not exist.
        if (code.Length is < 3 or > 32) return ScriptReply.Ok(Unknown);
        var row = await tx.QueryRowAsync("SELECT `id`, `dabloons` FROM `eventCodes` WHERE `code` = @c", P("c", code)).ConfigureAwait(false);
        if (row == null) return ScriptReply.Ok(Unknown);
        var codeId = Convert.ToInt64(row[0], CultureInfo.InvariantCulture);
        var had = Convert.ToInt64(await tx.ScalarAsync("SELECT COUNT(*) FROM `eventCodeRedemptions` WHERE `username` = @u AND `codeId` = @c",
            P("u", me), P("c", codeId)).ConfigureAwait(false), CultureInfo.InvariantCulture);
        if (had > 0) return ScriptReply.Ok(AlreadyRedeemed);
        // Later requests find this row and stop at the check above, so it must be written together
        // with the payment.
        await tx.ExecuteAsync("INSERT INTO `eventCodeRedemptions` (`username`, `codeId`, `redeemedAt`) VALUES (@u, @c, @t)",
            P("u", me), P("c", codeId), P("t", Clock.Format(now))).ConfigureAwait(false);
        // The addition is done inside the UPDATE, not on a balance read earlier, so a change made
        // in between is not overwritten.
        await tx.ExecuteAsync("UPDATE `users` SET `dabloons` = `dabloons` + @d WHERE `id` = @id",
            P("d", Convert.ToInt64(row[1], CultureInfo.InvariantCulture)), P("id", request.Session.UserId)).ConfigureAwait(false);
        return ScriptReply.Ok(Reply.CodeRedeemed);
    }
}
