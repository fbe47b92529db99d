/*
 * Composes the shop's statements as a game client would, sends them to a running server and checks
 * both the reply and the purse left behind. PlayerAsync signs up a player and sets the balances
 * directly in the database; Buy and Exchange build the statement text; PurseAsync reads the result
 * back through the stats. A statement carries the client's own idea of the price and the new item
 * list, so the tests show which of these claims the server accepts. An accepted statement answers
 * "1", one that fits no offer or balance answers NoResult, and one naming another player gets 403.
 */
using System.Globalization;
using Corsavel.Contract;
using Corsavel.Contract.Templates;
using Corsavel.Server.Statements.Shop;
using Corsavel.Server.Storage;
using Corsavel.Server.Tests.Hunts;

namespace Corsavel.Server.Tests.Shop;

/// <summary>The shop's purchases, exchanges and skips as the server judges them, on each database.</summary>
public abstract class ShopStatementTests(ServerFixture fx)
{
    private const string NoResult = "error after sql select php";

    /// <summary>
    /// Overwrites what sign-up granted, so the sums in a test start from known numbers. SignUpAsync
    /// has to come first, as it creates the row and sets the Username used in the WHERE.
    /// </summary>
    private async Task<Client> PlayerAsync(long dabloons, long gems, string items = "")
    {
        var c = fx.NewClient();
        await c.SignUpAsync();
        await fx.Db.InTransactionAsync(true, tx => tx.ExecuteAsync(
            "UPDATE `users` SET `dabloons` = @d, `gems` = @g, `items` = @i WHERE `username` = @u",
            DbTx.P("d", dabloons), DbTx.P("g", gems), DbTx.P("i", items), DbTx.P("u", c.Username)));
        return c;
    }

    private async Task<(long Dabloons, long Gems, string Items)> PurseAsync(Client c)
    {
        // Stats fields are read by position: 0 is dabloons, 1 is gems and 5 is the item list.
        var s = await c.StatsAsync();
        return (long.Parse(s[0], CultureInfo.InvariantCulture), long.Parse(s[1], CultureInfo.InvariantCulture), s[5]);
    }

    /// <summary>
    /// The items value is the whole list after the purchase, not just the new item, so callers must
    /// put the stored list in front.
    /// </summary>
    private static string Buy(Client c, Currency currency, long price, string items) =>
        (currency == Currency.Gems ? ShopTemplates.BuyWithGems : ShopTemplates.BuyWithDabloons)
            .Compose(("price", price), ("items", items), ("username", c.Username!));

    private static string Exchange(Client c, long gems, long dabloons) =>
        ShopTemplates.ExchangeGems.Compose(("price", gems), ("dabloons", dabloons), ("username", c.Username!));

    [Theory]
    [InlineData("smallBoat", "Dabloons", 6000, 6000, 0, "", 0, 0, "*smallBoat*")]               // an equal balance suffices
    [InlineData("rare", "Dabloons", 2000, 2500, 0, "*smallBoat*", 500, 0, "*smallBoat**rare*")]
    [InlineData("legendary", "Gems", 60, 0, 61, "*rare*", 0, 1, "*rare**legendary*")]
    [InlineData("largeBoat", "Gems", 75, 10, 75, "*smallBoat*", 10, 0, "*smallBoat**largeBoat*")]
    public async Task An_offer_the_balance_covers_is_bought_once(string item, string currency, long price, long dabloons, long gems,
        string items, long dabloonsAfter, long gemsAfter, string itemsAfter)
    {
        using var c = await PlayerAsync(dabloons, gems, items);
        var cur = Enum.Parse<Currency>(currency);
        // Row two, for example, sends "*smallBoat**rare*" at 2000: 2500 - 2000 leaves 500, and the
        // list sent becomes the list stored.
        Assert.Equal("1", (await c.ExecuteAsync(Buy(c, cur, price, items + "*" + item + "*"))).Text);
        Assert.Equal((dabloonsAfter, gemsAfter, itemsAfter), await PurseAsync(c));
        // The same item again, even with the balance to pay for it, is refused.
        await fx.Db.InTransactionAsync(true, tx => tx.ExecuteAsync("UPDATE `users` SET `dabloons` = 99999, `gems` = 999 WHERE `username` = @u", DbTx.P("u", c.Username)));
        // The balance was just raised and the list correctly extends the stored one, so owning the
        // item already is the only ground left for refusal.
        Assert.Equal(NoResult, (await c.ExecuteAsync(Buy(c, cur, price, itemsAfter + "*" + item + "*"))).Text);
        Assert.Equal(itemsAfter, (await PurseAsync(c)).Items);
    }

