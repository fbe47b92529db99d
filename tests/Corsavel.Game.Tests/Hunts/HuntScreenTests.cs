/*
 * Plays the hunt screens of the portrait scene against HuntWorld, a scripted server whose fields
 * hold its state. Start registers a simulated location, lets the test set up the world and only
 * then starts the scene; the test then taps, steps frames and reads panels, preferences and posts.
 * Purchases and rewards change the world's Dabloons, Gems, Progress and OwnedHints, so later
 * answers follow from earlier ones. The base class checks at disposal that no statement went
 * unanswered, so a new statement sent by these screens needs an entry in Answers.
 */
using Corsavel.Contract;
using Corsavel.Contract.Statements;
using Corsavel.Contract.Templates;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;
using static Corsavel.Game.Tests.PortraitHost;

namespace Corsavel.Game.Tests.Hunts;

/// <summary>A scripted game server for the hunt screens: answers from a few fields the test sets.</summary>
internal sealed class HuntWorld(PortraitHost host) : ScriptedWorld(host)
{
    /// <summary>
    /// Progress is a run of entries that each begin with a comma: ",15-1_0" says that one clue of
    /// hunt 15 is found, and an x in place of that number marks the hunt as completed.
    /// </summary>
    public string Progress = "";
    public string Items = "";
    public int Dabloons = 500;
    public int Gems = 5;
    public string HuntList = "";
    /// <summary>
    /// The first field lists the clue ids in playing order, and Clue takes a clue's index from it:
    /// 42 is at index 1, so its hints are 15-1_1 to 15-1_5. The name and the prize that follow show
    /// in the header of the clue screen.
    /// </summary>
    public string HuntInfo = "41,42,43|Market Day Mystery|Golden Herring|Saltmarsh Bay|3|normal";
    /// <summary>
    /// The second and third fields are longitude and latitude, the reverse of the order Teleport
    /// takes. The last field holds five hints split at commas, so a comma inside a hint is written
    /// as the word comma in angle brackets, which the clue screen shows as a real comma.
    /// </summary>
    public Dictionary<string, string> Clues = new()
    {
        ["41"] = "7|-111.662|40.2488|Fish scales shine<comma> gulls cry,Look under the bell,Three,Four,Five",
        ["42"] = "7|-111.6648|40.2494|Bread and anchors,b2,b3,b4,b5",
        ["43"] = "7|-111.6645|40.2483|Ships in bottles,c2,c3,c4,c5",
    };
    /// <summary>
    /// An id is hunt, clue index and hint number, as in 15-0_2 for the second hint of the first
    /// clue: clues count from 0 and hints from 1.
    /// </summary>
    public HashSet<string> OwnedHints = [];
    /// <summary>Runs when the gem balance is asked, before it is answered.</summary>
    public Action? WhileGemsAreAsked;
    public string Spoof = "no spoofing";
    /// <summary>The answer to the count of a clue's owned hints; null counts them in <see cref="OwnedHints"/>.</summary>
    public string? HintCount;
    /// <summary>
    /// A script not listed gives null, which sends the request on to be matched as a statement. The
    /// stats are built from the fields at each request, so a balance or item changed in the middle
    /// of a test shows at the next sync.
    /// </summary>
    protected override string? Script(string script, ScriptedRequest r) => script switch
    {
        "getStats.php" => Stats(dabloons: Dabloons.ToString(System.Globalization.CultureInfo.InvariantCulture),
            gems: Gems.ToString(System.Globalization.CultureInfo.InvariantCulture), progress: Progress, items: Items),
        "findLocalHunts.php" => HuntList,
        "getHuntInfo.php" => HuntInfo,
        "getClueInfo.php" => Clue(r.Field("id")!),
        "spoofCheck.php" => Spoof,
        "calculateScore.php" => "280",
        _ => null,
    };

