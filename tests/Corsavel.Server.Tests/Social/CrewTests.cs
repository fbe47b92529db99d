/*
 * Plays friends, rankings and wagers against a running server through the same scripts and
 * statements a player's client sends. The extension methods in CrewClient compose a request, post
 * it and return the reply text or its parsed fields, and the tests build on them. Abstract classes
 * hold the tests for the database, and small sealed subclasses run them on SQLite and MariaDB. A
 * wager test makes friends first, then creates and joins a wager, moves the clock past the
 * deadline and settles. The purses are compared along the way, because a stake is taken on
 * creating or joining and comes back only through settlement.
 */
using System.Globalization;
using Corsavel.Contract;
using Corsavel.Contract.Templates;
using Corsavel.Server.Hosting;
using Corsavel.Server.Scripts.Social;
using Corsavel.Server.Statements.Social;
using Corsavel.Server.Storage;
using Corsavel.Server.Tests.Hunts;
using Contract = Corsavel.Contract;

namespace Corsavel.Server.Tests.Social;

/// <summary>
/// The helpers act as c.Username, which must be set, so a client has to sign up before it is used
/// with them.
/// </summary>
internal static class CrewClient
{
    /// <summary>
    /// Returns the raw reply: "1" when the request was stored, otherwise the refusal text that the
    /// tests compare.
    /// </summary>
    public static async Task<string> AskAsync(this Client c, string friend) =>
        (await c.ExecuteAsync(SocialTemplates.FriendRequest.Compose(("friend", friend), ("username", c.Username!)))).Text;

    /// <summary>
    /// Here the client is the one who was asked, and friend is the one who did the asking.
    /// </summary>
    public static async Task<string> AcceptFriendAsync(this Client c, string friend) =>
        (await c.ExecuteAsync(SocialTemplates.AcceptFriend.Compose(("username", c.Username!), ("friend", friend)))).Text;

    /// <summary>Both halves of the friend list, as the friend screen asks for them.</summary>
    public static async Task<string[]> FriendNamesAsync(this Client c)
    {
        // A friendship is found through either of two queries, so a player's full list needs both
        // replies.
        var a = (await c.SelectAsync(SocialTemplates.FriendsA.Compose(("username", c.Username!)))).Text;
        var b = (await c.SelectAsync(SocialTemplates.FriendsB.Compose(("username", c.Username!)))).Text;
        // A no-result reply is dropped first, or its text would be read as a name. Records are
        // split at '|' and the name is the part before the first '^'. Duplicates are kept on
        // purpose of the check: a friend listed in both halves would appear twice and fail a
        // comparison with one name.
        return new[] { a, b }.Where(t => !Reply.IsNoResult(t)).SelectMany(t => t.Split('|')).Select(r => r.Split('^')[0]).Order().ToArray();
    }

    /// <summary>Two new players who are friends: the first asked, the second accepted.</summary>
    public static async Task<(Client A, Client B)> CrewAsync(RunningServer server)
    {
        // The caller owns both clients and must dispose of them.
        var a = new Client(server);
        var b = new Client(server);
        await a.SignUpAsync();
        await b.SignUpAsync();
        // Checking both steps here makes a failed friendship show up at once, not later as a
        // puzzling wager refusal.
        Assert.Equal("1", await a.AskAsync(b.Username!));
        Assert.Equal("1", await b.AcceptFriendAsync(a.Username!));
        return (a, b);
    }

    /// <summary>
    /// Stakes are passed as text so that a test can send values such as "-5", and an empty one
    /// stakes nothing of that kind. The invite can hold several names joined by '^'.
    /// </summary>
    public static async Task<string> WagerAsync(this Client c, DateTimeOffset deadline, string invite, long hunt, string dabloons = "", string bounty = "", string gems = "") =>
        (await c.PostAsync(Contract.Scripts.FriendlyWager, (FormFields.Sql,
            new WagerCreationRequest(c.Username!, WagerText.FormatDeadline(deadline), invite, hunt.ToString(CultureInfo.InvariantCulture), dabloons, bounty, gems).Compose()))).Text;

    /// <summary>
    /// Returns the raw reply, since a refused join is told apart from an accepted one only by its
    /// text.
    /// </summary>
    public static async Task<string> JoinAsync(this Client c, long wager) =>
        (await c.PostAsync(Contract.Scripts.AcceptWager, (FormFields.Sql, new AcceptWagerRequest(c.Username!, wager).Compose()))).Text;

