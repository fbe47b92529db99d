using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;
using static Corsavel.Game.huntsLayout;

namespace Corsavel.Game;

/// <summary>"21_Panel_Hunts": the hunt-type menu, nearby hunts and the rare, epic and legendary tiers.</summary>
internal static class huntMenuScreen
{
    public static void build(layoutContext ctx)
    {
        var util = ctx.controller<utilities>();
        var p = kit.screen(ctx, HuntsPanel, "Treasure Hunts");
        var unlock = p.AddComponent<huntMenuUnlock>();
        // Search: a magnifier at the right of the title bar.
        var find = kit.button(p.FindChild("TitleBar")!, "Search", "", () =>
        {
            PreferenceStore.Current.setString(huntPrefs.QuestClickType, "normal");
            ctx.menus.switchPanels(HuntsPanel + "," + SearchPanel);
        }, primary: true);
        find.SceneObject.place(912, 15, 120, 120);
        var glass = kit.node(find.SceneObject, "Glass").fill(22, 22, 22, 22).AddComponent<huntGlyph>();
        glass.kind = glyphKind.Magnifier;
        glass.Color = Theme.Ink;

        void openList(string type)
        {
            PreferenceStore.Current.setString(huntPrefs.QuestClickType, "normal");
            util.setHuntAction(type);
        }

        var near = kit.node(p, "NearbyHunts").placeTop(Top + 180, 984, 360);
        kit.card(near);
        kit.icon(near, "Compass", GameArt.Icon("compass", 200)).SceneObject.place(40, 50, 200, 200);
        kit.label(near, "Heading", "Hunts Near You", 56, Theme.Ink, Align.Left, FontFace.Serif, bold: true).SceneObject.place(270, 40, 680, 80);
        var body = kit.label(near, "Body", "Riddles, landmarks and buried gold, all within walking distance.", 36, Theme.Ink, Align.Left);
        body.SceneObject.place(270, 120, 680, 110);
        kit.button(near, "SetSail", "Set Sail", () => openList("normal")).SceneObject.place(270, 232, 660, 120);

        var tiers = new (string Word, string Title, string Blurb, Color Colour)[]
        {
            ("rare", "Rare Hunts", "Sapphire routes for seasoned sailors.", Sapphire),
            ("epic", "Epic Hunts", "Emerald trails through the old harbour.", Emerald),
            ("legendary", "Legendary Hunts", "Blackbeard's own charts. Dare you?", Theme.Gold),
        };
        for (var i = 0; i < tiers.Length; i++)
        {
            var t = tiers[i];
            var card = kit.node(p, t.Word + "Hunts").placeTop(Top + 570 + i * 262, 984, 242);
            kit.card(card);
            var gem = kit.node(card, "Gem").place(40, 41, 160, 160).AddComponent<Shape>();
            gem.Kind = ShapeKind.Gem;
            gem.Color = t.Colour;
            // One line, shrunk to fit beside the lock ("Legendary Hunts" is the widest).
            var title = kit.label(card, "Title", t.Title, 48, Theme.Ink, Align.Left, FontFace.Serif, bold: true);
            title.SceneObject.place(222, 30, 456, 70);
            title.WordWrap = false;
            title.AutoSize = true;
            kit.label(card, "Blurb", t.Blurb, 32, Theme.Ink, Align.Left).SceneObject.place(230, 105, 440, 110);
            var lockPlate = kit.node(card, "Locked").place(690, 41, 260, 160);
            // The lock leads to the shop, where the level is bought.
            lockPlate.AddComponent<Button>().OnClick.AddListener(() => ctx.nav.dock("Shop"));
            var lockImg = lockPlate.AddComponent<Image>();
            lockImg.Shape = ImageShape.RoundedRect;
            lockImg.Radius = 28;
            lockImg.Color = new Color(0.23f, 0.15f, 0.07f, 0.12f);
            var lk = kit.node(lockPlate, "Lock").place(90, 10, 80, 80).AddComponent<huntGlyph>();
            lk.kind = glyphKind.Lock;
            lk.Color = Grey;
            kit.label(lockPlate, "Note", "Unlock in the Shop", 28, Theme.Ink).SceneObject.place(0, 92, 260, 60);
            var access = kit.button(card, "access" + char.ToUpperInvariant(t.Word[0]) + t.Word[1..], "Open", () => openList(t.Word));
            access.SceneObject.place(690, 61, 260, 120);
            access.SceneObject.SetActive(false);
            switch (t.Word)
            {
                case "rare": unlock.rareHuntsParent = card; break;
                case "epic": unlock.epicHuntsParent = card; break;
                default: unlock.legendaryHuntsParent = card; break;
            }
        }
        keyProgress.build(p, Top + 1360);
    }
}

/// <summary>Shows the access objects of the hunt tiers the player owns, each time its panel opens.</summary>
public sealed class huntMenuUnlock : Component
{
    public SceneObject? rareHuntsParent, epicHuntsParent, legendaryHuntsParent;

    public override void OnEnable() => unlockHunts();

    public void unlockHunts()
    {
        var items = PreferenceStore.Current.getString(corePrefs.Items, "error");
        if (items.Contains("*rare*", StringComparison.Ordinal)) rareHuntsParent?.FindChild("accessRare")?.SetActive(true);
        if (items.Contains("*epic*", StringComparison.Ordinal)) epicHuntsParent?.FindChild("accessEpic")?.SetActive(true);
        if (items.Contains("*legendary*", StringComparison.Ordinal)) legendaryHuntsParent?.FindChild("accessLegendary")?.SetActive(true);
    }
}