    /// <summary>
    /// The base class asks for this table once and keeps it, but the entries read the fields when
    /// they run, so what a test changes later still counts.
    /// </summary>
    protected override Dictionary<StatementTemplate, Func<SqlValues, string>> Answers() => new()
    {
        [HuntTemplates.StartHuntProgress] = v =>
        {
            // The screen sends the whole progress text and it is stored unchanged, so a check on
            // Progress is a check on what the screen sent.
            Progress = v.GetText("progress");
            return "1";
        },
        [HuntTemplates.HintOwned] = v => OwnedHints.Contains(v.GetText("hint")) ? "1^" + v.GetText("hint") : Reply.NoResult,
        [HuntTemplates.RecordHint] = v =>
        {
            // As the server does: the purchase record charges the hint, once.
            if (!OwnedHints.Add(v.GetText("hint"))) return "0";
            // The price depends on the items owned and is 100 with none. The balance is not
            // checked here, so a purchase sent with too few dabloons would be recorded and
            // charged; the test with 50 dabloons relies on that to show that the screen sends
            // none.
            Dabloons -= HuntRules.HintPrice(Items);
            return "1";
        },
        [HuntTemplates.DabloonBalance] = _ => Dabloons.ToString(System.Globalization.CultureInfo.InvariantCulture),
        [ShopTemplates.GemBalance] = _ =>
        {
            WhileGemsAreAsked?.Invoke();
            return Gems.ToString(System.Globalization.CultureInfo.InvariantCulture);
        },
        [ShopTemplates.SkipClue] = v =>
        {
            Gems -= (int)v.GetInt("gems");
            return "1";
        },
        [HuntTemplates.ChargeHint] = _ => Reply.NoResult, // a charge on its own changes nothing
        [HuntTemplates.ClueReward] = Reward,
        [HuntTemplates.HuntReward] = Reward,
        [HuntTemplates.CountHints] = v => HintCount ?? OwnedHints.Count(h => h.StartsWith(v.GetText("clue") + "_", StringComparison.Ordinal)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        [HuntTemplates.Boundaries] = _ => "-111.662|-111.6648|40.2494|40.2483",
        [HuntTemplates.CompleteHunt] = _ => Reply.NoResult,
        [HuntTemplates.RecordVisit] = _ => "1",
        [HuntTemplates.Review] = _ => "1",
        [StandingTemplates.CountKeys] = _ => "0",
        [CouponTemplates.FeaturedCoupon] = _ => Reply.NoResult, // no shop at these clues offers a coupon
        // What the main scene's other parts ask at start and after each stats sync (rankings, news, notices).
        [EngagementTemplates.FeaturedNews] = _ => Reply.NoResult,
        [EngagementTemplates.ActiveAnnouncement] = _ => Reply.NoResult,
        [SocialTemplates.MyScore] = _ => "1",
        [SocialTemplates.MyRank] = _ => "1",
        [SocialTemplates.Rankings] = _ => Reply.NoResult,
    };

    /// <summary>
    /// Serves both the clue reward and the hunt reward. The amount and the new progress come from
    /// the same statement, so the purse and the progress move together, by the figures the screen
    /// sent.
    /// </summary>
    private string Reward(SqlValues v)
    {
        Dabloons += (int)v.GetInt("dabloons");
        Progress = v.GetText("progress");
        return "1";
    }

    /// <summary>The clue record as the server sends it: the texts of bought hints only (the hunt is number 15).</summary>
    private string Clue(string id)
    {
        if (!Clues.TryGetValue(id, out var record)) return Reply.NoResult;
        var f = record.Split('|');
        // The index is the clue's place in the hunt, not its id: for 43 it is 2, so the ids looked
        // up below run from 15-2_1 to 15-2_5.
        var index = Array.IndexOf(HuntInfo.Split('|')[0].Split(','), id);
        // A hint not owned is replaced, not left out, so the five places stay and hint 3 is still
        // the third entry when hint 2 is locked.
        f[3] = string.Join(',', f[3].Split(',').Select((h, i) => OwnedHints.Contains($"15-{index}_{i + 1}") ? h : Reply.LockedHint));
        return string.Join('|', f);
    }

    public static string Record(int id, string name, string price = "15", string rating = "none", string difficulty = "none",
        string video = "none", string nature = "1")
    {
        // Fields are found by position, so the array is filled with x first and then set by index.
        // On the card, field 11 shows as the stops, 14 as the miles, 15 as the hours, and 22 to 25
        // switch the four icons.
        var f = Enumerable.Repeat("x", 31).ToArray();
        (f[0], f[2], f[9], f[11], f[13], f[14], f[15], f[16], f[17], f[18], f[19]) =
            (id.ToString(System.Globalization.CultureInfo.InvariantCulture), name, "Saltmarsh Bay", "3", "History", "0.4", "1", "1-6", video, price, "A tale of " + name);
        (f[22], f[23], f[24], f[25], f[26], f[29], f[30]) = (nature, "1", "0", "1", "2026-01-01", rating, difficulty);
        return string.Join('^', f);
    }
}

public class HuntScreenTests : WorldTests
{
    /// <summary>
    /// The order matters: the location service and the setup must be in place before the scene
    /// starts, because it asks for stats and a position as it comes up. Creating the world also
    /// installs its answer to all requests. The starting position lies at none of the three clues,
    /// and the returned service is the one the scene uses, so Teleport moves the player.
    /// </summary>
    private (PortraitHost P, HuntWorld W, SimulatedLocationService Gps) Start(Action<HuntWorld>? setup = null, bool withLocation = true)
    {
        var p = new PortraitHost().SignedIn();
        var gps = new SimulatedLocationService(40.25, -111.663) { StartupSeconds = 0 };
        if (withLocation) p.Host.Services.Add<ILocationService>(gps);
        var w = Track(new HuntWorld(p));
        setup?.Invoke(w);
        p.Start();
        p.Host.Step(3);
        return (p, w, gps);
    }

    /// <summary>
    /// The frames after the tap give a request, its reply and the change of panel time to go
    /// through before the test looks.
    /// </summary>
    private static void Tap(PortraitHost p, string path)
    {
        p.Host.Tap("Canvas_UI/" + path);
        p.Host.Step(3);
    }

    /// <summary>
    /// Leaves out destroyed cards, which may still be among the children just after the list is
    /// cleared or filled again.
    /// </summary>
    private static IEnumerable<SceneObject> Cards(PortraitHost p) =>
        p.Obj("6_Panel_Stage/List/Scroll/Content").Children.Where(c => c.Name == "HuntCard" && !c.IsDestroyed);

