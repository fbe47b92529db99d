/*
 * Plays sign-up, login, logout, restart and offline start through the game's own screens, with a
 * headless client talking to a real server. Each test gets its own server and database, started
 * before it and removed after it. SignedUp brings a client to a synced, device-bound account, and
 * most tests then restart it over the same profile or start a second client. Replies arrive while
 * frames are stepped, so a test must wait with Until before it asserts on anything the server
 * causes.
 */
using Corsavel.Engine;

namespace Corsavel.EndToEnd.Tests.Account;

/// <summary>A new player's road through the start-up and account screens, against the real server.</summary>
public class AccountFlowTests : IAsyncLifetime
{
    private GameServer _server = null!;
    /// <summary>
    /// Static because xUnit creates a new instance of the class for each test; an instance counter
    /// would start again at 1 every time.
    /// </summary>
    private static int _names;

    public async ValueTask InitializeAsync() => _server = await new GameServer().StartAsync();
    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Process id 12345 and the first call give "Anne345x1". The atomic increment keeps names
    /// distinct within a run.
    /// </summary>
    private static string NewName() => $"Anne{Environment.ProcessId % 1000}x{Interlocked.Increment(ref _names)}";

    private GameClient SignedUp(out string user, string password = "Kraken-Tooth-77")
    {
        user = NewName();
        var c = new GameClient(_server.Root).Start();
        c.SignUp(user, password, user + "@example.com");
        // A lambda cannot capture an out parameter, so the waits below use this copy.
        var name = user;
        c.Until(() => c.Menus.stats.statsApplied > 0, "the first stats sync");
        Assert.Equal(name, c.Prefs.getString("username", "noAccount"));
        // The first sync claims the account for this device with a request of its own; a restart before the
        // claim lands would find the account unclaimed again.
        c.Until(() => _server.Scalar("SELECT macAddress FROM users WHERE username = $u", ("$u", name)) == c.Device, "the device claim");
        return c;
    }

    [Fact]
    public void Sign_up_shows_the_starting_stats_and_a_restart_goes_straight_in()
    {
        var c = SignedUp(out var user);
        Assert.True(c.Shown("PanelHolder"));
        Assert.False(c.Shown("3_Panel_Signup"));
        Assert.Equal(user, c.Hud("username"));
        // Read before the restart, so the second run can be compared with the same five counters.
        var stats = new[] { "dabloons", "gems", "level", "trophies", "poeCounter" }.Select(c.Hud).ToList();
        Assert.All(stats, s => Assert.True(int.TryParse(s, out _), $"'{s}' is not a count"));
        Assert.Equal(c.Device, c.Prefs.getString("macAddress", "error"));
        Assert.True(c.Prefs.hasKey("sessionCookie"));

        // Restart saves the preferences and disposes the old client, so only the new one is left
        // to dispose.
        var again = c.Restart();
        again.Until(() => again.Menus.stats.statsApplied > 0, "the stats after the restart");
        Assert.False(again.Shown("3_Panel_Signup"));
        Assert.Equal(user, again.Hud("username"));
        Assert.Equal(stats, new[] { "dabloons", "gems", "level", "trophies", "poeCounter" }.Select(again.Hud).ToList());
        again.Dispose();
    }

    [Fact]
    public void Logging_out_empties_the_store_and_logging_in_again_restores_the_player()
    {
        // The login at the end succeeds only if the ampersand and the space are treated alike at
        // sign-up and login.
        var c = SignedUp(out var user, "Rum&Biscuits 9");
        // A setting unrelated to the account, to show that logging out clears more than the login
        // data.
        c.Prefs.setFloat("musicVolume", 0.2f);
        // Proves that a session row exists first; without this, the zero after the logout would
        // prove nothing.
        Assert.Equal("1", _server.Scalar("SELECT COUNT(*) FROM sessions s JOIN users u ON u.id = s.userId WHERE u.username = $u", ("$u", user)));
        c.Menus.switchPanels("PanelHolder,51_Panel_Settings");
        c.Host.Tap("Canvas_UI/51_Panel_Settings/Sections/Scroll/Content/LogOut/Logout");
        c.Host.Tap("Canvas_UI/ConfirmDialog/Card/Yes"); // asked first
        c.Until(() => c.Shown("3_Panel_Signup"), "the sign-up panel after the logout");
        // The server ended the session too: the old cookie opens nothing any more.
        Assert.Equal("0", _server.Scalar("SELECT COUNT(*) FROM sessions s JOIN users u ON u.id = s.userId WHERE u.username = $u", ("$u", user)));
        Assert.False(c.Prefs.hasKey("username"));
        Assert.False(c.Prefs.hasKey("musicVolume"));
        Assert.False(c.Prefs.hasKey("sessionCookie"));

        c.LogIn(user, "wrong password");
        c.Until(() => c.Text("2_Panel_Login/Card/loginErrorText").Length > 0, "the refusal");
        Assert.False(c.Prefs.hasKey("username"));
        Assert.DoesNotContain("wrong password", c.Text("2_Panel_Login/Card/loginErrorText"));

        c.LogIn(user, "Rum&Biscuits 9");
        c.Until(() => c.Menus.stats.statsApplied > 0, "the stats after login");
        Assert.Equal(user, c.Prefs.getString("username", "noAccount"));
        Assert.Equal(user, c.Hud("username"));
        Assert.False(c.Shown("2_Panel_Login"));
        c.Dispose();
    }

