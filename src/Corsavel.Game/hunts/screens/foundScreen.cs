/*
 * Builds a modal card as one column, so the order of the calls is the order on screen: chest,
 * texts, reward boxes, featured coupon, button. The card has no fixed height; fitHeight sizes it
 * to whatever the column holds.
 */
using System.Numerics;
using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;
using static Corsavel.Game.huntsLayout;

namespace Corsavel.Game;

/// <summary>"9_Panel_Complete": the clue-found card with its rewards, over the clue screen.</summary>
internal static class foundScreen
{
    public static void build(layoutContext ctx)
    {
        var p = kit.panel(ctx.canvas, FoundPanel);
        kit.dim(p).RaycastTarget = true;
        var card = kit.node(p, "Card").placeTop(300, 984, 0).asColumn(0, new Padding(0, 30, 0, 20)).fitHeight();
        kit.card(card);
        kit.icon(card, "Chest", GameArt.Icon("dockTreasure", 200)).SceneObject.sized(200, 200);
        kit.gap(card, 10);
        kit.label(card, "Title", "Treasure Found!", 72, Theme.Ink, face: FontFace.Serif, bold: true).SceneObject.sized(900, 96);
        kit.label(card, "Body", "The next clue is already on your chart.", 38, Theme.Ink).SceneObject.atLeast(900, 60);
        kit.gap(card, 24);
        // Attached before rewardRow.build runs, because that method writes the value labels it
        // creates into this component's fields. With withGems false, the gems field is not
        // assigned here.
        var amounts = card.AddComponent<setGoldAmount>();
        rewardRow.build(card, amounts, withGems: false);
        kit.gap(card, 10);
        featuredCouponView.build(card); // the offer of a business at this clue
        kit.gap(card, 40);
        // Shared by the button and the back handler, so both ways out only deactivate the panel
        // and leave it built for its next opening.
        void close() => p.SetActive(false);
        kit.button(card, "Onward", "Onward!", close).SceneObject.sized(560, 120);
        p.AddComponent<BackHandler>().OnBack.AddListener(close);
        p.AddComponent<coinBurst>().origin = new Vector2(540, 420);
    }
}
