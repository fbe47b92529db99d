/*
 * Plays signup, login, password reset and logout through the real panels, with a scripted server
 * in place of the network. A test creates a PortraitHost, registers replies with Http.On, types
 * and taps by scene path, and steps the host so that replies are handled. It then compares the
 * recorded posts, the preference store and the visible texts. Replies must be registered before
 * the action that sends the request, and for a host that is already signed in before Start, since
 * that one syncs on starting. Stats, Device, AccountBase and ServerBase come from PortraitHost
 * through the static import.
 */
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using static Corsavel.Game.Tests.PortraitHost;

namespace Corsavel.Game.Tests;

public class AccountTests
{
    /// <summary>
    /// Full paths for the methods of p.Host. The shortcuts on PortraitHost itself, such as Text and
    /// Shown, take paths without the leading Canvas_UI, so these constants do not fit there.
    /// </summary>
    private const string Signup = "Canvas_UI/3_Panel_Signup/Card/";
    private const string Login = "Canvas_UI/2_Panel_Login/Card/";

    /// <summary>
    /// Fills the form without sending it; the caller taps SignUp. The agreement starts off and is
    /// switched by a tap, so a second call with agree set would turn it off again.
    /// </summary>
    private static void FillSignup(PortraitHost p, string user, string password, string email, bool agree)
    {
        p.Host.Type(Signup + "Username", user);
        p.Host.Type(Signup + "Password", password);
        p.Host.Type(Signup + "Email", email);
        if (agree) p.Host.Tap(Signup + "Agreement");
    }

    [Fact]
    public void Signing_up_without_the_agreement_sends_nothing()
    {
        var p = new PortraitHost().Start();
        // The other fields are acceptable, which leaves the missing agreement as the one reason
        // for the refusal.
        FillSignup(p, "Anne", "s3cret!-sea", "anne@sea.test", agree: false);
        p.Host.Tap(Signup + "SignUp");
        p.Host.Step(2);
        Assert.Empty(p.Http.Posts);
        Assert.Equal("Please agree to User Agreement", p.Text("3_Panel_Signup/Card/errorText"));
    }

    /// <summary>
    /// The rows fix the order of the checks. "abc" comes without the agreement and still gets the
    /// password message, so the password is judged first. "Seven-7" has 7 characters, one short of
    /// the limit, and "Password123" is long enough but too common.
    /// </summary>
    [Theory]
    [InlineData("abc", false, "A password needs at least 8 characters")]
    [InlineData("Seven-7", true, "A password needs at least 8 characters")]
    [InlineData("Password123", true, Corsavel.Contract.PasswordRules.TooCommon)]
    public void A_weak_password_is_refused_on_the_spot_before_the_agreement_is_asked_about(string password, bool agree, string message)
    {
        var p = new PortraitHost().Start();
        FillSignup(p, "Anne", password, "anne@sea.test", agree);
        p.Host.Tap(Signup + "SignUp");
        p.Host.Step(2);
        Assert.Empty(p.Http.Posts);
        Assert.Equal(message, p.Text("3_Panel_Signup/Card/errorText"));
    }

    [Theory]
    [InlineData(null, 1f)]
    [InlineData(0.25f, 0.25f)]
    public void Every_tap_on_a_button_gives_a_click_at_the_effects_volume(float? setVolume, float heard)
    {
        var p = new PortraitHost().Start();
        // Set after Start, so the 0.25 row also shows that the volume is not fixed at start-up.
        // The null row leaves the key unset and expects full volume.
        if (setVolume is { } v) p.Prefs.setFloat("soundVolume", v);
        var audio = (Corsavel.Engine.Audio.NullAudioBackend)p.Host.Runtime.Audio;
        // The harbour's music and ocean play beside it; the clicks are what is counted here.
        IEnumerable<Corsavel.Engine.Audio.NullAudioBackend.Voice> clicks() => audio.Voices.Values.Where(v => v.Clip.Name == "click");
        // clicks() queries the voices afresh on every call, so it can be empty here and hold one
        // voice after the tap.
        Assert.Empty(clicks());
        p.Host.Tap(Signup + "SignUp"); // empty form: refused, but the tap still clicks
        var click = Assert.Single(clicks());
        Assert.Equal(heard, click.Volume);
    }

