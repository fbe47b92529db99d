/*
 * Starts the portrait scene against scripted stats replies and checks where the player lands, what
 * reaches the display and the preferences, and what is posted. Without a stored username the start
 * rests on the sign-up panel and sends nothing. With one, it raises the loading panel, asks
 * getStats.php and lets the reply decide: a valid record is applied and the panel closes, while a
 * bad record, an outdated client or a foreign device keeps the panel up, and an ended session
 * leads to the login. Preferences, reachability and replies are usually set before Start, because
 * loading the scene already runs the launch.
 */
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using static Corsavel.Game.Tests.PortraitHost;

namespace Corsavel.Game.Tests;

public class StartupTests
{
    [Fact]
    public void A_fresh_install_stays_on_the_signup_panel_and_asks_nothing()
    {
        var p = new PortraitHost().Start();
        // The expected value is also the default passed in, so this passes when no name has been
        // stored. The clue number below is checked the same way with -1.
        Assert.Equal("noAccount", p.Prefs.getString("username", "noAccount"));
        Assert.True(p.Shown("3_Panel_Signup"));
        Assert.False(p.Shown("3_Panel_Info"));
        Assert.Empty(p.Http.Posts);
        Assert.Equal(0, p.Prefs.getInt("trophies", 0));
        Assert.Equal(-1, p.Prefs.getInt("currentClueNumber", -1));
    }

    [Fact]
    public void A_signed_in_start_syncs_the_stats_behind_the_loading_panel_and_mirrors_them()
    {
        var p = new PortraitHost().SignedIn("O'Neil");
        // Holding the reply keeps the request in Pending, which freezes the launch at the loading
        // panel so that this state can be checked before the record arrives.
        p.Http.On("getStats.php").Hold();
        p.Start();

        var post = p.OnlyPostTo("getStats.php");
        Assert.Equal(ServerBase + "getStats.php", post.Url);
        // As a form field the name travels with its plain apostrophe; doubling belongs only to
        // names placed inside a statement, as in the device claim further down.
        Assert.Equal([new("username", "O'Neil")], post.Fields);
        Assert.True(p.Shown("3_Panel_Info"));
        Assert.False(p.Shown("3_Panel_Signup"));
        // The name comes from this device's preferences, so it is already on display while the
        // server's answer is outstanding.
        Assert.Equal("O'Neil", p.Text("0_Panel_HUD/TopBar/username"));

        p.Http.Pending[0].Complete(Stats(dabloons: "1250", gems: "40", level: "3", experience: "340", progress: ",12-2_0",
            items: "*smallBoat*", merchant: "merchant", role: "admin", trophies: "180", userId: "77", avatar: "4", poe: "75"));
        p.Host.Step(2);

        Assert.False(p.Shown("3_Panel_Info"));
        // The first six labels repeat fields of the record, whereas rankTitle is worked out by the
        // game: this record gives Swashbuckler, while an untouched display reads Deckhand.
        Assert.Equal(["1250", "40", "3", "340", "180", "75", "Swashbuckler"],
            new[] { "dabloons", "gems", "level", "experience", "trophies", "poeCounter", "rankTitle" }
                .Select(n => p.Host.Find(n).GetComponent<Engine.UI.Label>()!.PlainText));
        Assert.Equal(",12-2_0", p.Prefs.getString("progress", "error"));
        Assert.Equal("*smallBoat*", p.Prefs.getString("items", "error"));
        // The poe amount is kept as text, but trophies, user id and avatar choice are kept as
        // integers. Readers must use the matching getter, since the wrong one yields only its
        // default.
        Assert.Equal(("merchant", "admin", "75"), (p.Prefs.getString("merchantStatus"), p.Prefs.getString("role"), p.Prefs.getString("poeAmount")));
        Assert.Equal((180, 77, 4), (p.Prefs.getInt("trophies", 0), p.Prefs.getInt("userId", 0), p.Prefs.getInt("avatarChoice", -1)));
        Assert.Equal("", p.Prefs.getString("trophies", "")); // an integer key read as text gives the default
        Assert.Equal("1", p.Prefs.getString("versionControl", "e"));
        // Avatar choice 4 maps to the knight picture. Assert.Same compares references, so it holds
        // only while GameArt.Avatar hands out one shared texture for the same name and size.
        Assert.Same(GameArt.Avatar("knight", 144), p.Host.Get<Engine.UI.Image>("0_Panel_HUD/TopBar/Avatar").Texture);
    }