    /// <summary>The player's wager records, as the wager list asks for them.</summary>
    public static async Task<string[][]> WagersAsync(this Client c)
    {
        // Returns one array of fields for each wager, and an empty array when the reply says there
        // is no result.
        var text = (await c.PostAsync(Contract.Scripts.SelectSqlWagerCheck, (FormFields.Sql, SocialTemplates.Wagers.Compose(("username", c.Username!))))).Text;
        return Reply.IsNoResult(text) ? [] : Reply.Table(text);
    }

    /// <summary>Participant name to points.</summary>
    public static async Task<Dictionary<string, long>> PointsAsync(this Client c, long hunt, long wager)
    {
        var text = (await c.PostAsync(Contract.Scripts.ParticipantSelectSql, (FormFields.Sql, new ParticipantQuery(hunt, wager).Compose()))).Text;
        // Field 0 is the name and field 6 the points. ToDictionary throws on a repeated key, so a
        // participant listed twice fails the test.
        return Reply.IsNoResult(text) ? [] : Reply.Table(text).ToDictionary(f => f[0], f => long.Parse(f[6], CultureInfo.InvariantCulture));
    }

    /// <summary>Dabloons, gems and trophies from the stats record.</summary>
    public static async Task<(long D, long G, long T)> PurseAsync(this Client c)
    {
        // The three amounts are fields 0, 1 and 8 of the stats record; a change in that record's
        // order would break every purse check here.
        var s = await c.StatsAsync();
        return (long.Parse(s[0], CultureInfo.InvariantCulture), long.Parse(s[1], CultureInfo.InvariantCulture), long.Parse(s[8], CultureInfo.InvariantCulture));
    }
}

/// <summary>Friends, profiles and rankings, on each database.</summary>
public abstract class CrewStatementTests(ServerFixture fx)
{
    [Fact]
    public async Task Friend_requests_are_refused_for_oneself_strangers_repeats_and_crewmates_and_an_accepted_one_lists_each_side_once()
    {
        using var a = fx.NewClient();
        using var b = fx.NewClient();
        await a.SignUpAsync();
        await b.SignUpAsync();
        Assert.Equal(Crew.NotYourself, await a.AskAsync(a.Username!));
        Assert.Equal(Crew.NoSuchSailor, await a.AskAsync("nobody-" + ServerFixture.UniqueName()));
        // Names match whatever their case: the upper-case request succeeds, and the repeat in the
        // usual case below counts as the same request.
        Assert.Equal("1", await a.AskAsync(b.Username!.ToUpperInvariant()));
        Assert.Equal(Crew.AlreadyAsked, await a.AskAsync(b.Username!));
        Assert.Equal(Crew.TheyAsked, await b.AskAsync(a.Username!));
        // The refused repeat and the crossed request from b must not have added a row beside the
        // first one.
        Assert.Equal(1, await fx.CountAsync("SELECT COUNT(*) FROM `friendRequests` WHERE `requesterId` = (SELECT `id` FROM `users` WHERE `username` = @u)", DbTx.P("u", a.Username)));

        var requests = (await b.SelectAsync(SocialTemplates.Requests.Compose(("username", b.Username!)))).Text.Split('^');
        // The reply was split only at '^', so a second record would spoil the six expected fields.
        // The 500 and the 5 are a new player's dabloons and gems.
        Assert.Equal([a.Username!, "1", "0", "500", "5", "0"], requests);
        // Accepting someone who never asked changes nothing.
        using var c = fx.NewClient();
        await c.SignUpAsync();
        Assert.Equal(Reply.NoResult, await c.AcceptFriendAsync(a.Username!));

        Assert.Equal("1", await b.AcceptFriendAsync(a.Username!));
        // Accepting has already used up the request, so there is nothing left to delete and the
        // reply is "0".
        Assert.Equal("0", (await b.ExecuteAsync(SocialTemplates.DeleteRequest.Compose(("username", b.Username!), ("friend", a.Username!)))).Text);
        Assert.Equal(Crew.AlreadyFriends, await a.AskAsync(b.Username!));
        // One request and one acceptance must show from both sides, while the outsider c sees
        // nobody.
        Assert.Equal([b.Username!], await a.FriendNamesAsync());
        Assert.Equal([a.Username!], await b.FriendNamesAsync());
        Assert.Empty(await c.FriendNamesAsync());

        var profile = (await c.SelectAsync(SocialTemplates.UserStats.Compose(("viewUser", a.Username!)))).Text;
        Assert.Equal("500^5^0^0^0^1^0", profile);
        // Another player's list cannot be read by naming them.
        Assert.Equal(System.Net.HttpStatusCode.Forbidden, (await c.SelectAsync(SocialTemplates.FriendsA.Compose(("username", a.Username!)))).Status);
    }

