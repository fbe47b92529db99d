using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Corsavel.Server.Hosting;

namespace Corsavel.EndToEnd.Tests.Portal;

/// <summary>
/// The portal as a browser uses it, for tests that hold the game's frame loop: its own cookies, every form
/// posted with the token of the page last read. Calls block, off the frame loop's context.
/// </summary>
public sealed partial class PortalForms(Uri portalBase) : IDisposable
{
    private readonly HttpClient http = new(new HttpClientHandler { CookieContainer = new CookieContainer() })
    {
        BaseAddress = new Uri(portalBase, "corsavel/huntMaker/"),
    };

    private string token = "";

    public PortalForms(RunningServer server) : this(server.PortalBase)
    {
    }

    public (HttpStatusCode Status, string Html) Get(string page) => Run(() => http.GetAsync(page));

    public (HttpStatusCode Status, string Html) Post(string page, IEnumerable<(string Name, string Value)> fields) =>
        Run(() => http.PostAsync(page, new FormUrlEncodedContent(
            fields.Append(("portalToken", token)).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)))));

    /// <summary>Opens the game's link to the page, then signs in with the password typed into its form.</summary>
    public string SignIn(string page, string user, string password)
    {
        var (status, form) = Get($"{page}?code=&username={Uri.EscapeDataString(user)}");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("name=\"password\"", form, StringComparison.Ordinal);
        var (signed, html) = Post("signIn", [("page", page), ("code", ""), ("username", user), ("password", password)]);
        Assert.Equal(HttpStatusCode.OK, signed);
        return html;
    }

    /// <summary>The form fields of a hunt with its clues in order; a clue may stand at a business.</summary>
    public static List<(string, string)> Hunt(string name, params (string Name, double Lat, double Lon, long Business)[] clues)
    {
        var f = new List<(string, string)>
        {
            ("id", "0"), ("name", name), ("city", "Provo"), ("state", "UT"), ("category", "History"), ("type", "normal"),
            ("timeToComplete", "1"), ("numberOfPeople", "1-4"), ("description", "Three stops along the pier"), ("storyText", "The gulls know where it is"),
            ("clueCount", clues.Length.ToString(CultureInfo.InvariantCulture)),
        };
        for (var i = 0; i < clues.Length; i++)
        {
            var c = clues[i];
            f.Add(($"clue{i}_order", (i + 1).ToString(CultureInfo.InvariantCulture)));
            f.Add(($"clue{i}_name", c.Name));
            f.Add(($"clue{i}_text", "Look by the " + c.Name));
            for (var h = 1; h <= 5; h++) f.Add(($"clue{i}_hint{h}", $"Hint {h}: the {c.Name}"));
            f.Add(($"clue{i}_lat", c.Lat.ToString(CultureInfo.InvariantCulture)));
            f.Add(($"clue{i}_lon", c.Lon.ToString(CultureInfo.InvariantCulture)));
            f.Add(($"clue{i}_business", c.Business.ToString(CultureInfo.InvariantCulture)));
        }
        return f;
    }

    private (HttpStatusCode, string) Run(Func<Task<HttpResponseMessage>> send) => Task.Run(async () =>
    {
        using var r = await send();
        var html = await r.Content.ReadAsStringAsync();
        if (TokenField().Match(html) is { Success: true } m) token = m.Groups[1].Value;
        return (r.StatusCode, html);
    }).GetAwaiter().GetResult();

    [GeneratedRegex("name=\"portalToken\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();

    public void Dispose() => http.Dispose();
}
