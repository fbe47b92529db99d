/*
 * Drives a running server through its HTTP scripts, often with many requests in flight, and then
 * checks the replies against what the database or the player's stats hold. The abstract classes
 * carry the tests and take a ServerFixture; the sealed classes at the end supply a SQLite or a
 * MariaDB one, so each test runs on both. Tests in a class work against the server of that
 * fixture, which is why they sign up under unique names and count only their own rows where they
 * can. Refusals mostly arrive as status 200 with a telling text, so many checks compare the text
 * as well as the status.
 */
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
        // 5 and 35 account for all 40 guesses. If parallel guesses could read the failure count
        // before the others raised it, more than five would get the wrong-password answer.
        Assert.Equal(5, replies.Count(r => r.Text == AccountService.WrongNameOrPassword));
        Assert.Equal(35, replies.Count(r => r.Text.StartsWith("Too many failed logins", StringComparison.Ordinal)));
        // Even the right password is refused now: the block depends on the earlier failures, not
        // on what is sent next.
        Assert.StartsWith("Too many failed logins", (await attacker.PostAsync("loginUser.php", ("username", name), ("password", Client.Password))).Text);
    }

    [Fact]
    public async Task A_name_signed_up_twice_at_once_is_created_once_and_taken_for_the_rest()
    {
        var name = ServerFixture.UniqueName("race");
        var clients = Enumerable.Range(0, 8).Select(_ => fx.NewClient()).ToList();
        try
        {
            // Each client sends its own email, so the name is the only value that can collide.
            var replies = await Task.WhenAll(clients.Select((c, i) => c.PostAsync("addUser.php",
                ("username", name), ("password", Client.Password), ("email", $"race{i}@example.com"))));
            Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Status));
            Assert.Single(replies, r => r.Text == AccountService.UserCreated);
            // One created and seven taken make up the eight; a lost race must end in this answer,
            // not in a server error.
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
        // All twelve requests name this same hint, so only the first to run has anything to buy.
        var hint = $"{hunt}-0_1";
        var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => c.ExecuteAsync(HuntTemplates.RecordHint.Compose(("hint", hint), ("username", me)))));
        Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        // The replies alone would not show a double purchase, so the stored rows and then the
        // balance are checked.
        Assert.Equal(1, await fx.CountAsync("SELECT COUNT(*) FROM `hintpurchase` WHERE `username` = @u AND `hint` = @h", Storage.DbTx.P("u", me), Storage.DbTx.P("h", hint)));
        Assert.Equal(AccountService.StartDabloons - 100, long.Parse((await c.StatsAsync())[0], System.Globalization.CultureInfo.InvariantCulture)); // charged once
    }

    [Fact]
    public async Task A_read_transaction_cannot_change_a_row()
    {
        // The inner block disposes the transaction before the count below runs, so the count sees
        // what was really left in the table.
        await using (var tx = await fx.Db.BeginAsync(write: false))
        {
            // ThrowsAnyAsync accepts derived types, so the exception class of either database
            // driver passes. There is no WHERE, so a write that got through would mark every user
            // with 999999.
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
        // The refusal is a 200 with the general failure text, so the status alone would not show
        // it.
        Assert.Equal((HttpStatusCode.OK, "error after sql select php"), await c.ExecuteAsync(CoreTemplates.ClaimDevice.Compose(("macAddress", device), ("username", me))));
        var stats = await c.StatsAsync();
        // A separator kept in the device text could split that field in two when the reply is
        // read, shifting the fields after it; sixteen fields and an untouched device field show
        // that nothing was stored.
        Assert.Equal(16, stats.Length);
        Assert.Equal("unassigned", stats[12]);
    }

    /// <summary>
    /// The last three rows hold visible characters: a leading space, a double space and a star get
    /// the same answer as the invisible ones.
    /// </summary>
    [Theory]
    [InlineData("sam\u200Bbo")]   // zero-width space
    [InlineData("\u202Eevil")]     // right-to-left override
    [InlineData("tab\u2028line")]  // line separator
    [InlineData("e\u0301mile")]    // a decomposed accent, a look-alike of the composed name
    [InlineData("ann\u034Fe")]     // combining grapheme joiner
    [InlineData("\u3164")]         // Hangul filler
    [InlineData("\u115Fbob")]      // Hangul choseong filler
    [InlineData("bob\uFFA0")]      // half-width Hangul filler
    [InlineData("\u2800")]         // Braille blank
    [InlineData("bob\uFE0F")]      // variation selector
    [InlineData("bo\u180Bb")]      // Mongolian variation selector
    [InlineData("bob\U000E0020")]  // tag space, beyond the first plane
    [InlineData(" bob")]
    [InlineData("two  spaces")]
    [InlineData("star*name")]
    public async Task Names_with_invisible_characters_are_refused(string name)
    {
        using var c = fx.NewClient();
        Assert.Equal((HttpStatusCode.OK, AccountService.BadNameCharacters),
            await c.PostAsync("addUser.php", ("username", name), ("password", Client.Password), ("email", "inv@example.com")));
        // No cookie means that the refused sign-up did not open a session either.
        Assert.Empty(c.Cookies.GetAllCookies());
    }
}

