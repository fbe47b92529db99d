/*
 * Drives the hunt makers' portal over HTTP and checks the outcome in three places: the returned
 * page, the database and what the game client is given. Most tests get a signed-in maker from
 * MakerAsync, build the form fields with Hunt, post them to hunt.php and look up the new row by
 * its name with HuntIdAsync. In the `hunts` table a `step` of -1 marks a published hunt and 0 a
 * draft, and several tests rest on that. The server and its data are shared by the tests of a
 * class, so each test makes its own maker and unique hunt names.
 */
using System.Globalization;
using System.Net;
using Corsavel.Server.Tests.Hunts;

namespace Corsavel.Server.Tests.Portal;

/// <summary>Hunt makers in the portal: sign-in, their own hunts only, every form guarded, every value encoded.</summary>
public abstract class MakerPortalTests(ServerFixture fx)
{
    /// <summary>
    /// Builds the complete, valid form for a hunt; tests then replace or append single fields to
    /// get the case they need. The id "0" asks for a new hunt, and a caller that wants to change an
    /// existing one swaps in its id. The clue names also go into the clue texts and hints, so a
    /// test can recognise a clue's hint in a page, such as "hint 3 of Bell".
    /// </summary>
    private static IEnumerable<(string, string)> Hunt(string name, params (string Name, double Lat, double Lon)[] clues)
    {
        var f = new List<(string, string)>
        {
            ("id", "0"), ("name", name), ("city", "Provo"), ("state", "UT"), ("category", "History"), ("type", "normal"),
            ("priceToDoActivities", "0"), ("timeToComplete", "1.5"), ("numberOfPeople", "2-4"), ("nature", "1"),
            ("description", "A walk"), ("storyText", "Long ago"), ("clueCount", clues.Length.ToString(CultureInfo.InvariantCulture)),
        };
        // Field names count clues from 0 while the order value counts from 1: the second clue is
        // clue1_name with clue1_order "2". The number of groups written here has to agree with
        // clueCount above.
        for (var i = 0; i < clues.Length; i++)
        {
            f.Add(($"clue{i}_order", (i + 1).ToString(CultureInfo.InvariantCulture)));
            f.Add(($"clue{i}_name", clues[i].Name));
            f.Add(($"clue{i}_text", "Look under the " + clues[i].Name));
            for (var h = 1; h <= 5; h++) f.Add(($"clue{i}_hint{h}", $"hint {h} of {clues[i].Name}"));
            // Under a culture with a decimal comma, 40.2501 would be sent as "40,2501"; the
            // invariant culture keeps the point whatever machine runs the test.
            f.Add(($"clue{i}_lat", clues[i].Lat.ToString(CultureInfo.InvariantCulture)));
            f.Add(($"clue{i}_lon", clues[i].Lon.ToString(CultureInfo.InvariantCulture)));
        }
        return f;
    }

    /// <summary>
    /// Signs up one account and uses it on both sides: the player client sees what the game sees,
    /// and the portal browser is signed in under the same name. The caller owns both and has to
    /// dispose them.
    /// </summary>
    private async Task<(Client Player, PortalBrowser Portal)> MakerAsync()
    {
        var player = fx.NewClient();
        var name = await player.SignUpAsync();
        var portal = new PortalBrowser(fx.Server);
        await portal.SignInAsync("auth.php", name);
        return (player, portal);
    }

    /// <summary>
    /// Takes the highest id should a name occur more than once. With no such hunt the result is 0,
    /// which the tests of refused forms use as proof that nothing was saved.
    /// </summary>
    private async Task<long> HuntIdAsync(string name) =>
        await fx.CountAsync("SELECT MAX(`id`) FROM `hunts` WHERE `name` = @n", Storage.DbTx.P("n", name));

