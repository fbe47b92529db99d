/*
 * Checks the horde and gift card clue lists, the daily clue button, code redemption and the live
 * event tip through the real panels. Player signs in and answers requests from a function of
 * script name and sql field, Open goes to a panel through navigation, and Rows reads back the
 * visible clue rows. Replies arrive some frames after a panel opens, so the tests wait for a
 * visible result before they check texts, stored preferences and the posts that were sent. The
 * tests for redemption and for the tip set up their own hosts, because they need fixed rules for
 * single scripts or a prepared preference.
 */
using Corsavel.Contract;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;
using static Corsavel.Game.Tests.PortraitHost;

namespace Corsavel.Game.Tests.Events;

/// <summary>The live event screens against a scripted server that answers in the letter code, as the real one does.</summary>
public sealed class EventScreenTests
{
    /// <summary>
    /// One rule catches every request. The script name is what follows ServerBase in the URL;
    /// getStats.php gets the standard stats, so the answer function decides the other scripts, and
    /// a post without an sql field reaches it as an empty string. The host is returned once
    /// 3_Panel_Info is hidden, so no test acts under that panel.
    /// </summary>
    private static PortraitHost Player(Func<string, string, string> answer)
    {
        var h = new PortraitHost().SignedIn();
        h.Http.On(_ => true).Answer(r =>
        {
            var script = r.Url[PortraitHost.ServerBase.Length..];
            return script == "getStats.php" ? HttpReply.Answer(200, Stats()) : HttpReply.Answer(200, answer(script, r.Field("sql") ?? ""));
        });
        h.Start();
        h.Host.WaitFor(() => !h.Shown("3_Panel_Info"), "the stats");
        return h;
    }

    private static void Open(PortraitHost h, string panel)
    {
        h.Menus.SceneObject.GetComponent<navigation>()!.open(panel);
        h.Host.Step(3);
    }

    /// <summary>
    /// Inactive rows are left out, so the count is what a player would see.
    /// </summary>
    private static List<(string Number, string Text)> Rows(PortraitHost h, string panel) =>
        h.Obj(panel).GetComponentsInChildren<eventClueRow>(includeInactive: false)
            .Select(r => (r.clueNumberText!.Text, r.cluePreviewText!.Text)).ToList();

