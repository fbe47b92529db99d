/*
 * Lays out three or four equal reward boxes and stores each value label in the matching field of
 * the caller's setGoldAmount. The labels start at "0"; the amounts are not set here.
 */
using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;
using static Corsavel.Game.huntsLayout;

namespace Corsavel.Game;

/// <summary>The row of reward boxes (dabloons, experience, trophies, and gems at a hunt's end) of the reward panels.</summary>
internal static class rewardRow
{
    /// <summary>Adds the row "Rewards" to a card's column.</summary>
    public static void build(SceneObject card, setGoldAmount amounts, bool withGems)
    {
        var entries = new List<(string Name, string Icon, string Caption)>
        {
            ("dabloons", "dabloons", "dabloons"), ("exp", "levelStar", "experience"), ("bounty", "trophy", "trophies"),
        };
        if (withGems) entries.Add(("gems", "gem", "gems"));
        // Each entry's share includes a gap of 16: three entries give 300 and boxes of 284, four
        // give 225 and boxes of 209. Either way boxes and gaps add up to 884 of the row's 900.
        var w = 900f / entries.Count;
        var row = kit.row(card, "Rewards", 16).sized(900, 230);
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var box = kit.node(row, "Reward_" + e.Name).sized(w - 16, 230).asColumn(0, new Padding(0, 14, 0, 0));
            var img = box.AddComponent<Image>();
            img.Shape = ImageShape.RoundedRect;
            img.Radius = 24;
            img.Color = new Color(0.23f, 0.15f, 0.07f, 0.08f);
            kit.icon(box, "Icon", GameArt.Icon(e.Icon, 96)).SceneObject.sized(96, 96);
            kit.gap(box, 2);
            var value = kit.label(box, e.Name, "0", 52, Theme.Ink, bold: true);
            value.SceneObject.sized(w - 24, 66);
            value.WordWrap = false;
            value.AutoSize = true;
            kit.label(box, "Caption", e.Caption, 28, Theme.Ink with { A = 0.7f }).SceneObject.sized(w - 24, 40);
            // Matches on the entry's name, not its caption. An entry added without its own case
            // would fall to the default and overwrite the gems label.
            switch (e.Name)
            {
                case "dabloons": amounts.dabloons = value; break;
                case "exp": amounts.exp = value; break;
                case "bounty": amounts.bounty = value; break;
                default: amounts.gems = value; break;
            }
        }
    }
}