    /// <summary>
    /// The cases are a record cut off after three fields, an error page in place of a record, and
    /// one with all sixteen fields whose trophies value, "many", is not a number.
    /// </summary>
    [Theory]
    [InlineData("1250|40|3")]
    [InlineData("<html><body>500 Internal Server Error</body></html>")]
    [InlineData("1250|40|3|340|||none|none|many|7|1|nada|" + Device + "|x|0|0")]
    public void A_stats_reply_that_fails_the_checks_changes_nothing(string reply)
    {
        var p = new PortraitHost().SignedIn();
        p.Http.On("getStats.php").Reply(reply);
        p.Start();
        p.Host.Step(3);
        Assert.True(p.Shown("3_Panel_Info"));
        // The record is applied whole or not at all: 1250 is a valid amount in the third case, yet
        // the display still reads 0 because a later field failed.
        Assert.Equal("0", p.Text("0_Panel_HUD/TopBar/Counters/Pill_dabloons/dabloons"));
        Assert.Equal("Deckhand", p.Text("0_Panel_HUD/TopBar/rankTitle"));
        Assert.False(p.Prefs.hasKey("progress"));
        Assert.False(p.Prefs.hasKey("macAddress"));
    }

    [Fact]
    public void A_start_whose_session_the_server_no_longer_knows_asks_for_the_login_and_keeps_the_store()
    {
        var p = new PortraitHost().SignedIn("CaptainAnne");
        // An unrelated setting acts as a marker. An ended session must leave the store alone,
        // unlike an account bound to another device, which empties it.
        p.Prefs.setFloat("musicVolume", 0.5f);
        p.Http.On("getStats.php").Reply("error after sql select php");
        p.Start();
        p.Host.Step(3);
        Assert.False(p.Shown("3_Panel_Info"));
        Assert.True(p.Shown("2_Panel_Login"));
        Assert.Equal(statsSync.SessionEndedMessage, p.Text("2_Panel_Login/Card/loginErrorText"));
        Assert.Equal("CaptainAnne", p.Text("2_Panel_Login/Card/Username"));
        Assert.Equal(0.5f, p.Prefs.getFloat("musicVolume", 0));

        // Later syncs in the game never leave it for that answer: nothing is applied.
        p.Menus.switchPanels("2_Panel_Login,PanelHolder");
        // The server still gives the same refusal, but this sync comes after the launch, so the
        // login must stay closed.
        p.Menus.stats.setStats();
        p.Host.Step(3);
        Assert.False(p.Shown("2_Panel_Login"));
    }

