/*
 * Sends bug reports through a real server and checks the stored row, the mail written to the
 * pickup folder and the refusals. The test framework creates a new instance of the class for each
 * test, so each one starts its own server on its own folder and stops it afterwards. That
 * isolation is what lets the tests expect exactly one mail and an entirely empty table.
 */
using System.Net;
using Corsavel.Contract.Templates;
using Corsavel.Server.Hosting;
using Corsavel.Server.Storage;

namespace Corsavel.Server.Tests.Engagement;

/// <summary>Bug reports: stored as typed, mailed to support as plain text, refused when empty, too long, or for another player.</summary>
public sealed class BugReportTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "corsavel-server-tests", Guid.NewGuid().ToString("N"));
    private RunningServer _server = null!;

    public async ValueTask InitializeAsync()
    {
        var o = ServerFixture.TestOptions(_dir, null);
        // Has to be set before the server starts with these options; the mail test looks for this
        // address in the To line.
        o.SupportEmailAddress = "support@corsavel.test";
        _server = await CorsavelServerHost.StartAsync(o);
    }

    public async ValueTask DisposeAsync()
    {
        // The server goes first, because it works in the folder that is deleted next.
        await _server.StopAsync();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The default hunt of -999 is accepted and stored as given, while the refusal test shows that
    /// 0 is turned down.
    /// </summary>
    private static string Report(string user, string text, long hunt = -999) =>
        EngagementTemplates.BugReport.Compose(("username", user), ("huntId", hunt), ("bugText", text));

    [Fact]
    public async Task A_report_with_markup_is_stored_as_typed_and_mailed_as_plain_text()
    {
        using var c = new Client(_server);
        var me = await c.SignUpAsync();
        // Mixes tags, an apostrophe, a backslash and a line break: characters that would change if
        // anything on the way escaped or stripped them.
        const string text = "<script>alert('x')</script> the map's \\ chart\n<b>froze</b>";
        Assert.Equal((HttpStatusCode.OK, "1"), await c.ExecuteAsync(Report(me, text)));
        var row = await _server.Services.Database.InTransactionAsync(false, tx => tx.QueryRowAsync(
            "SELECT `bugText`, `huntId` FROM `bugInfo` WHERE `username` = @u", DbTx.P("u", me)));
        Assert.Equal((text, -999L), ((string)row![0]!, Convert.ToInt64(row[1], System.Globalization.CultureInfo.InvariantCulture)));

        var pickup = Path.Combine(_dir, "mail-pickup");
        // The mail may be written after the reply has gone out, so the test polls for up to ten
        // seconds. If none arrives, reading the folder or Assert.Single fails.
        var end = DateTime.UtcNow.AddSeconds(10);
        while (!(Directory.Exists(pickup) && Directory.GetFiles(pickup, "*.eml").Length > 0) && DateTime.UtcNow < end) await Task.Delay(50);
        var mail = File.ReadAllText(Assert.Single(Directory.GetFiles(pickup, "*.eml")));
        Assert.Contains("To: support@corsavel.test", mail, StringComparison.Ordinal);
        Assert.Contains("Content-Type: text/plain", mail, StringComparison.Ordinal);
        Assert.DoesNotContain("text/html", mail, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Empty_overlong_or_huge_reports_and_reports_as_another_player_are_refused_and_nothing_is_stored()
    {
        using var c = new Client(_server);
        var me = await c.SignUpAsync();
        // Blanks alone count as an empty report.
        Assert.Equal("error after sql select php", (await c.ExecuteAsync(Report(me, "   "))).Text);
        Assert.Equal("error after sql select php", (await c.ExecuteAsync(Report(me, new string('x', 4001)))).Text);
        Assert.Equal("error after sql select php", (await c.ExecuteAsync(Report(me, "hunt zero", 0))).Text);
        Assert.Equal(HttpStatusCode.Forbidden, (await c.ExecuteAsync(Report("someone-else", "framed"))).Status);
        // Ten megabytes: the server refuses the form (413) or cuts the upload off; either way nothing lands.
        try { Assert.NotEqual((HttpStatusCode.OK, "1"), await c.ExecuteAsync(Report(me, new string('y', 10 * 1024 * 1024)))); }
        catch (HttpRequestException) { }
        // Counts the whole table without a user filter, so a row filed under the other player's
        // name would show up too.
        Assert.Equal(0, await _server.Services.Database.InTransactionAsync(false, async tx =>
            Convert.ToInt64(await tx.ScalarAsync("SELECT COUNT(*) FROM `bugInfo`"), System.Globalization.CultureInfo.InvariantCulture)));
    }
}