    /// <summary>
    /// Each row is the reply, the rows as number, space and text, and the record left in the
    /// preference. The no-result row has an empty number, hence its leading space. The last row
    /// shows that commas and full stops do not split a record; the pipe does.
    /// </summary>
    public static TheoryData<string, string[], string> Lists => new()
    {
        { "first|second|third", ["1 first", "2 second", "3 third"], "third" },
        { "same clue|same clue|third", ["1 same clue", "2 same clue", "3 third"], "third" },
        { Reply.NoResult, [" Complete a hunt to find a clue"], "Complete a hunt to find a clue" },
        { "Ahoy, Captain! Pier 10.", ["1 Ahoy, Captain! Pier 10."], "Ahoy, Captain! Pier 10." },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void The_horde_list_shows_each_record_once_in_server_order_and_numbered(string reply, string[] rows, string left)
    {
        // Records are scrambled one by one so that the pipes between them stay readable as
        // separators. The no-result reply goes out plain, as the client has to recognise it before
        // unscrambling.
        var sent = Reply.IsNoResult(reply) ? reply : string.Join('|', reply.Split('|').Select(LetterCode.Scramble));
        var h = Player((script, _) => script == Scripts.SelectSqlHorde ? sent : Reply.NoResult);
        Open(h, eventScreens.HordeCluesPanel);
        h.Host.WaitFor(() => Rows(h, eventScreens.HordeCluesPanel).Count == rows.Length, "the rows");
        Assert.Equal(rows, Rows(h, eventScreens.HordeCluesPanel).Select(r => r.Number + " " + r.Text));
        // Each row takes the leading record off the list and the last one stays:
        // first|second|third ends as third.
        Assert.Equal(left, h.Prefs.getString("hordeDataList", ""));
        // The note shown for an empty list counts as a row too, so the stored total is 1 there and
        // not 0.
        Assert.Equal(rows.Length, h.Prefs.getInt("totalHordeCount", -1));

        // Opening again asks again and replaces the rows.
        Open(h, eventScreens.HordeCluesPanel);
        h.Host.WaitFor(() => Rows(h, eventScreens.HordeCluesPanel).Count == rows.Length, "the rows again");
        Assert.Equal(2, h.Http.PostsTo(PortraitHost.ServerBase + Scripts.SelectSqlHorde).Count);
    }

    /// <summary>
    /// Board "0" asks for the player's own clues and "1" for the live board. Both lists share one
    /// script for the live board, so the prefix in the payload, normal or special, tells them
    /// apart.
    /// </summary>
    [Theory]
    [InlineData("0", true, Scripts.SelectSqlHorde, "multi^CaptainAnne")]
    [InlineData("1", true, Scripts.GetLiveEventClues, "normal^CaptainAnne")]
    [InlineData("0", false, Scripts.SelectSqlGiftCardHunt, "CaptainAnne")]
    [InlineData("1", false, Scripts.GetLiveEventClues, "special^CaptainAnne")]
    public void The_lists_ask_for_the_players_clues_or_the_live_board(string board, bool horde, string script, string payload)
    {
        // The clue comes from the expected script alone; asking any other one leaves the list
        // without it and the wait below fails.
        var h = Player((s, _) => s == script ? LetterCode.Scramble("a clue") : Reply.NoResult);
        h.Prefs.setString("ableToSeeLiveEventClues", board);
        var panel = horde ? eventScreens.HordeCluesPanel : eventScreens.GiftCardCluesPanel;
        Open(h, panel);
        h.Host.WaitFor(() => Rows(h, panel).Count == 1 && Rows(h, panel)[0].Text == "a clue", "the row");
        Assert.Equal(payload, Assert.Single(h.Http.PostsTo(PortraitHost.ServerBase + script)).Fields[0].Value);
        Assert.Equal(board == "1" ? "The live board: clues every pirate can see" : "The clues you have found", h.Text(panel + "/Mode"));
    }

    [Theory]
    [InlineData("The horde's first mark is on the Stone Quay. Code: QUAYGOLD", "The horde's first mark is on the Stone Quay. Code: QUAYGOLD")]
    [InlineData(Reply.NoResult, getNewHordeClue.AllFound)]
    public void The_grant_button_shows_the_clue_unscrambled_or_the_congratulation(string clue, string shown)
    {
        // The horde script answers the clue just for the single^ payload, so a request for the
        // whole list cannot pass for a grant. The "0" from the select script is the daily count
        // that leaves today's clue waiting.
        var h = Player((script, sql) => script switch
        {
            Scripts.SelectSqlHorde when sql == "single^CaptainAnne" => Reply.IsNoResult(clue) ? clue : LetterCode.Scramble(clue),
            Scripts.SelectSql => "0",
            _ => Reply.NoResult,
        });
        Open(h, eventScreens.LiveEventPanel);
        // The count has to arrive before the tap, since the button's pulsing depends on it.
        h.Host.WaitFor(() => h.Text(eventScreens.LiveEventPanel + "/HordeClue/Today") == "Today's clue is waiting for you!", "the daily count");
        Assert.True(h.Obj(eventScreens.LiveEventPanel + "/HordeClue/Grant").GetComponent<pulsate>()!.Enabled, "the waiting clue's button pulses");
        h.Host.Tap("Canvas_UI/" + eventScreens.LiveEventPanel + "/HordeClue/Grant");
        h.Host.WaitFor(() => h.Text(eventScreens.LiveEventPanel + "/HordeClue/hordeClueText") == shown, "the clue");
    }

    /// <summary>
    /// A null answer means that no request may go out: two characters are refused on the spot,
    /// three are sent. &lt;fail&gt; makes the connection itself fail, which must show as a red
    /// error like a refusal by the server.
    /// </summary>
    [Theory]
    [InlineData("ab", null, redeemCode.TooShort, false)]
    [InlineData("abc", "code redeemed", "code redeemed", true)]
    [InlineData("KRAKEN", "You have already redeemed that code.", "You have already redeemed that code.", false)]
    [InlineData("KRAKEN", "<fail>", "Error While Sending: Cannot connect to destination host", false)]
    public void A_code_is_sent_with_the_name_and_the_answer_shown_green_or_red(string typed, string? answer, string shown, bool green)
    {
        var h = new PortraitHost().SignedIn();
        h.Http.On(PortraitHost.ServerBase + "getStats.php").Reply(Stats());
        h.Http.On(PortraitHost.ServerBase + Scripts.SelectSql).Reply("48213");
        var redeem = h.Http.On(PortraitHost.ServerBase + Scripts.RedeemACode);
        if (answer == "<fail>") redeem.Fail(); else redeem.Reply(answer ?? "");
        h.Start();
        Open(h, eventScreens.CodesPanel);
        Assert.Equal("48213", h.Text(eventScreens.CodesPanel + "/CodeOfTheDay/codeText"));
        h.Host.Type("Canvas_UI/" + eventScreens.CodesPanel + "/Redeem/codeField", typed);
        h.Host.Tap("Canvas_UI/" + eventScreens.CodesPanel + "/Redeem/RedeemButton");
        h.Host.WaitFor(() => h.Text(eventScreens.CodesPanel + "/Redeem/errorText") == shown, "the answer");
        var posts = h.Http.PostsTo(PortraitHost.ServerBase + Scripts.RedeemACode);
        if (answer is null) Assert.Empty(posts);
        else Assert.Equal("CaptainAnne^" + typed, Assert.Single(posts).Fields[0].Value);
        var colour = h.Obj(eventScreens.CodesPanel + "/Redeem/errorText").GetComponent<Label>()!.Color;
        Assert.Equal(green ? new Color(0, 0.8f, 0.3f, 1) : new Color(1, 0, 0, 1), colour);
    }

    [Fact]
    public void A_player_without_a_code_of_the_day_is_told_so_on_the_codes_reached_from_the_treasure_tab()
    {
        var h = Player((_, _) => Reply.NoResult);
        // The panel is reached by taps here, not through Open, so the route from the dock by way
        // of the treasure box is tested as well.
        h.Host.Tap("Canvas_UI/0_Panel_HUD/Dock/Treasure");
        h.Host.Step(2);
        h.Host.Tap("Canvas_UI/" + couponsLayout.TreasureBoxPanel + "/Codes");
        h.Host.Step(3);
        Assert.True(h.Shown(eventScreens.CodesPanel));
        h.Host.WaitFor(() => h.Text(eventScreens.CodesPanel + "/CodeOfTheDay/codeText") == codeOfTheDay.NoCode, "the note");
    }
}

/// <summary>The live event's dismissible tip.</summary>
public sealed class EventTipTests
{
    [Fact]
    public void The_tip_put_away_once_stays_away_at_the_next_start()
    {
        var h = new PortraitHost().SignedIn();
        h.Http.On(PortraitHost.ServerBase + "getStats.php").Reply(PortraitHost.Stats());
        h.Start();
        h.Menus.GetComponent<navigation>()!.open(eventScreens.LiveEventPanel);
        h.Host.Step(2);
        h.Host.Tap("Canvas_UI/" + eventScreens.LiveEventPanel + "/tipLiveEventKeys/Close");
        h.Host.Step(2);
        Assert.Equal("off", h.Prefs.getString("tipLiveEventKeys", ""));
        // The tip's object must be gone from the scene, not merely hidden.
        Assert.Null(h.Host.TryFind("Canvas_UI/" + eventScreens.LiveEventPanel + "/tipLiveEventKeys"));

        // A second host plays the next start. It has its own preferences, so the stored "off" is
        // written by hand, before Start, for the tip to find when it comes up.
        var again = new PortraitHost().SignedIn();
        again.Prefs.setString("tipLiveEventKeys", "off");
        again.Http.On(PortraitHost.ServerBase + "getStats.php").Reply(PortraitHost.Stats());
        again.Start();
        again.Menus.GetComponent<navigation>()!.open(eventScreens.LiveEventPanel);
        again.Host.Step(2);
        Assert.Null(again.Host.TryFind("Canvas_UI/" + eventScreens.LiveEventPanel + "/tipLiveEventKeys"));
    }
}