    [Fact]
    public void The_hunt_list_asks_from_the_players_position_and_shows_one_card_per_record()
    {
        // The three records differ on purpose: the first has a rating and a difficulty, the second
        // a video and a completed progress entry, the third is free and has its nature flag off.
        var (p, w, _) = Start(w => (w.Progress, w.HuntList) = (",15-x", string.Join('|',
            HuntWorld.Record(12, "Smuggler's Run", rating: "4.49", difficulty: "3.2"),
            HuntWorld.Record(15, "Market Day Mystery", video: "https://video.test/v"),
            HuntWorld.Record(25, "Garden of Whispers", price: "0", nature: "0"))));
        // Gives the location time to come in, because the list request carries the player's
        // position.
        p.Host.StepSeconds(1.5);
        p.Menus.GetComponent<navigation>()!.dock("Hunts");
        p.Host.Step(2);
        Assert.True(p.Shown("21_Panel_Hunts"));
        Tap(p, "21_Panel_Hunts/NearbyHunts/SetSail");

        var info = p.OnlyPostTo("findLocalHunts.php").Fields.Single();
        // The value is the list type, the longitude, the latitude and the username, with the
        // longitude first.
        Assert.Equal(("info", "normal,-111.663,40.25,CaptainAnne"), (info.Key, info.Value));
        Assert.True(p.Shown("6_Panel_Stage"));
        var cards = Cards(p).ToList();
        Assert.Equal(3, cards.Count);
        string T(SceneObject card, string path) => card.Find(path)!.GetComponent<Label>()!.PlainText;
        Assert.Equal(["Smuggler's Run", "Market Day Mystery", "Garden of Whispers"], cards.Select(c => T(c, "Name")));
        Assert.Equal(["$15", "$15", "free"], cards.Select(c => T(c, "Price")));
        Assert.Equal(("3", "stops", "0.4 mi", "1 hr"), (T(cards[0], "Stops/Value"), T(cards[0], "Stops/Caption"), T(cards[0], "Distance/Value"), T(cards[0], "Time/Value")));
        Assert.Equal(["nature", "active", "food", "shops"], Enumerable.Range(0, 4).Select(i => T(cards[0], "Legend" + i)));
        Assert.StartsWith("Added ", T(cards[0], "Date"));
        Assert.Equal([false, true, false], cards.Select(c => c.FindChild("Completed")!.ActiveSelf)); // hunt 15 is done
        Assert.Equal("Hunts Near You", p.Text("6_Panel_Stage/TitleBar/Title"));
        // The difficulty 3.2 reads as Hard with the number in brackets; a hunt without one reads
        // as Easy and 5.
        Assert.Equal(("Hard", "(3.2)", "Easy", "5"), (T(cards[0], "Challenge/challengeLevel"), T(cards[0], "Reviews"), T(cards[1], "Challenge/challengeLevel"), T(cards[1], "Reviews")));
        // A rating of 4.49 lights four stars, and the next check shows that a hunt without a
        // rating lights all five.
        Assert.Equal(4, Enumerable.Range(1, 5).Count(i => cards[0].FindChild("star" + i)!.ActiveSelf));
        Assert.Equal(5, Enumerable.Range(1, 5).Count(i => cards[1].FindChild("star" + i)!.ActiveSelf));
        // An icon whose flag is 0 is faded to 0.2, not hidden. The third record has nature off,
        // and the food flag is 0 in each record built here.
        Assert.Equal(0.2f, cards[2].FindChild("earthIcon")!.GetComponent<huntGlyph>()!.Color.A, 3);
        Assert.Equal(0.2f, cards[0].FindChild("foodIcon")!.GetComponent<huntGlyph>()!.Color.A, 3);
        Assert.Equal(("none", "https://video.test/v"), (cards[0].GetComponent<startHunt>()!.youtubeUrl, cards[1].GetComponent<startHunt>()!.youtubeUrl));
        // The preference ends up with the last record of the list alone, not the whole list.
        Assert.Equal(HuntWorld.Record(25, "Garden of Whispers", price: "0", nature: "0"), p.Prefs.getString("huntDataList", ""));
    }

    [Fact]
    public void Escape_walks_back_from_the_cards_to_the_hunt_menu_and_then_home()
    {
        var (p, w, _) = Start(w => w.HuntList = HuntWorld.Record(12, "Smuggler's Run"));
        p.Host.StepSeconds(1.5);
        p.Menus.GetComponent<navigation>()!.dock("Hunts");
        p.Host.Step(2);
        Tap(p, "21_Panel_Hunts/NearbyHunts/SetSail");
        Assert.True(p.Shown("6_Panel_Stage"));

        // The first press only closes the cards and brings the hunt menu back; the second is
        // needed to leave the menu.
        p.Host.PressKey(Corsavel.Engine.Input.Key.Escape);
        p.Host.Step(3);
        Assert.False(p.Shown("6_Panel_Stage"));
        Assert.True(p.Shown("21_Panel_Hunts"));

        p.Host.PressKey(Corsavel.Engine.Input.Key.Escape);
        p.Host.Step(3);
        Assert.False(p.Shown("21_Panel_Hunts"));
    }

    [Fact]
    public void Back_from_a_hunt_under_way_asks_first_and_returns_to_the_list_it_came_from()
    {
        var (p, w, _) = Start(w => w.HuntList = HuntWorld.Record(15, "Market Day Mystery"));
        p.Host.StepSeconds(1.5);
        p.Menus.GetComponent<navigation>()!.dock("Hunts");
        p.Host.Step(2);
        Tap(p, "21_Panel_Hunts/NearbyHunts/SetSail");
        Tap(p, "6_Panel_Stage/List/Scroll/Content/HuntCard/SetSail");
        p.Host.Step(4);
        Assert.True(p.Shown("8_Panel_StageReady"));
        Tap(p, "8_Panel_StageReady/Header/Back");
        Assert.True(p.Shown("ConfirmDialog"));
        // Stay must close only the question: the hunt is still open, and Back can be pressed
        // again.
        Tap(p, "ConfirmDialog/Card/Stay");
        Assert.True(p.Shown("8_Panel_StageReady"));
        Tap(p, "8_Panel_StageReady/Header/Back");
        Tap(p, "ConfirmDialog/Card/Yes");
        p.Host.Step(3);
        Assert.False(p.Shown("8_Panel_StageReady"));
        Assert.True(p.Shown("6_Panel_Stage"));
        // Coming back must leave a single card, not a second copy beside the one already there.
        Assert.Single(Cards(p));
        Assert.False(p.Shown("21_Panel_Hunts"));
    }

    [Fact]
    public void A_list_with_no_hunt_shows_the_empty_note_and_no_card()
    {
        var (p, w, _) = Start(w => w.HuntList = "Hunt Not Found");
        // Goes past the menu: stores the list type and starts the request directly, as the played
        // hunt below does too.
        p.Prefs.setString("questClickType", "normal");
        p.Menus.GetComponent<utilities>()!.setHuntAction("normal");
        p.Host.Step(3);
        Assert.True(p.Shown("6_Panel_Stage"));
        Assert.Empty(Cards(p));
        var note = p.Host.Get<Label>("Canvas_UI/6_Panel_Stage/EmptyNote");
        Assert.Equal("No hunts in these waters yet. Try another list!", note.PlainText);
        // The note is shown and hidden through its alpha, so an opaque colour means that the
        // player sees it.
        Assert.Equal(1f, note.Color.A);
        Assert.Empty(p.Http.PostsTo("getHuntInfo.php"));
    }

    /// <summary>
    /// Items are names between asterisks, set one after another. The second row shows that tiers
    /// are independent: rare and legendary are open while epic stays shut, so a higher tier does
    /// not bring the ones below it.
    /// </summary>
    [Theory]
    [InlineData("", "*rare*", true, false, false)]
    [InlineData("", "*rare**legendary*", true, false, true)]
    [InlineData("", "*smallBoat*", false, false, false)]
    public void Tier_access_objects_follow_the_items(string _, string items, bool rare, bool epic, bool legendary)
    {
        var (p, w, _) = Start(w => w.Items = items);
        p.Host.StepSeconds(0.5);
        p.Menus.switchPanels("PanelHolder,21_Panel_Hunts");
        p.Host.Step();
        Assert.Equal((rare, epic, legendary), (p.Shown("21_Panel_Hunts/rareHunts/accessRare"), p.Shown("21_Panel_Hunts/epicHunts/accessEpic"),
            p.Shown("21_Panel_Hunts/legendaryHunts/accessLegendary")));
    }