    [Fact]
    public void A_session_that_runs_out_in_mid_game_brings_the_login_up_over_the_game_with_the_name_filled_in()
    {
        var p = new PortraitHost().SignedIn("CaptainAnne");
        // Limited to one use, so that the launch succeeds and the sync after the new login is
        // answered by the reply registered later.
        p.Http.On("getStats.php").Reply(Stats()).Times(1);
        p.Start();
        p.Host.Step(3);
        Assert.False(p.Shown("2_Panel_Login"));
        // Any game request the server refuses for want of a session.
        p.Http.On("selectSql.php").Status(403, "error after sql select php").Times(1);
        // The task is discarded on purpose: the refusal arrives during the steps that follow, and
        // what matters is the panel it brings up, not the returned value.
        _ = p.Menus.post("sql", "select 1", "selectSql.php");
        p.Host.Step(3);
        Assert.True(p.Shown("2_Panel_Login"));
        Assert.Equal("CaptainAnne", p.Text("2_Panel_Login/Card/Username"));
        Assert.Equal(statsSync.SessionEndedMessage, p.Text("2_Panel_Login/Card/loginErrorText"));
        var canvas = p.Host.Runtime.Find("Canvas_UI")!;
        // Being the last child puts the login on top of the other panels. Activating it in its
        // built position could leave it covered by the game.
        Assert.Same(canvas.Children[^1], canvas.FindChild("2_Panel_Login")); // drawn over the game
        Assert.Equal("CaptainAnne", p.Prefs.getString("username", "")); // nothing deleted

        p.Http.On("loginUser.php").Reply("login validated");
        p.Http.On("getStats.php").Reply(Stats());
        // Only the password is typed, because the name is already filled in; submitting from the
        // field sends the form without a tap on the button.
        p.Host.Type("Canvas_UI/2_Panel_Login/Card/Password", "Kr@ken-Tooth-77", submit: true);
        p.Host.Step(4);
        Assert.False(p.Shown("2_Panel_Login"));
        Assert.True(p.Shown("0_Panel_HUD"));
    }

    [Fact]
    public void A_lost_stats_request_leaves_the_loading_panel_up()
    {
        var p = new PortraitHost().SignedIn();
        p.Http.On("getStats.php").Fail();
        p.Start();
        p.Host.Step(5);
        Assert.True(p.Shown("3_Panel_Info"));
        Assert.Equal(infoLayout.LoadingText, p.Text("3_Panel_Info/InfoCard/infoText"));
        // The no-internet panel follows the platform's reachability, not the fate of a single
        // request. The device still counts as online here, so a lost request leaves only the
        // loading text.
        Assert.False(p.Shown("4_Panel_NoInternet"));
    }

    /// <summary>
    /// A lowest allowed version of 1 lets this client in and 2 stops it, so the two rows sit on
    /// either side of the gate.
    /// </summary>
    [Theory]
    [InlineData("1", false)]
    [InlineData("2", true)]
    public void The_version_gate_stops_an_outdated_client_before_anything_changes(string lowest, bool outdated)
    {
        var p = new PortraitHost().SignedIn();
        p.Http.On("getStats.php").Reply(Stats(dabloons: "999", lowestVersion: lowest));
        p.Http.On("selectSql.php").Reply("Please update Corsavel from your app store.");
        p.Start();
        p.Host.Step(3);

        Assert.Equal(outdated, p.Shown("3_Panel_Info"));
        if (!outdated)
        {
            Assert.Equal("999", p.Text("0_Panel_HUD/TopBar/Counters/Pill_dabloons/dabloons"));
            // Home screen labels may post to the same script after a successful start, so the
            // check looks for the update statement itself instead of expecting no posts.
            Assert.DoesNotContain(p.Http.PostsTo("selectSql.php"), f => f.Fields[0].Value == Contract.Templates.CoreTemplates.UpdateInfo.Compose());
            return;
        }
        // Exactly one post shows that a stopped client asks for the update text and nothing else;
        // the key labels stay silent because no stats were applied.
        var post = p.OnlyPostTo("selectSql.php");
        Assert.Equal([new("sql", "select value from keyVariables where name ='updateInfo' ")], post.Fields);
        Assert.Equal("Please update Corsavel from your app store.", p.Text("3_Panel_Info/InfoCard/infoText"));
        // The record carried 999 dabloons. The version is checked before any field is applied, so
        // the display keeps its 0.
        Assert.Equal("0", p.Text("0_Panel_HUD/TopBar/Counters/Pill_dabloons/dabloons"));
        Assert.False(p.Prefs.hasKey("versionControl"));
        // Without a Continue button the player cannot dismiss the message and play on with the old
        // client.
        Assert.False(p.Shown("3_Panel_Info/Continue"));
    }

