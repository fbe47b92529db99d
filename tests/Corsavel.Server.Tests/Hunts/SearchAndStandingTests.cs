/*
 * Sends search and key-count statements through a signed-up client and compares the raw reply with
 * what the tables should yield. Each test signs up a new client first, because the rows it writes
 * and the lists it reads are tied to that user name. Owned tiers, a finished hunt and redeemed
 * coupons are written straight into the tables through the fixture's database, ahead of the query
 * that depends on them. A reply parts its rows with '|' and its columns with '^'. The tests sit in
 * an abstract class, which xunit does not run by itself, so they run through the sealed subclasses
 * at the end, each with its own fixture type.
 */
using System.Globalization;
using Corsavel.Contract.Templates;
using Corsavel.Server.Storage;

namespace Corsavel.Server.Tests.Hunts;

/// <summary>The hunt search and the jewel key count, on each database.</summary>
public abstract class SearchAndStandingTests(ServerFixture fx)
{
    private const string NoResult = "error after sql select php";

    /// <summary>
    /// The arms are tried in order, so an empty text picks the unfiltered completed list only when
    /// the mode is neither "city" nor "name".
    /// </summary>
    private static async Task<string> Search(Client c, string mode, string text) => (await c.SelectAsync(mode switch
    {
        "city" => SearchTemplates.Cities.Compose(("text", text)),
        "name" => SearchTemplates.Names.Compose(("text", text), ("username", c.Username!)),
        _ when text.Length == 0 => SearchTemplates.Completed.Compose(("username", c.Username!)),
        _ => SearchTemplates.CompletedByName.Compose(("text", text), ("username", c.Username!)),
    })).Text;

    private Task OwnEveryTierAsync(Client c) => fx.Db.InTransactionAsync(true, tx => tx.ExecuteAsync(
        "UPDATE `users` SET `items` = '*rare**epic**legendary*' WHERE `username` = @u", DbTx.P("u", c.Username)));

    [Theory]
    [InlineData("city", "salt", "Saltmarsh Bay^Utah")]
    [InlineData("city", "Atlantis", NoResult)]
    [InlineData("city", "S_lt%", "Saltmarsh Bay^Utah")] // the player's wildcards still match
    [InlineData("name", "Ghost", "Ghost Ship of the Quay^{Ghost Ship of the Quay}")]
    [InlineData("name", "Market", NoResult)]             // completed by this player, so not listed here
    [InlineData("name", "%Compass", "The Sapphire Compass^{The Sapphire Compass}")]
    [InlineData("name", "Ghost!", NoResult)]              // a '!' is only itself
    [InlineData("completed", "", "Market Day Mystery^{Market Day Mystery}")]
    [InlineData("completed", "mar", "Market Day Mystery^{Market Day Mystery}")]
    [InlineData("completed", "Ghost", NoResult)]
    public async Task Each_search_mode_lists_its_rows(string mode, string text, string expected)
    {
        using var c = fx.NewClient();
        await c.SignUpAsync();
        await OwnEveryTierAsync(c); // tier hunts stay hidden from others (the forged-client tests)
        var market = await c.HuntIdAsync("Market Day Mystery");
        await fx.Db.InTransactionAsync(true, tx => tx.ExecuteAsync(
            "INSERT INTO `completedHunts` (`username`, `huntId`, `completedAt`, `score`) VALUES (@u, @h, '2026-12-01 10:00:00', 300)",
            DbTx.P("u", c.Username), DbTx.P("h", market)));
        var ids = await fx.Db.InTransactionAsync(false, tx => tx.QueryAsync("SELECT `name`, `id` FROM `hunts`"));
        // Hunt ids are known only once the database is filled, so the inline data holds the name
        // in braces instead: with id 7, "Market Day Mystery^{Market Day Mystery}" becomes "Market
        // Day Mystery^7". The name before the '^' has no braces and stays.
        foreach (var r in ids) expected = expected.Replace("{" + (string)r[0]! + "}", Convert.ToString(r[1], CultureInfo.InvariantCulture));
        Assert.Equal(expected, await Search(c, mode, text));
    }

    [Fact]
    public async Task A_search_text_longer_than_the_bound_is_refused_and_percent_alone_lists_every_public_hunt()
    {
        using var c = fx.NewClient();
        await c.SignUpAsync();
        await OwnEveryTierAsync(c);
        Assert.Equal(NoResult, await Search(c, "name", new string('a', 65)));
        var all = (await Search(c, "name", "%")).Split('|');
        var publicHunts = await fx.CountAsync("SELECT COUNT(*) FROM `hunts` WHERE `step` = -1");
        // A reply stops at 50 rows: 12 public hunts give 12 rows, 70 give 50.
        Assert.Equal(Math.Min(publicHunts, 50), all.Length);
        // OrderBy is stable, so names that differ only in case may come in either order.
        Assert.Equal(all.OrderBy(r => r.Split('^')[0], StringComparer.OrdinalIgnoreCase), all);
    }

    [Fact]
    public async Task Keys_count_distinct_coupons_redeemed_since_the_event_started()
    {
        using var c = fx.NewClient();
        await c.SignUpAsync();
        string Keys() => StandingTemplates.CountKeys.Compose(("username", c.Username!));
        Assert.Equal("0", (await c.SelectAsync(Keys())).Text);
        // Taken from the settings row so that the test holds for whatever start date the database
        // carries.
        var start = (string)(await fx.Db.InTransactionAsync(false, tx => tx.ScalarAsync("SELECT `startDate` FROM `huntSettings` WHERE `currentHunt` = 1")))!;
        var after = Clock.Format(Clock.Parse(start).AddDays(2));
        var before = Clock.Format(Clock.Parse(start).AddDays(-2));
        // Six rows are written: coupon 2 counts once although it is redeemed twice, and coupon 5
        // falls two days before the start, which leaves 1, 2, 3 and 4.
        foreach (var (coupon, time) in new[] { (1, after), (2, after), (2, after), (3, after), (4, after), (5, before) })
        {
            await fx.Db.InTransactionAsync(true, tx => tx.ExecuteAsync(
                "INSERT INTO `couponsRedeemed` (`couponText`, `couponId`, `user`, `appVersion`, `visitTime`) VALUES ('x', @c, @u, '1', @t)",
                DbTx.P("c", coupon), DbTx.P("u", c.Username), DbTx.P("t", time)));
        }
        Assert.Equal("4", (await c.SelectAsync(Keys())).Text);
    }
}

public sealed class SearchAndStandingTestsOnSqlite(SqliteServer fx) : SearchAndStandingTests(fx);

public sealed class SearchAndStandingTestsOnMariaDb(MySqlServer fx) : SearchAndStandingTests(fx);
