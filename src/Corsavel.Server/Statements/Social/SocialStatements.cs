using Corsavel.Contract;
using Corsavel.Contract.Statements;
using Corsavel.Contract.Templates;
using Corsavel.Server.Scripts;
using Corsavel.Server.Storage;
using Microsoft.Extensions.Logging;
using static Corsavel.Server.Scripts.Hunts.HuntData;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Statements.Social;

/// <summary>Shared pieces of the crew statements.</summary>
internal static class Crew
{
    /// <summary>The rank record's columns, ranked by trophies within the reply (earlier sign-up first among equals).</summary>
    public const string RankColumns =
        "`username`, ROW_NUMBER() OVER (ORDER BY `trophies` DESC, `id`) AS `rnk`, `experience`, `dabloons`, `gems`, `trophies`";

    public const string NoSuchSailor = "No sailor by that name sails these seas";
    public const string NotYourself = "You cannot befriend yourself, captain";
    public const string AlreadyFriends = "You are already crewmates";
    public const string AlreadyAsked = "You have already asked this sailor";
    public const string TheyAsked = "This sailor has already asked you: answer on your Requests list";

    /// <summary>A refusal the player reads: the text, and nothing kept.</summary>
    public static ScriptReply Refuse(StatementContext c, string text)
    {
        c.Services.Log.LogInformation("{Script}: {Template} refused for {Player}: {Why}", c.Script, c.Match.Template.Name, c.Player?.Username, text);
        return new ScriptReply(200, text, false);
    }

    /// <summary>The player a typed name means, compared by its key as sign-in compares it.</summary>
    public static async Task<long?> UserIdAsync(DbTx tx, string username)
    {
        var v = await tx.ScalarAsync("SELECT `userId` FROM `userNames` WHERE `keyHash` = @k", P("k", Accounts.UserNames.Hash(Accounts.UserNames.Key(username))))
            .ConfigureAwait(false);
        return v == null ? null : L(v);
    }

    public static async Task<bool> AreFriendsAsync(DbTx tx, long a, long b) =>
        L(await tx.ScalarAsync("SELECT COUNT(*) FROM `friends` WHERE (`friend1` = @a AND `friend2` = @b) OR (`friend1` = @b AND `friend2` = @a)",
            P("a", a), P("b", b)).ConfigureAwait(false)) > 0;

    public static async Task<bool> AskedAsync(DbTx tx, long asker, long asked) =>
        L(await tx.ScalarAsync("SELECT COUNT(*) FROM `friendRequests` WHERE `userId` = @to AND `requesterId` = @from",
            P("to", asked), P("from", asker)).ConfigureAwait(false)) > 0;

    public static string? NameCheck(SqlValues v, string name) => v.GetText(name).Length is 0 or > 64 ? "not a user name" : null;
}

/// <summary>One half of the friend list: the players stored on the other side of the player's friendship rows.</summary>
internal abstract class FriendHalfHandler(string mine, string theirs) : StatementHandler
{
    public override Task<ScriptReply> RunAsync(StatementContext c) =>
        c.SelectAsync($"SELECT {Crew.RankColumns} FROM `users` WHERE `id` IN (SELECT `{theirs}` FROM `friends` WHERE `{mine}` = @me) " +
                      "ORDER BY `trophies` DESC, `id` LIMIT 60", P("me", c.Player!.UserId));
}

internal sealed class FriendsAHandler() : FriendHalfHandler("friend2", "friend1")
{
    public override StatementTemplate Template => SocialTemplates.FriendsA;
}

internal sealed class FriendsBHandler() : FriendHalfHandler("friend1", "friend2")
{
    public override StatementTemplate Template => SocialTemplates.FriendsB;
}

/// <summary>The players who asked the player to be friends.</summary>
internal sealed class RequestsHandler : StatementHandler
{
    public override StatementTemplate Template => SocialTemplates.Requests;

    public override Task<ScriptReply> RunAsync(StatementContext c) =>
        c.SelectAsync($"SELECT {Crew.RankColumns} FROM `users` WHERE `id` IN (SELECT `requesterId` FROM `friendRequests` WHERE `userId` = @me) " +
                      "ORDER BY `trophies` DESC, `id` LIMIT 30", P("me", c.Player!.UserId));
}

internal sealed class MyScoreHandler : StatementHandler
{
    public override StatementTemplate Template => SocialTemplates.MyScore;

    public override Task<ScriptReply> RunAsync(StatementContext c) =>
        c.SelectAsync("SELECT `trophies` FROM `users` WHERE `id` = @me", P("me", c.Player!.UserId));
}