    [Fact]
    public void Crucial_news_is_shown_once_until_the_player_continues()
    {
        var p = new PortraitHost().SignedIn();
        p.Http.On("getStats.php").Reply(Stats(news: "The kraken is loose!"));
        p.Start();
        p.Host.Step(3);

        Assert.True(p.Shown("3_Panel_Info"));
        Assert.True(p.Shown("3_Panel_Info/CrucialNews"));
        Assert.Equal("The kraken is loose!", p.Text("3_Panel_Info/InfoCard/infoText"));
        // The stored text is what a later sync compares with, which is how the same news is
        // recognised and not shown twice.
        Assert.Equal("The kraken is loose!", p.Prefs.getString("crucialNews", "nada"));
        p.Host.Tap("Canvas_UI/3_Panel_Info/Continue");
        Assert.False(p.Shown("3_Panel_Info"));

        // The next sync brings the same text: it is not shown again, and nothing covers the game.
        p.Menus.stats.setStats();
        p.Host.Step(3);
        Assert.Equal(2, p.Http.PostsTo("getStats.php").Count);
        Assert.False(p.Shown("3_Panel_Info"));
        // Together with the two posts above, this proves that the second record was really
        // applied, so the closed panel is not just the result of a dropped reply.
        Assert.Equal(2, p.Menus.stats.statsApplied);
    }

    [Fact]
    public void An_unassigned_account_is_claimed_by_this_device_and_its_news_waits_for_the_next_sync()
    {
        var p = new PortraitHost().SignedIn("O'Neil");
        // The first reply reports an unassigned account. After one use the next registration takes
        // over and names this device, as the server would after the claim.
        p.Http.On("getStats.php").Reply(Stats(news: "Double dabloons today", mac: "unassigned")).Times(1);
        p.Http.On("getStats.php").Reply(Stats(news: "Double dabloons today", mac: Device));
        p.Start();
        p.Host.Step(3);

        Assert.False(p.Shown("3_Panel_Info"));
        Assert.Equal(Device, p.Prefs.getString("macAddress", "error"));
        // The news must not be stored while the account is being claimed; if it were, the next
        // sync would take it for already seen and never show it.
        Assert.Equal("nada", p.Prefs.getString("crucialNews", "nada"));
        var claim = p.OnlyPostTo("executeSql.php");
        Assert.Equal(ServerBase + "executeSql.php", claim.Url);
        // Here the name is part of a statement, so O'Neil is written with a doubled apostrophe.
        Assert.Equal([new("sql", $"UPDATE users SET macAddress = '{Device}' WHERE username = 'O''Neil'")], claim.Fields);

        p.Menus.stats.setStats();
        p.Host.Step(3);
        Assert.Equal("Double dabloons today", p.Prefs.getString("crucialNews", "nada"));
        Assert.Equal("Double dabloons today", p.Text("3_Panel_Info/InfoCard/infoText"));
    }

    [Fact]
    public void An_account_bound_to_another_device_is_refused_and_the_store_emptied()
    {
        var p = new PortraitHost().SignedIn();
        p.Prefs.setFloat("musicVolume", 0.3f);
        p.Prefs.setString("puzzle-1_Positions", "1,2,3");
        // This id is neither "unassigned" nor the fake platform's own, which is the combination
        // that gets refused.
        p.Http.On("getStats.php").Reply(Stats(mac: "ffffffffffffffffffffffffffffffff"));
        p.Start();
        p.Host.Step(3);

        Assert.True(p.Shown("3_Panel_Info"));
        Assert.Equal(
            "You can only use your Corsavel account on one device. Please use that device or create a new account. " +
            "If you would like to migrate your account please email us at " + Support +
            " using the email address we have on file for you. Please restart the app to return to login.",
            p.Text("3_Panel_Info/InfoCard/infoText"));
        // The sound setting and the puzzle state have nothing to do with the sign-in, so their
        // absence shows that the whole store was cleared and not just the account keys.
        foreach (var key in new[] { "username", "macAddress", "progress", "musicVolume", "puzzle-1_Positions" })
            Assert.False(p.Prefs.hasKey(key), key);
        Assert.Empty(p.Http.PostsTo("executeSql.php"));

        // After a restart nobody is signed in.
        p.Host.LoadScene("portrait");
        p.Host.Step(2);
        Assert.True(p.Shown("3_Panel_Signup"));
        // Still only the request from the first start: with the username gone, the restarted scene
        // does not ask for stats.
        Assert.Single(p.Http.PostsTo("getStats.php"));
    }