    /// <summary>
    /// Follows one hunt through its whole life: saved as a draft, published, read by the game, and
    /// taken back again. The game's list is asked at each stage, because the status of the portal's
    /// reply alone would not show what players get.
    /// </summary>
    [Fact]
    public async Task A_maker_charts_a_hunt_of_three_clues_and_the_game_lists_it_once_published()
    {
        var (player, portal) = await MakerAsync();
        using var _ = player;
        using var __ = portal;
        var name = "Portal " + ServerFixture.UniqueName("h");
        var (saved, page) = await portal.PostAsync("hunt.php", Hunt(name, ("Bell", 40.2501, -111.6601), ("Oak", 40.2511, -111.6611), ("Well", 40.2521, -111.6621)));
        Assert.Equal(HttpStatusCode.OK, saved);
        Assert.Contains("Hunt saved.", page, StringComparison.Ordinal);
        var id = await HuntIdAsync(name);

        // A draft is not in the game's list.
        Assert.DoesNotContain(name, await player.FindAsync("normal"), StringComparison.Ordinal);
        var (published, _) = await portal.PostAsync("publish.php", [("id", id.ToString(CultureInfo.InvariantCulture)), ("publish", "1")]);
        Assert.Equal(HttpStatusCode.OK, published);

        // The game's list separates rows with '|' and fields with '^'; field 2 is the hunt's name,
        // 9 the city and 11 the number of stops. Single also fails if the hunt is listed twice.
        var row = (await player.FindAsync("normal")).Split('|').Select(r => r.Split('^')).Single(f => f[2] == name);
        Assert.Equal("3", row[11]); // number of stops
        Assert.Equal("Provo", row[9]);
        var clues = await player.ClueIdsAsync(id);
        Assert.Equal(3, clues.Length);
        // The game walks them in the maker's order, each with its five hints and place.
        var stored = await fx.Db.InTransactionAsync(false, tx => tx.QueryAsync(
            "SELECT `id`, `name`, `hint5`, `latitude` FROM `clues` WHERE `huntId` = @h ORDER BY `clueOrder`", Storage.DbTx.P("h", id)));
        // The ids the game is given must come in the same sequence as the rows sorted by
        // `clueOrder`, so order is compared here and not just membership.
        Assert.Equal(clues, stored.Select(r => Convert.ToInt64(r[0], CultureInfo.InvariantCulture)).ToArray());
        Assert.Equal(["Bell", "Oak", "Well"], stored.Select(r => (string)r[1]!).ToArray());
        Assert.Equal("hint 5 of Well", stored[2][2]);
        // Compared to six decimals, so a tiny rounding difference in the stored coordinate does
        // not fail the test.
        Assert.Equal(40.2521, Convert.ToDouble(stored[2][3], CultureInfo.InvariantCulture), 6);

        // No player is on this hunt, so it can be taken back without the confirm field that a busy
        // hunt needs.
        await portal.PostAsync("publish.php", [("id", id.ToString(CultureInfo.InvariantCulture)), ("publish", "0")]);
        Assert.DoesNotContain(name, await player.FindAsync("normal"), StringComparison.Ordinal);
        // Expects at least two audit rows for this hunt after it was published and withdrawn; the
        // comparison is not exact, so further entries with the same detail do no harm.
        Assert.True(await fx.CountAsync("SELECT COUNT(*) FROM `portalAudit` WHERE `detail` = @d", Storage.DbTx.P("d", $"hunt {id}")) >= 2);
    }

