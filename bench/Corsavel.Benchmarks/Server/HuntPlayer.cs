using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Corsavel.Contract;
using Corsavel.Contract.Templates;

namespace Corsavel.Benchmarks.Server;

/// <summary>
/// A player of the game speaking the wire contract as the client does: signs up, lists the hunts, plays one
/// from its first clue to its review buying hints on the way, and buys in the shop. It keeps what the server
/// should hold of it (balance, visits, hints, completions, reviews, items), so that a run can be checked at the
/// end. A request that gets no answer (the server gone, the proxy's 502) is sent again up to
/// <see cref="Retries"/> times: every step is one the server takes once however often it is sent.
/// </summary>
public sealed class HuntPlayer : IDisposable
{
    private readonly HttpClient _http;
    private readonly Action<string, TimeSpan, bool>? _record;

    /// <param name="baseAddress">The scripts' base, http(s)://HOST:PORT/corsavel/.</param>
    /// <param name="source">The loopback address the player's connections come from (its own client address), or null.</param>
    /// <param name="record">Told of every answered request: its label (script and statement), time, and whether it was an answer the step wanted.</param>
    /// <param name="trust">Checks the server's certificate (a test's own); null keeps the usual checks.</param>
    public HuntPlayer(Uri baseAddress, string name, IPAddress? source = null, Action<string, TimeSpan, bool>? record = null,
        Func<System.Security.Cryptography.X509Certificates.X509Certificate2, bool>? trust = null)
    {
        Name = name;
        _record = record;
        var handler = new SocketsHttpHandler
        {
            CookieContainer = new CookieContainer(),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(5),
        };
        if (source != null)
        {
            handler.ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(source, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            };
        }
        if (trust != null) handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) => cert is System.Security.Cryptography.X509Certificates.X509Certificate2 c && trust(c);
        _http = new HttpClient(handler) { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    public string Name { get; }

    /// <summary>How often a request without an answer is sent again (0: once only, a failure is counted and the step goes on).</summary>
    public int Retries { get; init; }

    /// <summary>A player's pause before each request (half to one and a half times this), as a person reads and taps.</summary>
    public TimeSpan Think { get; init; }

    /// <summary>Requests that got no answer or an answer the step did not want.</summary>
    public int Failures { get; private set; }

    // What the server should hold of this player.
    public long Dabloons { get; private set; } = 500;
    public long Gems { get; private set; } = 5;
    public string Items { get; private set; } = "";
    public int Hints { get; private set; }
    public int Visits { get; private set; }
    public int Reviews { get; private set; }
    public List<long> Completed { get; } = [];

    /// <summary>The hunt ids of the ordinary list near the demo town, as the hunt list asks for them.</summary>
    public async Task<List<(long Id, string Name)>> HuntsAsync()
    {
        var text = await PostAsync(Scripts.FindLocalHunts, (FormFields.Info, new FindLocalHuntsInfo("normal", -111.663, 40.25, Name).Compose()));
        return text.Split('|').Select(r => r.Split('^')).Where(f => f.Length > 2 && long.TryParse(f[0], CultureInfo.InvariantCulture, out _))
            .Select(f => (long.Parse(f[0], CultureInfo.InvariantCulture), f[2])).ToList();
    }

    public async Task<bool> SignUpAsync(string password)
    {
        var text = await PostAsync("addUser.php", ("username", Name), ("password", password), ("email", Name + "@example.com"));
        return Wanted(text == "user created", "sign-up", text);
    }

    /// <summary>The stats record's fields (dabloons, gems, ..., progress at 4, items at 5).</summary>
    public async Task<string[]> StatsAsync() => (await PostAsync(Scripts.GetStats, ("username", Name))).Split('|');

    /// <summary>
    /// Plays a hunt not yet started: its record, each clue with <paramref name="hintsPerClue"/> hints bought, the
    /// position check and the find, the completion, the score and a review.
    /// </summary>
    public async Task PlayAsync(long hunt, int hintsPerClue, int stars, Func<Task>? between = null)
    {
        var id = hunt.ToString(CultureInfo.InvariantCulture);
        var record = await PostAsync(Scripts.GetHuntInfo, (FormFields.Id, id));
        var ids = record.Split('|')[0].Split(',');
        if (!Wanted(ids.All(x => long.TryParse(x, CultureInfo.InvariantCulture, out _)), "hunt record", record)) return;
        var clues = ids.Select(x => long.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        var stats = await StatsAsync();
        if (!Wanted(stats.Length > 5, "stats", string.Join("|", stats))) return;
        var progress = stats[4];
        progress += HuntRules.NewEntry(hunt);
        await ExecuteAsync(HuntTemplates.StartHuntProgress, ("progress", progress), ("username", Name));
        for (var i = 0; i < clues.Length; i++)
        {
            if (between != null) await between();
            await PostAsync(Scripts.GetClueInfo, (FormFields.Id, clues[i].ToString(CultureInfo.InvariantCulture)));
            var price = HuntRules.HintPrice(Items);
            for (var h = 1; h <= hintsPerClue && Dabloons >= price; h++)
            {
                var hint = string.Create(CultureInfo.InvariantCulture, $"{hunt}-{i}_{h}");
                var first = await ExecuteAsync(HuntTemplates.RecordHint, ("hint", hint), ("username", Name));
                // "1" bought; "0" when an earlier send of this same purchase was taken but its answer lost.
                if (Wanted(first is "1" or "0", "hint", first))
                {
                    Hints++;
                    Dabloons -= price;
                }
            }
            if (i > 0) await PostAsync(Scripts.SpoofCheck, (FormFields.Sql, new SpoofCheckRequest(Name, clues[i], clues[i - 1]).Compose()));
            await ExecuteAsync(HuntTemplates.RecordVisit, ("username", Name), ("locationId", clues[i]));
            Visits++;
            var last = i == clues.Length - 1;
            var reward = HuntRules.RewardFor(Items, last);
            if (last)
            {
                await SendAsync(Scripts.SelectSql + " " + HuntTemplates.CompleteHunt.Name, Scripts.SelectSql, (FormFields.Sql, HuntTemplates.CompleteHunt.Compose(("username", Name), ("huntId", hunt))));
                progress = HuntRules.Completed(progress, hunt);
                await ExecuteAsync(HuntTemplates.HuntReward, ("dabloons", reward.Dabloons), ("experience", reward.Experience), ("gems", 0),
                    ("trophies", reward.Trophies), ("progress", progress), ("username", Name));
                Completed.Add(hunt);
            }
            else
            {
                progress = HuntRules.Advanced(progress, hunt, i + 1);
                await ExecuteAsync(HuntTemplates.ClueReward, ("dabloons", reward.Dabloons), ("experience", reward.Experience),
                    ("trophies", reward.Trophies), ("progress", progress), ("username", Name));
            }
            Dabloons += reward.Dabloons;
        }
        await PostAsync(Scripts.CalculateScore, (FormFields.Sql, new CalculateScoreRequest(Name, hunt).Compose()));
        await ExecuteAsync(HuntTemplates.Review, ("stars", stars), ("username", Name), ("huntID", hunt),
            ("reviewText", "Played by " + Name), ("difficultyRating", 2));
        Reviews++;
    }

    /// <summary>Buys the cheapest shop offer not owned yet that the balance covers (dabloons first); false when none is.</summary>
    public async Task<bool> BuyAsync()
    {
        foreach (var offer in ShopOffers.All.Where(o => !ShopOffers.IsExchange(o.Item) && o.Item != ShopOffers.Skip && !Items.Contains("*" + o.Item + "*", StringComparison.Ordinal))
                     .OrderBy(o => o.Currency).ThenBy(o => o.Price))
        {
            var balance = offer.Currency == Currency.Gems ? Gems : Dabloons;
            if (balance < offer.Price) continue;
            var items = Items + "*" + offer.Item + "*";
            var template = offer.Currency == Currency.Gems ? ShopTemplates.BuyWithGems : ShopTemplates.BuyWithDabloons;
            var text = await ExecuteAsync(template, ("price", offer.Price), ("items", items), ("username", Name));
            // Sent again after a lost answer, a purchase already made is refused: the stats say whether it was.
            if (text != "1" && (await StatsAsync()) is var stats && !(stats.Length > 5 && stats[5].Contains("*" + offer.Item + "*", StringComparison.Ordinal)))
            {
                Wanted(false, "purchase of " + offer.Item, text);
                return false;
            }
            Items = items;
            if (offer.Currency == Currency.Gems) Gems -= offer.Price;
            else Dabloons -= offer.Price;
            return true;
        }
        return false;
    }

    private Task<string> ExecuteAsync(Corsavel.Contract.Statements.StatementTemplate template, params (string Name, object Value)[] values) =>
        SendAsync(template.Script + " " + template.Name, template.Script, (FormFields.Sql, template.Compose(values)));

    /// <summary>Told of every answer a step did not want (its label and the text), for a run to show what went wrong.</summary>
    public Action<string, string>? Unwanted { get; init; }

    private bool Wanted(bool ok, string step, string text)
    {
        if (!ok)
        {
            Failures++;
            Unwanted?.Invoke(step, text);
        }
        return ok;
    }

    /// <summary>Posts a form to a script; the reply text, or "" when there was none after the retries.</summary>
    public Task<string> PostAsync(string script, params (string Name, string Value)[] fields) => SendAsync(script, script, fields);

    /// <summary>As <see cref="PostAsync"/>, timed under <paramref name="label"/>.</summary>
    private async Task<string> SendAsync(string label, string script, params (string Name, string Value)[] fields)
    {
        if (Think > TimeSpan.Zero) await Task.Delay(Think * (0.5 + Random.Shared.NextDouble()));
        for (var attempt = 0; ; attempt++)
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
                using var reply = await _http.PostAsync(script, content);
                var text = await reply.Content.ReadAsStringAsync();
                // 502/503/504: the proxy found no server, or the server has no database at the moment.
                var lost = reply.StatusCode is HttpStatusCode.BadGateway or HttpStatusCode.ServiceUnavailable or HttpStatusCode.GatewayTimeout;
                _record?.Invoke(label, Stopwatch.GetElapsedTime(started), reply.StatusCode == HttpStatusCode.OK);
                if (!lost || attempt >= Retries)
                {
                    if (reply.StatusCode != HttpStatusCode.OK) Wanted(false, label, $"HTTP {(int)reply.StatusCode}: {text}");
                    return text;
                }
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
            {
                _record?.Invoke(label, Stopwatch.GetElapsedTime(started), false);
                if (attempt >= Retries)
                {
                    Wanted(false, label, ex.GetType().Name + ": " + ex.Message);
                    return "";
                }
            }
            await Task.Delay(100 + 100 * Math.Min(attempt, 10));
        }
    }

    public void Dispose() => _http.Dispose();
}
