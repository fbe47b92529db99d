using Microsoft.Extensions.Logging;

namespace Corsavel.Server.Hosting;

/// <summary>Settings of one server instance (command line, appsettings.json, environment, or code).</summary>
public sealed class ServerOptions
{
    /// <summary>
    /// Settings for a server started inside the desktop app: a free loopback port, SQLite in the data folder
    /// (by default $XDG_DATA_HOME/corsavel), and the demo world with its pictures on first start.
    /// </summary>
    public static ServerOptions Embedded(string? dataDirectory = null, IProgress<ServerProgress>? progress = null) => new()
    {
        Urls = ["http://127.0.0.1:0"],
        DataDirectory = dataDirectory,
        SeedDemo = true,
        GeneratePictures = true,
        Progress = progress,
        WaitForDatabase = false,
    };

    /// <summary>Addresses to listen on. A port of 0 picks a free port (see <see cref="RunningServer.BaseAddress"/>).</summary>
    public List<string> Urls { get; set; } = ["http://127.0.0.1:5080"];

    /// <summary>
    /// Called right before the server starts listening on <see cref="Urls"/>: the desktop app holds its chosen
    /// port until then, so that nothing else takes it while the database is prepared.
    /// </summary>
    public Action? BeforeListen { get; set; }

    /// <summary><c>sqlite:PATH</c> or <c>mysql:CONNECTION-STRING</c>; empty means corsavel.db in the data folder.</summary>
    public string? Database { get; set; }

    /// <summary>Where the database (by default), pictures and the mail pickup folder live; empty means $XDG_DATA_HOME/corsavel.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>Fill an empty database with the demo world at start.</summary>
    public bool SeedDemo { get; set; }

    /// <summary>The demo merchant who can log in after the demo world is seeded (the others cannot).</summary>
    public string DemoMerchant { get; set; } = "BakerBess";

    /// <summary>
    /// The demo merchant's password. Empty means a random one, printed once on the console when the demo
    /// world is seeded; there is no built-in password.
    /// </summary>
    public string? DemoMerchantPassword { get; set; }

    /// <summary>A seed file to use in place of the built-in demo world.</summary>
    public string? SeedFile { get; set; }

    /// <summary>Centre of the demo town; the seed's places are moved along with it.</summary>
    public double DemoLatitude { get; set; } = 40.25;

    public double DemoLongitude { get; set; } = -111.663;

    /// <summary>Draw the demo world's pictures into the data folder when they are missing.</summary>
    public bool GeneratePictures { get; set; } = true;

    /// <summary>PBKDF2-HMAC-SHA256 iterations for new password hashes (tests lower it).</summary>
    public int Pbkdf2Iterations { get; set; } = 600_000;

    /// <summary>
    /// The fastest a player may move between two finds, in km/h: a walker who hurries, runs or cycles through a
    /// town stays below it; a faster move is judged a forged position.
    /// </summary>
    public double MaxKilometresPerHour { get; set; } = 25;

    /// <summary>Failed logins of one name (from addresses it never logged in from) before each further try waits: 1 s, 2 s, 4 s, ...</summary>
    public int NameFreeFailures { get; set; } = 10;

