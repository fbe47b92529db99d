/*
 * Plays two ways of spending through the headless game client against the real server: dabloons
 * earned in a hunt buy the rare level, and a paid skip stands in for finding a clue. Both tests
 * tap the client's own panels, then compare database rows with what the client shows or stores.
 * The client's posts land in their own time, so several steps wait for a server row with Until
 * before going on.
 */
using System.Globalization;
using Corsavel.EndToEnd.Tests.Hunts;
using Corsavel.Game;
using Corsavel.Server.Storage;

namespace Corsavel.EndToEnd.Tests.Shop;

/// <summary>A new player earns the rare level with one hunt and buys it in the shop, against the real server.</summary>
public class ShopFlowTests
{
    [Fact]
    public void A_new_player_finishes_a_hunt_buys_the_rare_level_and_sees_its_list()
    {
        using var p = new HuntPlayer().Start();
        p.SignUp();
        var nav = p.Host.Runtime.FindRoot("Main Camera")!.GetComponent<navigation>()!;
        HuntFlowTests.OpenNearestHunt(p);
        var clues = p.Prefs.getInt("lastClue", 0);
        var u = DbTx.P("u", p.User);
        for (var i = 0; i < clues; i++)
        {
            p.WalkTo(p.Search.setLocY, p.Search.setLocX);
            // 55 frames of 0.1 s make 5.5 s of game time, just over the five-second cooldown.
            p.Step(55); // past the search cooldown
            p.Tap("8_Panel_StageReady/Mission/Search");
            var last = i == clues - 1;
            p.Until(() => p.Shown(last ? "10_Panel_LastTreasureFound" : "9_Panel_Complete"), $"the find of clue {i + 1}");
            // The server's spoof check times the next move from this visit, so walking on before
            // the row exists could look like a jump and be refused.
            p.Until(() => p.Count("SELECT COUNT(*) FROM `visits` WHERE `username` = @u", u) == i + 1, $"the visit of clue {i + 1}");
            if (!last)
            {
                p.Tap("9_Panel_Complete/Card/Onward");
                p.Until(() => p.Text("8_Panel_StageReady/Counter/clueNumber") == $"Location {i + 2}/{clues}", "the next clue");
            }
        }
        // The x in place of a clue index marks a finished hunt, as in ",7-x_0". Waiting for it
        // keeps the balance read below from being taken mid-hunt.
        p.Until(() => p.Count("SELECT COUNT(*) FROM `users` WHERE `username` = @u AND `progress` LIKE '%-x_%'", u) == 1, "the hunt's completion");
        p.Host.PressKey(Corsavel.Engine.Input.Key.Escape);
        p.Until(() => p.Shown("PanelHolder"), "home");
        var before = Convert.ToInt64(p.Row("SELECT `dabloons` FROM `users` WHERE `username` = @u", u)![0], CultureInfo.InvariantCulture);
        // A new player has 500 dabloons; on the four-clue demo hunt the first hints cost 4 * 100
        // and the finds pay 3 * 500 + 1000, which leaves 2600 here and 600 after the purchase.
        Assert.True(before >= 2000, $"one hunt pays for the rare level ({before} dabloons)");

        nav.dock("Shop");
        p.Until(() => p.Shown("45_Panel_Shop"), "the shop");
        p.Tap("45_Panel_Shop/List/Scroll/Content/Offer_rare/Prices/Dabloons");
        // Ordinary hunts are listed in this same panel, so its being open proves little; an active
        // card with the rare hunt's name does.
        bool rareCard() => p.Host.Runtime.FindRoot("Canvas_UI")!.Find("6_Panel_Stage/List/Scroll/Content")!.Children
            .Any(c => c.Name == "HuntCard" && c.ActiveSelf && c.FindChild("Name")?.GetComponent<Corsavel.Engine.UI.Label>()?.PlainText == "The Sapphire Compass");
        p.Until(() => p.Shown("6_Panel_Stage") && rareCard(), "the rare list");
        var row = p.Row("SELECT `dabloons`, `items` FROM `users` WHERE `username` = @u", u)!;
        Assert.Equal((before - 2000, "*rare*"), (Convert.ToInt64(row[0], CultureInfo.InvariantCulture), (string)row[1]!));
        p.Until(() => p.Text("0_Panel_HUD/TopBar/Counters/Pill_dabloons/dabloons") == (before - 2000).ToString(CultureInfo.InvariantCulture), "the heads-up display");
    }

    [Fact]
    public void A_paid_skip_of_the_first_clue_is_recorded_and_paid_as_a_find_far_from_the_clue()
    {
        using var p = new HuntPlayer().Start();
        p.SignUp();
        HuntFlowTests.OpenNearestHunt(p);
        var hunt = p.Prefs.getInt("currentHuntNumber", -1);
        var u = DbTx.P("u", p.User);
        // Far from the first clue: a search alone finds nothing there.
        p.Gps.Teleport(40.2550, -111.6700);
        p.Step(20);
        // Until the position is read there is no clue on the screen to skip (the shop says so); until the server
        // has the hunt's start (written while the first clue shows), a skip in it is refused.
        p.Until(() => p.Search.initialize == "locationSet", "the position");
        p.Until(() => p.Count("SELECT COUNT(*) FROM `users` WHERE `username` = @u AND `progress` = @p", u,
            DbTx.P("p", Corsavel.Contract.HuntRules.NewEntry(hunt))) == 1, "the hunt's start on the server");

        p.Tap("8_Panel_StageReady/SkipButton");
        try
        {
            p.Until(() => p.Shown("9_Panel_Complete"), "the skipped clue counted as found");
        }
        catch (TimeoutException e)
        {
            // What the game last told the player, and where the skip got to on both sides.
            throw new TimeoutException(e.Message + $"; last toast \"{p.Text("Toast/Text")}\", skip flag \"{p.Prefs.getString("skip", "")}\", " +
                $"gems {p.Count("SELECT `gems` FROM `users` WHERE `username` = @u", u)}, skips kept {p.Count("SELECT COUNT(*) FROM `clueSkips` s JOIN `users` x ON x.`id` = s.`userId` WHERE x.`username` = @u", u)}", e);
        }
        // Progress must equal exactly what the rules give for this one hunt moved on to clue index
        // 1, so a skip that advanced twice would fail.
        p.Until(() => p.Count("SELECT COUNT(*) FROM `users` WHERE `username` = @u AND `progress` = @p", u,
            DbTx.P("p", Corsavel.Contract.HuntRules.Advanced("", hunt, 1))) == 1, "the find paid on the server");
        Assert.Equal(1, p.Count("SELECT COUNT(*) FROM `clueSkips` s JOIN `users` x ON x.`id` = s.`userId` WHERE x.`username` = @u AND s.`huntId` = @h AND s.`clueIndex` = 0",
            u, DbTx.P("h", hunt)));
        Assert.Equal(0, p.Count("SELECT `gems` FROM `users` WHERE `username` = @u", u));
        // The fallback is an empty string, so a missing key fails too: the word "none" must really
        // be stored.
        Assert.Equal("none", p.Prefs.getString("skip", ""));
    }
}
