using System.Numerics;
using System.Runtime.CompilerServices;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>The sign-up, login, password-reset, user-agreement, settings and avatar-picker panels.</summary>
internal static class accountLayout
{
    public const string SettingsPanel = "51_Panel_Settings";
    public const string AvatarPanel = "52_Panel_Avatar";
    public const string ResetPanel = "1_Panel_PasswordReset";
    public const string AgreementPanel = "53_Panel_UserAgreement";

    /// <summary>The avatar names as the picker shows them.</summary>
    public static readonly string[] AvatarCaptions =
        ["Pirate", "Pirate Girl", "Thief", "Thief Man", "Knight", "Necromancer", "Necromancer Girl", "Viking", "Viking Girl", "Samurai"];

    public const string AgreementText =
        "<b>Corsavel User Agreement</b>\n\n" +
        "1. Play safe. Hunts lead you through real streets: watch where you walk, respect private property and never " +
        "enter places that are closed or unsafe.\n\n" +
        "2. One account, one device. Your account is bound to the device you first play on.\n\n" +
        "3. Fair play. Faking your position or sharing redemption codes may close your account.\n\n" +
        "4. Your data. We keep your username, email address, progress and the places you discover to run the game. " +
        "We never sell them. Your location is used only while you search for a clue.\n\n" +
        "5. Coupons are offered by the businesses themselves and follow their terms.";

    private static int _registered;