    /// <summary>
    /// Each text is split at colons: "buy" (dabloons) or "gem", then item, price and item list; or
    /// "exchange", then gems and dabloons. The item in second place is only for the reader, as the
    /// statement is built from the price and the list.
    /// </summary>
    public static TheoryData<string, string> Forgeries => new()
    {
        { "a forged price", "buy:rare:1:*rare*" },
        { "the gem price paid in dabloons", "buy:rare:15:*rare*" },
        { "an unknown item", "buy:goldenHook:100:*goldenHook*" },
        { "the skip kept as an item", "gem:skip:5:*skip*" },
        { "two items at once", "buy:rare:2000:*rare**epic*" },
        { "an item without its stars", "buy:rare:2000:rare" },
        { "items that are not the stored ones", "buy:rare:2000:*legendary**rare*" },
        { "a balance that does not cover it", "buy:epic:6000:*epic*" },
        { "gems that do not cover it", "gem:epic:30:*epic*" },
        { "an exchange at a forged rate", "exchange:5:5000" },
        { "an exchange of no offer", "exchange:1:100" },
        { "an exchange beyond the gems", "exchange:50:6500" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_purchase_that_matches_no_offer_or_balance_changes_nothing(string why, string statement)
    {
        // 5000 dabloons and 20 gems cover most rows, so those fail on the forged part; only the
        // rows about balance ask for more, such as 6000 dabloons or 30 gems.
        using var c = await PlayerAsync(5000, 20);
        var f = statement.Split(':');
        var sql = f[0] switch
        {
            "exchange" => Exchange(c, long.Parse(f[1], CultureInfo.InvariantCulture), long.Parse(f[2], CultureInfo.InvariantCulture)),
            var kind => Buy(c, kind == "gem" ? Currency.Gems : Currency.Dabloons, long.Parse(f[2], CultureInfo.InvariantCulture), f[3]),
        };
        // Assert.True is used for its message, so a failure names the forgery.
        Assert.True(NoResult == (await c.ExecuteAsync(sql)).Text, why);
        Assert.Equal((5000L, 20L, ""), await PurseAsync(c));
    }

    [Fact]
    public async Task Gems_are_exchanged_at_the_offered_rates()
    {
        using var c = await PlayerAsync(0, 15);
        // The rate belongs to the offer: 10 gems bring 1200, more than two exchanges of 5 at 500
        // each, and together they make 1700.
        Assert.Equal("1", (await c.ExecuteAsync(Exchange(c, 10, 1200))).Text);
        Assert.Equal("1", (await c.ExecuteAsync(Exchange(c, 5, 500))).Text);
        Assert.Equal((1700L, 0L, ""), await PurseAsync(c));
    }

    [Fact]
    public async Task Purchases_sent_at_once_never_spend_one_balance_twice()
    {
        using var c = await PlayerAsync(6000, 25);
        // Five exchanges of 5 gems each for 25 gems, and the same boat five times over for one boat's price.
        var sends = Enumerable.Range(0, 5).Select(_ => c.ExecuteAsync(Exchange(c, 5, 500)))
            .Concat(Enumerable.Range(0, 5).Select(_ => c.ExecuteAsync(Buy(c, Currency.Dabloons, 6000, "*smallBoat*"))))
            .Concat(Enumerable.Range(0, 3).Select(_ => c.ExecuteAsync(Exchange(c, 5, 500)))).ToList();
        // ToList has already started all 13 requests: eight exchanges and five boat purchases.
        var replies = await Task.WhenAll(sends);
        // 25 gems pay for five of the eight exchanges, and one boat purchase passes, making six
        // whatever the order.
        Assert.Equal(6, replies.Count(r => r.Text == "1"));
        var (dabloons, gems, items) = await PurseAsync(c);
        // 6000 - 6000 + 5 * 500 = 2500. A balance read by two requests before either wrote it
        // would leave a different sum.
        Assert.Equal((2500L, 0L, "*smallBoat*"), (dabloons, gems, items));
    }

    [Fact]
    public async Task A_skip_is_recorded_for_the_clue_the_player_stands_at_and_charged_once()
    {
        using var c = await PlayerAsync(500, 7);
        var hunt = await c.HuntIdAsync("Market Day Mystery");
        // The price defaults to the accepted 5 gems; passing another one forges it.
        string Skip(long index, long gems = 5) =>
            ShopTemplates.SkipClue.Compose(("username", c.Username!), ("huntId", hunt), ("clueIndex", index), ("gems", gems));

        Assert.Equal(NoResult, (await c.ExecuteAsync(Skip(0))).Text); // the hunt is not started
        await c.StartAsync("", hunt);
        Assert.Equal(NoResult, (await c.ExecuteAsync(Skip(1))).Text); // not the clue the player stands at
        Assert.Equal(NoResult, (await c.ExecuteAsync(Skip(0, 1))).Text); // a forged price
        // Three refusals so far must have cost nothing.
        Assert.Equal((500L, 7L), ((await PurseAsync(c)).Dabloons, (await PurseAsync(c)).Gems));

        Assert.Equal("1", (await c.ExecuteAsync(Skip(0))).Text);
        Assert.Equal("1", (await c.ExecuteAsync(Skip(0))).Text); // asked again: kept, not charged again
        // 7 - 5 = 2: the repeat also answered "1", so only the balance shows that it was free.
        Assert.Equal(2L, (await PurseAsync(c)).Gems);
        // Field 9 of the stats is the player's id, by which the skips are looked up.
        var id = long.Parse((await c.StatsAsync())[9], CultureInfo.InvariantCulture);
        Assert.True(await fx.Db.InTransactionAsync(false, tx => ClueSkips.IsSkippedAsync(tx, id, hunt, 0)));
        Assert.False(await fx.Db.InTransactionAsync(false, tx => ClueSkips.IsSkippedAsync(tx, id, hunt, 1)));

        // At the next clue, 2 gems do not pay for a skip: nothing is recorded.
        await c.RewardAsync(HuntRules.RewardFor("", false), HuntRules.Advanced(HuntRules.NewEntry(hunt), hunt, 1), last: false);
        Assert.Equal(NoResult, (await c.ExecuteAsync(Skip(1))).Text);
        // The whole set is compared, so a skip stored for any other clue of this hunt would show
        // up too.
        Assert.Equal(new HashSet<int> { 0 }, await fx.Db.InTransactionAsync(false, tx => ClueSkips.SkippedAsync(tx, id, hunt)));
        Assert.Equal(2L, (await PurseAsync(c)).Gems);
    }

    [Fact]
    public async Task The_balances_answer_for_the_signed_in_player_only()
    {
        using var c = await PlayerAsync(300, 9);
        Assert.Equal("9", (await c.SelectAsync(ShopTemplates.GemBalance.Compose(("username", c.Username!)))).Text);
        using var other = await PlayerAsync(1, 1);
        // A foreign name is refused by status 403, unlike a failed purchase, which is a 200 with
        // NoResult.
        Assert.Equal(System.Net.HttpStatusCode.Forbidden, (await c.SelectAsync(ShopTemplates.GemBalance.Compose(("username", other.Username!)))).Status);
        // The signed-in player has 9 gems and could afford this exchange, but the statement names
        // the other player.
        Assert.Equal(System.Net.HttpStatusCode.Forbidden, (await c.ExecuteAsync(Exchange(other, 5, 500))).Status);
    }
}

/// <summary>
/// Runs the inherited tests on SQLite; the class below repeats them on MariaDB, where locking and
/// parallel writes work differently.
/// </summary>
public sealed class ShopStatementTestsOnSqlite(SqliteServer fx) : ShopStatementTests(fx);

public sealed class ShopStatementTestsOnMariaDb(MySqlServer fx) : ShopStatementTests(fx);
