/*
 * Checks the deadline picker, the crew's rows and badges, the wager form's rules and the crew
 * screens that join them. The picker is built by hand with a fixed clock and then stepped, typed
 * into or read. The smaller parts are called directly, or filled from preference keys that hold
 * records split by | and fields split by ^. The screen tests run the portrait scene against
 * CrewServer, which records each posted wager and acceptance, and they step simulated seconds
 * between presses so that replies and timed closings take place.
 */
using System.Globalization;
using Corsavel.Contract;
using Corsavel.Contract.Statements;
using Corsavel.Contract.Templates;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;
using static Corsavel.Game.Tests.PortraitHost;

namespace Corsavel.Game.Tests.Social;

/// <summary>The deadline picker's steps and typed input, and its text output.</summary>
public class DatePickerTests
{
    /// <summary>
    /// Builds a picker with all its labels and fields inside a started scene. Everything is linked
    /// before the frame at the end, so that the picker's first update finds its fields and the
    /// fixed time.
    /// </summary>
    private static (PortraitHost P, DatePickerControl Pick) Picker(DateTime start, nFormato format = nFormato.custom, char separator = '/')
    {
        var p = new PortraitHost().SignedIn().Start();
        var o = new SceneObject("Picker", p.Obj("PanelHolder"));
        var pick = o.AddComponent<DatePickerControl>();
        pick.now = () => start;
        // The invariant culture fixes the day and month names, so that "Wed" and "Mar" come out
        // the same on every machine.
        pick.culture = CultureInfo.InvariantCulture;
        pick.formato = format;
        pick.separator = separator;
        pick.dateText = new SceneObject("dateText", o).AddComponent<Label>();
        pick.endTimeDisplay = new SceneObject("end", o).AddComponent<Label>();
        // The end label starts with the no-deadline text, so a test can tell whether the picker
        // has written to it.
        pick.endTimeDisplay.Text = WagerText.NoDeadline;
        // Each entry pairs an object name with the assignment of its field, so that one loop can
        // create all six inputs.
        foreach (var (name, set) in new (string, Action<InputField>)[]
        {
            ("day", f => pick.inputFieldDate.day = f), ("month", f => pick.inputFieldDate.month = f), ("year", f => pick.inputFieldDate.year = f),
            ("hour", f => pick.inputFieldTime.hour = f), ("minute", f => pick.inputFieldTime.minute = f), ("second", f => pick.inputFieldTime.second = f),
        })
            set(new SceneObject(name, o).AddComponent<InputField>());
        p.Host.Step();
        return (p, pick);
    }

