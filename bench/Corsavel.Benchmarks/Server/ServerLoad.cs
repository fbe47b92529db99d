using System.Diagnostics;
using System.Globalization;
using System.Net;
using Corsavel.Contract.Templates;
using Corsavel.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Corsavel.Benchmarks.Server;

/// <summary>
/// Load on the game server from a loopback load generator: requests per second and p50/p99 latency of
/// getStats.php, of one selectSql.php template and of one write (a hint purchase through executeSql.php) at 1,
/// 16 and 64 concurrent connections, on SQLite and, when a connection string is given, on a MySQL-family server.
/// The server runs in a process of its own (the load generator's work does not share its threads and heap),
/// in the load generator's process, or both one after the other. Every run is bounded in time and in requests.
///
///   dotnet run -c Release --project bench/Corsavel.Benchmarks -- server-load [--seconds N] [--mysql CONNECTION-STRING]
///       [--server separate|in-process|both] [--connections 1,16,64] [--scenarios getStats,select,write,change]
///   dotnet run -c Release --project bench/Corsavel.Benchmarks -- server-load soak ... (see <see cref="Soak"/>)
///   dotnet run -c Release --project bench/Corsavel.Benchmarks -- server-load bare [--seconds N] [--connections 64]
///       (what this machine gives without the game: see <see cref="BareServer"/>)
///
/// Without --mysql the CORSAVEL_TEST_MYSQL variable is used when it is set.
/// </summary>
public static class ServerLoad
{
    private const int MaxRequestsPerCell = 500_000;
    private const string ServeFlag = "--serve";

    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Length > 0 && args[0] == ServeFlag) return await ServeAsync(args[1..]);
        if (args.Length > 0 && args[0] == "soak") return await Soak.RunAsync(args[1..]);
        if (args.Length > 0 && args[0] == BareServer.ServeFlag) return await BareServer.ServeAsync(args[1..]);
        if (args.Length > 0 && args[0] == "bare") return await BareServer.RunAsync(args[1..]);
        var seconds = 5.0;
        string? mysql = Environment.GetEnvironmentVariable("CORSAVEL_TEST_MYSQL");
        var where = "both";
        int[] concurrency = [1, 16, 64];
        string[] scenarios = ["getStats", "select", "write", "change"];
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length) seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--mysql" && i + 1 < args.Length) mysql = args[++i];
            else if (args[i] == "--server" && i + 1 < args.Length) where = args[++i];
            else if (args[i] == "--connections" && i + 1 < args.Length) concurrency = args[++i].Split(',').Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToArray();
            else if (args[i] == "--scenarios" && i + 1 < args.Length) scenarios = args[++i].Split(',');
            else
            {
                Console.Error.WriteLine($"server-load: unknown option {args[i]}");
                return 2;
            }
        }
        if (where is not ("separate" or "in-process" or "both"))
        {
            Console.Error.WriteLine("server-load: --server takes separate, in-process or both");
            return 2;
        }
        Console.WriteLine($"server load, {seconds.ToString(CultureInfo.InvariantCulture)} s per cell, {Environment.ProcessorCount} cores, on loopback");
        Console.WriteLine("| database | server | script | connections | requests | req/s | p50 ms | p99 ms | errors | server KB/request |");
        Console.WriteLine("|---|---|---|---:|---:|---:|---:|---:|---:|---:|");
        var places = where == "both" ? new[] { "separate", "in-process" } : new[] { where };
        foreach (var place in places)
        {
            await RunOnAsync("SQLite", null, place, seconds, concurrency, scenarios);
            if (!string.IsNullOrEmpty(mysql)) await RunOnAsync("MariaDB", "mysql:" + mysql, place, seconds, concurrency, scenarios);
        }
        if (string.IsNullOrEmpty(mysql)) Console.WriteLine("(no MySQL-family connection string: MariaDB skipped)");
        return 0;
    }

    private static ServerOptions Options(string? db, string dir) => new()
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
        RequestsPerSecondPerAddress = 0,
        MaxKilometresPerHour = 100_000, // simulated players walk from clue to clue in no time
    };

    /// <summary>
    /// The separate server process: starts, prints its address, answers "memory" with its resident and managed
    /// memory and any other input line with the bytes it has allocated so far, and stops when its input closes.
    /// </summary>
    private static async Task<int> ServeAsync(string[] args)
    {
        var db = args[0] == "-" ? null : args[0];
        var server = await CorsavelServerHost.StartAsync(Options(db, args[1]));
        Console.WriteLine("listening " + server.BaseAddress);
        Console.Out.Flush();
        while (await Console.In.ReadLineAsync() is { } ask)
        {
            if (ask == "memory") Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"memory {Environment.WorkingSet} {GC.GetTotalMemory(false)}"));
            else Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"allocated {GC.GetTotalAllocatedBytes(precise: true)}"));
            Console.Out.Flush();
        }
        await server.StopAsync();
        return 0;
    }

    /// <summary>
    /// A running server under load, how to stop it, its memory (resident, managed) in bytes, the lines it logged
    /// (errors only; the first hundred), and (in its own process) how much it has allocated so far.
    /// </summary>
    internal sealed record Target(Uri BaseAddress, Func<Task> Stop, Func<Task<(long Resident, long Managed)>> Memory, Func<string[]> Logged,
        Func<Task<long>>? Allocated = null);

    internal static async Task<Target> StartAsync(string? db, string dir, string place)
    {
        if (place == "in-process")
        {
            var server = await CorsavelServerHost.StartAsync(Options(db, dir));
            return new Target(server.BaseAddress, () => server.StopAsync(), () => Task.FromResult((Environment.WorkingSet, GC.GetTotalMemory(false))), () => []);
        }
        var (child, address) = await StartChildAsync(ServeFlag, db ?? "-", dir);
        // The output is read all the time (a full pipe would stop the server): answers to the questions, and log lines kept.
        var logged = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var answers = System.Threading.Channels.Channel.CreateUnbounded<string>();
        var reader = Task.Run(async () =>
        {
            while (await child.StandardOutput.ReadLineAsync() is { } l)
            {
                if (l.StartsWith("memory ", StringComparison.Ordinal) || l.StartsWith("allocated ", StringComparison.Ordinal)) answers.Writer.TryWrite(l);
                else if (logged.Count < 100) logged.Enqueue(l);
            }
            answers.Writer.TryComplete();
        });
        async Task<string> AskAsync(string question)
        {
            await child.StandardInput.WriteLineAsync(question);
            await child.StandardInput.FlushAsync();
            return await answers.Reader.ReadAsync();
        }
        return new Target(address, async () =>
        {
            child.StandardInput.Close();
            await child.WaitForExitAsync();
            await reader;
            child.Dispose();
        }, async () =>
        {
            var parts = (await AskAsync("memory")).Split(' ');
            return (long.Parse(parts[1], CultureInfo.InvariantCulture), long.Parse(parts[2], CultureInfo.InvariantCulture));
        }, () => [.. logged], async () => long.Parse((await AskAsync("allocated?"))["allocated ".Length..], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Starts this program again as a server process (server-load with <paramref name="args"/>) and waits for the
    /// address it prints when it listens; its input stays open until the caller closes it to stop it.
    /// </summary>
    internal static async Task<(Process Child, Uri Address)> StartChildAsync(params string[] args)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(ServerLoad).Assembly.Location);
        start.ArgumentList.Add("server-load");
        foreach (var a in args) start.ArgumentList.Add(a);
        var child = Process.Start(start) ?? throw new InvalidOperationException("the server process did not start");
        string? line;
        while ((line = await child.StandardOutput.ReadLineAsync()) is not null && !line.StartsWith("listening ", StringComparison.Ordinal))
        {
        }
        if (line is null) throw new InvalidOperationException("the server process ended before it listened");
        return (child, new Uri(line["listening ".Length..]));
    }

    private static async Task RunOnAsync(string label, string? db, string place, double seconds, int[] concurrency, string[] only)
    {
        var dir = Path.Combine(Path.GetTempPath(), "corsavel-bench", Guid.NewGuid().ToString("N"));
        var server = await StartAsync(db, dir, place);
        try
        {
            var clients = new List<(HttpClient Http, string Name)>();
            for (var i = 0; i < concurrency.Max(); i++)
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
            // The write: each request buys the next of the first clue's five hints for its player, in order, as a
            // player does. Once all five are owned a request still takes the write path (the writer's lock, the
            // checks, the commit) and answers 0.
            var bought = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
            HttpContent Purchase((HttpClient Http, string Name) c)
            {
                var n = bought.AddOrUpdate(c.Name, 1, (_, k) => k + 1);
                var hint = string.Create(CultureInfo.InvariantCulture, $"1-0_{Math.Min(n, 5)}");
                return new FormUrlEncodedContent([new("sql", HuntTemplates.RecordHint.Compose(("hint", hint), ("username", c.Name)))]);
            }
            // The change: each request stores another avatar for its player, so every one commits a changed row.
            var avatars = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
            HttpContent Avatar((HttpClient Http, string Name) c)
            {
                var n = avatars.AddOrUpdate(c.Name, 1, (_, k) => k + 1);
                return new FormUrlEncodedContent([new("sql", AccountTemplates.SaveAvatar.Compose(("avatar", n % 10), ("username", c.Name)))]);
            }
            var scenarios = new (string Key, string Label, Func<(HttpClient Http, string Name), HttpContent> Body, string Script, string? Expected)[]
            {
                ("getStats", "getStats.php", c => new FormUrlEncodedContent([new("username", c.Name)]), "getStats.php", null),
                ("select", "selectSql.php keyServerVariables.getKeyValue", _ => new FormUrlEncodedContent([new("sql", keySql)]), "selectSql.php", null),
                ("write", "executeSql.php hintCheck.UPDATE", Purchase, "executeSql.php", null),
                ("change", "executeSql.php saveAvatarChoice.save", Avatar, "executeSql.php", "1"),
            };
            foreach (var (key, scenario, body, script, expected) in scenarios)
            {
                if (!only.Contains(key)) continue;
                foreach (var n in concurrency)
                {
                    await MeasureAsync(clients.Take(n).ToList(), script, body, expected, Math.Min(1, seconds / 5)); // warm-up
                    var before = server.Allocated is { } a0 ? await a0() : 0;
                    var r = await MeasureAsync(clients.Take(n).ToList(), script, body, expected, seconds);
                    var perRequest = server.Allocated is { } a1 && r.Count > 0
                        ? ((await a1() - before) / 1024.0 / r.Count).ToString("F1", CultureInfo.InvariantCulture) : "-";
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {label} | {place} | {scenario} | {n} | {r.Count} | {r.PerSecond:F0} | {r.P50:F2} | {r.P99:F2} | {r.Errors} | {perRequest} |"));
                }
            }
            foreach (var c in clients) c.Http.Dispose();
        }
        finally
        {
            await server.Stop();
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    internal sealed record Result(int Count, double PerSecond, double P50, double P99, int Errors);

    internal static async Task<Result> MeasureAsync(List<(HttpClient Http, string Name)> clients, string script, Func<(HttpClient, string), HttpContent> body, string? expected, double seconds)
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
                if (reply.StatusCode != HttpStatusCode.OK || text.Length == 0 || text.StartsWith("error", StringComparison.Ordinal)
                    || (expected != null && text != expected)) Interlocked.Increment(ref errors);
            }
            return lat;
        })).ToList();
        var all = (await Task.WhenAll(workers)).SelectMany(l => l).OrderBy(x => x).ToArray();
        var elapsed = (Stopwatch.GetTimestamp() - started) / (double)Stopwatch.Frequency;
        double Ms(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))] * 1000.0 / Stopwatch.Frequency;
        return new Result(all.Length, all.Length / elapsed, Ms(0.50), Ms(0.99), errors);
    }
}
