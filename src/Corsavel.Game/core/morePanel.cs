/*
 * Fills the More screen with one tappable card per entry. build joins three fixed entries with
 * those from GameScreens.MoreEntries, sorts them by order and stacks them as rows in a vertical
 * group. Each row's button hands the menus to its entry's open action, while the fixed entries
 * ignore that argument and use the captured ctx.
 */
using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>The "More" panel of the dock: puzzles, settings, the avatar, and the entries other subsystems add.</summary>
internal static class morePanel
{
    public const string PanelName = "50_Panel_More";

    /// <summary>
    /// Looks the puzzle service up at the tap, not in build, so it may be registered after the
    /// panel is built.
    /// </summary>
    public static void openPuzzles(layoutContext ctx)
    {
        if (ctx.menus.Runtime.Services.Get<IPuzzleEntry>() is { } puzzles) puzzles.openPuzzles();
        else Log.Warning("no puzzle scene is registered with this runtime");
    }

    public static void build(layoutContext ctx)
    {
        var p = kit.screen(ctx, PanelName, "More");

        var entries = new List<moreEntry>
        {
            new("Puzzles", "levelStar", _ => openPuzzles(ctx), 10),
            new("Settings", "gear", _ => ctx.nav.open(accountLayout.SettingsPanel), 20),
            new("Change Avatar", "dockCrew", _ => ctx.nav.open(accountLayout.AvatarPanel), 30),
        };
        entries.AddRange(GameScreens.MoreEntries());
        // An added entry with order 15 lands between Puzzles (10) and Settings (20). List.Sort is
        // not stable, so entries with equal orders have no guaranteed sequence.
        entries.Sort((a, b) => a.order.CompareTo(b.order));

        var list = kit.node(p, "List").fill(48, portraitScene.TopBarHeight + 180, 48, portraitScene.DockHeight + 24);
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 24;
        group.ControlChildHeight = false;
        group.ControlChildWidth = true;
        group.ForceExpandHeight = false;
        foreach (var e in entries)
        {
            var row = kit.node(list, "Entry_" + e.label.Replace(' ', '_'));
            row.rect().SizeDelta = new System.Numerics.Vector2(984, 150);
            row.AddComponent<LayoutElement>().PreferredHeight = 150;
            kit.card(row);
            var entry = e;
            row.AddComponent<Button>().OnClick.AddListener(() => entry.open(ctx.menus));
            // Offsets centre the pictures in the 150-high row: (150 - 100) / 2 = 25 here, (150 -
            // 56) / 2 = 47 for the arrow.
            kit.icon(row, "Icon", GameArt.Icon(e.icon, 100)).SceneObject.place(32, 25, 100, 100);
            kit.label(row, "Label", e.label, 48, Theme.Ink, Align.Left, FontFace.Serif, bold: true).SceneObject.place(168, 0, 700, 150);
            var arrow = kit.icon(row, "Arrow", GameArt.Icon("arrowRight", 56));
            arrow.SceneObject.place(900, 47, 56, 56);
        }
    }
}
