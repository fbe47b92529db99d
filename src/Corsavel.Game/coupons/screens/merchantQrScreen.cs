/*
 * Builds the merchant's counter card, with a framed image for the QR code above a large label for
 * the typed code. Both start empty and are handed to one createTransaction component on the card,
 * so the two ways to redeem are served from the same place. Nothing here requests or draws a code.
 */
using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;
using static Corsavel.Game.couponsLayout;

namespace Corsavel.Game;

/// <summary>"46_Panel_MerchantQr": the merchant's QR code and one-time code, to show players at the counter.</summary>
internal static class merchantQrScreen
{
    public static void build(layoutContext ctx)
    {
        var canvas = ctx.canvas;
        var p = kit.panel(canvas, MerchantQrPanel);
        kit.seaBackground(p);
        void back() => navigationOf(canvas)?.back();
        kit.titleBar(p, "My QR Code", back);
        p.AddComponent<BackHandler>().OnBack.AddListener(back);

        var card = kit.node(p, "Card").placeTop(Top + 180, 984, 1320);
        kit.card(card);
        kit.label(card, "How", "Hunters scan this at your counter to redeem your coupons.", 36, Theme.Ink).SceneObject.placeTop(30, 900, 100);
        var white = kit.node(card, "QrFrame").placeTop(150, 700, 700);
        var plate = white.AddComponent<Image>();
        plate.Shape = ImageShape.RoundedRect;
        plate.Radius = 16;
        plate.Color = Color.White;
        // The inset of 30 on each side leaves a 640 by 640 image inside the white plate. QR
        // readers need a light margin around the code, so keep it when resizing.
        var qr = kit.node(white, "qrButton").fill(30, 30, 30, 30).AddComponent<Image>();
        // Keeps the code's squares square if the image's area ever stops being square.
        qr.PreserveAspect = true;
        var t = card.AddComponent<createTransaction>();
        t.qrButton = qr;
        kit.label(card, "CodeCaption", "Or they type your one-time code:", 36, Theme.Ink).SceneObject.placeTop(890, 900, 60);
        t.codeText = kit.label(card, "codeText", "", 96, Theme.Ink, face: FontFace.Serif, bold: true);
        t.codeText.RichText = false;
        t.codeText.SceneObject.placeTop(960, 700, 130);
        kit.label(card, "Changes", "A new code comes after each use.", 32, Theme.SeaFoam, bold: true).SceneObject.placeTop(1110, 900, 60);
    }
}