    /// <summary>
    /// A month step into February lands on the 28th. From 31 March, however, the first step forward
    /// only lowers the day to 30, since April has no 31st, and it takes a second step to reach 30
    /// April. Year steps turn 29 February into the 28th. Day and time steps stop at their limits.
    /// </summary>
    [Theory]
    [InlineData("2025-01-31 10:00:00", "mes+", "2025-02-28 10:00:00")]
    [InlineData("2025-03-31 10:00:00", "mes+", "2025-03-30 10:00:00")]
    [InlineData("2025-03-31 10:00:00", "mes+ mes+", "2025-04-30 10:00:00")]
    [InlineData("2025-03-31 10:00:00", "mes-", "2025-02-28 10:00:00")]
    [InlineData("2024-02-29 10:00:00", "year+", "2025-02-28 10:00:00")]
    [InlineData("2024-02-29 10:00:00", "year-", "2023-02-28 10:00:00")]
    [InlineData("2025-05-31 23:59:59", "dia+ hour+ minute+ second+", "2025-05-31 23:59:59")] // no carrying
    [InlineData("2025-05-01 00:00:00", "dia- hour- minute- second-", "2025-05-01 00:00:00")]
    [InlineData("2025-05-10 12:30:30", "dia+ hour- minute+ second-", "2025-05-11 11:31:29")]
    public void Steps_change_one_part_and_repair_only_what_the_month_and_year_steps_repair(string start, string steps, string expected)
    {
        var (_, pick) = Picker(DateTime.Parse(start, CultureInfo.InvariantCulture));
        // The steps are pressed from left to right on the same picker, so each one starts from the
        // moment the previous one left.
        foreach (var s in steps.Split(' '))
        {
            switch (s)
            {
                case "mes+": pick.mesMax(); break;
                case "mes-": pick.mesMin(); break;
                case "year+": pick.yearMax(); break;
                case "year-": pick.yearMin(); break;
                case "dia+": pick.diaMax(); break;
                case "dia-": pick.diaMin(); break;
                case "hour+": pick.hourMax(); break;
                case "hour-": pick.hourMin(); break;
                case "minute+": pick.minuteMax(); break;
                case "minute-": pick.minuteMin(); break;
                case "second+": pick.secondMax(); break;
                case "second-": pick.secondMin(); break;
            }
        }
        Assert.Equal(expected, pick.fecha.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        // The picker's own moment, the shared one and the day field must agree after each series.
        // The day is written without a leading zero, so the 1st reads "1".
        Assert.Equal(pick.fecha, pick.DateGlobal);
        Assert.Equal(pick.fecha.Day.ToString(CultureInfo.InvariantCulture), pick.inputFieldDate.day!.Text);
    }

    /// <summary>
    /// The old moment is 10 May 2025, 09:15:20. A valid date keeps that time of day, and 30
    /// February loses it. The year 10000 lies beyond DateTime's last year, 9999, so no date can be
    /// formed from it.
    /// </summary>
    [Theory]
    [InlineData("30", "2", "2025", "2025-02-28 00:00:00")] // the 28th of February at midnight
    [InlineData("12", "7", "2026", "2026-07-12 09:15:20")]
    [InlineData("31", "4", "2025", "2025-05-09 09:15:20")] // no 31 April: the day before the old moment
    [InlineData("x", "4", "2025", "2025-05-09 09:15:20")]
    [InlineData("30", "2", "10000", "2025-05-10 09:15:20")] // no such year: the shared moment stays
    public void Typed_numbers_form_the_moment_or_are_repaired(string day, string month, string year, string expected)
    {
        var (_, pick) = Picker(new DateTime(2025, 5, 10, 9, 15, 20));
        // Only the three date inputs are typed into; the time inputs keep what the picker has put
        // there.
        pick.inputFieldDate.day!.Text = day;
        pick.inputFieldDate.month!.Text = month;
        pick.inputFieldDate.year!.Text = year;
        pick.InputDateTime();
        Assert.Equal(expected, pick.fecha.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_custom_text_fills_the_end_label_and_the_key_timeSwitch_names_and_a_named_format_does_not()
    {
        var (p, pick) = Picker(new DateTime(2025, 3, 5, 14, 7, 9));
        pick.formatoCustom = WagerText.DeadlinePattern;
        // The value of timeSwitch is itself the name of a key: the picker writes its text under
        // "deadlineEnd", with ":00" added at the end.
        p.Prefs.setString("timeSwitch", "deadlineEnd");
        // The pattern and the key were set after the picker's first frame, so another frame is
        // needed before the text is formed with them.
        p.Host.Step();
        var text = pick.dateText!.Text;
        Assert.StartsWith("Wed 05 Mar 2025 14:07:09 ", text);
        Assert.Equal(text, pick.endTimeDisplay!.Text);
        Assert.Equal(text + ":00", p.Prefs.getString("deadlineEnd", ""));
        // Reads the text back to prove that the pattern and the parser fit together. LocalDateTime
        // converts the result to the machine's own zone, so the comparison does not depend on
        // where the test runs.
        Assert.True(WagerText.TryParseDeadline(text, out var back));
        Assert.Equal(new DateTime(2025, 3, 5, 14, 7, 9), back.LocalDateTime);

        // The second picker has a named format and its own separator. Its date label is filled,
        // but the end label must keep the no-deadline text.
        var (q, named) = Picker(new DateTime(2025, 3, 5), nFormato.dd_MM_yyyy, '-');
        q.Host.Step();
        Assert.Equal("05-03-2025", named.dateText!.Text);
        Assert.Equal(WagerText.NoDeadline, named.endTimeDisplay!.Text);
    }
}

/// <summary>The crew's rows, the invite list and the wager form's checks.</summary>
public class CrewPartsTests
{
    /// <summary>
    /// Negative trophies fall into the lowest tier with division 4. Divisions count down towards
    /// the next tier, as from 599 to 600, where 2 becomes 1. From 1100 the division is 0, which
    /// means the top tier has none.
    /// </summary>
    [Theory]
    [InlineData(-5, 0, 4)]
    [InlineData(49, 0, 4)]
    [InlineData(50, 0, 3)]
    [InlineData(199, 0, 1)]
    [InlineData(200, 1, 4)]
    [InlineData(449, 2, 4)]
    [InlineData(599, 2, 2)]
    [InlineData(600, 2, 1)]
    [InlineData(799, 3, 4)]
    [InlineData(1099, 3, 1)]
    [InlineData(1100, 4, 0)]
    public void A_badge_takes_its_tier_colour_and_division_from_the_trophies(int trophies, int tier, int division)
    {
        // The position in this array is the tier number used in the rows above.
        var tiers = new[] { (168, 129, 74), (174, 174, 174), (212, 163, 65), (228, 234, 246), (98, 255, 243) };
        var c = rankBadge.tint(trophies);
        // The colour's channels run from 0 to 1, so they are scaled to 255 and rounded before the
        // comparison; exact fractions would be fragile.
        Assert.Equal(tiers[tier], ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255)));
        Assert.Equal(1, c.A);
        Assert.Equal(division, rankBadge.division(trophies));
    }

    /// <summary>
    /// Taking "cap" out of "cap^captain" must leave "captain" whole, which a plain text replacement
    /// would not do. A new name goes to the end, one already listed is not added twice, and an
    /// empty list gains no leading ^.
    /// </summary>
    [Theory]
    [InlineData("cap^captain", "cap", false, "captain")]
    [InlineData("captain", "cap", true, "captain^cap")]
    [InlineData("cap", "cap", false, "")]
    [InlineData("", "anne", true, "anne")]
    [InlineData("anne^bonny", "bonny", true, "anne^bonny")]
    public void Invitees_are_added_and_removed_by_whole_name(string list, string name, bool on, string expected) =>
        Assert.Equal(expected, selectFriend.toggled(list, name, on));

    /// <summary>
    /// Each failing row lacks just one thing, so its message can come only from that check. A
    /// single stake of the three is enough, and null means the wager may be sent. "Mon" passes as a
    /// deadline, so the form does not test here whether the text is a date.
    /// </summary>
    [Theory]
    [InlineData(WagerText.NoDeadline, "anne", "3", "5", "", "", "Please select deadline")]
    [InlineData("Mon", "", "3", "5", "", "", "Please select at least one friend")]
    [InlineData("Mon", "anne", "", "5", "", "", "Please select a quest")]
    [InlineData("Mon", "anne", "3", "", "", "", "Please wager at least one resource")]
    [InlineData("Mon", "anne", "3", "", "", "2", null)]
    public void A_wager_is_checked_in_order_before_it_is_sent(string end, string invite, string quest, string d, string b, string g, string? problem) =>
        Assert.Equal(problem, friendlyWager.check(end, invite, quest, d, b, g));

    /// <summary>
    /// Rows have no index: each new row takes the first record waiting under its key, so the order
    /// of creation decides who appears where.
    /// </summary>
    [Fact]
    public void Rank_rows_take_their_records_in_turn_and_only_participant_rows_show_points()
    {
        var p = new PortraitHost().SignedIn().Start();
        var list = p.Obj("PanelHolder");
        // Of the seven fields in a record the name comes first, the rank second, the trophies
        // sixth and the points seventh. The first call takes anne's record off the list, which is
        // why the second call finds bonny.
        p.Prefs.setString("participantDataList", "anne^1^0^0^0^1100^350|bonny^2^0^0^0^199^120");
        var first = crewRows.rankRow(list, "participantDataList", rankRowKind.Participant).GetComponent<populateRankInfo>()!;
        var second = crewRows.rankRow(list, "participantDataList", rankRowKind.Participant).GetComponent<populateRankInfo>()!;
        Assert.Equal(("anne", "1", "1100", "350"), (first.username!.Text, first.rank!.Text, first.trophies!.Text, first.points!.Text));
        Assert.Equal(("bonny", "120"), (second.username!.Text, second.points!.Text));
        Assert.Same(second.division1, second.myImage!.Texture);
        Assert.NotSame(first.division1, first.myImage!.Texture); // from 1100 the template's own icon stays

        // The ranking row is filled from rankDataList although "none" is passed as the key, and
        // its record has no points field.
        p.Prefs.setString("rankDataList", "solo^7^0^0^0^5");
        var ranking = crewRows.rankRow(list, "none", rankRowKind.Ranking).GetComponent<populateRankInfo>()!;
        Assert.Null(ranking.points);
        Assert.Equal("solo", ranking.username!.Text);
        Assert.Equal("solo^7^0^0^0^5", p.Prefs.getString("rankDataList", "")); // one record: the key stays
    }

    /// <summary>
    /// Responding is possible only while a wager is unaccepted, and results only once it is
    /// finished. Any other status, even an unknown one such as "pending", offers neither button.
    /// </summary>
    [Theory]
    [InlineData(WagerText.Unaccepted, true, false)]
    [InlineData(WagerText.Finished, false, true)]
    [InlineData(WagerText.Accepted, false, false)]
    [InlineData("pending", false, false)]
    public void A_wager_row_offers_what_its_status_allows(string status, bool respond, bool results)
    {
        var p = new PortraitHost().SignedIn().Start();
        // The row takes the hunt's name from the second field, the dabloons from the third, the
        // status from the seventh, and the quest and wager ids from the last two.
        p.Prefs.setString("wagerDataList", $"2026-06-01 13:00:00^Smuggler's Run^100^2^0^0^{status}^4^17");
        var row = crewRows.wagerRow(p.Obj("PanelHolder"), _ => { }).GetComponent<populateWagerRow>()!;
        Assert.Equal((respond, results), (row.respondButton!.ActiveSelf, row.resultsButton!.ActiveSelf));
        Assert.Equal(("Smuggler's Run", "100", "4", "17"), (row.huntName!.Text, row.dabloons!.Text, row.questId, row.wagerId));
        // A wager row uses up even the last record, unlike the ranking row, which leaves a single
        // record in place. The default "x" shows that the key is emptied and not removed.
        Assert.Equal("", p.Prefs.getString("wagerDataList", "x"));
    }
}

/// <summary>The crew screens in the portrait scene against a scripted server.</summary>
public class CrewScreenTests : WorldTests
{
    /// <summary>
    /// Answers the crew screens with fixed data: one friend to invite, one open wager and two
    /// players. The posted wagers are only recorded and do not alter later replies.
    /// </summary>
    private sealed class CrewServer(PortraitHost host) : ScriptedWorld(host)
    {
        /// <summary>The wager creations and acceptances posted, as their posted text.</summary>
        public readonly List<string> Created = [], Accepted = [];
        /// <summary>
        /// A test sets this before the scene starts to choose how the server answers an acceptance.
        /// </summary>
        public string AcceptReply = Reply.WagerAccepted;

