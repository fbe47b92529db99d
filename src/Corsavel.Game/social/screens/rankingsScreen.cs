/*
 * Builds the rankings panel, with the player's own place on a gold card above a list of ranked
 * players. The rankSpawn component and the util controller hold references to each other, and the
 * stats object also receives the rankSpawn, so a stats sync can reach the list. The labels, the
 * row delegate and the content node are all set on rankSpawn during build, before PopulateRanks is
 * hooked to the panel's showing. Its scoreShown callback recolours and swaps the badge to match
 * the score.
 */
using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>"63_Panel_Rankings": the player's own place above the top twenty.</summary>
internal static class rankingsScreen
{
    public static void build(layoutContext ctx)
    {
        var canvas = ctx.canvas;
        var requests = ctx.controller<util>();

        var p = kit.panel(canvas, crewScreens.RankingsPanel);
        kit.seaBackground(p);
        kit.titleBar(p, "Rankings", () => crewScreens.nav(canvas)?.back());
        p.AddComponent<BackHandler>().OnBack.AddListener(() => crewScreens.nav(canvas)?.back());

        // The component sits on a node of its own, so the spawner that crewRows.list returns
        // further down is discarded.
        var holder = kit.node(p, "rankSpawner");
        var ranks = holder.AddComponent<rankSpawn>();
        ranks.utilControl = requests;
        requests.rankEngine = ranks;

        var mine = kit.node(p, "Mine").placeTop(crewScreens.Top + 180, 984, 170);
        kit.card(mine);
        // Relies on kit.card having just put an Image on the node; without that call the lookup
        // would give null.
        var mineImg = mine.GetComponent<Image>()!;
        mineImg.Color = Theme.Gold;
        ranks.myRankText = kit.label(mine, "myRankText", "#-", 44, Theme.Ink, Align.Center, FontFace.Serif, bold: true);
        ranks.myRankText.WordWrap = false;
        ranks.myRankText.AutoSize = true;
        ranks.myRankText.SceneObject.place(16, 35, 130, 100);
        var badge = kit.icon(mine, "Badge", GameArt.Icon("division4", 120));
        badge.SceneObject.place(150, 25, 120, 120);
        // Tinted as for a score of zero until scoreShown reports the real one.
        badge.Color = rankBadge.tint(0);
        ranks.usernameRankText = kit.label(mine, "usernameRankText", "", 48, Theme.Ink, Align.Left, FontFace.Serif, bold: true);
        ranks.usernameRankText.RichText = false;
        ranks.usernameRankText.WordWrap = false;
        ranks.usernameRankText.Overflow = TextOverflow.Ellipsis;
        ranks.usernameRankText.SceneObject.place(290, 35, 460, 100);
        kit.icon(mine, "TrophyIcon", GameArt.Icon("trophy", 64)).SceneObject.place(760, 50, 70, 70);
        ranks.myScoreText = kit.label(mine, "myScoreText", "0", 44, Theme.Ink, Align.Left, bold: true);
        ranks.myScoreText.WordWrap = false;
        ranks.myScoreText.AutoSize = true;
        ranks.myScoreText.SceneObject.place(836, 35, 130, 100);
        // Picks the badge from the score's division: 0 uses "badgeDiamond", and another number is
        // appended to the name, so 4 gives "division4", the picture the badge starts with.
        ranks.scoreShown = t =>
        {
            badge.Color = rankBadge.tint(t);
            var d = rankBadge.division(t);
            badge.Texture = GameArt.Icon(d == 0 ? "badgeDiamond" : "division" + d, 120);
        };

        var frame = kit.node(p, "List").fill(48, crewScreens.Top + 380, 48, 1920 - crewScreens.Bottom + 170);
        var (content, _) = crewRows.list(frame, "spawner");
        ranks.parent = content;
        // Passes "none" where the other lists name the preference key that holds their rows.
        ranks.rankObject = c => crewRows.rankRow(c, "none", rankRowKind.Ranking, name => crewRows.openProfile(crewScreens.nav(canvas), name));
        // Worded as a wait rather than an empty result, since the list stays bare until the ranks
        // arrive.
        crewRows.emptyNote(p, content, "spawner", "Charting the leaderboard...", crewScreens.Top + 700);

        kit.button(p, "Refresh", "Refresh", ranks.refreshList, primary: false).SceneObject.placeTop(crewScreens.Bottom - 150, 660, 120);
        // The list is filled after the first stats sync (menus asks once); an opening before that fills it now.
        p.AddComponent<onShown>().shown = ranks.PopulateRanks;
        ctx.menus.stats.rankControl = ranks;
    }
}