/// <summary>
/// The player's place in the whole ranking: the players ahead of them counted along the ranking index (more
/// trophies, or as many and signed up earlier), without ordering anyone.
/// </summary>
internal sealed class MyRankHandler : StatementHandler
{
    public override StatementTemplate Template => SocialTemplates.MyRank;

    public override async Task<ScriptReply> RunAsync(StatementContext c)
    {
        var me = c.Player!.UserId;
        var trophies = await c.Tx.ScalarAsync("SELECT `trophies` FROM `users` WHERE `id` = @me", P("me", me)).ConfigureAwait(false);
        if (trophies == null) return ScriptReply.NoResult;
        return await c.SelectAsync(Rankings.OwnRankSql, P("t", L(trophies)), P("me", me)).ConfigureAwait(false);
    }
}

/// <summary>The ranking's top twenty, numbered by a window function over the rows read along the ranking index.</summary>
internal sealed class RankingsHandler : StatementHandler
{
    public override StatementTemplate Template => SocialTemplates.Rankings;

    public override Task<ScriptReply> RunAsync(StatementContext c) => c.SelectAsync(Rankings.TopSql);
}

/// <summary>The ranking statements, shared with the benchmark.</summary>
public static class Rankings
{
    /// <summary>
    /// The top twenty: the limit is taken on the index first, then the window function numbers those twenty only,
    /// which gives the same numbers as numbering everyone (the top rows are the first ones either way).
    /// </summary>
    public const string TopSql =
        "SELECT `username`, ROW_NUMBER() OVER (ORDER BY `trophies` DESC, `id`) AS `rnk`, `experience`, `dabloons`, `gems`, `trophies` " +
        "FROM (SELECT `id`, `username`, `experience`, `dabloons`, `gems`, `trophies` FROM `users` ORDER BY `trophies` DESC, `id` LIMIT 20) AS `top` " +
        "ORDER BY `trophies` DESC, `id`";

    /// <summary>The statement as it reads on the wire: every player numbered, then the first twenty kept.</summary>
    public const string NaiveTopSql =
        "SELECT `username`, ROW_NUMBER() OVER (ORDER BY `trophies` DESC) AS `rnk`, `experience`, `dabloons`, `gems`, `trophies` FROM `users` LIMIT 20";

    /// <summary>Players ahead of one with @t trophies and id @me, plus one.</summary>
    public const string OwnRankSql =
        "SELECT COUNT(*) + 1 FROM `users` WHERE `trophies` > @t OR (`trophies` = @t AND `id` < @me)";
}

/// <summary>
/// A friend request by user name. Refused, with a text the player reads, for a name nobody has, for oneself,
/// for a crewmate, and for a request already waiting in either direction.
/// </summary>
internal sealed class FriendRequestHandler : StatementHandler
{
    public override StatementTemplate Template => SocialTemplates.FriendRequest;

    public override bool Writes => true;

    public override string? Check(SqlValues values) => Crew.NameCheck(values, "friend");

    public override async Task<ScriptReply> RunAsync(StatementContext c)
    {
        var me = c.Player!.UserId;
        var them = await Crew.UserIdAsync(c.Tx, c.Values.GetText("friend")).ConfigureAwait(false);
        if (them == null) return Crew.Refuse(c, Crew.NoSuchSailor);
        if (them == me) return Crew.Refuse(c, Crew.NotYourself);
        if (await Crew.AreFriendsAsync(c.Tx, me, them.Value).ConfigureAwait(false)) return Crew.Refuse(c, Crew.AlreadyFriends);
        if (await Crew.AskedAsync(c.Tx, me, them.Value).ConfigureAwait(false)) return Crew.Refuse(c, Crew.AlreadyAsked);
        if (await Crew.AskedAsync(c.Tx, them.Value, me).ConfigureAwait(false)) return Crew.Refuse(c, Crew.TheyAsked);
        return await c.ChangeAsync("INSERT INTO `friendRequests` (`userId`, `requesterId`) VALUES (@to, @from)", P("to", them.Value), P("from", me))
            .ConfigureAwait(false);
    }
}

/// <summary>
/// Accepts a waiting request: the friendship (the player who accepts as friend1) and the request gone, in one
/// transaction. Without a waiting request nothing changes.
/// </summary>
internal sealed class AcceptFriendHandler : StatementHandler
{
    public override StatementTemplate Template => SocialTemplates.AcceptFriend;

    public override bool Writes => true;

    public override string? Check(SqlValues values) => Crew.NameCheck(values, "friend");

