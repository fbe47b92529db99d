using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>"71_Panel_HordeClues" and "72_Panel_GiftCardClues": the clues found (or the live board), one numbered card each.</summary>
internal static class eventClueListScreen
{
    private const float Top = portraitScene.TopBarHeight;

    public static void build(layoutContext ctx, string panelName, bool horde)
    {
        var p = kit.panel(ctx.canvas, panelName);
        kit.seaBackground(p);
        void back() => ctx.nav.back();
        kit.titleBar(p, horde ? "Horde Clues" : "Gift Card Clues", back);
        p.AddComponent<BackHandler>().OnBack.AddListener(back);

        var mode = kit.label(p, "Mode", "", 36, Theme.Parchment, bold: true);
        mode.SceneObject.placeTop(Top + 170, 984, 60);
        p.AddComponent<clueListMode>().label = mode;

        var frame = kit.node(p, "List").fill(48, Top + 250, 48, portraitScene.DockHeight + 20);
        var list = Ui.ScrollList(frame, "Scroll", spacing: 24, padding: new Padding(0, 8, 0, 40));
        list.SceneObject.rect().Fill();
        var content = list.Content!.SceneObject;
        var spawner = new SceneObject("spawner", content);
        spawner.AddComponent<RectTransform>();
        spawner.AddComponent<LayoutElement>().IgnoreLayout = true;
        eventClueSpawner spawn = horde ? spawner.AddComponent<spawnFoundClues>() : spawner.AddComponent<spawnGiftCardFoundClues>();
        spawn.treasureBoxObject = c => clueRow(c, horde);
    }

    /// <summary>The row template: a parchment card with a gold medallion for the number and the clue text.</summary>
    public static SceneObject clueRow(SceneObject container, bool horde)
    {
        var row = kit.listCard(container, "ClueRow", 250);
        var medal = kit.node(row, "Medal").place(32, 65, 120, 120);
        var disc = medal.AddComponent<Image>();
        disc.Shape = ImageShape.Ellipse;
        disc.Color = Theme.Gold;
        disc.OutlineColor = Theme.GoldPressed;
        disc.OutlineWidth = 4;
        var number = kit.label(medal, "clueNumberText", "", 56, Theme.Ink, face: FontFace.Serif, bold: true);
        number.SceneObject.fill();
        var text = kit.label(row, "cluePreviewText", "", 36, Theme.Ink, Align.Left);
        text.RichText = false; // clue texts are shown exactly as written
        text.AutoSize = true;
        text.MaxSize = 38;
        text.SceneObject.place(184, 24, 770, 202);
        eventClueRow r = horde ? row.AddComponent<populatePirateHordeClueInfo>() : row.AddComponent<populateGiftCardHuntClueInfo>();
        r.clueNumberText = number;
        r.cluePreviewText = text;
        row.SetActive(true);
        // The empty list's one row has no number: its medallion goes too.
        medal.SetActive(number.Text.Length > 0);
        return row;
    }
}

/// <summary>Says above a clue list whether it shows the player's own clues or the live board.</summary>
public sealed class clueListMode : Component
{
    public Label? label;

    public override void OnEnable()
    {
        if (label is null) return;
        label.Text = PreferenceStore.Current.getString(eventPrefs.LiveBoard, "error") == "1"
            ? "The live board: clues every pirate can see"
            : "The clues you have found";
    }
}
