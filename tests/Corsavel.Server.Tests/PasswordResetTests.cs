/*
 * Exercises the password reset over HTTP against a running server and reads the token from the
 * mail files the server's mailer leaves in its pickup folder. A test signs up an account with its
 * own address, asks for the link, waits for the mail in MailTokenAsync and posts the token back
 * through SetPasswordAsync. The abstract class holds the tests that run on both database fixtures,
 * and unique addresses keep them apart on a shared server. Expiry is tested in a class of its own,
 * because it starts a server on a clock it can move.
 */
using System.Net;
using System.Text.RegularExpressions;
using Corsavel.Contract;
using Corsavel.Server.Accounts;
using Corsavel.Server.Hosting;

namespace Corsavel.Server.Tests;

/// <summary>The reset link: same answer for every address, a single-use token by mail, the reset page.</summary>
public abstract partial class PasswordResetTests(ServerFixture fx)
{
    /// <summary>
    /// Percent signs are in the set because the token is escaped in the link: "token=ab%3D" is
    /// captured as "ab%3D", and the callers unescape it to "ab=".
    /// </summary>
    [GeneratedRegex(@"token=([A-Za-z0-9_%-]+)")]
    private static partial Regex TokenInLink();

    /// <summary>
    /// Polls up to 100 times with 50 ms pauses, about five seconds, then throws. The first file
    /// that names the address wins, so a test that asked twice for one address could not tell which
    /// token it got.
    /// </summary>
    private async Task<string> MailTokenAsync(string email)
    {
        var folder = fx.Server.Services.Mailer.PickupFolder;
        for (var i = 0; i < 100; i++)
        {
            // The folder may not exist until a first mail has been written, and listing a missing
            // directory would throw.
            if (Directory.Exists(folder))
            {
                foreach (var f in Directory.GetFiles(folder, "*.eml"))
                {
                    var text = await File.ReadAllTextAsync(f);
                    // A mail that names the address but holds no link gives an empty string, since
                    // a failed match has empty groups.
                    if (text.Contains(email, StringComparison.Ordinal)) return Uri.UnescapeDataString(TokenInLink().Match(text).Groups[1].Value);
                }
            }
            await Task.Delay(50);
        }
        throw new TimeoutException("no mail for " + email);
    }

