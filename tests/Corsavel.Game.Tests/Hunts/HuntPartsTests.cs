/*
 * Tests the smaller pieces around a hunt: taking records off a stored list, clearing the card
 * stage, tips, panel switches, the preference dump, video links, and the location search with its
 * pause. Start builds a signed-in game with a simulated position and a HuntWorld as its server,
 * and the tests then call components directly. Several of them feed malformed hunt or clue records
 * and check that the stored state is left as it was. Results are read after a few frames, since
 * replies and removals take effect while the host steps.
 */
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game.Tests.Hunts;

/// <summary>The list pattern, the small panel components, the video panel and replies that fail their checks.</summary>
public class HuntPartsTests : WorldTests
{
    /// <summary>
    /// The setup action runs before p.Start(), so the world's fields are already in place for the
    /// first requests. The location service starts without delay, and the half second leaves time
    /// for the position and the stats to come in.
    /// </summary>
    private (PortraitHost P, HuntWorld W, SimulatedLocationService Gps) Start(Action<HuntWorld>? setup = null)
    {
        var p = new PortraitHost().SignedIn();
        var gps = new SimulatedLocationService(40.25, -111.663) { StartupSeconds = 0 };
        p.Host.Services.Add<ILocationService>(gps);
        var w = Track(new HuntWorld(p));
        setup?.Invoke(w);
        p.Start();
        p.Host.StepSeconds(0.5);
        return (p, w, gps);
    }

    [Theory]
    [InlineData("a^1|b^2|c^3", new[] { "a^1", "b^2", "c^3" }, "c^3")]
    [InlineData("5|15|25", new[] { "5", "15", "25" }, "25")]
    [InlineData("solo", new[] { "solo" }, "solo")]
    public void Each_row_takes_the_leading_record_and_the_last_leaves_it_in_the_key(string list, string[] rows, string left)
    {
        var (p, _, _) = Start();
        p.Prefs.setString("huntDataList", list);
        // ToArray makes the calls happen now and in order. Left lazy, the records would not have
        // been taken when the key is read below, and a second enumeration would take them again.
        var taken = rows.Select(_ => huntList.takeRecord("huntDataList", "Error")).ToArray();
        Assert.Equal(rows, taken);
        Assert.Equal(left, p.Prefs.getString("huntDataList", ""));
    }

    [Fact]
    public void Clearing_the_stage_keeps_its_spawner()
    {
        var (p, w, _) = Start(w => w.HuntList = HuntWorld.Record(1, "A") + "|" + HuntWorld.Record(2, "B"));
        p.Prefs.setString("questClickType", "normal");
        p.Menus.GetComponent<utilities>()!.setHuntAction("normal");
        p.Host.Step(3);
        var content = p.Obj("6_Panel_Stage/List/Scroll/Content");
        // Two cards and the spawner. The spawner must outlive a clearing, or the next list would
        // have nothing to build its cards.
        Assert.Equal(3, content.Children.Count);
        p.Obj("6_Panel_Stage").GetComponent<clearStage>()!.clearStageGo();
        p.Host.Step();
        Assert.Equal("spawner", Assert.Single(content.Children).Name);
    }

    [Fact]
    public void A_dismissed_tip_stays_gone_and_other_tips_stay()
    {
        var (p, _, _) = Start();
        var holder = p.Obj("PanelHolder");
        // The object's name is the preference key, so a later object named mapTip counts as the
        // same tip and shopTip does not.
        var tip = new SceneObject("mapTip", holder);
        tip.AddComponent<infoDestroy>().turnOff();
        p.Host.Step();
        Assert.True(tip.IsDestroyed);
        Assert.Equal("off", p.Prefs.getString("mapTip", ""));
        var again = new SceneObject("mapTip", holder);
        again.AddComponent<infoDestroy>();
        var other = new SceneObject("shopTip", holder);
        other.AddComponent<infoDestroy>();
        p.Host.Step();
        Assert.True(again.IsDestroyed);
        Assert.False(other.IsDestroyed);

        var soon = new SceneObject("soon", holder);
        // The object is off while the component is added, so Seconds is already 0 when it wakes.
        soon.SetActive(false);
        soon.AddComponent<destroyAtTime>().Seconds = 0;
        soon.SetActive(true);
        p.Host.Step();
        Assert.True(soon.IsDestroyed);
    }

    [Fact]
    public void The_panel_switch_component_and_the_toggles_act_on_their_objects()
    {
        var (p, _, _) = Start();
        var button = new SceneObject("Switcher", p.Obj("PanelHolder"));
        // The first name is hidden and the second shown. This component splits at a pipe, while
        // menus.switchPanels takes a comma.
        button.AddComponent<switchPanels>().disableEnablePanel("PanelHolder|21_Panel_Hunts");
        Assert.False(p.Shown("PanelHolder"));
        Assert.True(p.Shown("21_Panel_Hunts"));

        var t = new SceneObject("Flag", p.Obj("21_Panel_Hunts"));
        var vis = t.AddComponent<toggleVisScript>();
        vis.toggleVis();
        Assert.False(t.ActiveSelf);
        // The activator sits on another object, because Flag has just switched itself off.
        var shower = new SceneObject("Shower", p.Obj("21_Panel_Hunts")).AddComponent<activateObject>();
        shower.activateThisObject = t;
        shower.activate();
        Assert.True(t.ActiveSelf);
    }

