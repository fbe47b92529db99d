using System.Text;
using BenchmarkDotNet.Attributes;
using Corsavel.Server.Hosting;
using Corsavel.Server.Statements.Social;
using Corsavel.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Corsavel.Benchmarks.Server;

/// <summary>
/// The rankings over 100,000 players: the top twenty as the wire statement reads (every player numbered,
/// then twenty kept) against the server's form (twenty read along the ranking index, then numbered), and a
/// player's own place counted along the index against numbering everyone and picking the player out.
/// SQLite always; MariaDB when CORSAVEL_TEST_MYSQL is set.
///
///   dotnet run -c Release --project bench/Corsavel.Benchmarks -- --filter '*RankingBenchmarks*'
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class RankingBenchmarks
{
    public const int Players = 100_000;

    private RunningServer? server;
    private string dir = "";
    private long lowId, lowTrophies, midId, midTrophies;

    public static IEnumerable<string> Databases() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CORSAVEL_TEST_MYSQL")) ? ["SQLite"] : ["SQLite", "MariaDB"];

    [ParamsSource(nameof(Databases))]
    public string Database { get; set; } = "SQLite";

    private Database Db => server!.Services.Database;

    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    private async Task SetupAsync()
    {
        dir = Path.Combine(Path.GetTempPath(), "corsavel-bench-ranking", Guid.NewGuid().ToString("N"));
        server = await CorsavelServerHost.StartAsync(new ServerOptions
        {
            Urls = ["http://127.0.0.1:0"],
            Database = Database == "MariaDB" ? "mysql:" + Environment.GetEnvironmentVariable("CORSAVEL_TEST_MYSQL") : null,
            DataDirectory = dir,
            SeedDemo = false,
            GeneratePictures = false,
            MinimumLogLevel = LogLevel.Error,
            WagerSettlementInterval = TimeSpan.Zero,
        });
        await Db.InTransactionAsync(true, async tx =>
        {
            await tx.ExecuteAsync("DELETE FROM `users` WHERE `username` LIKE 'rankbench%'");
            var random = new Random(11);
            for (var batch = 0; batch < Players / 1000; batch++)
            {
                var sql = new StringBuilder("INSERT INTO `users` (`username`, `trophies`) VALUES ");
                for (var i = 0; i < 1000; i++)
                {
                    if (i > 0) sql.Append(", ");
                    // Most players have few trophies; a long tail has many (and many share a count).
                    var t = (int)(Math.Pow(random.NextDouble(), 3) * 3000);
                    sql.Append(FormattableString.Invariant($"('rankbench{batch * 1000 + i}', {t})"));
                }
                await tx.ExecuteAsync(sql.ToString());
            }
            return 0;
        });
        // The last player (everyone ahead: the most counting) and one in the middle of the ranking.
        (lowId, lowTrophies) = await PlayerAsync("ORDER BY `trophies`, `id` DESC LIMIT 1");
        (midId, midTrophies) = await PlayerAsync("ORDER BY `trophies`, `id` LIMIT 1 OFFSET " + Players / 2);
    }

    private async Task<(long, long)> PlayerAsync(string order)
    {
        var r = await Db.InTransactionAsync(false, tx => tx.QueryRowAsync("SELECT `id`, `trophies` FROM `users` WHERE `username` LIKE 'rankbench%' " + order));
        return (Convert.ToInt64(r![0], System.Globalization.CultureInfo.InvariantCulture), Convert.ToInt64(r[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (server is not null)
        {
            Db.InTransactionAsync(true, tx => tx.ExecuteAsync("DELETE FROM `users` WHERE `username` LIKE 'rankbench%'")).GetAwaiter().GetResult();
            server.StopAsync().GetAwaiter().GetResult();
        }
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private int Rows(string sql, params DbParam[] ps) => Db.InTransactionAsync(false, tx => tx.QueryAsync(sql, ps)).GetAwaiter().GetResult().Count;

    [Benchmark(Baseline = true)]
    public int TopTwentyNumberingEveryone() => Rows(Rankings.NaiveTopSql);

    [Benchmark]
    public int TopTwentyAlongTheIndex() => Rows(Rankings.TopSql);

    [Benchmark]
    public int OwnPlaceNumberingEveryone() => Rows(
        "SELECT `rnk` FROM (SELECT `id`, ROW_NUMBER() OVER (ORDER BY `trophies` DESC, `id`) AS `rnk` FROM `users`) AS `all` WHERE `id` = @me",
        DbTx.P("me", lowId));

    [Benchmark]
    public int OwnPlaceCountedForTheLast() => Rows(Rankings.OwnRankSql, DbTx.P("t", lowTrophies), DbTx.P("me", lowId));

    [Benchmark]
    public int OwnPlaceCountedForTheMiddle() => Rows(Rankings.OwnRankSql, DbTx.P("t", midTrophies), DbTx.P("me", midId));
}
