using System.Net;
using Corsavel.Contract;
using WireScripts = Corsavel.Contract.Scripts;

namespace Corsavel.Server.Tests.Security;

/// <summary>Logging out ends the session on the server: the old cookie opens nothing, on this device or (everywhere) on any.</summary>
public abstract class SessionEndTests(ServerFixture fx)
{
    [Theory]
    [InlineData(WireScripts.LogoutUser, false)]
    [InlineData(WireScripts.LogoutEverywhere, true)]
    public async Task A_logout_ends_the_session_and_the_old_cookie_opens_nothing(string script, bool everywhere)
    {
        using var phone = fx.NewClient();
        var name = await phone.SignUpAsync();
        using var laptop = fx.NewClient();
        Assert.Equal("login validated", (await laptop.PostAsync(WireScripts.LoginUser, (FormFields.Username, name), (FormFields.Password, Client.Password))).Text);
        var oldCookie = phone.Cookies.GetCookies(phone.Http.BaseAddress!)["corsavel_session"]!.Value;

        // Another player's name is not this session's to end.
        Assert.Equal(HttpStatusCode.Forbidden, (await phone.PostAsync(script, (FormFields.Username, "someone-else"))).Status);
        Assert.Equal((HttpStatusCode.OK, Reply.LoggedOut), await phone.PostAsync(script, (FormFields.Username, name)));

        // The cookie kept by a forged client after the logout.
        using var replay = fx.NewClient();
        replay.Cookies.Add(phone.Http.BaseAddress!, new Cookie("corsavel_session", oldCookie, "/corsavel/"));
        Assert.Equal(HttpStatusCode.Forbidden, (await replay.PostAsync(WireScripts.GetStats, (FormFields.Username, name))).Status);
        Assert.Equal(everywhere ? HttpStatusCode.Forbidden : HttpStatusCode.OK, (await laptop.PostAsync(WireScripts.GetStats, (FormFields.Username, name))).Status);
        Assert.Equal(everywhere ? 0 : 1, await fx.CountAsync(
            "SELECT COUNT(*) FROM `sessions` s JOIN `users` u ON u.`id` = s.`userId` WHERE u.`username` = @u", Storage.DbTx.P("u", name)));
    }
}

public sealed class SessionEndTestsOnSqlite(SqliteServer fx) : SessionEndTests(fx);

public sealed class SessionEndTestsOnMariaDb(MySqlServer fx) : SessionEndTests(fx);
