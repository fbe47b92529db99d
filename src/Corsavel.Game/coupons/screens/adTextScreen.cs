/*
 * Lays out the advertisement panel and hands its field and status label to a downloadCurrentAd on
 * the card, which loads the text when enabled and sends it on Save.
 */
using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;
using static Corsavel.Game.couponsLayout;

namespace Corsavel.Game;

/// <summary>"47_Panel_AdText": the merchant's advertisement text, shown to hunters above the shop's coupons.</summary>
internal static class adTextScreen
{
    public static void build(layoutContext ctx)
    {
        var canvas = ctx.canvas;
        var p = kit.panel(canvas, AdTextPanel);
        kit.seaBackground(p);
        // Navigation is looked up at each press; without one, going back does nothing.
        void back() => navigationOf(canvas)?.back();
        kit.titleBar(p, "My Advertisement", back);
        p.AddComponent<BackHandler>().OnBack.AddListener(back);

        var card = kit.node(p, "Card").placeTop(Top + 180, 984, 760);
        kit.card(card);
        kit.label(card, "How", "A line or two about your shop. Hunters read it above your offers.", 36, Theme.Ink).SceneObject.placeTop(30, 900, 110);
        var field = kit.input(card, "adTextField", "Fresh bread every morning from six...");
        field.CharacterLimit = 1000;
        field.SceneObject.placeTop(170, 900, 130);
        var ad = card.AddComponent<downloadCurrentAd>();
        // Left unset, the downloaded text would be dropped and Save would send an empty
        // advertisement.
        ad.adTextField = field;
        kit.button(card, "Save", "Save", ad.saveText).SceneObject.placeTop(340, 560, 130);
        ad.status = kit.label(card, "status", "", 36, Theme.Ink, bold: true);
        ad.status.SceneObject.placeTop(500, 900, 110);
        // saveText strips them and writes the result back into the field, so "a;b" becomes "ab".
        kit.label(card, "Note", "Semicolons are left out.", 30, Theme.SeaFoam).SceneObject.placeTop(640, 900, 60);
    }
}
