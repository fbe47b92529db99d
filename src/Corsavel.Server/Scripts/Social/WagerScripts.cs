/*
 * Runs friendly wagers between players: one script creates a wager, one lets an invitee join it,
 * and one lists the participants with their points. Creating and joining share the same helpers
 * and the same order: the stake leaves the `users` row first, and only when that succeeds is it
 * recorded in `wagerStakes`. The player's answer lives in `wagerRequest`, where joining requires
 * the status to be Unaccepted still. The participant list joins both tables, so a player appears
 * there once a stake is held.
 */
using System.Globalization;
using Corsavel.Contract;
using Corsavel.Server.Statements.Social;
using Corsavel.Server.Storage;
using Microsoft.Extensions.Logging;
using static Corsavel.Server.Scripts.Hunts.HuntData;
using static Corsavel.Server.Storage.DbTx;
using WireScripts = Corsavel.Contract.Scripts;

namespace Corsavel.Server.Scripts.Social;

/// <summary>Stake handling shared by creating and joining a wager.</summary>
internal static class WagerStakes
{
    /// <summary>Takes the stake from the player, never below zero; false (nothing taken) when the player has too little.</summary>
    public static async Task<bool> TakeAsync(DbTx tx, long userId, Stake s) =>
        await tx.ExecuteAsync(
            "UPDATE `users` SET `dabloons` = `dabloons` - @d, `gems` = `gems` - @g, `trophies` = `trophies` - @t " +
            "WHERE `id` = @id AND `dabloons` >= @d AND `gems` >= @g AND `trophies` >= @t",
            P("d", s.Doubloons), P("g", s.Gems), P("t", s.Bounty), P("id", userId)).ConfigureAwait(false) == 1;

    /// <summary>
    /// Only records what was staked and leaves the balances alone, so call it after TakeAsync has
    /// returned true in the same transaction. The joining time stored here later feeds the points
    /// calculation of the participant list.
    /// </summary>
    public static Task HoldAsync(DbTx tx, long wagerId, long userId, Stake s, string now) =>
        tx.ExecuteAsync("INSERT INTO `wagerStakes` (`wagerId`, `userId`, `joinedAt`, `doubloons`, `gems`, `bounty`) VALUES (@w, @u, @j, @d, @g, @t)",
            P("w", wagerId), P("u", userId), P("j", now), P("d", s.Doubloons), P("g", s.Gems), P("t", s.Bounty));

    /// <summary>Whether the player's progress already holds an entry for the hunt.</summary>
    public static async Task<bool> StartedAsync(DbTx tx, long userId, long huntId)
    {
        // A null player counts as not started; the callers then go on to TakeAsync, whose update
        // must match exactly one row.
        var p = await PlayerAsync(tx, userId).ConfigureAwait(false);
        return p != null && HuntRules.StateOf(p.Progress, huntId) != null;
    }

    /// <summary>
    /// Refusals travel as status 200 with their text. Pass true for keep only when writes made
    /// before the refusal must survive it, as when an invitation is turned down.
    /// </summary>
    public static ScriptReply Answer(string text, bool keep) => new(200, text, keep);
}

/// <summary>
/// friendlyWager.php: a new wager from the creation record. The creator's stake is taken at once and held by
/// the wager; each invitee must be a friend; the deadline must lie ahead. A refusal names its reason and
/// changes nothing.
/// </summary>
internal sealed class FriendlyWagerScript : IScript
{
    public const string BadDeadline = "Please select deadline";
    public const string PastDeadline = "The deadline must lie in the future";
    public const string NoFriend = "Please select at least one friend";
    public const string NoQuest = "Please select a quest";
    public const string UnknownQuest = "That quest is not on any chart";
    public const string NoStake = "Please wager at least one resource";
    public const string BadStake = "Stakes are whole numbers of zero or more";
    public const string Self = "You cannot wager against yourself";
    public const string TooMany = "Invite at most 20 friends";

    public static string NotAFriend(string name) => name + " is not in your crew";

    /// <summary>The most an invitation list may name.</summary>
    public const int MostInvitees = 20;

    /// <summary>The largest stake of one resource.</summary>
    public const long MostStake = 1_000_000_000;

    public string Path => WireScripts.FriendlyWager;