    [Fact]
    public async Task The_ranking_numbers_the_top_twenty_by_trophies_and_a_player_is_told_their_own_place()
    {
        using var c = fx.NewClient();
        var me = await c.SignUpAsync();
        await fx.Db.InTransactionAsync(true, async tx =>
        {
            // With i % 9 over 20 rows, the values 2 to 8 come twice and 0 and 1 three times. At
            // least two players with 8 therefore stand ahead of this one, and two others tie at 7,
            // which puts the tie rule to use.
            await tx.ExecuteAsync("UPDATE `users` SET `trophies` = 7 WHERE `username` = @u", DbTx.P("u", me));
            // Enough players for a full list on any database.
            for (var i = 0; i < 20; i++) await tx.ExecuteAsync("INSERT INTO `users` (`username`, `trophies`) VALUES (@u, @t)", DbTx.P("u", ServerFixture.UniqueName("r")), DbTx.P("t", i % 9));
            return 0;
        });
        var top = Reply.Table((await c.SelectAsync(SocialTemplates.Rankings.Compose())).Text);
        Assert.Equal(20, top.Length);
        // Field 1 is the place, which must run from 1 to 20 without gaps or shared numbers even
        // where trophies are equal.
        Assert.Equal(Enumerable.Range(1, 20).Select(i => i.ToString(CultureInfo.InvariantCulture)), top.Select(f => f[1]));
        var trophies = top.Select(f => long.Parse(f[5], CultureInfo.InvariantCulture)).ToList();
        // Sorting a list that is already in descending order leaves it as it is, so this passes
        // only if the server sent it in that order; ties are fine.
        Assert.Equal(trophies.OrderDescending(), trophies);

        // The place is one more than the players with more trophies, or as many and an earlier account.
        var ahead = await fx.CountAsync(
            "SELECT COUNT(*) FROM `users` WHERE `trophies` > 7 OR (`trophies` = 7 AND `id` < (SELECT `id` FROM `users` WHERE `username` = @u))", DbTx.P("u", me));
        // The expected place is counted from the table, not written as a fixed number, because the
        // database can hold players besides those added here. With 2 ahead, for example, the reply
        // must be "3".
        Assert.Equal((ahead + 1).ToString(CultureInfo.InvariantCulture), (await c.SelectAsync(SocialTemplates.MyRank.Compose(("username", me)))).Text);
        Assert.Equal("7", (await c.SelectAsync(SocialTemplates.MyScore.Compose(("username", me)))).Text);
    }
}

/// <summary>
/// The abstract base is not run by itself; each sealed subclass runs the inherited tests with the
/// fixture it names.
/// </summary>
public sealed class CrewStatementTestsOnSqlite(SqliteServer fx) : CrewStatementTests(fx);

public sealed class CrewStatementTestsOnMariaDb(MySqlServer fx) : CrewStatementTests(fx);

