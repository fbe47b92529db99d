/*
 * Drives the game's shop, clue skip, search and standing displays through a simulated host, and
 * checks both what the screen shows and which statements reach a scripted server. A test signs a
 * host in, attaches its world, starts the host, opens a panel and taps, stepping the host in
 * between so that requests and replies can play out before the assertions. ShopWorld keeps purses
 * and owned items in mutable fields: tests set them, its handlers change them as purchases arrive,
 * and the assertions read them back. The skip test uses HuntWorld instead, because it needs a hunt
 * under way.
 */
using System.Globalization;
using Corsavel.Contract;
using Corsavel.Contract.Statements;
using Corsavel.Contract.Templates;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;
using Corsavel.Game.Tests.Hunts;
using static Corsavel.Game.Tests.PortraitHost;

namespace Corsavel.Game.Tests.Shop;

/// <summary>A scripted server for the shop, the search and the standing displays: balances, items and canned replies.</summary>
internal sealed class ShopWorld(PortraitHost host) : ScriptedWorld(host)
{
    /// <summary>
    /// These are fields and not properties because Buy takes a purse by ref, which a property does
    /// not allow.
    /// </summary>
    public int Dabloons = 500, Gems = 5, Trophies;
    /// <summary>
    /// Owned items form one text with each name between asterisks, such as "*smallBoat**rare*"; an
    /// empty text means nothing is owned.
    /// </summary>
    public string Items = "";
    /// <summary>Whether the server keeps purchase updates (false: it answers them with the no-result text).</summary>
    public bool Keeps = true;
    /// <summary>
    /// SearchReply answers all four search statements, so a test sets one text whatever mode it
    /// searches in. KeysReply is raw text and not a number, which lets a test send an error text
    /// where a count is expected.
    /// </summary>
    public string SearchReply = Reply.NoResult, KeysReply = "0";

    private static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The stats are composed at each request, so a balance changed by a purchase or by a test
    /// shows in the next stats sync.
    /// </summary>
    protected override string? Script(string script, ScriptedRequest r) => script switch
    {
        "getStats.php" => Stats(dabloons: N(Dabloons), gems: N(Gems), items: Items, trophies: N(Trophies)),
        "findLocalHunts.php" => HuntWorld.Record(31, "The Sapphire Compass"),
        _ => null,
    };

    /// <summary>
    /// The handlers read the fields when a statement arrives, not when this table is built, so a
    /// reply or balance changed after the start still counts.
    /// </summary>
    protected override Dictionary<StatementTemplate, Func<SqlValues, string>> Answers() => new()
    {
        [HuntTemplates.DabloonBalance] = _ => N(Dabloons),
        [ShopTemplates.GemBalance] = _ => N(Gems),
        [ShopTemplates.BuyWithDabloons] = v => Buy(v, ref Dabloons),
        [ShopTemplates.BuyWithGems] = v => Buy(v, ref Gems),
        [ShopTemplates.ExchangeGems] = v =>
        {
            // The refusal comes before either purse is touched, so a refused exchange leaves both
            // balances as they were.
            if (!Keeps) return Reply.NoResult;
            // Both amounts come from the statement itself. With 0 dabloons and 5 gems, a price of
            // 5 for 500 dabloons leaves 500 and 0.
            Gems -= (int)v.GetInt("price");
            Dabloons += (int)v.GetInt("dabloons");
            return "1";
        },
        [SearchTemplates.Cities] = _ => SearchReply,
        [SearchTemplates.Names] = _ => SearchReply,
        [SearchTemplates.CompletedByName] = _ => SearchReply,
        [SearchTemplates.Completed] = _ => SearchReply,
        [StandingTemplates.CountKeys] = _ => KeysReply,
        [EventTemplates.HordeGrantsToday] = _ => "0", // the live event, reached from the key strip
        // What the main scene's other parts ask at start and after each stats sync.
        [CouponTemplates.FeaturedCoupon] = _ => Reply.NoResult,
        [EngagementTemplates.FeaturedNews] = _ => Reply.NoResult,
        [EngagementTemplates.ActiveAnnouncement] = _ => Reply.NoResult,
        [SocialTemplates.MyScore] = _ => "1",
        [SocialTemplates.MyRank] = _ => "1",
        [SocialTemplates.Rankings] = _ => Reply.NoResult,
    };

