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
        // Below the title bar the cards stack in a column, each as tall as its text needs.
        var p = kit.screen(ctx, HuntsPanel, "Treasure Hunts").asColumn(0, new Padding(0, Top + 180, 0, 0));
        var unlock = p.AddComponent<huntMenuUnlock>();
        // Search: a magnifier at the right of the title bar.
        var find = kit.button(p.FindChild("TitleBar")!, "Search", "", () =>
        {
            PreferenceStore.Current.setString(huntPrefs.QuestClickType, "normal");
            ctx.menus.switchPanels(HuntsPanel + "," + SearchPanel);
        }, primary: true);
        find.SceneObject.place(912, 15, 120, 120).outsideLayout();
        var glass = kit.node(find.SceneObject, "Glass").fill(22, 22, 22, 22).AddComponent<huntGlyph>();
        glass.kind = glyphKind.Magnifier;
        glass.Color = Theme.Ink;

        void openList(string type)
        {
            PreferenceStore.Current.setString(huntPrefs.QuestClickType, "normal");
            util.setHuntAction(type);
        }

        // The texts and the button stack right of the compass, left-aligned (x 270).
        var near = kit.node(p, "NearbyHunts").atLeast(984, 360).asColumn(0, new Padding(270, 40, 34, 8));
        near.GetComponent<VerticalLayoutGroup>()!.ChildAlignment = Align.TopLeft;
        kit.card(near);
        kit.icon(near, "Compass", GameArt.Icon("compass", 200)).SceneObject.place(40, 50, 200, 200).outsideLayout();
        kit.label(near, "Heading", "Hunts Near You", 56, Theme.Ink, Align.Left, FontFace.Serif, bold: true).SceneObject.sized(680, 80);
        var body = kit.label(near, "Body", "Riddles, landmarks and buried gold, all within walking distance.", 36, Theme.Ink, Align.Left);
        body.SceneObject.atLeast(680, 110);
        kit.gap(near, 2);
        kit.button(near, "SetSail", "Set Sail", () => openList("normal")).SceneObject.sized(660, 120);
        kit.gap(p, 30);

        var tiers = new (string Word, string Title, string Blurb, Color Colour)[]
        {
            ("rare", "Rare Hunts", "Sapphire routes for seasoned sailors.", Sapphire),
            ("epic", "Epic Hunts", "Emerald trails through the old harbour.", Emerald),
            ("legendary", "Legendary Hunts", "Blackbeard's own charts. Dare you?", Theme.Gold),
        };
        for (var i = 0; i < tiers.Length; i++)
        {
            var t = tiers[i];
            if (i > 0) kit.gap(p, 20);
            // The title and the blurb stack between the gem and the lock, both centred on x 450.
            var card = kit.node(p, t.Word + "Hunts").atLeast(984, 242).asColumn(5, new Padding(222, 30, 306, 27));
            kit.card(card);
            var gem = kit.node(card, "Gem").place(40, 41, 160, 160).outsideLayout().AddComponent<Shape>();
            gem.Kind = ShapeKind.Gem;
            gem.Color = t.Colour;
            // One line, shrunk to fit beside the lock ("Legendary Hunts" is the widest).
            var title = kit.label(card, "Title", t.Title, 48, Theme.Ink, Align.Left, FontFace.Serif, bold: true);
            title.SceneObject.sized(456, 70);
            title.WordWrap = false;
            title.AutoSize = true;
            kit.label(card, "Blurb", t.Blurb, 32, Theme.Ink, Align.Left).SceneObject.atLeast(440, 110);
            var lockPlate = kit.node(card, "Locked").place(690, 41, 260, 160).outsideLayout();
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
            access.SceneObject.place(690, 61, 260, 120).outsideLayout();
            access.SceneObject.SetActive(false);
            switch (t.Word)
            {
                case "rare": unlock.rareHuntsParent = card; break;
                case "epic": unlock.epicHuntsParent = card; break;
                default: unlock.legendaryHuntsParent = card; break;
            }
        }
        kit.gap(p, 24);
        keyProgress.build(p);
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