    [Fact]
    public void A_successful_signup_stores_the_name_enters_the_game_and_syncs()
    {
        var p = new PortraitHost().Start();
        p.Http.On("addUser.php").Reply("user created");
        // The server's row has no device yet, so the first sync must claim it for this one; the
        // macAddress check at the end depends on that.
        p.Http.On("getStats.php").Reply(Stats(dabloons: "500", mac: "unassigned"));
        // The space in the name and the quotes in the password are there to show that both are
        // posted exactly as typed.
        FillSignup(p, "Anne Bonny", "p@ss 'word'", "anne@sea.test", agree: true);
        p.Host.Tap(Signup + "SignUp");
        // The steps cover two exchanges in a row: the signup reply, then the stats request that it
        // sets off and its reply.
        p.Host.Step(3);

        var post = p.OnlyPostTo("addUser.php");
        Assert.Equal(AccountBase + "addUser.php", post.Url);
        Assert.True(post.Sensitive);
        Assert.Equal([new("username", "Anne Bonny"), new("password", "p@ss 'word'"), new("email", "anne@sea.test")], post.Fields);
        Assert.Equal("Anne Bonny", p.Prefs.getString("username", "noAccount"));
        Assert.False(p.Shown("3_Panel_Signup"));
        Assert.True(p.Shown("PanelHolder"));
        Assert.True(p.Shown("0_Panel_HUD"));
        Assert.Equal("Anne Bonny", p.Text("0_Panel_HUD/TopBar/username"));
        Assert.Equal([new("username", "Anne Bonny")], p.OnlyPostTo("getStats.php").Fields);
        Assert.Equal("500", p.Text("0_Panel_HUD/TopBar/Counters/Pill_dabloons/dabloons"));
        Assert.Equal(Device, p.Prefs.getString("macAddress", "error"));
    }

    [Fact]
    public void Enter_walks_down_the_signup_form_and_sends_it_from_the_last_field()
    {
        var p = new PortraitHost().Start();
        p.Http.On("addUser.php").Reply("That username is taken, matey.");
        // Ticked before typing, since Enter in the last field sends the form at once and a missing
        // agreement would stop it.
        p.Host.Tap(Signup + "Agreement");
        p.Host.Type(Signup + "Username", "Anne", submit: true);
        // Enter in a field before the last moves the focus and posts nothing, which the empty list
        // of posts below confirms.
        Assert.Same(p.Host.Get<Engine.UI.InputField>(Signup + "Password"), p.Host.Events.Focused);
        p.Host.Type(Signup + "Password", "Kr@ken-Tooth-77", submit: true);
        Assert.Same(p.Host.Get<Engine.UI.InputField>(Signup + "Email"), p.Host.Events.Focused);
        Assert.Empty(p.Http.Posts);
        p.Host.Type(Signup + "Email", "anne@sea.test", submit: true);
        p.Host.Step(2);
        Assert.Equal([new("username", "Anne"), new("password", "Kr@ken-Tooth-77"), new("email", "anne@sea.test")], p.OnlyPostTo("addUser.php").Fields);
        Assert.Equal("That username is taken, matey.", p.Text("3_Panel_Signup/Card/errorText"));
    }

    /// <summary>
    /// Success is the exact text "user created". A capital letter or a trailing space is enough to
    /// make the reply an error message, so the first two rows must not sign the player in.
    /// </summary>
    [Theory]
    [InlineData("User created")]
    [InlineData("user created ")]
    [InlineData("That username is taken, matey.")]
    [InlineData("<color=red>Invalid email address</color>")]
    public void Any_other_signup_reply_is_the_servers_message_shown_as_it_comes(string reply)
    {
        var p = new PortraitHost().Start();
        p.Http.On("addUser.php").Reply(reply);
        // The address "x" is no valid one, yet the request goes out: judging the address is left
        // to the server.
        FillSignup(p, "Anne", "Kr@ken-Tooth-77", "x", agree: true);
        p.Host.Tap(Signup + "SignUp");
        p.Host.Step(2);
        // The label's Text is compared with the whole reply, so the colour tags in the last row
        // have to survive unchanged.
        Assert.Equal(reply, p.Host.Get<Engine.UI.Label>(Signup + "errorText").Text);
        Assert.False(p.Prefs.hasKey("username"));
        Assert.True(p.Shown("3_Panel_Signup"));
        Assert.Empty(p.Http.PostsTo("getStats.php"));
    }