    /// <summary>
    /// Takes the purse by ref so that one method serves both currencies and changes the world's own
    /// field.
    /// </summary>
    private string Buy(SqlValues v, ref int purse)
    {
        if (!Keeps) return Reply.NoResult;
        // The price is subtracted without a check against the balance. A test that expects no
        // purchase therefore relies on the game not to send the statement at all.
        purse -= (int)v.GetInt("price");
        // The statement carries the whole new item list, so it replaces the old text and is not
        // appended to it.
        Items = v.GetText("items");
        return "1";
    }
}

public class ShopScreenTests : WorldTests
{
    /// <summary>
    /// The path leaves out "Canvas_UI/", which Tap puts in front; Shown and Text take the path as
    /// it stands here.
    /// </summary>
    private const string Offers = "45_Panel_Shop/List/Scroll/Content/";

    /// <summary>
    /// Runs the setup before the host starts, so that the first stats sync already carries the
    /// test's balances and items. The world is returned too, for checking what was sent and what
    /// changed.
    /// </summary>
    private (PortraitHost P, ShopWorld W) Start(Action<ShopWorld>? setup = null)
    {
        var p = new PortraitHost().SignedIn();
        var w = Track(new ShopWorld(p));
        setup?.Invoke(w);
        p.Start();
        p.Host.StepSeconds(1.5);
        // Opens the shop by calling the navigation directly, so these tests do not depend on the
        // dock's button.
        p.Menus.GetComponent<navigation>()!.dock("Shop");
        p.Host.Step(3);
        return (p, w);
    }

    /// <summary>
    /// Taps and then steps four times, which gives the balance question, the purchase and its reply
    /// time to pass before the caller asserts.
    /// </summary>
    private static void Tap(PortraitHost p, string path)
    {
        p.Host.Tap("Canvas_UI/" + path);
        p.Host.Step(4);
    }

    /// <summary>
    /// Gives an empty text while the toast is hidden, so that words left over in a hidden toast do
    /// not pass for a new message.
    /// </summary>
    private static string Toast(PortraitHost p) => p.Shown("Toast") ? p.Text("Toast/Text") : "";

    /// <summary>
    /// A null update means that no purchase statement may be sent. The pair 2000 and 1999 marks the
    /// edge of the rare level's price, and the last row has 50 gems, so what stops it is the
    /// missing hunt and not the purse. An empty message leaves the toast unchecked.
    /// </summary>
    [Theory]
    [InlineData("Offer_rare/Prices/Dabloons", 2000, 0, "utilities.buy", "*rare*", "")]       // an equal balance suffices
    [InlineData("Offer_rare/Prices/Dabloons", 1999, 0, null, "", utilities.NotEnoughDabloons)]
    [InlineData("Offer_smallBoat/Prices/Gems", 0, 30, "utilities.gemBuy", "*smallBoat*", "Aye! The small boat is yours. Bigger hauls from every find!")]
    [InlineData("Offer_largeBoat/Prices/Gems", 0, 74, null, "", utilities.NotEnoughGems)]
    [InlineData("Offer_exchange/Exchange_500", 0, 5, "utilities.gemBuy.exchange", "", "500 dabloons clink into your purse.")]
    [InlineData("Offer_skip/Prices/Gems", 0, 50, null, "", utilities.NoClueToSkip)]             // no hunt under way
    public void A_shop_button_asks_the_balance_and_buys_only_what_it_covers(string button, int dabloons, int gems, string? update, string items, string message)
    {
        var (p, w) = Start(w => (w.Dabloons, w.Gems) = (dabloons, gems));
        Tap(p, Offers + button);
        // Picks the first purchase statement and passes over the balance questions and start-up
        // traffic around it. With no purchase the result is null, which matches the null in the
        // rows.
        Assert.Equal(update, w.Sent.Select(m => m.Template).FirstOrDefault(t => t == ShopTemplates.BuyWithDabloons || t == ShopTemplates.BuyWithGems || t == ShopTemplates.ExchangeGems)?.Name);
        Assert.Equal(items, w.Items);
        if (message.Length > 0) Assert.Equal(message, Toast(p));
        // An exchange changes both purses, so the server's figures, the HUD counter and the purse
        // in the shop must agree afterwards.
        if (update == "utilities.gemBuy.exchange")
        {
            Assert.Equal((500, 0), (w.Dabloons, w.Gems));
            Assert.Equal("500", p.Text("0_Panel_HUD/TopBar/Counters/Pill_dabloons/dabloons"));
            Assert.Equal("500", p.Text("45_Panel_Shop/Purse/Dabloons/Value"));
        }
    }

