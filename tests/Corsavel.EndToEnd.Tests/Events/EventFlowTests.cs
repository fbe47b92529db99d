/*
 * Drives a headless game client against a real server and checks what the player sees on screen
 * and, for the merchant request, what the database holds. xUnit builds a new instance for each
 * test, so each one gets its own server, started before the test body and disposed after it. Both
 * tests sign up a fresh user and wait for the first stats sync before opening panels. Server
 * answers arrive while the client runs, so results are polled with Until instead of being read
 * once.
 */
using Corsavel.Engine.UI;
using Corsavel.EndToEnd.Tests.Account;
using Corsavel.Game;

namespace Corsavel.EndToEnd.Tests.Events;

/// <summary>A new player's first day of the live event, against the real server and its demo world.</summary>
public sealed class EventFlowTests : IAsyncLifetime
{
    private GameServer _server = null!;

    public async ValueTask InitializeAsync() => _server = await new GameServer().StartAsync();
    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void A_new_player_redeems_a_code_claims_a_horde_clue_and_reads_both_clues_plainly()
    {
        // The remainder is taken before the joining, and the numbers are appended as text: process
        // 41234 and a draw of 567 give Horde234567.
        var user = "Horde" + Environment.ProcessId % 1000 + Random.Shared.Next(100, 999);
        var c = new GameClient(_server.Root).Start();
        c.SignUp(user, "Kraken-Tooth-77", user + "@example.com");
        c.Until(() => c.Menus.stats.statsApplied > 0, "the first stats sync");
        var nav = c.Menus.SceneObject.GetComponent<navigation>()!;
        // Read only after the first sync, so it is a balance the server has confirmed. The
        // redemption is then checked as a difference: 500 here means waiting for 550.
        var dabloons = int.Parse(c.Hud("dabloons"), System.Globalization.CultureInfo.InvariantCulture);

        nav.open(eventScreens.CodesPanel);
        c.Host.Type("Canvas_UI/" + eventScreens.CodesPanel + "/Redeem/codeField", "QUAYGOLD");
        c.Host.Tap("Canvas_UI/" + eventScreens.CodesPanel + "/Redeem/RedeemButton");
        c.Until(() => c.Text(eventScreens.CodesPanel + "/Redeem/errorText") == "code redeemed", "the redemption");
        c.Until(() => c.Hud("dabloons") == (dabloons + 50).ToString(System.Globalization.CultureInfo.InvariantCulture), "the code's dabloons");

        nav.open(eventScreens.LiveEventPanel);
        c.Until(() => c.Text(eventScreens.LiveEventPanel + "/Banner/EventName") == "Winter Horde", "the event's name");
        c.Host.Tap("Canvas_UI/" + eventScreens.LiveEventPanel + "/HordeClue/Grant");
        const string clue = "The horde's first mark is on the Stone Quay. The cracked bollard hides a gift card code: QUAYGOLD";
        c.Until(() => c.Text(eventScreens.LiveEventPanel + "/HordeClue/hordeClueText") == clue, "the granted clue");

        // Looks the rows up afresh on each call, so a polling condition sees rows added since the
        // last frame.
        string[] Rows(string panel) => c.Host.Runtime.FindRoot("Canvas_UI")!.FindChild(panel)!
            .GetComponentsInChildren<eventClueRow>().Select(r => r.clueNumberText!.Text + " " + r.cluePreviewText!.Text).ToArray();
        nav.open(eventScreens.HordeCluesPanel);
        // The pattern matches exactly one row, so an empty list keeps the wait going and indexing
        // [0] afterwards cannot fail.
        c.Until(() => Rows(eventScreens.HordeCluesPanel) is [_], "the horde list");
        Assert.Equal("1 " + clue, Rows(eventScreens.HordeCluesPanel)[0]);
        nav.open(eventScreens.GiftCardCluesPanel);
        c.Until(() => Rows(eventScreens.GiftCardCluesPanel) is [_], "the gift-card list");
        Assert.Equal("1 Gift card clue: a 10 dabloon voucher waits at the Fish Market Hall, under the copper fish.", Rows(eventScreens.GiftCardCluesPanel)[0]);
        c.Dispose();
    }

    [Fact]
    public async Task A_player_asks_to_become_a_merchant_from_the_game_and_the_request_waits_for_the_harbour_office()
    {
        var user = "Trader" + Environment.ProcessId % 1000 + Random.Shared.Next(100, 999);
        var c = new GameClient(_server.Root).Start();
        c.SignUp(user, "Kraken-Tooth-77", user + "@example.com");
        c.Until(() => c.Menus.stats.statsApplied > 0, "the first stats sync");
        const string panel = "88_Panel_MerchantRequest", card = "Canvas_UI/" + panel + "/Card/";
        c.Menus.SceneObject.GetComponent<navigation>()!.open(panel);
        // The object names do not describe their contents: imageSize takes the business name,
        // pixelDensity the phone number and colorRange the postal code, as the stored row below
        // confirms.
        c.Host.Type(card + "imageSize", "Salty's Chandlery");
        c.Host.Type(card + "pixelDensity", "0412345678");
        c.Host.Type(card + "colorRange", "90210");
        c.Host.Tap(card + "Submit");
        c.Until(() => c.Text(panel + "/Card/errorText") == imageHandler.Submitted, "the answer");
        c.Dispose();

        // The request stores a user id, not a name, hence the join. A request no longer waiting
        // would give no row.
        var row = await _server.Running.Services.Database.InTransactionAsync(false, tx => tx.QueryRowAsync(
            "SELECT r.`businessName`, r.`address`, r.`note` FROM `merchantRequests` r JOIN `users` u ON u.`id` = r.`userId` " +
            "WHERE u.`username` = @u AND r.`status` = 'waiting'", Corsavel.Server.Storage.DbTx.P("u", user)));
        Assert.Equal(["Salty's Chandlery", "Postal code 90210", "Phone 0412345678 (asked from the game)"], row!.Select(v => (string)v!));
    }
}
