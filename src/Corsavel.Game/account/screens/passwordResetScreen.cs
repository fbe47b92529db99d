/*
 * Builds the password reset panel as one column and wires it to a passwordReset component. The
 * button and Enter both call resetPassword, which refuses a blank address before anything is sent
 * and writes each outcome into the confirmation note.
 */
using Corsavel.Engine;
using Corsavel.Engine.UI;
using static Corsavel.Game.accountLayout;

namespace Corsavel.Game;

/// <summary>"1_Panel_PasswordReset": the email address, Send Reset Link, its confirmation, and the way back to the login.</summary>
internal static class passwordResetScreen
{
    public static void build(layoutContext ctx)
    {
        var m = ctx.menus;
        var (reset, card) = accountCard.open(ctx, ResetPanel, "Lost Your Key?", 40, 24);
        kit.label(card, "Explain", "Type the email address of your account and we'll send you a link to set a new password.", 38, Theme.Ink)
            .SceneObject.atLeast(860, 150);
        kit.gap(card, 30);
        var email = accountCard.field(card, "Email", "Email address", ContentType.Email);
        // Made before its note, because the note's starting colour is read from sentColour below.
        var component = reset.AddComponent<passwordReset>();
        component.forgotPassEmail = email;
        email.OnSubmit.AddListener(_ => component.resetPassword());
        kit.gap(card, 30);
        component.confirmation = accountCard.message(card, "Confirmation", 130, component.sentColour);
        kit.gap(card, 30);
        kit.button(card, "SendLink", "Send Reset Link", component.resetPassword).SceneObject.sized(880, 130);
        kit.gap(card, 40);
        kit.link(card, "BackToLogin", "Back to login", () => m.switchPanels(ResetPanel + "," + LoginPanel)).SceneObject.sized(880, 90);
        accountCard.decorate(reset, 120);
        // Back and the link both go to the login, also for a player who came from the sign-up.
        reset.AddComponent<BackHandler>().OnBack.AddListener(() => m.switchPanels(ResetPanel + "," + LoginPanel));
    }
}
