/*
 * Builds the login panel from top to bottom: each row added to the card lands below the one
 * before, so the order of the calls is the order on screen. The fields and the note go into the
 * shared accountForms, where the panel's signUp component reads them once Log In or Enter is
 * pressed. A refused login or a missing answer comes back as text in the note.
 */
using Corsavel.Engine;
using Corsavel.Engine.UI;
using static Corsavel.Game.accountLayout;

namespace Corsavel.Game;

/// <summary>"2_Panel_Login" (hidden at start): name, password, the error note, Log In, and the ways to the sign-up and the reset.</summary>
internal static class loginScreen
{
    public static void build(layoutContext ctx)
    {
        var m = ctx.menus;
        var forms = ctx.controller<accountForms>();
        var (login, card) = accountCard.open(ctx, LoginPanel, "Welcome Back", 60, 34);
        var user = accountCard.field(card, "Username", "Username");
        kit.gap(card, 30);
        var pass = accountCard.field(card, "Password", "Password", ContentType.Password);
        kit.gap(card, 20);
        var error = accountCard.message(card, "loginErrorText", 100, Theme.Error);
        (forms.loginUsername, forms.loginPassword, forms.loginError) = (user, pass, error);
        // A session that ended asks the player to log in again here.
        var stats = ctx.controller<statsSync>();
        // This is the form's own note, so a refused login overwrites any text statsSync put there.
        stats.loginMessage = error;
        stats.loginName = user;

        var component = login.AddComponent<signUp>();
        component.menuControl = m;
        component.forms = forms;
        accountCard.onEnterGoTo(user, pass);
        pass.OnSubmit.AddListener(_ => component.login());
        kit.gap(card, 20);
        kit.button(card, "Login", "Log In", component.login).SceneObject.sized(880, 130);
        kit.gap(card, 40);
        kit.link(card, "ToSignup", "New here? Join the crew", () => m.switchPanels(LoginPanel + "," + SignupPanel)).SceneObject.sized(880, 90);
        kit.gap(card, 20);
        kit.link(card, "ForgotPassword", "Forgot your password?", () => m.switchPanels(LoginPanel + "," + ResetPanel), Theme.Ink, 32)
            .SceneObject.sized(880, 80);
        accountCard.decorate(login, 70);
        // Back leads to the sign-up even when the player came here from the reset panel.
        login.AddComponent<BackHandler>().OnBack.AddListener(() => m.switchPanels(LoginPanel + "," + SignupPanel));
    }
}
