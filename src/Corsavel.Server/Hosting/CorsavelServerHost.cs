/*
 * Builds the web host, prepares the database and hands back a RunningServer that owns both until
 * it is stopped. StartAsync configures logging, limits and routes, then runs PrepareAsync once
 * before it listens. If a MySQL database is away and waiting is allowed, it listens anyway, and
 * RetryPrepareAsync repeats the preparation in the background. Database.Ready turns true only at
 * the end of a successful preparation, and the health routes read it. StopAsync ends the
 * background work first, then the web host, then the services that requests use.
 */
using Corsavel.Server.DemoWorld;
using Corsavel.Server.Pictures;
using Corsavel.Server.Scripts;
using Corsavel.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Corsavel.Server.Hosting;

/// <summary>
/// Starts the game server, as the command-line program does and as the desktop app does in-process:
/// prepares the database (schema, demo world, pictures), then listens.
/// </summary>
public static class CorsavelServerHost
{
    /// <summary>
    /// Fails before the port opens when the options are null, a path or proxy address is bad, or
    /// the database cannot be prepared and no retry applies. The token covers only starting; a
    /// running server is ended through RunningServer.
    /// </summary>
    public static async Task<RunningServer> StartAsync(ServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Resolved first because the content root, the portal keys and the migration backups all
        // lie in it. The file mode applies only to a folder created here; an existing one keeps
        // its permissions.
        var dataDir = options.ResolveDataDirectory();
        // A new data folder (password hashes, sessions, mail with reset links) is the server user's alone.
        if (OperatingSystem.IsWindows() || Directory.Exists(dataDir)) Directory.CreateDirectory(dataDir);
        else Directory.CreateDirectory(dataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var target = options.ResolveDatabase();

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(CorsavelServerHost).Assembly.GetName().Name,
            ContentRootPath = dataDir,
        });
        // Drops the default sources, such as environment variables and appsettings.json, so that
        // ServerOptions alone decides how the server runs.
        builder.Configuration.Sources.Clear();
        // UseUrls below writes its setting into the configuration, and that write throws when no
        // source is there to hold it.
        builder.Configuration.AddInMemoryCollection();
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        // For these categories a filter takes the place of the minimum level, and the longest
        // matching prefix wins: Antiforgery logs from Error up although the rest of
        // Microsoft.AspNetCore starts at Warning.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Antiforgery", LogLevel.Error); // a stale form is answered, not logged
        builder.Logging.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error); // its keys sit in the server user's own data folder
        // Under systemd: readiness and stopping told through its notify socket, log lines in the journal's format.
        var systemd = options.UseSystemd && Microsoft.Extensions.Hosting.Systemd.SystemdHelpers.IsSystemdService();
        if (systemd) builder.Services.AddSystemd();
        // Only one output is chosen: a provider from the caller comes before the journal, and the
        // journal before the plain console.
        if (options.LoggerProvider != null) builder.Logging.AddProvider(options.LoggerProvider);
        else if (systemd) builder.Logging.AddSystemdConsole();
        else builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            k.Limits.MaxConcurrentConnections = options.MaxConnections;
            // Zero permits no upgraded connections, so WebSocket requests cannot hold a connection
            // open.
            k.Limits.MaxConcurrentUpgradedConnections = 0;
            k.Limits.KeepAliveTimeout = options.KeepAliveTimeout;
            k.Limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
            k.AddServerHeader = false;
        });
        builder.WebHost.UseUrls([.. options.Urls]);
        // One shared instance, so the connection limit and the metrics subscription further down
        // work on the same bursts and the same Counted event.
        builder.Services.AddSingleton(sp => new RefusalLog(sp.GetRequiredService<ILoggerFactory>().CreateLogger("Corsavel.Server.Limits"), options.TimeProvider));
        // ConfigureKestrel's callback above gets no services. This form lets the container pass in
        // the RefusalLog that ConnectionLimits needs.
        builder.Services.AddOptions<Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServerOptions>()
            .Configure<RefusalLog>((k, refusals) => new ConnectionLimits(options, refusals).Apply(k));
        // Without these two lines the framework's own form limits would apply, such as 4 MB for
        // one value, and a body within MaxRequestBodyBytes could still be refused.
        builder.Services.Configure<Microsoft.AspNetCore.Http.Features.FormOptions>(f =>
        {
            f.MultipartBodyLengthLimit = options.MaxRequestBodyBytes;
            f.ValueLengthLimit = (int)options.MaxRequestBodyBytes;
        });

        RateLimits.Add(builder.Services, options);
        // The portal's form tokens; their keys live in the data folder so a restart keeps open forms valid.
        builder.Services.AddDataProtection().SetApplicationName("corsavel-portal")
            .PersistKeysToFileSystem(new DirectoryInfo(Path.Combine(dataDir, "portal-keys")));
        builder.Services.AddAntiforgery(a =>
        {
            a.Cookie.Name = "corsavel_portal_form";
            a.Cookie.Path = Portal.PortalPage.Base;
            a.Cookie.SameSite = SameSiteMode.Strict;
            a.Cookie.HttpOnly = true;
            a.FormFieldName = "portalToken";
        });
        Operations.Observability.Add(builder.Services);
        // Declared before Build because registrations close there, but assigned after it because
        // ServerServices needs the built logger factory. The lambda captures the variable, not its
        // present null.
        ServerServices? services = null;
        // Resolved when the host starts, by which time the services below exist.
        builder.Services.AddHostedService(_ => new Statements.Social.WagerSettlementJob(() => services!));

        var app = builder.Build();
        // Middleware runs in the order it is added. This one replaces the connection's address
        // with the forwarded one, so it must precede whatever reads RemoteIpAddress, such as
        // ClientAddresses.Of.
        ClientAddresses.UseTrustedProxies(app, options);
        Operations.Observability.UseMetricsEndpoint(app, options);
        app.UseRateLimiter();
        var loggers = app.Services.GetRequiredService<ILoggerFactory>();
        var database = new Database(target);
        services = new ServerServices(options, database, dataDir, loggers, options.TimeProvider);
        var log = services.Log;
        // Subscribed before the server listens, so no refused connection goes uncounted.
        app.Services.GetRequiredService<RefusalLog>().Counted += services.Metrics.Refused;

        Endpoints.Map(app, services);

        var progress = options.Progress;
        Task? retry = null;
        // Ends the retry loop and the session counting. RunningServer takes it over and cancels it
        // in StopAsync.
        var stopping = new CancellationTokenSource();
        try
        {
            // Awaited before listening, so in the normal case the first request already finds a
            // prepared database. Other failures than the one caught below stop the start.
            await PrepareAsync(services, progress, ct).ConfigureAwait(false);
        }
        catch (DatabaseUnavailableException ex) when (target.Dialect == SqlDialect.MySql && options.WaitForDatabase)
        {
            log.LogWarning("the database is not reachable ({Error}); answering 503 and retrying", ex.Message);
            retry = RetryPrepareAsync(services, stopping.Token);
        }

        options.BeforeListen?.Invoke();
        await app.StartAsync(ct).ConfigureAwait(false);
        // Not awaited, as it works beside the server; the token is how StopAsync ends it.
        _ = services.Metrics.CountSessionsAsync(database, options.TimeProvider, stopping.Token);
        // Read only after StartAsync, when the real port is known even if the options asked for
        // port 0.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];
        var root = PortalRoot(addresses.FirstOrDefault() ?? "http://127.0.0.1:5080");
        // Reset links need an address that players can reach, so a configured public one wins over
        // the local root.
        services.Resets.LinkBase = string.IsNullOrWhiteSpace(options.PublicBaseUrl) ? root.ToString() : options.PublicBaseUrl!;
        log.LogInformation("Corsavel server listening at {Address} on {Database}", new Uri(root, "corsavel/"), target.Describe());
        // Means that the server listens. While a retry is under way the database is still not
        // ready; RunningServer.Ready tells that.
        progress?.Report(new ServerProgress("ready", 1));
        return new RunningServer(app, services, root, retry, stopping);
    }

    /// <summary>
    /// The order matters: the schema must exist before seeding, and Ready comes after all writes so
    /// that the health routes answer 503 until then. A retry starts again from the top, which is
    /// why Pictures is set with ??= and keeps an object made by an earlier attempt.
    /// </summary>
    private static async Task PrepareAsync(ServerServices services, IProgress<ServerProgress>? progress, CancellationToken ct)
    {
        var opts = services.Options;
        progress?.Report(new ServerProgress("preparing the database", 0));
        await Migrator.MigrateAsync(services.Database, services.Log, ct, Path.Combine(services.DataDirectory, "backups")).ConfigureAwait(false);
        if (opts.SeedDemo)
        {
            var world = Seed.LoadWorld(opts.SeedFile);
            var seeded = await Seed.SeedIfEmptyAsync(services.Database, world, opts.DemoLatitude, opts.DemoLongitude, services.Accounts.Hasher,
                f => progress?.Report(new ServerProgress("seeding the demo world", f)), services.Log, ct).ConfigureAwait(false);
            await EventSeed.SeedIfEmptyAsync(services.Database, world, services.Log, ct).ConfigureAwait(false);
            if (seeded) await Seed.OpenDemoMerchantAsync(services.Database, opts.DemoMerchant, opts.DemoMerchantPassword, services.Accounts.Hasher, services.Log).ConfigureAwait(false);
            // The pictures are drawn once the server is up; one asked for before then is drawn at once.
            if (opts.GeneratePictures)
                services.Pictures ??= new DemoPictures(world, services.JigsawFolder, services.HuntMakerImagesFolder, services.Log);
        }
        await Accounts.UserNameIndex.BackfillAsync(services.Database).ConfigureAwait(false);
        // From here on Readiness goes on to ping the database instead of answering 503 straight
        // away.
        services.Database.Ready = true;
        // Pictures is null when seeding or picture drawing is switched off. Drawing is not
        // awaited; Endpoints.PictureAsync waits for the single picture it needs.
        if (services.Pictures is { } pictures) _ = pictures.DrawAllInBackground();
    }

    /// <summary>
    /// Waits 2 seconds before each attempt, the first included, since StartAsync has only just
    /// failed. Cancelling ends it without an exception, so StopAsync can await it.
    /// </summary>
    private static async Task RetryPrepareAsync(ServerServices services, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(2), ct).ConfigureAwait(false);
                // No progress is passed: a report of 0 from here could follow the final 1 that
                // StartAsync sends.
                await PrepareAsync(services, null, ct).ConfigureAwait(false);
                services.Log.LogInformation("the database is reachable again; ready");
                return;
            }
            catch (DatabaseUnavailableException)
            {
                // Still down: try again.
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>The root address a client uses, with a wildcard host turned into loopback.</summary>
    internal static Uri PortalRoot(string address)
    {
        var a = address.Replace("://0.0.0.0:", "://127.0.0.1:", StringComparison.Ordinal)
            .Replace("://[::]:", "://127.0.0.1:", StringComparison.Ordinal)
            .Replace("://+:", "://127.0.0.1:", StringComparison.Ordinal)
            .Replace("://*:", "://127.0.0.1:", StringComparison.Ordinal);
        var u = new Uri(a);
        return new Uri(u.GetLeftPart(UriPartial.Authority) + "/");
    }
}

