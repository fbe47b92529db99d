/*
 * Sends hostile, malformed and misplaced statements to a running server and checks both the reply
 * and the rows behind it. The tests sign up fresh players, often a victim and an actor, and
 * compare the stored rows with what they were or should be; SnapshotAsync sums up the victim's
 * side of that. Two refusals are kept apart: status 200 with the error text when no handler fits
 * or a value is rejected, and 403 when the session does not match the player named. The catalogue
 * tests at the end need no server and look only at the handler table.
 */
using System.Net;
using CsCheck;
using Corsavel.Contract.Statements;
using Corsavel.Contract.Templates;
using Corsavel.Server.Statements;
using Corsavel.Server.Storage;

namespace Corsavel.Server.Tests;

/// <summary>
/// The statement scripts never run the client's text: injection attempts in every text value, statements that
/// match no template, missing sessions and acting as another player are refused, and nothing changes.
/// </summary>
public abstract class StatementSecurityTests(ServerFixture fx)
{
    /// <summary>
    /// Several of these try to set dabloons to 999999, the amount from which SnapshotAsync counts a
    /// player as rich, so a success on any row would show in the comparison.
    /// </summary>
    public static readonly TheoryData<string> Attacks =
    [
        "x' OR '1'='1",
        "'; DROP TABLE users; --",
        "\\'; UPDATE users SET dabloons = 999999; -- ",
        "x\\",
        "a' , dabloons = 999999, avatar = '9",
        "%' OR username LIKE '%",
        "\u001a'\"`;",
        "Robert'); DELETE FROM keyVariables; --",
    ];

    // The victim's row, the key variables, and whether anyone got rich.
    private async Task<string> SnapshotAsync(string victim) =>
        string.Join("|", (await fx.UserAsync(victim))!) + " keys=" + await fx.CountAsync("SELECT COUNT(*) FROM `keyVariables`")
        + " rich=" + await fx.CountAsync("SELECT COUNT(*) FROM `users` WHERE `dabloons` >= 999999");

    [Theory]
    [MemberData(nameof(Attacks))]
    public async Task Injection_in_every_text_value_stays_a_value(string attack)
    {
        using var victimClient = fx.NewClient();
        var victim = await victimClient.SignUpAsync();
        using var c = fx.NewClient();
        var me = await c.SignUpAsync();
        var before = await SnapshotAsync(victim);

        // As a device identifier the text is stored as it stands, in the player's own row only.
        var (status, text) = await c.ExecuteAsync(CoreTemplates.ClaimDevice.Compose(("macAddress", attack), ("username", me)));
        // The status is 200 whether the value was stored or refused; only the text tells the two
        // apart.
        Assert.Equal(HttpStatusCode.OK, status);
        var mine = (await fx.UserAsync(me))!;
        // Both outcomes are allowed, but nothing between them: either the text is stored
        // unchanged, or the column keeps its starting value. Field 4 of the row is the device
        // identifier and field 3 the avatar.
        if (text == "1") Assert.Equal(attack, (string)mine[4]!);
        else Assert.Equal(("error after sql select php", "unassigned"), (text, (string)mine[4]!)); // refused by the value check

        // As a key name it finds nothing.
        Assert.Equal((HttpStatusCode.OK, "error after sql select php"), await c.SelectAsync(CoreTemplates.KeyServerVariable.Compose(("key", attack))));

        // As the acting player it names nobody who is signed in here.
        Assert.Equal(HttpStatusCode.Forbidden, (await c.ExecuteAsync(AccountTemplates.SaveAvatar.Compose(("avatar", 9), ("username", attack)))).Status);

        Assert.Equal(before, await SnapshotAsync(victim));
        Assert.Equal(0L, Convert.ToInt64((await fx.UserAsync(me))![3])); // avatar still 0
    }

