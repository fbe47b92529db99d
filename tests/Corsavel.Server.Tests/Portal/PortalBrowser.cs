using System.Net;
using System.Text.RegularExpressions;
using Corsavel.Server.Hosting;

namespace Corsavel.Server.Tests.Portal;

/// <summary>A browser's view of the portal for tests: its own cookies, forms posted with the token the page gave.</summary>
internal sealed partial class PortalBrowser : IDisposable
{
    private readonly HttpClient http;

    public PortalBrowser(RunningServer server)
    {
        Cookies = new CookieContainer();
        http = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, AllowAutoRedirect = true })
        {
            BaseAddress = new Uri(server.PortalBase, "corsavel/huntMaker/"),
        };
    }

    public CookieContainer Cookies { get; }

    /// <summary>The anti-forgery token of the last page read.</summary>
    public string Token { get; private set; } = "";

    public async Task<(HttpStatusCode Status, string Html)> GetAsync(string page)
    {
        using var r = await http.GetAsync(page);
        var html = await r.Content.ReadAsStringAsync();
        if (TokenField().Match(html) is { Success: true } m) Token = m.Groups[1].Value;
        return (r.StatusCode, html);
    }

    /// <summary>Posts a form; the token of the last page goes along unless <paramref name="token"/> says otherwise.</summary>
    public async Task<(HttpStatusCode Status, string Html)> PostAsync(string page, IEnumerable<(string, string)> fields, string? token = null)
    {
        var all = fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)).ToList();
        if ((token ?? Token) is { Length: > 0 } t) all.Add(new("portalToken", t));
        using var r = await http.PostAsync(page, new FormUrlEncodedContent(all));
        var html = await r.Content.ReadAsStringAsync();
        if (TokenField().Match(html) is { Success: true } m) Token = m.Groups[1].Value;
        return (r.StatusCode, html);
    }

    public async Task<(HttpStatusCode Status, string Html)> PostMultipartAsync(string page, MultipartFormDataContent content)
    {
        content.Add(new StringContent(Token), "portalToken");
        // As browsers and curl send large bodies: the server may refuse before the body is sent.
        using var req = new HttpRequestMessage(HttpMethod.Post, page) { Content = content };
        req.Headers.ExpectContinue = true;
        using var r = await http.SendAsync(req);
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    /// <summary>Opens the game's link to <paramref name="page"/> and signs in with the password typed into the form.</summary>
    public async Task<string> SignInAsync(string page, string user, string password = Client.Password, string code = "")
    {
        var (status, form) = await GetAsync($"{page}?code={Uri.EscapeDataString(code)}&username={Uri.EscapeDataString(user)}");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("name=\"password\"", form, StringComparison.Ordinal);
        var (signed, html) = await PostAsync("signIn", [("page", page), ("code", code), ("username", user), ("password", password)]);
        Assert.Equal(HttpStatusCode.OK, signed);
        return html;
    }

    [GeneratedRegex("name=\"portalToken\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();

    public void Dispose() => http.Dispose();
}
