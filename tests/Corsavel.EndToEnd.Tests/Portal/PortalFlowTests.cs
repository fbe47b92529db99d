using System.Globalization;
using System.Text.RegularExpressions;
using Corsavel.EndToEnd.Tests.Hunts;
using Corsavel.Game;
using Corsavel.Server.Portal.Operators;
using Corsavel.Server.Storage;

namespace Corsavel.EndToEnd.Tests.Portal;

/// <summary>
/// What people make in the portal reaches the game: a player who is also a maker and a merchant charts a hunt
/// with a clue at their own shop, and plays it to the end, claiming the shop's coupon with the one-time code
/// the portal shows at the counter.
/// </summary>
public class PortalFlowTests
{
    // The pier, clear of the demo town: the player stands at the first clue, so the new hunt is the nearest.
    private const double PierLat = 40.2620, PierLon = -111.6450;
    private const string Password = "Kraken-Tooth-77", Coupon = "A mug of hot cocoa for the crew";

    private static T Off<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    [Fact]
    public void A_hunt_and_a_coupon_made_in_the_portal_are_played_and_redeemed_in_the_game()
    {
        using var p = new HuntPlayer(PierLat, PierLon).Start();
        p.SignUp();
        var services = p.Server.Services;
        // The harbour office's operator, made as the server command makes one.
        var op = "Harbourmaster" + Random.Shared.Next(1000, 9999);
        Assert.True(Off(() => services.Accounts.SignUpAsync(op, Password, op + "@example.com")).Ok);
        Assert.True(Off(() => OperatorAccounts.SetAsync(p.Db, add: true, op)));

        // The player asks to become a merchant; the office approves; the shop opens at the pier's second stop.
        using var portal = new PortalForms(p.Server);
        portal.SignIn("becomeAMerchant.php", p.User, Password);
        portal.Post("becomeAMerchant.php", [("businessName", "The Gull's Rest"), ("address", "9 Pier Road"), ("note", "Cocoa and charts")]);
        using var office = new PortalForms(p.Server);
        office.SignIn("adminLogin.php", op, Password);
        var request = p.Count("SELECT r.`id` FROM `merchantRequests` r JOIN `users` u ON u.`id` = r.`userId` WHERE u.`username` = @u", DbTx.P("u", p.User));
        office.Post("admin.php", [("action", "approve"), ("id", request.ToString(CultureInfo.InvariantCulture))]);
        (double Lat, double Lon) shop = (PierLat - 0.0012, PierLon + 0.0004);
        portal.Get("business.php");
        portal.Post("business.php", [("id", "0"), ("businessName", "The Gull's Rest"), ("address", "9 Pier Road"),
            ("latitude", shop.Lat.ToString(CultureInfo.InvariantCulture)), ("longitude", shop.Lon.ToString(CultureInfo.InvariantCulture))]);
        var business = p.Count("SELECT `id` FROM `businesses` WHERE `creator` = @u", DbTx.P("u", p.User));
        portal.Post("coupon.php", [("businessId", business.ToString(CultureInfo.InvariantCulture)), ("couponId", "0"), ("couponText", Coupon), ("poe", "30"), ("uses", "1"),
            ("startDate", "2026-01-01"), ("endDate", "2026-12-31"), ("featured", "1")]);
        var counter = Regex.Match(portal.Get("business.php").Html, "id=\"one-time-code\">(\\d{5})<").Groups[1].Value;
        Assert.Matches("^\\d{5}$", counter);

        // The hunt: three stops down the pier, the second at the shop; published, it is the nearest.
        var hunt = "The Pier Gulls " + Random.Shared.Next(1000, 9999);
        portal.Get("hunt.php");
        var (_, saved) = portal.Post("hunt.php", PortalForms.Hunt(hunt, ("bollard", PierLat, PierLon, 0), ("cocoa house", shop.Lat, shop.Lon, business),
            ("pier's end", PierLat - 0.0024, PierLon + 0.0006, 0)));
        Assert.Contains("Hunt saved.", saved, StringComparison.Ordinal);
        var id = p.Count("SELECT `id` FROM `hunts` WHERE `name` = @n", DbTx.P("n", hunt));
        portal.Get("auth.php");
        portal.Post("publish.php", [("id", id.ToString(CultureInfo.InvariantCulture)), ("publish", "1")]);

        HuntFlowTests.OpenNearestHunt(p);
        Assert.Equal(hunt, p.Text("8_Panel_StageReady/Header/huntName"));
        Assert.Equal(3, p.Prefs.getInt("lastClue", 0));
        for (var i = 0; i < 3; i++)
        {
            var g = p.Search;
            p.WalkTo(g.setLocY, g.setLocX);
            p.Step(55); // a search has a five-second cooldown
            p.Tap("8_Panel_StageReady/Mission/Search");
            if (i == 2)
            {
                p.Until(() => p.Shown("10_Panel_LastTreasureFound"), "the last find");
                break;
            }
            p.Until(() => p.Shown("9_Panel_Complete"), $"the find of clue {i + 1}");
            if (i == 1)
            {
                // At the shop, its featured coupon is offered; the one-time code from the portal redeems it.
                p.Until(() => p.Text("9_Panel_Complete/Card/Coupon/couponAfterText") == Coupon + " | Pieces of 8 Rewarde: 30", "the shop's coupon");
                p.Tap("9_Panel_Complete/Card/Coupon/Redeem");
                p.Host.Type("Canvas_UI/13_Panel_QrSelect/Card/codeInput", counter);
                p.Tap("13_Panel_QrSelect/Card/RedeemCode");
                p.Until(() => p.Text("0_Panel_HUD/TopBar/Counters/Pill_poeCounter/poeCounter") == "30" && !p.Shown("13_Panel_QrSelect"), "the coupon's pieces of eight");
            }
            p.Until(() => p.Count("SELECT COUNT(*) FROM `visits` WHERE `username` = @u", DbTx.P("u", p.User)) == i + 1, $"the visit of clue {i + 1}");
            // A redeemed coupon closes the card and leaves the player at the next clue.
            if (i == 0) p.Tap("9_Panel_Complete/Card/Onward");
            p.Until(() => p.Text("8_Panel_StageReady/Counter/clueNumber") == $"Location {i + 2}/3", "the next clue");
        }

        p.Until(() => p.Count("SELECT COUNT(*) FROM `completedHunts` WHERE `username` = @u AND `huntId` = @h", DbTx.P("u", p.User), DbTx.P("h", id)) == 1, "the hunt completed on the server");
        // The merchant's page lists the redemption, and the counter shows the next one-time code.
        var (_, after) = portal.Get("business.php");
        Assert.Matches($"<td>{Regex.Escape(p.User)}</td><td>{Regex.Escape(Coupon)}</td>", after);
        Assert.DoesNotContain($"id=\"one-time-code\">{counter}<", after, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Crucial_news_set_in_the_harbour_office_is_shown_at_the_games_next_start()
    {
        await using var server = await new Account.GameServer().StartAsync();
        var user = "Lookout" + Random.Shared.Next(1000, 9999);
        var c = new Account.GameClient(server.Root).Start();
        c.SignUp(user, Password, user + "@example.com");
        c.Until(() => c.Menus.stats.statsApplied > 0, "the first stats sync");
        c.Until(() => server.Scalar("SELECT macAddress FROM users WHERE username = $u", ("$u", user)) == c.Device, "the device claim");
        Assert.False(c.Shown("3_Panel_Info"));

        Account.GameClient.Off(async () => Assert.True(await OperatorAccounts.SetAsync(server.Running.Services.Database, add: true, user)));
        using (var office = new PortalForms(server.Running))
        {
            office.SignIn("adminLogin.php", user, Password);
            var (status, _) = office.Post("admin.php", [("action", "key"), ("name", "crucialNews"), ("value", "Storm warning: the harbour closes at noon.")]);
            Assert.Equal(System.Net.HttpStatusCode.OK, status);
        }

        var next = c.Restart();
        next.Until(() => next.Menus.stats.statsApplied > 0, "the sync of the next start");
        Assert.True(next.Shown("3_Panel_Info"));
        Assert.Equal("Storm warning: the harbour closes at noon.", next.Text("3_Panel_Info/InfoCard/infoText"));
        next.Dispose();
    }
}