    /// <summary>The longest wait of a name: short, so that an attacker can slow the owner down but never shut them out.</summary>
    public TimeSpan NameDelayCap { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Failed logins of one name from one address before each further try from there waits.</summary>
    public int PairFreeFailures { get; set; } = 5;

    /// <summary>Failed logins from one address, whatever the names, before each further try from there waits.</summary>
    public int AddressFreeFailures { get; set; } = 30;

    /// <summary>The longest wait of an address, and of a name from one address.</summary>
    public TimeSpan LongDelayCap { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>The first wait once the free failures are used up; each further failure doubles it.</summary>
    public TimeSpan ThrottleFirstDelay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>How long a quiet name or address keeps its count of failed logins.</summary>
    public TimeSpan ThrottleWindow { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Account requests (login, sign-up, reset) one client address may send per minute; more get 429.</summary>
    public int AccountRequestsPerMinute { get; set; } = 20;

    /// <summary>Key derivations one client address may have waiting at once; more are answered "busy" at once.</summary>
    public int KeyDerivationsWaitingPerClient { get; set; } = Accounts.PasswordHasher.DefaultPerClient;

    /// <summary>Statements that change rows one player may send per minute (a burst of twice as many); more are refused.</summary>
    public int PlayerWritesPerMinute { get; set; } = 60;

    /// <summary>Open sessions a player may have; a new login ends the oldest beyond it.</summary>
    public int MaxSessionsPerPlayer { get; set; } = 20;

    /// <summary>Accounts one client address may create per hour.</summary>
    public int SignUpsPerHour { get; set; } = 10;

    /// <summary>
    /// Addresses of the reverse proxies in front of the server: only a request from one of them is taken to come
    /// from the address its X-Forwarded-For header names. Empty: the header is ignored.
    /// </summary>
    public List<string> TrustedProxies { get; set; } = [];

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(30);

    public TimeSpan ResetTokenLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Largest accepted request body; larger ones get HTTP 413.</summary>
    public long MaxRequestBodyBytes { get; set; } = 64 * 1024;

    /// <summary>Open connections at most; further ones are closed at once, so idle sockets cannot use up the process.</summary>
    public long MaxConnections { get; set; } = 4096;

    /// <summary>Open connections one client address may hold (trusted proxies excepted); further ones are closed at once. Zero: no limit.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 256;

    /// <summary>Requests per second one client address may send on average; more get 429. Zero: no limit.</summary>
    public int RequestsPerSecondPerAddress { get; set; } = 100;

    /// <summary>Requests one client address may send at once above its average (a game screen asks several things together).</summary>
    public int RequestBurstPerAddress { get; set; } = 400;

    /// <summary>
    /// Who may read /metrics: client addresses, or "*" for anyone. Empty: loopback only (a Prometheus on the same
    /// machine, or through an SSH tunnel).
    /// </summary>
    public List<string> MetricsAllowedFrom { get; set; } = [];

    /// <summary>How long a connection may sit idle between requests before the server closes it.</summary>
    public TimeSpan KeepAliveTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a client may take to send a request's headers (a slow client is cut off after it).</summary>
    public TimeSpan RequestHeadersTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The address players reach this server at, used in password reset links; empty means the first address
    /// the server listens on. Never taken from a request's Host header.
    /// </summary>
    public string? PublicBaseUrl { get; set; }

    /// <summary>The code the game puts into its portal links; a link with another code gets no sign-in form.</summary>
    public string PortalAccessCode { get; set; } = "";

    /// <summary>The largest coupon picture a merchant may upload.</summary>
    public long MaxPictureUploadBytes { get; set; } = 2 * 1024 * 1024;

    public SmtpOptions Smtp { get; set; } = new();

    /// <summary>Where bug reports are mailed; empty keeps them in the database only.</summary>
    public string? SupportEmailAddress { get; set; }

    /// <summary>Sender address of the server's mail.</summary>
    public string MailFrom { get; set; } = "Corsavel <no-reply@corsavel.invalid>";

    /// <summary>Receives start-up progress ("seeding the demo world", ...).</summary>
    public IProgress<ServerProgress>? Progress { get; set; }

    /// <summary>Where the server logs; null keeps the console logger.</summary>
    public ILoggerProvider? LoggerProvider { get; set; }

    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;

    /// <summary>The server's clock (tests move it on).</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>How often the background job settles wagers whose deadline has passed; zero or less turns it off.</summary>
    public TimeSpan WagerSettlementInterval { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Run as a systemd service when started by systemd (the command-line server; never the desktop's own).</summary>
    public bool UseSystemd { get; set; }

    /// <summary>Keep retrying a MySQL server that is down at start (answering 503) instead of failing.</summary>
    public bool WaitForDatabase { get; set; } = true;

    /// <summary>The data folder actually used.</summary>
    public string ResolveDataDirectory()
    {
        if (!string.IsNullOrWhiteSpace(DataDirectory)) return Path.GetFullPath(DataDirectory);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "corsavel");
    }

    /// <summary>The database actually used.</summary>
    public Storage.DatabaseTarget ResolveDatabase() =>
        string.IsNullOrWhiteSpace(Database)
            ? Storage.DatabaseTarget.Sqlite(Path.Combine(ResolveDataDirectory(), "corsavel.db"))
            : Storage.DatabaseTarget.Parse(Database);
}

public sealed class SmtpOptions
{
    /// <summary>SMTP host; empty means mail is written as .eml files to the pickup folder.</summary>
    public string? Host { get; set; }

    public int Port { get; set; } = 587;

    public string? User { get; set; }

    public string? Password { get; set; }

    /// <summary>STARTTLS or TLS on connect (by port); off only for a local relay.</summary>
    public bool UseTls { get; set; } = true;

    /// <summary>
    /// The waits before each new try of a mail the SMTP server could not take for now (down, busy, a 4xx answer);
    /// after the last the mail is given up. A reset link stays valid far longer than these add up to.
    /// </summary>
    public TimeSpan[] RetryDelays { get; set; } =
        [TimeSpan.FromSeconds(10), TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(5), TimeSpan.FromMinutes(15)];
}

/// <summary>A start-up step and how far it has come (0 to 1).</summary>
public readonly record struct ServerProgress(string Stage, double Fraction);