/// <summary>The rules of points and pay-outs.</summary>
public sealed class WagerRuleTests
{
    /// <summary>
    /// The cases give minutes relative to this moment, so its actual date does not matter to them.
    /// </summary>
    private static readonly DateTime Deadline = new(2026, 6, 1, 13, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Each find is worth 100 points. Completing in time adds 500 and one more per minute to spare,
    /// up to 500: 4 finds done 30 minutes early give 400 + 500 + 30 = 930, and 600 minutes early
    /// give 1400. A null means the hunt was not completed, and a negative number lies after the
    /// deadline because the minutes are subtracted.
    /// </summary>
    [Theory]
    [InlineData(0, null, 0)]
    [InlineData(3, null, 300)]
    [InlineData(4, 30, 400 + 500 + 30)] // done half an hour early
    [InlineData(4, 600, 400 + 500 + 500)] // the speed bonus stops at 500
    [InlineData(4, -1, 400)] // completed after the deadline: no bonus
    public void Points_count_finds_and_a_completion_before_the_deadline(int finds, int? minutesEarly, long points) =>
        Assert.Equal(points, WagerRules.Points(finds, minutesEarly is { } m ? Deadline.AddMinutes(-m) : null, Deadline));

    /// <summary>
    /// Three stakes of 7 make a pot of 21. Two players tie at 9 points, so each gets 10 and the one
    /// left over goes to the first in the list: 11, 0, 10. List order stands for joining order, so
    /// it must match between stakes and points.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 10 }, new long[] { 0 }, new long[] { 10 })] // alone: the stake comes back
    [InlineData(new long[] { 10, 10, 10 }, new long[] { 100, 300, 200 }, new long[] { 0, 30, 0 })]
    [InlineData(new long[] { 10, 10, 10 }, new long[] { 300, 300, 0 }, new long[] { 15, 15, 0 })]
    [InlineData(new long[] { 5, 5, 5 }, new long[] { 0, 0, 0 }, new long[] { 5, 5, 5 })]
    [InlineData(new long[] { 7, 7, 7 }, new long[] { 9, 0, 9 }, new long[] { 11, 0, 10 })] // the odd unit to the earlier joiner
    public void The_pot_goes_to_the_best_score_and_ties_share_it(long[] stakes, long[] points, long[] paid)
    {
        // Each player's gems are a fifth of the stake, rounded down, so stakes of 7 bring 1 gem
        // each and 3 in all.
        var pay = WagerRules.Payouts(stakes.Select(s => new Stake(s, s / 5, 0)).ToList(), points);
        Assert.Equal(paid, pay.Select(p => p.Doubloons));
        // Only the total is checked: 3 gems between two winners do not divide evenly, and none may
        // be lost or made up.
        Assert.Equal(stakes.Sum(s => s / 5), pay.Sum(p => p.Gems));
    }
}

/// <summary>Wagers from creation to settlement on a server whose clock the test moves.</summary>
public abstract class WagerSettlementTests : ClockedServerTests
{
    /// <summary>
    /// Read anew at each use, so a deadline worked out after Clock.Advance counts from the moved
    /// time.
    /// </summary>
    private DateTimeOffset Now => Clock.GetUtcNow();

    /// <summary>
    /// Settling is called directly, which lets a test choose the exact moment on the clock at which
    /// it happens.
    /// </summary>
    private Task<int> SettleAsync() => new WagerSettlement(Server.Services).SettleDueAsync();

    /// <summary>
    /// Takes the id from field 8 of the first record, so it counts on the newest wager being listed
    /// first. It throws when the player has no wager.
    /// </summary>
    private async Task<long> LastWagerAsync(Client c) => long.Parse((await c.WagersAsync())[0][8], CultureInfo.InvariantCulture);

