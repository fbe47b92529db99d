/*
 * Plays hunts the way a game client does and checks that the server accepts only the statements
 * that fit the player's state. The HuntClient helpers compose the requests; the usual order is to
 * look up the hunt and its clue ids, start it, then record a visit and claim a reward for each
 * clue. The progress string links these steps: each reward sends the complete new string, and it
 * has to follow from the stored one. HuntScriptTests runs on each database through its two sealed
 * subclasses. SpoofCheckClockTests moves the server's clock to test the speed limit exactly, while
 * the others shift the stored visit times.
 */
using System.Globalization;
using System.Net;
using Corsavel.Contract;
using Contract = Corsavel.Contract;
using Corsavel.Contract.Templates;
using Corsavel.Server.Hosting;
using Corsavel.Server.Storage;

namespace Corsavel.Server.Tests.Hunts;

internal static class HuntClient
{
    /// <summary>
    /// Returns the raw answer: records separated by '|', fields inside a record by '^'. The type
    /// may carry arguments after a '^', such as "byNumber^12".
    /// </summary>
    public static async Task<string> FindAsync(this Client c, string type, double lon = -111.663, double lat = 40.25) =>
        (await c.PostAsync(Contract.Scripts.FindLocalHunts, (FormFields.Info, new FindLocalHuntsInfo(type, lon, lat, c.Username!).Compose()))).Text;

    /// <summary>The id of a demo hunt by name, from the ordinary list.</summary>
    public static async Task<long> HuntIdAsync(this Client c, string name, string type = "normal") =>
        long.Parse((await c.FindAsync(type)).Split('|').Select(r => r.Split('^')).Single(f => f[2] == name)[0], CultureInfo.InvariantCulture);

    /// <summary>
    /// The first '|' field of the answer lists the clue ids in playing order, so an index into this
    /// array is also the clue number used in hint ids and progress.
    /// </summary>
    public static async Task<long[]> ClueIdsAsync(this Client c, long hunt) =>
        (await c.PostAsync(Contract.Scripts.GetHuntInfo, (FormFields.Id, hunt.ToString(CultureInfo.InvariantCulture)))).Text
            .Split('|')[0].Split(',').Select(x => long.Parse(x, CultureInfo.InvariantCulture)).ToArray();

    public static async Task<string> ProgressAsync(this Client c) => (await c.StatsAsync())[4];

    public static Task<(HttpStatusCode Status, string Text)> SpoofAsync(this Client c, long clue, long previous) =>
        c.PostAsync(Contract.Scripts.SpoofCheck, (FormFields.Sql, new SpoofCheckRequest(c.Username!, clue, previous).Compose()));

    /// <summary>
    /// The last clue pays through the hunt statement, which also has a gems amount, and the others
    /// pay through the clue statement. The progress argument is the complete new string, not just
    /// the changed entry.
    /// </summary>
    public static Task<(HttpStatusCode, string)> RewardAsync(this Client c, Reward r, string progress, bool last) => last
        ? c.ExecuteAsync(HuntTemplates.HuntReward.Compose(("dabloons", r.Dabloons), ("experience", r.Experience), ("gems", 0),
            ("trophies", r.Trophies), ("progress", progress), ("username", c.Username!)))
        : c.ExecuteAsync(HuntTemplates.ClueReward.Compose(("dabloons", r.Dabloons), ("experience", r.Experience),
            ("trophies", r.Trophies), ("progress", progress), ("username", c.Username!)));

    /// <summary>
    /// The text of the answer is "1" when the visit is stored and the no-result message when it is
    /// refused.
    /// </summary>
    public static Task<(HttpStatusCode, string)> VisitAsync(this Client c, long clue) =>
        c.ExecuteAsync(HuntTemplates.RecordVisit.Compose(("username", c.Username!), ("locationId", clue)));

    /// <summary>
    /// The new entry is appended to the old progress and the whole string is sent, so a caller must
    /// pass what is stored now.
    /// </summary>
    public static Task<(HttpStatusCode, string)> StartAsync(this Client c, string oldProgress, long hunt) =>
        c.ExecuteAsync(HuntTemplates.StartHuntProgress.Compose(("progress", oldProgress + HuntRules.NewEntry(hunt)), ("username", c.Username!)));

