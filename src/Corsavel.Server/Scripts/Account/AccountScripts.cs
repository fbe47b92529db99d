using Microsoft.Extensions.DependencyInjection;

namespace Corsavel.Server.Scripts.Account;

/// <summary>addUser.php: sign-up. Answers exactly "user created" and starts a session, else a message.</summary>
internal sealed class AddUserScript : IScript
{
    public string Path => "addUser.php";

    public bool NeedsSession => false;

    public string? RateLimit => Hosting.RateLimits.SignUps;

    public async Task<ScriptReply> HandleAsync(ScriptRequest request)
    {
        var accounts = request.Services.Accounts;
        // The limit per address holds for every server on this database together, not for each one.
        if (!await WithinSharedLimitAsync(request).ConfigureAwait(false))
        {
            request.Http.RequestServices.GetRequiredService<Hosting.RefusalLog>().Refused("sign-up", request.ClientAddress, "too many sign-ups in the hour");
            request.Http.Response.Headers.RetryAfter = "600";
            return new ScriptReply(429, Hosting.RateLimits.TooManyText, false);
        }
        var result = await accounts.SignUpAsync(request.Field("username"), request.Field("password"), request.Field("email"), request.ClientAddress).ConfigureAwait(false);
        if (!result.Ok) return new ScriptReply(200, result.Message, false);
        request.SetSessionCookie(result.SessionToken!);
        return ScriptReply.Ok(result.Message);
    }

    private static async Task<bool> WithinSharedLimitAsync(ScriptRequest request)
    {
        var services = request.Services;
        try
        {
            return await services.Database.InTransactionAsync(true, tx => Storage.SharedCounts.TakeAsync(tx, "signup:" + request.ClientAddress,
                TimeSpan.FromHours(1), Math.Max(1, services.Options.SignUpsPerHour), services.Time.GetUtcNow())).ConfigureAwait(false);
        }
        catch (Exception ex) when (Storage.Database.IsConflict(ex))
        {
            // Sign-ups from one address at the same moment on several servers (or Galera nodes) kept colliding on
            // the address's count: this one is let through, as this server's own limit per address still holds.
            return true;
        }
    }
}

/// <summary>loginUser.php: answers exactly "login validated" and starts a session, else a message.</summary>
internal sealed class LoginUserScript : IScript
{
    public string Path => "loginUser.php";

    public bool NeedsSession => false;

    public string? RateLimit => Hosting.RateLimits.Accounts;

    public async Task<ScriptReply> HandleAsync(ScriptRequest request)
    {
        var accounts = request.Services.Accounts;
        var result = await accounts.LoginAsync(request.Field("username"), request.Field("password"), request.ClientAddress).ConfigureAwait(false);
        request.Services.Metrics.Login(result.Ok ? "ok"
            : result.Message == Accounts.AccountService.BusyMessage ? "busy"
            : result.Message.StartsWith(Accounts.LoginThrottle.WaitPrefix, StringComparison.Ordinal) ? "throttled"
            : "failed");
        if (!result.Ok) return new ScriptReply(200, result.Message, false);
        request.SetSessionCookie(result.SessionToken!);
        return ScriptReply.Ok(result.Message);
    }
}

/// <summary>passwordReset/sendLink.php: mails a reset link to a known address; the answer never tells whether it is known.</summary>
internal sealed class SendResetLinkScript : IScript
{
    public string Path => "passwordReset/sendLink.php";

    public bool NeedsSession => false;

    public string? RateLimit => Hosting.RateLimits.Accounts;

    public Task<ScriptReply> HandleAsync(ScriptRequest request)
    {
        request.Services.Resets.RequestLink(request.Field("email"));
        return Task.FromResult(ScriptReply.Ok(Accounts.PasswordResetService.LinkAnswer));
    }
}

/// <summary>logoutUser.php: ends the session of the request's cookie, so that the cookie opens nothing any more.</summary>
internal sealed class LogoutUserScript : IScript
{
    public string Path => Corsavel.Contract.Scripts.LogoutUser;

    public async Task<ScriptReply> HandleAsync(ScriptRequest request)
    {
        if (!request.Session!.IsPlayer(request.Field(Corsavel.Contract.FormFields.Username))) return ScriptReply.Forbidden;
        await request.Services.Accounts.EndSessionAsync(request.Session.TokenHash).ConfigureAwait(false);
        Sessions.ClearCookie(request.Http, request.Services.Options);
        return new ScriptReply(200, Corsavel.Contract.Reply.LoggedOut, false);
    }
}

/// <summary>logoutEverywhere.php: ends every session of the player, on this device and all others.</summary>
internal sealed class LogoutEverywhereScript : IScript
{
    public string Path => Corsavel.Contract.Scripts.LogoutEverywhere;

    public async Task<ScriptReply> HandleAsync(ScriptRequest request)
    {
        if (!request.Session!.IsPlayer(request.Field(Corsavel.Contract.FormFields.Username))) return ScriptReply.Forbidden;
        await request.Services.Accounts.EndAllSessionsAsync(request.Session.UserId).ConfigureAwait(false);
        Sessions.ClearCookie(request.Http, request.Services.Options);
        return new ScriptReply(200, Corsavel.Contract.Reply.LoggedOut, false);
    }
}