    /// <summary>
    /// Follows a purchase to its effect: the shop closes, the stage panel opens with the new
    /// level's hunts, and the shop shows the level as owned when it is opened again.
    /// </summary>
    [Fact]
    public void A_bought_access_level_lands_on_its_hunt_list_and_its_card_shows_it_owned()
    {
        var (p, w) = Start(w => w.Dabloons = 2500);
        Tap(p, Offers + "Offer_rare/Prices/Dabloons");
        // Tap's own four steps cover the purchase; these four more leave time for the hunt list
        // that is asked for after it.
        p.Host.Step(4);
        Assert.False(p.Shown("45_Panel_Shop"));
        Assert.True(p.Shown("6_Panel_Stage"));
        // Takes the latest request, since earlier ones may exist. Single also demands that the
        // post has exactly one form field.
        Assert.StartsWith("rare,", p.Http.PostsTo("findLocalHunts.php")[^1].Fields.Single().Value, StringComparison.Ordinal);
        Assert.Equal("The Sapphire Compass", p.Text("6_Panel_Stage/List/Scroll/Content/HuntCard/Name"));
        Assert.Equal("Aye! The Rare Hunts are open to you.", Toast(p));

        p.Menus.GetComponent<navigation>()!.dock("Shop");
        p.Host.Step(3);
        Assert.False(p.Shown(Offers + "Offer_rare/Prices"));
        Assert.True(p.Shown(Offers + "Offer_rare/Owned"));
        // The epic offer must still show its prices, so owning one level does not mark the next
        // one as owned.
        Assert.True(p.Shown(Offers + "Offer_epic/Prices"));
    }

    /// <summary>
    /// The purse holds 9000 dabloons, so the game goes ahead and the refusal comes from the server,
    /// which keeps nothing while Keeps is false.
    /// </summary>
    [Fact]
    public void A_purchase_the_server_refuses_says_so_and_changes_nothing()
    {
        var (p, w) = Start(w => (w.Dabloons, w.Keeps) = (9000, false));
        Tap(p, Offers + "Offer_epic/Prices/Dabloons");
        Assert.Equal(utilities.Refused, Toast(p));
        Assert.True(p.Shown("45_Panel_Shop"));
        // The default "?" tells a missing preference from an empty one: the stored item list must
        // exist and be empty.
        Assert.Equal("", p.Prefs.getString("items", "?"));
    }

