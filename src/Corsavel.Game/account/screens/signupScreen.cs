using Corsavel.Engine;
using Corsavel.Engine.UI;
using static Corsavel.Game.accountLayout;

namespace Corsavel.Game;

/// <summary>"3_Panel_Signup" (shown at start): name, password, email, the agreement toggle, Sign Up, and the ways to the login and the reset.</summary>
internal static class signupScreen
{
    public static void build(layoutContext ctx)
    {
        var m = ctx.menus;
        var forms = ctx.controller<accountForms>();
        var signup = kit.panel(ctx.canvas, SignupPanel, active: true);
        var card = accountCard.build(signup, "Join the Crew", 1220);
        accountCard.decorate(signup, 1630, 250);
        var user = kit.input(card, "Username", "Username");
        user.SceneObject.placeTop(160, 880, 120);
        var pass = kit.input(card, "Password", "Password", ContentType.Password);
        pass.SceneObject.placeTop(300, 880, 120);
        var email = kit.input(card, "Email", "Email address", ContentType.Email);
        email.SceneObject.placeTop(440, 880, 120);

        var agreeRow = kit.node(card, "Agreement").placeTop(590, 880, 90);
        var toggle = agreeRow.AddComponent<Toggle>();
        toggle.BoxSize = 72;
        kit.label(agreeRow, "Label", "I agree to the User Agreement", 34, Theme.Ink, Align.Left).SceneObject.place(96, 0, 600, 90);
        var read = kit.link(card, "ReadAgreement", "Read", () => m.enableDisablePanel(AgreementPanel, true), Theme.SeaFoam, 36);
        read.SceneObject.placeTop(590, 140, 90, 380);

        var error = accountCard.message(card, "errorText", 690, Theme.Error);
        (forms.signUpUsername, forms.signUpPassword, forms.signUpEmail, forms.agreement, forms.signUpError) = (user, pass, email, toggle, error);

        var component = signup.AddComponent<signUp>();
        component.menuControl = m;
        component.forms = forms;
        // Enter walks down the form and sends it from the last field.
        accountCard.onEnterGoTo(user, pass);
        accountCard.onEnterGoTo(pass, email);
        email.OnSubmit.AddListener(_ => component.sendCredentials());
        kit.button(card, "SignUp", "Sign Up", component.sendCredentials).SceneObject.placeTop(810, 880, 130);
        kit.link(card, "ToLogin", "Already aboard? Log in", () => m.switchPanels(SignupPanel + "," + LoginPanel))
            .SceneObject.placeTop(980, 880, 90);
        kit.link(card, "ForgotPassword", "Forgot your password?", () => m.switchPanels(SignupPanel + "," + ResetPanel), Theme.Ink, 32)
            .SceneObject.placeTop(1090, 880, 80);
    }
}