        protected override string? Script(string script, ScriptedRequest r)
        {
            switch (script)
            {
                case "getStats.php": return Stats();
                case "friendlyWager.php": Created.Add(r.Field("sql")!); return WagerText.Created;
                case "acceptWager.php": Accepted.Add(r.Field("sql")!); return AcceptReply;
                case "participantSelectSql.php": return "anne^1^0^0^0^40^300|bonny^2^0^0^0^10^100";
                case "findLocalHunts.php": return Reply.NoResult;
                default: return null;
            }
        }

        /// <summary>
        /// Only the first friends query returns a record, so the invite list holds bonny alone. The
        /// wager is still unaccepted and has the id 17, which the acceptance must send back.
        /// </summary>
        protected override Dictionary<StatementTemplate, Func<SqlValues, string>> Answers() => new()
        {
            [SocialTemplates.FriendsA] = _ => "bonny^1^0^500^5^10",
            [SocialTemplates.FriendsB] = _ => Reply.NoResult,
            [SocialTemplates.Wagers] = _ => "2026-06-01 13:00:00^Smuggler's Run^100^0^0^0^unaccepted^4^17",
            [SocialTemplates.MyScore] = _ => "0",
            [SocialTemplates.MyRank] = _ => "12",
            [SocialTemplates.Rankings] = _ => "anne^1^0^0^0^40|bonny^2^0^0^0^10",
            // The news and the notice the main scene asks for after each stats sync.
            [EngagementTemplates.FeaturedNews] = _ => Reply.NoResult,
            [EngagementTemplates.ActiveAnnouncement] = _ => Reply.NoResult,
        };
    }