    /// <summary>
    /// The boats arrive with the stats and not through a purchase. With both owned the large one is
    /// shown, yet the small boat's note still reads "In your hold"; with the large one alone it
    /// reads that the large boat outsails it.
    /// </summary>
    [Theory]
    [InlineData("", "Raft", true, false, false, "prices")]
    [InlineData("*smallBoat*", "Small Boat", false, true, false, "In your hold")]
    [InlineData("*largeBoat*", "Large Boat", false, false, true, "Your large boat outsails it")]
    [InlineData("*smallBoat**rare**largeBoat*", "Large Boat", false, false, true, "In your hold")] // both boats: the large one
    public void The_vessel_follows_the_boats_owned(string items, string name, bool raft, bool small, bool large, string smallBoatOffer)
    {
        var (p, _) = Start(w => w.Items = items);
        Assert.Equal(name, p.Text("45_Panel_Shop/Purse/VesselName"));
        Assert.Equal((raft, small, large), (p.Shown("45_Panel_Shop/Purse/Vessel/raft"), p.Shown("45_Panel_Shop/Purse/Vessel/smallBoat"),
            p.Shown("45_Panel_Shop/Purse/Vessel/largeBoat")));
        // The ship in PanelHolder must show the same vessel as the purse in the shop, so the two
        // displays cannot drift apart.
        Assert.Equal((raft, small, large), (p.Obj("PanelHolder/Ship/raft").ActiveSelf, p.Obj("PanelHolder/Ship/smallBoat").ActiveSelf,
            p.Obj("PanelHolder/Ship/largeBoat").ActiveSelf));
        // Once a boat is owned the small one is not offered any more.
        Assert.Equal(smallBoatOffer, p.Shown(Offers + "Offer_smallBoat/Prices") ? "prices" : p.Text(Offers + "Offer_smallBoat/Owned/Note"));
    }

    /// <summary>
    /// The tip is still there at 3 trophies and gone at 4.
    /// </summary>
    [Fact]
    public void The_new_captains_tip_goes_once_the_first_hunt_brings_trophies()
    {
        var (p, w) = Start(w => w.Trophies = 3);
        Assert.True(p.Shown(Offers + "NewCaptainTip"));
        w.Trophies = 4;
        // Changing the world's field alone reaches nobody; a new stats sync has to carry the 4
        // trophies to the game.
        p.Menus.stats.setStats();
        p.Host.Step(3);
        Assert.False(p.Shown(Offers + "NewCaptainTip"));
    }
}

public class SkipTests : WorldTests
{
    /// <summary>
    /// Five gems pay for the skip exactly and four are one short. The third row starts a hint
    /// purchase in the middle of the skip and must end just as the first row does.
    /// </summary>
    [Theory]
    [InlineData(5, true, false)]
    [InlineData(4, false, false)] // too few gems: nothing happens, the skip is not set
    [InlineData(5, true, true)] // a hint priced while the gems are asked for does not change the skip's price
    public void The_skip_on_the_clue_screen_is_recorded_then_the_clue_counts_as_found_at_the_next_read(int gems, bool found, bool hintMeanwhile)
    {
        var p = new PortraitHost().SignedIn();
        // A start-up time of zero makes a position available without waiting. The service is
        // registered before the host starts.
        var gps = new SimulatedLocationService(40.25, -111.663) { StartupSeconds = 0 };
        p.Host.Services.Add<ILocationService>(gps);
        var w = Track(new HuntWorld(p) { HuntList = HuntWorld.Record(15, "Market Day Mystery"), Gems = gems });
        p.Start();
        p.Host.Step(3);
        // The preference and the call below must name the same hunt type, since together they
        // bring up the list that holds the hunt card.
        p.Prefs.setString("questClickType", "normal");
        p.Menus.GetComponent<utilities>()!.setHuntAction("normal");
        p.Host.Step(3);
        p.Host.Tap("Canvas_UI/6_Panel_Stage/List/Scroll/Content/HuntCard/SetSail");
        p.Host.Step(6);
        Assert.True(p.Shown("8_Panel_StageReady"));

        // The callback runs while the gem balance is being asked for, between the tap and the
        // purchase. It has to be set before the tap, or the moment is missed.
        if (hintMeanwhile) w.WhileGemsAreAsked = () => p.Menus.GetComponent<utilities>()!.hintPurchaseBegin();
        p.Host.Tap("Canvas_UI/8_Panel_StageReady/SkipButton");
        p.Host.Step(8);
        Assert.Equal(found, w.Sent.Any(m => m.Template == ShopTemplates.SkipClue));
        Assert.Equal(found, p.Shown("9_Panel_Complete")); // found far from the clue, at the position read the skip started
        // The text starts with the hunt's id, 15. A found clue moves the number after the dash
        // from 0 to 1, while a refused skip leaves it at 0.
        Assert.Equal(found ? ",15-1_0" : ",15-0_0", w.Progress);
        Assert.Equal(found ? 0 : 4, w.Gems);
        // The expected text for a refused skip is also the default passed to getString, so an
        // unset preference satisfies it.
        Assert.Equal(found ? "none" : "errorAtSkip135gps", p.Prefs.getString("skip", "errorAtSkip135gps"));
        // Matches the posted statement texts against the catalogue to get back their template and
        // values. A text that fits no template gives null, hence the null check in the search.
        var skip = p.Http.PostsTo("executeSql.php").Select(f => StatementCatalogue.Default.Match(f.Fields.Single().Value))
            .FirstOrDefault(m => m?.Template == ShopTemplates.SkipClue);
        // The recorded price must be 5 in the row with the hint as well, which shows that the
        // hint's price did not replace it.
        if (found) Assert.Equal((15L, 0L, 5L), (skip!.Values.GetInt("huntId"), skip.Values.GetInt("clueIndex"), skip.Values.GetInt("gems")));
    }
}

