/*
 * Lays out a screen with two independent cards and connects them to the components that talk to
 * the server. codeOfTheDay fills the upper label once, when it starts; redeemCode reads the input
 * field on each attempt and writes its result to the message label. This code only creates the
 * controls and hands them over.
 */
using Corsavel.Engine;
using Corsavel.Engine.Audio;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>"73_Panel_Codes": the player's own code of the day, and the code redemption form.</summary>
internal static class codesScreen
{
    private const float Top = portraitScene.TopBarHeight;

    public static void build(layoutContext ctx)
    {
        var p = kit.screen(ctx, eventScreens.CodesPanel, "Codes");

        var own = kit.node(p, "CodeOfTheDay").placeTop(Top + 180, 984, 330);
        kit.card(own);
        kit.label(own, "Heading", "Your Code of the Day", 52, Theme.Ink, face: FontFace.Serif, bold: true).SceneObject.placeTop(28, 900, 70);
        // The dots stay until a reply arrives, and remain if none does.
        var code = kit.label(own, "codeText", "...", 72, Theme.GoldPressed, face: FontFace.Serif, bold: true);
        code.RichText = false;
        code.AutoSize = true;
        // A starting value: codeOfTheDay lowers it to 38 and changes the face when it shows its
        // longer no-code sentence.
        code.MaxSize = 72;
        code.SceneObject.placeTop(120, 900, 170);
        own.AddComponent<codeOfTheDay>().codeText = code;

        var entry = kit.node(p, "Redeem").placeTop(Top + 550, 984, 660);
        kit.card(entry);
        kit.label(entry, "Heading", "Redeem a Code", 52, Theme.Ink, face: FontFace.Serif, bold: true).SceneObject.placeTop(28, 900, 70);
        kit.label(entry, "Body", "Found a code on your travels? Type it here and claim what it unlocks.", 34, Theme.Ink)
            .SceneObject.placeTop(110, 880, 100);
        var field = kit.input(entry, "codeField", "Type a code");
        // redemption refuses fewer than 3 characters, so a typed code has 3 to 32.
        field.CharacterLimit = 32;
        field.SceneObject.placeTop(230, 800, 120);
        // Carries successes as well as errors; redeemCode sets the colour with each message.
        var message = kit.label(entry, "errorText", "", 36, Theme.Ink, bold: true);
        message.RichText = false; // the server's wording, shown as it comes
        message.SceneObject.placeTop(370, 880, 110);

        var redeem = p.AddComponent<redeemCode>();
        redeem.codeField = field;
        redeem.errorText = message;
        redeem.panel1 = entry;
        redeem.menuControl = ctx.menus;
        // May be null, in which case playClip does nothing and the redemption still completes.
        redeem.audioSource = audioControl.instanceFor(ctx.runtime)?.efxSource;
        redeem.audioClip = gameSounds.fanfare;
        // The submitted text is ignored because redemption reads the field itself, which lets the
        // button share the same method.
        field.OnSubmit.AddListener(_ => redeem.redemption());
        kit.button(entry, "RedeemButton", "Redeem", redeem.redemption).SceneObject.placeTop(500, 640, 124);
    }
}
