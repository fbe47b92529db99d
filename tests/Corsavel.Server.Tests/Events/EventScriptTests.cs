/*
 * Exercises the live event: daily horde clues, gift card clues, redeemable codes and the public
 * board. EventClient wraps the requests as extension methods, so a test reads as a series of
 * player actions, and it can insert redeemed coupons, which count as keys. EventScriptTests runs
 * on each database at the real date, so its results depend on the event being under way.
 * EventClockTests uses a server whose clock the test moves, for rules that span days or a minute.
 */
using System.Net;
using Corsavel.Contract;
using Corsavel.Contract.Templates;
using Corsavel.Server.Scripts.Events;
using Corsavel.Server.Statements.Events;
using Corsavel.Server.Storage;
using Contract = Corsavel.Contract;

namespace Corsavel.Server.Tests.Events;

internal static class EventClient
{
    /// <summary>
    /// Sends the kind and the player joined by a caret and unscrambles the reply. Passing a name
    /// other than the client's own is how the tests forge a request.
    /// </summary>
    public static async Task<(HttpStatusCode Status, string Text)> HordeAsync(this Client c, string kind, string? name = null)
    {
        var (status, text) = await c.PostAsync(Contract.Scripts.SelectSqlHorde, (FormFields.Sql, kind + "^" + (name ?? c.Username)));
        return (status, LetterCode.Unscramble(text));
    }

    public static async Task<(HttpStatusCode Status, string Text)> LiveAsync(this Client c, string kind)
    {
        var (status, text) = await c.PostAsync(Contract.Scripts.GetLiveEventClues, (FormFields.Sql, kind + "^" + c.Username));
        return (status, LetterCode.Unscramble(text));
    }

    /// <summary>
    /// Sends the bare user name without a kind, and drops the status, so callers can check only the
    /// text.
    /// </summary>
    public static async Task<string> GiftCardsAsync(this Client c, string? name = null) =>
        LetterCode.Unscramble((await c.PostAsync(Contract.Scripts.SelectSqlGiftCardHunt, (FormFields.Sql, name ?? c.Username!))).Text);

    /// <summary>
    /// The reply is compared as it arrives; unlike the clue requests, it is not unscrambled.
    /// </summary>
    public static Task<(HttpStatusCode Status, string Text)> RedeemAsync(this Client c, string code, string? name = null) =>
        c.PostAsync(Contract.Scripts.RedeemACode, (FormFields.Sql, new RedeemCodeRequest(name ?? c.Username!, code).Compose()));

    /// <summary>Distinct coupons redeemed by the player after the event's start (the keys).</summary>
    public static Task AddKeysAsync(this Database db, string user, int count, string when = "2026-12-20 10:00:00") =>
        db.InTransactionAsync(true, async tx =>
        {
            // The last digit of the coupon id follows i, so up to ten ids from one call cannot
            // clash: i = 3 gives 9003, 9013 and so on up to 18993. The random multiple of ten
            // spreads the ids of separate calls.
            for (var i = 0; i < count; i++)
                await tx.ExecuteAsync("INSERT INTO `couponsRedeemed` (`couponText`, `couponId`, `user`, `appVersion`, `visitTime`) VALUES ('x', @c, @u, '1', @t)",
                    DbTx.P("c", 9000 + i + Random.Shared.Next(1000) * 10), DbTx.P("u", user), DbTx.P("t", when));
        });
}

/// <summary>The live event scripts on each database, at the real date (the demo event runs from 2026-12-01).</summary>
public abstract class EventScriptTests(ServerFixture fx)
{
    /// <summary>
    /// Must equal the seeded clue letter for letter. The code at its end is the one redeemed in the
    /// gift card test.
    /// </summary>
    private const string FirstHordeClue = "The horde's first mark is on the Stone Quay. The cracked bollard hides a gift card code: QUAYGOLD";

    [Fact]
    public async Task A_new_player_gets_the_first_horde_clue_once_a_day_and_sees_it_in_the_list()
    {
        using var c = fx.NewClient();
        await c.SignUpAsync();
        Assert.Equal(Reply.NoResult, (await c.HordeAsync("multi")).Text);
        Assert.Equal((HttpStatusCode.OK, "0"), await c.SelectAsync(EventTemplates.HordeGrantsToday.Compose(("username", c.Username!))));

        Assert.Equal((HttpStatusCode.OK, FirstHordeClue), await c.HordeAsync("single"));
        // A second request on the same day yields no clue, and the list below still holds just the
        // first one.
        Assert.Equal(LiveEvent.ComeBackTomorrow, (await c.HordeAsync("single")).Text);
        Assert.Equal(FirstHordeClue, (await c.HordeAsync("multi")).Text);
        Assert.Equal((HttpStatusCode.OK, "1"), await c.SelectAsync(EventTemplates.HordeGrantsToday.Compose(("username", c.Username!))));
    }

