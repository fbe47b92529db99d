using System.Net;
using Corsavel.Contract.Templates;
using Corsavel.Server.Accounts;

namespace Corsavel.Server.Tests.Security;

/// <summary>
/// Requests sent side by side: guesses cannot slip past the login limit, one name is taken once, one player's
/// writes serialise; read transactions cannot write; values that hold the reply separators or invisible
/// characters are refused.
/// </summary>
public abstract class RequestSafetyTests(ServerFixture fx)
{
    [Fact]
    public async Task Guesses_sent_side_by_side_get_no_more_tries_than_the_limit()
    {
        using var owner = fx.NewClient();
        var name = await owner.SignUpAsync();
        using var attacker = fx.NewClient();
        var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(i =>
            attacker.PostAsync("loginUser.php", ("username", name), ("password", "guess" + i))));
        Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        Assert.Equal(5, replies.Count(r => r.Text == AccountService.WrongNameOrPassword));
        Assert.Equal(35, replies.Count(r => r.Text.StartsWith("Too many failed logins", StringComparison.Ordinal)));
        Assert.StartsWith("Too many failed logins", (await attacker.PostAsync("loginUser.php", ("username", name), ("password", Client.Password))).Text);
    }

    [Fact]
    public async Task A_name_signed_up_twice_at_once_is_created_once_and_taken_for_the_rest()
    {
        var name = ServerFixture.UniqueName("race");
        var clients = Enumerable.Range(0, 8).Select(_ => fx.NewClient()).ToList();
        try
        {
            var replies = await Task.WhenAll(clients.Select((c, i) => c.PostAsync("addUser.php",
                ("username", name), ("password", Client.Password), ("email", $"race{i}@example.com"))));
            Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Status));
            Assert.Single(replies, r => r.Text == AccountService.UserCreated);
            Assert.Equal(7, replies.Count(r => r.Text == AccountService.NameTaken));
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public async Task One_players_requests_side_by_side_write_what_one_after_the_other_would()
    {
        using var c = fx.NewClient();
        var me = await c.SignUpAsync();
        var hunt = await fx.CountAsync("SELECT MIN(`huntId`) FROM `clues`");
        var hint = $"{hunt}-0_1";
        var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => c.ExecuteAsync(HuntTemplates.RecordHint.Compose(("hint", hint), ("username", me)))));
        Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        Assert.Equal(1, await fx.CountAsync("SELECT COUNT(*) FROM `hintpurchase` WHERE `username` = @u AND `hint` = @h", Storage.DbTx.P("u", me), Storage.DbTx.P("h", hint)));
        Assert.Equal(AccountService.StartDabloons - 100, long.Parse((await c.StatsAsync())[0], System.Globalization.CultureInfo.InvariantCulture)); // charged once
    }

    [Fact]
    public async Task A_read_transaction_cannot_change_a_row()
    {
        await using (var tx = await fx.Db.BeginAsync(write: false))
        {
            await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() =>
                tx.ExecuteAsync("UPDATE `users` SET `dabloons` = 999999"));
        }
        Assert.Equal(0, await fx.CountAsync("SELECT COUNT(*) FROM `users` WHERE `dabloons` = 999999"));
        // The pooled connection that refused is a writer again for the next write transaction.
        Assert.Equal(0, await fx.Db.InTransactionAsync(true, tx => tx.ExecuteAsync("UPDATE `users` SET `dabloons` = `dabloons` WHERE `id` = -1")));
    }

    [Theory]
    [InlineData("dev|ice")]
    [InlineData("dev^ice")]
    public async Task A_device_text_with_a_separator_is_refused_and_the_stats_keep_sixteen_fields(string device)
    {
        using var c = fx.NewClient();
        var me = await c.SignUpAsync();
        Assert.Equal((HttpStatusCode.OK, "error after sql select php"), await c.ExecuteAsync(CoreTemplates.ClaimDevice.Compose(("macAddress", device), ("username", me))));
        var stats = await c.StatsAsync();
        Assert.Equal(16, stats.Length);
        Assert.Equal("unassigned", stats[12]);
    }

    [Theory]
    [InlineData("sam\u200Bbo")]   // zero-width space
    [InlineData("\u202Eevil")]     // right-to-left override
    [InlineData("tab\u2028line")]  // line separator
    [InlineData("e\u0301mile")]    // a decomposed accent, a look-alike of the composed name
    public async Task Names_with_invisible_characters_are_refused(string name)
    {
        using var c = fx.NewClient();
        Assert.Equal((HttpStatusCode.OK, AccountService.BadNameCharacters),
            await c.PostAsync("addUser.php", ("username", name), ("password", Client.Password), ("email", "inv@example.com")));
        Assert.Empty(c.Cookies.GetAllCookies());
    }
}

public sealed class RequestSafetyTestsOnSqlite(SqliteServer fx) : RequestSafetyTests(fx);

public sealed class RequestSafetyTestsOnMariaDb(MySqlServer fx) : RequestSafetyTests(fx);
