/*
 * Runs the portrait scene headless through PortraitHost and checks how its panels are switched,
 * timed, stacked and laid out, together with the preferences, permissions and key labels tied to
 * them. A test builds its own host, scripts the server replies it depends on, calls Start to load
 * the scene, then acts by tapping objects or calling the menus component. Effects are read back
 * from panel visibility, label text, stored preferences and recorded posts. Work that runs over
 * time needs Host.Step or StepSeconds between the action and the assertion.
 */
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game.Tests;

public class PanelShellTests
{
    /// <summary>
    /// Counts enables, because visibility alone cannot tell a refreshed panel from one that simply
    /// stayed open.
    /// </summary>
    private sealed class EnableCounter : Component
    {
        public int Enabled;
        public override void OnEnable() => Enabled++;
    }

    [Fact]
    public void Switching_hides_the_first_and_shows_the_second_and_a_panel_switched_to_itself_is_refreshed()
    {
        var p = new PortraitHost().Start();
        // The login panel is still hidden after a fresh start, so the counter begins at zero and
        // the first switch takes it to one.
        var counter = p.Obj("2_Panel_Login").AddComponent<EnableCounter>();

        // The pair reads "hide,show": the name before the comma is closed and the one after it
        // opened.
        p.Menus.switchPanels("3_Panel_Signup,2_Panel_Login");
        Assert.False(p.Shown("3_Panel_Signup"));
        Assert.True(p.Shown("2_Panel_Login"));
        Assert.Equal(1, counter.Enabled);

        // With the same name on both sides the panel must end up shown, yet the count going from 1
        // to 2 proves it was disabled and enabled again. Other panels rely on this to rerun their
        // enable logic, as the error check test below does.
        p.Menus.switchPanels("2_Panel_Login,2_Panel_Login");
        Assert.True(p.Shown("2_Panel_Login"));
        Assert.Equal(2, counter.Enabled);
    }

    /// <summary>
    /// The cases are an unknown second name, an unknown first name, a single name without a comma,
    /// and a name found only deeper in the tree. Both halves have to resolve before either panel is
    /// touched; hiding the first one early would leave the player with neither.
    /// </summary>
    [Theory]
    [InlineData("3_Panel_Signup,9_Panel_Nowhere")]
    [InlineData("9_Panel_Nowhere,2_Panel_Login")]
    [InlineData("3_Panel_Signup")]
    [InlineData("TopBar,2_Panel_Login")] // not a direct child of the canvas root
    public void A_pair_naming_a_panel_that_does_not_exist_changes_nothing(string pair)
    {
        var p = new PortraitHost().Start();
        p.Menus.switchPanels(pair);
        // Sign-up shown and login hidden is the state right after a fresh start, so these checks
        // mean that neither half of the pair was carried out.
        Assert.True(p.Shown("3_Panel_Signup"));
        Assert.False(p.Shown("2_Panel_Login"));
        // TopBar sits inside 0_Panel_HUD. A search through all descendants would find it and hide
        // it, which this line rules out.
        Assert.True(p.Shown("0_Panel_HUD/TopBar"));
    }

