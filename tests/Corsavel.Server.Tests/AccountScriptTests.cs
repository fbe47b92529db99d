/*
 * Tests the account side of the server over HTTP: sign-up, login, sessions, the stats record and
 * the statements that change an account. The abstract class holds the tests and receives its
 * server through the constructor, and two small subclasses run the same tests on SQLite and on
 * MariaDB. Names are made unique per test because the database is shared and may already hold
 * other accounts. Tests that move the clock or rewrite server-wide values derive from
 * ClockedServerTests instead, where they do not disturb the others.
 */
using System.Net;
using Corsavel.Contract;
using Corsavel.Contract.Templates;
using Corsavel.Server.Accounts;
using Corsavel.Server.Hosting;
using Corsavel.Server.Storage;

namespace Corsavel.Server.Tests;

/// <summary>Sign-up, login, sessions, the stats record and the account statements, on each database.</summary>
public abstract class AccountScriptTests(ServerFixture fx)
{
    /// <summary>
    /// Posts through the raw HTTP client and not the text helper, because the reply's headers are
    /// part of what is checked.
    /// </summary>
    [Fact]
    public async Task Sign_up_starts_a_session_with_a_safe_cookie_and_stores_only_hashes()
    {
        using var c = fx.NewClient();
        var name = ServerFixture.UniqueName();
        using var content = new FormUrlEncodedContent([new("username", name), new("password", Client.Password), new("email", name + "@example.com")]);
        using var reply = await c.Http.PostAsync("addUser.php", content);
        Assert.Equal("user created", await reply.Content.ReadAsStringAsync());
        Assert.Equal("text/plain; charset=utf-8", reply.Content.Headers.ContentType?.ToString());
        var setCookie = Assert.Single(reply.Headers.GetValues("Set-Cookie"));
        Assert.Contains("httponly", setCookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", setCookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("path=/corsavel/", setCookie, StringComparison.OrdinalIgnoreCase);
        // The first piece before ";" is name=value. Splitting it into at most two parts keeps any
        // "=" inside the token itself.
        var token = setCookie.Split(';')[0].Split('=', 2)[1];
        Assert.True(token.Length >= 22, "at least 128 random bits"); // base64url: 22 characters hold 128 bits

        // The two counts belong together: the token as sent is not in the table, while its hash is
        // there once. The second count shows that the zero is not merely due to a missing session.
        Assert.Equal(0, await fx.CountAsync("SELECT COUNT(*) FROM `sessions` WHERE `tokenHash` = @t", DbTx.P("t", token)));
        Assert.Equal(1, await fx.CountAsync("SELECT COUNT(*) FROM `sessions` WHERE `tokenHash` = @t", DbTx.P("t", Tokens.Hash(token))));
        var row = await fx.UserAsync(name);
        // Column 5 of the user row holds the password hash.
        var hash = (string)row![5]!;
        Assert.StartsWith("pbkdf2-sha256$1000$", hash);
        Assert.DoesNotContain(Client.Password, hash);
    }

    /// <summary>
    /// The password "pw" is itself too short, yet its rows expect messages about the address or the
    /// name, so those checks must come before the length of the password. The long name has 33
    /// characters, one too many, and "seven77" has 7, one too few. "PassWord123" has 11, so just
    /// the rule on common passwords can refuse it.
    /// </summary>
    [Theory]
    [InlineData("", "pw", "a@example.com", AccountService.FillEveryField)]
    [InlineData("{name}", "", "a@example.com", AccountService.FillEveryField)]
    [InlineData("{name}", "pw", "", AccountService.FillEveryField)]
    [InlineData("{name}", "pw", "not-an-address", AccountService.EmailNotValid)]
    [InlineData("{name}", "pw", "two@@example.com", AccountService.EmailNotValid)]
    [InlineData("{name}", "pw", "a@b", AccountService.EmailNotValid)]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456", "pw", "a@example.com", "A username may have at most 32 characters")]
    [InlineData("bad|name", "pw", "a@example.com", AccountService.BadNameCharacters)]
    [InlineData("bad^name", "pw", "a@example.com", AccountService.BadNameCharacters)]
    [InlineData(" padded", "pw", "a@example.com", AccountService.BadNameCharacters)]
    [InlineData("{name}", "abc", "a@example.com", "A password needs at least 8 characters")]
    [InlineData("{name}", "seven77", "a@example.com", "A password needs at least 8 characters")]
    [InlineData("{name}", "PassWord123", "a@example.com", PasswordRules.TooCommon)]
    public async Task Sign_up_refusals_answer_a_message_and_set_no_cookie(string name, string password, string email, string expected)
    {
        using var c = fx.NewClient();
        // Attribute arguments must be constants, so a row writes {name} where it wants a fresh
        // valid name. Rows with a name of their own pass through unchanged.
        name = name.Replace("{name}", ServerFixture.UniqueName(), StringComparison.Ordinal);
        var (status, text) = await c.PostAsync("addUser.php", ("username", name), ("password", password), ("email", email));
        // A refusal still answers with status 200; the caller learns the outcome from the text.
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(expected, text);
        Assert.Empty(c.Cookies.GetAllCookies());
        Assert.Null(await fx.UserAsync(name));
    }

    /// <summary>
    /// A second client sends the name in capitals, so the refusal rests on the name and not on a
    /// session that is already open.
    /// </summary>
    [Fact]
    public async Task A_taken_name_is_refused_whatever_its_letter_case()
    {
        using var a = fx.NewClient();
        var name = await a.SignUpAsync();
        using var b = fx.NewClient();
        var (_, text) = await b.PostAsync("addUser.php", ("username", name.ToUpperInvariant()), ("password", Client.Password), ("email", "b@example.com"));
        Assert.Equal(AccountService.NameTaken, text);
    }

    /// <summary>
    /// One client creates the account and another logs in, so the session under test can come only
    /// from the login and not from the sign-up.
    /// </summary>
    [Fact]
    public async Task Login_validates_the_password_and_starts_a_session()
    {
        using var a = fx.NewClient();
        var name = await a.SignUpAsync();
        using var b = fx.NewClient();
        Assert.Equal(AccountService.WrongNameOrPassword, (await b.PostAsync("loginUser.php", ("username", name), ("password", "wrong"))).Text);
        // An unknown name gets the same words as a wrong password, so the answer does not tell
        // which names exist.
        Assert.Equal(AccountService.WrongNameOrPassword, (await b.PostAsync("loginUser.php", ("username", name + "x"), ("password", Client.Password))).Text);
        Assert.Equal(AccountService.FillEveryField, (await b.PostAsync("loginUser.php", ("username", name), ("password", ""))).Text);
        // The refused tries must not have opened a session. This also shows that the stats read
        // further down depend on the login that succeeds.
        Assert.Equal(HttpStatusCode.Forbidden, (await b.PostAsync("getStats.php", ("username", name))).Status);

        Assert.Equal("login validated", (await b.PostAsync("loginUser.php", ("username", name), ("password", Client.Password))).Text);
        var stats = await b.StatsAsync(name);
        Assert.Equal(16, stats.Length);
    }

    /// <summary>
    /// Runs once for a name that exists and once for one never signed up; the expected answers are
    /// identical, lockout included.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Failed_logins_make_the_next_try_wait_and_a_known_name_answers_as_an_unknown_one(bool known)
    {
        using var a = fx.NewClient();
        var name = known ? await a.SignUpAsync() : ServerFixture.UniqueName("ghost");
        using var b = fx.NewClient();
        for (var i = 0; i < 5; i++)
            Assert.Equal(AccountService.WrongNameOrPassword, (await b.PostAsync("loginUser.php", ("username", name), ("password", "guess" + i))).Text);
        // The sixth try waits (a minute on the test servers), with the right password too, in the same words for any name.
        var (_, text) = await b.PostAsync("loginUser.php", ("username", name), ("password", Client.Password));
        // The wait is counted in whole seconds from a clock that goes on running, so 59 is
        // accepted beside 60.
        Assert.Matches(@"^Too many failed logins\. Please wait (59|60) seconds and try again\.$", text);
        // The right password was sent during the wait, so an empty cookie jar shows that it did
        // not open a session.
        Assert.Empty(b.Cookies.GetAllCookies());
        // The session that was already open goes on working.
        if (known) Assert.Equal(16, (await a.StatsAsync()).Length);
    }

    /// <summary>
    /// Pins the order of the fields, because a reader finds them by position. Index 13 is the one
    /// field left unchecked here.
    /// </summary>
    [Fact]
    public async Task A_new_player_has_the_sixteen_field_stats_record()
    {
        using var c = fx.NewClient();
        var name = await c.SignUpAsync();
        var s = await c.StatsAsync();
        // The database drivers may return the id in different number types, so it is converted
        // before it is compared with the tenth field.
        var id = (long)Convert.ToInt64((await fx.UserAsync(name))![0]);
        Assert.Equal(16, s.Length);
        Assert.Equal([AccountService.StartDabloons.ToString(), AccountService.StartGems.ToString(), "1", "0", "", "", "0", "player", "0", id.ToString()], s[..10]);
        Assert.Equal("1", s[10]); // lowest accepted version from keyVariables
        Assert.StartsWith("Welcome aboard!", s[11]); // crucial news from keyVariables
        Assert.Equal("unassigned", s[12]);
        Assert.Equal("0", s[14]);
        Assert.Equal("0", s[15]);
    }

    /// <summary>
    /// Asking for another player's stats with a valid session and asking with no session give the
    /// same status and text.
    /// </summary>
    [Fact]
    public async Task Stats_of_another_player_or_without_a_session_are_refused()
    {
        using var a = fx.NewClient();
        await a.SignUpAsync();
        using var b = fx.NewClient();
        var other = await b.SignUpAsync();
        Assert.Equal((HttpStatusCode.Forbidden, "error after sql select php"), await a.PostAsync("getStats.php", ("username", other)));
        using var anonymous = fx.NewClient();
        Assert.Equal((HttpStatusCode.Forbidden, "error after sql select php"), await anonymous.PostAsync("getStats.php", ("username", other)));
    }

    [Fact]
    public async Task Saving_the_avatar_and_claiming_the_device_show_in_the_next_stats()
    {
        using var c = fx.NewClient();
        var name = await c.SignUpAsync();
        // The avatar index lands in field 14 and the claimed device in field 12, which reads
        // "unassigned" for a new player.
        Assert.Equal((HttpStatusCode.OK, "1"), await c.ExecuteAsync(AccountTemplates.SaveAvatar.Compose(("avatar", 7), ("username", name))));
        Assert.Equal((HttpStatusCode.OK, "1"), await c.ExecuteAsync(CoreTemplates.ClaimDevice.Compose(("macAddress", "device-42"), ("username", name))));
        var s = await c.StatsAsync();
        Assert.Equal("7", s[14]);
        Assert.Equal("device-42", s[12]);

        // An account bound to a device is not moved to another by the claim statement.
        Assert.Equal((HttpStatusCode.OK, "0"), await c.ExecuteAsync(CoreTemplates.ClaimDevice.Compose(("macAddress", "other-device"), ("username", name))));
        Assert.Equal("device-42", (await c.StatsAsync())[12]);
    }

    /// <summary>
    /// The values -1 and 10 lie just outside the two ends of the range. The answer is the error
    /// text with status 200, and field 14 keeps its starting value of 0.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(10)]
    [InlineData(12)]
    public async Task An_avatar_index_outside_0_to_9_changes_nothing(int index)
    {
        using var c = fx.NewClient();
        var name = await c.SignUpAsync();
        Assert.Equal((HttpStatusCode.OK, "error after sql select php"), await c.ExecuteAsync(AccountTemplates.SaveAvatar.Compose(("avatar", index), ("username", name))));
        Assert.Equal("0", (await c.StatsAsync())[14]);
    }

    [Fact]
    public async Task Key_values_and_update_instructions_are_read_from_key_variables()
    {
        using var c = fx.NewClient(); // no session: these labels may be shown before sign-in
        Assert.Equal((HttpStatusCode.OK, "1"), await c.SelectAsync(CoreTemplates.KeyServerVariable.Compose(("key", "lowestVersion"))));
        // A key that has no row answers the error text, again with status 200, so the caller has
        // to look at the text.
        Assert.Equal((HttpStatusCode.OK, "error after sql select php"), await c.SelectAsync(CoreTemplates.KeyServerVariable.Compose(("key", "noSuchKey"))));
        // Sent as literal text, spacing included, and not composed from a template, so the server
        // must recognise this exact wording.
        var (status, text) = await c.SelectAsync("select value from keyVariables where name ='updateInfo' ");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.StartsWith("A new version of Corsavel", text);
    }

    /// <summary>
    /// A quote ends an SQL string, and a backslash is an escape sign in MariaDB by default but an
    /// ordinary character in SQLite. Both must therefore survive the way from the statement text to
    /// the stored name on either database.
    /// </summary>
    [Fact]
    public async Task A_name_with_quotes_and_backslashes_works_through_every_statement()
    {
        using var c = fx.NewClient();
        // Six characters of a unique name are added to the seven fixed ones, which makes 13, well
        // under the limit of 32.
        var name = await c.SignUpAsync("O'Ne\\il" + ServerFixture.UniqueName("")[..6]);
        Assert.Equal((HttpStatusCode.OK, "1"), await c.ExecuteAsync(AccountTemplates.SaveAvatar.Compose(("avatar", 3), ("username", name))));
        Assert.Equal("3", (await c.StatsAsync(name))[14]);
    }
}

/// <summary>
/// xUnit does not run an abstract class, so the inherited tests run through this class and the
/// next. Each has its own fixture type, which decides the database.
/// </summary>
public sealed class AccountScriptTestsOnSqlite(SqliteServer fx) : AccountScriptTests(fx);

public sealed class AccountScriptTestsOnMariaDb(MySqlServer fx) : AccountScriptTests(fx);

/// <summary>Expiry of sessions and of the login lockout, on a server whose clock the test moves.</summary>
public sealed class SessionClockTests : ClockedServerTests
{
    [Fact]
    public async Task A_session_slides_while_used_and_ends_after_30_idle_days()
    {
        using var c = new Client(Server);
        await c.SignUpAsync();
        for (var i = 0; i < 3; i++)
        {
            // Each stats request renews the session, so the next 20 days count from that request
            // and not from the sign-up.
            Clock.Advance(TimeSpan.FromDays(20)); // 60 days in all, but never 30 without use
            Assert.Equal(16, (await c.StatsAsync()).Length);
        }
        // One minute past the limit, so the test does not depend on how the exact 30th day is
        // treated.
        Clock.Advance(TimeSpan.FromDays(30) + TimeSpan.FromMinutes(1));
        // Uses the plain post because the status is wanted here, where a stats record can no
        // longer be expected.
        Assert.Equal(HttpStatusCode.Forbidden, (await c.PostAsync("getStats.php", ("username", c.Username!))).Status);
    }

