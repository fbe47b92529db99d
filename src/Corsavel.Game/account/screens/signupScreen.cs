/*
 * Builds the sign-up panel, opened active, as a column whose rows follow the order of the calls.
 * Its fields, toggle and note are handed to the shared accountForms, and the panel's signUp
 * component reads them from there when the form is sent. A refusal, whether found on the device or
 * answered by the server, appears in the note; a created account switches panels and starts the
 * first sync.
 */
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
        var (signup, card) = accountCard.open(ctx, SignupPanel, "Join the Crew", 50, 34, active: true);
        var user = accountCard.field(card, "Username", "Username");
        kit.gap(card, 20);
        var pass = accountCard.field(card, "Password", "Password", ContentType.Password);
        kit.gap(card, 20);
        var email = accountCard.field(card, "Email", "Email address", ContentType.Email);
        kit.gap(card, 30);

        var agreeRow = kit.node(card, "Agreement").sized(880, 90);
        var toggle = agreeRow.AddComponent<Toggle>();
        toggle.BoxSize = 72;
        kit.label(agreeRow, "Label", "I agree to the User Agreement", 34, Theme.Ink, Align.Left).SceneObject.place(96, 0, 600, 90);
        // Beside the toggle's line, which nothing above can move.
        var read = kit.link(card, "ReadAgreement", "Read", () => m.enableDisablePanel(AgreementPanel, true), Theme.SeaFoam, 36);
        // The link takes no row of the column, so its top is worked out by hand: 36 padding + 90
        // heading + 34 gap + three fields of 120 + gaps of 20, 20 and 30 = 590. Change any of
        // these and this number must follow, or the link leaves the toggle's line.
        read.SceneObject.placeTop(590, 140, 90, 380).outsideLayout();

        kit.gap(card, 10);
        var error = accountCard.message(card, "errorText", 100, Theme.Error);
        (forms.signUpUsername, forms.signUpPassword, forms.signUpEmail, forms.agreement, forms.signUpError) = (user, pass, email, toggle, error);

        var component = signup.AddComponent<signUp>();
        component.menuControl = m;
        component.forms = forms;
        // Enter walks down the form and sends it from the last field.
        accountCard.onEnterGoTo(user, pass);
        accountCard.onEnterGoTo(pass, email);
        // sendCredentials checks the password, then the toggle, so Enter with the box unticked
        // sends nothing and only fills the note.
        email.OnSubmit.AddListener(_ => component.sendCredentials());
        kit.gap(card, 20);
        kit.button(card, "SignUp", "Sign Up", component.sendCredentials).SceneObject.sized(880, 130);
        kit.gap(card, 40);
        kit.link(card, "ToLogin", "Already aboard? Log in", () => m.switchPanels(SignupPanel + "," + LoginPanel)).SceneObject.sized(880, 90);
        kit.gap(card, 20);
        kit.link(card, "ForgotPassword", "Forgot your password?", () => m.switchPanels(SignupPanel + "," + ResetPanel), Theme.Ink, 32)
            .SceneObject.sized(880, 80);
        accountCard.decorate(signup, 30, 250);
    }
}