    [Fact]
    public void The_generic_setters_store_text_and_switch()
    {
        var p = new PortraitHost().Start();
        // Bars split the argument into a key, a value and a panel pair: questClickType is stored
        // as wagerQuestSelect, then the remaining pair is handled like a switchPanels call.
        p.Menus.setVarThenSwitchPanel("questClickType|wagerQuestSelect|3_Panel_Signup,2_Panel_Login");
        Assert.Equal("wagerQuestSelect", p.Prefs.getString("questClickType", "error"));
        Assert.True(p.Shown("2_Panel_Login"));

        var holder = p.Host.Find("Canvas_UI/PanelHolder");
        var assign = holder.AddComponent<assignPlayerPref>();
        // The word publicVar after the bar stands for this label's text, so the second assignment
        // stores the Welcome heading, while any other word, such as Blackbeard, is stored
        // literally.
        assign.publicVar = p.Host.Get<Engine.UI.Label>("Canvas_UI/PanelHolder/Carousel/Scroll/Content/Welcome/Heading");
        assign.makeAssignment("viewUser|Blackbeard");
        Assert.Equal("Blackbeard", p.Prefs.getString("viewUser", ""));
        assign.makeAssignment("viewUser|publicVar");
        Assert.Equal("Ahoy, Captain!", p.Prefs.getString("viewUser", ""));

        p.Prefs.setString("timeSwitch", "deadlineStart");
        var clear = new SceneObject("clearer", holder);
        // The preference is filled before the component exists, and the following step gives the
        // component its chance to clear the key it was told about.
        clear.AddComponent<clearPlayerPref>().varToClear = "timeSwitch";
        p.Host.Step();
        Assert.Equal("", p.Prefs.getString("timeSwitch", "error"));
    }

