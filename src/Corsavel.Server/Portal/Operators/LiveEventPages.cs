/*
 * Draws and changes the live event page of the harbour office. Requests come in through
 * OperatorPages.MapOffice, which turns away anyone who is not an operator and then calls ShowAsync
 * for a page or ChangeAsync for a posted form. ShowAsync reads the current event with its clues
 * and builds forms whose hidden action field picks the case in ChangeAsync. ChangeAsync runs that
 * case in one transaction and answers a message when it refuses, or null once the change and its
 * audit row are written. Action and field names must therefore agree between the two methods.
 */
using System.Globalization;
using Corsavel.Contract;
using Corsavel.Server.Hosting;
using Corsavel.Server.Statements.Events;
using Corsavel.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using static Corsavel.Server.Portal.PortalSession;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Portal.Operators;

/// <summary>
/// The live event in the harbour office: its name and start day (huntSettings), and its horde and gift-card
/// clues with the day each is shown to everyone; a gift-card clue comes with the code that unlocks it.
/// </summary>
internal static class LiveEventPages
{
    /// <summary>
    /// Both limits are used twice: as attributes of the form's fields, and again in ChangeAsync,
    /// because a post need not come from the form.
    /// </summary>
    public const int MaxClueText = 1000, MaxDabloons = 100_000;

    public static void Map(WebApplication app, ServerServices services)
    {
        // No entry is passed, so the page is shown and posted to at the same address. The role
        // check sits in MapOffice; ShowAsync and ChangeAsync rely on it and make none themselves.
        OperatorPages.MapOffice(app, services, "event.php", "event", ShowAsync, ChangeAsync);
    }

    private static async Task<IResult> ShowAsync(HttpContext http, ServerServices services, PortalUser user, Html banner, int status)
    {
        // One transaction covers both reads, so the clues listed belong to the event shown above
        // them. With no event running, the clue query is skipped and the list is empty.
        var (current, clues) = await services.Database.InTransactionAsync(false, async tx =>
        {
            var e = await LiveEvent.CurrentAsync(tx).ConfigureAwait(false);
            // The rows are read by position below: 0 id, 1 kind, 2 order, 3 text, 4 public day, 5
            // code, 6 dabloons, 7 holders (grants plus redemptions). A new column belongs at the
            // end, or the indexes shift. The LEFT JOIN keeps clues without a code; their columns 5
            // and 6 are null and their redemptions count as 0.
            var rows = e == null ? [] : await tx.QueryAsync(
                "SELECT c.`id`, c.`kind`, c.`clueOrder`, c.`clueText`, c.`publicDate`, k.`code`, k.`dabloons`, " +
                "(SELECT COUNT(*) FROM `hordeClueGrants` g WHERE g.`clueId` = c.`id`) + (SELECT COUNT(*) FROM `eventCodeRedemptions` r WHERE r.`codeId` = k.`id`) " +
                "FROM `liveEventClues` c LEFT JOIN `eventCodes` k ON k.`clueId` = c.`id` WHERE c.`eventId` = @e ORDER BY c.`kind` DESC, c.`clueOrder`, c.`id`",
                P("e", e.Id)).ConfigureAwait(false);
            return (e, rows);
        }).ConfigureAwait(false);
        Html Id(long id) => Html.Of($"<input type=\"hidden\" name=\"id\" value=\"{id}\">");
        // Remove is offered only while nobody holds the clue. The "remove" case counts again,
        // since a player can get the clue between the drawing of the page and the post.
        var rows = clues.Select(c => Html.Of($"""
            <tr><td>{((string?)c[1] == LiveEvent.Horde ? "horde" : "gift card")} {L(c[2])}</td><td>{c[3]}</td><td>{Day(c[4])}</td>
            <td>{(c[5] is string code ? Html.Of($"<b>{code}</b>, {L(c[6])} dabloons") : Html.Empty)}</td>
            <td>{(L(c[7]) > 0 ? Html.Of($"{L(c[7])} players have it") : OperatorPages.Form(http, "remove", Id(L(c[0])), "Remove", "secondary", "event.php"))}</td></tr>
            """)).ToList();
        var settings = current == null
            ? Html.Of($"<p>No live event is running.</p>")
            : OperatorPages.Form(http, "settings", Html.Of($"""
                <div class="row"><div><label for="event-name">Name</label><input id="event-name" name="name" maxlength="100" value="{current.Name}"></div>
                <div><label for="event-start">First day</label><input id="event-start" name="startDate" type="date" value="{Day(current.StartDate)}"></div></div>
                """), "Save the event", page: "event.php");
        // A clue is stored under the current event's id, so without an event there is no form to
        // add one.
        var clueForm = current == null ? Html.Empty : OperatorPages.Form(http, "clue", Html.Of($"""
            <div class="row"><div><label for="clue-kind">Kind</label><select id="clue-kind" name="kind"><option value="{LiveEvent.Horde}">Horde clue (one a day, granted to players)</option>
            <option value="{LiveEvent.GiftCard}">Gift-card clue (unlocked by its code)</option></select></div>
            <div><label for="clue-date">Shown to everyone from</label><input id="clue-date" name="publicDate" type="date"></div></div>
            <label for="clue-text">Clue text</label><textarea id="clue-text" name="text" maxlength="{MaxClueText}"></textarea>
            <div class="row"><div><label for="clue-code">Code (gift cards: 3 to 32 letters and digits)</label><input id="clue-code" name="code" maxlength="32"></div>
            <div><label for="clue-dabloons">Dabloons the code gives</label><input id="clue-dabloons" name="dabloons" type="number" value="0" max="{MaxDabloons}"></div></div>
            """), "Add the clue", page: "event.php");
        // The new event's fields have element ids of their own because the settings form is on the
        // same page, but they share the names "name" and "startDate", which one case of
        // ChangeAsync reads for both forms.
        return PortalPage.Show(http, "Live event", Html.Of($"""
            {banner}
            <div class="card"><h2>The event</h2>{settings}</div>
            <div class="card"><h2>A new event</h2><p>Ends the current event; its clues stay with it.</p>{OperatorPages.Form(http, "new", Html.Of($"""
                <div class="row"><div><label for="new-name">Name</label><input id="new-name" name="name" maxlength="100"></div>
                <div><label for="new-start">First day</label><input id="new-start" name="startDate" type="date"></div></div>
                """), "Start the new event", page: "event.php")}</div>
            <div class="card"><h2>Clues</h2>{(rows.Count == 0 ? Html.Of($"<p>No clues yet.</p>") : Html.Of($"<table id=\"event-clues\"><tr><th>Clue</th><th>Text</th><th>Public from</th><th>Code</th><th></th></tr>{rows}</table>"))}
            <h3>Add a clue</h3>{clueForm}</div>
            """), user, status);
    }

