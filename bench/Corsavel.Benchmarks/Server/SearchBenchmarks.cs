/*
 * Times hunt searches as a client sees them: form post, server, database and reply text together.
 * Setup starts a server for the chosen database, fills in generated hunts and signs up a user
 * whose HTTP client is then shared by the benchmarks. Each benchmark composes a search statement
 * from the wire templates and hands it to Post, so composing is measured too. Cleanup takes the
 * generated hunts out again, which matters on a MariaDB database that outlives the run.
 */
using System.Globalization;
using System.Net;
using BenchmarkDotNet.Attributes;
using Corsavel.Contract.Templates;
using Corsavel.Server.Hosting;
using Corsavel.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Corsavel.Benchmarks.Server;

/// <summary>
/// The hunt search over 10,000 hunts, one request each through selectSql.php on loopback: a name prefix,
/// '%' alone (every hunt matches, the result limit stops it), a pattern that matches nothing (the whole
/// table is read), a town prefix and '%' over towns. SQLite always; MariaDB when CORSAVEL_TEST_MYSQL is set.
///
///   dotnet run -c Release --project bench/Corsavel.Benchmarks -- --filter '*SearchBenchmarks*'
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class SearchBenchmarks
{
    public const int Hunts = 10_000;

    /// <summary>
    /// Combined by index in SetupAsync, the two lists give 100 name pairs, each used by 100 of the
    /// 10,000 hunts. Changing a word or its place changes how many rows the searches below match.
    /// </summary>
    private static readonly string[] First = ["Blackwater", "Crimson", "Golden", "Hidden", "Lost", "Salty", "Silver", "Stormy", "Sunken", "Whispering"];
    private static readonly string[] Second = ["Anchor", "Bell", "Chart", "Compass", "Cove", "Galleon", "Harbour", "Lantern", "Parrot", "Reef"];

    private RunningServer? server;
    private HttpClient? http;
    private string user = "";
    private string dir = "";

    public static IEnumerable<string> Databases() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CORSAVEL_TEST_MYSQL")) ? ["SQLite"] : ["SQLite", "MariaDB"];

    /// <summary>
    /// BenchmarkDotNet runs setup and cleanup anew for each value, so one server never serves both
    /// databases.
    /// </summary>
    [ParamsSource(nameof(Databases))]
    public string Database { get; set; } = "SQLite";

    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    private async Task SetupAsync()
    {
        dir = Path.Combine(Path.GetTempPath(), "corsavel-bench-search", Guid.NewGuid().ToString("N"));
        // The low PBKDF2 count only makes the sign-up quick; no benchmark here logs in.
        server = await CorsavelServerHost.StartAsync(new ServerOptions
        {
            Urls = ["http://127.0.0.1:0"],
            Database = Database == "MariaDB" ? "mysql:" + Environment.GetEnvironmentVariable("CORSAVEL_TEST_MYSQL") : null,
            DataDirectory = dir,
            SeedDemo = true,
            GeneratePictures = false,
            Pbkdf2Iterations = 1000,
            MinimumLogLevel = LogLevel.Error,
        });
        var db = server.Services.Database;
        // One transaction for the delete and all inserts spares a commit per row, and a failure
        // leaves no half-filled table.
        await db.InTransactionAsync(true, async tx =>
        {
            // Hunts of earlier runs on a shared MariaDB database are taken away first.
            await tx.ExecuteAsync("DELETE FROM `hunts` WHERE `creator` = 'bench'");
            for (var i = 0; i < Hunts; i++)
            {
                // Hunt 38 becomes "Sunken Compass 38" in "Port M38". The town letter repeats every
                // 26 hunts and the number every 400, which gives 5,200 different towns.
                await tx.ExecuteAsync(
                    "INSERT INTO `hunts` (`creator`, `name`, `prize`, `latitude`, `longitude`, `type`, `description`, `zip`, `city`, `state`, `step`, `dateCreated`) " +
                    "VALUES ('bench', @n, 'a chest', 40.25, -111.66, 'normal', '', '84601', @c, 'Utah', -1, '2026-01-01 00:00:00')",
                    DbTx.P("n", FormattableString.Invariant($"{First[i % 10]} {Second[i / 10 % 10]} {i}")),
                    DbTx.P("c", FormattableString.Invariant($"Port {(char)('A' + i % 26)}{i % 400}")));
            }
        });
        // The cookie container keeps whatever session the sign-up opens, so the searches must go
        // through this same client.
        http = new HttpClient(new SocketsHttpHandler { CookieContainer = new CookieContainer() }) { BaseAddress = server.BaseAddress };
        // A fresh name for each setup, since a shared database may still hold the users of earlier
        // runs.
        user = "bench" + Guid.NewGuid().ToString("N")[..10];
        using var signUp = new FormUrlEncodedContent([new("username", user), new("password", "Kraken-Tooth-77"), new("email", user + "@example.com")]);
        (await http.PostAsync("addUser.php", signUp)).EnsureSuccessStatusCode();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The order counts: the rows are deleted through the running server's database, then the
        // server stops, and only then can its directory go. After a failed start there is no
        // server and those steps are skipped.
        http?.Dispose();
        if (server is not null)
        {
            server.Services.Database.InTransactionAsync(true, tx => tx.ExecuteAsync("DELETE FROM `hunts` WHERE `creator` = 'bench'")).GetAwaiter().GetResult();
            server.StopAsync().GetAwaiter().GetResult();
        }
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Blocks until the whole body has been read, so the transfer of the result counts as well.
    /// </summary>
    private string Post(string sql)
    {
        using var form = new FormUrlEncodedContent([new("sql", sql)]);
        using var reply = http!.PostAsync("selectSql.php", form).GetAwaiter().GetResult();
        return reply.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Matches the Compass and Cove hunts, numbers ending in 38 or 48: 200 of the generated rows,
    /// before any result limit.
    /// </summary>
    [Benchmark(Description = "name 'Sunken Co'")]
    public string NamePrefix() => Post(SearchTemplates.Names.Compose(("text", "Sunken Co"), ("username", user)));

    [Benchmark(Description = "name '%'")]
    public string NameEverything() => Post(SearchTemplates.Names.Compose(("text", "%"), ("username", user)));

    /// <summary>
    /// The leading % leaves no fixed prefix for an index to seek, and _ stands for any one
    /// character.
    /// </summary>
    [Benchmark(Description = "name '%zz_q' (no match)")]
    public string NameNoMatch() => Post(SearchTemplates.Names.Compose(("text", "%zz_q"), ("username", user)));

    /// <summary>
    /// K is the eleventh letter, so hunts 10, 36, 62 and so on match: 385 hunts in 200 different
    /// towns.
    /// </summary>
    [Benchmark(Description = "town 'Port K'")]
    public string TownPrefix() => Post(SearchTemplates.Cities.Compose(("text", "Port K")));

    [Benchmark(Description = "town '%'")]
    public string TownEverything() => Post(SearchTemplates.Cities.Compose(("text", "%")));
}