    /// <summary>
    /// Another player's name is answered with 403 for either kind, and an unknown kind sent under
    /// the player's own name with 400.
    /// </summary>
    [Theory]
    [InlineData("single", "someone-else", HttpStatusCode.Forbidden, LiveEvent.AnotherPlayer)]
    [InlineData("everything", null, HttpStatusCode.BadRequest, LiveEvent.UnknownRequest)]
    [InlineData("multi", "someone-else", HttpStatusCode.Forbidden, LiveEvent.AnotherPlayer)]
    public async Task Forged_horde_requests_are_refused_with_a_message(string kind, string? name, HttpStatusCode status, string message)
    {
        using var c = fx.NewClient();
        await c.SignUpAsync();
        Assert.Equal((status, message), await c.HordeAsync(kind, name));
        Assert.Equal(0, await fx.CountAsync("SELECT COUNT(*) FROM `hordeClueGrants` WHERE `username` = @u", DbTx.P("u", c.Username)));
        Assert.Equal(LiveEvent.AnotherPlayer, await c.GiftCardsAsync("someone-else"));
    }

    [Fact]
    public async Task A_code_serves_each_player_once_and_a_gift_card_code_unlocks_its_clue()
    {
        using var a = fx.NewClient();
        using var b = fx.NewClient();
        await a.SignUpAsync();
        await b.SignUpAsync();
        // Read before redeeming, so the check below tests the gain of 100 and not an assumed
        // starting balance.
        var before = (long)(await fx.UserAsync(a.Username!))![1]!;

        // Blanks around the code and lower case are accepted. The next line sends it in capitals
        // without blanks and must be told that it is already redeemed, so both spellings count as
        // one code.
        Assert.Equal((HttpStatusCode.OK, Reply.CodeRedeemed), await a.RedeemAsync(" winterhorde "));
        Assert.Equal(RedeemACodeScript.AlreadyRedeemed, (await a.RedeemAsync("WINTERHORDE")).Text);
        Assert.Equal(Reply.CodeRedeemed, (await b.RedeemAsync("WINTERHORDE")).Text);
        Assert.Equal(before + 100, (long)(await fx.UserAsync(a.Username!))![1]!);

        Assert.Equal(Reply.NoResult, await a.GiftCardsAsync());
        Assert.Equal(Reply.CodeRedeemed, (await a.RedeemAsync("QUAYGOLD")).Text);
        Assert.Equal("Gift card clue: a 10 dabloon voucher waits at the Fish Market Hall, under the copper fish.", await a.GiftCardsAsync());
        // This is player a's fourth code within the minute, and one more follows. The flood test
        // stops a player after five, so another try added here could be answered with TooMany.
        Assert.Equal(RedeemACodeScript.Unknown, (await a.RedeemAsync("NOSUCHCODE")).Text);
        Assert.Equal((HttpStatusCode.Forbidden, RedeemACodeScript.AnotherPlayer), await a.RedeemAsync("BEACON", b.Username));
    }

    [Fact]
    public async Task A_flood_of_codes_is_stopped_after_five_tries_a_minute()
    {
        using var c = fx.NewClient();
        await c.SignUpAsync();
        // Wrong guesses use up the allowance too; the valid code after them is refused with 429
        // and leaves no redemption behind.
        for (var i = 0; i < LiveEvent.AttemptsPerWindow; i++) Assert.Equal(RedeemACodeScript.Unknown, (await c.RedeemAsync("GUESS" + i)).Text);
        Assert.Equal(((HttpStatusCode)429, RedeemACodeScript.TooMany), await c.RedeemAsync("WINTERHORDE"));
        Assert.Equal(0, await fx.CountAsync("SELECT COUNT(*) FROM `eventCodeRedemptions` r JOIN `users` u ON u.`username` = r.`username` WHERE u.`username` = @u",
            DbTx.P("u", c.Username)));
    }

    [Fact]
    public async Task The_live_board_shows_only_the_clues_that_are_public_by_now()
    {
        using var c = fx.NewClient();
        await c.SignUpAsync();
        // Only the first horde clue is public before the 10th of January 2027; no gift-card clue before the 15th.
        var horde = (await c.LiveAsync(ClueListRequest.Normal)).Text.Split('|');
        Assert.Equal(FirstHordeClue, horde[0]);
        // From these dates on more clues become public, so the exact checks apply only before
        // them. The first clue is checked on any date.
        if (DateTime.UtcNow < new DateTime(2027, 1, 10)) Assert.Single(horde);
        if (DateTime.UtcNow < new DateTime(2027, 1, 15)) Assert.Equal(Reply.NoResult, (await c.LiveAsync(ClueListRequest.Special)).Text);
    }
}