public abstract class LookAlikeNameTests(ServerFixture fx)
{
    /// <summary>
    /// The second value is the expected reply. Direction is judged word by word, so Hebrew and
    /// Latin may share a name but not a word.
    /// </summary>
    public static readonly TheoryData<string, string> Names = new()
    {
        { "Marina O'Neil", "user created" },
        { "\u00C9mile Zo\u00EB", "user created" },
        { "\u05E9\u05DC\u05D5\u05DD", "user created" },             // Hebrew, right to left
        { "\u05E9\u05DC\u05D5\u05DD Bob", "user created" },         // one word each way
        { "Bob\u05E9\u05DC\u05D5\u05DD", AccountService.BadDirection }, // both ways in one word
        { "\u05E9\u05DC\u05D5\u05DD1a", AccountService.BadDirection },  // right to left ending in a Latin letter
    };

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Names_of_every_script_are_taken_in_one_direction_per_word(string name, string answer)
    {
        using var c = fx.NewClient();
        // The unique ending is a separate Latin word, so it keeps reruns from colliding without
        // changing the direction of the word under test.
        var unique = name + " " + ServerFixture.UniqueName("x")[..5];
        Assert.Equal(answer, (await c.PostAsync("addUser.php", ("username", unique), ("password", Client.Password), ("email", ServerFixture.UniqueName("m") + "@example.com"))).Text);
    }

    /// <summary>
    /// The second value picks the expected outcome: "taken" means the server sees the same name,
    /// "Cyrillic" that it sees a look-alike. The Greek row uses the latter label too, because the
    /// answer is the same.
    /// </summary>
    public static readonly TheoryData<string, string> LookAlikes = new()
    {
        { "Cyrillic letters", "Cyrillic" },
        { "full-width letters", "taken" },
        { "capitals", "taken" },
        { "a Greek omicron", "Cyrillic" },
    };

    /// <summary>
    /// Adding 0xFEE0 moves printable ASCII to its full-width form, for example 'a' from 0x61 to
    /// 0xFF41; this holds for 0x21 to 0x7E only, so a name with a space or an accent would come out
    /// wrong.
    /// </summary>
    private static string Disguise(string name, string how) => how switch
    {
        "Cyrillic letters" => name.Replace('a', '\u0430').Replace('e', '\u0435').Replace('p', '\u0440'),
        "full-width letters" => string.Concat(name.Select(c => (char)(c + 0xFEE0))),
        "capitals" => name.ToUpperInvariant(),
        _ => name.Replace('o', '\u03BF'),
    };

    [Theory]
    [MemberData(nameof(LookAlikes))]
    public async Task A_name_that_looks_like_a_players_is_refused_and_logs_in_as_nobody(string how, string refusal)
    {
        using var owner = fx.NewClient();
        // The fixed word contains a, e, p and o, so each disguise has a letter to replace; a
        // random name alone might come through unchanged.
        var name = "pirateboat" + ServerFixture.UniqueName("");
        await owner.SignUpAsync(name);
        var fake = Disguise(name, how);
        Assert.NotEqual(name, fake);
        using var c = fx.NewClient();
        var (status, text) = await c.PostAsync("addUser.php", ("username", fake), ("password", Client.Password), ("email", ServerFixture.UniqueName("m") + "@example.com"));
        // Both refusals keep the name from being registered, but the text tells an equal name from
        // one that only looks equal.
        Assert.Equal((HttpStatusCode.OK, refusal == "taken" ? AccountService.NameTaken : AccountService.NameLooksTaken), (status, text));
        // Only the same key logs in: capitals and full-width forms are the player's own name, look-alikes nobody's.
        var login = (await c.PostAsync("loginUser.php", ("username", fake), ("password", Client.Password))).Text;
        // The password is the owner's in every case, so the outcome depends on the name alone.
        Assert.Equal(refusal == "taken" ? AccountService.LoginValidated : AccountService.WrongNameOrPassword, login);
        // A name with one letter really different is a name of its own.
        await fx.NewClient().SignUpAsync(name + "x");
    }

    [Fact]
    public async Task An_accented_spelling_of_a_name_is_another_name_on_every_database()
    {
        using var owner = fx.NewClient();
        var name = "rare" + ServerFixture.UniqueName("");
        await owner.SignUpAsync(name);
        using var c = fx.NewClient();
        // MariaDB's own comparison would take "ráre" for "rare"; the server does not.
        Assert.Equal(AccountService.WrongNameOrPassword, (await c.PostAsync("loginUser.php", ("username", "r\u00E1" + name[2..]), ("password", Client.Password))).Text);
        // The owner's session may ask for its own stats in capitals but not under the accented
        // spelling, so the session check compares names by the same rule as the login.
        Assert.Equal(HttpStatusCode.Forbidden, (await owner.PostAsync("getStats.php", ("username", "r\u00E1" + name[2..]))).Status);
        Assert.Equal(HttpStatusCode.OK, (await owner.PostAsync("getStats.php", ("username", name.ToUpperInvariant()))).Status);
    }
}

/// <summary>
/// xUnit does not run an abstract class, so a new database needs a sealed class like these to get
/// the inherited tests.
/// </summary>
public sealed class LookAlikeNameTestsOnSqlite(SqliteServer fx) : LookAlikeNameTests(fx);

public sealed class LookAlikeNameTestsOnMariaDb(MySqlServer fx) : LookAlikeNameTests(fx);

public sealed class RequestSafetyTestsOnSqlite(SqliteServer fx) : RequestSafetyTests(fx);

public sealed class RequestSafetyTestsOnMariaDb(MySqlServer fx) : RequestSafetyTests(fx);