    public static Task<(HttpStatusCode, string)> BuyHintAsync(this Client c, string hint) =>
        c.ExecuteAsync(HuntTemplates.RecordHint.Compose(("hint", hint), ("username", c.Username!)));

    /// <summary>
    /// Splits the clue into its fields: 1 is the longitude, 2 the latitude and 3 the
    /// comma-separated hints.
    /// </summary>
    public static async Task<string[]> ClueAsync(this Client c, long clue) =>
        (await c.PostAsync(Contract.Scripts.GetClueInfo, (FormFields.Id, clue.ToString(CultureInfo.InvariantCulture)))).Text.Split('|');

    /// <summary>Moves the player's recorded visits back in time, as if they had walked on since.</summary>
    public static Task WalkedAsync(this ServerFixture fx, string user, TimeSpan since) =>
        fx.Db.InTransactionAsync(true, tx => tx.ExecuteAsync("UPDATE `visits` SET `visitTime` = @t WHERE `username` = @u",
            DbTx.P("t", Storage.Clock.Format(DateTime.UtcNow - since)), DbTx.P("u", user)));

    /// <summary>
    /// Writes straight to the database, past the checks of the scripts. The assignments go into the
    /// SQL as text, so values from outside belong in the parameters, none of which may be called
    /// "who".
    /// </summary>
    public static Task SetAsync(this ServerFixture fx, string user, string assignments, params DbParam[] ps) =>
        fx.Db.InTransactionAsync(true, tx => tx.ExecuteAsync($"UPDATE `users` SET {assignments} WHERE `username` = @who", [.. ps, DbTx.P("who", user)]));
}