    /// <summary>
    /// Walks through both sides of a wager in one scene: the player first creates one for a friend,
    /// then accepts the one the server lists.
    /// </summary>
    [Fact]
    public void A_wager_is_created_with_all_seven_fields_and_an_invitation_is_accepted_from_its_detail()
    {
        var p = new PortraitHost().SignedIn("CaptainAnne");
        var server = Track(new CrewServer(p));
        p.Start();
        p.Host.StepSeconds(0.5);
        // The form takes its quest from this preference, so it has to be stored before the panel
        // is used.
        p.Prefs.setString("wagerQuestSelection", "4");
        p.Menus.switchPanels("PanelHolder," + crewScreens.DeadlinePanel);
        p.Host.StepSeconds(0.5);
        p.Obj(crewScreens.DeadlinePanel + "/Deadline/PickDeadline").GetComponent<Button>()!.Press();
        p.Host.StepSeconds(0.2);
        var end = p.Text(crewScreens.DeadlinePanel + "/Deadline/endTime");
        // Passing the text as the assertion's message shows the unreadable deadline if parsing
        // fails.
        Assert.True(WagerText.TryParseDeadline(end, out _), end);
        // The first toggle in the list belongs to bonny, the only friend the server returns.
        var toggle = p.Obj(crewScreens.DeadlinePanel + "/Invite/Scroll/Content").GetComponentInChildren<Toggle>()!;
        toggle.IsOn = true;
        p.Obj(crewScreens.DeadlinePanel + "/Stakes/gems").GetComponent<InputField>()!.Text = "2";
        p.Obj(crewScreens.DeadlinePanel + "/Create").GetComponent<Button>()!.Press();
        p.Host.StepSeconds(0.5);
        var create = Assert.Single(server.Created);
        // The expected text is composed from the deadline shown on screen, so no clock time is
        // fixed in the test. The two stakes left blank are sent as empty texts and not as zeros.
        Assert.Equal(new WagerCreationRequest("CaptainAnne", end, "bonny", "4", "", "", "2").Compose(), create);
        Assert.Equal(WagerText.Created, p.Text(crewScreens.DeadlinePanel + "/responseText"));

        p.Obj("0_Panel_HUD/Dock/Crew").GetComponent<Button>()!.Press();
        p.Host.StepSeconds(0.2);
        p.Obj(crewScreens.CrewPanel + "/Wagers/Open").GetComponent<Button>()!.Press();
        p.Host.StepSeconds(0.5);
        var row = p.Obj(crewScreens.WagersPanel + "/List/Scroll/Content/WagerRow");
        row.FindChild("Respond")!.GetComponent<Button>()!.Press();
        p.Host.StepSeconds(0.5);
        Assert.True(p.Shown(crewScreens.WagersPanel + "/WagerDetail"));
        // The two rows match the two participant records in the server's reply. Counting by name
        // leaves out any other children of the list.
        Assert.Equal(2, p.Obj(crewScreens.WagersPanel + "/WagerDetail/Card/Participants/Scroll/Content").Children.Count(c => c.Name == "RankRow"));
        p.Obj(crewScreens.WagersPanel + "/WagerDetail/Card/RespondPanel/Accept").GetComponent<Button>()!.Press();
        p.Host.StepSeconds(0.5);
        // The acceptance is made of the player's name and the wager's id, joined by |. After the
        // accepted reply the detail is closed within the half second stepped above.
        Assert.Contains("CaptainAnne|17", server.Accepted);
        Assert.False(p.Shown(crewScreens.WagersPanel + "/WagerDetail"));
    }

