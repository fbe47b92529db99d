/*
 * Maps the server's routes and guards them with one middleware that runs before the matched
 * endpoint. Script requests go on to ScriptPipeline, while pictures, health checks and password
 * resets are answered here. Both reset routes run their work through ResetPageAsync, which turns a
 * database outage into a 503 page. Page sets the security headers and wraps HTML that Message and
 * ResetForm have already encoded.
 */
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Corsavel.Contract;
using Corsavel.Server.Accounts;
using Corsavel.Server.Scripts;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Corsavel.Server.Hosting;

/// <summary>The server's HTTP surface: the scripts, the health check, the pictures and the reset page.</summary>
internal static partial class Endpoints
{
    public static void Map(WebApplication app, ServerServices services)
    {
        // A server that only listens on loopback (the desktop's own) answers only requests addressed to
        // loopback, so a web page that points its own host name at 127.0.0.1 cannot talk to it.
        var loopbackOnly = string.IsNullOrWhiteSpace(services.Options.PublicBaseUrl) && services.Options.Urls.All(IsLoopbackUrl);
        app.Use((http, next) =>
        {
            // Every answer is exactly the type it says (pictures uploaded by hunt makers are never sniffed as pages).
            http.Response.Headers.XContentTypeOptions = "nosniff";
            // Host.Host comes without the port, so "localhost:5080" passes, while "game.example"
            // gets 421 even though it resolved to this machine.
            if (loopbackOnly && !IsLoopbackHost(http.Request.Host.Host))
            {
                http.Response.StatusCode = StatusCodes.Status421MisdirectedRequest;
                return Task.CompletedTask;
            }
            return next(http);
        });

        // Scripts are found in the assembly, so a new one gets its POST route without a change
        // here. A rate limit is attached only where the script names one.
        foreach (var script in ScriptCatalog.Discover(typeof(Endpoints).Assembly))
        {
            var s = script;
            var route = app.MapPost("/corsavel/" + s.Path, (HttpContext http) => ScriptPipeline.RunAsync(http, s, services));
            if (s.RateLimit is { } limit) route.RequireRateLimiting(limit);
        }

        Scripts.Hunts.TownTiles.Map(app, services); // the demo town's map tiles
        Portal.PortalEndpoints.Map(app, services);

        // Ready: the database answers (a proxy sends players here). Live: the process answers at all (a supervisor
        // restarts it otherwise); a database that is away makes an instance unready, never dead.
        async Task<IResult> Readiness(HttpContext http)
        {
            // While Ready is false the ping is skipped, so a check during preparation answers 503
            // without touching the database.
            var ok = services.Database.Ready && await services.Database.PingAsync(http.RequestAborted).ConfigureAwait(false);
            return ok ? Results.Text("ok", "text/plain; charset=utf-8") : Results.Text("database not ready", "text/plain; charset=utf-8", statusCode: 503);
        }
        // The cast picks the overload that executes the returned IResult. Uncast, a method taking
        // only HttpContext also fits RequestDelegate, which would drop the result and send an
        // empty 200. The Func casts on the reset routes serve the same purpose.
        app.MapGet("/healthz", (Delegate)Readiness);
        app.MapGet("/readyz", (Delegate)Readiness);
        app.MapGet("/livez", () => Results.Text("ok", "text/plain; charset=utf-8"));

        app.MapGet("/jigsaw/{file}", (string file) => PictureAsync(services, services.JigsawFolder, file));
        app.MapGet("/corsavel/huntMaker/images/{file}", (string file) => PictureAsync(services, services.HuntMakerImagesFolder, file));

        app.MapGet(PasswordResetService.PagePath, (Func<HttpContext, Task<IResult>>)(http => ResetPageAsync(http, services, async () =>
        {
            // A missing token becomes an empty string, not null, and is left to IsValidAsync like
            // any other.
            var token = http.Request.Query["token"].ToString();
            var valid = await services.Resets.IsValidAsync(token).ConfigureAwait(false);
            return Page(http, valid ? ResetForm(token, null) : Message(PasswordResetService.ExpiredMessage));
        })));
        app.MapPost(PasswordResetService.PagePath, (Func<HttpContext, Task<IResult>>)(http => ResetPageAsync(http, services, async () =>
        {
            // ReadFormAsync throws for a body that is not a form, so that case is answered with
            // 400 first.
            if (!http.Request.HasFormContentType) return Results.BadRequest();
            IFormCollection form;
            try
            {
                form = await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
            }
            catch (BadHttpRequestException ex)
            {
                // Passes on the status the server chose, for example 413 for a body above
                // MaxRequestBodyBytes.
                return Results.StatusCode(ex.StatusCode);
            }
            catch (InvalidDataException)
            {
                // Thrown when a form is malformed or breaks one of the form limits.
                return Results.BadRequest();
            }
            var token = form["token"].ToString();
            // Returns null on success, otherwise the text to show. An expired token gets only a
            // message, since another try with it cannot work; other problems show the form again
            // with the token kept, so the player can correct the entry.
            var problem = await services.Resets.ResetAsync(token, form["password"].ToString(), form["confirm"].ToString(), ClientAddresses.Of(http)).ConfigureAwait(false);
            if (problem == null) return Page(http, Message("Your password has been changed. Go back to the game and log in with it."));
            if (problem == PasswordResetService.ExpiredMessage) return Page(http, Message(problem));
            return Page(http, ResetForm(token, problem));
        })))
            .RequireRateLimiting(RateLimits.Accounts);
    }