/// <summary>A started server. Dispose or <see cref="StopAsync"/> to stop it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Null when the database was prepared before listening.
    /// </summary>
    private readonly Task? _retry;
    private readonly CancellationTokenSource _stopping;
    private bool _stopped;

    internal RunningServer(WebApplication app, ServerServices services, Uri portalBase, Task? retry, CancellationTokenSource stopping)
    {
        _app = app;
        Services = services;
        PortalBase = portalBase;
        BaseAddress = new Uri(portalBase, "corsavel/");
        _retry = retry;
        _stopping = stopping;
    }

    /// <summary>The game scripts' base, for example http://127.0.0.1:PORT/corsavel/ (serverBase and accountServerBase).</summary>
    public Uri BaseAddress { get; }

    /// <summary>The portal's base (scheme and host), for example http://127.0.0.1:PORT/ (portalBase).</summary>
    public Uri PortalBase { get; }

    public string DataDirectory => Services.DataDirectory;

    public DatabaseTarget Database => Services.Database.Target;

    /// <summary>Fires when the web host begins to stop, also when it stops itself on SIGTERM.</summary>
    public CancellationToken Stopping => _app.Lifetime.ApplicationStopping;

    /// <summary>Whether the database is ready (as /healthz says).</summary>
    public bool Ready => Services.Database.Ready;

    internal ServerServices Services { get; }

    /// <summary>
    /// Only the first call does the work; later ones return at once, so DisposeAsync after
    /// StopAsync is harmless.
    /// </summary>
    public async Task StopAsync(CancellationToken ct = default)
    {
        if (_stopped) return;
        _stopped = true;
        // Must come before the await below: while the database stays away, the retry loop ends
        // only through this token.
        await _stopping.CancelAsync().ConfigureAwait(false);
        if (_retry != null) await _retry.ConfigureAwait(false);
        // Stopping the host lets running requests finish while the database, resets and mailer
        // still exist; only after that are those closed.
        await _app.StopAsync(ct).ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        Services.Database.CloseIdleConnections();
        await Services.Resets.DisposeAsync().ConfigureAwait(false); // its last requests still queue their mail
        await Services.Mailer.DisposeAsync().ConfigureAwait(false);
        Services.Metrics.Dispose();
        _stopping.Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
