using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>What the sign-up, login and reset panels share: the logo over the sea, the card with its heading, the ship below, the form's notes.</summary>
internal static class accountCard
{
    public static SceneObject build(SceneObject panel, string heading, float height)
    {
        kit.seaBackground(panel);
        kit.label(panel, "Logo", "Corsavel", 120, Theme.Gold, face: FontFace.Serif, bold: true).SceneObject.placeTop(110, 984, 150);
        kit.label(panel, "Tagline", "Treasure hunts in your own town", 40, Theme.Parchment).SceneObject.placeTop(260, 984, 60);
        var card = kit.node(panel, "Card").placeTop(380, 984, height);
        kit.card(card);
        kit.label(card, "Heading", heading, 64, Theme.Ink, face: FontFace.Serif, bold: true).SceneObject.placeTop(36, 900, 90);
        return card;
    }

    /// <summary>A ship on the waves below the card of the shorter account panels.</summary>
    public static void decorate(SceneObject panel, float y = 1440, float size = 300) =>
        kit.icon(panel, "Ship", GameArt.Icon("dockShop", (int)size)).SceneObject.placeTop(y, size, size);

    /// <summary>A note of the form (an error, a confirmation) that grows with its text.</summary>
    public static Label message(SceneObject card, string name, float y, Color colour)
    {
        var l = kit.label(card, name, "", 34, colour, bold: true);
        l.AutoSize = true;
        l.SceneObject.placeTop(y, 880, 100);
        return l;
    }

    /// <summary>Enter in one field moves the keyboard focus to the next.</summary>
    public static void onEnterGoTo(InputField from, InputField to) =>
        from.OnSubmit.AddListener(_ => EventSystem.For(from.Runtime).SetFocus(to, byKeyboard: true));
}
