using System.Numerics;
using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>What the sign-up, login and reset panels share: the logo over the sea, the card with its heading, the ship below, the form's notes.</summary>
internal static class accountCard
{
    /// <summary>
    /// Makes the panel a column: the logo and the tagline over the sea, then the card, itself a column as tall as
    /// what it holds (down to <paramref name="bottom"/> below its last part), so a longer note pushes what
    /// follows down instead of running into it. Answers the card, with its heading.
    /// </summary>
    public static SceneObject build(SceneObject panel, string heading, float bottom)
    {
        kit.seaBackground(panel).SceneObject.outsideLayout();
        panel.asColumn(0, new Padding(0, 110, 0, 0));
        kit.label(panel, "Logo", "Corsavel", 120, Theme.Gold, face: FontFace.Serif, bold: true).SceneObject.sized(984, 150);
        kit.label(panel, "Tagline", "Treasure hunts in your own town", 40, Theme.Parchment).SceneObject.sized(984, 60);
        kit.gap(panel, 60);
        var card = kit.node(panel, "Card").asColumn(0, new Padding(0, 36, 0, bottom));
        card.rect().SizeDelta = new Vector2(984, 0);
        kit.card(card);
        kit.label(card, "Heading", heading, 64, Theme.Ink, face: FontFace.Serif, bold: true).SceneObject.sized(900, 90);
        return card;
    }

    /// <summary>
    /// Opens one of the account panels: the panel on the canvas, its card under <paramref name="heading"/> (see
    /// <see cref="build"/>) and the gap above the first field.
    /// </summary>
    public static (SceneObject Panel, SceneObject Card) open(layoutContext ctx, string panelName, string heading, float bottom, float gap, bool active = false)
    {
        var panel = kit.panel(ctx.canvas, panelName, active);
        // The card's parts stack with their gaps; the form's note grows with its text.
        var card = build(panel, heading, bottom);
        kit.gap(card, gap);
        return (panel, card);
    }

    /// <summary>One of the form's text fields, as wide as the card's column.</summary>
    public static InputField field(SceneObject card, string name, string placeholder, ContentType type = ContentType.Standard)
    {
        var f = kit.input(card, name, placeholder, type);
        f.SceneObject.sized(880, 120);
        return f;
    }

    /// <summary>A ship on the waves, <paramref name="gap"/> below the card.</summary>
    public static void decorate(SceneObject panel, float gap, float size = 300)
    {
        kit.gap(panel, gap);
        kit.icon(panel, "Ship", GameArt.Icon("dockShop", (int)size)).SceneObject.sized(size, size);
    }

    /// <summary>A note of the form (an error, a confirmation): at least <paramref name="h"/> high, taller when its text needs it.</summary>
    public static Label message(SceneObject card, string name, float h, Color colour)
    {
        var l = kit.label(card, name, "", 34, colour, bold: true);
        l.AutoSize = true;
        l.SceneObject.atLeast(880, h);
        return l;
    }

    /// <summary>Enter in one field moves the keyboard focus to the next.</summary>
    public static void onEnterGoTo(InputField from, InputField to) =>
        from.OnSubmit.AddListener(_ => EventSystem.For(from.Runtime).SetFocus(to, byKeyboard: true));
}