/// <summary>The hunt scripts and statements, on each database.</summary>
public abstract class HuntScriptTests(ServerFixture fx)
{
    [Fact]
    public async Task The_hunt_list_is_nearest_first_with_31_fields_and_tiers_need_their_item()
    {
        using var c = fx.NewClient();
        await c.SignUpAsync();
        // From the lighthouse, the hunts starting by the harbour come first.
        var records = (await c.FindAsync("normal", -111.6598, 40.2458)).Split('|').Select(r => r.Split('^')).ToList();
        Assert.True(records.Count >= 5);
        Assert.All(records, f => Assert.Equal(31, f.Length));
        // Field 27 is the distance from the given position, so sorting it must change nothing.
        var miles = records.Select(f => double.Parse(f[27], CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(miles.Order(), miles);
        Assert.All(records, f => Assert.Equal("normal", f[6]));
        Assert.Equal(("Saltmarsh Bay", "none", "none"), (records[0][9], records[0][29], records[0][30]));

        // Takes a hunt from the list and finds it again by number and by city. The number search
        // answers with a single record, so it is split on '^' alone.
        var one = records[2];
        var byNumber = (await c.FindAsync("byNumber^" + one[0])).Split('^');
        Assert.Equal(one[2], byNumber[2]);
        Assert.Contains(one[0], (await c.FindAsync("byCity^Saltmarsh Bay^Utah")).Split('|').Select(r => r.Split('^')[0]));
        Assert.Equal("Hunt Not Found", await c.FindAsync("byCity^Atlantis"));
        Assert.Equal("Hunt Not Found", await c.FindAsync("nosuchtype"));

        // The same request is made before and after the player gets the item, so only the item can
        // explain the different answer.
        Assert.Equal("Hunt Not Found", await c.FindAsync("rare"));
        await fx.Db.InTransactionAsync(true, tx => tx.ExecuteAsync("UPDATE `users` SET `items` = '*rare*' WHERE `username` = @u", DbTx.P("u", c.Username)));
        Assert.Equal("rare", (await c.FindAsync("rare")).Split('|')[0].Split('^')[6]);

        // The user name inside the request must be the signed-in player's; any other gets 403.
        var other = new FindLocalHuntsInfo("normal", 0, 0, "somebody-else").Compose();
        Assert.Equal(HttpStatusCode.Forbidden, (await c.PostAsync(Contract.Scripts.FindLocalHunts, (FormFields.Info, other))).Status);
    }

    [Fact]
    public async Task A_hunt_is_played_from_its_first_clue_to_its_review_and_every_statement_is_checked()
    {
        using var c = fx.NewClient();
        var name = await c.SignUpAsync();
        // The starting balance is read, not assumed, because the sums at the end are built on it.
        var start = long.Parse((await c.StatsAsync())[0], CultureInfo.InvariantCulture);
        var hunt = await c.HuntIdAsync("Market Day Mystery");
        var clues = await c.ClueIdsAsync(hunt);
        Assert.Equal(3, clues.Length);
        var info = (await c.PostAsync(Contract.Scripts.GetHuntInfo, (FormFields.Id, hunt.ToString(CultureInfo.InvariantCulture)))).Text.Split('|');
        Assert.Equal(("Market Day Mystery", "normal"), (info[1], info[5]));

        // Starting: only the stored progress with one new entry.
        await c.ExecuteAsync(HuntTemplates.StartHuntProgress.Compose(("progress", ",999999-0_0"), ("username", name))); // no such hunt
        // The refusal shows only in the stored progress, which is still empty.
        Assert.Equal("", await c.ProgressAsync());
        await c.StartAsync("", hunt);
        var p0 = HuntRules.NewEntry(hunt);
        Assert.Equal(p0, await c.ProgressAsync());
        await c.StartAsync(p0, hunt); // a second entry of the same hunt is refused
        Assert.Equal(p0, await c.ProgressAsync());

        // Clues: the first and the next one are readable, the one after is not.
        var clue0 = (await c.PostAsync(Contract.Scripts.GetClueInfo, (FormFields.Id, clues[0].ToString(CultureInfo.InvariantCulture)))).Text.Split('|');
        Assert.Equal(4, clue0.Length);
        Assert.Equal(5, clue0[3].Split(',').Length);
        Assert.InRange(float.Parse(clue0[1], CultureInfo.InvariantCulture), -111.7f, -111.6f);
        Assert.Equal(ServerScriptsNoResult, (await c.PostAsync(Contract.Scripts.GetClueInfo, (FormFields.Id, clues[2].ToString(CultureInfo.InvariantCulture)))).Text);

        // A hint: the balance, then one purchase that charges the hint price and records it; the charge on its own
        // (as older clients send it) changes nothing.
        Assert.Equal(start.ToString(CultureInfo.InvariantCulture), (await c.SelectAsync(HuntTemplates.DabloonBalance.Compose(("username", name)))).Text);
        // The price is the correct one, yet sent alone it must not be charged. The balance check
        // at the end would be 100 short if it were.
        await c.ExecuteAsync(HuntTemplates.ChargeHint.Compose(("price", 100), ("username", name)));
        // The form is hunt, clue and hint, with clues counted from 0 and hints from 1: for hunt 7,
        // "7-0_1" is the first hint of the first clue.
        var hintId = $"{hunt}-0_1";
        Assert.Equal(ServerScriptsNoResult, (await c.SelectAsync(HuntTemplates.HintOwned.Compose(("username", name), ("hint", hintId)))).Text);
        Assert.Equal("<locked>", (await c.ClueAsync(clues[0]))[3].Split(',')[0]);
        Assert.Equal("1", (await c.BuyHintAsync(hintId)).Item2);
        // A repeated purchase answers "0", for no row added, unlike a refused one, which gives the
        // no-result message.
        Assert.Equal("0", (await c.BuyHintAsync(hintId)).Item2); // bought once, charged once
        await c.BuyHintAsync($"{hunt}-0_2");
        await c.BuyHintAsync($"{hunt}-7_1"); // no such clue
        Assert.Equal("2", (await c.SelectAsync(HuntTemplates.CountHints.Compose(("username", name), ("clue", $"{hunt}-0")))).Text);
        Assert.Equal(2, await fx.CountAsync("SELECT COUNT(*) FROM `hintpurchase` WHERE `username` = @u", DbTx.P("u", name)));
        // Read again after two purchases: of the five hints, the last three must still be locked.
        var hints = (await c.ClueAsync(clues[0]))[3].Split(',');
        Assert.DoesNotContain("<locked>", hints[0]);
        Assert.Equal(["<locked>", "<locked>", "<locked>"], hints[2..]);

        // Clue 0 found: the visit, the reward only with the table's amounts and one step of progress.
        var clueReward = HuntRules.RewardFor("", false);
        // Besides recording the find, this visit is the starting point for the speed check on the
        // way to clue 1.
        await c.VisitAsync(clues[0]);
        // Each of these two claims has one thing wrong: 5000 dabloons instead of the table's
        // amount, then a jump of two steps. Progress staying at p0 shows that both were refused.
        await c.RewardAsync(clueReward with { Dabloons = 5000 }, HuntRules.Advanced(p0, hunt, 1), last: false);
        await c.RewardAsync(clueReward, HuntRules.Advanced(p0, hunt, 2), last: false);
        Assert.Equal(p0, await c.ProgressAsync());
        await c.RewardAsync(clueReward, HuntRules.Advanced(p0, hunt, 1), last: false);
        var p1 = HuntRules.Advanced(p0, hunt, 1);
        Assert.Equal(p1, await c.ProgressAsync());

        // Clue 1 reached seconds after clue 0's visit, hundreds of metres away: too fast, and no visit is kept.
        Assert.Equal("spoofing suspected", (await c.SpoofAsync(clues[1], clues[0])).Text);
        Assert.Equal(ServerScriptsNoResult, (await c.VisitAsync(clues[1])).Item2);
        // A quarter of an hour later it is a walk.
        await fx.WalkedAsync(name, TimeSpan.FromMinutes(15));
        Assert.Equal("no spoofing", (await c.SpoofAsync(clues[1], clues[0])).Text);
        await c.VisitAsync(clues[1]);
        await c.RewardAsync(clueReward, HuntRules.Advanced(p1, hunt, 2), last: false);
        var p2 = HuntRules.Advanced(p1, hunt, 2);
        Assert.Equal(p2, await c.ProgressAsync());
        // The helper sets the visit times, it does not subtract from them: both visits now lie
        // fifteen minutes back, which is what the check on clue 2 needs.
        await fx.WalkedAsync(name, TimeSpan.FromMinutes(15));
        Assert.Equal("no spoofing", (await c.SpoofAsync(clues[2], clues[1])).Text);

        // The last clue: the completion row (to selectSql.php, no rows), the hunt reward, the score, the review.
        await c.VisitAsync(clues[2]);
        // The no-result message comes back even though the row is written, so the row itself is
        // counted in the database further down.
        Assert.Equal(ServerScriptsNoResult, (await c.SelectAsync(HuntTemplates.CompleteHunt.Compose(("username", name), ("huntId", hunt)))).Text);
        var huntReward = HuntRules.RewardFor("", true);
        await c.RewardAsync(huntReward, HuntRules.Completed(p2, hunt), last: true);
        await c.RewardAsync(huntReward, HuntRules.Completed(p2, hunt), last: true); // paid once: the progress no longer matches
        Assert.Equal(HuntRules.Completed(p2, hunt), await c.ProgressAsync());
        Assert.Equal("280", (await c.PostAsync(Contract.Scripts.CalculateScore, (FormFields.Sql, new CalculateScoreRequest(name, hunt).Compose()))).Text);
        // Three reviews are sent and only the middle one may count: nine stars is out of range,
        // and the last is a second review of the same hunt. The apostrophe and backslash in the
        // kept text must survive unchanged.
        await c.ExecuteAsync(HuntTemplates.Review.Compose(("stars", 9), ("username", name), ("huntID", hunt), ("reviewText", "x"), ("difficultyRating", 2)));
        await c.ExecuteAsync(HuntTemplates.Review.Compose(("stars", 4), ("username", name), ("huntID", hunt), ("reviewText", "Grand, it's fine \\o/"), ("difficultyRating", 2)));
        await c.ExecuteAsync(HuntTemplates.Review.Compose(("stars", 1), ("username", name), ("huntID", hunt), ("reviewText", "again"), ("difficultyRating", 1)));

        var stats = await c.StatsAsync();
        // Two hints at 100 are paid, two clue rewards of 500 and one hunt reward of 1000 are
        // earned: the start plus 1800. The refused claims and the repeated hunt reward must leave
        // no trace here.
        Assert.Equal(start - 2 * 100 + 2 * 500 + 1000, long.Parse(stats[0], CultureInfo.InvariantCulture));
        // Experience is 20 for each of two clues and 100 for the hunt, 140 in all. Trophies,
        // checked next, are 1 + 1 + 3 = 5.
        Assert.Equal(2 * 20 + 100, long.Parse(stats[3], CultureInfo.InvariantCulture));
        Assert.Equal(2 * 1 + 3, long.Parse(stats[8], CultureInfo.InvariantCulture));
        // Three rows for three clues: the visit refused as too fast left none.
        Assert.Equal(3, await fx.CountAsync("SELECT COUNT(*) FROM `visits` WHERE `username` = @u", DbTx.P("u", name)));
        Assert.Equal(1, await fx.CountAsync("SELECT COUNT(*) FROM `completedHunts` WHERE `username` = @u AND `huntId` = @h AND `score` = 280", DbTx.P("u", name), DbTx.P("h", hunt)));
        Assert.Equal(1, await fx.CountAsync("SELECT COUNT(*) FROM `reviews` WHERE `username` = @u AND `stars` = 4 AND `reviewText` = @t", DbTx.P("u", name), DbTx.P("t", "Grand, it's fine \\o/")));
        // Field 29 shows the stars of the one review that was kept, so neither the 9 nor the 1
        // took effect.
        Assert.Equal("4", (await c.FindAsync("byNumber^" + hunt)).Split('^')[29]);

        // A completed hunt cannot be completed again.
        Assert.Equal(ServerScriptsNoResult, (await c.SelectAsync(HuntTemplates.CompleteHunt.Compose(("username", name), ("huntId", hunt)))).Text);
    }

    [Fact]
    public async Task Hint_charges_follow_the_boat_and_never_take_the_balance_below_zero()
    {
        using var c = fx.NewClient();
        var name = await c.SignUpAsync();
        var hunt = await c.HuntIdAsync("Market Day Mystery");
        await c.StartAsync("", hunt);
        // With a large boat a hint costs 500. The first purchase takes 600 down to 100, which is
        // too little for the second, so that one is refused and the balance stays at 100.
        await fx.SetAsync(name, "`dabloons` = 600, `items` = '*largeBoat*'");
        Assert.Equal("1", (await c.BuyHintAsync($"{hunt}-0_1")).Item2);
        Assert.Equal("100", (await c.StatsAsync())[0]);
        Assert.Equal(ServerScriptsNoResult, (await c.BuyHintAsync($"{hunt}-0_2")).Item2); // 500 with a large boat
        // A negative price would add to the balance if the statement were carried out.
        await c.ExecuteAsync(HuntTemplates.ChargeHint.Compose(("price", -500), ("username", name)));
        Assert.Equal("100", (await c.StatsAsync())[0]);
        Assert.Equal(1, await fx.CountAsync("SELECT COUNT(*) FROM `hintpurchase` WHERE `username` = @u", DbTx.P("u", name)));
        // A hint cannot be recorded for another player, and this is answered with 403 instead of
        // the no-result message.
        Assert.Equal(HttpStatusCode.Forbidden, (await c.ExecuteAsync(HuntTemplates.RecordHint.Compose(("hint", $"{hunt}-0_2"), ("username", "someoneelse")))).Status);
    }

    [Fact]
    public async Task Map_bounds_are_given_for_a_whole_hunt_only()
    {
        using var c = fx.NewClient();
        await c.SignUpAsync();
        var clues = await c.ClueIdsAsync(await c.HuntIdAsync("Market Day Mystery"));
        var bounds = (await c.SelectAsync(HuntTemplates.Boundaries.Compose(("ids", clues)))).Text.Split('|').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(4, bounds.Length);
        // The bounds come as two pairs, each with the larger value first. The second pair is the
        // latitude.
        Assert.True(bounds[0] >= bounds[1] && bounds[2] >= bounds[3]);
        Assert.InRange(bounds[2], 40.24, 40.26);
        // The bounds of a single clue would be its exact position. Asking with only part of the
        // hunt's clue ids gives no result.
        Assert.Equal(ServerScriptsNoResult, (await c.SelectAsync(HuntTemplates.Boundaries.Compose(("ids", clues[..1])))).Text);
        Assert.StartsWith("http", (await c.SelectAsync(HuntTemplates.VideoUrl.Compose(("name", "huntsTutorial")))).Text);
        // Only names of videos are looked up: "users" gives no result.
        Assert.Equal(ServerScriptsNoResult, (await c.SelectAsync(HuntTemplates.VideoUrl.Compose(("name", "users")))).Text);
    }

    [Fact]
    public async Task The_town_is_drawn_as_map_tiles_with_sea_to_the_south()
    {
        using var c = fx.NewClient();
        // Zoom 16 around the demo centre: the square's tile is land, the tile two rows south is open sea.
        var (x, y) = (12440, 24751);
        using var land = await c.Http.GetAsync($"/tiles/16/{x}/{y}.png");
        Assert.Equal(HttpStatusCode.OK, land.StatusCode);
        Assert.Equal("image/png", land.Content.Headers.ContentType?.MediaType);
        using var landBitmap = SkiaSharp.SKBitmap.Decode(await land.Content.ReadAsByteArrayAsync());
        using var sea = SkiaSharp.SKBitmap.Decode(await c.Http.GetByteArrayAsync($"/tiles/16/{x}/{y + 2}.png"));
        Assert.Equal((256, 256), (landBitmap.Width, landBitmap.Height));
        // One pixel in the lower half of the tile stands for the sea. Comparing blue with red
        // avoids tying the test to an exact colour.
        var seaPixel = sea.GetPixel(128, 200);
        Assert.True(seaPixel.Blue > seaPixel.Red + 40, $"open sea is blue, found {seaPixel}");
        // A zoom level that is too deep, a negative column and a tile far from the town all answer
        // 404.
        Assert.Equal(HttpStatusCode.NotFound, (await c.Http.GetAsync("/tiles/25/0/0.png")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await c.Http.GetAsync("/tiles/16/-1/5.png")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await c.Http.GetAsync($"/tiles/16/{x + 100}/{y}.png")).StatusCode); // 60 km east
    }

    [Fact]
    public async Task A_hint_is_sold_only_for_a_reached_clue_of_a_hunt_the_player_may_play_and_after_the_one_before_it()
    {
        using var c = fx.NewClient();
        var name = await c.SignUpAsync();
        var hunt = await c.HuntIdAsync("Market Day Mystery");
        var clues = await c.ClueIdsAsync(hunt);
        await c.StartAsync("", hunt); // at the first clue: its hints and the next clue's may be bought
        // Read from the database, because the list does not show rare hunts to a player without
        // the item.
        var rare = Convert.ToInt64(await fx.Db.InTransactionAsync(false, tx => tx.ScalarAsync("SELECT `id` FROM `hunts` WHERE `type` = 'rare'")),
            CultureInfo.InvariantCulture);
        await fx.SetAsync(name, "`dabloons` = 5000");
        // The order matters, since each sale changes what may be bought next: hint 3 is refused
        // first and sold once hint 2 is owned. Hint 2 is sold although hint 1 was not bought here.
        // With three clues, "-3_1" names a clue just past the last index, 2.
        var cases = new (string Hint, string Answer, string Why)[]
        {
            ($"{hunt}-{clues.Length}_1", ServerScriptsNoResult, "no such clue"),
            ("999999-0_1", ServerScriptsNoResult, "no such hunt"),
            ($"{rare}-0_1", ServerScriptsNoResult, "a tier the player does not own"),
            ($"{hunt}-2_1", ServerScriptsNoResult, "a clue not reached"),
            ($"{hunt}-0_3", ServerScriptsNoResult, "the hint before it not bought"),
            ($"{hunt}-1_1", "1", "the next clue's first hint"),
            ($"{hunt}-0_2", "1", "the second hint"),
            ($"{hunt}-0_3", "1", "the third, after the second"),
        };
        // The reason is placed on both sides of the comparison so that a failure message names the
        // case.
        foreach (var (hint, answer, why) in cases) Assert.Equal((why, answer), (why, (await c.BuyHintAsync(hint)).Item2));
        Assert.Equal(3, await fx.CountAsync("SELECT COUNT(*) FROM `hintpurchase` WHERE `username` = @u", DbTx.P("u", name)));
        Assert.Equal("4700", (await c.StatsAsync())[0]); // three hints at the price without a boat

        // This replaces the player's items. The rare hunt has not been started, yet the first hint
        // of its first clue can now be bought.
        await fx.SetAsync(name, "`items` = '*rare*'");
        Assert.Equal("1", (await c.BuyHintAsync($"{rare}-0_1")).Item2); // the tier's item opens its hunts
    }

    /// <summary>
    /// The answer for a query without rows, and also for the refused statements in these tests.
    /// </summary>
    private const string ServerScriptsNoResult = "error after sql select php";
}

public sealed class HuntScriptTestsOnSqlite(SqliteServer fx) : HuntScriptTests(fx);

public sealed class HuntScriptTestsOnMariaDb(MySqlServer fx) : HuntScriptTests(fx);

/// <summary>The spoof check against a server clock the test moves.</summary>
public sealed class SpoofCheckClockTests : ClockedServerTests
{
    /// <summary>
    /// The fraction is the player's speed relative to the limit. If the limit allowed the distance
    /// in 60 minutes, 0.9 would give the player about 67 minutes and pass, while 1.1 would give
    /// about 55 and be suspected.
    /// </summary>
    [Theory]
    [InlineData(0.9, "no spoofing")]
    [InlineData(1.1, "spoofing suspected")]
    public async Task A_move_is_plausible_up_to_the_speed_limit(double fractionOfLimit, string verdict)
    {
        using var c = new Client(Server);
        await c.SignUpAsync();
        var hunt = await c.HuntIdAsync("Smuggler's Run");
        var clues = await c.ClueIdsAsync(hunt);
        await c.StartAsync("", hunt);
        await c.VisitAsync(clues[0]);
        // Moves the progress on to clue 1, the clue the spoof check is then asked about.
        await c.RewardAsync(HuntRules.RewardFor("", false), HuntRules.Advanced(await c.ProgressAsync(), hunt, 1), last: false);
        var a = await c.ClueAsync(clues[0]);
        var b = await c.ClueAsync(clues[1]);
        double F(string s) => double.Parse(s, CultureInfo.InvariantCulture);
        // The slack is taken off because the judge does not count it as distance travelled;
        // without this the 1.1 case could still pass. The two clues must lie further apart than
        // the slack, or the time would not be positive.
        var km = Corsavel.Server.Scripts.Hunts.HuntData.Kilometres(F(a[2]), F(a[1]), F(b[2]), F(b[1])) - Corsavel.Server.Scripts.Hunts.FindJudge.RadiusSlackKilometres;
        // The time a runner at the limit needs, shortened or stretched: arriving sooner than that is too fast.
        Clock.Advance(TimeSpan.FromHours(km / new ServerOptions().MaxKilometresPerHour / fractionOfLimit));
        Assert.Equal(verdict, (await c.SpoofAsync(clues[1], clues[0])).Text);
        // The visit is judged like the check before it: stored when the move is plausible, refused
        // otherwise. A client therefore gains nothing by ignoring the verdict.
        Assert.Equal(verdict == "no spoofing" ? "1" : "error after sql select php", (await c.VisitAsync(clues[1])).Item2);
    }
}