    /// <summary>
    /// Cuts a stored time to its day, the form a date input takes: "2031-05-04 00:00:00" gives
    /// "2031-05-04". Null or anything shorter than ten characters gives an empty string, which
    /// leaves the input blank.
    /// </summary>
    private static string Day(object? stored) => Convert.ToString(stored, CultureInfo.InvariantCulture) is { Length: >= 10 } s ? s[..10] : "";

    /// <summary>The stored start of a day the form sent, or null.</summary>
    private static string? Date(string? s) => Clock.ParseDay(s) is { } day ? day + " 00:00:00" : null;

    /// <summary>Makes one change of the live event and logs it; answers what was wrong, or null.</summary>
    private static Task<string?> ChangeAsync(ServerServices services, PortalUser user, IFormCollection f) =>
        services.Database.InTransactionAsync(true, async tx =>
        {
            // A field missing from the post reads as an empty string, so the length checks below
            // cover it too.
            string T(string k) => f[k].ToString().Trim();
            async Task<string?> Done(string what, string detail)
            {
                // The audit row goes through the same transaction as the change, so the two are
                // stored together. The null returned is what MapOffice takes as success.
                await AuditAsync(tx, user, what, detail, services.Time).ConfigureAwait(false);
                return null;
            }
            var current = await LiveEvent.CurrentAsync(tx).ConfigureAwait(false);
            switch (f["action"].ToString())
            {
                // Both actions need a valid name and first day, so they share the checks and part
                // ways afterwards.
                case "settings" or "new":
                    var name = T("name");
                    var start = Date(T("startDate"));
                    if (name.Length is 0 or > 100) return "An event needs a name of at most 100 characters.";
                    if (start == null) return "Pick the event's first day.";
                    if (f["action"] == "settings")
                    {
                        if (current == null) return "No live event is running.";
                        // The form carries no event id: the event that is current when the post
                        // arrives is the one changed.
                        await tx.ExecuteAsync("UPDATE `huntSettings` SET `name` = @n, `startDate` = @s WHERE `id` = @id", P("n", name), P("s", start), P("id", current.Id)).ConfigureAwait(false);
                        return await Done("live event changed", $"event {current.Id}: {name} from {start}").ConfigureAwait(false);
                    }
                    // One event runs at a time.
                    await tx.ExecuteAsync("UPDATE `huntSettings` SET `currentHunt` = 0 WHERE `currentHunt` = 1").ConfigureAwait(false);
                    // This must follow the UPDATE above; inserted earlier, the new event would
                    // have its own currentHunt cleared with the others.
                    var id = await tx.InsertAsync("INSERT INTO `huntSettings` (`name`, `startDate`, `currentHunt`) VALUES (@n, @s, 1)", P("n", name), P("s", start)).ConfigureAwait(false);
                    return await Done("live event started", $"event {id}: {name} from {start}").ConfigureAwait(false);
                case "clue":
                    if (current == null) return "No live event is running.";
                    // Any kind other than the gift card's, a missing one included, is taken as a
                    // horde clue.
                    var kind = f["kind"] == LiveEvent.GiftCard ? LiveEvent.GiftCard : LiveEvent.Horde;
                    var text = T("text");
                    var day = Date(T("publicDate"));
                    if (text.Length is 0 or > MaxClueText) return $"A clue of 1 to {MaxClueText} characters.";
                    if (!LetterCode.CanSend(text)) return $"A clue cannot hold more than {LetterCode.MaxDigitRun} zeros and ones in a row.";
                    if (day == null) return "Pick the day the clue is shown to everyone.";
                    var code = T("code");
                    // NumberStyles.None takes digits alone, so an empty field, "-5" and "1,000"
                    // are refused, while 100000 passes and 100001 does not. Horde clues go through
                    // this check as well, which the form's preset 0 satisfies, though their number
                    // is not stored.
                    if (!int.TryParse(T("dabloons"), NumberStyles.None, CultureInfo.InvariantCulture, out var dabloons) || dabloons > MaxDabloons)
                        return $"Dabloons: a whole number from 0 to {MaxDabloons}.";
                    if (kind == LiveEvent.GiftCard)
                    {
                        if (code.Length is < 3 or > 32 || !code.All(char.IsAsciiLetterOrDigit)) return "A gift-card clue needs a code of 3 to 32 letters and digits.";
                        // Codes are compared without regard to case and across all events: with
                        // "Reef7" stored, "REEF7" is taken.
                        if (L(await tx.ScalarAsync("SELECT COUNT(*) FROM `eventCodes` WHERE UPPER(`code`) = UPPER(@c)", P("c", code)).ConfigureAwait(false)) > 0)
                            return "That code is taken already; choose another.";
                    }
                    // Each kind is numbered on its own within the event. The first clue gets 0 + 1
                    // = 1; after a highest order of 3 comes 4, even if clue 2 has been removed.
                    var order = L(await tx.ScalarAsync("SELECT COALESCE(MAX(`clueOrder`), 0) FROM `liveEventClues` WHERE `eventId` = @e AND `kind` = @k", P("e", current.Id), P("k", kind)).ConfigureAwait(false)) + 1;
                    // The clue goes in first because the code row below needs its id.
                    var clue = await tx.InsertAsync("INSERT INTO `liveEventClues` (`eventId`, `kind`, `clueOrder`, `clueText`, `publicDate`) VALUES (@e, @k, @o, @t, @d)",
                        P("e", current.Id), P("k", kind), P("o", order), P("t", text), P("d", day)).ConfigureAwait(false);
                    if (kind == LiveEvent.GiftCard)
                        await tx.ExecuteAsync("INSERT INTO `eventCodes` (`code`, `clueId`, `dabloons`) VALUES (@c, @id, @d)", P("c", code), P("id", clue), P("d", dabloons)).ConfigureAwait(false);
                    return await Done("live event clue added", $"{kind} clue {clue}{(kind == LiveEvent.GiftCard ? " with code " + code : "")}").ConfigureAwait(false);
                case "remove":
                    // The variable is not called id because the sections of a switch share one
                    // scope and "new" declares that name already. A missing or malformed id
                    // becomes 0.
                    var cid = long.TryParse(f["id"], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;
                    // A clue a player holds stays: their clue list would lose it.
                    var held = await tx.ScalarAsync(
                        "SELECT (SELECT COUNT(*) FROM `hordeClueGrants` WHERE `clueId` = @id) + (SELECT COUNT(*) FROM `eventCodeRedemptions` r JOIN `eventCodes` k ON k.`id` = r.`codeId` WHERE k.`clueId` = @id)",
                        P("id", cid)).ConfigureAwait(false);
                    if (L(held) > 0) return "Players hold that clue already; it stays.";
                    // Deleted before the clue, so that no code is left pointing at a clue that is
                    // gone.
                    await tx.ExecuteAsync("DELETE FROM `eventCodes` WHERE `clueId` = @id", P("id", cid)).ConfigureAwait(false);
                    // The number of deleted rows tells whether the clue existed, so an unknown id
                    // is answered here and not logged as a removal.
                    if (await tx.ExecuteAsync("DELETE FROM `liveEventClues` WHERE `id` = @id", P("id", cid)).ConfigureAwait(false) == 0) return "No such clue.";
                    return await Done("live event clue removed", $"clue {cid}").ConfigureAwait(false);
                default:
                    return "The harbour office does not know that change.";
            }
        });
}