    [Fact]
    public void The_diagnostic_dump_names_each_key_with_its_value_or_question_marks()
    {
        var (p, _, _) = Start();
        p.Prefs.setString("huntDataList", "Hunt Not Found");
        // This key holds an integer, so the dump has to find a value whatever its type;
        // nothingHere is unset and shows the question marks.
        p.Prefs.setInt("rerouteFlag", 12);
        var o = new SceneObject("Dump", p.Obj("PanelHolder"));
        o.SetActive(false);
        var d = o.AddComponent<displayPreferences>();
        d.pprefs = "rerouteFlag,nothingHere";
        d.errorDisplay = Engine.UI.Ui.Label(o, "Out", "");
        o.SetActive(true);
        var lines = new List<string>();
        void Capture(LogLevel _, string line) => lines.Add(line);
        // Log.Written is shared by the process, so the handler is removed in finally; left
        // attached, it would go on collecting lines from later tests.
        Log.Written += Capture;
        try { d.debugData(); }
        finally { Log.Written -= Capture; }
        Assert.Contains(lines, l => l.EndsWith("rerouteFlag: 12", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("nothingHere: ???", StringComparison.Ordinal));
        Assert.Equal(2, lines.Count(l => l.EndsWith(new string('-', 18), StringComparison.Ordinal)));
        Assert.Equal("Hunt Not Found", d.errorDisplay.Text);
    }

    [Fact]
    public void A_tutorial_video_opens_after_its_link_arrives_and_a_hunt_video_at_once()
    {
        var (p, _, _) = Start();
        // The world's own rules go first, so the request for the link is held and the test decides
        // when it completes.
        p.Http.ClearRules();
        p.Http.On("selectSql.php").Hold();
        var scene = p.Obj("7_Panel_Video").GetComponent<addScene>()!;
        scene.addTheScene("huntsTutorial");
        p.Host.Step(2);
        // With the link still pending there is no address to open, so the browser must not have
        // been called.
        Assert.Empty(p.Platform.Browser.Opened);
        p.Http.Pending.Single().Complete("https://video.test/hunts");
        p.Host.Step(2);
        Assert.Equal("https://video.test/hunts", p.Platform.Browser.Opened.Single());
        Assert.True(p.Shown("7_Panel_Video/VideoNote"));

        p.Prefs.setString("youtubeUrl", "https://video.test/hunt-15");
        // An empty name takes the address from youtubeUrl. Nothing is requested, so the check
        // needs no frame in between.
        scene.addTheScene("");
        Assert.Equal("https://video.test/hunt-15", p.Platform.Browser.Opened.Last());
    }

    [Theory]
    [InlineData("41,42|Only two fields")]
    [InlineData("")]
    public void A_short_hunt_record_changes_nothing(string reply)
    {
        var (p, w, _) = Start(w => w.HuntInfo = reply);
        // An old hunt is stored beforehand, so a half-applied record would show as a changed
        // string and not just as a missing one.
        p.Prefs.setString("currentHunt", "7|Old Hunt|Old Prize|x|y|normal");
        p.Menus.GetComponent<nextClue>()!.populateClues(15);
        p.Host.Step(3);
        Assert.Equal("7|Old Hunt|Old Prize|x|y|normal", p.Prefs.getString("currentHunt", ""));
        Assert.Empty(p.Http.PostsTo("getClueInfo.php"));
    }

    /// <summary>
    /// The first record has a longitude that is not a number, the second lacks the hints field.
    /// </summary>
    [Theory]
    [InlineData("7|east|40.25|a,b,c,d,e")]
    [InlineData("7|-111.66|40.25")]
    public void A_broken_clue_record_sets_no_target(string reply)
    {
        var (p, w, _) = Start(w => w.Clues["41"] = reply);
        p.Menus.GetComponent<nextClue>()!.populateClues(15);
        p.Host.Step(3);
        var g = p.Menus.GetComponent<gps>()!;
        // 2000 lies outside the range of longitudes, so a search cannot match it by chance.
        Assert.Equal(("noLocation", 2000f), (g.initialize, g.setLocX));
        Assert.Equal("", p.Prefs.getString("currentHintList", ""));
    }

    [Fact]
    public void A_second_search_within_five_seconds_does_nothing_and_one_with_location_off_says_why()
    {
        const string Off = "Canvas_UI/8_Panel_StageReady/Mission/locationOffLabel";
        var (p, w, gps) = Start();
        p.Menus.GetComponent<nextClue>()!.populateClues(15);
        p.Host.Step(3);
        var g = p.Menus.GetComponent<gps>()!;
        // The game has already started the service while coming up, so the test counts from here.
        var starts = gps.StartCount;
        g.displayCurrentLocation();
        // The second call falls within the five seconds and must not start the service again,
        // hence one start more and not two.
        g.displayCurrentLocation();
        p.Host.Step(2);
        Assert.Equal(starts + 1, gps.StartCount);
        // The pause has to run out first, or the call with location off would be swallowed and no
        // label would show.
        p.Host.StepSeconds(5.1);
        gps.IsEnabledByUser = false;
        Assert.False(p.Host.Find(Off).ActiveSelf);
        g.displayCurrentLocation();
        p.Host.Step(2);
        Assert.Equal(starts + 1, gps.StartCount);
        Assert.True(p.Host.Find(Off).ActiveSelf);
        Assert.Equal(Corsavel.Game.gps.LocationOffText, p.Host.Find(Off).GetComponent<Label>()!.Text);
        p.Host.StepSeconds(3.5);
        Assert.False(p.Host.Find(Off).ActiveSelf);
    }
}