    /// <summary>
    /// Checks that reordering moves whole clue rows, not just their texts, and that a shop chosen
    /// for a clue reaches the game as a coupon.
    /// </summary>
    [Fact]
    public async Task Clues_move_up_and_down_and_a_clue_at_a_shop_offers_its_featured_coupon_in_the_game()
    {
        var (player, portal) = await MakerAsync();
        using var _ = player;
        using var __ = portal;
        var name = "Moved " + ServerFixture.UniqueName("h");
        await portal.PostAsync("hunt.php", Hunt(name, ("Bell", 40.2501, -111.6601), ("Oak", 40.2511, -111.6611), ("Well", 40.2521, -111.6621)));
        var id = await HuntIdAsync(name);
        // The shop comes from the data the fixture's server starts with. Its name holds an
        // ampersand, so the option in the page has to show it as &amp;.
        var bakery = await fx.CountAsync("SELECT `id` FROM `businesses` WHERE `businessName` = 'Crumb & Anchor Bakery'");
        var (_, page) = await portal.GetAsync($"hunt.php?id={id}");
        Assert.Contains($"<option value=\"{bakery}\">Crumb &amp; Anchor Bakery", page, StringComparison.Ordinal);

        // Down on the first clue: the oak comes first, the bell second, each keeping its own id, and the well stands at the bakery.
        async Task<List<object?[]>> Clues() => await fx.Db.InTransactionAsync(false, tx => tx.QueryAsync(
            "SELECT `id`, `name`, `businessId` FROM `clues` WHERE `huntId` = @h ORDER BY `clueOrder`", Storage.DbTx.P("h", id)));
        // The ids are read before the move, so that afterwards each clue can be followed by its id
        // as well as by its name.
        var before = await Clues();
        // Posts the same hunt again as an edit: the hunt's id replaces "0", and each clue carries
        // its own id so that its row is kept. The shop is set on index 2, the well, and "0:down"
        // asks for the clue at index 0 to change places with the next one.
        var fields = Hunt(name, ("Bell", 40.2501, -111.6601), ("Oak", 40.2511, -111.6611), ("Well", 40.2521, -111.6621))
            .Select(f => f.Item1 == "id" ? ("id", id.ToString(CultureInfo.InvariantCulture)) : f)
            .Concat(before.Select((c, i) => ($"clue{i}_id", Convert.ToString(c[0], CultureInfo.InvariantCulture)!)))
            .Append(("clue2_business", bakery.ToString(CultureInfo.InvariantCulture))).Append(("move", "0:down"));
        var (status, saved) = await portal.PostAsync("hunt.php", fields);
        Assert.Equal(HttpStatusCode.OK, status);
        var after = await Clues();
        Assert.Equal(["Oak", "Bell", "Well"], after.Select(c => (string)c[1]!).ToArray());
        // If the ids were 7, 8 and 9 before, they must now read 8, 7 and 9. New rows with the same
        // names would pass the check above but fail here.
        Assert.Equal([before[1][0], before[0][0], before[2][0]], after.Select(c => c[0]).ToArray());
        Assert.Equal(bakery, Convert.ToInt64(after[2][2], CultureInfo.InvariantCulture));
        Assert.Contains($"<option value=\"{bakery}\" selected>", saved, StringComparison.Ordinal);
        // Asks as the game client would, with the id of the clue that stands at the shop; the
        // answer must hold the text of that shop's featured coupon.
        var (_, coupon) = await player.SelectAsync(Contract.Templates.CouponTemplates.FeaturedCoupon.Compose(("clueId", Convert.ToInt64(after[2][0], CultureInfo.InvariantCulture))));
        Assert.Contains("A free knot bun with any coffee", coupon, StringComparison.Ordinal);

        // A shop that is not in the game is refused at its clue.
        var (bad, html) = await portal.PostAsync("hunt.php", fields.Where(f => f.Item1 != "clue2_business").Append(("clue2_business", "999999")));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, bad);
        Assert.Contains("clue2_business-problem", html, StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds an upload with the content in a part called "file" and the remaining fields as plain
    /// text parts beside it.
    /// </summary>
    private static MultipartFormDataContent Upload(byte[] file, string name, params (string, string)[] fields)
    {
        var m = new MultipartFormDataContent { { new ByteArrayContent(file), "file", name } };
        foreach (var (k, v) in fields) m.Add(new StringContent(v), k);
        return m;
    }

    /// <summary>
    /// Takes a hunt out in both formats and brings it back. The hunt file must restore a complete
    /// new draft, while the GPX file brings points into another hunt's open form without saving
    /// them.
    /// </summary>
    [Fact]
    public async Task A_hunt_goes_out_as_a_hunt_file_and_GPX_and_comes_back_in_as_a_draft_and_clue_points()
    {
        var (player, portal) = await MakerAsync();
        using var _ = player;
        using var __ = portal;
        var name = "Exported " + ServerFixture.UniqueName("h");
        // The comma in "Bell, old" checks that punctuation in a clue's name survives the way out
        // and back.
        await portal.PostAsync("hunt.php", Hunt(name, ("Bell, old", 40.2501, -111.6601), ("Oak", 40.2511, -111.6611), ("Well", 40.2521, -111.6621)));
        var id = await HuntIdAsync(name);

        // A plain client is used because the file is needed as bytes; sharing the portal's cookies
        // makes it the same signed-in maker. The base address must end in a slash, or the relative
        // page names would replace its last segment.
        using var raw = new HttpClient(new HttpClientHandler { CookieContainer = portal.Cookies }) { BaseAddress = new Uri(fx.Server.PortalBase, "corsavel/huntMaker/") };
        var json = await raw.GetByteArrayAsync($"huntFile.php?id={id}");
        // The server's own hunt file: what its import command reads.
        var world = DemoWorld.Seed.Parse(System.Text.Encoding.UTF8.GetString(json));
        var hunt = Assert.Single(world.Hunts);
        Assert.Equal((name, "Provo", true), (hunt.Name, world.Town.City, hunt.Nature));
        Assert.Equal(["Bell, old", "Oak", "Well"], hunt.Clues.Select(c => c.Name).ToArray());

        // Imported, it is a new draft with the same values and clues.
        await portal.GetAsync("auth.php");
        var (status, list) = await portal.PostMultipartAsync("huntImport.php", Upload(json, "hunt.json"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("as a draft", list, StringComparison.Ordinal);
        // The copy has the same name as the exported hunt, so it is found by the same creator and
        // a different id.
        var maker = await fx.Db.InTransactionAsync(false, tx => tx.ScalarAsync("SELECT `creator` FROM `hunts` WHERE `id` = @id", Storage.DbTx.P("id", id)));
        var copy = await fx.Db.InTransactionAsync(false, tx => tx.QueryAsync(
            "SELECT h.`id`, h.`step`, h.`timeToComplete`, c.`name`, c.`hint5`, c.`latitude` FROM `hunts` h JOIN `clues` c ON c.`huntId` = h.`id` WHERE h.`name` = @n AND h.`id` <> @id AND h.`creator` = @u ORDER BY c.`clueOrder`",
            Storage.DbTx.P("n", name), Storage.DbTx.P("id", id), Storage.DbTx.P("u", maker!)));
        Assert.Equal(["Bell, old", "Oak", "Well"], copy.Select(r => (string)r[3]!).ToArray());
        // Reads the third clue's last hint and latitude, then the hunt's step and duration from
        // the first row. The joined query repeats the hunt's columns on each clue row, so any row
        // would do for those two. The step of 0 shows that the import was not published.
        Assert.Equal(("hint 5 of Well", 40.2521, 0L, 1.5), ((string)copy[2][4]!, Convert.ToDouble(copy[2][5], CultureInfo.InvariantCulture),
            Convert.ToInt64(copy[0][1], CultureInfo.InvariantCulture), Convert.ToDouble(copy[0][2], CultureInfo.InvariantCulture)));

        // The GPX of the clue points adds them to another hunt, unsaved until their hints are written.
        var gpx = await raw.GetByteArrayAsync($"huntGpx.php?id={id}");
        var other = "Points " + ServerFixture.UniqueName("h");
        // The target hunt has one clue of its own, clue0, so the three added points take the
        // places clue1 to clue3 and the well ends up as clue3.
        await portal.PostAsync("hunt.php", Hunt(other, ("Start", 40.2491, -111.6591)));
        var otherId = await HuntIdAsync(other);
        await portal.GetAsync($"hunt.php?id={otherId}");
        var (added, page) = await portal.PostMultipartAsync("gpxImport.php", Upload(gpx, "points.gpx", ("id", otherId.ToString(CultureInfo.InvariantCulture))));
        Assert.Equal(HttpStatusCode.OK, added);
        Assert.Contains("3 clue points added", page, StringComparison.Ordinal);
        Assert.Contains("id=\"clue3_name\" name=\"clue3_name\" type=\"text\" value=\"Well\"", page, StringComparison.Ordinal);
        Assert.Contains("value=\"40.2521\"", page, StringComparison.Ordinal);
        // Still one stored clue: the added points are in the returned form but not yet in the
        // table.
        Assert.Equal(1, await fx.CountAsync("SELECT COUNT(*) FROM `clues` WHERE `huntId` = @h", Storage.DbTx.P("h", otherId)));
    }

    /// <summary>
    /// Each row gives the page to upload to, the file's content and a piece of the expected
    /// refusal. The cases cover JSON that breaks off, valid JSON with an empty list of hunts, XML
    /// that breaks off, and XML with a document type.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "huntImport.php", "{ \"hunts\": [ { \"name\": \"x\" ", "not a hunt file" },
        { "huntImport.php", "{ \"hunts\": [] }", "holds no hunt" },
        { "gpxImport.php", "<gpx><wpt lat=\"north\"", "not a GPX file" },
        // A document type could read the server's files into the page: refused before anything is read.
        { "gpxImport.php", "<?xml version=\"1.0\"?><!DOCTYPE gpx [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><gpx version=\"1.1\" creator=\"x\" xmlns=\"http://www.topografix.com/GPX/1/1\"><wpt lat=\"1\" lon=\"1\"><name>&x;</name></wpt></gpx>", "not a GPX file" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public async Task A_file_that_is_not_what_the_page_reads_is_refused_with_its_reason(string page, string content, string message)
    {
        var (player, portal) = await MakerAsync();
        using var _ = player;
        using var __ = portal;
        var name = "Target " + ServerFixture.UniqueName("h");
        await portal.PostAsync("hunt.php", Hunt(name, ("Bell", 40.25, -111.66)));
        var id = (await HuntIdAsync(name)).ToString(CultureInfo.InvariantCulture);
        await portal.GetAsync("auth.php");
        // The target's id goes along with each upload, so the clue count below can show that a
        // refused file added nothing to that hunt.
        var (status, html) = await portal.PostMultipartAsync(page, Upload(System.Text.Encoding.UTF8.GetBytes(content), "f", ("id", id)));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        Assert.Contains(message, html, StringComparison.Ordinal);
        // A Unix password file normally has a line starting with "root:", so finding that text
        // would mean the entity had been resolved into the page.
        Assert.DoesNotContain("root:", html, StringComparison.Ordinal);
        Assert.Equal(1, await fx.CountAsync("SELECT COUNT(*) FROM `clues` WHERE `huntId` = @h", Storage.DbTx.P("h", long.Parse(id, CultureInfo.InvariantCulture))));
    }

    /// <summary>
    /// Covers the draft preview, the question asked before a busy hunt is withdrawn, and the
    /// refusal of another maker's requests for the same hunt.
    /// </summary>
    [Fact]
    public async Task Unpublishing_a_hunt_that_players_are_on_asks_first_and_the_preview_shows_it_as_players_will()
    {
        var (player, portal) = await MakerAsync();
        using var _ = player;
        using var __ = portal;
        var name = "Busy " + ServerFixture.UniqueName("h");
        await portal.PostAsync("hunt.php", Hunt(name, ("Bell", 40.2501, -111.6601), ("Oak", 40.2511, -111.6611)));
        var id = await HuntIdAsync(name);
        var sid = id.ToString(CultureInfo.InvariantCulture);

        // The preview is opened before publishing, since the notice about the draft is expected
        // only while the hunt is one.
        var (_, preview) = await portal.GetAsync($"huntPreview.php?id={sid}");
        Assert.Contains("Location 2/2: Oak", preview, StringComparison.Ordinal);
        Assert.Contains("<li>hint 3 of Bell</li>", preview, StringComparison.Ordinal);
        Assert.Contains("draft: players do not see it yet", preview, StringComparison.Ordinal);

        await portal.PostAsync("publish.php", [("id", sid), ("publish", "1")]);
        // One player is at the second clue, another has finished: one crew is on the hunt.
        var onIt = fx.NewClient();
        var done = fx.NewClient();
        using var _3 = onIt;
        using var _4 = done;
        // Writes the progress text straight into the accounts instead of playing the hunt. For
        // hunt 12 it is ",12-1_0" for the player at the second clue, counted from 0, and ",12-x_0"
        // for the one who has finished.
        await fx.SetAsync(await onIt.SignUpAsync(), $"`progress` = ',{sid}-1_0'");
        await fx.SetAsync(await done.SignUpAsync(), $"`progress` = ',{sid}-x_0'");
        // Without the confirm field the request is answered with a conflict and a warning. The
        // count must be 1, not 2, so the finished player is left out.
        var (asked, warning) = await portal.PostAsync("publish.php", [("id", sid), ("publish", "0")]);
        Assert.Equal(HttpStatusCode.Conflict, asked);
        Assert.Contains("1 player is on this hunt right now", warning, StringComparison.Ordinal);
        // The step is still -1: asking the question must not already have withdrawn the hunt.
        Assert.Equal(1, await fx.CountAsync("SELECT COUNT(*) FROM `hunts` WHERE `id` = @id AND `step` = -1", Storage.DbTx.P("id", id)));
        // The same request with confirm set to "1" goes through, and the hunt loses its published
        // step.
        var (confirmed, _) = await portal.PostAsync("publish.php", [("id", sid), ("publish", "0"), ("confirm", "1")]);
        Assert.Equal(HttpStatusCode.OK, confirmed);
        Assert.Equal(0, await fx.CountAsync("SELECT COUNT(*) FROM `hunts` WHERE `id` = @id AND `step` = -1", Storage.DbTx.P("id", id)));

        // Another maker previews and exports nothing of it.
        var (p2, intruder) = await MakerAsync();
        using var _5 = p2;
        using var _6 = intruder;
        foreach (var page in new[] { "huntPreview.php", "huntFile.php", "huntGpx.php" })
            Assert.Equal(HttpStatusCode.Forbidden, (await intruder.GetAsync($"{page}?id={sid}")).Status);
    }

    /// <summary>
    /// Posts a valid hunt with a session that is good but a form token that is empty, invented,
    /// altered or someone else's. The name is the same in each attempt, so one lookup at the end
    /// covers them all.
    /// </summary>
    [Fact]
    public async Task Forms_without_the_right_token_change_nothing()
    {
        var (player, portal) = await MakerAsync();
        using var _ = player;
        using var __ = portal;
        var name = "Forged " + ServerFixture.UniqueName("h");
        // The third token is the maker's real one with its last four characters replaced, so it
        // has the right length and beginning but must still fail.
        foreach (var token in new[] { "", "not-a-token", portal.Token[..^4] + "AAAA" })
        {
            // A client without cookies of its own is used so that the Cookie header added by hand
            // below is the one that is sent.
            using var bare = new HttpClient { BaseAddress = new Uri(fx.Server.PortalBase, "corsavel/huntMaker/") };
            var fields = Hunt(name, ("Bell", 40.25, -111.66)).Append(("portalToken", token)).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2));
            // The session cookie alone (as a cross-site form would carry it, were SameSite ignored) is not enough.
            var cookie = portal.Cookies.GetCookieHeader(bare.BaseAddress!);
            using var req = new HttpRequestMessage(HttpMethod.Post, "hunt.php") { Content = new FormUrlEncodedContent(fields) };
            req.Headers.Add("Cookie", cookie);
            using var r = await bare.SendAsync(req);
            Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        }
        // A token of another visitor is refused as well.
        using var other = new PortalBrowser(fx.Server);
        await other.GetAsync("auth.php?code=&username=x");
        // The token argument replaces the browser's own token, so the maker's session is sent with
        // a token issued to another visitor.
        var (status, _) = await portal.PostAsync("hunt.php", Hunt(name, ("Bell", 40.25, -111.66)), token: other.Token);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(0, await HuntIdAsync(name));
    }

    /// <summary>
    /// Tries each way into another maker's hunt: opening it, saving over it, publishing it, and
    /// claiming its clue by id. The table is checked as well as the status, since a refusal that
    /// came after the write would still answer Forbidden.
    /// </summary>
    [Fact]
    public async Task A_maker_can_neither_open_nor_change_nor_publish_another_makers_hunt()
    {
        var (p1, owner) = await MakerAsync();
        var (p2, intruder) = await MakerAsync();
        using var _ = p1;
        using var __ = p2;
        using var ___ = owner;
        using var ____ = intruder;
        var name = "Mine " + ServerFixture.UniqueName("h");
        await owner.PostAsync("hunt.php", Hunt(name, ("Bell", 40.25, -111.66)));
        var id = (await HuntIdAsync(name)).ToString(CultureInfo.InvariantCulture);

        Assert.Equal(HttpStatusCode.Forbidden, (await intruder.GetAsync("hunt.php?id=" + id)).Status);
        // A complete and valid form is used, with the owner's hunt id swapped in, so ownership is
        // what is left to refuse it.
        var changed = Hunt("Stolen", ("Bell", 40.25, -111.66)).Select(f => f.Item1 == "id" ? ("id", id) : f);
        Assert.Equal(HttpStatusCode.Forbidden, (await intruder.PostAsync("hunt.php", changed)).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await intruder.PostAsync("publish.php", [("id", id), ("publish", "1")])).Status);
        // This counts the whole table, so no other test on the same server may save a hunt called
        // "Stolen".
        Assert.Equal(0, await fx.CountAsync("SELECT COUNT(*) FROM `hunts` WHERE `name` = 'Stolen'"));
        Assert.Equal(0, await fx.CountAsync("SELECT COUNT(*) FROM `hunts` WHERE `id` = @id AND `step` = -1", Storage.DbTx.P("id", long.Parse(id, CultureInfo.InvariantCulture))));
        // Nor can they move another hunt's clue into their own.
        var foreignClue = await fx.CountAsync("SELECT MIN(`id`) FROM `clues` WHERE `huntId` = @h", Storage.DbTx.P("h", long.Parse(id, CultureInfo.InvariantCulture)));
        var theirs = "Theirs " + ServerFixture.UniqueName("h");
        // The intruder saves a hunt of their own, which is allowed, but names the owner's clue as
        // its first clue. The status is not checked; what matters is that the owner's clue is
        // still called "Bell" and was not overwritten with "Oak".
        await intruder.PostAsync("hunt.php", Hunt(theirs, ("Oak", 40.25, -111.66)).Select(f => f.Item1 == "clueCount" ? f : f).Append(("clue0_id", foreignClue.ToString(CultureInfo.InvariantCulture))));
        Assert.Equal("Bell", await fx.Db.InTransactionAsync(false, tx => tx.ScalarAsync("SELECT `name` FROM `clues` WHERE `id` = @id", Storage.DbTx.P("id", foreignClue))));
    }

    /// <summary>
    /// Puts markup into the text fields and looks at both the form that comes back after saving and
    /// the list of hunts.
    /// </summary>
    [Fact]
    public async Task Script_in_text_fields_is_shown_as_text_everywhere()
    {
        var (player, portal) = await MakerAsync();
        using var _ = player;
        using var __ = portal;
        // The first part is dangerous between tags; the quote and bracket after it would close an
        // attribute value, so input fields are tested too.
        const string evil = "<script>alert(1)</script>\"><img src=x onerror=alert(2)>";
        var tag = ServerFixture.UniqueName("x");
        // As the clue's name it also spreads into the clue's text and hints through Hunt; city,
        // description and one hint are replaced as a whole. The unique tag in front keeps the
        // hunt's name distinct.
        var fields = Hunt(tag + evil, (evil, 40.25, -111.66)).Select(f => f.Item1 is "city" or "description" or "clue0_hint3" ? (f.Item1, evil) : f);
        var (_, saved) = await portal.PostAsync("hunt.php", fields);
        var (_, list) = await portal.GetAsync("auth.php");
        foreach (var html in new[] { saved, list })
        {
            Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", html, StringComparison.Ordinal);
            // The search covers the entire page, so a bare script tag in the portal's own markup
            // would fail this test as well.
            Assert.DoesNotContain("<script>", html, StringComparison.Ordinal);
            Assert.DoesNotContain("<img src=x", html, StringComparison.Ordinal);
        }
        // Sign-in form: the user name from the link only fills the field, encoded.
        using var fresh = new PortalBrowser(fx.Server);
        var (_, form) = await fresh.GetAsync("auth.php?code=&username=" + Uri.EscapeDataString(evil));
        Assert.DoesNotContain("<script>", form, StringComparison.Ordinal);
        Assert.Contains("value=\"&lt;script&gt;", form, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row spoils one field of an otherwise valid form and gives the text that must appear.
    /// Most rows look for the element id of the field's message, while the last looks for the
    /// wording. Latitude 91 lies just beyond the pole at 90, and "east" is not a number.
    /// </summary>
    [Theory]
    [InlineData("name", "", "name-problem")]
    [InlineData("clue0_lat", "91", "clue0_lat-problem")]
    [InlineData("clue0_lon", "east", "clue0_lon-problem")]
    [InlineData("clue0_hint5", "", "clue0_hint5-problem")]
    [InlineData("videoUrl", "javascript:alert(1)", "videoUrl-problem")]
    [InlineData("type", "mythic", "Choose one of the tiers.")]
    public async Task A_bad_value_is_named_next_to_its_field_and_the_rest_is_kept(string field, string value, string message)
    {
        var (player, portal) = await MakerAsync();
        using var _ = player;
        using var __ = portal;
        var name = "Checked " + ServerFixture.UniqueName("h");
        // The valid value is removed first, so the field is not sent twice. videoUrl is not among
        // the fields Hunt builds, so for that row nothing is removed and the value is just added.
        var fields = Hunt(name, ("Bell", 40.25, -111.66)).Where(f => f.Item1 != field).Append((field, value));
        var (status, html) = await portal.PostAsync("hunt.php", fields);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        Assert.Contains(message, html, StringComparison.Ordinal);
        Assert.Contains("hint 2 of Bell", html, StringComparison.Ordinal); // nothing typed is lost
        // One bad field must stop the whole hunt from being saved, so the name is not found.
        Assert.Equal(0, await HuntIdAsync(name));
    }

    /// <summary>
    /// Goes through sign-in from the refused link to the ended session, with a look at the raw
    /// cookie headers in between that an ordinary browser object would hide.
    /// </summary>
    [Fact]
    public async Task Sign_in_needs_the_links_code_and_the_password_and_sign_out_ends_the_session()
    {
        using var player = fx.NewClient();
        var name = await player.SignUpAsync();
        using var portal = new PortalBrowser(fx.Server);
        Assert.Equal(HttpStatusCode.Forbidden, (await portal.GetAsync("auth.php?code=wrong&username=" + name)).Status);
        await portal.GetAsync("auth.php?code=&username=" + name);
        var (bad, html) = await portal.PostAsync("signIn", [("page", "auth.php"), ("code", ""), ("username", name), ("password", "not-it")]);
        Assert.Equal(HttpStatusCode.Unauthorized, bad);
        Assert.Contains("Wrong username or password", html, StringComparison.Ordinal);

        // The cookies as the server sets them: script cannot read them, other sites' requests do not carry them.
        using (var raw = new HttpClient(new HttpClientHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = new Uri(fx.Server.PortalBase, "corsavel/huntMaker/") })
        {
            using var page = await raw.GetAsync("auth.php?code=&username=" + name);
            var formCookie = page.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith("corsavel_portal_form=", StringComparison.Ordinal));
            // The form token is read from the hidden field of the page; it has to go back together
            // with the cookie that came with that same page.
            var token = System.Text.RegularExpressions.Regex.Match(await page.Content.ReadAsStringAsync(), "name=\"portalToken\" value=\"([^\"]+)\"").Groups[1].Value;
            using var post = new HttpRequestMessage(HttpMethod.Post, "signIn")
            {
                Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["page"] = "auth.php", ["code"] = "", ["username"] = name, ["password"] = Client.Password, ["portalToken"] = token }),
            };
            // Sends back just the name and value, as a browser would: from "name=value; path=/"
            // the part before the first semicolon.
            post.Headers.Add("Cookie", formCookie.Split(';')[0]);
            using var signedIn = await raw.SendAsync(post);
            Assert.Equal(HttpStatusCode.Redirect, signedIn.StatusCode);
            // The equals sign in the prefix matters: "corsavel_portal=" does not match
            // "corsavel_portal_form=", so Single finds the session cookie alone. Both cookies must
            // carry the same three attributes.
            foreach (var c in new[] { formCookie, signedIn.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith("corsavel_portal=", StringComparison.Ordinal)) })
            {
                Assert.Contains("samesite=strict", c, StringComparison.OrdinalIgnoreCase);
                Assert.Contains("httponly", c, StringComparison.OrdinalIgnoreCase);
                Assert.Contains("path=/corsavel/huntMaker/", c, StringComparison.OrdinalIgnoreCase);
            }
        }

