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
        var card = kit.node(p, "Card").placeTop(300, 984, 820 + featuredCouponView.Height + 20);
        kit.card(card);
        var chest = kit.icon(card, "Chest", GameArt.Icon("dockTreasure", 200));
        chest.SceneObject.placeTop(30, 200, 200);
        kit.label(card, "Title", "Treasure Found!", 72, Theme.Ink, face: FontFace.Serif, bold: true).SceneObject.placeTop(240, 900, 96);
        kit.label(card, "Body", "The next clue is already on your chart.", 38, Theme.Ink).SceneObject.placeTop(336, 900, 60);
        var amounts = card.AddComponent<setGoldAmount>();
        rewardRow.build(card, 420, amounts, withGems: false);
        featuredCouponView.build(card, 660); // the offer of a business at this clue
        void close() => p.SetActive(false);
        kit.button(card, "Onward", "Onward!", close).SceneObject.placeTop(680 + featuredCouponView.Height + 20, 560, 120);
        p.AddComponent<BackHandler>().OnBack.AddListener(close);
        p.AddComponent<coinBurst>().origin = new Vector2(540, 420);
    }
}
