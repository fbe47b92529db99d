/*
 * Builds the HTML answers of the portal. Show sets the response headers, wraps a body in the
 * shared frame and returns the result; Message hands it a one-paragraph card. Form pages build
 * their bodies from Field and Csrf before calling Show. Pieces travel as Html, since a plain
 * string put into Html.Of is encoded as text and its tags would show on the page.
 */
using System.Text;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Http;

namespace Corsavel.Server.Portal;

/// <summary>The frame every portal page shares: headers, stylesheet, top bar, and the form pieces.</summary>
internal static class PortalPage
{
    /// <summary>
    /// Page names are appended directly, so the closing slash must stay. It is also the path of the
    /// session cookie, which browsers send only below it.
    /// </summary>
    public const string Base = "/corsavel/huntMaker/";

    public static IResult Show(HttpContext http, string title, Html body, PortalUser? user = null, int status = 200)
    {
        // Only the server's own files may supply scripts and styles, so an inline script or a
        // style attribute in a body is ignored by the browser.
        http.Response.Headers["Content-Security-Policy"] =
            "default-src 'none'; style-src 'self'; img-src 'self' data:; script-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        http.Response.Headers["Referrer-Policy"] = "no-referrer";
        // As the anti-forgery tokens want it: no page with a token is ever kept by a cache.
        http.Response.Headers.CacheControl = "no-cache, no-store";
        http.Response.Headers.Pragma = "no-cache";
        // Without a user there is no menu. Signing out is a post with a token because its handler
        // goes through Signed, which refuses a form lacking one.
        var nav = user == null ? Html.Empty : Html.Of($"""
            <nav>{Links(user)}</nav>
            <form method="post" action="{Base}signOut">{Csrf(http)}<button class="secondary" type="submit">Sign out {user.Name}</button></form>
            """);
        var page = Html.Of($"""
            <!DOCTYPE html><html lang="en"><head><meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{title} · Corsavel</title><link rel="stylesheet" href="{Base}portal.css"></head>
            <body><header><h1>Corsavel · {title}</h1>{nav}</header><main>{body}</main></body></html>
            """);
        return Results.Content(page.ToString(), "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    private static Html Links(PortalUser u)
    {
        // An operator who is no merchant gets My hunts and the three operator links, but not My
        // business.
        var links = new List<Html> { Html.Of($"<a href=\"{Base}auth.php\">My hunts</a>") };
        if (u.IsMerchant) links.Add(Html.Of($"<a href=\"{Base}business.php\">My business</a>"));
        if (u.IsAdmin)
        {
            links.Add(Html.Of($"<a href=\"{Base}adminLogin.php\">Harbour office</a>"));
            links.Add(Html.Of($"<a href=\"{Base}event.php\">Live event</a>"));
            links.Add(Html.Of($"<a href=\"{Base}puzzles.php\">Puzzle pictures</a>"));
        }
        return Html.Join(links);
    }

    public static IResult Message(HttpContext http, string title, string text, PortalUser? user = null, int status = 200) =>
        Show(http, title, Html.Of($"<div class=\"card\"><p>{text}</p></div>"), user, status);

    /// <summary>The hidden anti-forgery field every form carries.</summary>
    public static Html Csrf(HttpContext http)
    {
        var af = http.RequestServices.GetService(typeof(IAntiforgery)) as IAntiforgery
                 ?? throw new InvalidOperationException("anti-forgery is not configured");
        // This may also set the matching cookie, so it has to run before the response starts;
        // CheckedFormAsync later validates the pair.
        var t = af.GetAndStoreTokens(http);
        return Html.Of($"<input type=\"hidden\" name=\"{t.FormFieldName}\" value=\"{t.RequestToken}\">");
    }

    /// <summary>A labelled input with the message about its value right below it.</summary>
    public static Html Field(string label, string name, string? value, IReadOnlyDictionary<string, string>? problems,
        string type = "text", int max = 200, Html extra = default)
    {
        // Messages are looked up by the input's name, so checks must file them under that same
        // name.
        var problem = problems != null && problems.TryGetValue(name, out var p) ? Html.Of($"<p class=\"problem\" id=\"{name}-problem\">{p}</p>") : Html.Empty;
        // A textarea uses neither type nor extra. The maxlength binds only the browser, not what a
        // request can post.
        var input = type == "textarea"
            ? Html.Of($"<textarea id=\"{name}\" name=\"{name}\" maxlength=\"{max}\">{value}</textarea>")
            : Html.Of($"<input id=\"{name}\" name=\"{name}\" type=\"{type}\" value=\"{value}\" maxlength=\"{max}\" {extra}>");
        return Html.Of($"<div><label for=\"{name}\">{label}</label>{input}{problem}</div>");
    }
}