public class SearchScreenTests : WorldTests
{
    /// <summary>
    /// The four search statements together, for asserting that none of them was sent.
    /// </summary>
    private static readonly StatementTemplate[] Searches = [SearchTemplates.Cities, SearchTemplates.Names, SearchTemplates.CompletedByName, SearchTemplates.Completed];

    /// <summary>
    /// Puts the reply in place before the start and reaches the search panel through the search
    /// button of the hunts panel.
    /// </summary>
    private (PortraitHost P, ShopWorld W) Open(string reply)
    {
        var p = new PortraitHost().SignedIn();
        var w = Track(new ShopWorld(p) { SearchReply = reply });
        p.Start();
        p.Host.StepSeconds(1.5);
        p.Menus.GetComponent<navigation>()!.dock("Hunts");
        p.Host.Step(2);
        p.Host.Tap("Canvas_UI/21_Panel_Hunts/TitleBar/Search");
        p.Host.Step(3);
        return (p, w);
    }

    /// <summary>
    /// Skips destroyed and inactive children, which may remain in the list beside the current rows,
    /// and children without the row component. The query is lazy, so each call of Rows sees the
    /// list as it is then.
    /// </summary>
    private static IEnumerable<searchResultRowRead> Rows(PortraitHost p) =>
        p.Obj("31_Panel_Search/List/Scroll/Content").Children.Where(c => !c.IsDestroyed && c.ActiveSelf)
            .Select(c => c.GetComponent<searchResultRowRead>()).OfType<searchResultRowRead>();

    /// <summary>
    /// The city mode needs no tap because a fresh panel starts in it; any mode other than "city"
    /// and "name" presses the completed button. The text is put straight into the field without
    /// typing.
    /// </summary>
    private static void Search(PortraitHost p, string mode, string text)
    {
        if (mode != "city") p.Host.Tap("Canvas_UI/31_Panel_Search/" + (mode == "name" ? "NameMode" : "CompletedMode"));
        p.Host.Step(3);
        p.Obj("31_Panel_Search/searchCriteria").GetComponent<InputField>()!.Text = text;
        p.Host.Tap("Canvas_UI/31_Panel_Search/SearchButton");
        p.Host.Step(4);
    }