    [Fact]
    public async Task Two_crewmates_go_from_a_friend_request_to_a_settled_wager_and_the_winner_takes_the_pot()
    {
        var (a, b) = await CrewClient.CrewAsync(Server);
        // A tuple taken apart cannot be declared with using, so these second names are what
        // dispose of the clients.
        using var _a = a;
        using var _b = b;
        var hunt = await a.HuntIdAsync("Smuggler's Run");
        var clues = await a.ClueIdsAsync(hunt);

        // The stake leaves the purse on creation: 500 - 100 dabloons and 5 - 2 gems leave 400 and
        // 3.
        Assert.Equal(WagerText.Created, await a.WagerAsync(Now.AddHours(2), b.Username!, hunt, dabloons: "100", gems: "2", bounty: ""));
        Assert.Equal((400L, 3L, 0L), await a.PurseAsync());
        var wager = await LastWagerAsync(a);
        var invitation = Assert.Single(await b.WagersAsync());
        // The bounty was sent empty and comes back as "0". Field 6 holds the state that later
        // turns to accepted and finished.
        Assert.Equal(("Smuggler's Run", "100", "2", "0", WagerText.Unaccepted), (invitation[1], invitation[2], invitation[3], invitation[4], invitation[6]));
        // A find before joining does not count.
        await b.StartAsync("", hunt);
        // Starting the hunt before joining is enough for a refusal, and the invitation then leaves
        // b's list. With nobody joined, a's stake stays in the wager until settlement.
        Assert.Equal(WagerText.AlreadyStarted, await b.JoinAsync(wager));
        Assert.Empty(await b.WagersAsync());

        using var c = new Client(Server);
        await c.SignUpAsync();
        Assert.Equal("1", await a.AskAsync(c.Username!));
        Assert.Equal("1", await c.AcceptFriendAsync(a.Username!));
        Assert.Equal(WagerText.Created, await a.WagerAsync(Now.AddHours(2), c.Username!, hunt, dabloons: "100"));
        // From here the variable means the second wager; the first is still open and is settled
        // along with it.
        wager = await LastWagerAsync(a);
        Assert.Equal(Reply.WagerAccepted, await c.JoinAsync(wager));
        // A second join must not take a second stake, which is why the purse below still holds 400
        // and not 300.
        Assert.Equal(AcceptWagerScript.NotInvited, await c.JoinAsync(wager));
        Assert.Equal((400L, 5L, 0L), await c.PurseAsync());

        await a.StartAsync("", hunt);
        await c.StartAsync("", hunt);
        Clock.Advance(TimeSpan.FromMinutes(10));
        await a.VisitAsync(clues[0]);
        await c.VisitAsync(clues[0]);
        await c.VisitAsync(clues[0]); // the same clue twice is one find
        await c.RewardAsync(HuntRules.RewardFor("", false), HuntRules.Advanced(await c.ProgressAsync(), hunt, 1), last: false);
        Clock.Advance(TimeSpan.FromMinutes(30)); // a walk to the next clue
        await c.VisitAsync(clues[1]);
        // Player a has one find and c has two; nobody completed the hunt, so there is no bonus on
        // top of 100 for each.
        Assert.Equal(new Dictionary<string, long> { [a.Username!] = 100, [c.Username!] = 200 }, await c.PointsAsync(hunt, wager));

        // Read after c's hunt reward, so that the differences below hold only what settlement
        // pays.
        var (aBefore, cBefore) = (await a.PurseAsync(), await c.PurseAsync());
        // Only 40 minutes of the two hours have passed, so this run must leave the wager alone.
        await SettleAsync();
        Assert.Equal(WagerText.Accepted, (await c.WagersAsync())[0][6]); // not due yet
        // The clock now stands at 2 hours 40 minutes, past the deadline of both wagers.
        Clock.Advance(TimeSpan.FromHours(2));
        await SettleAsync(); // the first wager (nobody joined) and this one
        var (aAfter, cAfter) = (await a.PurseAsync(), await c.PurseAsync());
        Assert.Equal((200L, 0L, 0L), (cAfter.D - cBefore.D, cAfter.G - cBefore.G, cAfter.T - cBefore.T)); // both stakes
        Assert.Equal((100L, 2L, 0L), (aAfter.D - aBefore.D, aAfter.G - aBefore.G, aAfter.T - aBefore.T)); // the unjoined wager's stake back
        Assert.Equal(WagerText.Finished, (await c.WagersAsync())[0][6]);
        Assert.Equal("1", (await c.ExecuteAsync(SocialTemplates.ArchiveWager.Compose(("wagerId", wager), ("username", c.Username!)))).Text);
        Assert.Empty(await c.WagersAsync());
        // A further run, after the pay-out and after c archived the wager, must find nothing left
        // to pay.
        await SettleAsync();
        Assert.Equal(cAfter, await c.PurseAsync()); // paid once
    }

    [Fact]
    public async Task A_tie_shares_the_pot_and_two_servers_settling_at_once_pay_it_once()
    {
        var (a, b) = await CrewClient.CrewAsync(Server);
        using var _a = a;
        using var _b = b;
        var hunt = await a.HuntIdAsync("Market Day Mystery");
        // Joining costs b the same stake, so both players are down to 449 dabloons and 4 gems
        // until settlement.
        Assert.Equal(WagerText.Created, await a.WagerAsync(Now.AddMinutes(30), b.Username!, hunt, dabloons: "51", gems: "1"));
        Assert.Equal(Reply.WagerAccepted, await b.JoinAsync(await LastWagerAsync(a)));
        Clock.Advance(TimeSpan.FromMinutes(31));

        // The second server opens the same database as the first, so both see the same due wager.
        var options = ServerFixture.TestOptions(Server.DataDirectory, OnMariaDb ? "mysql:" + MySqlServer.ConnectionString : null);
        // Both servers need the one test clock, or the second would judge the deadline by a
        // different time.
        options.TimeProvider = Clock;
        await using var second = await CorsavelServerHost.StartAsync(options);
        // Six runs start together, the even ones on the first server and the odd ones on the
        // second, three each, so they compete for the same wager.
        var runs = await Task.WhenAll(Enumerable.Range(0, 6).Select(i =>
            Task.Run(() => new WagerSettlement(i % 2 == 0 ? Server.Services : second.Services).SettleDueAsync())));
        // The sum only shows that some run settled something. That it was paid once shows in the
        // purses: 449 + 51 = 500, where a double pay-out would give 551.
        Assert.True(runs.Sum() >= 1);
        // 102 dabloons and 2 gems in the pot, nobody scored: each gets their own stake back.
        Assert.Equal((500L, 5L, 0L), await a.PurseAsync());
        Assert.Equal((500L, 5L, 0L), await b.PurseAsync());
        // Both stake rows must record the 51 that was paid, so the shares are written down as well
        // as handed out.
        Assert.Equal(2, await CountAsync("SELECT COUNT(*) FROM `wagerStakes` WHERE `wagerId` = @w AND `wonDoubloons` = 51", await LastWagerAsync(a)));
    }

