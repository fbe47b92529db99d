using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Corsavel.Server.Hosting;
using Corsavel.Server.Storage;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Portal;

/// <summary>The signed-in portal visitor, read fresh from the account on every request.</summary>
internal sealed record PortalUser(long Id, string Name, string Role, string MerchantStatus, string TokenHash)
{
    public bool IsAdmin => Role == "admin";

    public bool IsMerchant => MerchantStatus == "merchant";
}

/// <summary>
/// Portal sign-in: a game account session kept in a cookie of the portal's own path, and the checks every
/// form goes through (anti-forgery token first).
/// </summary>
internal static class PortalSession
{
    public const string CookieName = "corsavel_portal";

    /// <summary>Whether a link's access code is the server's (compared in constant time).</summary>
    public static bool CodeMatches(ServerOptions options, string? code) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(code ?? ""), Encoding.UTF8.GetBytes(options.PortalAccessCode ?? ""));

    public static async Task<PortalUser?> CurrentAsync(HttpContext http, ServerServices services)
    {
        var (session, _) = await services.Accounts.ResolveSessionAsync(http.Request.Cookies[CookieName]).ConfigureAwait(false);
        if (session == null) return null;
        var row = await services.Database.InTransactionAsync(false, tx => tx.QueryRowAsync(
            "SELECT `username`, `role`, `merchantStatus` FROM `users` WHERE `id` = @id", P("id", session.UserId))).ConfigureAwait(false);
        return row == null || (string?)row[1] == Accounts.AccountService.BlockedRole ? null : new PortalUser(session.UserId, (string)row[0]!, (string?)row[1] ?? "player", (string?)row[2] ?? "0", session.TokenHash);
    }

    public static void Start(HttpContext http, ServerServices services, string token) =>
        http.Response.Cookies.Append(CookieName, token, new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Path = PortalPage.Base,
            Secure = http.Request.IsHttps,
            MaxAge = services.Options.SessionLifetime,
            IsEssential = true,
        });

    public static async Task EndAsync(HttpContext http, ServerServices services, PortalUser user)
    {
        await services.Accounts.EndSessionAsync(user.TokenHash).ConfigureAwait(false);
        http.Response.Cookies.Delete(CookieName, new CookieOptions { Path = PortalPage.Base, HttpOnly = true, SameSite = SameSiteMode.Strict });
    }

    /// <summary>
    /// The posted form once its anti-forgery token checks out; null when it is missing, wrong or unreadable.
    /// <paramref name="uploadLimit"/> lets a form with a picture be larger than the server's usual request.
    /// </summary>
    public static async Task<(IFormCollection? Form, bool TooLarge)> CheckedFormAsync(HttpContext http, long? uploadLimit = null)
    {
        if (!http.Request.HasFormContentType) return (null, false);
        if (uploadLimit is { } limit)
        {
            var size = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
            if (size is { IsReadOnly: false }) size.MaxRequestBodySize = limit + FormSlack;
            http.Features.Set<IFormFeature>(new FormFeature(http.Request, new FormOptions { MultipartBodyLengthLimit = limit + FormSlack }));
        }
        var af = (IAntiforgery)http.RequestServices.GetService(typeof(IAntiforgery))!;
        try
        {
            var form = await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
            return (await af.IsRequestValidAsync(http).ConfigureAwait(false) ? form : null, false);
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, true);
        }
        catch (InvalidDataException ex) when (ex.Message.Contains("limit", StringComparison.OrdinalIgnoreCase))
        {
            return (null, true);
        }
        catch (Exception ex) when (ex is BadHttpRequestException or InvalidDataException or AntiforgeryValidationException or IOException)
        {
            return (null, false);
        }
    }

    // Room for the form's other fields and the multipart framing next to a picture.
    private const long FormSlack = 64 * 1024;

    /// <summary>Writes one line of the audit log in the transaction of the change it records.</summary>
    public static Task AuditAsync(DbTx tx, PortalUser who, string action, string detail, TimeProvider time) =>
        AuditAsync(tx, who.Name, action, detail, time.GetUtcNow().UtcDateTime);

    /// <summary>As above, for who is not a portal user: the server's command line (<see cref="Operations.OperatorCommands.CommandLine"/>).</summary>
    public static Task AuditAsync(DbTx tx, string who, string action, string detail, DateTime at) =>
        tx.ExecuteAsync("INSERT INTO `portalAudit` (`username`, `action`, `detail`, `at`) VALUES (@u, @a, @d, @t)",
            P("u", who), P("a", action), P("d", detail), P("t", Clock.Format(at)));

    public static long L(object? v) => Convert.ToInt64(v, CultureInfo.InvariantCulture);

    public static double D(object? v) => Convert.ToDouble(v, CultureInfo.InvariantCulture);
}