    [Theory]
    [InlineData("addUser.php", "3_Panel_Signup/Card/errorText")]
    [InlineData("loginUser.php", "2_Panel_Login/Card/loginErrorText")]
    [InlineData("passwordReset/sendLink.php", accountLayout.ResetPanel + "/Card/Confirmation")]
    public void A_request_that_gets_no_answer_keeps_the_form_and_says_the_server_is_out_of_reach(string script, string message)
    {
        var p = new PortraitHost().Start();
        // Replies to one script are used in the order they were registered: the first request
        // fails, and once that rule is spent the second gets "anything".
        p.Http.On(script).Fail().Times(1);
        p.Http.On(script).Reply("anything");
        string form, field;
        if (script == "addUser.php")
        {
            FillSignup(p, "Anne", "Kr@ken-Tooth-77", "a@b.test", agree: true);
            (form, field) = ("3_Panel_Signup", Signup + "Username");
            p.Host.Tap(Signup + "SignUp");
        }
        else if (script == "loginUser.php")
        {
            p.Host.Tap(Signup + "ToLogin");
            // The password stays empty and the request is still sent; the login form does not
            // refuse it beforehand.
            p.Host.Type(Login + "Username", "Anne");
            (form, field) = ("2_Panel_Login", Login + "Username");
            p.Host.Tap(Login + "Login");
        }
        else
        {
            p.Host.Tap(Signup + "ForgotPassword");
            (form, field) = (accountLayout.ResetPanel, $"Canvas_UI/{accountLayout.ResetPanel}/Card/Email");
            p.Host.Type(field, "Anne@b.test");
            p.Host.Tap($"Canvas_UI/{accountLayout.ResetPanel}/Card/SendLink");
        }
        p.Host.Step(2);
        Assert.Equal(signUp.NoAnswerMessage, p.Text(message));
        Assert.True(p.Shown(form));
        Assert.StartsWith("Anne", p.Host.Get<Engine.UI.InputField>(field).Text);

        // The player can simply send it again.
        p.Host.Tap(script == "passwordReset/sendLink.php" ? $"Canvas_UI/{accountLayout.ResetPanel}/Card/SendLink"
            : script == "addUser.php" ? Signup + "SignUp" : Login + "Login");
        p.Host.Step(2);
        Assert.Equal(2, p.Http.PostsTo(script).Count);
        // "anything" is no success text for signup or login, so they show it as the server's
        // message, while the reset form shows its usual note. In all three cases the out-of-reach
        // message has to go.
        Assert.NotEqual(signUp.NoAnswerMessage, p.Text(message));
    }

    [Fact]
    public void Login_stores_the_name_as_typed_and_the_password_never_reaches_a_label_the_log_or_the_store()
    {
        const string password = "Kr@ken-Tooth-77";
        var lines = new List<string>();
        // Lines are added and read under one lock, so a log call from another thread cannot
        // disturb the list during the check.
        void Listen(LogLevel _, string line) { lock (lines) lines.Add(line); }
        Log.Written += Listen;
        try
        {
            var p = new PortraitHost().Start();
            p.Http.On("loginUser.php").Reply("Wrong password").Times(1);
            p.Http.On("loginUser.php").Reply("login validated");
            p.Http.On("getStats.php").Reply(Stats());
            p.Host.Tap(Signup + "ToLogin");
            Assert.True(p.Shown("2_Panel_Login"));
            p.Host.Type(Login + "Username", "CaptainANNE", submit: true); // Enter goes on to the password
            Assert.Empty(p.Http.Posts);
            p.Host.Type(Login + "Password", password, submit: true); // and there logs in
            p.Host.Step(2);

            Assert.Equal("Wrong password", p.Text("2_Panel_Login/Card/loginErrorText"));
            // Checked while the form is still open after the refusal, when the password is sitting
            // in its input field.
            Assert.DoesNotContain(p.AllTexts(), t => t.Contains(password));
            Assert.False(p.Prefs.hasKey("username"));

            // Nothing is typed again: the refused form kept both fields, as the two identical
            // posts below show.
            p.Host.Tap(Login + "Login");
            p.Host.Step(3);
            var posts = p.Http.PostsTo("loginUser.php");
            Assert.Equal(2, posts.Count);
            Assert.All(posts, post => Assert.Equal([new("username", "CaptainANNE"), new("password", password)], post.Fields));
            Assert.All(posts, post => Assert.Equal(AccountBase + "loginUser.php", post.Url));
            Assert.Equal("CaptainANNE", p.Prefs.getString("username", "noAccount"));
            Assert.False(p.Shown("2_Panel_Login"));
            Assert.True(p.Shown("PanelHolder"));
            Assert.Equal("CaptainANNE", p.Text("0_Panel_HUD/TopBar/username"));

            Assert.DoesNotContain(p.AllTexts(), t => t.Contains(password));
            var store = (MemoryPreferenceStore)p.Prefs;
            foreach (var key in new[] { "username", "macAddress", "progress", "items", "crucialNews" })
                Assert.DoesNotContain(password, store.getString(key, ""));
            lock (lines) Assert.DoesNotContain(lines, l => l.Contains(password));
        }
        finally { Log.Written -= Listen; }
    }