    [Fact]
    public async Task A_find_counts_up_to_the_deadline_and_joining_after_it_is_refused()
    {
        var (a, b) = await CrewClient.CrewAsync(Server);
        using var _a = a;
        using var _b = b;
        var hunt = await a.HuntIdAsync("Smuggler's Run");
        var clues = await a.ClueIdsAsync(hunt);
        // All 5 of a's gems are staked here; the wager for the late player below takes dabloons
        // from what remains.
        Assert.Equal(WagerText.Created, await a.WagerAsync(Now.AddMinutes(20), b.Username!, hunt, gems: "5"));
        var wager = await LastWagerAsync(a);
        using var late = new Client(Server);
        await late.SignUpAsync();
        Assert.Equal("1", await a.AskAsync(late.Username!));
        Assert.Equal("1", await late.AcceptFriendAsync(a.Username!));
        Assert.Equal(WagerText.Created, await a.WagerAsync(Now.AddMinutes(20), late.Username!, hunt, dabloons: "10"));
        var lateWager = await LastWagerAsync(a);
        Assert.Equal(Reply.WagerAccepted, await b.JoinAsync(wager));
        await a.StartAsync("", hunt);
        await b.StartAsync("", hunt);

        // One second is held back so that the finds fall on either side of the deadline: a's at
        // 19:59, b's at exactly 20:00.
        Clock.Advance(TimeSpan.FromMinutes(20) - TimeSpan.FromSeconds(1));
        await a.VisitAsync(clues[0]); // one second before the deadline
        Clock.Advance(TimeSpan.FromSeconds(1));
        await b.VisitAsync(clues[0]); // on the deadline: too late
        await b.VisitAsync(clues[1]);
        // The same instant that is too late for a find is too late for joining, and the refusal
        // takes no stake.
        Assert.Equal(WagerText.DeadlinePassed, await late.JoinAsync(lateWager));
        Assert.Equal((500L, 5L, 0L), await late.PurseAsync());

        // The clock still stands exactly on the deadline, so this also shows that a wager is due
        // at that moment and not only after it.
        await SettleAsync();
        // Player b has two finds to a's one, but both came too late and count for nothing, so a
        // wins.
        Assert.Equal(new Dictionary<string, long> { [a.Username!] = 100, [b.Username!] = 0 }, await b.PointsAsync(hunt, wager));
        Assert.Equal((500L, 10L, 0L), await a.PurseAsync()); // b's 5 gems won, the unjoined wager's 10 dabloons back
        Assert.Equal((500L, 0L, 0L), await b.PurseAsync());
    }