    public override async Task<ScriptReply> RunAsync(StatementContext c)
    {
        var me = c.Player!.UserId;
        var them = await Crew.UserIdAsync(c.Tx, c.Values.GetText("friend")).ConfigureAwait(false);
        if (them == null || !await Crew.AskedAsync(c.Tx, them.Value, me).ConfigureAwait(false)) return ScriptReply.NoResult;
        if (!await Crew.AreFriendsAsync(c.Tx, me, them.Value).ConfigureAwait(false))
            await c.Tx.ExecuteAsync("INSERT INTO `friends` (`friend1`, `friend2`) VALUES (@me, @them)", P("me", me), P("them", them.Value)).ConfigureAwait(false);
        await c.Tx.ExecuteAsync("DELETE FROM `friendRequests` WHERE (`userId` = @me AND `requesterId` = @them) OR (`userId` = @them AND `requesterId` = @me)",
            P("me", me), P("them", them.Value)).ConfigureAwait(false);
        return ScriptReply.Ok("1");
    }
}

/// <summary>Removes the request the named player sent the player (a decline, or the second step of an accept).</summary>
internal sealed class DeleteRequestHandler : StatementHandler
{
    public override StatementTemplate Template => SocialTemplates.DeleteRequest;

    public override bool Writes => true;

    public override string? Check(SqlValues values) => Crew.NameCheck(values, "friend");

    public override async Task<ScriptReply> RunAsync(StatementContext c)
    {
        var them = await Crew.UserIdAsync(c.Tx, c.Values.GetText("friend")).ConfigureAwait(false);
        if (them == null) return ScriptReply.Ok("0");
        return await c.ChangeAsync("DELETE FROM `friendRequests` WHERE `userId` = @me AND `requesterId` = @them",
            P("me", c.Player!.UserId), P("them", them.Value)).ConfigureAwait(false);
    }
}

/// <summary>Any player's profile figures.</summary>
internal sealed class UserStatsHandler : StatementHandler
{
    public override StatementTemplate Template => SocialTemplates.UserStats;

    public override string? Check(SqlValues values) => Crew.NameCheck(values, "viewUser");

    public override Task<ScriptReply> RunAsync(StatementContext c) =>
        c.SelectAsync(
            "SELECT u.`dabloons`, u.`gems`, u.`trophies`, (SELECT COUNT(*) FROM `completedHunts` h WHERE h.`username` = u.`username`), " +
            "(SELECT COUNT(*) FROM `hunts` m WHERE m.`creator` = u.`username`), " +
            "(SELECT COUNT(*) FROM `friends` f WHERE f.`friend1` = u.`id` OR f.`friend2` = u.`id`), u.`avatar` FROM `users` u WHERE u.`username` = @u",
            P("u", c.Values.GetText("viewUser")));
}

/// <summary>The player's wager records, newest first, without the rejected and archived ones.</summary>
internal sealed class WagersHandler : StatementHandler
{
    public override StatementTemplate Template => SocialTemplates.Wagers;

    public override Task<ScriptReply> RunAsync(StatementContext c) =>
        c.SelectAsync(
            "SELECT w.`deadline`, h.`name`, w.`doubloons`, w.`gems`, w.`bounty`, w.`paidOut`, r.`status`, h.`id`, w.`id` FROM `wagerRequest` r " +
            "JOIN `wager` w ON w.`id` = r.`wagerId` JOIN `hunts` h ON h.`id` = w.`questNumber` " +
            "WHERE r.`userId` = @me AND r.`status` <> @rej AND r.`status` <> @arc ORDER BY w.`id` DESC LIMIT 20",
            P("me", c.Player!.UserId), P("rej", WagerText.Rejected), P("arc", WagerText.Archive));
}

/// <summary>An invitation moved by the invitee from one status to another; any other move changes nothing.</summary>
internal abstract class WagerStatusHandler(string from, string to) : StatementHandler
{
    public override bool Writes => true;

    public override Task<ScriptReply> RunAsync(StatementContext c) =>
        c.ChangeAsync("UPDATE `wagerRequest` SET `status` = @to WHERE `wagerId` = @w AND `userId` = @me AND `status` = @from",
            P("to", to), P("w", c.Values.GetInt("wagerId")), P("me", c.Player!.UserId), P("from", from));
}

/// <summary>Rejecting is only for an invitation not yet answered (an accepted stake stays in the wager).</summary>
internal sealed class RejectWagerHandler() : WagerStatusHandler(WagerText.Unaccepted, WagerText.Rejected)
{
    public override StatementTemplate Template => SocialTemplates.RejectWager;
}

/// <summary>Archiving is only for a finished wager.</summary>
internal sealed class ArchiveWagerHandler() : WagerStatusHandler(WagerText.Finished, WagerText.Archive)
{
    public override StatementTemplate Template => SocialTemplates.ArchiveWager;
}