    [Fact]
    public void Logging_in_on_a_second_device_shows_the_refusal_over_the_game()
    {
        var p = new PortraitHost().Start();
        p.Http.On("loginUser.php").Reply("login validated");
        // The stats reply is held back so that the moment between login and first sync can be
        // looked at. The login reply is not held, so the stats request is Pending[0].
        p.Http.On("getStats.php").Hold();
        p.Host.Tap(Signup + "ToLogin");
        p.Host.Type(Login + "Username", "Anne");
        p.Host.Type(Login + "Password", "pw");
        p.Host.Tap(Login + "Login");
        p.Host.Step(2);
        Assert.True(p.Shown("3_Panel_Info")); // the first sync runs behind the loading panel

        // The server names a device other than this one. The same panel served as the loading
        // screen, so its text tells the two apart, and the name stored at login has to be gone
        // again.
        p.Http.Pending[0].Complete(Stats(mac: "ffffffffffffffffffffffffffffffff"));
        p.Host.Step(2);
        Assert.True(p.Shown("3_Panel_Info"));
        Assert.StartsWith("You can only use your Corsavel account on one device.", p.Text("3_Panel_Info/InfoCard/infoText"));
        Assert.False(p.Prefs.hasKey("username"));
    }

    [Fact]
    public void Logout_empties_the_store_and_starts_afresh_on_the_signup_panel()
    {
        var p = new PortraitHost().SignedIn();
        // Registered before Start, because a signed-in host asks for its stats as it starts.
        p.Http.On("getStats.php").Reply(Stats());
        p.Http.On("logoutUser.php").Reply("logged out");
        p.Prefs.setFloat("musicVolume", 0.4f);
        p.Prefs.setString("tip_map", "off");
        p.Prefs.setString("harbour_Positions", "0,0");
        p.Start();
        p.Host.Step(2);
        p.Host.Tap("Canvas_UI/0_Panel_HUD/Dock/More");
        p.Host.Tap("Canvas_UI/50_Panel_More/List/Entry_Settings");
        Assert.Equal("CaptainAnne", p.Text("51_Panel_Settings/Sections/Scroll/Content/Account/Username"));
        p.Host.Tap("Canvas_UI/51_Panel_Settings/Sections/Scroll/Content/LogOut/Logout");
        // Asked first: staying changes nothing; confirming logs out.
        Assert.True(p.Host.IsActive("Canvas_UI/ConfirmDialog"));
        p.Host.Tap("Canvas_UI/ConfirmDialog/Card/Stay");
        Assert.Empty(p.Http.PostsTo("logoutUser.php"));
        Assert.Equal("CaptainAnne", p.Prefs.getString("username", ""));
        p.Host.Tap("Canvas_UI/51_Panel_Settings/Sections/Scroll/Content/LogOut/Logout");
        p.Host.Tap("Canvas_UI/ConfirmDialog/Card/Yes");
        p.Host.Step(4);

        // The inner Single demands one logout post and the outer one a single field in it, whose
        // value is the player's name.
        Assert.Equal("CaptainAnne", Assert.Single(Assert.Single(p.Http.PostsTo("logoutUser.php")).Fields).Value);
        // Covers account data, a volume, a tip and a harbour entry, so logging out has to clear
        // the store as a whole and not just the login.
        foreach (var key in new[] { "username", "musicVolume", "tip_map", "harbour_Positions", "macAddress", "avatarChoice" })
            Assert.False(p.Prefs.hasKey(key), key);
        Assert.True(p.Shown("3_Panel_Signup"));
        Assert.False(p.Shown("51_Panel_Settings"));
        // The one request is the sync from the start; logging out must not set off another. The
        // location permission is held by the platform, not in the store, and stays granted.
        Assert.Single(p.Http.PostsTo("getStats.php"));
        Assert.Equal(PermissionState.Granted, p.Platform.Permissions.Get(Permission.FineLocation));
    }