    /// <summary>From the card to the review: progress, clues, hints, three finds (one refused as spoofed), the reward panels.</summary>
    [Fact]
    public void A_hunt_is_played_from_its_card_to_its_review()
    {
        var (p, w, gps) = Start(w => w.HuntList = HuntWorld.Record(15, "Market Day Mystery"));
        p.Prefs.setString("questClickType", "normal");
        p.Menus.GetComponent<utilities>()!.setHuntAction("normal");
        p.Host.Step(3);
        Tap(p, "6_Panel_Stage/List/Scroll/Content/HuntCard/SetSail");
        p.Host.Step(5);

        // The progress entry is created, the clue screen filled, hint 1 bought at 100.
        Assert.True(p.Shown("8_Panel_StageReady"));
        Assert.Equal(",15-0_0", w.Progress);
        // The flag names the hunt to resume, 15 here; -1 stands for none.
        Assert.Equal(15, p.Prefs.getInt("rerouteFlag", -1));
        Assert.Equal("Market Day Mystery", p.Text("8_Panel_StageReady/Header/huntName"));
        Assert.Equal("You are searching for a: Golden Herring", p.Text("8_Panel_StageReady/Header/prize"));
        Assert.Equal("Location 1/3", p.Text("8_Panel_StageReady/Counter/clueNumber"));
        Assert.Equal("Fish scales shine, gulls cry", p.Text("8_Panel_StageReady/ClueCard/clueText"));
        // The coordinates are a developer's overlay, hidden until F3.
        Assert.False(p.Shown("8_Panel_StageReady/DevReadouts"));
        p.Host.PressKey(Corsavel.Engine.Input.Key.F3);
        Assert.True(p.Shown("8_Panel_StageReady/DevReadouts"));
        Assert.Equal("X: -111.662 Y:40.2488", p.Text("8_Panel_StageReady/DevReadouts/objectiveText"));
        Assert.Contains("15-0_1", w.OwnedHints);
        Assert.Equal(400, w.Dabloons);
        // The boundaries answer gives the largest and smallest longitude, then the largest and
        // smallest latitude; the third field is kept as text for the map.
        Assert.Equal("40.2494", p.Prefs.getString("maxLat", ""));

        // Hint 2: bought once, lifts the first cover; shown again, no second charge.
        Tap(p, "8_Panel_StageReady/PlayArea/Hints/hint2");
        Assert.Equal(300, w.Dabloons);
        Assert.False(p.Shown("8_Panel_StageReady/PlayArea/Hints/cover345"));
        Assert.True(p.Shown("8_Panel_StageReady/PlayArea/Hints/cover45"));
        Tap(p, "8_Panel_StageReady/PlayArea/Hints/hint2");
        // Still 300, since the purchase on the first tap took it from 400 and the second tap finds
        // the hint owned.
        Assert.Equal(300, w.Dabloons);

        // Searching away from the clue: a miss for two seconds.
        Tap(p, "8_Panel_StageReady/Mission/Search");
        Assert.Equal("Location: 40.25 -111.663", p.Text("8_Panel_StageReady/DevReadouts/locationText"));
        Assert.True(p.Shown("8_Panel_StageReady/Mission/notFoundLabel"));
        p.Host.StepSeconds(2.1);
        Assert.False(p.Shown("8_Panel_StageReady/Mission/notFoundLabel"));

        // At the first clue: found without a spoof check, paid, the next clue shown.
        gps.Teleport(40.2488, -111.662);
        p.Host.StepSeconds(3.5); // past the cooldown
        Tap(p, "8_Panel_StageReady/Mission/Search");
        Assert.True(p.Shown("9_Panel_Complete"));
        // The panel names the reward alone, while the purse below moves by 400: 500 for the find
        // less 100 for the next hint.
        Assert.Equal("500", p.Text("9_Panel_Complete/Card/Rewards/Reward_dabloons/dabloons"));
        Assert.Equal(",15-1_0", w.Progress);
        Assert.Equal(300 + 500 - 100, w.Dabloons); // hint 1 of the next clue is bought as it is shown
        Assert.Contains("gps.visit", w.Templates);
        Assert.Empty(p.Http.PostsTo("spoofCheck.php"));
        Assert.Equal("Location 2/3", p.Text("8_Panel_StageReady/Counter/clueNumber"));
        Assert.Equal("700", p.Text("0_Panel_HUD/TopBar/Counters/Pill_dabloons/dabloons"));
        Tap(p, "9_Panel_Complete/Card/Onward");
        Assert.False(p.Shown("9_Panel_Complete"));
        // The new clue's covers follow its own hints (only hint 1 so far), not the clue just found; hint 2 of
        // it is bought when tapped, and opens button 3 again.
        const string hints = "8_Panel_StageReady/PlayArea/Hints/";
        Assert.Equal((true, true, true), (p.Shown(hints + "cover345"), p.Shown(hints + "cover45"), p.Shown(hints + "cover5")));
        Tap(p, hints + "hint2");
        Assert.Contains("15-1_2", w.OwnedHints);
        // 700 after the first find, less 100 for this hint.
        Assert.Equal(600, w.Dabloons);
        Assert.False(p.Shown(hints + "cover345"));
        Assert.True(p.Shown(hints + "cover45"));

        // The second clue: the spoof check refuses once, then lets it through.
        gps.Teleport(40.2494, -111.6648);
        w.Spoof = "spoofing suspected";
        p.Host.StepSeconds(5.5);
        Tap(p, "8_Panel_StageReady/Mission/Search");
        // The check gets the username, the clue being claimed and the clue found before it.
        Assert.Equal("CaptainAnne|42|41", Assert.Single(p.Http.PostsTo("spoofCheck.php")).Fields.Single().Value);
        Assert.True(p.Shown("8_Panel_StageReady/SpoofPanel"));
        // A refused find leaves the progress where it was, so the same clue can be claimed again.
        Assert.Equal(",15-1_0", w.Progress);
        Tap(p, "8_Panel_StageReady/SpoofPanel/Card/Ok");
        w.Spoof = "no spoofing";
        p.Host.StepSeconds(5.5);
        Tap(p, "8_Panel_StageReady/Mission/Search");
        Assert.Equal(",15-2_0", w.Progress);
        Tap(p, "9_Panel_Complete/Card/Onward");

        // The last clue: the hunt is complete, the completion row and the score are sent, and the review goes home.
        gps.Teleport(40.2483, -111.6645);
        p.Host.StepSeconds(5.5);
        Tap(p, "8_Panel_StageReady/Mission/Search");
        Assert.True(p.Shown("10_Panel_LastTreasureFound"));
        Assert.Equal(",15-x_0", w.Progress);
        Assert.Equal(-1, p.Prefs.getInt("rerouteFlag", 0)); // a finished hunt is not resumed at the next start
        // The order is dabloons, experience, bounty and gems, as the last panel shows them.
        Assert.Equal(("1000", "100", "3", "0"), (p.Text("10_Panel_LastTreasureFound/Card/Rewards/Reward_dabloons/dabloons"),
            p.Text("10_Panel_LastTreasureFound/Card/Rewards/Reward_exp/exp"), p.Text("10_Panel_LastTreasureFound/Card/Rewards/Reward_bounty/bounty"),
            p.Text("10_Panel_LastTreasureFound/Card/Rewards/Reward_gems/gems")));
        Assert.Contains("gps.insertCompletedHuntRow", w.Templates);
        Assert.Equal("CaptainAnne|15", Assert.Single(p.Http.PostsTo("calculateScore.php")).Fields.Single().Value);

        const string review = "10_Panel_LastTreasureFound/Card/Review/";
        Tap(p, review + "greyStar4");
        Tap(p, review + "Send");
        // Only the stars are set so far; the difficulty ribbons must be chosen too before a review
        // is sent.
        Assert.Equal("Rate the hunt to continue", p.Text(review + "errorText"));
        Tap(p, review + "greyRibbon2");
        Assert.Equal("", p.Text(review + "errorText")); // rated: the request to rate goes
        p.Host.Type("Canvas_UI/" + review + "Comment", "Fine work, it's grand");
        Tap(p, review + "Send");
        // Matching the posted text against the catalogue reads the values back out of it, so the
        // apostrophe and the comma in the comment must have come through whole.
        var sent = StatementCatalogue.Default.Match(p.Http.PostsTo("executeSql.php").Last().Fields.Single().Value)!;
        Assert.Equal("submitReview.goHome", sent.Template.Name);
        Assert.Equal((4L, 2L, 15L, "Fine work, it's grand"), (sent.Values.GetInt("stars"), sent.Values.GetInt("difficultyRating"), sent.Values.GetInt("huntID"), sent.Values.GetText("reviewText")));
        Assert.Equal(submitReview.Thanks, p.Text(review + "errorText"));
        p.Host.StepSeconds(submitReview.ThanksSeconds + 0.2);
        Assert.False(p.Shown("10_Panel_LastTreasureFound"));
        Assert.False(p.Shown("8_Panel_StageReady"));
        Assert.True(p.Shown("PanelHolder"));

        // A search after the last clue records and pays nothing.
        var posts = p.Http.Posts.Count;
        // Called directly because the clue screen is closed; the equal number of posts shows that
        // neither a reward nor a visit was sent for the finished hunt.
        p.Menus.GetComponent<gps>()!.treasureFound();
        p.Host.Step(2);
        Assert.Equal(posts, p.Http.Posts.Count);
    }

