using Corsavel.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Corsavel.Server.Portal;

/// <summary>
/// The web portal under corsavel/huntMaker/: sign-in with the game account, then the pages of hunt makers,
/// merchants and operators. Plain handlers write every page through <see cref="Html"/>, which encodes all
/// text it is given.
/// </summary>
internal static class PortalEndpoints
{
    /// <summary>The pages the game links to, the audience each is for, and what the sign-in form says.</summary>
    private static readonly Dictionary<string, string> EntryTitles = new(StringComparer.Ordinal)
    {
        ["auth.php"] = "Hunt makers",
        ["business.php"] = "Merchants",
        ["becomeAMerchant.php"] = "Become a merchant",
        ["adminLogin.php"] = "Harbour office",
    };

    public static void Map(WebApplication app, ServerServices services)
    {
        foreach (var (file, type) in new[] { ("portal.css", "text/css"), ("portal-map.js", "text/javascript"), ("leaflet.js", "text/javascript"), ("leaflet.css", "text/css") })
        {
            // The map library is there only when the build could restore it.
            if (typeof(PortalEndpoints).Assembly.GetManifestResourceStream("Corsavel.Server.Portal." + file) is not { } stream) continue;
            var text = new StreamReader(stream).ReadToEnd();
            app.MapGet(PortalPage.Base + file, () => Results.Text(text, type + "; charset=utf-8"));
        }

        Post(app, "signIn", http => SignInAsync(http, services)).RequireRateLimiting(RateLimits.Accounts);
        Post(app, "signOut", http => Signed(http, services, async (form, user) =>
        {
            await PortalSession.EndAsync(http, services, user).ConfigureAwait(false);
            return PortalPage.Message(http, "Signed out", "You have signed out. Open the portal again from the game when you need it.");
        }));

        Makers.MakerPages.Map(app, services);
        Merchants.MerchantPages.Map(app, services);
        Operators.OperatorPages.Map(app, services);
        Operators.LiveEventPages.Map(app, services);
        Operators.PuzzlePicturePages.Map(app, services);
    }

    /// <summary>Whether the map library was restored at build time (the hunt page shows its map then).</summary>
    public static bool HasMap { get; } = typeof(PortalEndpoints).Assembly.GetManifestResourceInfo("Corsavel.Server.Portal.leaflet.js") != null;

    public static RouteHandlerBuilder Get(WebApplication app, string page, Func<HttpContext, Task<IResult>> handler) =>
        app.MapGet(PortalPage.Base + page, (Delegate)handler);

    public static RouteHandlerBuilder Post(WebApplication app, string page, Func<HttpContext, Task<IResult>> handler) =>
        app.MapPost(PortalPage.Base + page, (Delegate)handler);

    /// <summary>
    /// An entry page the game links to: its content for a signed-in visitor, otherwise the sign-in form when the
    /// link carries the right code (the user name in the link only fills the form in).
    /// </summary>
    public static async Task<IResult> EntryAsync(HttpContext http, ServerServices services, string page, Func<PortalUser, Task<IResult>> content)
    {
        var user = await PortalSession.CurrentAsync(http, services).ConfigureAwait(false);
        if (user != null) return await content(user).ConfigureAwait(false);
        var q = http.Request.Query;
        if (!PortalSession.CodeMatches(services.Options, q["code"]))
            return PortalPage.Message(http, "Portal", "This link is not valid. Open the portal from the game's menu.", status: 403);
        var name = q["username"].FirstOrDefault() ?? q["user"].FirstOrDefault() ?? "";
        return SignInForm(http, page, q["code"].ToString(), name, null);
    }

    private static IResult SignInForm(HttpContext http, string page, string code, string name, string? problem, int status = 200)
    {
        var title = EntryTitles.GetValueOrDefault(page, "Portal");
        var p = problem == null ? Html.Empty : Html.Of($"<p class=\"problem\" id=\"signin-problem\">{problem}</p>");
        return PortalPage.Show(http, title, Html.Of($"""
            <div class="card"><h2>Sign in with your game account</h2>{p}
            <form method="post" action="{PortalPage.Base}signIn">{PortalPage.Csrf(http)}
            <input type="hidden" name="page" value="{page}"><input type="hidden" name="code" value="{code}">
            <label for="username">User name</label><input id="username" name="username" value="{name}" maxlength="64" autocomplete="username" required>
            <label for="password">Password</label><input id="password" name="password" type="password" maxlength="128" autocomplete="current-password" required>
            <button type="submit">Sign in</button></form></div>
            """), status: status);
    }

    private static async Task<IResult> SignInAsync(HttpContext http, ServerServices services)
    {
        var (form, _) = await PortalSession.CheckedFormAsync(http).ConfigureAwait(false);
        if (form == null) return Forged(http);
        var page = form["page"].ToString();
        if (!EntryTitles.ContainsKey(page)) page = "auth.php";
        var code = form["code"].ToString();
        if (!PortalSession.CodeMatches(services.Options, code))
            return PortalPage.Message(http, "Portal", "This link is not valid. Open the portal from the game's menu.", status: 403);
        var name = form["username"].ToString().Trim();
        var result = await services.Accounts.LoginAsync(name, form["password"].ToString(), ClientAddresses.Of(http)).ConfigureAwait(false);
        if (!result.Ok) return SignInForm(http, page, code, name, result.Message, 401);
        PortalSession.Start(http, services, result.SessionToken!);
        return Results.Redirect(PortalPage.Base + page, permanent: false, preserveMethod: false);
    }

    /// <summary>A form post: anti-forgery token checked, then the signed-in account; the handler gets both.</summary>
    public static async Task<IResult> Signed(HttpContext http, ServerServices services, Func<IFormCollection, PortalUser, Task<IResult>> work, long? uploadLimit = null)
    {
        var (form, tooLarge) = await PortalSession.CheckedFormAsync(http, uploadLimit).ConfigureAwait(false);
        if (tooLarge)
            return PortalPage.Message(http, "Portal", $"That upload is too large: at most {uploadLimit / (1024 * 1024)} MB.", status: StatusCodes.Status413PayloadTooLarge);
        if (form == null) return Forged(http);
        var user = await PortalSession.CurrentAsync(http, services).ConfigureAwait(false);
        if (user == null) return SignedOut(http);
        return await work(form, user).ConfigureAwait(false);
    }

    /// <summary>A page that needs a signed-in account (not one the game links to directly).</summary>
    public static async Task<IResult> SignedPage(HttpContext http, ServerServices services, Func<PortalUser, Task<IResult>> work)
    {
        var user = await PortalSession.CurrentAsync(http, services).ConfigureAwait(false);
        return user == null ? SignedOut(http) : await work(user).ConfigureAwait(false);
    }

    public static IResult Forged(HttpContext http) =>
        PortalPage.Message(http, "Portal", "This form has expired or did not come from the portal. Go back, reload the page and try again.", status: 400);

    public static IResult SignedOut(HttpContext http) =>
        PortalPage.Message(http, "Portal", "You are not signed in. Open the portal from the game's menu.", status: 401);

    public static IResult NotYours(HttpContext http, PortalUser user) =>
        PortalPage.Message(http, "Portal", "That is not yours to change.", user, 403);
}
