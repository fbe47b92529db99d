using Corsavel.Server.Accounts;
using Corsavel.Server.Hosting;

namespace Corsavel.Server.Tests.Security;

/// <summary>
/// The login throttle on a server whose clock the test moves, behind a trusted proxy so that clients come from
/// addresses of their own: delays grow, refusals do not lengthen them, and the owner is never shut out.
/// </summary>
public sealed class LoginThrottleClockTests : ClockedServerTests
{
    protected override void Adjust(ServerOptions options)
    {
        options.TrustedProxies = ["127.0.0.1"];
        options.AddressFreeFailures = 30;
    }

    private Client At(string address) => new(Server) { ForwardedFor = address };

    private static async Task<string> LoginAsync(Client c, string name, string password) =>
        (await c.PostAsync("loginUser.php", ("username", name), ("password", password))).Text;

    [Fact]
    public async Task Delays_grow_one_failure_after_the_other_and_refused_tries_do_not_lengthen_them()
    {
        using var owner = At("10.1.0.1");
        var name = await owner.SignUpAsync();
        using var attacker = At("10.2.0.1");
        for (var i = 0; i < 5; i++) Assert.Equal(AccountService.WrongNameOrPassword, await LoginAsync(attacker, name, "guess" + i));
        foreach (var wait in new[] { 1, 2, 4, 8 })
        {
            Assert.Equal($"Too many failed logins. Please wait {wait} second{(wait == 1 ? "" : "s")} and try again.", await LoginAsync(attacker, name, "still-guessing"));
            Clock.Advance(TimeSpan.FromSeconds(wait) / 2);
            Assert.StartsWith("Too many failed logins", await LoginAsync(attacker, name, "still-guessing")); // not counted
            Clock.Advance(TimeSpan.FromSeconds(wait) / 2);
            Assert.Equal(AccountService.WrongNameOrPassword, await LoginAsync(attacker, name, "guess-after-the-wait"));
        }
        // After the wait the right password gets in, and clears the name's count.
        Clock.Advance(TimeSpan.FromSeconds(16));
        Assert.Equal(AccountService.LoginValidated, await LoginAsync(attacker, name, Client.Password));
    }

    [Fact]
    public async Task An_attack_from_many_addresses_slows_the_owner_down_by_a_minute_at_most_and_not_at_all_at_home()
    {
        using var home = At("10.1.0.2");
        var name = await home.SignUpAsync();
        // Guesses from a hundred addresses, a few each, over a few minutes.
        for (var i = 0; i < 100; i++)
        {
            using var bot = At($"10.3.{i / 250}.{i % 250 + 1}");
            await LoginAsync(bot, name, "guess" + i);
            Clock.Advance(TimeSpan.FromSeconds(3));
        }
        using var bot2 = At("10.4.0.1");
        var held = await LoginAsync(bot2, name, "one-more");
        Assert.Matches(@"^Too many failed logins\. Please wait [1-5]?[0-9] seconds? and try again\.$|^Too many failed logins\. Please wait 60 seconds and try again\.$", held);
        // The owner's own address, where they logged in before, is not held back by the name's delay.
        Assert.Equal(AccountService.LoginValidated, await LoginAsync(home, name, Client.Password));
        // A new address of the owner waits the name's delay at most: a minute.
        for (var i = 0; i < 20; i++)
        {
            using var bot = At($"10.5.0.{i + 1}");
            await LoginAsync(bot, name, "guess" + i);
            Clock.Advance(TimeSpan.FromSeconds(61));
        }
        using var travelling = At("10.6.0.1");
        Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(AccountService.LoginValidated, await LoginAsync(travelling, name, Client.Password));
    }

    [Fact]
    public async Task One_address_trying_many_names_waits_for_its_own_failures()
    {
        using var sprayer = At("10.7.0.1");
        for (var i = 0; i < 30; i++) Assert.Equal(AccountService.WrongNameOrPassword, await LoginAsync(sprayer, "nobody" + i, "guess"));
        Assert.Equal("Too many failed logins. Please wait 1 second and try again.", await LoginAsync(sprayer, "nobody-else", "guess"));
        using var other = At("10.7.0.2");
        Assert.Equal(AccountService.WrongNameOrPassword, await LoginAsync(other, "nobody-else", "guess"));
    }
}
