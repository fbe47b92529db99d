/*
 * Builds the user agreement as an overlay that the sign-up panel's Read link switches on, with the
 * Close button and the back handler sharing one local function that switches the same panel off
 * again.
 */
using System.Numerics;
using Corsavel.Engine;
using Corsavel.Engine.UI;
using static Corsavel.Game.accountLayout;

namespace Corsavel.Game;

/// <summary>"53_Panel_UserAgreement": the user agreement over the sign-up panel, read from its toggle's "Read" link.</summary>
internal static class agreementScreen
{
    public const string AgreementText =
        "<b>Corsavel User Agreement</b>\n\n" +
        "1. Play safe. Hunts lead you through real streets: watch where you walk, respect private property and never " +
        "enter places that are closed or unsafe.\n\n" +
        "2. One account, one device. Your account is bound to the device you first play on.\n\n" +
        "3. Fair play. Faking your position or sharing redemption codes may close your account.\n\n" +
        "4. Your data. We keep your username, email address, progress and the places you discover to run the game. " +
        "We never sell them. Your location is used only while you search for a clue.\n\n" +
        "5. Coupons are offered by the businesses themselves and follow their terms.";

    public static void build(layoutContext ctx)
    {
        void close() => ctx.menus.enableDisablePanel(AgreementPanel, false);
        var agreement = kit.panel(ctx.canvas, AgreementPanel);
        // The dim takes the pointer, so a tap beside the card doesn't reach the sign-up form
        // beneath.
        kit.dim(agreement).RaycastTarget = true;
        var card = kit.node(agreement, "Card").placeTop(240, 984, 1440);
        kit.card(card);
        var text = kit.label(card, "Text", AgreementText, 36, Theme.Ink, Align.TopLeft);
        text.AutoSize = true;
        // The bottom inset of 220 keeps the text clear of the Close button, which takes 48 + 130 =
        // 178 from the card's lower edge and so leaves a gap of 42.
        text.SceneObject.fill(48, 48, 48, 220);
        var closeButton = kit.button(card, "Close", "Close", close);
        closeButton.SceneObject.rect().Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -48), new Vector2(640, 130));
        agreement.AddComponent<BackHandler>().OnBack.AddListener(close);
    }
}
