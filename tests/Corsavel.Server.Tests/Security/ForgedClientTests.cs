/*
 * Plays hunts through the game's own requests, but out of order, too fast or without paying, and
 * checks replies and database for any gain. AtSecondClueAsync brings a player honestly to the
 * second of three clues, and the find tests go on from there. Tier and hint tests start from a
 * fresh account. Calls such as SetAsync and WalkedAsync change stored state directly, so that a
 * case breaks one rule while the others are met. The two sealed classes at the end run everything
 * on SQLite and MariaDB.
 */
using System.Globalization;
using System.Net;
using Corsavel.Contract;
using Corsavel.Contract.Templates;
using Corsavel.Server.Accounts;
using Corsavel.Server.Storage;
using Corsavel.Server.Tests.Hunts;
using Contract = Corsavel.Contract;

namespace Corsavel.Server.Tests.Security;

/// <summary>
/// A forged client speaking the wire: rewards without the server's own find, tier hunts without the tier, and
/// hints without their price get nothing.
/// </summary>
public abstract class ForgedClientTests(ServerFixture fx)
{
    /// <summary>
    /// The reply text of a request that got nothing. It arrives with status 200, so the tests
    /// compare the text and not the status.
    /// </summary>
    private const string NoResult = "error after sql select php";

    /// <summary>
    /// Whoever receives a Play owns its client and must dispose it. Clues are in hunt order,
    /// counted from zero: the player stands at Clues[1], and Clues[2] is the last.
    /// </summary>
    private sealed record Play(Client C, string Name, long Hunt, long[] Clues);

    // A player of "Market Day Mystery" (three clues) who found the first clue and stands at the second.
    private async Task<Play> AtSecondClueAsync()
    {
        var c = fx.NewClient();
        var name = await c.SignUpAsync();
        var hunt = await c.HuntIdAsync("Market Day Mystery");
        var clues = await c.ClueIdsAsync(hunt);
        await c.StartAsync("", hunt);
        // The visit has to come before the reward; the case "reward with no visit" below shows the
        // reward refused without it.
        Assert.Equal("1", (await c.VisitAsync(clues[0])).Item2);
        // The reward request carries the progress as it should be afterwards: index 1 means the
        // first clue is done and the second is current.
        Assert.Equal("1", (await c.RewardAsync(HuntRules.RewardFor("", false), HuntRules.Advanced(await c.ProgressAsync(), hunt, 1), last: false)).Item2);
        return new Play(c, name, hunt, clues);
    }

    /// <summary>
    /// Puts everything a find could pay into one string, so a single comparison catches a change in
    /// any of it. The range [1..3] takes columns 1 and 2, of which column 1 holds the dabloons. The
    /// account must exist, or the lookup fails here.
    /// </summary>
    private async Task<string> EarningsAsync(string name) =>
        string.Join("|", (await fx.UserAsync(name))![1..3]) + " trophies=" + (await fx.UserAsync(name))![7]
        + " completed=" + await fx.CountAsync("SELECT COUNT(*) FROM `completedHunts` WHERE `username` = @u", DbTx.P("u", name));

    /// <summary>
    /// Replaces the whole stored progress with one entry for this hunt at the given zero-based
    /// index. Visits and rewards stay as they were, which lets a case set the progress at odds with
    /// what was really found.
    /// </summary>
    private Task SetProgressAsync(Play p, int index) => fx.SetAsync(p.Name, "`progress` = @p", DbTx.P("p", HuntRules.Advanced("", p.Hunt, index)));

