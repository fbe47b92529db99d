/*
 * Plays the operator in the portal's office pages and checks that changes reach the game, the
 * database and the audit log. OperatorAsync makes a signed-in operator; tests then post an action
 * to admin.php, event.php or puzzles.php and look at the effect through a player's client, a
 * second browser or AuditedAsync. Refusals are checked by status and, for rejected input, by the
 * reason on the page. The class is abstract and runs through two derived classes, one for each
 * database. Their tests share a server, so a list such as the puzzles is compared with how it
 * stood before the test.
 */
using System.Net;
using Corsavel.Contract.Templates;
using Corsavel.Server.Portal.Operators;
using Corsavel.Server.Tests.Events;
using Corsavel.Server.Tests.Hunts;

namespace Corsavel.Server.Tests.Portal;

/// <summary>The harbour office: operators only, made by the server command, every change in the audit log.</summary>
public abstract class OperatorPortalTests(ServerFixture fx)
{
    /// <summary>
    /// Makes a player, turns them into an operator and signs them in at the office. The caller
    /// disposes of the client and the browser; the name is what the audit log is searched for.
    /// </summary>
    private async Task<(Client Player, PortalBrowser Portal, string Name)> OperatorAsync()
    {
        var player = fx.NewClient();
        var name = await player.SignUpAsync();
        // The account has to exist first: SetAsync returns true when it could set the operator and
        // false for an unknown name.
        Assert.True(await OperatorAccounts.SetAsync(fx.Db, add: true, name));
        var portal = new PortalBrowser(fx.Server);
        var page = await portal.SignInAsync("adminLogin.php", name);
        // The heading proves that the sign-in ended on the office page itself, since a status of
        // OK alone would not tell which page came back.
        Assert.Contains("Key values", page, StringComparison.Ordinal);
        return (player, portal, name);
    }

    /// <summary>
    /// Counts the log rows of one operator for one action. Operators are made afresh for each test,
    /// so an expected count of 1 also rules out double entries.
    /// </summary>
    private Task<long> AuditedAsync(string who, string action) =>
        fx.CountAsync("SELECT COUNT(*) FROM `portalAudit` WHERE `username` = @u AND `action` = @a", Storage.DbTx.P("u", who), Storage.DbTx.P("a", action));

    /// <summary>
    /// Checks the page and the action apart, since hiding the page would not by itself stop a form
    /// that is posted directly.
    /// </summary>
    [Fact]
    public async Task A_player_who_is_not_an_operator_gets_neither_the_page_nor_its_changes()
    {
        using var player = fx.NewClient();
        var name = await player.SignUpAsync();
        using var portal = new PortalBrowser(fx.Server);
        // The player signs in through auth.php, which is open to them, so the 403 that follows is
        // about their role and not about a missing session.
        await portal.SignInAsync("auth.php", name);
        Assert.Equal(HttpStatusCode.Forbidden, (await portal.GetAsync("adminLogin.php")).Status);
        var (status, _) = await portal.PostAsync("admin.php", [("action", "key"), ("name", "crucialNews"), ("value", "hijacked")]);
        Assert.Equal(HttpStatusCode.Forbidden, status);
        // Asks for the value as the game does, so a change that slipped through despite the 403
        // would be noticed.
        var (_, news) = await player.SelectAsync(CoreTemplates.KeyServerVariable.Compose(("key", "crucialNews")));
        Assert.NotEqual("hijacked", news);
        Assert.False(await OperatorAccounts.SetAsync(fx.Db, add: true, "nobody-" + ServerFixture.UniqueName()));
    }

    /// <summary>
    /// Changes a key value and follows it to the game and the log, then tries a key outside the
    /// allowed ones, then sends two announcements.
    /// </summary>
    [Fact]
    public async Task An_operator_changes_the_crucial_news_and_the_game_reads_it_and_the_log_names_them()
    {
        var (player, portal, name) = await OperatorAsync();
        using var _ = player;
        using var __ = portal;
        // The markup shows the two treatments of one text: encoded on the office page, but handed
        // to the game exactly as typed.
        var text = "Storm warning <b>tonight</b> " + ServerFixture.UniqueName("n");
        var (status, page) = await portal.PostAsync("admin.php", [("action", "key"), ("name", "crucialNews"), ("value", text)]);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("Storm warning &lt;b&gt;tonight&lt;/b&gt;", page, StringComparison.Ordinal);
        var (_, news) = await player.SelectAsync(CoreTemplates.KeyServerVariable.Compose(("key", "crucialNews")));
        Assert.Equal(text, news);
        Assert.Equal(1, await AuditedAsync(name, "key value"));
        // Only the keys the game reads.
        var (refused, why) = await portal.PostAsync("admin.php", [("action", "key"), ("name", "passwordPepper"), ("value", "x")]);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, refused);
        // The pattern runs from the tag's end to the next tag, so the whole message has to match
        // and not just a part of it.
        Assert.Contains("id=\"office-problem\">That key is not one the game reads.<", why, StringComparison.Ordinal);