    [Fact]
    public async Task A_wager_is_refused_and_nothing_taken_for_a_bad_deadline_stake_invitee_or_hunt()
    {
        var (a, b) = await CrewClient.CrewAsync(Server);
        using var _a = a;
        using var _b = b;
        using var stranger = new Client(Server);
        await stranger.SignUpAsync();
        var hunt = await a.HuntIdAsync("Smuggler's Run");
        var later = Now.AddHours(1);
        // The requests are wrapped in functions so that each is sent only when the loop reaches
        // it. Amounts such as 501 dabloons and 6 gems are just one more than a new player owns,
        // which tests the limit itself.
        var cases = new (Func<Task<string>> Reply, string Expected)[]
        {
            (() => a.WagerAsync(Now.AddMinutes(-1), b.Username!, hunt, dabloons: "10"), FriendlyWagerScript.PastDeadline),
            (() => a.WagerAsync(later, b.Username!, hunt, dabloons: "501"), WagerText.NotEnough),
            (() => a.WagerAsync(later, b.Username!, hunt, gems: "6"), WagerText.NotEnough),
            (() => a.WagerAsync(later, b.Username!, hunt, bounty: "1"), WagerText.NotEnough),
            (() => a.WagerAsync(later, b.Username!, hunt, dabloons: "-5"), FriendlyWagerScript.BadStake),
            (() => a.WagerAsync(later, b.Username!, hunt, dabloons: "0"), FriendlyWagerScript.NoStake),
            (() => a.WagerAsync(later, stranger.Username!, hunt, dabloons: "10"), FriendlyWagerScript.NotAFriend(stranger.Username!)),
            (() => a.WagerAsync(later, b.Username! + "^" + a.Username!, hunt, dabloons: "10"), FriendlyWagerScript.Self),
            (() => a.WagerAsync(later, "", hunt, dabloons: "10"), FriendlyWagerScript.NoFriend),
            (() => a.WagerAsync(later, b.Username!, 987654, dabloons: "10"), FriendlyWagerScript.UnknownQuest),
        };
        foreach (var (reply, expected) in cases) Assert.Equal(expected, await reply());
        // WagerAsync formats a real date, so a deadline that cannot be read has to be composed by
        // hand.
        var garbled = new WagerCreationRequest(a.Username!, "next Tuesday", b.Username!, "1", "10", "", "").Compose();
        Assert.Equal(FriendlyWagerScript.BadDeadline, (await a.PostAsync(Contract.Scripts.FriendlyWager, (FormFields.Sql, garbled))).Text);
        // One check after all the refusals is enough: a stake taken by any of them would still be
        // missing here.
        Assert.Equal((500L, 5L, 0L), await a.PurseAsync());
        Assert.Empty(await a.WagersAsync());
        Assert.Empty(await b.WagersAsync());
        // Joining a wager one was not invited to.
        Assert.Equal(WagerText.Created, await a.WagerAsync(later, b.Username!, hunt, dabloons: "10"));
        // An outsider can neither join by knowing the wager's number nor read its participants'
        // points.
        Assert.Equal(AcceptWagerScript.NotInvited, await stranger.JoinAsync(await LastWagerAsync(a)));
        Assert.Empty(await stranger.PointsAsync(hunt, await LastWagerAsync(a)));
    }

    private Task<long> CountAsync(string sql, long wager) =>
        Server.Services.Database.InTransactionAsync(false, async tx => Convert.ToInt64(await tx.ScalarAsync(sql, DbTx.P("w", wager)), CultureInfo.InvariantCulture));
}

public sealed class WagerSettlementTestsOnSqlite : WagerSettlementTests;

public sealed class WagerSettlementTestsOnMariaDb : WagerSettlementTests
{
    /// <summary>
    /// Besides choosing the database for the test server, this decides which one the second server
    /// opens in the tie test.
    /// </summary>
    protected override bool OnMariaDb => true;
}

/// <summary>The server's own job settles due wagers without any request.</summary>
public sealed class WagerSettlementJobTests : ClockedServerTests
{
    /// <summary>
    /// A short interval keeps the wait below brief, since the test never calls the settlement
    /// itself.
    /// </summary>
    protected override void Adjust(ServerOptions options) => options.WagerSettlementInterval = TimeSpan.FromMilliseconds(100);

    [Fact]
    public async Task A_due_wager_is_settled_by_the_background_job()
    {
        var (a, b) = await CrewClient.CrewAsync(Server);
        using var _a = a;
        using var _b = b;
        var hunt = await a.HuntIdAsync("Smuggler's Run");
        Assert.Equal(WagerText.Created, await a.WagerAsync(Clock.GetUtcNow().AddMinutes(5), b.Username!, hunt, dabloons: "50"));
        Assert.Equal(450, (await a.PurseAsync()).D);
        Clock.Advance(TimeSpan.FromMinutes(6));
        // The wait is measured in real time, because the test clock stands still after its jump.
        // If the job never settles the wager, the loop gives up after 20 seconds and the next
        // check fails.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while ((await a.WagersAsync())[0][6] != WagerText.Finished && DateTime.UtcNow < deadline) await Task.Delay(50);
        Assert.Equal(WagerText.Finished, (await a.WagersAsync())[0][6]);
        // Nobody joined, so the 50 staked come back: 450 + 50 = 500.
        Assert.Equal(500, (await a.PurseAsync()).D);
    }
}