    /// <summary>
    /// A reply row has a shown name before the caret and a value after it. The city search passes
    /// the whole row on, the name search passes only the number, as in "byNumber^9,", and a null
    /// catalogue means the hunts are opened without a request.
    /// </summary>
    [Theory]
    [InlineData("city", "Salt", "Saltmarsh Bay^Utah", "huntSearch.setSearchResults.city", "byCity^Saltmarsh Bay^Utah,")]
    [InlineData("name", "Ghost", "Ghost Ship of the Quay^9", "huntSearch.setSearchResults.name", "byNumber^9,")]
    [InlineData("completed", "", "Market Day Mystery^3", "huntSearch.setSearchResults.allCompleted", null)]
    public void Each_mode_sends_its_search_and_a_tapped_row_opens_its_hunts(string mode, string text, string reply, string template, string? catalogue)
    {
        var (p, w) = Open(reply);
        Assert.Equal("city", p.Prefs.getString("searchMode", "")); // a fresh panel searches towns
        Search(p, mode, text);
        // Last works here because the search is the latest statement at this point; tapping the
        // row first could put others behind it.
        Assert.Equal(template, w.Sent.Last().Template.Name);
        var row = Assert.Single(Rows(p));
        Assert.Equal(reply.Split('^')[0], row.resultInfo!.PlainText);

        p.Host.Tap("Canvas_UI/31_Panel_Search/List/Scroll/Content/ResultRow");
        p.Host.Step(4);
        Assert.True(p.Shown("6_Panel_Stage"));
        var asked = p.Http.PostsTo("findLocalHunts.php");
        if (catalogue is null) Assert.Empty(asked);
        else Assert.StartsWith(catalogue, asked.Single().Fields.Single().Value, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers the three cases that must not lead to hunts: choosing a mode, searching for an empty
    /// text, and tapping the row that reports no match.
    /// </summary>
    [Fact]
    public void The_name_button_waits_for_the_search_an_empty_text_sends_nothing_and_no_match_shows_one_inert_row()
    {
        var (p, w) = Open(Reply.NoResult);
        p.Host.Tap("Canvas_UI/31_Panel_Search/NameMode");
        p.Host.Step(3);
        Assert.DoesNotContain(w.Sent, m => Searches.Contains(m.Template));
        Search(p, "name", "");
        Assert.DoesNotContain(w.Sent, m => Searches.Contains(m.Template));
        Assert.Empty(Rows(p));

        Search(p, "name", "Zebra");
        var row = Assert.Single(Rows(p));
        Assert.Equal("No Results", row.resultInfo!.PlainText);
        // The marker is off because the row leads nowhere, and the tap below must leave the search
        // panel open.
        Assert.False(row.goMarker!.ActiveSelf);
        p.Host.Tap("Canvas_UI/31_Panel_Search/List/Scroll/Content/ResultRow");
        p.Host.Step(3);
        Assert.True(p.Shown("31_Panel_Search"));
        Assert.Empty(p.Http.PostsTo("findLocalHunts.php"));
    }
}

public class StandingTests : WorldTests
{
    /// <summary>
    /// The rows fit bands of 200 trophies cut into four divisions of 50, counting down from 4 to 1.
    /// For 349, 149 lies past 200, two full fifties, so the division is 4 - 2 = 2. From 800 on the
    /// division stays at 1.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 168, 129, 74)]
    [InlineData(50, 3, 168, 129, 74)]
    [InlineData(199, 1, 168, 129, 74)]
    [InlineData(200, 4, 174, 174, 174)]
    [InlineData(349, 2, 174, 174, 174)]
    [InlineData(599, 1, 212, 163, 65)]
    [InlineData(650, 3, 228, 234, 246)]
    [InlineData(749, 2, 228, 234, 246)]
    [InlineData(750, 1, 228, 234, 246)]
    [InlineData(800, 1, 98, 255, 243)]
    [InlineData(5000, 1, 98, 255, 243)]
    public void The_trophy_badge_picks_its_division_and_tint(int trophies, int division, byte r, byte g, byte b)
    {
        Assert.Equal(division, trophyLevel.divisionFor(trophies));
        var c = trophyLevel.tintFor(trophies);
        Assert.Equal((r, g, b, (byte)255), (c.R, c.G, c.B, c.A));
    }

    /// <summary>
    /// Three keys make a set, so the count starts again after each: 4 keys show 1/3 and 5 show 2/3,
    /// while 3 show 0/3. A reply that is not a number counts as no keys. The golden lock stays on
    /// in these rows, as 3/3 never appears.
    /// </summary>
    [Theory]
    [InlineData("4", "Next Clue: 1/3 Keys Found", false, true)]
    [InlineData("3", "Next Clue: 0/3 Keys Found", true, true)]
    [InlineData("5", "Next Clue: 2/3 Keys Found", false, false)]
    [InlineData("error after sql select php", "Next Clue: 0/3 Keys Found", true, true)]
    public void The_key_progress_counts_keys_of_the_current_set(string reply, string text, bool saphireLocked, bool emeraldLocked)
    {
        var p = new PortraitHost().SignedIn();
        Track(new ShopWorld(p) { KeysReply = reply, Trophies = 260 });
        p.Start();
        p.Host.StepSeconds(1.5);
        p.Menus.GetComponent<navigation>()!.dock("Hunts");
        p.Host.Step(3);
        Assert.Equal(text, p.Text("21_Panel_Hunts/KeyProgress/keyProgressText"));
        Assert.Equal((saphireLocked, emeraldLocked, true), (p.Shown("21_Panel_Hunts/KeyProgress/saphireKey/saphireLock"),
            p.Shown("21_Panel_Hunts/KeyProgress/emeraldKey/emeraldLock"), p.Shown("21_Panel_Hunts/KeyProgress/goldenKey/goldenLock")));
        // The HUD's badge: 260 trophies is division 3 in silver.
        var badge = p.Obj("0_Panel_HUD/TopBar/Counters/Pill_trophies/Icon").GetComponent<trophyLevel>()!;
        Assert.Equal(260, badge.trophyAmount);
        Assert.Same(badge.division3, badge.myImage!.Texture);

        // Without a key of the current set there is nothing to reveal, so these rows test the
        // strip's other side and end here.
        if (saphireLocked)
        {
            p.Host.Tap("Canvas_UI/21_Panel_Hunts/KeyProgress/EventClues");   // the strip's text side: the live event
            p.Host.Step(3);
            Assert.True(p.Shown(eventScreens.LiveEventPanel));
            return;
        }
        p.Host.Tap("Canvas_UI/21_Panel_Hunts/KeyProgress/saphireKey");
        p.Host.Step(3);
        Assert.True(p.Shown("46_Panel_KeyReveal"));
        // Only the tapped key's picture may show on the card, even in the rows where another key
        // is still locked.
        Assert.Equal((true, false), (p.Shown("46_Panel_KeyReveal/Card/saphireKey"), p.Shown("46_Panel_KeyReveal/Card/emeraldKey")));
    }

    [Fact]
    public void The_key_progress_hides_when_the_event_clues_are_shown_and_a_trophy_gate_hides_above_its_threshold()
    {
        var p = new PortraitHost().SignedIn();
        Track(new ShopWorld(p));
        // Set before the start, so the preference is already there when the hunts panel is opened.
        p.Prefs.setString("ableToSeeLiveEventClues", "1");
        p.Start();
        p.Host.StepSeconds(1.5);
        p.Menus.GetComponent<navigation>()!.dock("Hunts");
        p.Host.Step(3);
        Assert.False(p.Shown("21_Panel_Hunts/KeyProgress"));

        // Borrows the gate of the shop's tip and gives it a threshold of its own, so the check
        // does not hang on the number set in the scene.
        var gate = p.Obj("45_Panel_Shop/List/Scroll/Content/NewCaptainTip").GetComponent<trophyCheck>()!;
        gate.trophies = 100;
        p.Prefs.setInt("trophies", 100);
        gate.checkTrophies();
        Assert.True(gate.SceneObject.ActiveSelf);
        // The gate hides strictly above its threshold: 100 of 100 keeps it, 101 hides it. The new
        // number takes effect at the next call of checkTrophies.
        p.Prefs.setInt("trophies", 101);
        gate.checkTrophies();
        Assert.False(gate.SceneObject.ActiveSelf);
    }
}
