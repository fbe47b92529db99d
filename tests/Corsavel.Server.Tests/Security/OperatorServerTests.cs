/*
 * Starts a server with an https public address and Trace logging, drives it over plain http and
 * checks what it gives away in log lines, mails, cookies, headers and files. xUnit builds a new
 * instance for each test, so each has its own folder, server and captured log. The log provider
 * goes into the options before the start, so lines from startup are kept too. Tests post forms
 * through PostAsync, cut the session out of the reply's cookie and pass it back by hand, and read
 * reset tokens from the mails in the pickup folder.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.RegularExpressions;
using Corsavel.Server.Accounts;
using Corsavel.Server.Hosting;
using Corsavel.Server.Scripts;
using Microsoft.Extensions.Logging;

namespace Corsavel.Server.Tests.Security;

/// <summary>Keeps every log line of a server, at every level.</summary>
public sealed class CapturingLogs : ILoggerProvider
{
    /// <summary>
    /// A concurrent queue, because server threads add lines while a test reads them.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();

    /// <summary>
    /// Joined anew on each call: a line logged after the call is missing from the string, so read
    /// it after the requests it should cover.
    /// </summary>
    public string All => string.Join('\n', Lines);

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// Nothing to release, and the lines stay readable after the server has disposed its providers.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(CapturingLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Accepts each level here, which leaves the server's MinimumLogLevel as the only filter.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The exception's full text is added to the message, so a secret that appears only in an
        /// exception is found as well.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}

/// <summary>
/// A server as an operator runs it in public: reached by https through a proxy (PublicBaseUrl), logging at
/// the finest level. What it logs, what its reset page and picture folders answer.
/// </summary>
public sealed partial class OperatorServerTests : IAsyncLifetime
{
    /// <summary>
    /// Ends in a slash because paths are appended to it as they are.
    /// </summary>
    private const string PublicUrl = "https://corsavel.example/";
    private readonly string dir = Path.Combine(Path.GetTempPath(), "corsavel-server-tests", Guid.NewGuid().ToString("N"));
    private readonly CapturingLogs logs = new();
    private RunningServer server = null!;
    private HttpClient http = null!;

    /// <summary>
    /// The class includes % so that an escaped token is caught whole: "token=ab%2Dc&amp;x=1" gives
    /// "ab%2Dc", which the caller unescapes to "ab-c".
    /// </summary>
    [GeneratedRegex(@"token=([A-Za-z0-9_%-]+)")]
    private static partial Regex TokenInLink();

    public async ValueTask InitializeAsync()
    {
        var o = ServerFixture.TestOptions(dir, null);
        o.PublicBaseUrl = PublicUrl;
        o.LoggerProvider = logs;
        o.MinimumLogLevel = LogLevel.Trace;
        server = await CorsavelServerHost.StartAsync(o);
        // No cookie jar: a Secure cookie would not come back over plain http, so the tests carry it by hand.
        http = new HttpClient(new HttpClientHandler { UseCookies = false }) { BaseAddress = server.BaseAddress };
    }

    /// <summary>
    /// The server stops before its folder is deleted, as it may still hold files open there. A
    /// failed delete is not caught and fails the test.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        http.Dispose();
        await server.StopAsync();
        Directory.Delete(dir, true);
    }

    private async Task<HttpResponseMessage> PostAsync(string path, string? cookie, params (string, string)[] fields)
    {
        // A path with a leading slash is resolved from the root of PortalBase; one without, such
        // as "addUser.php", is taken relative to BaseAddress.
        using var req = new HttpRequestMessage(HttpMethod.Post, path.StartsWith('/') ? new Uri(server.PortalBase, path) : new Uri(server.BaseAddress, path))
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        if (cookie != null) req.Headers.Add("Cookie", Sessions.CookieName + "=" + cookie);
        return await http.SendAsync(req);
    }

    /// <summary>
    /// Returns the whole header with its attributes. Single throws when the reply sets no session
    /// cookie or more than one, so a login that failed stops the test here.
    /// </summary>
    private static string SessionCookie(HttpResponseMessage reply) =>
        reply.Headers.GetValues("Set-Cookie").Single(h => h.StartsWith(Sessions.CookieName + "=", StringComparison.Ordinal));

    /// <summary>
    /// The mail may be written after the reply has gone out, so this polls: 100 rounds with 50 ms
    /// between them, about five seconds, then a TimeoutException. The folder may not exist before
    /// the first mail.
    /// </summary>
    private async Task<string> MailedTokenAsync(string email)
    {
        for (var i = 0; i < 100; i++)
        {
            var folder = server.Services.Mailer.PickupFolder;
            foreach (var f in Directory.Exists(folder) ? Directory.GetFiles(folder, "*.eml") : [])
            {
                var text = await File.ReadAllTextAsync(f);
                if (!text.Contains(email, StringComparison.Ordinal)) continue;
                Assert.Contains(PublicUrl + "corsavel/passwordReset/reset?token=", text); // from the setting, never the Host header
                return Uri.UnescapeDataString(TokenInLink().Match(text).Groups[1].Value);
            }
            await Task.Delay(50);
        }
        throw new TimeoutException("no mail for " + email);
    }

    /// <summary>
    /// Puts several secrets through the server, namely three passwords, two sessions and a reset
    /// token, and searches the log for them at the end. The order matters: the old session must
    /// work before the reset so that its refusal afterwards proves something, and the token must be
    /// used once before it can be refused.
    /// </summary>
    [Fact]
    public async Task No_password_token_cookie_or_link_reaches_the_log_and_the_reset_page_is_safe()
    {
        var name = ServerFixture.UniqueName("log");
        var email = name + "@example.com";
        const string password = "Pw-in-the-clear-1", wrong = "Wrong-guess-pw-2", fresh = "Brand-new-pw-3";

        using var signUp = await PostAsync("addUser.php", null, ("username", name), ("password", password), ("email", email));
        Assert.Equal("user created", await signUp.Content.ReadAsStringAsync());
        var cookie = SessionCookie(signUp);
        Assert.Contains("secure", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        // The part before the first semicolon is "name=value"; the range skips the name and the
        // equals sign and leaves the bare value that PostAsync expects.
        var session = cookie.Split(';')[0][(Sessions.CookieName.Length + 1)..];
        using (var stats = await PostAsync("getStats.php", session, ("username", name))) Assert.Equal(HttpStatusCode.OK, stats.StatusCode);
        // The replies to this and the next request are not checked; they are sent so that a wrong
        // password and a refused statement have had their chance to reach the log.
        using (await PostAsync("loginUser.php", null, ("username", name), ("password", wrong))) { }
        using (await PostAsync("selectSql.php", session, ("sql", "SELECT passwordHash FROM users WHERE username = '" + name + "'"))) { }

        // A request with a forged Host header still gets a link to the public address.
        using (var req = new HttpRequestMessage(HttpMethod.Post, new Uri(server.BaseAddress, "passwordReset/sendLink.php"))
               { Content = new FormUrlEncodedContent([new("email", email)]) })
        {
            req.Headers.Host = "evil.example";
            using var reply = await http.SendAsync(req);
            Assert.Equal(PasswordResetService.LinkAnswer, await reply.Content.ReadAsStringAsync());
        }
        var token = await MailedTokenAsync(email);

        // Opening the page does not use up the token, since the same one still changes the
        // password further down.
        using (var page = await http.GetAsync(new Uri(server.PortalBase, PasswordResetService.PagePath + "?token=" + Uri.EscapeDataString(token))))
        {
            Assert.Contains("name=\"password\"", await page.Content.ReadAsStringAsync());
            Assert.Contains("frame-ancestors 'none'", page.Headers.GetValues("Content-Security-Policy").Single());
            Assert.Equal("nosniff", page.Headers.GetValues("X-Content-Type-Options").Single());
            Assert.Equal("no-referrer", page.Headers.GetValues("Referrer-Policy").Single());
        }
        // Whatever comes back in the page is encoded.
        const string script = "\"><script>alert(1)</script>";
        // The script arrives once in a posted field and once in the query string, as the page
        // could echo either.
        using (var page = await PostAsync(PasswordResetService.PagePath, null, ("token", script), ("password", "a"), ("confirm", "b")))
            Assert.DoesNotContain("<script>", await page.Content.ReadAsStringAsync());
        using (var page = await http.GetAsync(new Uri(server.PortalBase, PasswordResetService.PagePath + "?token=" + Uri.EscapeDataString(script))))
            Assert.DoesNotContain("<script>", await page.Content.ReadAsStringAsync());

        using (var done = await PostAsync(PasswordResetService.PagePath, null, ("token", token), ("password", fresh), ("confirm", fresh)))
            Assert.Contains("has been changed", await done.Content.ReadAsStringAsync());
        // The second use carries another password; the login with the first new one below shows
        // that it changed nothing.
        using (var again = await PostAsync(PasswordResetService.PagePath, null, ("token", token), ("password", wrong), ("confirm", wrong)))
            Assert.Contains("expired or has already been used", await again.Content.ReadAsStringAsync());
        // The session that was answered with OK above is now refused: a password reset ends the
        // sessions opened before it.
        using (var stats = await PostAsync("getStats.php", session, ("username", name))) Assert.Equal(HttpStatusCode.Forbidden, stats.StatusCode);
        using (var login = await PostAsync("loginUser.php", null, ("username", name), ("password", fresh)))
        {
            Assert.Equal("login validated", await login.Content.ReadAsStringAsync());
            // Checked at once, as this session is out of scope when the other secrets are searched
            // for.
            var second = SessionCookie(login).Split(';')[0][(Sessions.CookieName.Length + 1)..];
            Assert.DoesNotContain(second, logs.All, StringComparison.Ordinal);
        }

        var all = logs.All;
        Assert.NotEmpty(all); // the refused statement at least
        // The token is looked for raw, escaped and hashed, and "token=" catches a logged link
        // whatever its value.
        foreach (var secret in new[] { password, wrong, fresh, token, Uri.EscapeDataString(token), session, "token=", Tokens.Hash(token) })
            Assert.DoesNotContain(secret, all, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_link_request_answers_before_any_database_work_so_known_and_unknown_addresses_take_the_same_time()
    {
        var name = ServerFixture.UniqueName("slow");
        var email = name + "@example.com";
        using (var signUp = await PostAsync("addUser.php", null, ("username", name), ("password", "Pw-slow-1"), ("email", email)))
            Assert.Equal("user created", await signUp.Content.ReadAsStringAsync());
        // While this is held, a request that waited for the write lock could not finish, so a
        // reply within a second shows that the answer does not depend on it.
        var held = await server.Services.Database.BeginAsync(write: true); // the database's write lock, held by the test
        try
        {
            foreach (var address in new[] { email, "unknown-" + email })
            {
                var sw = System.Diagnostics.Stopwatch.StartNew();
                using var reply = await PostAsync("passwordReset/sendLink.php", null, ("email", address));
                Assert.Equal(PasswordResetService.LinkAnswer, await reply.Content.ReadAsStringAsync());
                Assert.True(sw.Elapsed < TimeSpan.FromSeconds(1), $"{address} waited {sw.ElapsedMilliseconds} ms for the database");
            }
        }
        finally
        {
            // Released even when an assertion fails, so that the server can shut down, and before
            // the mail is awaited, since the work behind it may need the lock.
            await held.DisposeAsync();
        }
        Assert.NotEmpty(await MailedTokenAsync(email));
        if (!OperatingSystem.IsWindows()) // the mails hold live links, the database hashes: the server's user alone reads them
        {
            // Masks out the owner's three bits and expects nothing to remain: mode 700 passes,
            // while 750 leaves group read and execute and fails.
            foreach (var folder in new[] { server.Services.Mailer.PickupFolder, dir })
                Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(folder) & ~UnixFileMode.UserRead & ~UnixFileMode.UserWrite & ~UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public async Task Pictures_are_served_with_their_own_type_and_never_sniffed()
    {
        var jigsaw = server.Services.JigsawFolder;
        Directory.CreateDirectory(jigsaw);
        // The upper-case extension checks that the type is found whatever the case of the name.
        await File.WriteAllBytesAsync(Path.Combine(jigsaw, "Bay.JPG"), [0xFF, 0xD8, 0xFF, 0xD9]);
        await File.WriteAllTextAsync(Path.Combine(jigsaw, "page.html"), "<script>alert(1)</script>");
        await File.WriteAllTextAsync(Path.Combine(dir, "secret.txt"), "operator's");

        using (var jpg = await http.GetAsync(new Uri(server.PortalBase, "jigsaw/Bay.JPG")))
            Assert.Equal(("image/jpeg", "nosniff"), (jpg.Content.Headers.ContentType!.MediaType!, jpg.Headers.GetValues("X-Content-Type-Options").Single()));
        // A page placed among the pictures goes out as plain bytes, and nosniff keeps a browser
        // from treating it as HTML and running its script.
        using (var html = await http.GetAsync(new Uri(server.PortalBase, "jigsaw/page.html")))
            Assert.Equal(("application/octet-stream", "nosniff"), (html.Content.Headers.ContentType!.MediaType!, html.Headers.GetValues("X-Content-Type-Options").Single()));
        // The paths try to climb out of the picture folders with encoded dots, slashes and a
        // backslash. Only the body is compared, so the server may refuse them with any status.
        foreach (var path in new[] { "jigsaw/%2E%2E%2Fsecret.txt", "jigsaw/..%5Csecret.txt", "jigsaw/%2e%2e/secret.txt", "corsavel/huntMaker/images/%2E%2E%2F%2E%2E%2Fsecret.txt" })
        {
            using var reply = await http.GetAsync(new Uri(server.PortalBase, path));
            Assert.NotEqual("operator's", await reply.Content.ReadAsStringAsync());
        }
    }
}