public sealed class EventScriptTestsOnSqlite(SqliteServer fx) : EventScriptTests(fx);

public sealed class EventScriptTestsOnMariaDb(MySqlServer fx) : EventScriptTests(fx);

/// <summary>The daily grant and the code window against a server clock the test moves.</summary>
public sealed class EventClockTests : ClockedServerTests
{
    /// <summary>
    /// The keys carry the helper's default time of 20 December 2026, which lies after the start of
    /// the event and before the 24 December the tests below move to.
    /// </summary>
    private Task Keys(string user, int n) => Server.Services.Database.AddKeysAsync(user, n);

    [Fact]
    public async Task Grants_follow_the_keys_and_the_day_even_when_the_clock_is_moved_back()
    {
        using (var early = new Client(Server))
        {
            await early.SignUpAsync();
            Assert.Equal(LiveEvent.NoEvent, (await early.HordeAsync("single")).Text); // June: the winter event has not begun
        }
        // Advance takes a span and not a date, so the target minus the current time jumps straight
        // to 24 December, 9:00 UTC.
        Clock.Advance(new DateTimeOffset(2026, 12, 24, 9, 0, 0, TimeSpan.Zero) - Clock.GetUtcNow());
        using var c = new Client(Server);
        await c.SignUpAsync();

        Assert.StartsWith("The horde's first mark", (await c.HordeAsync("single")).Text);
        Clock.Advance(TimeSpan.FromDays(1));
        // The second clue costs three keys: with none the answer is MoreKeys(3), with two
        // MoreKeys(1), and with three the clue. All three requests fall on the same day, so being
        // short of keys does not use up the day's grant.
        Assert.Equal(LiveEvent.MoreKeys(3), (await c.HordeAsync("single")).Text);
        await Keys(c.Username!, 2);
        Assert.Equal(LiveEvent.MoreKeys(1), (await c.HordeAsync("single")).Text);
        await Keys(c.Username!, 1);
        Assert.StartsWith("Under the lighthouse lamp", (await c.HordeAsync("single")).Text);

        // Back to yesterday: the grant of "tomorrow" still counts, so no second clue today.
        Clock.Advance(TimeSpan.FromDays(-1));
        // Brings the total to six keys, so the refusal that follows comes from the day and not
        // from a lack of keys.
        await Keys(c.Username!, 3);
        Assert.Equal(LiveEvent.ComeBackTomorrow, (await c.HordeAsync("single")).Text);
        // From the 24th to the 26th, one day past the latest grant on the 25th, so a third clue is
        // due.
        Clock.Advance(TimeSpan.FromDays(2));
        Assert.StartsWith("At noon the old clocktower strikes 12 times.", (await c.HordeAsync("single")).Text);
        Assert.Equal(3, (await c.HordeAsync("multi")).Text.Split('|').Length);
    }

    [Fact]
    public async Task After_the_last_horde_clue_the_grant_answers_no_result()
    {
        Clock.Advance(new DateTimeOffset(2026, 12, 24, 9, 0, 0, TimeSpan.Zero) - Clock.GetUtcNow());
        using var c = new Client(Server);
        await c.SignUpAsync();
        // Thirty keys in advance, so that keys do not hold back a clue and the loop depends on the
        // day alone.
        await Keys(c.Username!, 30);
        // The clock moves on after each request, so the request after the loop falls on a sixth,
        // unused day. Its NoResult therefore means that the clues have run out, not that the
        // player came back too early.
        for (var day = 0; day < 5; day++)
        {
            Assert.NotEqual(Reply.NoResult, (await c.HordeAsync("single")).Text);
            Clock.Advance(TimeSpan.FromDays(1));
        }
        Assert.Equal(Reply.NoResult, (await c.HordeAsync("single")).Text);
    }

    [Fact]
    public async Task The_code_window_opens_again_after_a_minute()
    {
        using var c = new Client(Server);
        await c.SignUpAsync();
        for (var i = 0; i < LiveEvent.AttemptsPerWindow; i++) await c.RedeemAsync("NOPE" + i);
        Assert.Equal(RedeemACodeScript.TooMany, (await c.RedeemAsync("WINTERHORDE")).Text);
        // One second more than the minute. The same code that was just refused is then redeemed,
        // so a refusal for too many tries does not use it up.
        Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(Reply.CodeRedeemed, (await c.RedeemAsync("WINTERHORDE")).Text);
    }
}