        await portal.PostAsync("admin.php", [("action", "announce"), ("title", "Ahoy"), ("body", "Double gems " + text)]);
        await portal.PostAsync("admin.php", [("action", "announce"), ("title", "Ahoy again"), ("body", "Triple gems")]);
        // Both announcements were sent, yet one is active: a new announcement puts the earlier one
        // out of use.
        Assert.Equal(1, await fx.CountAsync("SELECT COUNT(*) FROM `notificationSystem` WHERE `active` <> 0"));
    }

    /// <summary>
    /// Takes a player's request through approval and then blocks the same player, watching their
    /// portal session that stays open throughout.
    /// </summary>
    [Fact]
    public async Task An_approved_request_makes_a_merchant_and_a_blocked_player_cannot_log_in()
    {
        var (op, portal, name) = await OperatorAsync();
        using var _ = op;
        using var __ = portal;
        using var asker = fx.NewClient();
        var askerName = await asker.SignUpAsync();
        using var askerPortal = new PortalBrowser(fx.Server);
        await askerPortal.SignInAsync("becomeAMerchant.php", askerName);
        await askerPortal.PostAsync("becomeAMerchant.php", [("businessName", "Rum Cellar"), ("address", "3 Quay"), ("note", "")]);
        // The office refers to a request by its id, which is found here through the player who
        // asked.
        var request = await fx.CountAsync("SELECT r.`id` FROM `merchantRequests` r JOIN `users` u ON u.`id` = r.`userId` WHERE u.`username` = @u", Storage.DbTx.P("u", askerName));
        await portal.GetAsync("adminLogin.php");
        await portal.PostAsync("admin.php", [("action", "approve"), ("id", request.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        // The game reads the merchant status from the seventh field of its stats reply.
        Assert.Equal("merchant", (await asker.StatsAsync())[6]);
        // The browser was signed in before the approval and gets in without a new sign-in, so the
        // status is not fixed at the time of signing in.
        Assert.Equal(HttpStatusCode.OK, (await askerPortal.GetAsync("business.php")).Status);
        // Approved once only.
        var (again, _) = await portal.PostAsync("admin.php", [("action", "approve"), ("id", request.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        // The request is no longer waiting after the first approval, so the same post now gets a
        // 422.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, again);

        await portal.PostAsync("admin.php", [("action", "block"), ("username", askerName)]);
        Assert.Equal(1, await AuditedAsync(name, "player blocked"));
        // Their open portal session is gone: the page asks for a sign-in again.
        var (_, after) = await askerPortal.GetAsync("business.php");
        Assert.Contains("name=\"password\"", after, StringComparison.Ordinal);
        using var fresh = new PortalBrowser(fx.Server);
        // Reading the form first provides the token. SignInAsync is no help here, because it
        // insists that the sign-in succeeds.
        await fresh.GetAsync("auth.php?code=&username=" + askerName);
        var (refused, html) = await fresh.PostAsync("signIn", [("page", "auth.php"), ("code", ""), ("username", askerName), ("password", Client.Password)]);
        Assert.Equal(HttpStatusCode.Unauthorized, refused);
        Assert.Contains("blocked", html, StringComparison.Ordinal);
    }

    /// <summary>
    /// Adds clues of two kinds and follows them to a player, tries faulty ones, removes them by the
    /// rule that a held clue stays, and finally starts a new event.
    /// </summary>
    [Fact]
    public async Task Event_clues_added_in_the_office_reach_the_players_and_only_clues_nobody_holds_are_removed()
    {
        var (player, portal, name) = await OperatorAsync();
        using var _ = player;
        using var __ = portal;
        using var outsider = new PortalBrowser(fx.Server);
        await outsider.SignInAsync("auth.php", await fx.NewClient().SignUpAsync());
        Assert.Equal(HttpStatusCode.Forbidden, (await outsider.GetAsync("event.php")).Status);
        // The fields are filled in as for a real event, so the 403 is not owed to missing input.
        Assert.Equal(HttpStatusCode.Forbidden, (await outsider.PostAsync("event.php", [("action", "new"), ("name", "Mutiny"), ("startDate", "2026-01-01")])).Status);

        var tag = ServerFixture.UniqueName("c");
        await portal.GetAsync("event.php");
        // A public date in the past makes the clue visible to players at once.
        var (added, _) = await portal.PostAsync("event.php", [("action", "clue"), ("kind", "horde"), ("text", "Dig under the gallows " + tag), ("publicDate", "2020-01-01"), ("code", ""), ("dabloons", "0")]);
        Assert.Equal(HttpStatusCode.OK, added);
        Assert.Contains("Dig under the gallows " + tag, (await player.LiveAsync(Contract.ClueListRequest.Normal)).Text, StringComparison.Ordinal);
        var code = "GULL" + tag.ToUpperInvariant();
        // The date lies far ahead, so the player gets to this clue by redeeming its code and not
        // by waiting for its day.
        await portal.PostAsync("event.php", [("action", "clue"), ("kind", "giftCard"), ("text", "The gull's nest " + tag), ("publicDate", "2099-01-01"), ("code", code), ("dabloons", "50")]);
        Assert.Equal(HttpStatusCode.OK, (await player.RedeemAsync(code)).Status);
        Assert.Contains("The gull's nest " + tag, await player.GiftCardsAsync(), StringComparison.Ordinal);

        // Refused, each with its reason: a code taken (in any case), a clue the scrambler cannot send, no day.
        async Task Refused(string why, params (string, string)[] fields)
        {
            var (status, html) = await portal.PostAsync("event.php", [("action", "clue"), .. fields]);
            Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
            Assert.Matches("id=\"event-problem\">[^<]*" + why, html);
        }
        // The code was stored in capitals and is sent here in small letters, which must still
        // count as taken.
        await Refused("taken", ("kind", "giftCard"), ("text", "Again"), ("publicDate", "2026-01-01"), ("code", code.ToLowerInvariant()), ("dabloons", "5"));
        // Forty-one zeros and nothing else make up the text; the reason given must speak of zeros
        // and ones.
        await Refused("zeros and ones", ("kind", "horde"), ("text", new string('0', 41)), ("publicDate", "2026-01-01"), ("code", ""), ("dabloons", "0"));
        await Refused("Pick the day", ("kind", "horde"), ("text", "No day"), ("publicDate", ""), ("code", ""), ("dabloons", "0"));

        // Finds a clue by its full text, which is unique through the tag.
        async Task<long> ClueId(string text) => await fx.CountAsync("SELECT `id` FROM `liveEventClues` WHERE `clueText` = @t", Storage.DbTx.P("t", text));
        // The player redeemed this clue above and so holds it, which is why its removal is
        // refused.
        var (held, _) = await portal.PostAsync("event.php", [("action", "remove"), ("id", (await ClueId("The gull's nest " + tag)).ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, held);
        await portal.PostAsync("event.php", [("action", "remove"), ("id", (await ClueId("Dig under the gallows " + tag)).ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        // Looking for the tag alone is enough, because the texts of both clues end in it.
        Assert.DoesNotContain(tag, (await player.LiveAsync(Contract.ClueListRequest.Normal)).Text, StringComparison.Ordinal);
        // Two removals were tried and one is logged, so a refused attempt does not count as a
        // removal.
        Assert.Equal(1, await AuditedAsync(name, "live event clue removed"));

        // A new event ends the old one: the players' lists start empty, the old clues stay with their event.
        await portal.PostAsync("event.php", [("action", "new"), ("name", "Spring Tide " + tag), ("startDate", "2026-03-01")]);
        Assert.Equal(1, await fx.CountAsync("SELECT COUNT(*) FROM `huntSettings` WHERE `currentHunt` = 1"));
        // The new event has no clues yet, and the game's answer to an empty list is NoResult
        // rather than an empty text.
        Assert.Equal(Contract.Reply.NoResult, (await player.LiveAsync(Contract.ClueListRequest.Normal)).Text);
        var (_, page) = await portal.GetAsync("event.php");
        Assert.Contains("Spring Tide " + tag, page, StringComparison.Ordinal);
    }

    /// <summary>
    /// Takes a puzzle picture from upload through reordering to removal, comparing the game's list
    /// after each step with the one noted at the start.
    /// </summary>
    [Fact]
    public async Task Puzzle_pictures_are_uploaded_clean_at_the_puzzles_size_moved_and_removed_as_the_game_lists_them()
    {
        var (player, portal, name) = await OperatorAsync();
        using var _ = player;
        using var __ = portal;
        // Asks for the list as the game does: names in order, parted by a vertical bar.
        async Task<string[]> Listed() => (await player.SelectAsync(PuzzleTemplates.PuzzleImages.Compose())).Text.Split('|');
        var before = await Listed();
        // At 400 by 100 the picture is four times as wide as it is high. The served copy is later
        // measured against PictureMaker's constants and not against these numbers.
        using var bmp = new SkiaSharp.SKBitmap(400, 100);
        bmp.Erase(SkiaSharp.SKColors.SeaGreen);
        using var png = bmp.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        // Builds new content for each call, because posting adds the token to it and disposes of
        // it.
        MultipartFormDataContent Upload(byte[] bytes) => new() { { new StringContent("upload"), "action" }, { new ByteArrayContent(bytes), "picture", "p.png" } };

        await portal.GetAsync("puzzles.php");
        var (status, _) = await portal.PostMultipartAsync("puzzles.php", Upload(png.ToArray()));
        Assert.Equal(HttpStatusCode.OK, status);
        var after = await Listed();
        // Everything but the last entry must equal the old list, so a new picture is put at the
        // end and moves nothing.
        Assert.Equal(before, after[..^1]);
        var added = after[^1];
        Assert.Matches("^upload-[0-9a-f]{24}$", added);
        using var http = new HttpClient { BaseAddress = fx.Server.PortalBase };
        // The list gives the bare name; the .JPG ending is added for the address.
        using (var served = await http.GetAsync($"jigsaw/{added}.JPG"))
        {
            Assert.Equal("image/jpeg", served.Content.Headers.ContentType?.MediaType);
            using var picture = SkiaSharp.SKBitmap.Decode(await served.Content.ReadAsByteArrayAsync());
            Assert.Equal((Pictures.PictureMaker.JigsawWidth, Pictures.PictureMaker.JigsawHeight), (picture.Width, picture.Height));
        }

        var id = (await fx.CountAsync("SELECT `id` FROM `puzzleImages` WHERE `url` = @u", Storage.DbTx.P("u", added))).ToString(System.Globalization.CultureInfo.InvariantCulture);
        await portal.GetAsync("puzzles.php");
        await portal.PostAsync("puzzles.php", [("action", "up"), ("id", id)]);
        // Moving up swaps the picture with the one before it: with a and b present and c added, a,
        // b, c becomes a, c, b. The slices need at least one picture in the list beforehand.
        string[] moved = [.. before[..^1], added, before[^1]];
        Assert.Equal(moved, await Listed());
        await portal.GetAsync("puzzles.php");
        await portal.PostAsync("puzzles.php", [("action", "remove"), ("id", id)]);
        Assert.Equal(before, await Listed());
        // Removal takes away the served picture too, not just its place in the list.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync($"jigsaw/{added}.JPG")).StatusCode);
        Assert.Equal(1, await AuditedAsync(name, "puzzle picture removed"));

        await portal.GetAsync("puzzles.php");
        // An SVG is text that can carry script, and it is turned away with the same message as
        // anything else that is not a picture. The form's claim of p.png does not help it.
        var (refused, html) = await portal.PostMultipartAsync("puzzles.php", Upload("<svg onload=alert(1)>"u8.ToArray()));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, refused);
        Assert.Contains("id=\"puzzle-problem\">" + Pictures.UploadedPicture.NotAPicture + "<", html, StringComparison.Ordinal);
        Assert.Equal(before, await Listed());
    }
}

/// <summary>
/// Runs the inherited tests on SQLite, with one server shared by all tests of this class.
/// </summary>
public sealed class OperatorPortalTestsOnSqlite(PortalSqliteServer fx) : OperatorPortalTests(fx), IClassFixture<PortalSqliteServer>;

/// <summary>
/// Runs the same tests on MariaDB, with a server and data apart from those of the SQLite class.
/// </summary>
public sealed class OperatorPortalTestsOnMariaDb(PortalMySqlServer fx) : OperatorPortalTests(fx), IClassFixture<PortalMySqlServer>;