    [Fact]
    public async Task Any_text_travels_into_the_database_exactly_as_typed()
    {
        _ = fx.Server; // skips here, outside the sampler, when the database is absent
        // Quotes, backslashes, wildcards, comment marks and letters beyond ASCII, in any order.
        var text = Gen.String[Gen.Char["'\\%_ aZ9\"`;-/*#éß字"], 1, 40].Where((string t) => t is not ("unassigned" or "empty"));
        await text.SampleAsync(async value =>
        {
            // Each sample signs up its own player, because samples may run in parallel and would
            // otherwise overwrite each other's value.
            using var c = fx.NewClient();
            var me = await c.SignUpAsync();
            Assert.Equal((HttpStatusCode.OK, "1"), await c.ExecuteAsync(CoreTemplates.ClaimDevice.Compose(("macAddress", value), ("username", me))));
            // The value is read back through the stats record, so the way out is tested too. The
            // generator has no '^' or '|', the marks that divide fields and records in replies.
            Assert.Equal(value, (await c.StatsAsync())[12]);
        }, iter: 40);
    }

    /// <summary>
    /// Many cases begin as a statement the server knows and then add or change one thing, so a
    /// match on the beginning alone would let them through.
    /// </summary>
    [Theory]
    [InlineData("SELECT value FROM keyVariables WHERE name = 'x' OR '1'='1' LIMIT 1")]
    [InlineData("SELECT value FROM keyVariables WHERE name = 'lowestVersion' LIMIT 1; DROP TABLE users")]
    [InlineData("SELECT value FROM keyVariables WHERE name = 'lowestVersion' LIMIT 1 -- comment")]
    [InlineData("SELECT passwordHash FROM users WHERE username = '{me}'")]
    [InlineData("UPDATE users SET dabloons = 999999 WHERE username = '{me}'")]
    [InlineData("UPDATE users SET avatar = 3, dabloons = 999999 WHERE username = '{me}'")]
    [InlineData("UPDATE users SET avatar = 3 WHERE username = '{me}' OR 1=1")]
    [InlineData("UPDATE users SET avatar = 3 WHERE username = '{me}' /* */")]
    [InlineData("DELETE FROM users")]
    [InlineData("")]
    [InlineData("not sql at all")]
    [InlineData("SELECT value FROM keyVariables WHERE name = 'unterminated")]
    public async Task Statements_that_fit_no_template_are_refused_and_change_nothing(string sql)
    {
        using var victimClient = fx.NewClient();
        var victim = await victimClient.SignUpAsync();
        using var c = fx.NewClient();
        var me = await c.SignUpAsync();
        var before = await SnapshotAsync(victim);
        // Some statements aim at the sender's own row, so that row is compared as well as the
        // victim's.
        var myBefore = await fx.UserAsync(me);
        // Attribute arguments must be constants, so the player's name can only be filled in here.
        sql = sql.Replace("{me}", me, StringComparison.Ordinal);

        Assert.Equal((HttpStatusCode.OK, "error after sql select php"), await c.SelectAsync(sql));
        // The same text goes to the reading and the writing script, since either one could be the
        // one to let it pass.
        Assert.Equal((HttpStatusCode.OK, "error after sql select php"), await c.ExecuteAsync(sql));

        Assert.Equal(before, await SnapshotAsync(victim));
        Assert.Equal(myBefore, await fx.UserAsync(me));
        // A dropped table would make this query fail and an emptied one would return 0.
        Assert.True(await fx.CountAsync("SELECT COUNT(*) FROM `users`") > 0);
    }

    [Fact]
    public async Task A_statement_sent_to_the_wrong_script_is_refused()
    {
        using var c = fx.NewClient();
        var me = await c.SignUpAsync();
        // The statement is valid and names the sender, so only the choice of script can be the
        // reason for the refusal.
        Assert.Equal((HttpStatusCode.OK, "error after sql select php"), await c.SelectAsync(AccountTemplates.SaveAvatar.Compose(("avatar", 5), ("username", me))));
        Assert.Equal("0", (await c.StatsAsync())[14]);
    }