    [Fact]
    public void A_start_after_the_session_ran_out_asks_for_the_login_again()
    {
        var c = SignedUp(out var user, "Salt-and-Pepper-3");
        _server.Sql("DELETE FROM sessions");
        // Removed behind the server's back: the server notices once its brief memory of the session has passed.
        Thread.Sleep(Corsavel.Server.Accounts.SessionCache.Lifetime);
        // The profile still holds the username, so the player lands on the login panel with the
        // name filled in, not on sign-up.
        var later = c.Restart();
        later.Until(() => later.Shown("2_Panel_Login"), "the login panel");
        Assert.Equal(user, later.Text("2_Panel_Login/Card/Username"));
        Assert.False(later.Shown("3_Panel_Info"));
        later.Host.Type("Canvas_UI/2_Panel_Login/Card/Password", "Salt-and-Pepper-3", submit: true);
        later.Until(() => later.Menus.stats.statsApplied > 0, "the stats after logging in again");
        Assert.Equal(user, later.Hud("username"));
        later.Dispose();
    }

    [Fact]
    public void An_outdated_client_gets_the_update_instructions_and_crucial_news_is_shown_once()
    {
        var c = SignedUp(out _);
        // Set only after the sign-up run has synced, so the restart below is the first to meet the
        // news.
        _server.SetKey("updateInfo", "Please update Corsavel to keep sailing.");
        _server.SetKey("crucialNews", "The harbour closes at dusk.");

        var news = c.Restart();
        news.Until(() => news.Menus.stats.statsApplied > 0, "the sync with news");
        Assert.True(news.Shown("3_Panel_Info"));
        Assert.Equal("The harbour closes at dusk.", news.Text("3_Panel_Info/InfoCard/infoText"));
        news.Host.Tap("Canvas_UI/3_Panel_Info/Continue");
        Assert.False(news.Shown("3_Panel_Info"));

        // The server still holds the same news, so its absence here comes from the client having
        // shown it already.
        var seen = news.Restart();
        seen.Until(() => seen.Menus.stats.statsApplied > 0, "the sync after the news");
        Assert.False(seen.Shown("3_Panel_Info"));

        _server.SetKey("lowestVersion", "2");
        var old = seen.Restart();
        // Waits for the exact text, since the panel being visible would not tell which message it
        // carries.
        old.Until(() => old.Text("3_Panel_Info/InfoCard/infoText") == "Please update Corsavel to keep sailing.", "the update instructions");
        Assert.True(old.Shown("3_Panel_Info"));
        // Without Continue the player cannot dismiss the instructions, and no stats are applied
        // behind them.
        Assert.False(old.Shown("3_Panel_Info/Continue"));
        Assert.Equal(0, old.Menus.stats.statsApplied);
        _server.SetKey("lowestVersion", "1");
        old.Dispose();
    }

    [Fact]
    public void An_account_bound_to_another_device_is_refused_and_the_store_emptied()
    {
        var phone = SignedUp(out var user, "Parrot-on-1-Shoulder");
        phone.Until(() => _server.Scalar("SELECT macAddress FROM users WHERE username = $u", ("$u", user)) == phone.Device,
            "the phone to claim the account");
        phone.Dispose();

        // With no profile given, this client gets a fresh folder, so only the account is shared
        // with the phone, not preferences or device id.
        var laptop = new GameClient(_server.Root, device: "e2e0000000000000000000000000000b").Start();
        laptop.LogIn(user, "Parrot-on-1-Shoulder");
        // Either outcome ends the wait, so a plain login error fails at the next assertion with
        // its text instead of timing out.
        laptop.Until(() => laptop.Text("2_Panel_Login/Card/loginErrorText").Length > 0 || laptop.Text("3_Panel_Info/InfoCard/infoText").StartsWith("You can only use your Corsavel account on one device", StringComparison.Ordinal),
            "the one-device message");
        Assert.Equal("", laptop.Text("2_Panel_Login/Card/loginErrorText"));
        Assert.Contains("help@corsavel.test", laptop.Text("3_Panel_Info/InfoCard/infoText"));
        Assert.True(laptop.Shown("3_Panel_Info"));
        Assert.False(laptop.Prefs.hasKey("username"));
        Assert.False(laptop.Prefs.hasKey("sessionCookie"));

        var restarted = laptop.Restart();
        Assert.True(restarted.Shown("3_Panel_Signup"));
        restarted.Dispose();
    }

    [Fact]
    public void An_offline_start_shows_the_no_internet_panel_and_recovers_when_the_server_comes_back()
    {
        _server.SetKey("crucialNews", "nada"); // no news in this world, so nothing but the stats holds the loading panel
        var c = SignedUp(out var user);
        // Dispose does not write the preferences, and Restart cannot be used because the server
        // has to stop between the two runs.
        c.Prefs.save();
        c.Dispose();
        GameClient.Off(_server.StopAsync);

        // Same profile and device id, so the account's device claim still matches once the server
        // answers.
        var offline = new GameClient(_server.Root, c.Profile, c.Device).Start();
        offline.Until(() => offline.Shown("4_Panel_NoInternet"), "the no-internet panel", 10);
        Assert.True(offline.Shown("3_Panel_Info"));
        Assert.Equal(0, offline.Menus.stats.statsApplied);

        // The server restarts on the same port and data folder. Off runs it on the thread pool,
        // because blocking this thread while awaits resume on the frame loop's context would hang.
        GameClient.Off(_server.StartAsync);
        // Nothing is tapped or restarted here: stepping frames is enough for the client to notice
        // the server and sync.
        offline.Until(() => offline.Menus.stats.statsApplied > 0, "the stats once the server is back", 20);
        Assert.False(offline.Shown("4_Panel_NoInternet"));
        Assert.False(offline.Shown("3_Panel_Info"));
        Assert.Equal(user, offline.Hud("username"));
        offline.Dispose();
    }
}