    [Fact]
    public void Delayed_removal_hides_the_panel_after_whole_seconds()
    {
        var p = new PortraitHost().Start();
        var panel = p.Host.Find("Canvas_UI/PanelHolder");
        p.Menus.delayedRemoval(panel, 2);
        // 1.9 seconds falls just short of the delay and the next 0.2 brings the total to 2.1, so
        // the two checks bracket the 2 second mark without depending on the exact step that hides
        // the panel.
        p.Host.StepSeconds(1.9);
        Assert.True(panel.ActiveSelf);
        p.Host.StepSeconds(0.2);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Error_check_shows_its_panel_only_for_hunt_not_found()
    {
        var p = new PortraitHost().Start();
        var stage = new SceneObject("6_Panel_TestStage", p.Host.Find("Canvas_UI"));
        // Hidden before the component is added, so the check first runs when the stage is
        // activated below, by which time errorPanel and huntDataList are both set.
        stage.SetActive(false);
        var error = new SceneObject("noHunts", stage);
        stage.AddComponent<errorCheck>().errorPanel = error;

        p.Prefs.setString("huntDataList", "Hunt Not Found");
        stage.SetActive(true);
        Assert.True(error.ActiveSelf);
        p.Prefs.setString("huntDataList", "1^Gold Rush^x");
        // Switching the stage to itself enables it again, which reruns the check against the new
        // hunt data and hides the error panel that the first run had opened.
        p.Menus.switchPanels("6_Panel_TestStage,6_Panel_TestStage");
        Assert.False(error.ActiveSelf);
    }

    [Fact]
    public void A_key_label_asks_once_someone_is_signed_in_shows_the_value_and_keeps_its_text_without_one()
    {
        var p = new PortraitHost().Start();
        p.Http.On("selectSql.php", "sql", s => s.Contains("'huntCount'")).Reply("42");
        // This is the server's failure text. The label must recognise it and keep its own words
        // rather than display it.
        p.Http.On("selectSql.php", "sql", s => s.Contains("'noSuchKey'")).Reply("error after sql select php");
        p.Http.On("getStats.php").Reply(PortraitHost.Stats());
        var holder = p.Host.Find("Canvas_UI/PanelHolder");
        // The placeholder is set before the key component is added, so a label still reading "..."
        // at the end was never overwritten.
        Engine.UI.Label Make(string key)
        {
            var o = new SceneObject("kv_" + key, holder);
            o.AddComponent<Engine.UI.RectTransform>();
            var label = o.AddComponent<Engine.UI.Label>();
            label.Text = "...";
            o.AddComponent<keyServerVariables>().key = key;
            return label;
        }
        var ok = Make("huntCount");
        // The apostrophes test the quoting: each must be doubled inside the statement, giving
        // 'O''Brien''s'. No reply is scripted for this name, so its label has to keep the
        // placeholder.
        var lost = Make("O'Brien's");
        var unknown = Make("noSuchKey");
        p.Host.Step(3);
        Assert.Empty(p.Http.PostsTo("selectSql.php")); // nobody signed in yet: no session to ask with
        // Nobody was signed in when the host started, and this sync is all that happens between
        // the silence above and the requests below, so the applied stats are what release the
        // waiting labels.
        p.Menus.stats.setStats();
        p.Host.WaitFor(() => ok.Text == "42", "the value");
        Assert.Equal("...", lost.Text);
        Assert.Equal("...", unknown.Text);     // a key the server does not hold
        Assert.Contains(p.Http.PostsTo("selectSql.php"),
            post => post.Fields.Single().Value == "SELECT value FROM keyVariables WHERE name = 'O''Brien''s' LIMIT 1");
        p.Menus.stats.setStats();
        p.Host.Step(3);
        // The names carry their SQL quotes so that they match only their own statements; labels
        // built into the scene may send key requests of their own.
        string[] mine = ["'huntCount'", "'O''Brien''s'", "'noSuchKey'"];
        // The filter keeps a name only if exactly one post contains it. The second sync would
        // raise the count to 2 if labels asked again, and a failure then shows which name dropped
        // out of the list.
        Assert.Equal(mine, mine.Where(k => p.Http.PostsTo("selectSql.php").Count(post => post.Fields.Single().Value.Contains(k)) == 1)); // asked once each
    }

    [Fact]
    public void Permissions_are_asked_once_location_at_start_the_camera_only_when_the_scanner_opens_and_the_answers_kept()
    {
        var p = new PortraitHost(permissionsAnswered: false).Start();
        Assert.True(p.Shown("5_Panel_Permissions"));
        Assert.Contains("location", p.Text("5_Panel_Permissions/Card/Question"));
        p.Host.Tap("Canvas_UI/5_Panel_Permissions/Card/Allow");
        Assert.False(p.Shown("5_Panel_Permissions"));
        // Answering the location question must not lead on to the camera. That permission stays
        // Unknown until the scanner gives a reason to ask for it.
        Assert.Equal(PermissionState.Unknown, p.Platform.Permissions.Get(Permission.Camera));
        p.Menus.enableDisablePanel("22_Panel_Scanner", true);
        p.Host.Step(2);
        Assert.True(p.Shown("5_Panel_Permissions"));
        Assert.Contains("camera", p.Text("5_Panel_Permissions/Card/Question"));
        p.Host.Tap("Canvas_UI/5_Panel_Permissions/Card/NotNow");
        Assert.False(p.Shown("5_Panel_Permissions"));
        Assert.Contains("switched off", p.Text("22_Panel_Scanner/Preview/cameraNote"));
        Assert.Equal(PermissionState.Granted, p.Platform.Permissions.Get(Permission.FineLocation));
        Assert.Equal(PermissionState.Denied, p.Platform.Permissions.Get(Permission.Camera));

        // Reloading the scene on the same host keeps the fake platform and its stored answers, so
        // a question appearing now would mean that an answered permission was asked for again.
        p.Host.LoadScene("portrait");
        p.Host.Step(2);
        Assert.False(p.Shown("5_Panel_Permissions"));
    }

    [Fact]
    public void The_settings_ask_the_permissions_again_and_keep_a_tile_server_only_when_its_address_is_one()
    {
        // The host starts with location granted and the camera denied. The answers given below are
        // the exact reverse, so both final values prove that a new answer replaced the old one.
        var p = new PortraitHost().SignedIn();
        p.Http.On("getStats.php").Reply(PortraitHost.Stats());
        p.Start();
        p.Menus.enableDisablePanel("51_Panel_Settings", true);
        p.Host.Step(2);
        const string card = "Canvas_UI/51_Panel_Settings/Sections/Scroll/Content/Device/";
        p.Host.Tap(card + "AskPermissions");
        Assert.True(p.Shown("5_Panel_Permissions"));
        Assert.Contains("location", p.Text("5_Panel_Permissions/Card/Question"));
        // Refusing the location moves the same panel on to the camera question; it closes only
        // after the second answer.
        p.Host.Tap("Canvas_UI/5_Panel_Permissions/Card/NotNow");
        Assert.Contains("camera", p.Text("5_Panel_Permissions/Card/Question"));
        p.Host.Tap("Canvas_UI/5_Panel_Permissions/Card/Allow");
        Assert.False(p.Shown("5_Panel_Permissions"));
        Assert.Equal((PermissionState.Denied, PermissionState.Granted),
            (p.Platform.Permissions.Get(Permission.FineLocation), p.Platform.Permissions.Get(Permission.Camera)));

        p.Host.Tap(card + "TileSource");
        var address = p.Obj("51_Panel_Settings/Sections/Scroll/Content/Device/TileAddress").GetComponent<Corsavel.Engine.UI.InputField>()!;
        // The first address lacks the {z}, {x} and {y} placeholders and is not kept, while the
        // second has all three and is stored unchanged.
        foreach (var (typed, kept) in new[] { ("https://tiles.test/map.png", ""), ("https://tiles.test/{z}/{x}/{y}.png", "https://tiles.test/{z}/{x}/{y}.png") })
        {
            address.Text = typed;
            // Assigning Text does not stand for finishing the entry, so the end-edit event is
            // raised by hand to trigger the address check.
            address.OnEndEdit.Invoke(typed);
            Assert.Equal(kept, p.Prefs.getString(devicePrefs.TileAddress, ""));
        }
        Assert.Contains("credit", p.Text("51_Panel_Settings/Sections/Scroll/Content/Device/TilesNote"));
        p.Host.Tap(card + "TileSource"); // back to the game's chart: the address is forgotten
        Assert.Equal("", p.Prefs.getString(devicePrefs.TileAddress, ""));
    }

    [Fact]
    public void Dock_buttons_open_their_panels_and_more_opens_its_panel()
    {
        var p = new PortraitHost().SignedIn();
        p.Http.On("getStats.php").Reply(PortraitHost.Stats());
        p.Start();
        p.Host.Step(2);
        p.Host.Tap("Canvas_UI/0_Panel_HUD/Dock/Treasure");
        Assert.True(p.Shown("24_Panel_TreasureBox"));
        p.Host.Tap("Canvas_UI/0_Panel_HUD/Dock/More");
        Assert.True(p.Shown("50_Panel_More"));
        p.Host.Tap("Canvas_UI/50_Panel_More/List/Entry_Settings");
        Assert.True(p.Shown("51_Panel_Settings"));
        Assert.False(p.Shown("50_Panel_More"));
        // Settings was reached through More, so Escape goes back one level to More instead of
        // closing down to the game.
        p.Host.PressKey(Engine.Input.Key.Escape);
        Assert.True(p.Shown("50_Panel_More"));
        Assert.False(p.Shown("51_Panel_Settings"));
    }

    [Fact]
    public void Every_subsystems_panels_are_built_in_draw_order_below_the_heads_up_display_and_the_overlays()
    {
        var p = new PortraitHost().Start();
        // The order of the canvas children is the draw order: a later sibling is painted over an
        // earlier one.
        var order = p.Host.Runtime.FindRoot("Canvas_UI")!.Children.Select(c => c.Name).ToList();
        string[] expected =
        [
            "PanelHolder", "21_Panel_Hunts", "6_Panel_Stage", "8_Panel_StageReady", "50_Panel_More", "51_Panel_Settings",
            "52_Panel_Avatar", "0_Panel_HUD", "3_Panel_Signup", "3_Panel_Info", "4_Panel_NoInternet", "5_Panel_Permissions", "Toast",
        ];
        // IndexOf gives -1 for a missing panel. That has to be ruled out first, because a missing
        // PanelHolder would put -1 at the front and the list would still count as sorted. Panels
        // not listed may stand anywhere between these.
        var positions = expected.Select(name => order.IndexOf(name)).ToList();
        Assert.DoesNotContain(-1, positions);
        Assert.Equal(positions.Order(), positions);
        // The hunt controllers are set up before the panels that use them, once.
        Assert.Single(p.Host.Runtime.FindRoot("Main Camera")!.GetComponents<nextClue>());
    }

    [Theory]
    [InlineData("5_Panel_Permissions", "Card/Question", "Card/Allow")]
    [InlineData("3_Panel_Signup", "Card/errorText", "Card/SignUp")]
    [InlineData("2_Panel_Login", "Card/loginErrorText", "Card/Login")]
    [InlineData("1_Panel_PasswordReset", "Card/Confirmation", "Card/SendLink")]
    [InlineData("9_Panel_Complete", "Card/Coupon/couponAfterText", "Card/Onward")]
    [InlineData("3_Panel_Info", "InfoCard/infoText", "Continue")]
    [InlineData("8_Panel_StageReady", "ClueCard/clueText", "PlayArea")] // the walking map gives up the room
    [InlineData("21_Panel_Hunts", "NearbyHunts/Body", "NearbyHunts/SetSail")]
    [InlineData("21_Panel_Hunts", "rareHunts/Blurb", "epicHunts")]
    [InlineData("10_Panel_LastTreasureFound", "Card/Review/errorText", "Card/Review/Send")]
    public void A_text_longer_than_its_box_pushes_the_buttons_down_instead_of_running_into_them(string panel, string text, string button)
    {
        var p = new PortraitHost(permissionsAnswered: false).Start();
        // The panel is activated directly, without the switching logic, so that one test body can
        // lay out panels that normally open in very different ways.
        p.Obj(panel).SetActive(true);
        p.Host.Step(1);
        var label = p.Obj(panel + "/" + text);
        var below = p.Obj(panel + "/" + button).GetComponent<RectTransform>()!;
        below.SceneObject.SetActive(true); // the loading panel's Continue shows only with a message
        p.Host.Step(1);
        // Taken while the text is still short, as the baseline for the growth and movement checked
        // at the end.
        var (shortTop, shortHeight) = (below.WorldRect.Y, label.GetComponent<RectTransform>()!.WorldRect.Height);
        label.GetComponent<Label>()!.Text = string.Join(' ', Enumerable.Repeat("The crew needs to know where you stand to find the treasure.", 12));
        p.Host.Step(2);
        var t = label.GetComponent<RectTransform>()!.WorldRect;
        Assert.True(t.Height > shortHeight, $"the text kept its box of {shortHeight}");
        // Y grows downwards: a text starting at 100 and 200 high needs the button at 300 or lower.
        // The next check also demands real movement, since a button with plenty of spare room
        // could pass this one without being pushed.
        Assert.True(below.WorldRect.Y >= t.Y + t.Height, "the button lies over the text");
        Assert.True(below.WorldRect.Y > shortTop);
    }

    [Fact]
    public void A_long_news_text_pushes_the_next_one_down()
    {
        var p = new PortraitHost(permissionsAnswered: false).Start();
        var panel = p.Obj(newsScreens.NewsPanel);
        panel.SetActive(true);
        var longText = string.Join(' ', Enumerable.Repeat("The Winter Horde has landed on the Stone Quay.", 8));
        // The list makes one child of Card per text, in the order given, so items[0] is the long
        // text and items[1] the short one.
        panel.GetComponent<newsList>()!.show([longText, "Short news."]);
        p.Host.Step(2);
        var items = p.Obj(newsScreens.NewsPanel + "/Card").Children.Select(c => c.GetComponent<RectTransform>()!.WorldRect).ToList();
        Assert.Equal(2, items.Count);
        Assert.True(items[0].Height > 120, $"the long text kept a box of {items[0].Height}");
        Assert.True(items[1].Y >= items[0].Y + items[0].Height, "the second text lies over the first");
    }
}