    /// <summary>
    /// Works in three stages: checks on the request alone, checks against the database, then the
    /// writes. Taking the stake is both the last check and the first write, so a refusal at any
    /// point has nothing half done behind it.
    /// </summary>
    public async Task<ScriptReply> HandleAsync(ScriptRequest request)
    {
        if (!WagerCreationRequest.TryParse(request.Field(FormFields.Sql), out var w)) return ScriptReply.NoResult;
        var session = request.Session!;
        if (!session.IsPlayer(w.Username)) return ScriptReply.Forbidden;
        var services = request.Services;
        // Read once, so the deadline check and the stored creation and joining times all refer to
        // the same instant.
        var now = services.Time.GetUtcNow();

        if (!WagerText.TryParseDeadline(w.Deadline, out var deadline)) return WagerStakes.Answer(BadDeadline, false);
        if (deadline <= now) return WagerStakes.Answer(PastDeadline, false);
        // Empty names and repeats that differ only in case go before counting: "crew1", "CREW1"
        // and "" make one invitee. Without this a friend could get two invitation rows for one
        // wager.
        var invitees = w.Invitees.Where(n => n.Length > 0).Distinct(StringComparer.OrdinalIgnoreCase).ToList();
        if (invitees.Count == 0) return WagerStakes.Answer(NoFriend, false);
        if (invitees.Count > MostInvitees) return WagerStakes.Answer(TooMany, false);
        if (invitees.Any(session.IsPlayer)) return WagerStakes.Answer(Self, false);
        if (w.HuntNumber.Length == 0) return WagerStakes.Answer(NoQuest, false);
        // NumberStyles.None admits digits only, so a sign, a space or a number too large for a
        // long ends as an unknown quest.
        if (!long.TryParse(w.HuntNumber, NumberStyles.None, CultureInfo.InvariantCulture, out var hunt)) return WagerStakes.Answer(UnknownQuest, false);
        // Blank fields parse as 0 here, so a form with all three left blank passes this line and
        // is left to the empty-stake check below.
        if (!TryStake(w.Dabloons, out var d) || !TryStake(w.Gems, out var g) || !TryStake(w.Bounty, out var b)) return WagerStakes.Answer(BadStake, false);
        var stake = new Stake(d, g, b);
        if (stake.IsEmpty) return WagerStakes.Answer(NoStake, false);

        var tx = await request.TransactionAsync(write: true).ConfigureAwait(false);
        // A hunt counts as existing when it has at least one clue.
        if ((await ClueIdsAsync(tx, hunt).ConfigureAwait(false)).Count == 0) return WagerStakes.Answer(UnknownQuest, false);
        var ids = new List<long>();
        // The first name that fails ends the request. An unknown name and a player who is no
        // friend get the same answer, so the reply does not tell them apart.
        foreach (var name in invitees)
        {
            var id = await Crew.UserIdAsync(tx, name).ConfigureAwait(false);
            if (id == null || !await Crew.AreFriendsAsync(tx, session.UserId, id.Value).ConfigureAwait(false))
                return WagerStakes.Answer(NotAFriend(name), false);
            ids.Add(id.Value);
        }
        if (await WagerStakes.StartedAsync(tx, session.UserId, hunt).ConfigureAwait(false)) return WagerStakes.Answer(WagerText.AlreadyStarted, false);
        if (!await WagerStakes.TakeAsync(tx, session.UserId, stake).ConfigureAwait(false)) return WagerStakes.Answer(WagerText.NotEnough, false);

        var at = Clock.Format(now.UtcDateTime);
        // The stake is stored on the wager itself because joining reads these columns to decide
        // what an invitee pays.
        var wagerId = await tx.InsertAsync(
            "INSERT INTO `wager` (`deadline`, `doubloons`, `gems`, `bounty`, `paidOut`, `questNumber`, `creatorId`, `createdAt`) " +
            "VALUES (@dl, @d, @g, @b, 0, @h, @c, @at)",
            P("dl", Clock.Format(deadline.UtcDateTime)), P("d", d), P("g", g), P("b", b), P("h", hunt), P("c", session.UserId), P("at", at)).ConfigureAwait(false);
        await WagerStakes.HoldAsync(tx, wagerId, session.UserId, stake, at).ConfigureAwait(false);
        // The creator gets a request row too, accepted from the start; the participant list joins
        // on it and would leave the creator out otherwise.
        await tx.ExecuteAsync("INSERT INTO `wagerRequest` (`wagerId`, `userId`, `status`, `points`) VALUES (@w, @u, @s, 0)",
            P("w", wagerId), P("u", session.UserId), P("s", WagerText.Accepted)).ConfigureAwait(false);
        // Invitees get no stake row yet: nothing is taken from them until they accept.
        foreach (var id in ids)
        {
            await tx.ExecuteAsync("INSERT INTO `wagerRequest` (`wagerId`, `userId`, `status`, `points`) VALUES (@w, @u, @s, 0)",
                P("w", wagerId), P("u", id), P("s", WagerText.Unaccepted)).ConfigureAwait(false);
        }
        services.Log.LogInformation("wager {Wager} created by {Player} on hunt {Hunt} with {Invitees} invitees", wagerId, session.Username, hunt, ids.Count);
        return ScriptReply.Ok(WagerText.Created);
    }

