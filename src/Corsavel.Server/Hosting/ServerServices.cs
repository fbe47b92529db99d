using Corsavel.Server.Accounts;
using Corsavel.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Corsavel.Server.Hosting;

/// <summary>The pieces every script may use.</summary>
public sealed class ServerServices
{
    internal ServerServices(ServerOptions options, Database database, string dataDirectory, ILoggerFactory loggers, TimeProvider time)
    {
        Options = options;
        Database = database;
        DataDirectory = dataDirectory;
        Loggers = loggers;
        Time = time;
        Log = loggers.CreateLogger("Corsavel.Server");
        Accounts = new AccountService(database, options, time);
        Mailer = new Mailer(options, Path.Combine(dataDirectory, "mail-pickup"), loggers.CreateLogger("Corsavel.Server.Mail"));
        Resets = new PasswordResetService(database, options, Accounts, Mailer, time, loggers.CreateLogger("Corsavel.Server.Reset"));
        Finds = new Scripts.Hunts.FindJudge(options.MaxKilometresPerHour);
        PlayerWrites = System.Threading.RateLimiting.PartitionedRateLimiter.Create<long, long>(id =>
            System.Threading.RateLimiting.RateLimitPartition.GetTokenBucketLimiter(id, _ => new System.Threading.RateLimiting.TokenBucketRateLimiterOptions
            {
                TokenLimit = Math.Max(1, 2 * options.PlayerWritesPerMinute),
                TokensPerPeriod = Math.Max(1, options.PlayerWritesPerMinute),
                ReplenishmentPeriod = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
            }));
    }

    /// <summary>How many row-changing statements each player may still send (by user id): bounds every per-player table.</summary>
    internal System.Threading.RateLimiting.PartitionedRateLimiter<long> PlayerWrites { get; }

    public ServerOptions Options { get; }

    /// <summary>The counts and durations published at /metrics.</summary>
    public Operations.ServerMetrics Metrics { get; } = new();

    public Database Database { get; }

    public string DataDirectory { get; }

    public ILoggerFactory Loggers { get; }

    public ILogger Log { get; }

    public TimeProvider Time { get; }

    public AccountService Accounts { get; }

    public Mailer Mailer { get; }

    public PasswordResetService Resets { get; }

    /// <summary>The judgement of finds: current clue, travel at the speed limit, found or skipped.</summary>
    internal Scripts.Hunts.FindJudge Finds { get; }

    /// <summary>The demo world's pictures, drawn in the background or when first asked for (null when they are not made).</summary>
    public Pictures.DemoPictures? Pictures { get; internal set; }

    /// <summary>The folder of the puzzle pictures (served at /jigsaw/).</summary>
    public string JigsawFolder => Path.Combine(DataDirectory, "jigsaw");

    /// <summary>The folder of the hunt maker's and coupon pictures (served at /corsavel/huntMaker/images/).</summary>
    public string HuntMakerImagesFolder => Path.Combine(DataDirectory, "huntMaker", "images");
}