        var signed = await portal.SignInAsync("auth.php", name);
        Assert.Contains("Your hunts", signed, StringComparison.Ordinal);
        // Taken before signing out, because its value is needed afterwards to replay the ended
        // session.
        var cookie = portal.Cookies.GetAllCookies().Single(c => c.Name == "corsavel_portal");
        Assert.True(cookie.HttpOnly);
        Assert.Equal("/corsavel/huntMaker/", cookie.Path);
        Assert.Equal(HttpStatusCode.OK, (await portal.PostAsync("signOut", [])).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await portal.GetAsync("hunt.php")).Status);
        // The old cookie value is dead on the server too, not only forgotten by this browser.
        using var replay = new HttpClient { BaseAddress = new Uri(fx.Server.PortalBase, "corsavel/huntMaker/") };
        // Sends the old session cookie from a client that has not signed in or out. If signing out
        // merely removed the cookie from the browser, this request would still be let in.
        using var req = new HttpRequestMessage(HttpMethod.Get, "hunt.php");
        req.Headers.Add("Cookie", "corsavel_portal=" + cookie.Value);
        Assert.Equal(HttpStatusCode.Unauthorized, (await replay.SendAsync(req)).StatusCode);
    }
}

/// <summary>
/// As a class fixture, one server is started for this class and shared by its tests; the next class
/// does the same with the MariaDB fixture.
/// </summary>
public sealed class MakerPortalTestsOnSqlite(PortalSqliteServer fx) : MakerPortalTests(fx), IClassFixture<PortalSqliteServer>;

public sealed class MakerPortalTestsOnMariaDb(PortalMySqlServer fx) : MakerPortalTests(fx), IClassFixture<PortalMySqlServer>;