    [ModuleInitializer]
    internal static void register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        GameScreens.AddPanel(SettingsPanel, buildSettings, 510);
        GameScreens.AddPanel(AvatarPanel, buildAvatarPicker, 520);
        GameScreens.AddPanel("3_Panel_Signup", buildSignupAndLogin, 700); // with the login, reset and agreement panels
    }

    private static SceneObject accountCard(SceneObject panel, string heading, float height)
    {
        kit.seaBackground(panel);
        kit.label(panel, "Logo", "Corsavel", 120, Theme.Gold, face: FontFace.Serif, bold: true).SceneObject.placeTop(110, 984, 150);
        kit.label(panel, "Tagline", "Treasure hunts in your own town", 40, Theme.Parchment).SceneObject.placeTop(260, 984, 60);
        var card = kit.node(panel, "Card").placeTop(380, 984, height);
        kit.card(card);
        kit.label(card, "Heading", heading, 64, Theme.Ink, face: FontFace.Serif, bold: true).SceneObject.placeTop(36, 900, 90);
        return card;
    }

    /// <summary>A ship on the waves below the card of the shorter account panels.</summary>
    private static void decorate(SceneObject panel, float y = 1440, float size = 300) =>
        kit.icon(panel, "Ship", GameArt.Icon("dockShop", (int)size)).SceneObject.placeTop(y, size, size);

    private static Label message(SceneObject card, string name, float y, Color colour)
    {
        var l = kit.label(card, name, "", 34, colour, bold: true);
        l.AutoSize = true;
        l.SceneObject.placeTop(y, 880, 100);
        return l;
    }

    private static void onEnterGoTo(InputField from, InputField to) =>
        from.OnSubmit.AddListener(_ => EventSystem.For(from.Runtime).SetFocus(to, byKeyboard: true));

    public static void buildSignupAndLogin(layoutContext ctx)
    {
        var m = ctx.menus;

        // ---- login (hidden at start) ----
        var login = kit.panel(ctx.canvas, "2_Panel_Login");
        var lc = accountCard(login, "Welcome Back", 990);
        decorate(login);
        var loginUser = kit.input(lc, "Username", "Username");
        loginUser.SceneObject.placeTop(160, 880, 120);
        var loginPass = kit.input(lc, "Password", "Password", ContentType.Password);
        loginPass.SceneObject.placeTop(310, 880, 120);
        var loginError = message(lc, "loginErrorText", 450, Theme.Error);
        var stats = ctx.controller<statsSync>();
        stats.loginMessage = loginError;
        stats.loginName = loginUser;

        // ---- sign-up (shown at start) ----
        var signup = kit.panel(ctx.canvas, "3_Panel_Signup", active: true);
        var sc = accountCard(signup, "Join the Crew", 1220);
        decorate(signup, 1630, 250);
        var user = kit.input(sc, "Username", "Username");
        user.SceneObject.placeTop(160, 880, 120);
        var pass = kit.input(sc, "Password", "Password", ContentType.Password);
        pass.SceneObject.placeTop(300, 880, 120);
        var email = kit.input(sc, "Email", "Email address", ContentType.Email);
        email.SceneObject.placeTop(440, 880, 120);

        var agreeRow = kit.node(sc, "Agreement").placeTop(590, 880, 90);
        var toggle = agreeRow.AddComponent<Toggle>();
        toggle.BoxSize = 72;
        kit.label(agreeRow, "Label", "I agree to the User Agreement", 34, Theme.Ink, Align.Left).SceneObject.place(96, 0, 600, 90);
        var read = kit.link(sc, "ReadAgreement", "Read", () => ctx.menus.enableDisablePanel(AgreementPanel, true), Theme.SeaFoam, 36);
        read.SceneObject.placeTop(590, 140, 90, 380);

        var errorText = message(sc, "errorText", 690, Theme.Error);

        // Both panels carry a signUp wired to the same fields, so each panel's requests live while it is shown.
        signUp wire(SceneObject panel)
        {
            var c = panel.AddComponent<signUp>();
            c.menuControl = m;
            c.signUpUsername = user;
            c.signUpPassword = pass;
            c.signUpEmail = email;
            c.inGameToggle = toggle;
            c.errorText = errorText;
            c.loginUsername = loginUser;
            c.loginPassword = loginPass;
            c.loginErrorText = loginError;
            return c;
        }
        var component = wire(signup);

        // Enter walks down the form and sends it from the last field.
        onEnterGoTo(user, pass);
        onEnterGoTo(pass, email);
        email.OnSubmit.AddListener(_ => component.sendCredentials());
        kit.button(sc, "SignUp", "Sign Up", component.sendCredentials).SceneObject.placeTop(810, 880, 130);
        kit.link(sc, "ToLogin", "Already aboard? Log in", () => m.switchPanels("3_Panel_Signup,2_Panel_Login"))
            .SceneObject.placeTop(980, 880, 90);
        kit.link(sc, "ForgotPassword", "Forgot your password?", () => m.switchPanels("3_Panel_Signup," + ResetPanel), Theme.Ink, 32)
            .SceneObject.placeTop(1090, 880, 80);

        var loginComponent = wire(login);
        onEnterGoTo(loginUser, loginPass);
        loginPass.OnSubmit.AddListener(_ => loginComponent.login());
        kit.button(lc, "Login", "Log In", loginComponent.login).SceneObject.placeTop(570, 880, 130);
        kit.link(lc, "ToSignup", "New here? Join the crew", () => m.switchPanels("2_Panel_Login,3_Panel_Signup"))
            .SceneObject.placeTop(740, 880, 90);
        kit.link(lc, "ForgotPassword", "Forgot your password?", () => m.switchPanels("2_Panel_Login," + ResetPanel), Theme.Ink, 32)
            .SceneObject.placeTop(850, 880, 80);
        login.AddComponent<BackHandler>().OnBack.AddListener(() => m.switchPanels("2_Panel_Login,3_Panel_Signup"));

        // ---- password reset ----
        var reset = kit.panel(ctx.canvas, ResetPanel);
        var rc = accountCard(reset, "Lost Your Key?", 940);
        decorate(reset);
        kit.label(rc, "Explain", "Type the email address of your account and we'll send you a link to set a new password.", 38, Theme.Ink)
            .SceneObject.placeTop(150, 860, 150);
        var resetEmail = kit.input(rc, "Email", "Email address", ContentType.Email);
        resetEmail.SceneObject.placeTop(330, 880, 120);
        var resetComponent = reset.AddComponent<passwordReset>();
        resetComponent.forgotPassEmail = resetEmail;
        resetEmail.OnSubmit.AddListener(_ => resetComponent.resetPassword());
        var confirmation = message(rc, "Confirmation", 480, resetComponent.sentColour);
        confirmation.SceneObject.rect().SizeDelta = new Vector2(880, 130);
        resetComponent.confirmation = confirmation;
        kit.button(rc, "SendLink", "Send Reset Link", resetComponent.resetPassword).SceneObject.placeTop(640, 880, 130);
        kit.link(rc, "BackToLogin", "Back to login", () => m.switchPanels(ResetPanel + ",2_Panel_Login")).SceneObject.placeTop(810, 880, 90);
        reset.AddComponent<BackHandler>().OnBack.AddListener(() => m.switchPanels(ResetPanel + ",2_Panel_Login"));

        // ---- the user agreement, read from the sign-up toggle ----
        var agreement = kit.panel(ctx.canvas, AgreementPanel);
        kit.dim(agreement).RaycastTarget = true;
        var ac = kit.node(agreement, "Card").placeTop(240, 984, 1440);
        kit.card(ac);
        var text = kit.label(ac, "Text", AgreementText, 36, Theme.Ink, Align.TopLeft);
        text.AutoSize = true;
        text.SceneObject.fill(48, 48, 48, 220);
        var close = kit.button(ac, "Close", "Close", () => ctx.menus.enableDisablePanel(AgreementPanel, false));
        close.SceneObject.rect().Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -48), new Vector2(640, 130));
        agreement.AddComponent<BackHandler>().OnBack.AddListener(() => ctx.menus.enableDisablePanel(AgreementPanel, false));
    }

    public static void buildSettings(layoutContext ctx)
    {
        var p = kit.screen(ctx, SettingsPanel, "Settings");

        var card = kit.node(p, "Account").placeTop(portraitScene.TopBarHeight + 190, 984, 540);
        kit.card(card);
        kit.label(card, "Heading", "Your Account", 52, Theme.Ink, face: FontFace.Serif, bold: true).SceneObject.placeTop(30, 900, 70);
        var preview = kit.node(card, "Avatar").place(48, 130, 200, 200);
        var previewImg = preview.AddComponent<Image>();
        previewImg.PreserveAspect = true;
        var previewAvatar = preview.AddComponent<setAvatar>();
        previewAvatar.pictures = avatarPictures.Drawn(200);
        kit.label(card, "SignedInAs", "Signed in as", 32, Theme.Ink, Align.Left).SceneObject.place(290, 150, 640, 50);
        var name = kit.label(card, "Username", "", 48, Theme.Ink, Align.Left, FontFace.Serif, bold: true);
        name.RichText = false;
        name.WordWrap = false;
        name.Overflow = TextOverflow.Ellipsis;
        name.SceneObject.place(290, 205, 650, 70);
        p.AddComponent<showStoredText>().target = name;

        kit.button(card, "ChangeAvatar", "Change Avatar", () => ctx.nav.open(AvatarPanel), primary: false).SceneObject.placeTop(370, 880, 120);

        var settingsComponent = p.AddComponent<settings>();
        settingsComponent.menuControl = ctx.menus;
        // Logging out wipes the device's store (saved puzzles too): the player is asked first.
        void askFirst(string yes, string body, Action then) =>
            confirmDialog.Ask(ctx.canvas, "Log out?", body, yes, then);
        var logout = kit.button(p, "Logout", "Log Out", () => askFirst("Log Out",
            "This clears this device: yer settings, tips and saved puzzles go with it.", settingsComponent.logout), primary: false, colour: Theme.Error);
        logout.SceneObject.place(100, portraitScene.TopBarHeight + 780, 420, 130);
        var everywhere = kit.button(p, "LogoutEverywhere", "Log Out Everywhere", () => askFirst("Log Out Everywhere",
            "This clears this device and signs ye out on every other device too.", settingsComponent.logoutEverywhere), primary: false, colour: Theme.Error);
        everywhere.SceneObject.place(560, portraitScene.TopBarHeight + 780, 420, 130);
        kit.label(p, "LogoutNote", "Logging out clears this device: your settings, tips and saved puzzles too. Everywhere also signs out your other devices.", 30, Theme.Parchment)
            .SceneObject.placeTop(portraitScene.TopBarHeight + 920, 880, 100);

        // Sections the other subsystems add (audio, the machine's own, ...), stacked below in a scrolling list.
        // The list reaches into the right margin, where its scroll bar runs beside the cards.
        var frame = kit.node(p, "Sections").fill(48, portraitScene.TopBarHeight + 1040, 14, portraitScene.DockHeight + 24);
        var scroll = Ui.ScrollList(frame, "Scroll", spacing: 24, padding: new Padding(0, 0, 34, 24));
        scroll.SceneObject.rect().Fill();
        var sections = scroll.Content!.SceneObject;
        foreach (var (_, _, build) in GameScreens.SettingsSections())
        {
            try { build(ctx, sections); }
            catch (Exception e) { Log.Error($"a settings section failed to build: {e}"); }
        }
    }

    public static void buildAvatarPicker(layoutContext ctx)
    {
        var p = kit.screen(ctx, AvatarPanel, "Choose Your Avatar");

        var card = kit.node(p, "Stage").placeTop(portraitScene.TopBarHeight + 190, 984, 980);
        kit.card(card);
        var big = kit.node(card, "avatar").placeTop(50, 560, 560);
        var bigImg = big.AddComponent<Image>();
        bigImg.PreserveAspect = true;
        var caption = kit.label(card, "Caption", "", 60, Theme.Ink, face: FontFace.Serif, bold: true);
        caption.SceneObject.placeTop(630, 900, 90);

        var picker = p.AddComponent<changeAvatar>();
        picker.pictures = avatarPictures.Drawn(560);
        picker.avatar = big;

        var prev = kit.button(card, "Previous", "", picker.previousAvatar);
        prev.SceneObject.place(40, 250, 130, 160);
        kit.icon(prev.SceneObject, "Arrow", GameArt.Icon("arrowLeft", 80)).SceneObject.fill(25, 40, 25, 40);
        prev.SceneObject.FindChild("Arrow")!.GetComponent<Image>()!.Color = Theme.Ink;
        var next = kit.button(card, "Next", "", picker.nextAvatar);
        next.SceneObject.place(984 - 170, 250, 130, 160);
        kit.icon(next.SceneObject, "Arrow", GameArt.Icon("arrowRight", 80)).SceneObject.fill(25, 40, 25, 40);
        next.SceneObject.FindChild("Arrow")!.GetComponent<Image>()!.Color = Theme.Ink;

        // A strip of all ten, to jump straight to one; the one shown wears a gold ring.
        var rings = new List<SceneObject>();
        var strip = kit.node(card, "Strip").placeTop(750, 920, 170);
        for (var i = 0; i < 10; i++)
        {
            var index = i;
            var ring = kit.node(strip, "Ring" + i).place(i * 92 - 5, 35, 96, 96);
            var ringImg = ring.AddComponent<Image>();
            ringImg.Shape = ImageShape.Ellipse;
            ringImg.Color = Theme.Gold;
            ringImg.RaycastTarget = false;
            rings.Add(ring);
            var thumb = kit.node(strip, "Thumb" + i).place(i * 92, 40, 86, 86);
            var img = thumb.AddComponent<Image>();
            img.Texture = GameArt.Avatar(i, 86);
            img.PreserveAspect = true;
            thumb.AddComponent<Button>().OnClick.AddListener(() => { picker.choice = index; picker.setImage(); });
        }

        var saver = p.AddComponent<saveAvatarChoice>();
        saver.Saved += () => ctx.nav.toaster?.show("Avatar saved. Lookin' sharp, captain!");
        kit.button(p, "Save", "Save", () => { picker.keep(); saver.save(); }).SceneObject.placeTop(portraitScene.TopBarHeight + 1200, 880, 130);

        picker.Changed += i =>
        {
            caption.Text = AvatarCaptions[i];
            for (var r = 0; r < rings.Count; r++) rings[r].SetActive(r == i);
        };
        // The HUD avatar and the settings preview follow the picker at once.
        p.AddComponent<avatarFollowers>().picker = picker;
    }
}

/// <summary>Shows a stored preference text in a label each time its panel opens.</summary>
public sealed class showStoredText : Component
{
    public Label? target;
    public string key = corePrefs.Username;

    public override void OnEnable()
    {
        if (target is not null) target.Text = PreferenceStore.Current.getString(key, "");
    }
}

/// <summary>Makes every other avatar image of the scene follow the picker's choice.</summary>
public sealed class avatarFollowers : Component
{
    public changeAvatar? picker;

    public override void Awake()
    {
        if (picker is not null) picker.Changed += follow;
    }

    private void follow(int index)
    {
        foreach (var o in Runtime.AllObjects())
            if (o.GetComponent<setAvatar>() is { } a) a.setImage(index);
    }
}
