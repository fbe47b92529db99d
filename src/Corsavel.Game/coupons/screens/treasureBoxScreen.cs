/*
 * Builds the treasure box panel and holds the list helpers that the coupon list panel uses too.
 * listArea makes the scrolling content, spawnerIn puts a hidden worker object inside it, and
 * clearFor prepares the clearing of that content. When the panel is shown, couponBoxStep1 on the
 * spawner requests the businesses and calls businessRow once per record. Each row takes its own
 * record off the stored list as it is enabled, and clearWhenHidden empties the list when the panel
 * goes away.
 */
using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;
using static Corsavel.Game.couponsLayout;

namespace Corsavel.Game;

/// <summary>"24_Panel_TreasureBox" (the dock's Treasure): the businesses the player found, one row each.</summary>
internal static class treasureBoxScreen
{
    public static void build(layoutContext ctx)
    {
        var canvas = ctx.canvas;
        var p = kit.panel(canvas, TreasureBoxPanel);
        kit.seaBackground(p);
        void back() => navigationOf(canvas)?.back();
        kit.titleBar(p, "Treasure Box", back);
        p.AddComponent<navTracker>();
        p.AddComponent<BackHandler>().OnBack.AddListener(back);

        var intro = kit.label(p, "Intro", "Every shop you reach on a hunt lands in your chest, with its offers.", 36, Theme.Parchment);
        intro.SceneObject.placeTop(Top + 160, 940, 100);
        // The player's own code of the day and code redemption live beside the chest.
        kit.button(p, "Codes", "Codes: Yours Today & Redeem One", () => navigationOf(canvas)?.open(CodesPanel), primary: false, fontSize: 40)
            .SceneObject.placeTop(Top + 275, 984, 110);
        var content = listArea(p, Top + 410);
        var spawner = spawnerIn(content);
        var box = spawner.AddComponent<couponBoxStep1>();
        // Called once for each part of the reply between '|' signs, so a reply like "3|7" makes
        // two rows.
        box.treasureBoxObject = businessRow;
        p.AddComponent<clearWhenHidden>().clear = clearFor(p, content);
    }

    /// <summary>A scrolling list between <paramref name="top"/> and the dock; answers its content container.</summary>
    internal static SceneObject listArea(SceneObject panel, float top)
    {
        // The bottom inset is counted from 1920, so the frame ends 20 above Bottom.
        var frame = kit.node(panel, "List").fill(48, top, 48, 1920 - Bottom + 20);
        var list = Ui.ScrollList(frame, "Scroll", spacing: 24, padding: new Padding(0, 8, 0, 40));
        list.SceneObject.rect().Fill();
        return list.Content!.SceneObject;
    }

    /// <summary>
    /// The spawner sits inside the content because spawners add rows to their own parent when no
    /// other is set. IgnoreLayout keeps it from taking up a row's space.
    /// </summary>
    internal static SceneObject spawnerIn(SceneObject content)
    {
        var spawner = new SceneObject("spawner", content);
        spawner.AddComponent<RectTransform>();
        spawner.AddComponent<LayoutElement>().IgnoreLayout = true;
        return spawner;
    }

    /// <summary>
    /// Only prepares the clearing; nothing is emptied until clearStageGo is called, which
    /// clearWhenHidden does.
    /// </summary>
    internal static clearStage clearFor(SceneObject panel, SceneObject content)
    {
        var clear = panel.AddComponent<clearStage>();
        clear.parent = content;
        return clear;
    }

    /// <summary>A business row: built hidden, filled from the next record when shown.</summary>
    public static SceneObject businessRow(SceneObject container)
    {
        var row = kit.listCard(container, "BusinessRow", 190);
        var button = row.AddComponent<Button>();
        var r = row.AddComponent<populateTreasureBoxInfo>();
        r.selfButton = button;
        // Groups what describes a business, so that the empty box's row can hide it in one step.
        // The advertisement label hangs on the row itself and stays visible to carry the message.
        var parts = kit.node(row, "Business").fill();
        r.businessParts = parts;
        kit.icon(parts, "Chest", GameArt.Icon("dockTreasure", 120)).SceneObject.place(32, 35, 120, 120);
        r.businessName = kit.label(parts, "businessName", "...", 46, Theme.Ink, Align.Left, FontFace.Serif, bold: true);
        r.businessName.RichText = false;
        r.businessName.SceneObject.place(180, 30, 680, 80);
        kit.label(parts, "Hint", "Tap to see its offers", 32, Theme.SeaFoam, Align.Left, bold: true).SceneObject.place(180, 108, 680, 50);
        kit.icon(parts, "Arrow", GameArt.Icon("arrowRight", 56)).SceneObject.place(896, 67, 56, 56);
        r.advertisement = kit.label(row, "advertisement", "", 38, Theme.Ink);
        r.advertisement.SceneObject.fill(32, 0, 32, 0);
        // Must come last. Enabling the row runs populateTreasureBoxInfo.OnEnable, which takes a
        // record off the list and uses the button, labels and parts set above. Enabled sooner, it
        // would find them null: the tap would not be hooked and the empty box's message would be
        // lost.
        row.SetActive(true);
        return row;
    }
}

/// <summary>Empties a list when its panel is hidden, so that showing it again builds the rows afresh.</summary>
public sealed class clearWhenHidden : Component
{
    public clearStage? clear;

    /// <summary>
    /// The spawners ask again each time they are enabled unless populated is set. Without this
    /// clearing, a box with two businesses would show four rows on its second opening. With no
    /// clear set, nothing happens.
    /// </summary>
    public override void OnDisable() => clear?.clearStageGo();
}