    [Fact]
    public void Escape_on_the_hunt_complete_panel_goes_home_without_a_review()
    {
        // The panels are opened by hand, since what Escape does here does not depend on a hunt
        // having been played.
        var (p, _, _) = Start();
        p.Menus.enableDisablePanel("8_Panel_StageReady", true);
        p.Menus.enableDisablePanel("10_Panel_LastTreasureFound", true);
        p.Host.Step(2);
        // The start has already posted statements to the same script, so the test compares counts
        // and does not expect none.
        var reviews = p.Http.PostsTo("executeSql.php").Count();
        p.Host.PressKey(Corsavel.Engine.Input.Key.Escape);
        p.Host.Step(2);
        Assert.False(p.Shown("10_Panel_LastTreasureFound"));
        Assert.False(p.Shown("8_Panel_StageReady"));
        Assert.True(p.Shown("PanelHolder"));
        Assert.Equal(reviews, p.Http.PostsTo("executeSql.php").Count()); // no review row was sent
    }

    [Fact]
    public void The_docks_hunts_button_on_the_clue_screen_goes_back_to_the_hunt_menu()
    {
        var (p, _, _) = Start(w => w.HuntList = HuntWorld.Record(15, "Market Day Mystery"));
        var nav = p.Menus.GetComponent<navigation>()!;
        nav.dock("Hunts");
        p.Host.Step();
        Tap(p, "21_Panel_Hunts/NearbyHunts/SetSail");
        Tap(p, "6_Panel_Stage/List/Scroll/Content/HuntCard/SetSail");
        Assert.True(p.Shown("8_Panel_StageReady"));
        // The dock leaves the clue screen straight away, without the question that Back asks, and
        // it goes to the hunt menu and not to the card list.
        nav.dock("Hunts");
        p.Host.Step();
        Assert.True(p.Shown("21_Panel_Hunts"));
        Assert.False(p.Shown("8_Panel_StageReady"));
        Assert.False(p.Shown("6_Panel_Stage"));
    }

    [Fact]
    public void A_completed_hunt_picked_again_says_so_and_asks_for_no_clue()
    {
        var (p, w, _) = Start(w => w.Progress = ",15-x_0");
        p.Host.StepSeconds(0.5);
        p.Menus.GetComponent<nextClue>()!.populateClues(15);
        p.Menus.switchPanels("PanelHolder,8_Panel_StageReady");
        p.Host.Step(4);
        Assert.Equal(nextClue.CompleteText, p.Text("8_Panel_StageReady/ClueCard/clueText"));
        // The x in the progress entry is enough to show the completed text, so no clue is asked
        // for, and the play area and search controls are hidden.
        Assert.Empty(p.Http.PostsTo("getClueInfo.php"));
        Assert.False(p.Shown("8_Panel_StageReady/PlayArea"));
        Assert.False(p.Shown("8_Panel_StageReady/Mission"));
        Assert.DoesNotContain("nextClue.setStats", w.Templates);
    }

