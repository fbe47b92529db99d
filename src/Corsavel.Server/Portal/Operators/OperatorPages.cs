/*
 * Serves the main office page and supplies the frame that other office pages are built on.
 * MapOffice registers a page's GET and POST, checks the role on both, and connects a view with a
 * change function that answers null for success or a message for a refusal. For the main page
 * these are ShowAsync, which reads the lists in one transaction and draws them with Form, and
 * ChangeAsync, which picks a case by the posted action. A change and its audit row share a
 * transaction; ending a blocked player's sessions comes after it.
 */
using System.Globalization;
using Corsavel.Server.Hosting;
using Corsavel.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using static Corsavel.Server.Portal.PortalSession;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Portal.Operators;

/// <summary>
/// The harbour office, for accounts with the role "admin": the server's key values, news, the announcement,
/// merchant approvals, bug reports and blocking players. Every change goes into the audit log.
/// </summary>
internal static class OperatorPages
{
    /// <summary>The key values the game reads, with what each is for.</summary>
    public static readonly (string Name, string Label)[] Keys =
    [
        ("crucialNews", "Crucial news (shown at start)"), ("welcomeText", "Welcome text"), ("eventName", "Live event name"),
        ("lowestVersion", "Lowest game version allowed"), ("updateInfo", "Update text"),
    ];

    /// <summary>
    /// This role is both what "block" writes to a user and what the list of blocked players is
    /// selected by, so the two cannot drift apart.
    /// </summary>
    public const string Blocked = Accounts.AccountService.BlockedRole;
    /// <summary>
    /// Limits key values, news items and announcement texts, as the maxlength of their fields and
    /// again in ChangeAsync.
    /// </summary>
    public const int MaxText = 2000;

    public static void Map(WebApplication app, ServerServices services)
    {
        // The page is shown at adminLogin.php while its forms post to admin.php, the default page
        // of Form. After a change the operator is redirected to adminLogin.php.
        MapOffice(app, services, "admin.php", "office", ShowAsync, ChangeAsync, entry: "adminLogin.php");
    }

    /// <summary>
    /// One page of the office, for operators only. <paramref name="show"/> draws it, under a banner that says what was
    /// wrong with a refused change (the banner's id is <paramref name="problemId"/>-problem). Its changes are posted to
    /// <paramref name="page"/> and made (and logged) by <paramref name="change"/>; then the operator goes back to the
    /// page, or sees it again with the banner. A page the game links to is shown at <paramref name="entry"/>, which
    /// offers the sign-in form to a visitor who is signed out.
    /// </summary>
    internal static void MapOffice(WebApplication app, ServerServices services, string page, string problemId, OfficeView show,
        Func<ServerServices, PortalUser, IFormCollection, Task<string?>> change, string? entry = null, long? uploadLimit = null)
    {
        // Both the GET and a refused POST are drawn through here, so the role is checked before
        // the view runs any query. The banner's id is built from problemId: "office" gives
        // "office-problem".
        Task<IResult> Shown(HttpContext http, PortalUser user, string? problem, int status) => !user.IsAdmin ? Task.FromResult(NotOperator(http, user))
            : show(http, services, user, problem == null ? Html.Empty : Html.Of($"<p class=\"problem\" id=\"{problemId}-problem\">{problem}</p>"), status);
        // With an entry, the GET is registered at that address only, and the page's own address
        // takes just the POST. Without one, both share the page's address.
        PortalEndpoints.Get(app, entry ?? page, http => entry == null
            ? PortalEndpoints.SignedPage(http, services, user => Shown(http, user, null, 200))
            : PortalEndpoints.EntryAsync(http, services, entry, user => Shown(http, user, null, 200)));
        PortalEndpoints.Post(app, page, http => PortalEndpoints.Signed(http, services, async (f, user) =>
        {
            // The POST needs its own check, because it can be sent without the page ever having
            // been shown, and the change functions do not look at the role.
            if (!user.IsAdmin) return NotOperator(http, user);
            var problem = await change(services, user, f).ConfigureAwait(false);
            // Redirecting after success means that reloading the page does not send the change
            // again. A refusal is drawn at once with status 422, since a redirect would lose the
            // message.
            return problem == null ? Results.Redirect(PortalPage.Base + (entry ?? page)) : await Shown(http, user, problem, 422).ConfigureAwait(false);
        }, uploadLimit));
    }

    /// <summary>Draws an office page for an operator; <paramref name="banner"/> is empty unless a change was refused.</summary>
    internal delegate Task<IResult> OfficeView(HttpContext http, ServerServices services, PortalUser user, Html banner, int status);

    internal static IResult NotOperator(HttpContext http, PortalUser user) =>
        PortalPage.Message(http, "Harbour office", "Only the game's operators work in the harbour office.", user, 403);