    [Fact]
    public void The_reset_request_posts_the_address_and_then_tells_the_player_to_look_for_the_mail()
    {
        var p = new PortraitHost().Start();
        // Held so that the note can be seen to be empty while the request is under way and to
        // appear once it is answered.
        p.Http.On("passwordReset/sendLink.php").Hold();
        p.Host.Tap(Signup + "ForgotPassword");
        Assert.True(p.Shown(accountLayout.ResetPanel));
        p.Host.Type($"Canvas_UI/{accountLayout.ResetPanel}/Card/Email", "anne@sea.test");
        p.Host.Tap($"Canvas_UI/{accountLayout.ResetPanel}/Card/SendLink");

        var post = p.OnlyPostTo("passwordReset/sendLink.php");
        Assert.Equal(ServerBase + "passwordReset/sendLink.php", post.Url);
        Assert.Equal([new("email", "anne@sea.test")], post.Fields);
        Assert.Equal("", p.Text($"{accountLayout.ResetPanel}/Card/Confirmation"));
        // The wording of the reply does not matter here: any answer leads to the same note.
        p.Http.Pending[0].Complete("anything at all");
        p.Host.Step(2);
        Assert.Equal(passwordReset.MailSentMessage, p.Text($"{accountLayout.ResetPanel}/Card/Confirmation"));
    }

    [Fact]
    public void A_reset_with_no_address_is_refused_without_a_request()
    {
        var p = new PortraitHost().Start();
        p.Http.On("passwordReset/sendLink.php").Reply("anything at all");
        p.Host.Tap(Signup + "ForgotPassword");
        var card = $"Canvas_UI/{accountLayout.ResetPanel}/Card/";
        p.Host.Tap(card + "SendLink");
        p.Host.Step(2);
        Assert.Empty(p.Http.Posts);
        // The label is fetched once and read again after each action, so the checks follow the
        // same object from refusal to note to empty.
        var message = p.Host.Get<Engine.UI.Label>(card + "Confirmation");
        Assert.Equal(passwordReset.EmptyAddressMessage, message.Text);
        Assert.Equal(Engine.UI.Theme.Error, message.Color);

        // Typed afterwards, the address goes out (Enter sends it) and the mail note replaces the refusal.
        p.Host.Type(card + "Email", "anne@sea.test", submit: true);
        p.Host.Step(2);
        Assert.Equal([new("email", "anne@sea.test")], p.OnlyPostTo("passwordReset/sendLink.php").Fields);
        Assert.Equal(passwordReset.MailSentMessage, message.Text);
        Assert.Equal(Engine.UI.Theme.SuccessInk, message.Color);

        p.Host.Tap(card + "BackToLogin");
        p.Host.Tap(Login + "ForgotPassword");
        Assert.Equal("", message.Text); // a new visit starts without the old note
    }

    [Fact]
    public void Hiding_the_panel_while_its_request_is_in_flight_drops_the_reply()
    {
        var p = new PortraitHost().Start();
        p.Http.On("addUser.php").Hold();
        FillSignup(p, "Anne", "Kr@ken-Tooth-77", "a@b.test", agree: true);
        // The order matters: the request is sent, the panel is hidden, and then the success reply
        // arrives. If it were not dropped, it would store the name, enter the game and start a
        // sync.
        p.Host.Tap(Signup + "SignUp");
        p.Host.Tap(Signup + "ToLogin");
        p.Http.Pending[0].Complete("user created");
        p.Host.Step(3);
        Assert.False(p.Prefs.hasKey("username"));
        Assert.True(p.Shown("2_Panel_Login"));
        Assert.Empty(p.Http.PostsTo("getStats.php"));
    }

    [Fact]
    public void The_agreement_can_be_read_from_the_toggle()
    {
        var p = new PortraitHost().Start();
        p.Host.Tap(Signup + "ReadAgreement");
        Assert.True(p.Shown(accountLayout.AgreementPanel));
        Assert.Contains("User Agreement", p.Text($"{accountLayout.AgreementPanel}/Card/Text"));
        // Escape closes the agreement alone; the signup panel beneath it must remain.
        p.Host.PressKey(Engine.Input.Key.Escape);
        Assert.False(p.Shown(accountLayout.AgreementPanel));
        Assert.True(p.Shown("3_Panel_Signup"));
    }
}