    /// <summary>Answers each request before its call returns, as a loaded machine's loopback sometimes does.</summary>
    private sealed class AtOnceGateway(IHttpGateway inner) : IHttpGateway
    {
        /// <summary>
        /// Waits for the inner reply and hands back a completed task, so the caller's code after
        /// its await runs on inside the same call. The inner post is started with Task.Run, away
        /// from the caller's synchronization context, so the blocked thread does not wait for a
        /// continuation that needs that thread.
        /// </summary>
        public Task<HttpReply> PostFormAsync(FormPost post, CancellationToken cancellation = default) =>
            Task.FromResult(Task.Run(() => inner.PostFormAsync(post, cancellation)).GetAwaiter().GetResult());

        public Task<HttpReply> GetAsync(string url, CancellationToken cancellation = default) =>
            Task.FromResult(Task.Run(() => inner.GetAsync(url, cancellation)).GetAwaiter().GetResult());
    }

    [Fact]
    public void A_hint_not_bought_shows_as_locked_and_its_text_arrives_with_the_purchase()
    {
        // Too poor for a hint: the clue record holds only placeholders, and the screen says the hint is locked.
        var (p, w, _) = Start(w => (w.Progress, w.Dabloons) = (",15-0_0", 50));
        p.Host.StepSeconds(0.5);
        p.Menus.GetComponent<nextClue>()!.populateClues(15);
        p.Menus.switchPanels("PanelHolder,8_Panel_StageReady");
        p.Host.Step(6);
        // 50 dabloons do not cover the price of 100, so opening the clue buys nothing and
        // OwnedHints stays empty.
        Assert.Equal(hintCheck.LockedText, p.Text("8_Panel_StageReady/ClueCard/clueText"));
        Assert.Empty(w.OwnedHints);
        // With the dabloons, the same hint is bought, and the clue record asked for again brings its text.
        w.Dabloons = 500;
        // Opening the clue has asked for the record already, so the test looks for a request
        // beyond this number.
        var asked = p.Http.PostsTo("getClueInfo.php").Count;
        Tap(p, "8_Panel_StageReady/PlayArea/Hints/hint1");
        p.Host.Step(4);
        Assert.Equal(["15-0_1"], w.OwnedHints);
        Assert.True(p.Http.PostsTo("getClueInfo.php").Count > asked);
        Assert.Equal("Fish scales shine, gulls cry", p.Text("8_Panel_StageReady/ClueCard/clueText"));
        Assert.Equal(400, w.Dabloons);
    }

    [Fact]
    public void A_hint_bought_through_replies_that_come_back_at_once_is_recorded_under_its_own_id()
    {
        var (p, w, _) = Start(w => w.Progress = ",15-0_0");
        p.Host.StepSeconds(0.5);
        // Put in after the start, so only the purchases below meet replies that come at once. It
        // wraps the scripted gateway, so the world still answers and records.
        p.Host.Services.Add<IHttpGateway>(new AtOnceGateway(p.Http));
        var clue = p.Menus.GetComponent<nextClue>()!;
        clue.populateClues(15);
        p.Host.Step(4);
        clue.updateHint(2);
        p.Host.Step(4);
        // A reply that arrives before the call returns would find a hint number that is only set
        // afterwards missing or old. Hint 1, bought by opening the clue, and hint 2, bought by the
        // call, must each be recorded under their own number, at 100 each from 500.
        Assert.Equal(["15-0_1", "15-0_2"], w.OwnedHints.Order());
        Assert.Equal(300, w.Dabloons);
    }

    [Fact]
    public void Each_hint_shows_its_price_or_that_it_is_owned_and_each_charge_shows_on_the_purse()
    {
        var (p, w, _) = Start(w => w.Progress = ",15-0_0");
        p.Host.StepSeconds(0.5);
        p.Menus.switchPanels("PanelHolder,8_Panel_StageReady");
        var clue = p.Menus.GetComponent<nextClue>()!;
        clue.populateClues(15);
        p.Host.Step(6);
        const string row = "8_Panel_StageReady/PlayArea/Hints/";
        // The label under a hint button, with buttons counted from 1; it reads either the price or
        // the word owned.
        string Price(int i) => p.Text(row + "hint" + i + "/Price");
        const string charge = "8_Panel_StageReady/Header/Charge";
        // Opening the clue bought hint 1: it is owned, its charge shows beside the purse.
        Assert.Equal(["owned", "100", "100", "100", "100"], Enumerable.Range(1, 5).Select(Price));
        Assert.Equal("400", p.Text("8_Panel_StageReady/Header/Purse/Balance"));
        Assert.Equal("-100", p.Text(charge));
        // The wait is taken from the note's own constant, so the test follows if the time shown is
        // changed.
        p.Host.StepSeconds(chargeNote.ShowSeconds + 0.2);
        Assert.Equal("", p.Text(charge));

        clue.updateHint(2);
        p.Host.Step(6);
        Assert.Equal(["owned", "owned", "100", "100", "100"], Enumerable.Range(1, 5).Select(Price));
        // The note shows this purchase alone, -100, not the -200 spent since the clue was opened.
        Assert.Equal("-100", p.Text(charge));
        Assert.Equal("300", p.Text("8_Panel_StageReady/Header/Purse/Balance"));
        Assert.Equal(300, w.Dabloons);
    }