    /// <summary>One change of the office as a form: its action's name, its fields and its button.</summary>
    internal static Html Form(HttpContext http, string action, Html fields, string button, string extraClass = "", string page = "admin.php") => Html.Of($"""
        <form method="post" action="{PortalPage.Base}{page}">{PortalPage.Csrf(http)}<input type="hidden" name="action" value="{action}">{fields}
        <button type="submit" class="{extraClass}">{button}</button></form>
        """);

    private static async Task<IResult> ShowAsync(HttpContext http, ServerServices services, PortalUser user, Html banner, int status)
    {
        // The lists are read in one transaction and drawn afterwards. Rows are read by position,
        // so the order of each SELECT's columns matters below. Names in keyVariables must be
        // unique, as ToDictionary throws on a second row with the same name; a null value becomes
        // an empty string.
        var d = await services.Database.InTransactionAsync(false, async tx => new
        {
            Keys = (await tx.QueryAsync("SELECT `name`, `value` FROM `keyVariables`").ConfigureAwait(false)).ToDictionary(r => (string)r[0]!, r => (string?)r[1] ?? "", StringComparer.Ordinal),
            News = await tx.QueryAsync("SELECT `id`, `newsText`, `featured` FROM `news` ORDER BY `id` DESC LIMIT 50").ConfigureAwait(false),
            Notes = await tx.QueryAsync("SELECT `id`, `title`, `body`, `active` FROM `notificationSystem` ORDER BY `id` DESC LIMIT 20").ConfigureAwait(false),
            Requests = await tx.QueryAsync("SELECT r.`id`, u.`username`, r.`businessName`, r.`address`, r.`note`, r.`requestedAt` FROM `merchantRequests` r " +
                "JOIN `users` u ON u.`id` = r.`userId` WHERE r.`status` = 'waiting' ORDER BY r.`id`").ConfigureAwait(false),
            Bugs = await tx.QueryAsync("SELECT `reportedAt`, `username`, `huntId`, `bugText` FROM `bugInfo` ORDER BY `id` DESC LIMIT 50").ConfigureAwait(false),
            Blocked = await tx.QueryAsync("SELECT `username` FROM `users` WHERE `role` = @b ORDER BY `username`", P("b", Blocked)).ConfigureAwait(false),
            Audit = await tx.QueryAsync("SELECT `at`, `username`, `action`, `detail` FROM `portalAudit` ORDER BY `id` DESC LIMIT 50").ConfigureAwait(false),
        }).ConfigureAwait(false);
        var none = Html.Of($"<p>Nothing here.</p>");
        // Goes through Keys, not the table's rows: a key without a row still gets an empty field
        // to fill in, and a row whose name is not in Keys is not shown.
        var keys = Keys.Select(k => Form(http, "key", Html.Of($"""
            <input type="hidden" name="name" value="{k.Name}"><label for="key-{k.Name}">{k.Label}</label>
            <textarea id="key-{k.Name}" name="value" maxlength="{MaxText}">{d.Keys.GetValueOrDefault(k.Name, "")}</textarea>
            """), "Save"));
        // The button posts the state wanted, not a toggle: a featured item carries "no" and the
        // label Unfeature. Sending it twice therefore ends in the same state. Any stored value but
        // "yes" counts as not featured.
        var news = d.News.Select(n => Html.Of($"""
            <tr><td>{n[1]}</td><td>{((string?)n[2] == "yes" ? "featured" : "")}</td><td>{Form(http, "feature", Html.Of($"<input type=\"hidden\" name=\"id\" value=\"{L(n[0])}\"><input type=\"hidden\" name=\"featured\" value=\"{((string?)n[2] == "yes" ? "no" : "yes")}\">"), (string?)n[2] == "yes" ? "Unfeature" : "Feature", "secondary")}</td></tr>
            """));
        // Only an active announcement has the tag and the Withdraw button; withdrawn ones stay
        // listed without them.
        var notes = d.Notes.Select(n => Html.Of($"""
            <tr><td><b>{n[1]}</b><br>{n[2]}</td><td>{(L(n[3]) != 0 ? Html.Of($"<span class=\"tag\">active</span>{Form(http, "quiet", Html.Of($"<input type=\"hidden\" name=\"id\" value=\"{L(n[0])}\">"), "Withdraw", "secondary")}") : Html.Empty)}</td></tr>
            """));
        // Approve and Decline are two forms with the same request id; only their action differs,
        // and one case of ChangeAsync handles both.
        var requests = d.Requests.Select(r => Html.Of($"""
            <tr><td>{r[1]}</td><td>{r[2]}<br>{r[3]}</td><td>{r[4]}</td><td>{r[5]}</td>
            <td>{Form(http, "approve", Html.Of($"<input type=\"hidden\" name=\"id\" value=\"{L(r[0])}\">"), "Approve")}{Form(http, "decline", Html.Of($"<input type=\"hidden\" name=\"id\" value=\"{L(r[0])}\">"), "Decline", "secondary")}</td></tr>
            """));
        // Needs a counted collection to choose between the table and the "Nothing here" text,
        // which is why the lazy Select results are turned into lists before they are passed in.
        Html Table(IReadOnlyCollection<Html> rows, Html head) => rows.Count == 0 ? none : Html.Of($"<table>{head}{rows}</table>");
        var bugs = d.Bugs.Select(b => Html.Of($"<tr><td>{b[0]}</td><td>{b[1]}</td><td>{b[2]}</td><td>{b[3]}</td></tr>")).ToList();
        var audit = d.Audit.Select(a => Html.Of($"<tr><td>{a[0]}</td><td>{a[1]}</td><td>{a[2]}</td><td>{a[3]}</td></tr>")).ToList();
        var blocked = d.Blocked.Select(b => Html.Of($"<tr><td>{b[0]}</td><td>{Form(http, "unblock", Html.Of($"<input type=\"hidden\" name=\"username\" value=\"{b[0]}\">"), "Let back aboard", "secondary")}</td></tr>")).ToList();
        return PortalPage.Show(http, "Harbour office", Html.Of($"""
            {banner}
            <div class="card"><h2>Key values</h2>{keys}</div>
            <div class="card"><h2>News</h2>{Form(http, "news", Html.Of($"<label for=\"newsText\">New item</label><textarea id=\"newsText\" name=\"newsText\" maxlength=\"{MaxText}\"></textarea><label><input type=\"checkbox\" name=\"featured\" value=\"yes\"> Featured</label>"), "Add news")}
            {Table(news.ToList(), Html.Of($"<tr><th>Item</th><th></th><th></th></tr>"))}</div>
            <div class="card"><h2>Announcement</h2>{Form(http, "announce", Html.Of($"<label for=\"title\">Title</label><input id=\"title\" name=\"title\" maxlength=\"200\"><label for=\"body\">Text</label><textarea id=\"body\" name=\"body\" maxlength=\"{MaxText}\"></textarea>"), "Make it the active announcement")}
            {Table(notes.ToList(), Html.Empty)}</div>
            <div class="card"><h2>Merchant requests</h2>{Table(requests.ToList(), Html.Of($"<tr><th>Player</th><th>Business</th><th>Note</th><th>Asked</th><th></th></tr>"))}</div>
            <div class="card"><h2>Bug reports</h2>{Table(bugs, Html.Of($"<tr><th>When</th><th>Player</th><th>Hunt</th><th>Report</th></tr>"))}</div>
            <div class="card"><h2>Blocked players</h2>{Form(http, "block", Html.Of($"<label for=\"block-name\">Player's user name</label><input id=\"block-name\" name=\"username\" maxlength=\"64\">"), "Block")}
            {Table(blocked, Html.Empty)}</div>
            <div class="card"><h2>Audit log</h2>{Table(audit, Html.Of($"<tr><th>When</th><th>Who</th><th>What</th><th>Detail</th></tr>"))}</div>
            """), user, status);
    }

    /// <summary>Makes one change of the harbour office and logs it; answers what was wrong, or null.</summary>
    private static async Task<string?> ChangeAsync(ServerServices services, PortalUser user, IFormCollection f)
    {
        var action = f["action"].ToString();
        // Only plain digits are taken; a missing or malformed id becomes 0. Parsing does not
        // refuse anything itself, so the cases that must know whether the row exists find out from
        // their own query.
        var id = long.TryParse(f["id"], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;
        string T(string k) => f[k].ToString().Trim();
        // Set inside the transaction by "block" and read after it; for other actions it stays
        // null.
        var endSessionsOf = (long?)null;
        var problem = await services.Database.InTransactionAsync(true, async tx =>
        {
            async Task<string?> Done(string what, string detail)
            {
                // Logs through the change's own transaction, so neither is stored without the
                // other. A case that refuses returns before reaching this and leaves no audit row.
                await AuditAsync(tx, user, what, detail, services.Time).ConfigureAwait(false);
                return null;
            }
            switch (action)
            {
                case "key":
                    var name = T("name");
                    // The name comes from a hidden field that a sender can alter, so it is checked
                    // against Keys; otherwise a post could write any key.
                    if (!Keys.Any(k => k.Name == name)) return "That key is not one the game reads.";
                    // Not trimmed, unlike the other texts, and it may be empty, which is how an
                    // operator clears a key.
                    var value = f["value"].ToString();
                    if (value.Length > MaxText) return $"At most {MaxText} characters.";
                    await Operations.OperatorCommands.SetKeyAsync(tx, name, value).ConfigureAwait(false);
                    return await Done("key value", $"{name} = {value}").ConfigureAwait(false);
                case "news":
                    var text = T("newsText");
                    if (text.Length is 0 or > MaxText) return $"A news item of 1 to {MaxText} characters.";
                    // A checkbox that is not ticked posts nothing, so anything but "yes" is stored
                    // as "no".
                    var nid = await tx.InsertAsync("INSERT INTO `news` (`newsText`, `featured`) VALUES (@t, @f)", P("t", text), P("f", f["featured"] == "yes" ? "yes" : "no")).ConfigureAwait(false);
                    return await Done("news added", $"news {nid}: {text}").ConfigureAwait(false);
                case "feature":
                    var featured = f["featured"] == "yes" ? "yes" : "no";
                    // The count of updated rows shows whether the item exists, which spares a
                    // separate query.
                    if (await tx.ExecuteAsync("UPDATE `news` SET `featured` = @f WHERE `id` = @id", P("f", featured), P("id", id)).ConfigureAwait(false) == 0) return "No such news item.";
                    return await Done(featured == "yes" ? "news featured" : "news unfeatured", $"news {id}").ConfigureAwait(false);
                case "announce":
                    var title = T("title");
                    var body = T("body");
                    if (title.Length is 0 or > 200 || body.Length is 0 or > MaxText) return "An announcement needs a title (at most 200 characters) and a text.";
                    // One announcement is active at a time.
                    var aid = await Operations.OperatorCommands.AnnounceAsync(tx, title, body).ConfigureAwait(false);
                    return await Done("announcement", $"announcement {aid}: {title}").ConfigureAwait(false);
                case "quiet":
                    // The row is kept and only made inactive, so the page can go on listing it.
                    await tx.ExecuteAsync("UPDATE `notificationSystem` SET `active` = 0 WHERE `id` = @id", P("id", id)).ConfigureAwait(false);
                    return await Done("announcement withdrawn", $"announcement {id}").ConfigureAwait(false);
                case "approve" or "decline":
                    // Looking only for a waiting request lets each one be answered once. A second
                    // click, or a request the player has since replaced with a new one, finds no
                    // row and is refused below.
                    var who = await tx.ScalarAsync("SELECT `userId` FROM `merchantRequests` WHERE `id` = @id AND `status` = 'waiting'", P("id", id)).ConfigureAwait(false);
                    if (who == null) return "That request has been answered already.";
                    await tx.ExecuteAsync("UPDATE `merchantRequests` SET `status` = @s WHERE `id` = @id", P("s", action == "approve" ? "approved" : "declined"), P("id", id)).ConfigureAwait(false);
                    // Only approval touches the user. Declining leaves merchantStatus as it was,
                    // so somebody who is a merchant already remains one.
                    if (action == "approve") await tx.ExecuteAsync("UPDATE `users` SET `merchantStatus` = 'merchant' WHERE `id` = @u", P("u", who)).ConfigureAwait(false);
                    return await Done(action == "approve" ? "merchant approved" : "merchant declined", $"request {id} of player {L(who)}").ConfigureAwait(false);
                case "block" or "unblock":
                    var player = T("username");
                    var row = await tx.QueryRowAsync("SELECT `id`, `role` FROM `users` WHERE `username` = @u", P("u", player)).ConfigureAwait(false);
                    if (row == null) return "No player has that user name.";
                    // Blocking works by overwriting the role, so doing it to an operator would
                    // also take the admin role away. The check covers "unblock" too, which would
                    // turn an operator into a plain player.
                    if ((string?)row[1] == "admin") return "Operators are not blocked here; remove them with the server command first.";
                    // Unblocking does not bring back an earlier role: it writes "player".
                    await tx.ExecuteAsync("UPDATE `users` SET `role` = @r WHERE `id` = @id", P("r", action == "block" ? Blocked : "player"), P("id", row[0])).ConfigureAwait(false);
                    // Only noted here; the sessions are ended after the transaction.
                    if (action == "block") endSessionsOf = L(row[0]);
                    return await Done(action == "block" ? "player blocked" : "player unblocked", player).ConfigureAwait(false);
                default:
                    return "The harbour office does not know that change.";
            }
        }).ConfigureAwait(false);
        // Runs once the transaction has returned, so the blocked role is written before the
        // player's sessions end. If the transaction throws, this is not reached and the sessions
        // are left alone.
        if (endSessionsOf is { } blockedId) await services.Accounts.EndAllSessionsAsync(blockedId).ConfigureAwait(false);
        return problem;
    }
}