    [Fact]
    public async Task The_lockout_ends_15_minutes_after_the_failures()
    {
        using var c = new Client(Server);
        var name = await c.SignUpAsync();
        // Ten tries are more than the five after which logins have to wait. Their replies are
        // ignored, since some already carry the waiting message.
        for (var i = 0; i < 10; i++) await c.PostAsync("loginUser.php", ("username", name), ("password", "nope"));
        Assert.StartsWith("Too many failed logins", (await c.PostAsync("loginUser.php", ("username", name), ("password", Client.Password))).Text);
        // Sixteen minutes go just past the lockout. The same right password that was refused
        // before the jump must now be accepted.
        Clock.Advance(TimeSpan.FromMinutes(16));
        Assert.Equal("login validated", (await c.PostAsync("loginUser.php", ("username", name), ("password", Client.Password))).Text);
    }
}

/// <summary>The stats record's two key variables, on a server of its own (the test rewrites them).</summary>
public sealed class StatsKeyVariableTests : ClockedServerTests
{
    [Fact]
    public async Task The_stats_record_carries_the_key_variables_and_their_defaults_when_they_are_missing()
    {
        using var c = new Client(Server);
        await c.SignUpAsync();
        var db = Server.Services.Database;
        // This is an UPDATE and not an insert, so the row must already exist; both values are
        // therefore set before the rows are deleted further down. The first argument of
        // InTransactionAsync is true for the writes here and false where tests just read.
        Task SetAsync(string name, string value) => db.InTransactionAsync(true, tx =>
            tx.ExecuteAsync("UPDATE `keyVariables` SET `value` = @v WHERE `name` = @n", DbTx.P("v", value), DbTx.P("n", name)));

        await SetAsync("lowestVersion", "3.2");
        await SetAsync("crucialNews", "Storm|over the bay");
        var s = await c.StatsAsync();
        Assert.Equal(16, s.Length); // the separator inside the news does not split the record
        // The bar in the news comes back as the full-width bar U+FF5C. Left as it was, it would
        // read as a field separator and make 17 fields out of 16.
        Assert.Equal(("3.2", "Storm\uFF5Cover the bay"), (s[10], s[11]));

        // With the rows gone, the record must keep its length and fill the two fields with "1" and
        // "nada".
        await db.InTransactionAsync(true, tx => tx.ExecuteAsync("DELETE FROM `keyVariables` WHERE `name` IN ('lowestVersion', 'crucialNews')"));
        s = await c.StatsAsync();
        Assert.Equal(("1", "nada"), (s[10], s[11]));
        Assert.Equal("500", s[0]); // the player's own fields are still read
    }
}