    /// <summary>
    /// A refusal for lateness must stay readable for a while, whereas a successful acceptance
    /// closes the detail sooner.
    /// </summary>
    [Fact]
    public void After_a_passed_deadline_the_detail_shows_why_for_two_seconds_and_then_closes()
    {
        var p = new PortraitHost().SignedIn("CaptainAnne");
        Track(new CrewServer(p) { AcceptReply = WagerText.DeadlinePassed });
        p.Start();
        p.Host.StepSeconds(0.5);
        p.Obj("0_Panel_HUD/Dock/Crew").GetComponent<Button>()!.Press();
        p.Obj(crewScreens.CrewPanel + "/Wagers/Open").GetComponent<Button>()!.Press();
        p.Host.StepSeconds(0.5);
        // Here the row itself is pressed and not its Respond button, which shows that both lead to
        // the same detail.
        p.Obj(crewScreens.WagersPanel + "/List/Scroll/Content/WagerRow").GetComponent<Button>()!.Press();
        p.Host.StepSeconds(0.5);
        p.Obj(crewScreens.WagersPanel + "/WagerDetail/Card/RespondPanel/Accept").GetComponent<Button>()!.Press();
        // The look at 1.5 seconds falls inside the two-second display, and the further second
        // below brings the total to 2.5, just past it.
        p.Host.StepSeconds(1.5);
        Assert.True(p.Shown(crewScreens.WagersPanel + "/WagerDetail"));
        Assert.Equal(WagerText.DeadlinePassed, p.Text(crewScreens.WagersPanel + "/WagerDetail/Card/responseText"));
        p.Host.StepSeconds(1);
        Assert.False(p.Shown(crewScreens.WagersPanel + "/WagerDetail"));
    }

    /// <summary>
    /// No button is pressed here: the ranking panel has to be filled by the requests that follow
    /// the first stats sync alone.
    /// </summary>
    [Fact]
    public void The_rankings_fill_after_the_first_stats_sync_with_the_players_own_place()
    {
        var p = new PortraitHost().SignedIn("CaptainAnne");
        Track(new CrewServer(p));
        p.Start();
        p.Host.StepSeconds(0.5);
        // The server answers the rank query with a bare "12", and the # is added by the client.
        Assert.Equal("#12", p.Text(crewScreens.RankingsPanel + "/Mine/myRankText"));
        Assert.Equal("CaptainAnne", p.Text(crewScreens.RankingsPanel + "/Mine/usernameRankText"));
        Assert.Equal(2, p.Obj(crewScreens.RankingsPanel + "/List/Scroll/Content").Children.Count(c => c.Name == "RankRow"));
    }
}
