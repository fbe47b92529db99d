using Corsavel.Server.Accounts;
using Corsavel.Server.Hosting;

namespace Corsavel.Server.Tests.Security;

/// <summary>The login lockout on a server whose clock the test moves: it cannot be kept up by the lockout's own refusals.</summary>
public sealed class LockoutClockTests : ClockedServerTests
{
    [Fact]
    public async Task Guesses_refused_during_the_lockout_do_not_lengthen_it()
    {
        using var owner = new Client(Server);
        var name = await owner.SignUpAsync();
        using var attacker = new Client(Server);
        async Task<string> LoginAsync(string password) => (await attacker.PostAsync("loginUser.php", ("username", name), ("password", password))).Text;

        for (var i = 0; i < 10; i++) Assert.Equal(AccountService.WrongNameOrPassword, await LoginAsync("guess" + i));
        for (var minute = 0; minute < 14; minute++)
        {
            Clock.Advance(TimeSpan.FromMinutes(1));
            Assert.StartsWith("Too many failed logins", await LoginAsync("still-guessing"));
        }
        Clock.Advance(TimeSpan.FromMinutes(1) + TimeSpan.FromSeconds(1)); // 15 minutes after the tenth failure
        Assert.Equal(AccountService.LoginValidated, await LoginAsync(Client.Password));
        // The success cleared the count: ten fresh guesses are needed to lock it again.
        for (var i = 0; i < 9; i++) await LoginAsync("again" + i);
        Assert.Equal(AccountService.LoginValidated, await LoginAsync(Client.Password));
    }
}
