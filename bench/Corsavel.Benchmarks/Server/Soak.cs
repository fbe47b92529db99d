/*
 * Runs a long mixed load against a game server in a child process and turns it into an exit code.
 * RunAsync parses the options and calls SoakAsync once per chosen database, one after the other.
 * There a fixed number of worker loops drive one HuntPlayer after another until time or the
 * request cap runs out, while a sampler task polls the server's memory. The tasks share a Tally,
 * which receives the request timings, and counters raised through Interlocked. The report is built
 * after workers and sampler have ended, and the server is stopped last.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Corsavel.Benchmarks.Server;

/// <summary>
/// A soak: simulated players (<see cref="HuntPlayer"/>) sign up, play every hunt of the list with hints, review it
/// and buy in the shop, then a new player takes their place, for minutes on end against a server in a process of
/// its own. It reports the requests served, the errors, p50/p99 per request kind, and the server's memory at the
/// start and at the end. Bounded in time and in requests.
///
///   dotnet run -c Release --project bench/Corsavel.Benchmarks -- server-load soak [--minutes 10] [--players 64]
///       [--think MS] [--database sqlite|mariadb|both] [--mysql CONNECTION-STRING]
/// </summary>
public static class Soak
{
    /// <summary>
    /// Counted per database run, as each SoakAsync call makes its own Tally. It also bounds memory
    /// here, since Tally keeps one long per request until the report.
    /// </summary>
    private const long MaxRequests = 20_000_000;

    public static async Task<int> RunAsync(string[] args)
    {
        var minutes = 10.0;
        var players = 64;
        var think = TimeSpan.FromMilliseconds(250);
        var which = "both";
        var mysql = Environment.GetEnvironmentVariable("CORSAVEL_TEST_MYSQL");
        // A value is taken by advancing i inside the branch. An option that comes last without its
        // value matches no branch and ends as unknown, with exit code 2.
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--minutes" && i + 1 < args.Length) minutes = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--players" && i + 1 < args.Length) players = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--think" && i + 1 < args.Length) think = TimeSpan.FromMilliseconds(double.Parse(args[++i], CultureInfo.InvariantCulture));
            else if (args[i] == "--database" && i + 1 < args.Length) which = args[++i];
            else if (args[i] == "--mysql" && i + 1 < args.Length) mysql = args[++i];
            else
            {
                Console.Error.WriteLine($"soak: unknown option {args[i]}");
                return 2;
            }
        }
        if (which is not ("sqlite" or "mariadb" or "both"))
        {
            Console.Error.WriteLine("soak: --database takes sqlite, mariadb (with --mysql or CORSAVEL_TEST_MYSQL) or both");
            return 2;
        }
        var failed = false;
        // The |= keeps an earlier failure while still running the next database, so a bad SQLite
        // soak does not hide the MariaDB figures. A skipped MariaDB leaves the flag as it was.
        if (which != "mariadb") failed |= !await SoakAsync("SQLite", null, minutes, players, think);
        if (which != "sqlite")
        {
            if (string.IsNullOrEmpty(mysql)) Console.WriteLine("(no MySQL-family connection string: MariaDB skipped)");
            else failed |= !await SoakAsync("MariaDB", "mysql:" + mysql, minutes, players, think);
        }
        return failed ? 1 : 0;
    }

    /// <summary>
    /// Written by all workers at once, hence the concurrent collections and the interlocked
    /// counter. Requests is a field, not a property, because Interlocked needs a ref to it.
    /// </summary>
    private sealed class Tally
    {
        public readonly ConcurrentDictionary<string, ConcurrentQueue<long>> Times = new(StringComparer.Ordinal);
        public readonly ConcurrentDictionary<string, int> Errors = new(StringComparer.Ordinal);
        public long Requests;

        public void Record(string label, TimeSpan took, bool ok)
        {
            Interlocked.Increment(ref Requests);
            // Stored in TimeSpan ticks of 100 ns, not Stopwatch ticks; the report converts them
            // back with TimeSpan.FromTicks.
            Times.GetOrAdd(label, _ => new ConcurrentQueue<long>()).Enqueue(took.Ticks);
            if (!ok) Errors.AddOrUpdate(label, 1, (_, n) => n + 1);
        }
    }

    private static async Task<bool> SoakAsync(string label, string? db, double minutes, int count, TimeSpan think)
    {
        var dir = Path.Combine(Path.GetTempPath(), "corsavel-bench", Guid.NewGuid().ToString("N"));
        var server = await ServerLoad.StartAsync(db, dir, "separate");
        var tally = new Tally();
        var signedUp = 0;
        var hunts = 0;
        var purchases = 0;
        var stepErrors = 0;
        var unwanted = new ConcurrentQueue<string>();
        try
        {
            var before = await server.Memory();
            var clock = Stopwatch.StartNew();
            var end = TimeSpan.FromMinutes(minutes);
            // Asked between players and between hunts, not inside a hunt, so a run overshoots its
            // limits by the hunts then in progress.
            bool Going() => clock.Elapsed < end && Interlocked.Read(ref tally.Requests) < MaxRequests;
            var memory = new List<(TimeSpan At, long Resident, long Managed)> { (TimeSpan.Zero, before.Resident, before.Managed) };
            var sampler = Task.Run(async () =>
            {
                while (Going())
                {
                    // A tenth of the run, held between 5 and 60 seconds: 10 minutes gives 60 s, 2
                    // minutes gives 12 s, half a minute gives 3 and so 5 s.
                    await Task.Delay(TimeSpan.FromSeconds(Math.Min(60, Math.Max(5, minutes * 6))));
                    var m = await server.Memory();
                    lock (memory) memory.Add((clock.Elapsed, m.Resident, m.Managed));
                }
            });
            await Task.WhenAll(Enumerable.Range(0, count).Select(i => Task.Run(async () =>
            {
                // Seeded by slot, so the sequence of random draws repeats from run to run; the
                // player names still differ.
                var random = new Random(i);
                while (Going())
                {
                    // Each player from a loopback address of its own: the server's limits per address count them apart.
                    using var p = new HuntPlayer(server.BaseAddress, "soak" + Guid.NewGuid().ToString("N")[..12],
                        System.Net.IPAddress.Parse(string.Create(CultureInfo.InvariantCulture, $"127.0.{1 + i / 250}.{1 + i % 250}")), tally.Record)
                    {
                        Think = think,
                        Unwanted = (step, text) =>
                        {
                            if (unwanted.Count < 20) unwanted.Enqueue(string.Create(CultureInfo.InvariantCulture, $"{clock.Elapsed.TotalMinutes:F1} min, {step}: {text[..Math.Min(200, text.Length)]}"));
                        },
                    };
                    if (!await p.SignUpAsync("soak-password-1"))
                    {
                        // This player never reaches the sum at the end of the loop body, so its
                        // failures are added here before a new player takes the slot.
                        Interlocked.Add(ref stepErrors, p.Failures);
                        continue;
                    }
                    Interlocked.Increment(ref signedUp);
                    var list = (await p.HuntsAsync()).OrderBy(_ => random.Next()).ToList();
                    foreach (var (hunt, _) in list)
                    {
                        // Leaves the hunt list but not the player, whose failures are still added
                        // below.
                        if (!Going()) break;
                        // The upper bound of Next is exclusive: 0 to 2 hints per clue, 1 to 5
                        // stars.
                        await p.PlayAsync(hunt, hintsPerClue: random.Next(0, 3), stars: random.Next(1, 6));
                        Interlocked.Increment(ref hunts);
                        if (await p.BuyAsync()) Interlocked.Increment(ref purchases);
                    }
                    Interlocked.Add(ref stepErrors, p.Failures);
                }
            })));
            // Taken before waiting for the sampler, which may sleep out a last interval of up to a
            // minute; counting that would lower the requests per second.
            var elapsed = clock.Elapsed;
            // Memory answers come back through one channel without a tag, so the sampler must
            // finish before the next question is asked. After this the memory list can be read
            // without the lock.
            await sampler;
            var after = await server.Memory();

            var errors = tally.Errors.Values.Sum();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"## {label}: {count} players, {elapsed.TotalMinutes:F1} min, think {think.TotalMilliseconds:F0} ms, {Environment.ProcessorCount} cores, loopback"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"requests {tally.Requests} ({tally.Requests / elapsed.TotalSeconds:F0}/s), errors {errors}, unwanted answers {stepErrors}, sign-ups {signedUp}, hunts played {hunts}, purchases {purchases}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"server memory: start {before.Resident / 1048576.0:F0} MB resident / {before.Managed / 1048576.0:F0} MB managed, end {after.Resident / 1048576.0:F0} MB / {after.Managed / 1048576.0:F0} MB"));
            Console.WriteLine("memory over time (min: resident MB / managed MB): " + string.Join(", ",
                memory.Select(m => string.Create(CultureInfo.InvariantCulture, $"{m.At.TotalMinutes:F1}: {m.Resident / 1048576.0:F0}/{m.Managed / 1048576.0:F0}"))));
            Console.WriteLine("| request | count | errors | p50 ms | p99 ms |");
            Console.WriteLine("|---|---:|---:|---:|---:|");
            foreach (var (kind, times) in tally.Times.OrderByDescending(t => t.Value.Count))
            {
                var sorted = times.ToArray();
                Array.Sort(sorted);
                // Nearest rank on the sorted times: with 200 samples, 0.99 picks index 198. Min
                // keeps the index inside the array.
                double Ms(double q) => TimeSpan.FromTicks(sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))]).TotalMilliseconds;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {kind} | {sorted.Length} | {tally.Errors.GetValueOrDefault(kind)} | {Ms(0.50):F2} | {Ms(0.99):F2} |"));
            }
            foreach (var u in unwanted) Console.WriteLine("unwanted answer at " + u);
            foreach (var l in server.Logged()) Console.WriteLine("server: " + l);
            return errors == 0 && stepErrors == 0;
        }
        finally
        {
            // Waits for the child process to exit, so that it no longer holds files in the
            // directory deleted next. A deletion that fails with an IOException does not spoil the
            // result.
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
}