    /// <summary>
    /// These names are also the switch labels in the test; one added here without a case there ends
    /// in the default branch and throws.
    /// </summary>
    public static readonly TheoryData<string> Forgeries =
    [
        "reward with no visit",
        "visit of a clue ahead",
        "visit sooner than a run",
        "spoof check of a clue ahead",
        "spoof check from a wrong clue",
        "completion before the last clue",
        "hunt reward from the middle",
        "a clue paid twice",
        "the last clue after jumping one",
    ];

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_find_pays_nothing(string forgery)
    {
        var p = await AtSecondClueAsync();
        using var c = p.C;
        // Taken after the first clue's honest reward, so that payment is already part of the
        // figure to be kept.
        var before = await EarningsAsync(p.Name);
        // The same amount that was accepted for the first clue, so a refusal below cannot be put
        // down to a wrong sum.
        var clueReward = HuntRules.RewardFor("", false);
        var at1 = await c.ProgressAsync();
        switch (forgery)
        {
            case "reward with no visit":
                // Time for the walk is granted first, which leaves the missing visit as the reason
                // for the refusal.
                await fx.WalkedAsync(p.Name, TimeSpan.FromMinutes(15));
                Assert.Equal(NoResult, (await c.RewardAsync(clueReward, HuntRules.Advanced(at1, p.Hunt, 2), last: false)).Item2);
                break;
            case "visit of a clue ahead":
                await fx.WalkedAsync(p.Name, TimeSpan.FromMinutes(30));
                // The current clue is index 1, so index 2 is one too far. The reward asked for
                // next would pay for clue 1, which has no find either.
                Assert.Equal(NoResult, (await c.VisitAsync(p.Clues[2])).Item2);
                Assert.Equal(NoResult, (await c.RewardAsync(clueReward, HuntRules.Advanced(at1, p.Hunt, 2), last: false)).Item2);
                break;
            case "visit sooner than a run":
                // No walking time is granted here: the first find was only moments ago. The visit
                // is sent in spite of the spoof reply, to show that ignoring the warning gains
                // nothing.
                Assert.Equal("spoofing suspected", (await c.SpoofAsync(p.Clues[1], p.Clues[0])).Text);
                Assert.Equal(NoResult, (await c.VisitAsync(p.Clues[1])).Item2);
                Assert.Equal(NoResult, (await c.RewardAsync(clueReward, HuntRules.Advanced(at1, p.Hunt, 2), last: false)).Item2);
                break;
            case "spoof check of a clue ahead":
                await fx.WalkedAsync(p.Name, TimeSpan.FromMinutes(30));
                // The first argument is the clue being approached, the second the one come from.
                // Here the target is wrong, in the next case the origin.
                Assert.Equal("not your current clue", (await c.SpoofAsync(p.Clues[2], p.Clues[1])).Text);
                break;
            case "spoof check from a wrong clue":
                await fx.WalkedAsync(p.Name, TimeSpan.FromMinutes(30));
                Assert.Equal("not your current clue", (await c.SpoofAsync(p.Clues[1], p.Clues[2])).Text);
                break;
            case "completion before the last clue":
                Assert.Equal(NoResult, (await c.SelectAsync(HuntTemplates.CompleteHunt.Compose(("username", p.Name), ("huntId", p.Hunt)))).Text);
                break;
            case "hunt reward from the middle":
                // The larger step at once: the hunt's final reward and completed progress are
                // claimed while the second clue is still open.
                Assert.Equal(NoResult, (await c.RewardAsync(HuntRules.RewardFor("", true), HuntRules.Completed(at1, p.Hunt), last: true)).Item2);
                break;
            case "a clue paid twice":
                // The progress set back (as a restored backup or a second device might): the visit is there, the reward was taken.
                await SetProgressAsync(p, 0);
                // Progress is read anew because at1 no longer matches what is stored after the
                // reset.
                Assert.Equal(NoResult, (await c.RewardAsync(clueReward, HuntRules.Advanced(await c.ProgressAsync(), p.Hunt, 1), last: false)).Item2);
                break;
            case "the last clue after jumping one":
                // Index 2 is the last of the three clues, so the second is passed over with
                // neither a visit nor a paid skip.
                await SetProgressAsync(p, 2);
                await fx.WalkedAsync(p.Name, TimeSpan.FromHours(1));
                Assert.Equal("1", (await c.VisitAsync(p.Clues[2])).Item2); // the clue is real and current, the one before it was never found
                Assert.Equal(NoResult, (await c.SelectAsync(HuntTemplates.CompleteHunt.Compose(("username", p.Name), ("huntId", p.Hunt)))).Text);
                Assert.Equal(NoResult, (await c.RewardAsync(HuntRules.RewardFor("", true), HuntRules.Completed(await c.ProgressAsync(), p.Hunt), last: true)).Item2);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(forgery));
        }
        Assert.Equal(before, await EarningsAsync(p.Name));
        // Those two cases rewrite the progress themselves, so it cannot equal at1 there; in the
        // others a refused request must leave it untouched.
        if (forgery is not ("a clue paid twice" or "the last clue after jumping one")) Assert.Equal(at1, await c.ProgressAsync());
        // The one row is the first clue's visit from the setup. The excepted case makes a genuine
        // visit to the last clue and so has a second row.
        if (forgery is not "the last clue after jumping one")
            Assert.Equal(1, await fx.CountAsync("SELECT COUNT(*) FROM `visits` WHERE `username` = @u", DbTx.P("u", p.Name)));
    }

    [Fact]
    public async Task A_paid_skip_stands_for_the_find_of_its_clue_and_no_other()
    {
        var p = await AtSecondClueAsync();
        using var c = p.C;
        // Skipping clue 2 (index 1) at once, from where clue 1 was found: no walk needed, paid in gems.
        Assert.Equal("1", (await c.ExecuteAsync(ShopTemplates.SkipClue.Compose(("username", p.Name), ("huntId", p.Hunt), ("clueIndex", 1), ("gems", 5)))).Item2);
        // The same question is answered "spoofing suspected" in the forgery test, where nothing
        // was paid; here the skip makes the answer clean without any walk.
        Assert.Equal("no spoofing", (await c.SpoofAsync(p.Clues[1], p.Clues[0])).Text);
        var at1 = await c.ProgressAsync();
        // Clue index 1 is rewarded with no visit of its own, and the player moves on to index 2,
        // the last clue.
        Assert.Equal("1", (await c.RewardAsync(HuntRules.RewardFor("", false), HuntRules.Advanced(at1, p.Hunt, 2), last: false)).Item2);
        // The last clue is not skipped: it needs its own visit, at a plausible pace from the last one.
        var at2 = await c.ProgressAsync();
        Assert.Equal("spoofing suspected", (await c.SpoofAsync(p.Clues[2], p.Clues[1])).Text);
        // Tried before the last clue is visited, to show that the skip does not carry over to it.
        Assert.Equal(NoResult, (await c.RewardAsync(HuntRules.RewardFor("", true), HuntRules.Completed(at2, p.Hunt), last: true)).Item2);
        await fx.WalkedAsync(p.Name, TimeSpan.FromHours(1));
        Assert.Equal("1", (await c.VisitAsync(p.Clues[2])).Item2);
        // The reply is the same text as in the refused cases, even with the last visit recorded,
        // so it says nothing about success; the row count at the end does.
        Assert.Equal(NoResult, (await c.SelectAsync(HuntTemplates.CompleteHunt.Compose(("username", p.Name), ("huntId", p.Hunt)))).Text);
        Assert.Equal("1", (await c.RewardAsync(HuntRules.RewardFor("", true), HuntRules.Completed(at2, p.Hunt), last: true)).Item2);
        // The completion request and the final reward both concern the same finish, and together
        // they must leave exactly one row.
        Assert.Equal(1, await fx.CountAsync("SELECT COUNT(*) FROM `completedHunts` WHERE `username` = @u", DbTx.P("u", p.Name)));
    }

    [Fact]
    public async Task Ten_hunts_in_a_second_pay_only_their_first_clue_found_at_the_start()
    {
        // The attack of the review: every demo hunt taken from one spot, as fast as the wire allows.
        using var c = fx.NewClient();
        var name = await c.SignUpAsync();
        // Hunts are separated by | and their fields by ^, with the id in field 0.
        var hunts = (await c.FindAsync("normal")).Split('|').Select(r => long.Parse(r.Split('^')[0], CultureInfo.InvariantCulture)).ToList();
        foreach (var hunt in hunts)
        {
            var clues = await c.ClueIdsAsync(hunt);
            // Earlier hunts in this loop may have left entries, so the stored progress is passed
            // on instead of an empty one.
            await c.StartAsync(await c.ProgressAsync(), hunt);
            for (var i = 0; i < clues.Length; i++)
            {
                // Replies are ignored in this loop, as refusals are expected; the tables are
                // judged once it has run.
                await c.VisitAsync(clues[i]);
                var last = i == clues.Length - 1;
                var progress = await c.ProgressAsync();
                // With three clues, i = 0 and 1 ask for progress index 1 and 2, and i = 2 asks for
                // the completed hunt and its reward.
                await c.RewardAsync(HuntRules.RewardFor("", last), last ? HuntRules.Completed(progress, hunt) : HuntRules.Advanced(progress, hunt, i + 1), last);
                if (last) await c.SelectAsync(HuntTemplates.CompleteHunt.Compose(("username", name), ("huntId", hunt)));
            }
        }
        // Only first clues at the spot of the first find were plausible (hunts that begin at one place); every other
        // visit was a jump, and no hunt was completed.
        var visited = await fx.Db.InTransactionAsync(false, tx => tx.QueryAsync(
            "SELECT c.`latitude`, c.`longitude`, c.`clueOrder` FROM `visits` v JOIN `clues` c ON c.`id` = v.`locationId` WHERE v.`username` = @u", DbTx.P("u", name)));
        // Needed before the next checks: Assert.All passes on an empty list, and visited[0] would
        // throw.
        Assert.NotEmpty(visited);
        double F(object? v) => Convert.ToDouble(v, CultureInfo.InvariantCulture);
        // The first row serves as the reference point, and each visit must lie within 0.05 km, or
        // 50 metres, of it.
        Assert.All(visited, v => Assert.InRange(Scripts.Hunts.HuntData.Kilometres(F(visited[0][0]), F(visited[0][1]), F(v[0]), F(v[1])), 0, 0.05));
        Assert.Equal(0, await fx.CountAsync("SELECT COUNT(*) FROM `completedHunts` WHERE `username` = @u", DbTx.P("u", name)));
        var row = (await fx.UserAsync(name))!;
        // Each recorded visit pays 500 dabloons, so two visits mean the starting sum plus 1000. A
        // reward paid without a visit would break the equation.
        Assert.Equal(AccountService.StartDabloons + 500L * visited.Count, Convert.ToInt64(row[1], CultureInfo.InvariantCulture));
    }

    // ---- tiers ----

    private async Task<long> RareHuntAsync() =>
        (await fx.Db.InTransactionAsync(false, tx => tx.QueryAsync("SELECT `id`, `type` FROM `hunts`")))
            .Where(r => (string)r[1]! == "rare").Select(r => Convert.ToInt64(r[0], CultureInfo.InvariantCulture)).First();

    public static readonly TheoryData<string> TierPaths =
    [
        "list rare", "list rare with a trailing space", "list ráre", "list RARE", "by number", "by city", "by name", "hunt record", "clue record", "map bounds", "start", "hint",
    ];

    [Theory]
    [MemberData(nameof(TierPaths))]
    public async Task A_tier_hunt_stays_closed_without_its_item_on_every_path(string path)
    {
        using var c = fx.NewClient();
        var name = await c.SignUpAsync();
        var hunt = await RareHuntAsync();
        var clue = (await fx.Db.InTransactionAsync(false, tx => tx.ScalarAsync("SELECT MIN(`id`) FROM `clues` WHERE `huntId` = @h", DbTx.P("h", hunt))))!;
        var city = (string)(await fx.Db.InTransactionAsync(false, tx => tx.ScalarAsync("SELECT `city` FROM `hunts` WHERE `id` = @h", DbTx.P("h", hunt))))!;
        var rareId = hunt.ToString(CultureInfo.InvariantCulture);
        // Compares the whole id field, so hunt 3 is not mistaken for 13, and a "Hunt Not Found"
        // reply simply counts as not listed.
        bool Lists(string reply) => reply.Split('|').Any(r => r.Split('^')[0] == rareId);
        switch (path)
        {
            case "list rare": Assert.Equal("Hunt Not Found", await c.FindAsync("rare")); break;
            // Database collations may treat a trailing space, an accent or another case as equal
            // to "rare"; these three spellings make sure none of them gets round the item check.
            case "list rare with a trailing space": Assert.Equal("Hunt Not Found", await c.FindAsync("rare ")); break;
            case "list ráre": Assert.Equal("Hunt Not Found", await c.FindAsync("ráre")); break;
            case "list RARE": Assert.Equal("Hunt Not Found", await c.FindAsync("RARE")); break;
            case "by number": Assert.Equal("Hunt Not Found", await c.FindAsync("byNumber^" + rareId)); break;
            // The city may have other, open hunts, so the reply is searched for this id and not
            // expected to be empty.
            case "by city": Assert.False(Lists(await c.FindAsync("byCity^" + city))); break;
            // In this reply the id is the last field. Whole elements are compared, so "^3" does
            // not match "^13".
            case "by name": Assert.DoesNotContain("^" + rareId, (await c.SelectAsync(SearchTemplates.Names.Compose(("text", ""), ("username", name)))).Text.Split('|').Select(r => "^" + r.Split('^')[^1])); break;
            case "hunt record": Assert.Equal(NoResult, (await c.PostAsync(Contract.Scripts.GetHuntInfo, (FormFields.Id, rareId))).Text); break;
            case "clue record": Assert.Equal(NoResult, (await c.PostAsync(Contract.Scripts.GetClueInfo, (FormFields.Id, Convert.ToString(clue, CultureInfo.InvariantCulture)!))).Text); break;
            case "map bounds":
                var ids = (await fx.Db.InTransactionAsync(false, tx => tx.QueryAsync("SELECT `id` FROM `clues` WHERE `huntId` = @h", DbTx.P("h", hunt))))
                    .Select(r => Convert.ToInt64(r[0], CultureInfo.InvariantCulture)).ToList();
                Assert.Equal(NoResult, (await c.SelectAsync(HuntTemplates.Boundaries.Compose(("ids", ids)))).Text);
                break;
            case "start":
                await c.StartAsync("", hunt);
                // The start's own reply is not looked at; what counts is that no entry for the
                // hunt was stored.
                Assert.Equal("", await c.ProgressAsync());
                break;
            case "hint":
                // The key reads hunt, clue index from zero, then hint number from one: this is the
                // first hint of the first clue.
                Assert.Equal(NoResult, (await c.BuyHintAsync($"{hunt}-0_1")).Item2);
                Assert.Equal(AccountService.StartDabloons.ToString(CultureInfo.InvariantCulture), (await c.StatsAsync())[0]);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(path));
        }
        // With the item, the exact word opens it; the look-alike words still do not.
        await fx.SetAsync(name, "`items` = '*rare*'");
        // The same requests now succeed, which shows that the missing item caused the refusals
        // above and not a wrong id or city.
        Assert.True(Lists(await c.FindAsync("rare")));
        Assert.True(Lists(await c.FindAsync("byCity^" + city)));
        Assert.Contains("^" + rareId, (await c.SelectAsync(SearchTemplates.Names.Compose(("text", ""), ("username", name)))).Text.Split('|').Select(r => "^" + r.Split('^')[^1]));
        Assert.Equal("Hunt Not Found", await c.FindAsync("rare "));
        Assert.Equal("Hunt Not Found", await c.FindAsync("ráre"));
        await c.StartAsync("", hunt);
        // The counterpart of the "start" case: with the item, the same call stores the hunt's
        // entry.
        Assert.Equal(HuntRules.NewEntry(hunt), await c.ProgressAsync());
    }

    // ---- hints ----

    public static readonly TheoryData<string> HintForgeries =
    [
        "hint 3 before hint 2", "hint of a clue not reached", "hint without the dabloons", "the charge without the purchase", "hint 6",
    ];

    [Theory]
    [MemberData(nameof(HintForgeries))]
    public async Task A_forged_hint_purchase_charges_and_records_nothing(string forgery)
    {
        using var c = fx.NewClient();
        var name = await c.SignUpAsync();
        var hunt = await c.HuntIdAsync("Market Day Mystery");
        var clues = await c.ClueIdsAsync(hunt);
        await c.StartAsync("", hunt);
        // The keys name hint 3 of the first clue while hint 2 is locked, and hint 1 of the third
        // clue while the player stands at the first. Hint 6 is one past the five that a clue has.
        var sent = forgery switch
        {
            "hint 3 before hint 2" => await c.BuyHintAsync($"{hunt}-0_3"),
            "hint of a clue not reached" => await c.BuyHintAsync($"{hunt}-2_1"),
            "hint without the dabloons" => await Task.Run(async () =>
            {
                // One below the price of 100, so the purchase fails by a single dabloon. The two
                // awaits are wrapped in a task because a switch arm takes one expression.
                await fx.SetAsync(name, "`dabloons` = 99");
                return await c.BuyHintAsync($"{hunt}-0_1");
            }),
            "the charge without the purchase" => await c.ExecuteAsync(HuntTemplates.ChargeHint.Compose(("price", 100), ("username", name))),
            "hint 6" => await c.BuyHintAsync($"{hunt}-0_6"),
            _ => throw new ArgumentOutOfRangeException(nameof(forgery)),
        };
        Assert.Equal((HttpStatusCode.OK, NoResult), sent);
        // The balance must be what it was before the request: 99 where the test set it, otherwise
        // the starting sum.
        Assert.Equal(forgery == "hint without the dabloons" ? "99" : AccountService.StartDabloons.ToString(CultureInfo.InvariantCulture), (await c.StatsAsync())[0]);
        Assert.Equal(0, await fx.CountAsync("SELECT COUNT(*) FROM `hintpurchase` WHERE `username` = @u", DbTx.P("u", name)));
        // Field 3 of the clue record lists the hints, separated by commas; each must still show
        // the locked text, so nothing was revealed either.
        Assert.All((await c.ClueAsync(clues[0]))[3].Split(','), h => Assert.Equal(Reply.LockedHint, h));
    }
}

/// <summary>
/// xUnit does not run tests of an abstract class, so a database is covered only through a sealed
/// subclass like this one.
/// </summary>
public sealed class ForgedClientTestsOnSqlite(SqliteServer fx) : ForgedClientTests(fx);

public sealed class ForgedClientTestsOnMariaDb(MySqlServer fx) : ForgedClientTests(fx);
