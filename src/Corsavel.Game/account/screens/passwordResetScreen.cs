using System.Numerics;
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
        var reset = kit.panel(ctx.canvas, ResetPanel);
        var card = accountCard.build(reset, "Lost Your Key?", 940);
        accountCard.decorate(reset);
        kit.label(card, "Explain", "Type the email address of your account and we'll send you a link to set a new password.", 38, Theme.Ink)
            .SceneObject.placeTop(150, 860, 150);
        var email = kit.input(card, "Email", "Email address", ContentType.Email);
        email.SceneObject.placeTop(330, 880, 120);
        var component = reset.AddComponent<passwordReset>();
        component.forgotPassEmail = email;
        email.OnSubmit.AddListener(_ => component.resetPassword());
        var confirmation = accountCard.message(card, "Confirmation", 480, component.sentColour);
        confirmation.SceneObject.rect().SizeDelta = new Vector2(880, 130);
        component.confirmation = confirmation;
        kit.button(card, "SendLink", "Send Reset Link", component.resetPassword).SceneObject.placeTop(640, 880, 130);
        kit.link(card, "BackToLogin", "Back to login", () => m.switchPanels(ResetPanel + "," + LoginPanel)).SceneObject.placeTop(810, 880, 90);
        reset.AddComponent<BackHandler>().OnBack.AddListener(() => m.switchPanels(ResetPanel + "," + LoginPanel));
    }
}
