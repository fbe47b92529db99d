/*
 * Starts a server on a temporary data directory, signs up one real player and prints two Markdown
 * tables of login times. The first compares wrong logins for three kinds of name, sent one after
 * another on an otherwise idle server. The second times the real player's login while many unknown
 * names log in at once, first from one forwarded address and then from many. Everything goes
 * through the local LoginAsync, and the server is stopped and its directory deleted however the
 * run ends.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Corsavel.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Corsavel.Benchmarks.Server;

/// <summary>
/// How long a real player's login takes while a flood of logins for unknown names runs, with the real key
/// derivation cost: the flood from one address, and from as many addresses as it has logins (behind a trusted
/// proxy that names them). Also the time of one wrong login for a player's name, an unknown name and a demo
/// player's name, which must not tell them apart.
///
///   dotnet run -c Release --project bench/Corsavel.Benchmarks -- login-flood [--flood N]
/// </summary>
public static class LoginFlood
{
    public static async Task<int> RunAsync(string[] args)
    {
        var flood = 400;
        // The last --flood wins; one without a value after it is ignored and leaves 400, and a
        // value that is no whole number throws before the server starts.
        for (var i = 0; i < args.Length; i++)
            if (args[i] == "--flood" && i + 1 < args.Length) flood = int.Parse(args[++i], CultureInfo.InvariantCulture);
        var dir = Path.Combine(Path.GetTempPath(), "corsavel-bench", Guid.NewGuid().ToString("N"));
        var server = await CorsavelServerHost.StartAsync(new ServerOptions
        {
            Urls = ["http://127.0.0.1:0"],
            DataDirectory = dir,
            SeedDemo = true,
            GeneratePictures = false,
            MinimumLogLevel = LogLevel.Error,
            TrustedProxies = ["127.0.0.1"],
        });
        try
        {
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 2000 }) { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromMinutes(5) };
            // The time runs from sending to the whole body read. An answer other than 200 carries
            // its status code in front, so refusals form groups of their own in the flood table.
            async Task<(string Text, double Ms)> LoginAsync(string address, string name, string password)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "loginUser.php")
                {
                    Content = new FormUrlEncodedContent([new("username", name), new("password", password)]),
                };
                request.Headers.Add("X-Forwarded-For", address);
                var t0 = Stopwatch.GetTimestamp();
                using var reply = await http.SendAsync(request);
                var text = await reply.Content.ReadAsStringAsync();
                return (reply.StatusCode == HttpStatusCode.OK ? text : $"{(int)reply.StatusCode} {text}", Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            // The account must exist before either table: both its wrong and its right password
            // are tried later.
            using (var form = new FormUrlEncodedContent([new("username", "RealPlayer"), new("password", "Real-Pass-1"), new("email", "real@example.com")]))
            using (var signup = new HttpRequestMessage(HttpMethod.Post, "addUser.php") { Content = form })
            {
                signup.Headers.Add("X-Forwarded-For", "10.99.0.1");
                await http.SendAsync(signup);
            }
            Console.WriteLine($"login flood, {Environment.ProcessorCount} cores, 600,000 PBKDF2 rounds, server and clients in one process on loopback");
            Console.WriteLine("| wrong login for | ms (median of 5) |");
            Console.WriteLine("|---|---:|");
            foreach (var (label, name) in new[] { ("a player's name", "RealPlayer"), ("an unknown name", "NoSuchPirate"), ("a demo player without a password", "CabinBoyCal") })
            {
                var times = new List<double>();
                for (var i = 0; i < 5; i++) times.Add((await LoginAsync("10.98.0." + (i + 1), name, "wrong-" + i)).Ms);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {label} | {times.Order().ElementAt(2):F0} |"));
            }
            Console.WriteLine();
            Console.WriteLine("| flood | flood answers | real login ms | real login answer |");
            Console.WriteLine("|---|---|---:|---|");
            foreach (var spread in new[] { false, true })
            {
                var floodTasks = Enumerable.Range(0, flood).Select(i =>
                    LoginAsync(spread ? $"10.{1 + i / 250}.{i % 250}.7" : "10.0.0.7", "nobody" + i + Guid.NewGuid().ToString("N")[..6], "guess")).ToList();
                // Gives the flood a head start, so the real login arrives while it is being worked
                // on.
                await Task.Delay(300);
                var real = await LoginAsync("10.99.0.1", "RealPlayer", "Real-Pass-1");
                // Waiting for the whole flood also keeps it from running into the next round.
                var answers = (await Task.WhenAll(floodTasks)).GroupBy(a => a.Text.Length > 30 ? a.Text[..30] + "..." : a.Text)
                    .Select(g => $"{g.Count()} \"{g.Key}\"");
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {flood} unknown names from {(spread ? flood + " addresses" : "one address")} | {string.Join(", ", answers)} | {real.Ms:F0} | {real.Text} |"));
            }
            return 0;
        }
        finally
        {
            await server.StopAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