    /// <summary>A stake as typed: empty is none, otherwise a whole number from 0 to <see cref="MostStake"/>.</summary>
    internal static bool TryStake(string text, out long value)
    {
        value = 0;
        var t = text.Trim();
        if (t.Length == 0) return true;
        // The length limit leaves room for the ten digits of the maximum: "1000000000" passes,
        // "1000000001" does not, and eleven digits fail even with leading zeros. On false the out
        // value may still hold the parsed number, so callers must go by the result.
        return t.Length <= 10 && t.All(char.IsAsciiDigit) && long.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value <= MostStake;
    }
}

/// <summary>
/// acceptWager.php: the invitee joins. The wager's own stake is taken from the invitee and held; refused when
/// the deadline has passed, when the invitee has too little, or (turning the invitation down) when the
/// invitee has already started the hunt.
/// </summary>
internal sealed class AcceptWagerScript : IScript
{
    public const string NotInvited = "This wager is not waiting for your answer";

    public string Path => WireScripts.AcceptWager;

    public async Task<ScriptReply> HandleAsync(ScriptRequest request)
    {
        if (!AcceptWagerRequest.TryParse(request.Field(FormFields.Sql), out var a)) return ScriptReply.NoResult;
        var session = request.Session!;
        if (!session.IsPlayer(a.Username)) return ScriptReply.Forbidden;
        var tx = await request.TransactionAsync(write: true).ConfigureAwait(false);
        // On MySQL the row lock makes answers to one wager queue up, and the status is read only
        // once the lock is held.
        var lockRow = tx.Dialect == SqlDialect.MySql ? " FOR UPDATE" : "";
        var w = await tx.QueryRowAsync("SELECT `deadline`, `doubloons`, `gems`, `bounty`, `paidOut`, `questNumber` FROM `wager` WHERE `id` = @id" + lockRow,
            P("id", a.WagerNumber)).ConfigureAwait(false);
        var status = await tx.ScalarAsync("SELECT `status` FROM `wagerRequest` WHERE `wagerId` = @w AND `userId` = @me",
            P("w", a.WagerNumber), P("me", session.UserId)).ConfigureAwait(false) as string;
        // A missing wager, a player who was not invited and an invitation already answered all get
        // this one reply.
        if (w == null || status != WagerText.Unaccepted) return WagerStakes.Answer(NotInvited, false);
        var now = Clock.Format(request.Services.Time.GetUtcNow().UtcDateTime);
        // The times are compared as text, which relies on Clock.Format giving strings that sort in
        // time order. A deadline equal to now has passed, and a paid-out wager is treated the same
        // way.
        if (L(w[4]) != 0 || string.CompareOrdinal(now, (string)w[0]!) >= 0) return WagerStakes.Answer(WagerText.DeadlinePassed, false);
        var hunt = L(w[5]);
        if (await WagerStakes.StartedAsync(tx, session.UserId, hunt).ConfigureAwait(false))
        {
            // The client reads this as "rejecting": the invitation leaves the list.
            await SetStatusAsync(tx, a.WagerNumber, session.UserId, WagerText.Rejected).ConfigureAwait(false);
            return WagerStakes.Answer(WagerText.AlreadyStarted, true);
        }
        // The amounts come from the wager row, not from the request, so an invitee pays exactly
        // what the creator did.
        var stake = new Stake(L(w[1]), L(w[2]), L(w[3]));
        // The status stays Unaccepted here, so the player can try again before the deadline.
        if (!await WagerStakes.TakeAsync(tx, session.UserId, stake).ConfigureAwait(false)) return WagerStakes.Answer(WagerText.NotEnough, false);
        await WagerStakes.HoldAsync(tx, a.WagerNumber, session.UserId, stake, now).ConfigureAwait(false);
        await SetStatusAsync(tx, a.WagerNumber, session.UserId, WagerText.Accepted).ConfigureAwait(false);
        return ScriptReply.Ok(Reply.WagerAccepted);
    }

