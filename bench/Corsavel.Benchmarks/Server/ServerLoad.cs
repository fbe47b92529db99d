using System.Diagnostics;
using System.Globalization;
using System.Net;
using Corsavel.Contract.Templates;
using Corsavel.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Corsavel.Benchmarks.Server;

/// <summary>
/// Load on the game server from a loopback load generator: requests per second and p50/p99 latency of
/// getStats.php and of one selectSql.php template at 1, 16 and 64 concurrent connections, on SQLite and, when a
/// connection string is given, on a MySQL-family server. Every run is bounded in time and in requests.
///
///   dotnet run -c Release --project bench/Corsavel.Benchmarks -- server-load [--seconds N] [--mysql CONNECTION-STRING]
///
/// Without --mysql the CORSAVEL_TEST_MYSQL variable is used when it is set.
/// </summary>
public static class ServerLoad
{
    private const int MaxRequestsPerCell = 500_000;
    private static readonly int[] Concurrency = [1, 16, 64];

    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = 5.0;
        string? mysql = Environment.GetEnvironmentVariable("CORSAVEL_TEST_MYSQL");
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length) seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--mysql" && i + 1 < args.Length) mysql = args[++i];
        }
        Console.WriteLine($"server load, {seconds.ToString(CultureInfo.InvariantCulture)} s per cell, {Environment.ProcessorCount} cores, server and load generator in one process on loopback");
        Console.WriteLine("| database | script | connections | requests | req/s | p50 ms | p99 ms | errors |");
        Console.WriteLine("|---|---|---:|---:|---:|---:|---:|---:|");
        await RunOnAsync("SQLite", null, seconds);
        if (!string.IsNullOrEmpty(mysql)) await RunOnAsync("MariaDB", "mysql:" + mysql, seconds);
        else Console.WriteLine("(no MySQL-family connection string: MariaDB skipped)");
        return 0;
    }

    private static async Task RunOnAsync(string label, string? db, double seconds)
    {
        var dir = Path.Combine(Path.GetTempPath(), "corsavel-bench", Guid.NewGuid().ToString("N"));
        var server = await CorsavelServerHost.StartAsync(new ServerOptions
        {
            Urls = ["http://127.0.0.1:0"],
            Database = db,
            DataDirectory = dir,
            SeedDemo = true,
            GeneratePictures = false,
            Pbkdf2Iterations = 1000, // sign-up is not measured
            MinimumLogLevel = LogLevel.Error,
            // One load generator on loopback stands for many players: the limits per address and player are lifted.
            AccountRequestsPerMinute = 1_000_000,
            SignUpsPerHour = 1_000_000,
            PlayerWritesPerMinute = 1_000_000,
        });
        try
        {
            var clients = new List<(HttpClient Http, string Name)>();
            for (var i = 0; i < Concurrency.Max(); i++)
            {
                var handler = new SocketsHttpHandler { CookieContainer = new CookieContainer(), MaxConnectionsPerServer = 1, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
                var http = new HttpClient(handler) { BaseAddress = server.BaseAddress };
                var name = "bench" + Guid.NewGuid().ToString("N")[..12];
                using var form = new FormUrlEncodedContent([new("username", name), new("password", "bench-password"), new("email", name + "@example.com")]);
                var reply = await (await http.PostAsync("addUser.php", form)).Content.ReadAsStringAsync();
                if (reply != "user created") throw new InvalidOperationException("sign-up failed: " + reply);
                clients.Add((http, name));
            }
            var keySql = CoreTemplates.KeyServerVariable.Compose(("key", "lowestVersion"));
            var scenarios = new (string Label, Func<(HttpClient Http, string Name), HttpContent> Body, string Script)[]
            {
                ("getStats.php", c => new FormUrlEncodedContent([new("username", c.Name)]), "getStats.php"),
                ("selectSql.php keyServerVariables.getKeyValue", _ => new FormUrlEncodedContent([new("sql", keySql)]), "selectSql.php"),
            };
            foreach (var (scenario, body, script) in scenarios)
            {
                foreach (var n in Concurrency)
                {
                    await MeasureAsync(clients.Take(n).ToList(), script, body, Math.Min(1, seconds / 5)); // warm-up
                    var r = await MeasureAsync(clients.Take(n).ToList(), script, body, seconds);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {label} | {scenario} | {n} | {r.Count} | {r.PerSecond:F0} | {r.P50:F2} | {r.P99:F2} | {r.Errors} |"));
                }
            }
            foreach (var c in clients) c.Http.Dispose();
        }
        finally
        {
            await server.StopAsync();
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private sealed record Result(int Count, double PerSecond, double P50, double P99, int Errors);

    private static async Task<Result> MeasureAsync(List<(HttpClient Http, string Name)> clients, string script, Func<(HttpClient, string), HttpContent> body, double seconds)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var perWorker = MaxRequestsPerCell / clients.Count;
        var errors = 0;
        var started = Stopwatch.GetTimestamp();
        var workers = clients.Select(c => Task.Run(async () =>
        {
            var lat = new List<long>(4096);
            while (lat.Count < perWorker && Stopwatch.GetTimestamp() < deadline)
            {
                var t0 = Stopwatch.GetTimestamp();
                using var content = body(c);
                using var reply = await c.Http.PostAsync(script, content);
                var text = await reply.Content.ReadAsStringAsync();
                lat.Add(Stopwatch.GetTimestamp() - t0);
                if (reply.StatusCode != HttpStatusCode.OK || text.Length == 0 || text == "error after sql select php") Interlocked.Increment(ref errors);
            }
            return lat;
        })).ToList();
        var all = (await Task.WhenAll(workers)).SelectMany(l => l).OrderBy(x => x).ToArray();
        var elapsed = (Stopwatch.GetTimestamp() - started) / (double)Stopwatch.Frequency;
        double Ms(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))] * 1000.0 / Stopwatch.Frequency;
        return new Result(all.Length, all.Length / elapsed, Ms(0.50), Ms(0.99), errors);
    }
}
