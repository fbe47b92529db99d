using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Corsavel.Benchmarks.Server;
using Corsavel.Contract;
using Corsavel.Contract.Templates;
using Corsavel.Server.Storage;
using Contract = Corsavel.Contract;

namespace Corsavel.Server.Tests.Operations;

/// <summary>
/// Two server processes on one MariaDB (a mariadbd of the test's own) behind nginx with the shipped site file:
/// players play through the proxy while one server is killed and started again; at the end every player's
/// balance, visits, hints, completion, review and purchase are as they played them, what must happen once
/// happened once, and the limits that all servers share held for the two together.
/// </summary>
public sealed class SeveralInstancesTests
{
    private const string Password = "Several-Servers-1";

    /// <summary>The shipped nginx site, made to run here: loopback ports, the test's certificate, the two servers.</summary>
    internal static string RenderSite(string site, int http, int https, string cert, string key, int[] upstreams)
    {
        var lines = new List<string>();
        foreach (var line in site.Split('\n'))
        {
            var t = line.Trim();
            if (t.StartsWith("listen [::]", StringComparison.Ordinal)) continue;
            if (t.StartsWith("server 127.0.0.1:5080", StringComparison.Ordinal) || t.StartsWith("# server 127.0.0.1:5081", StringComparison.Ordinal))
            {
                var at = t.StartsWith('#') ? 1 : 0;
                lines.Add(line.Replace("# server", "server", StringComparison.Ordinal).Replace(at == 0 ? ":5080" : ":5081", ":" + upstreams[at].ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
                continue;
            }
            lines.Add(line
                .Replace("listen 80;", $"listen 127.0.0.1:{http};", StringComparison.Ordinal)
                .Replace("listen 443 ", $"listen 127.0.0.1:{https} ", StringComparison.Ordinal)
                .Replace("/etc/letsencrypt/live/corsavel.example.org/fullchain.pem", cert, StringComparison.Ordinal)
                .Replace("/etc/letsencrypt/live/corsavel.example.org/privkey.pem", key, StringComparison.Ordinal));
        }
        return string.Join('\n', lines);
    }

    /// <summary>nginx's main file around the site: everything it writes stays in <paramref name="prefix"/>.</summary>
    internal static string MainConfig(string prefix, string site) => $$"""
        {{(Environment.UserName == "root" ? "user root;" : "")}}
        worker_processes 1;
        pid {{prefix}}/nginx.pid;
        error_log {{prefix}}/error.log warn;
        events { worker_connections 1024; }
        http {
            access_log off;
            client_body_temp_path {{prefix}}/body;
            proxy_temp_path {{prefix}}/proxy;
            fastcgi_temp_path {{prefix}}/fastcgi;
            uwsgi_temp_path {{prefix}}/uwsgi;
            scgi_temp_path {{prefix}}/scgi;
            include {{site}};
        }
        """;

    private static string DeploySite()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "deploy", "nginx", "corsavel.conf");
            if (File.Exists(f)) return File.ReadAllText(f);
        }
        throw new FileNotFoundException("deploy/nginx/corsavel.conf not found above " + AppContext.BaseDirectory);
    }

    private sealed record Proxy(string Prefix, int Http, int Https, X509Certificate2 Certificate);

    private static async Task<(Proxy Proxy, string Config)> WriteProxyAsync(string dir, int[] upstreams)
    {
        var prefix = Path.Combine(dir, "nginx");
        Directory.CreateDirectory(prefix);
        var cert = LocalServices.SelfSignedPem(Path.Combine(prefix, "cert.pem"), Path.Combine(prefix, "key.pem"));
        var proxy = new Proxy(prefix, LocalServices.FreePort(), LocalServices.FreePort(), cert);
        var site = Path.Combine(prefix, "corsavel.conf");
        await File.WriteAllTextAsync(site, RenderSite(DeploySite(), proxy.Http, proxy.Https, Path.Combine(prefix, "cert.pem"), Path.Combine(prefix, "key.pem"), upstreams));
        var main = Path.Combine(prefix, "nginx.conf");
        await File.WriteAllTextAsync(main, MainConfig(prefix, site));
        return (proxy, main);
    }

    [Fact]
    public async Task The_shipped_nginx_site_passes_nginx_own_check()
    {
        var nginx = LocalServices.Find("nginx") ?? "";
        if (nginx.Length == 0) Assert.Skip("nginx is not installed");
        var dir = Path.Combine(Path.GetTempPath(), "corsavel-server-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var (proxy, main) = await WriteProxyAsync(dir, [5080, 5081]);
            var (code, output) = await LocalServices.RunAsync(nginx, "-t", "-p", proxy.Prefix, "-e", Path.Combine(proxy.Prefix, "error.log"), "-c", main);
            Assert.True(code == 0, output);
            Assert.DoesNotContain("[warn]", output);
        }
        finally
        {
            LocalServices.Delete(dir);
        }
    }

    [Fact]
    public async Task Two_servers_behind_nginx_on_one_database_keep_every_player_whole_through_a_kill()
    {
        if (OperatingSystem.IsWindows()) Assert.Skip("POSIX signals");
        var nginx = LocalServices.Find("nginx") ?? "";
        if (nginx.Length == 0) Assert.Skip("nginx is not installed");
        if (!PrivateMariaDb.Available) Assert.Skip("mariadbd is not installed");
        var dir = Path.Combine(Path.GetTempPath(), "corsavel-server-tests", Guid.NewGuid().ToString("N"));
        ServerProcess? a = null, b = null;
        Process? proxyProcess = null;
        PrivateMariaDb? mariadb = null;
        var players = new List<HuntPlayer>();
        try
        {
            mariadb = await PrivateMariaDb.StartAsync(Path.Combine(dir, "mariadb"));
            await mariadb.ExecuteAsync("CREATE DATABASE corsavel CHARACTER SET utf8mb4 COLLATE utf8mb4_unicode_ci");
            var db = "mysql:" + mariadb.ConnectionString("corsavel");
            var ports = new[] { LocalServices.FreePort(), LocalServices.FreePort() };
            var env = new Dictionary<string, string>
            {
                ["CORSAVEL_SEEDDEMO"] = "true",
                ["CORSAVEL_TRUSTEDPROXIES"] = "127.0.0.1",
                ["CORSAVEL_WAGERSETTLEMENTSECONDS"] = "1",
                ["CORSAVEL_MAXKILOMETRESPERHOUR"] = "100000", // the players walk from clue to clue in no time
            };
            Task<ServerProcess> StartServer(int i) => ServerProcess.StartAsync(Path.Combine(dir, "server" + i), db, $"http://127.0.0.1:{ports[i]}", env);
            a = await StartServer(0); // the first one lays out the schema and the demo world
            b = await StartServer(1);
            var (proxy, main) = await WriteProxyAsync(dir, ports);
            var nginxLog = new ConcurrentQueue<string>();
            proxyProcess = LocalServices.Start(nginx, ["-p", proxy.Prefix, "-e", Path.Combine(proxy.Prefix, "error.log"), "-c", main, "-g", "daemon off;"], nginxLog.Enqueue);
            var front = new Uri($"https://127.0.0.1:{proxy.Https}/corsavel/");
            bool Trust(X509Certificate2 c) => c.Thumbprint == proxy.Certificate.Thumbprint;
            await WaitForAsync(front, Trust);

            // Eight players, each from an address of its own (nginx and the servers limit per address), playing side
            // by side through the proxy; the second server is killed half-way and started again.
            var steps = 0;
            var killed = new TaskCompletionSource();
            for (var i = 0; i < 8; i++)
                players.Add(new HuntPlayer(front, ServerFixture.UniqueName("s"), IPAddress.Parse($"127.0.0.{20 + i}"), trust: Trust) { Retries = 40 });
            var killer = Task.Run(async () =>
            {
                while (Volatile.Read(ref steps) < 10) await Task.Delay(5);
                await b.KillAsync();
                await Task.Delay(1500);
                b.Dispose();
                b = await StartServer(1);
                killed.SetResult();
            });
            await Task.WhenAll(players.Select(async p =>
            {
                Assert.True(await p.SignUpAsync(Password), p.Name + " could not sign up");
                var hunt = (await p.HuntsAsync()).First(h => h.Name == "Market Day Mystery").Id;
                await p.PlayAsync(hunt, hintsPerClue: 1, stars: 4, between: () =>
                {
                    Interlocked.Increment(ref steps);
                    return Task.CompletedTask;
                });
                Assert.True(await p.BuyAsync(), $"{p.Name} bought nothing: expects {p.Dabloons} dabloons, {p.Failures} failures, stats {string.Join("|", await p.StatsAsync())}"); // the rare hunts, 2000 of the 2200 dabloons
            }));
            await killer;
            Assert.True(killed.Task.IsCompleted);

            var store = new Database(DatabaseTarget.Parse(db));
            foreach (var p in players)
            {
                var row = await store.InTransactionAsync(false, tx => tx.QueryRowAsync(
                    "SELECT `dabloons`, `gems`, `items`, " +
                    "(SELECT COUNT(*) FROM `visits` v WHERE v.`username` = u.`username`), " +
                    "(SELECT COUNT(*) FROM `hintpurchase` h WHERE h.`username` = u.`username`), " +
                    "(SELECT COUNT(*) FROM `completedHunts` c WHERE c.`username` = u.`username`), " +
                    "(SELECT COUNT(*) FROM `reviews` r WHERE r.`username` = u.`username`) FROM `users` u WHERE u.`username` = @u", DbTx.P("u", p.Name)));
                Assert.NotNull(row);
                var held = (L(row[0]), L(row[1]), (string)row[2]!, L(row[3]), L(row[4]), L(row[5]), L(row[6]));
                Assert.Equal((p.Dabloons, p.Gems, p.Items, 3L, 3L, 1L, 1L), held);
                Assert.Equal((200L, "*rare*"), (p.Dabloons, p.Items));
            }
            await OnceOnlyAsync(players, store, [a, b]);
            // Both servers answered players, the second one also after its restart: the proxy sends requests to each in turn.
            Assert.All(new[] { a, b }, s => Assert.True(ScriptRequests(s) > 0, "a server answered no script request"));
            await SharedLimitsAsync([a, b]);
        }
        finally
        {
            foreach (var p in players) p.Dispose();
            LocalServices.Stop(proxyProcess);
            a?.Dispose();
            b?.Dispose();
            if (mariadb != null) await mariadb.DisposeAsync();
            LocalServices.Delete(dir);
        }
    }

    /// <summary>A wager settled, a horde clue granted and reset mails sent once each, with requests sent to both servers at once.</summary>
    private static async Task OnceOnlyAsync(List<HuntPlayer> players, Database store, ServerProcess[] servers)
    {
        var (p, q) = (players[0], players[1]);
        Assert.Equal("1", await p.PostAsync(Contract.Scripts.ExecuteSql, (FormFields.Sql, SocialTemplates.FriendRequest.Compose(("friend", q.Name), ("username", p.Name)))));
        Assert.Equal("1", await q.PostAsync(Contract.Scripts.ExecuteSql, (FormFields.Sql, SocialTemplates.AcceptFriend.Compose(("username", q.Name), ("friend", p.Name)))));
        var deadline = DateTimeOffset.UtcNow.AddSeconds(4);
        var hunt = (await p.HuntsAsync()).First(h => !p.Completed.Contains(h.Id)).Id;
        Assert.Equal(WagerText.Created, await p.PostAsync(Contract.Scripts.FriendlyWager, (FormFields.Sql,
            new WagerCreationRequest(p.Name, WagerText.FormatDeadline(deadline), q.Name, hunt.ToString(CultureInfo.InvariantCulture), "100", "", "").Compose())));
        var wager = long.Parse((await p.PostAsync(Contract.Scripts.SelectSqlWagerCheck, (FormFields.Sql, SocialTemplates.Wagers.Compose(("username", p.Name))))).Split('|')[0].Split('^')[8],
            CultureInfo.InvariantCulture);
        Assert.Equal(Reply.WagerAccepted, await q.PostAsync(Contract.Scripts.AcceptWager, (FormFields.Sql, new AcceptWagerRequest(q.Name, wager).Compose())));

        // Six requests for the day's horde clue at once, through the proxy to both servers: one clue is granted.
        var r = players[2];
        await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => r.PostAsync(Contract.Scripts.SelectSqlHorde, (FormFields.Sql, "single^" + r.Name))));
        Assert.Equal(1L, await CountAsync(store, "SELECT COUNT(*) FROM `hordeClueGrants` WHERE `username` = @u", r.Name));

        // Six reset links asked for at once: as many mails as open links are allowed, over both servers together.
        var m = players[3];
        await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => m.PostAsync(Contract.Scripts.PasswordResetSendLink, (FormFields.Email, m.Name + "@example.com"))));
        var mails = 0;
        for (var wait = Stopwatch.StartNew(); wait.Elapsed < TimeSpan.FromSeconds(20); await Task.Delay(200))
        {
            mails = servers.Sum(s => Directory.Exists(MailFolder(s)) ? Directory.GetFiles(MailFolder(s), "*.eml").Length : 0);
            if (mails >= Accounts.PasswordResetService.MaxOpenLinks) break;
        }
        await Task.Delay(500);
        Assert.Equal(Accounts.PasswordResetService.MaxOpenLinks, servers.Sum(s => Directory.Exists(MailFolder(s)) ? Directory.GetFiles(MailFolder(s), "*.eml").Length : 0));

        // The wager: settled once by whichever server holds the settlement lease; nobody scored, so each stake comes back.
        for (var wait = Stopwatch.StartNew(); wait.Elapsed < TimeSpan.FromSeconds(30); await Task.Delay(250))
            if (await CountAsync(store, "SELECT COUNT(*) FROM `wager` WHERE `id` = @u AND `paidOut` = 1", wager.ToString(CultureInfo.InvariantCulture)) == 1) break;
        await Task.Delay(2500); // a second settler, were there one, would have paid by now
        Assert.Equal(2L, await CountAsync(store, "SELECT COUNT(*) FROM `wagerStakes` WHERE `wagerId` = @u AND `wonDoubloons` = 100", wager.ToString(CultureInfo.InvariantCulture)));
        foreach (var x in new[] { p, q })
            Assert.Equal(x.Dabloons.ToString(CultureInfo.InvariantCulture), (await x.StatsAsync())[0]);
        Assert.Single(servers, s => s.Lines.Any(l => l.Contains($"wager {wager} settled", StringComparison.Ordinal)));
        // One of the two holds the settlement lease; the other leaves the passes to it.
        Assert.Single(servers, s => s.Lines.LastOrDefault(l => l.Contains("settles the wagers now", StringComparison.Ordinal))?.Contains("this server", StringComparison.Ordinal) == true);
    }

    /// <summary>Sign-ups per address and changes per player, sent to the two servers in turn, are counted for both together.</summary>
    private static async Task SharedLimitsAsync(ServerProcess[] servers)
    {
        // The changes are counted in windows of two minutes: start well inside one.
        var intoWindow = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() % 120_000;
        if (intoWindow > 100_000) await Task.Delay(TimeSpan.FromMilliseconds(120_000 - intoWindow + 500));

        var address = $"10.{Random.Shared.Next(1, 250)}.{Random.Shared.Next(1, 250)}.{Random.Shared.Next(1, 250)}";
        var created = 0;
        var clients = servers.Select(s => new HttpClient { BaseAddress = s.BaseAddress }).ToArray();
        try
        {
            for (var i = 0; i < 14; i++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "addUser.php")
                {
                    Content = new FormUrlEncodedContent([new("username", ServerFixture.UniqueName("l")), new("password", Password), new("email", ServerFixture.UniqueName("m") + "@example.com")]),
                };
                request.Headers.Add("X-Forwarded-For", address);
                using var reply = await clients[i % 2].SendAsync(request);
                if (await reply.Content.ReadAsStringAsync() == "user created") created++;
            }
            Assert.Equal(10, created); // the default ten an hour, not ten on each server

            // One player signed in on each server, changing their avatar on the two in turn.
            using var first = new HuntPlayer(servers[0].BaseAddress, ServerFixture.UniqueName("w"));
            Assert.True(await first.SignUpAsync(Password));
            using var second = new HuntPlayer(servers[1].BaseAddress, first.Name);
            Assert.Equal("login validated", await second.PostAsync("loginUser.php", ("username", first.Name), ("password", Password)));
            var saved = 0;
            for (var i = 0; i < 150; i++)
            {
                var via = i % 2 == 0 ? first : second;
                if (await via.PostAsync(Contract.Scripts.ExecuteSql, (FormFields.Sql, AccountTemplates.SaveAvatar.Compose(("avatar", i % 10), ("username", first.Name)))) == "1") saved++;
            }
            Assert.Equal(120, saved); // twice the minute's sixty, for the two servers together
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    private static string MailFolder(ServerProcess s) =>
        Path.Combine(s.Process.StartInfo.ArgumentList[s.Process.StartInfo.ArgumentList.IndexOf("--data") + 1], "mail-pickup");

    private static long ScriptRequests(ServerProcess s)
    {
        using var http = new HttpClient();
        var text = http.GetStringAsync(new Uri(s.BaseAddress, "/metrics")).GetAwaiter().GetResult();
        return text.Split('\n').Where(l => l.StartsWith("corsavel_script_requests", StringComparison.Ordinal))
            .Sum(l => (long)double.Parse(l[(l.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture));
    }

    private static async Task WaitForAsync(Uri front, Func<X509Certificate2, bool> trust)
    {
        using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, c, _, _) => c != null && trust(c) };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(2) };
        for (var wait = Stopwatch.StartNew(); ; await Task.Delay(100))
        {
            try
            {
                if ((await http.GetAsync(new Uri(front, "/livez"))).IsSuccessStatusCode) return;
            }
            catch (HttpRequestException) when (wait.Elapsed < TimeSpan.FromSeconds(20))
            {
            }
            catch (TaskCanceledException) when (wait.Elapsed < TimeSpan.FromSeconds(20))
            {
            }
            if (wait.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("nginx did not answer");
        }
    }

    private static Task<long> CountAsync(Database db, string sql, string value) =>
        db.InTransactionAsync(false, async tx => L(await tx.ScalarAsync(sql, DbTx.P("u", value))));

    private static long L(object? v) => Convert.ToInt64(v, CultureInfo.InvariantCulture);
}