    [Fact]
    public void An_offline_start_shows_the_no_internet_panel_and_recovers_without_a_tap()
    {
        var p = new PortraitHost().SignedIn();
        // Set before Start, so the launch finds the device offline and waits without posting.
        p.Platform.Reachability.IsReachable = false;
        p.Http.On("getStats.php").Reply(Stats(dabloons: "321"));
        p.Start();
        p.Host.Step(10);
        Assert.True(p.Shown("4_Panel_NoInternet"));
        Assert.True(p.Shown("3_Panel_Info"));
        Assert.Empty(p.Http.Posts);

        p.Platform.Reachability.IsReachable = true;
        p.Host.Step(3);
        Assert.False(p.Shown("4_Panel_NoInternet"));
        Assert.False(p.Shown("3_Panel_Info"));
        // One post after ten offline steps and the recovery: the request is held back while
        // offline, not repeated or piled up.
        Assert.Single(p.Http.PostsTo("getStats.php"));
        Assert.Equal("321", p.Text("0_Panel_HUD/TopBar/Counters/Pill_dabloons/dabloons"));
    }

    [Fact]
    public void Owned_boats_hide_their_shop_offers()
    {
        var p = new PortraitHost().SignedIn();
        p.Http.On("getStats.php").Reply(Stats(items: "*largeBoat*"));
        p.Start();
        var large = new SceneObject("largeOffer", p.Host.Find("Canvas_UI/PanelHolder"));
        var small = new SceneObject("smallOffer", p.Host.Find("Canvas_UI/PanelHolder"));
        p.Menus.stats.largeBoat = large;
        p.Menus.stats.smallBoat = small;
        // The offers were attached after the start, so a further sync is needed for the owned
        // items to be applied to them. Only the offer whose name is in the items text is hidden.
        p.Menus.stats.setStats();
        p.Host.Step(3);
        Assert.False(large.ActiveSelf);
        Assert.True(small.ActiveSelf);
    }

    /// <summary>
    /// Its values can be changed between steps, which lets the test walk the launch through
    /// waiting, failure and readiness.
    /// </summary>
    private sealed class Boot : IServerBoot
    {
        public bool IsReady { get; set; }
        public string Stage { get; set; } = "seeding the demo world";
        public float Fraction { get; set; } = 0.5f;
        public string? Failure { get; set; }
    }

    [Fact]
    public void The_launch_waits_for_the_apps_own_server_and_shows_its_progress()
    {
        var p = new PortraitHost().SignedIn();
        var boot = new Boot();
        // Registered before Start so that the launch finds it. Even a signed-in player sends
        // nothing until IsReady turns true.
        p.Host.Services.Add<IServerBoot>(boot);
        p.Http.On("getStats.php").Reply(Stats(dabloons: "77"));
        p.Start();
        p.Host.Step(10);
        Assert.True(p.Shown("BootOverlay"));
        // The overlay capitalises the first letter of the stage and adds three dots to it.
        Assert.Equal("Seeding the demo world...", p.Text("BootOverlay/Stage"));
        Assert.Empty(p.Http.Posts);

        boot.Failure = "the data folder is read-only";
        p.Host.Step();
        Assert.Equal("The game server could not start: the data folder is read-only", p.Text("BootOverlay/Stage"));

        boot.Failure = null;
        // With the failure cleared and the server ready, the same launch carries on without a
        // scene reload, closes the overlay and sends its one stats request.
        boot.IsReady = true;
        p.Host.Step(3);
        Assert.False(p.Shown("BootOverlay"));
        Assert.Single(p.Http.PostsTo("getStats.php"));
        Assert.Equal("77", p.Text("0_Panel_HUD/TopBar/Counters/Pill_dabloons/dabloons"));
    }
}