    /// <summary>
    /// A cover's digits name the hint buttons it lies over. The first goes at two owned hints, the
    /// next at three and the last at four, so only the next hint to buy is open: with 2 owned,
    /// cover345 is gone and button 3 is free while cover45 still lies over 4 and 5. An answer that
    /// is not a number counts as no hint owned.
    /// </summary>
    [Theory]
    [InlineData("0", true, true, true)]
    [InlineData("1", true, true, true)]
    [InlineData("2", false, true, true)]
    [InlineData("3", false, false, true)]
    [InlineData("4", false, false, false)]
    [InlineData("error after sql select php", true, true, true)]
    public void Hint_covers_follow_the_number_of_owned_hints(string count, bool c345, bool c45, bool c5)
    {
        var (p, w, _) = Start(w => w.HintCount = count);
        p.Host.StepSeconds(0.5);
        p.Menus.switchPanels("PanelHolder,8_Panel_StageReady");
        p.Host.Step(3);
        const string hints = "8_Panel_StageReady/PlayArea/Hints/";
        Assert.Equal((c345, c45, c5), (p.Shown(hints + "cover345"), p.Shown(hints + "cover45"), p.Shown(hints + "cover5")));
    }

    /// <summary>
    /// Has no picture for a tile, so the map can be checked by its camera, marker and box without
    /// image data.
    /// </summary>
    private sealed class NoTiles : ITileSource
    {
        public Engine.Texture2D? GetTile(int z, int x, int y) => null;
        public string Attribution => "";
    }

    [Theory]
    [InlineData("-111.662", "-111.662", "40.2488", "40.2488")] // one clue: a square 0.01 degrees across
    [InlineData(null, null, null, null)]                       // no bounds yet: around 0, 0
    public void The_hunt_map_shows_the_player_and_a_shaded_box_around_the_clues(string? maxLong, string? minLong, string? maxLat, string? minLat)
    {
        var (p, _, _) = Start();
        p.Host.Services.Add<IMapViewFactory>(new OverlayMapViewFactory(p.Host.Runtime, new NoTiles()));
        p.Prefs.setFloat("latitude", 40.25f);
        p.Prefs.setFloat("longitude", -111.663f);
        // A null leaves the preference unset, as on a device that has not opened a hunt yet.
        foreach (var (k, v) in new[] { ("maxLong", maxLong), ("minLong", minLong), ("maxLat", maxLat), ("minLat", minLat) })
            if (v is not null) p.Prefs.setString(k, v);
        p.Prefs.setInt("currentHuntNumber", 15);
        p.Menus.GetComponent<addMap>()!.addTheMap();
        p.Host.Step(4);

        var demo = p.Host.Runtime.FindRoot("MapController")!.GetComponent<GoogleMapsMinimalDemo>()!;
        var map = demo._map!;
        Assert.True(map.IsShown);
        // Preferences hold 32-bit floats, so the expected point is built from floats too; -111.663
        // written as a double would not be equal.
        Assert.Equal(new MapCamera(new GeoPoint(40.25f, -111.663f), 12), map.Camera);
        Assert.Equal(p.Host.Renderer.ScreenSize.Y * 0.83f, map.ScreenRect.Height, 2);
        var marker = Assert.Single(map.Markers).Options;
        Assert.Equal(("Current Location", "markerIcon.png"), (marker.Title, marker.ImageAsset));
        var box = Assert.Single(map.Polygons).Options;
        var lats = box.Points.Select(q => q.Latitude).ToArray();
        var lons = box.Points.Select(q => q.Longitude).ToArray();
        // Equal or missing bounds must still give a box with an area, reaching 0.005 to each side
        // of its centre: 40.2488 gives 40.2438 to 40.2538, and no bounds give -0.005 to 0.005.
        Assert.Equal(0.01, lats.Max() - lats.Min(), 4); // in 32-bit floats
        Assert.Equal(0.01, lons.Max() - lons.Min(), 4);
        Assert.Equal(maxLat is null ? 0 : 40.2488, (lats.Max() + lats.Min()) / 2, 4);
        Assert.Equal((2, 1, false), (box.StrokeJointType, box.ZIndex, box.Geodesic));

        // The toggle says what it will do; a chart put away leaves a note, not an empty screen.
        Assert.Equal((GoogleMapsMinimalDemo.HideCaption, false), (demo.toggleCaption!.PlainText, demo.hiddenNote!.ActiveSelf));
        demo.toggleMap();
        Assert.False(map.IsShown);
        Assert.Equal((GoogleMapsMinimalDemo.ShowCaption, true), (demo.toggleCaption.PlainText, demo.hiddenNote.ActiveSelf));
        demo.toggleMap();
        // The map is read from the component again, not from the local variable, so the check
        // holds for whichever view the component has after the second toggle.
        Assert.True(demo._map!.IsShown);
        Assert.Equal((GoogleMapsMinimalDemo.HideCaption, false), (demo.toggleCaption.PlainText, demo.hiddenNote.ActiveSelf));

        // Back: the main scene again, and the hunt resumes on the clue screen.
        p.Host.Runtime.FindRoot("MapController")!.GetComponent<removeMap>()!.DestroyAllObjects();
        p.Host.Step(4);
        Assert.True(p.Shown("8_Panel_StageReady"));
        // The fallback is 0, so -1 must really have been stored: the flag is cleared once the hunt
        // has been resumed.
        Assert.Equal(-1, p.Prefs.getInt("rerouteFlag", 0));
        Assert.Single(p.Http.PostsTo("getHuntInfo.php"));
    }

    [Fact]
    public void In_computer_mode_the_first_clue_is_found_at_once_and_later_ones_go_to_the_spoof_check()
    {
        var (p, w, gps) = Start(w => w.Progress = ",15-0_0");
        p.Host.StepSeconds(0.5);
        var g = p.Menus.GetComponent<gps>()!;
        g.computerMode = "on";
        p.Menus.GetComponent<nextClue>()!.populateClues(15);
        p.Host.Step(4);
        // The scene may have started the location on its own, so only a start after this point
        // would show that computer mode read a position.
        var starts = gps.StartCount;
        g.displayCurrentLocation();
        p.Host.Step(4);
        Assert.Equal(",15-1_0", w.Progress);
        Assert.Empty(p.Http.PostsTo("spoofCheck.php"));
        g.displayCurrentLocation();
        p.Host.Step(4);
        // The first find went through unchecked; this one names clue 42 together with 41, the clue
        // found before it.
        Assert.Equal("CaptainAnne|42|41", Assert.Single(p.Http.PostsTo("spoofCheck.php")).Fields.Single().Value);
        Assert.Equal(starts, gps.StartCount); // no position was read
    }