    /// <summary>
    /// Overwrites whatever status is there; the caller must have checked that the invitation is
    /// still open.
    /// </summary>
    private static Task SetStatusAsync(DbTx tx, long wager, long user, string status) =>
        tx.ExecuteAsync("UPDATE `wagerRequest` SET `status` = @s WHERE `wagerId` = @w AND `userId` = @u", P("s", status), P("w", wager), P("u", user));
}

/// <summary>
/// participantSelectSql.php: the participants of a wager the player takes part in or was invited to, as rank
/// records with their points (settled points once paid out, the points so far before), best score first.
/// </summary>
internal sealed class ParticipantSelectScript : IScript
{
    public string Path => WireScripts.ParticipantSelectSql;

    public async Task<ScriptReply> HandleAsync(ScriptRequest request)
    {
        if (!ParticipantQuery.TryParse(request.Field(FormFields.Sql), out var q)) return ScriptReply.NoResult;
        var tx = await request.TransactionAsync(write: false).ConfigureAwait(false);
        var w = await tx.QueryRowAsync("SELECT `deadline`, `paidOut` FROM `wager` WHERE `id` = @id AND `questNumber` = @h",
            P("id", q.WagerNumber), P("h", q.HuntNumber)).ConfigureAwait(false);
        // The status is not looked at, so a player who has not answered or has turned the wager
        // down may still see the list.
        var invited = L(await tx.ScalarAsync("SELECT COUNT(*) FROM `wagerRequest` WHERE `wagerId` = @w AND `userId` = @me",
            P("w", q.WagerNumber), P("me", request.Session!.UserId)).ConfigureAwait(false)) > 0;
        if (w == null || !invited) return ScriptReply.NoResult;
        var deadline = (string)w[0]!;
        var settled = L(w[1]) != 0;

        // The rank is counted among this wager's stake holders by trophies, with ties going to the
        // lower user id. It is independent of points, so the first record returned may well carry
        // rank 2.
        var rows = await tx.QueryAsync(
            "SELECT u.`username`, ROW_NUMBER() OVER (ORDER BY u.`trophies` DESC, u.`id`) AS `rnk`, u.`experience`, u.`dabloons`, u.`gems`, u.`trophies`, " +
            "r.`points`, s.`joinedAt` FROM `wagerStakes` s JOIN `users` u ON u.`id` = s.`userId` " +
            "JOIN `wagerRequest` r ON r.`wagerId` = s.`wagerId` AND r.`userId` = s.`userId` WHERE s.`wagerId` = @w",
            P("w", q.WagerNumber)).ConfigureAwait(false);
        if (rows.Count == 0) return ScriptReply.NoResult;
        var records = new List<(long Points, object?[] Row)>();
        foreach (var r in rows)
        {
            // Until payout the stored points are not used; they are worked out from the player's
            // joining time, the hunt and the deadline.
            var points = settled
                ? L(r[6])
                : await WagerData.PointsAsync(tx, new WagerMember(0, (string)r[0]!, (string)r[7]!, default), q.HuntNumber, deadline, deadline).ConfigureAwait(false);
            records.Add((points, [r[0], r[1], r[2], r[3], r[4], r[5], points]));
        }
        // The sort is stable, so players with equal points stay in the order the query returned
        // them.
        return ScriptReply.Ok(ReplyText.Rows(records.OrderByDescending(x => x.Points).Select(x => x.Row).ToList()));
    }
}