    // The reset page while the database is away: 503 and a line in the log (which never holds the token).
    private static async Task<IResult> ResetPageAsync(HttpContext http, ServerServices services, Func<Task<IResult>> work)
    {
        // The await has to sit inside the try; returning the bare task would let its exception
        // pass the catch. Errors other than an unavailable database go on to the caller.
        try
        {
            return await work().ConfigureAwait(false);
        }
        catch (Exception ex) when (Storage.Database.IsUnavailable(ex))
        {
            services.Log.LogWarning("password reset page: answered 503, database unavailable: {Error}", ex.Message);
            return Page(http, Message("The game server is busy right now. Please open the link again in a moment."), 503);
        }
    }

    private static bool IsLoopbackUrl(string url) =>
        Uri.TryCreate(url.Replace("://+:", "://x.invalid:", StringComparison.Ordinal).Replace("://*:", "://x.invalid:", StringComparison.Ordinal), UriKind.Absolute, out var u)
        && IsLoopbackHost(u.Host);

    /// <summary>
    /// Brackets are trimmed because an IPv6 host arrives as "[::1]", which would not parse as an
    /// address in this check. The whole 127.x.x.x range counts as loopback.
    /// </summary>
    private static bool IsLoopbackHost(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>
    /// The first character must be a letter or digit, which rules out ".env"; slashes and
    /// backslashes match nowhere. The longest name is 151 characters.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9 ._-]{0,150}$")]
    private static partial Regex SafeFileName();

    private static async Task<IResult> PictureAsync(ServerServices services, string folder, string file)
    {
        // Only plain names inside the folder: no separators, no "..", no hidden files.
        if (!SafeFileName().IsMatch(file) || file.Contains("..", StringComparison.Ordinal)) return Results.NotFound();
        // Results.File below reads a rooted path from disk but looks for any other under the web
        // root, so the folder must be rooted.
        var path = Path.Combine(folder, file);
        if (services.Pictures is { } pictures)
        {
            try
            {
                // Waits for a picture still to be drawn, so that an early request does not get
                // 404. If drawing fails, the request goes on and the file check below decides.
                await pictures.WhenDrawnAsync(path).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                services.Log.LogWarning("the picture {File} could not be drawn: {Error}", file, e.Message);
            }
        }
        if (!File.Exists(path)) return Results.NotFound();
        // The extension is lower-cased first, so "MAP.JPG" is sent as image/jpeg. Unknown
        // extensions go out as plain bytes, which nosniff keeps browsers from showing as a page.
        var type = Path.GetExtension(file).ToLowerInvariant() switch
        {
            ".jpg" or ".jpeg" => "image/jpeg",
            ".png" => "image/png",
            ".gif" => "image/gif",
            ".webp" => "image/webp",
            _ => "application/octet-stream",
        };
        return Results.File(path, type);
    }

    /// <summary>
    /// The body is inserted as it is, so callers must encode any text in it first.
    /// </summary>
    private static IResult Page(HttpContext http, string body, int status = 200)
    {
        // Nothing may load or run except the inline style below, which needs its own exception.
        // The form may post only to this server, and no other page may frame it.
        http.Response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
        // The page's address holds the reset token; this keeps browsers from sending it on as a
        // referrer.
        http.Response.Headers["Referrer-Policy"] = "no-referrer";
        // The form carries the token in a hidden field, so no cache may keep a copy.
        http.Response.Headers.CacheControl = "no-store";
        var html = "<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\">" +
                   "<title>Corsavel password reset</title><style>body{font-family:sans-serif;background:#0c2a3e;color:#f4e7c5;max-width:28em;margin:3em auto;padding:1em}" +
                   "input{display:block;width:100%;margin:.3em 0 1em;padding:.5em;font-size:1em}button{padding:.6em 1.4em;font-size:1em;background:#d9a441;border:0;border-radius:4px}" +
                   ".problem{color:#ff9d8a}</style></head><body><h1>Corsavel</h1>" + body + "</body></html>";
        return Results.Content(html, "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    private static string Message(string text) => "<p>" + WebUtility.HtmlEncode(text) + "</p>";

    /// <summary>
    /// The hidden field carries the token from the GET's query into the POST's form. The length
    /// attributes only guide the browser; ResetAsync receives whatever is posted and its answer
    /// comes back here as the problem.
    /// </summary>
    private static string ResetForm(string token, string? problem) =>
        "<h2>Choose a new password</h2>" +
        (problem == null ? "" : "<p class=\"problem\">" + WebUtility.HtmlEncode(problem) + "</p>") +
        "<form method=\"post\" action=\"" + PasswordResetService.PagePath + "\">" +
        "<input type=\"hidden\" name=\"token\" value=\"" + WebUtility.HtmlEncode(token) + "\">" +
        "<p>At least " + PasswordRules.MinLength + " characters, and not one of the passwords everybody uses.</p>" +
        "<label>New password<input type=\"password\" name=\"password\" autocomplete=\"new-password\" minlength=\"" + PasswordRules.MinLength + "\" maxlength=\"" + AccountService.MaxPassword + "\" required></label>" +
        "<label>Once more<input type=\"password\" name=\"confirm\" autocomplete=\"new-password\" maxlength=\"" + AccountService.MaxPassword + "\" required></label>" +
        "<button type=\"submit\">Set password</button></form>";
}