    /// <summary>
    /// The two rows separate a server that answers with a refusal from one that does not answer,
    /// because the player is told something different in each case.
    /// </summary>
    [Theory]
    [InlineData("error after sql select php", submitReview.Refused)] // refused (not completed, or reviewed before)
    [InlineData(null, signUp.NoAnswerMessage)]                        // no answer at all
    public void A_review_the_server_does_not_record_says_so_and_stays_to_be_sent_again(string? reply, string message)
    {
        var (p, _, _) = Start();
        p.Menus.enableDisablePanel("8_Panel_StageReady", true);
        p.Menus.enableDisablePanel("10_Panel_LastTreasureFound", true);
        p.Host.Step(2);
        // This removes the world's answer to all requests as well, so from here on the requests
        // pass HuntWorld by and do not reach its Unknown list.
        p.Http.ClearRules(); // only the review's answer matters here
        var rule = p.Http.On(r => r.Url.EndsWith("executeSql.php", StringComparison.Ordinal));
        if (reply is null) rule.Fail(); else rule.Reply(reply);
        const string review = "10_Panel_LastTreasureFound/Card/Review/";
        Tap(p, review + "greyStar3");
        Tap(p, review + "greyRibbon3");
        Tap(p, review + "Send");
        p.Host.StepSeconds(2);
        Assert.Equal(message, p.Text(review + "errorText"));
        Assert.True(p.Shown("10_Panel_LastTreasureFound"));
        var sends = p.Http.PostsTo("executeSql.php").Count();
        // One more post shows that the failed attempt has left the review ready to be sent, with
        // its stars and ribbons still chosen.
        Tap(p, review + "Send");
        Assert.Equal(sends + 1, p.Http.PostsTo("executeSql.php").Count());
    }

    [Fact]
    public void Review_pickers_light_up_to_a_grey_place_and_lower_to_a_gold_one()
    {
        var (p, _, _) = Start();
        var r = p.Obj("10_Panel_LastTreasureFound/Card/Review").GetComponent<submitReview>()!;
        r.starGone("four");
        r.starGone("goldTwo");
        Assert.Equal("2", r.reviewNumber);
        // These objects are the grey places, hidden where a star is lit: a rating of 2 leaves the
        // first two hidden and the other three shown.
        Assert.Equal([false, false, true, true, true], new[] { r.star1, r.star2, r.star3, r.star4, r.star5 }.Select(s => s!.ActiveSelf));
        r.starGone("sideways");
        // A name that is no star leaves the rating as it was.
        Assert.Equal("2", r.reviewNumber);
    }

    /// <summary>
    /// The rows are a service that fails after half a second, one that needs 30 seconds and is
    /// given up on, and one the user has switched off. Only the failure puts a text on the screen.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5, "Unable to determine device location", false)]
    [InlineData(true, 30, "", true)]
    [InlineData(false, 0, "", false)]
    public void Location_start_up_branches(bool enabled, double startup, string failText, bool timedOut)
    {
        var p = new PortraitHost().SignedIn();
        var gps = new SimulatedLocationService(51.5, -0.12) { StartupSeconds = startup, FailsToStart = failText.Length > 0, IsEnabledByUser = enabled };
        gps.Attach(p.Host.Runtime);
        p.Host.Services.Add<ILocationService>(gps);
        Track(new HuntWorld(p));
        p.Start();
        // Waits out the start-up and 1.5 seconds more, but no longer than 23.5 in all, so the
        // 30-second service is still starting when the test looks.
        p.Host.StepSeconds(Math.Min(startup, 22) + 1.5);
        var stored = p.Prefs.getFloat("latitude", -1);
        Assert.Equal(failText, p.Text("8_Panel_StageReady/Mission/failText"));
        // The expected side is false in all three rows, so this checks that no position was
        // stored; the latitude 51.5 is exact in a 32-bit float and can be compared directly.
        Assert.Equal(enabled && failText.Length == 0 && !timedOut, stored == 51.5f);
        // One start for an enabled service means that a failure or a time-out is not tried again;
        // a disabled one is not started.
        Assert.Equal(enabled ? 1 : 0, gps.StartCount);
    }

    [Fact]
    public void The_hint_price_and_the_empty_list_note_follow_the_stats_and_the_cards_without_reopening()
    {
        var (p, w, _) = Start(w => w.HuntList = string.Join('|', HuntWorld.Record(12, "Smuggler's Run"), HuntWorld.Record(15, "Market Day Mystery")));
        p.Host.StepSeconds(1.5);
        p.Menus.switchPanels("PanelHolder," + huntsLayout.CluePanel);
        p.Host.Step(2);
        var price = HuntRules.HintPrice("");
        Assert.StartsWith($"A new hint costs {price} dabloons.", p.Text("8_Panel_StageReady/PlayArea/HintPrice"));
        w.Items = "*largeBoat*"; // a boat bought elsewhere reaches the open clue screen with the next stats sync
        p.Menus.stats.setStats();
        p.Host.Step(3);
        // Makes sure the boat changes the price; if it did not, the next check would pass on the
        // old text.
        Assert.NotEqual(price, HuntRules.HintPrice(w.Items));
        Assert.StartsWith($"A new hint costs {HuntRules.HintPrice(w.Items)} dabloons.", p.Text("8_Panel_StageReady/PlayArea/HintPrice"));

        p.Menus.switchPanels(huntsLayout.CluePanel + "," + huntsLayout.HuntsPanel);
        var note = p.Obj("6_Panel_Stage/EmptyNote").GetComponent<Label>()!;
        p.Menus.GetComponent<utilities>()!.setHuntAction("normal");
        Assert.Equal((1f, "Scanning the horizon for hunts..."), (note.Color.A, note.PlainText)); // cleared, the list not in yet
        p.Host.Step(3);
        Assert.Equal(2, Cards(p).Count());
        // The note is made transparent once cards are in, while its object stays in place.
        Assert.Equal(0f, note.Color.A);
        p.Obj("6_Panel_Stage").GetComponent<clearStage>()!.clearStageGo();
        // Clearing the stage brings the note back at once, without a frame or a new request in
        // between.
        Assert.Equal(1f, note.Color.A);
    }
}
