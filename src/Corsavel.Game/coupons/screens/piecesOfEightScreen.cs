/*
 * Builds the cash-in card, which shows a large counter and a Done button. A displayPOE sits on the
 * counter's own label, and a zeroOutPOE on the card holds a reference to it. No button here starts
 * the cash-in: it belongs to opening the panel, so a new link to this panel is a new way to cash
 * in.
 */
using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;
using static Corsavel.Game.couponsLayout;

namespace Corsavel.Game;

/// <summary>"48_Panel_PiecesOfEight": opening it cashes in the player's pieces of eight; the counter starts again at 0.</summary>
internal static class piecesOfEightScreen
{
    public static void build(layoutContext ctx)
    {
        var canvas = ctx.canvas;
        var p = kit.panel(canvas, PiecesOfEightPanel);
        kit.seaBackground(p);
        void back() => navigationOf(canvas)?.back();
        kit.titleBar(p, "Pieces of Eight", back);
        p.AddComponent<BackHandler>().OnBack.AddListener(back);

        var card = kit.node(p, "Card").placeTop(Top + 180, 984, 900);
        kit.card(card);
        kit.icon(card, "Coin", GameArt.Icon("piecesOfEight", 240)).SceneObject.placeTop(40, 240, 240);
        kit.label(card, "Title", "Cashed In!", 64, Theme.Ink, face: FontFace.Serif, bold: true).SceneObject.placeTop(300, 900, 90);
        kit.label(card, "How", "Your pieces of eight are cashed in. Your counter starts again at:", 36, Theme.Ink).SceneObject.placeTop(400, 880, 110);
        var amount = kit.label(card, "poeDisplay", "", 120, Theme.Ink, face: FontFace.Serif, bold: true);
        amount.SceneObject.placeTop(530, 600, 160);
        var display = amount.SceneObject.AddComponent<displayPOE>();
        var reset = card.AddComponent<zeroOutPOE>();
        reset.poeDisplay = display;
        // Done does the same as the title bar's back; it confirms nothing and cannot undo the
        // cash-in.
        kit.button(card, "Done", "Done", back).SceneObject.placeTop(730, 560, 120);
    }
}