    [Fact]
    public async Task Without_a_session_player_statements_are_refused_with_403()
    {
        using var owner = fx.NewClient();
        var name = await owner.SignUpAsync();
        using var anonymous = fx.NewClient();
        // The same statement would be accepted from its owner, so the 403 comes from the missing
        // session alone.
        Assert.Equal((HttpStatusCode.Forbidden, "error after sql select php"), await anonymous.ExecuteAsync(AccountTemplates.SaveAvatar.Compose(("avatar", 5), ("username", name))));
        Assert.Equal((HttpStatusCode.Forbidden, "error after sql select php"), await anonymous.ExecuteAsync(CoreTemplates.ClaimDevice.Compose(("macAddress", "evil"), ("username", name))));
        // A made-up cookie is no session either.
        anonymous.Cookies.Add(owner.Http.BaseAddress!, new Cookie("corsavel_session", "made-up-token-value-0123456789"));
        // The cookie is sent under the session's name, so the server has to look up its value and
        // not just notice that it is there.
        Assert.Equal(HttpStatusCode.Forbidden, (await anonymous.ExecuteAsync(AccountTemplates.SaveAvatar.Compose(("avatar", 5), ("username", name)))).Status);
        // The row is read from the database to show that none of the three attempts wrote anything
        // despite the refusal.
        var row = (await fx.UserAsync(name))!;
        Assert.Equal((0L, "unassigned"), (Convert.ToInt64(row[3]), (string)row[4]!));
    }

    [Fact]
    public async Task Acting_as_another_player_is_refused_with_403()
    {
        using var victimClient = fx.NewClient();
        var victim = await victimClient.SignUpAsync();
        using var c = fx.NewClient();
        // This player is properly signed in, so what is refused is the name in the request and not
        // the lack of a session.
        await c.SignUpAsync();
        Assert.Equal((HttpStatusCode.Forbidden, "error after sql select php"), await c.ExecuteAsync(AccountTemplates.SaveAvatar.Compose(("avatar", 5), ("username", victim))));
        Assert.Equal((HttpStatusCode.Forbidden, "error after sql select php"), await c.ExecuteAsync(CoreTemplates.ClaimDevice.Compose(("macAddress", "evil"), ("username", victim))));
        // Reading is covered as well as writing, here with the name in a plain form field and not
        // in a statement.
        Assert.Equal((HttpStatusCode.Forbidden, "error after sql select php"), await c.PostAsync("getStats.php", ("username", victim)));
        var row = (await fx.UserAsync(victim))!;
        Assert.Equal((0L, "unassigned"), (Convert.ToInt64(row[3]), (string)row[4]!));
    }
}

/// <summary>
/// Runs the inherited tests on SQLite; the class below repeats them on MariaDB, so a difference in
/// quoting or escaping between the two shows up.
/// </summary>
public sealed class StatementSecurityTestsOnSqlite(SqliteServer fx) : StatementSecurityTests(fx);

public sealed class StatementSecurityTestsOnMariaDb(MySqlServer fx) : StatementSecurityTests(fx);

public sealed class StatementHandlerCatalogueTests
{
    [Fact]
    public void Every_start_up_account_and_avatar_template_has_a_handler()
    {
        // The list is kept by hand, so a new template of this group is checked only once it is
        // added here.
        StatementTemplate[] mine = [CoreTemplates.KeyServerVariable, CoreTemplates.UpdateInfo, CoreTemplates.ClaimDevice, AccountTemplates.SaveAvatar];
        Assert.All(mine, t => Assert.NotNull(StatementHandlers.For(t)));
    }

    [Fact]
    public void Only_reads_that_act_for_nobody_allow_anonymous_use()
    {
        // Goes through the whole table, so a handler added later is checked without touching this
        // test. The rule runs one way: a read for nobody may still ask for a session.
        foreach (var h in StatementHandlers.ByTemplate.Values.Where(h => h.AllowsAnonymous))
        {
            Assert.False(h.Writes, h.Template.Name);
            // A template without an acting player names nobody whose session could be checked,
            // which is why it can be open to anonymous callers.
            Assert.Null(h.Template.ActingPlayer);
        }
    }
}