    private static async Task<(HttpStatusCode, string)> SetPasswordAsync(Client c, string token, string password, string confirm)
    {
        using var form = new FormUrlEncodedContent([new("token", token), new("password", password), new("confirm", confirm)]);
        using var reply = await c.Http.PostAsync(new Uri(c.Http.BaseAddress!, PasswordResetService.PagePath), form);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Equal status and text for a known, an unknown and a malformed address mean that the reply
    /// does not tell a visitor which addresses have accounts.
    /// </summary>
    [Fact]
    public async Task The_link_request_answers_the_same_for_known_and_unknown_addresses()
    {
        using var c = fx.NewClient();
        var email = ServerFixture.UniqueName("r") + "@example.com";
        await c.SignUpAsync(email: email);
        using var anonymous = fx.NewClient();
        var known = await anonymous.PostAsync("passwordReset/sendLink.php", ("email", email));
        var unknown = await anonymous.PostAsync("passwordReset/sendLink.php", ("email", "nobody-" + email));
        var malformed = await anonymous.PostAsync("passwordReset/sendLink.php", ("email", "' OR 1=1 --"));
        Assert.Equal((HttpStatusCode.OK, PasswordResetService.LinkAnswer), known);
        Assert.Equal(known, unknown);
        Assert.Equal(known, malformed);
        // The link must really go out to the known address; equal answers alone would also pass if
        // no mail were sent.
        Assert.NotEmpty(await MailTokenAsync(email));
        var mails = Directory.GetFiles(fx.Server.Services.Mailer.PickupFolder, "*.eml").Select(File.ReadAllText);
        // The unknown address ends with the known one, so the search needs the full "nobody-" form
        // to tell the two apart.
        Assert.DoesNotContain(mails, m => m.Contains("nobody-" + email, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_link_sets_a_new_password_once_and_ends_the_accounts_sessions()
    {
        using var c = fx.NewClient();
        var email = ServerFixture.UniqueName("r") + "@example.com";
        var name = await c.SignUpAsync(email: email);
        await c.PostAsync("passwordReset/sendLink.php", ("email", email));
        var token = await MailTokenAsync(email);
        // The row is found by the hash of the mailed token, which shows that the table keeps the
        // hash under `tokenHash`.
        Assert.Equal(1, await fx.CountAsync("SELECT COUNT(*) FROM `passwordResets` WHERE `tokenHash` = @h", Storage.DbTx.P("h", Tokens.Hash(token))));

        using var browser = fx.NewClient();
        using (var page = await browser.Http.GetAsync(new Uri(browser.Http.BaseAddress!, PasswordResetService.PagePath + "?token=" + Uri.EscapeDataString(token))))
        {
            var html = await page.Content.ReadAsStringAsync();
            Assert.Contains("type=\"password\"", html);
            Assert.Equal("no-referrer", page.Headers.GetValues("Referrer-Policy").Single());
        }
        // Neither this mismatch nor the two weak passwords below may use up the token, because the
        // same token has to succeed afterwards.
        var (_, mismatch) = await SetPasswordAsync(browser, token, "New-Pass-2", "New-Pass-3");
        Assert.Contains("The two passwords differ.", mismatch);
        // A weak password is refused and leaves the link usable.
        Assert.Contains(WebUtility.HtmlEncode(PasswordRules.TooShort), (await SetPasswordAsync(browser, token, "abc", "abc")).Item2);
        // Ten characters get past the length rule, so this reaches the check for common passwords.
        Assert.Contains(WebUtility.HtmlEncode(PasswordRules.TooCommon), (await SetPasswordAsync(browser, token, "qwertyuiop", "qwertyuiop")).Item2);
        var (status, done) = await SetPasswordAsync(browser, token, "New-Pass-2", "New-Pass-2");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("Your password has been changed", done);

        // Client c has been signed in since sign-up; its session must have ended with the reset
        // made from the other browser.
        Assert.Equal(HttpStatusCode.Forbidden, (await c.PostAsync("getStats.php", ("username", name))).Status);
        Assert.Equal(AccountService.WrongNameOrPassword, (await browser.PostAsync("loginUser.php", ("username", name), ("password", Client.Password))).Text);
        Assert.Equal("login validated", (await browser.PostAsync("loginUser.php", ("username", name), ("password", "New-Pass-2"))).Text);

        var (_, again) = await SetPasswordAsync(browser, token, "Third-Pass-3", "Third-Pass-3");
        Assert.Contains("expired or has already been used", again);
        // The second use must also have left the password alone: New-Pass-2 still signs in.
        Assert.Equal("login validated", (await fx.NewClient().PostAsync("loginUser.php", ("username", name), ("password", "New-Pass-2"))).Text);
    }

    [Fact]
    public async Task A_made_up_token_opens_no_form()
    {
        using var c = fx.NewClient();
        // GetStringAsync throws on a failure status, so the refusal has to arrive as a page with a
        // success status.
        var html = await c.Http.GetStringAsync(new Uri(c.Http.BaseAddress!, PasswordResetService.PagePath + "?token=<script>alert(1)</script>"));
        Assert.DoesNotContain("<script>alert", html);
        Assert.Contains("expired or has already been used", html);
    }
}

/// <summary>
/// xUnit does not run an abstract class by itself; this subclass and the next supply the database
/// fixture.
/// </summary>
public sealed class PasswordResetTestsOnSqlite(SqliteServer fx) : PasswordResetTests(fx);

public sealed class PasswordResetTestsOnMariaDb(MySqlServer fx) : PasswordResetTests(fx);

public sealed class PasswordResetExpiryTests
{
    [Fact]
    public async Task A_link_is_void_after_one_hour()
    {
        var clock = new FakeClock(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
        var dir = Path.Combine(Path.GetTempPath(), "corsavel-server-tests", Guid.NewGuid().ToString("N"));
        var o = ServerFixture.TestOptions(dir, null);
        // The clock has to be in the options before the server starts, so that the link's age is
        // measured on it.
        o.TimeProvider = clock;
        await using var server = await CorsavelServerHost.StartAsync(o);
        using var c = new Client(server);
        var email = "late@example.com";
        await c.SignUpAsync(email: email);
        await server.Services.Resets.RequestLinkAsync(email);
        // Despite its name, this variable holds the number of reset rows, which must be 1 for the
        // single request.
        var token = await server.Services.Database.InTransactionAsync(false, tx => tx.ScalarAsync("SELECT COUNT(*) FROM `passwordResets`"));
        Assert.Equal(1L, Convert.ToInt64(token));
        // The token itself is only in the mail; read it there.
        string? text = null;
        for (var i = 0; i < 100 && text == null; i++)
        {
            // The folder belongs to this server alone and one account exists, so the first mail is
            // taken without looking for the address.
            var f = Directory.Exists(server.Services.Mailer.PickupFolder) ? Directory.GetFiles(server.Services.Mailer.PickupFolder, "*.eml").FirstOrDefault() : null;
            if (f != null) text = await File.ReadAllTextAsync(f);
            else await Task.Delay(50);
        }
        var t = Uri.UnescapeDataString(Regex.Match(text!, "token=([A-Za-z0-9_%-]+)").Groups[1].Value);
        clock.Advance(TimeSpan.FromMinutes(61));
        // "x1" would be too short as a password, yet the expected answer is the expiry message:
        // the link is judged before the password.
        Assert.Equal(PasswordResetService.ExpiredMessage, await server.Services.Resets.ResetAsync(t, "x1", "x1"));
        // The server keeps its files under this directory, so it is stopped before the directory
        // is deleted.
        await server.StopAsync();
        Directory.Delete(dir, true);
    }
}
