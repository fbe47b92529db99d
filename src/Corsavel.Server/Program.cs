using System.Globalization;
using Corsavel.Server.DemoWorld;
using Corsavel.Server.Hosting;
using Corsavel.Server.Storage;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Corsavel.Server;

public static class Program
{
    public const string Usage = """
        Corsavel game server

        usage: Corsavel.Server [options]             run the server
               Corsavel.Server import FILE [options] load a hunt maker's file into the database
               Corsavel.Server admin add|remove NAME [options]
                                                     let the account NAME into the portal's harbour office, or not
               Corsavel.Server --help                show this text

        options:
          --urls URL[;URL]     where to listen (default http://127.0.0.1:5080; port 0 picks a free port)
          --db TARGET          sqlite:PATH or mysql:CONNECTION-STRING (default: corsavel.db in the data folder)
          --data DIR           data folder for the database, pictures and mail (default $XDG_DATA_HOME/corsavel)
          --seed-demo          fill an empty database with the demo world
          --seed-file FILE     use FILE in place of the built-in demo world
          --public-url URL     the address players reach the server at (for password reset links)

        The same settings can be given in appsettings.json (section "Corsavel": Urls, Database, DataDirectory,
        SeedDemo, SeedFile, PublicBaseUrl, PortalAccessCode, Pbkdf2Iterations, MaxConnections, MaxConnectionsPerAddress,
        RequestsPerSecondPerAddress, RequestBurstPerAddress, TrustedProxies (addresses, ";"-separated),
        MetricsAllowedFrom (addresses or "*"; loopback only by default), MaxKilometresPerHour, DemoLatitude, DemoLongitude,
        DemoMerchant, DemoMerchantPassword, Smtp:Host, Smtp:Port, Smtp:User, Smtp:Password, Smtp:UseTls, MailFrom, SupportEmailAddress,
        WagerSettlementSeconds) or in environment variables named CORSAVEL_ followed
        by the setting (CORSAVEL_DATABASE, CORSAVEL_SMTP__HOST, ...). The command line wins over both.
        """;

    public static async Task<int> Main(string[] args)
    {
        ParsedArgs parsed;
        try
        {
            parsed = ParseArgs(args);
        }
        catch (ArgumentException ex)
        {
            await Console.Error.WriteLineAsync(ex.Message + "\n\n" + Usage).ConfigureAwait(false);
            return 2;
        }
        if (parsed.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }

        ServerOptions options;
        try
        {
            options = LoadOptions(parsed.Settings);
            options.ResolveDatabase();
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException)
        {
            await Console.Error.WriteLineAsync("bad setting: " + ex.Message).ConfigureAwait(false);
            return 2;
        }

        if (parsed.ImportFile != null) return await ImportAsync(options, parsed.ImportFile).ConfigureAwait(false);
        if (parsed.Admin is { } admin) return await Portal.Operators.OperatorAccounts.RunAsync(options, admin.Add, admin.Name).ConfigureAwait(false);

        // Not disposed: the exit handlers below may still fire after Main has returned.
        var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
        RunningServer server;
        try
        {
            server = await CorsavelServerHost.StartAsync(options, stop.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is DatabaseUnavailableException or SeedException or IOException or System.Data.Common.DbException)
        {
            await Console.Error.WriteLineAsync("the server could not start: " + ex.Message).ConfigureAwait(false);
            return 1;
        }
        await using var running = server;
        try
        {
            // Ctrl+C reaches us directly; SIGTERM is taken by the web host, which then stops by itself.
            using var either = CancellationTokenSource.CreateLinkedTokenSource(stop.Token, server.Stopping);
            await Task.Delay(Timeout.Infinite, either.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Ctrl+C or SIGTERM: stop cleanly.
        }
        await server.StopAsync(CancellationToken.None).ConfigureAwait(false);
        return 0;
    }

    private static async Task<int> ImportAsync(ServerOptions options, string file)
    {
        using var loggers = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning));
        var log = loggers.CreateLogger("Corsavel.Server");
        World world;
        try
        {
            world = Seed.ParseFile(file);
        }
        catch (SeedException ex)
        {
            await Console.Error.WriteLineAsync($"{file}: {ex.Message}").ConfigureAwait(false);
            return 1;
        }
        try
        {
            var db = new Database(options.ResolveDatabase());
            await Migrator.MigrateAsync(db, log).ConfigureAwait(false);
            var hunts = await Seed.ImportHuntsAsync(db, world).ConfigureAwait(false);
            Console.WriteLine($"imported {hunts} hunt{(hunts == 1 ? "" : "s")} from {file} into {db.Target.Describe()}");
            return 0;
        }
        catch (Exception ex) when (ex is SeedException or DatabaseUnavailableException)
        {
            await Console.Error.WriteLineAsync($"{file}: {ex.Message}").ConfigureAwait(false);
            return 1;
        }
    }

    internal sealed record ParsedArgs(bool Help, string? ImportFile, Dictionary<string, string?> Settings, (bool Add, string Name)? Admin = null);

    /// <summary>Turns the command line into settings keys of the "Corsavel" section.</summary>
    internal static ParsedArgs ParseArgs(string[] args)
    {
        var settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        string? import = null;
        (bool, string)? admin = null;
        var help = false;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--help" or "-h" or "-?":
                    help = true;
                    break;
                case "--urls":
                    settings["Urls"] = Next();
                    break;
                case "--db":
                    settings["Database"] = Next();
                    break;
                case "--data":
                    settings["DataDirectory"] = Next();
                    break;
                case "--seed-demo":
                    settings["SeedDemo"] = "true";
                    break;
                case "--seed-file":
                    settings["SeedFile"] = Next();
                    break;
                case "--public-url":
                    settings["PublicBaseUrl"] = Next();
                    break;
                case "import" when import == null && i == 0:
                    import = Next();
                    break;
                case "admin" when i == 0:
                    var verb = Next();
                    if (verb is not ("add" or "remove")) throw new ArgumentException("admin takes add or remove and an account name");
                    admin = (verb == "add", Next());
                    break;
                default:
                    throw new ArgumentException($"unknown argument: {a}");
            }
        }
        return new ParsedArgs(help, import, settings, admin);
    }

    internal static ServerOptions LoadOptions(Dictionary<string, string?> commandLine)
    {
        var env = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
        {
            var name = (string)e.Key;
            if (!name.StartsWith("CORSAVEL_", StringComparison.OrdinalIgnoreCase) || name.StartsWith("CORSAVEL_TEST_", StringComparison.OrdinalIgnoreCase)) continue;
            var key = name["CORSAVEL_".Length..].Replace("__", ":", StringComparison.Ordinal);
            key = key.ToUpperInvariant() switch
            {
                "DB" => "Database",
                "DATA" => "DataDirectory",
                _ => key,
            };
            env["Corsavel:" + key] = (string?)e.Value;
        }
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddJsonFile(Path.Combine(Directory.GetCurrentDirectory(), "appsettings.json"), optional: true)
            .AddInMemoryCollection(env)
            .AddInMemoryCollection(commandLine.ToDictionary(kv => "Corsavel:" + kv.Key, kv => kv.Value))
            .Build();
        var section = config.GetSection("Corsavel");
        var options = new ServerOptions();
        string? S(string k) => section[k] is { Length: > 0 } v ? v : null;
        bool? B(string k) => S(k) is { } v ? bool.Parse(v) : null;
        double? D(string k) => S(k) is { } v ? double.Parse(v, CultureInfo.InvariantCulture) : null;
        int? I(string k) => S(k) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : null;

        if (S("Urls") is { } urls) options.Urls = [.. urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];
        options.Database = S("Database");
        options.DataDirectory = S("DataDirectory");
        options.SeedDemo = B("SeedDemo") ?? false;
        options.SeedFile = S("SeedFile");
        options.PublicBaseUrl = S("PublicBaseUrl");
        options.PortalAccessCode = S("PortalAccessCode") ?? "";
        options.Pbkdf2Iterations = I("Pbkdf2Iterations") ?? options.Pbkdf2Iterations;
        options.MaxConnections = I("MaxConnections") ?? options.MaxConnections;
        options.MaxConnectionsPerAddress = I("MaxConnectionsPerAddress") ?? options.MaxConnectionsPerAddress;
        options.RequestsPerSecondPerAddress = I("RequestsPerSecondPerAddress") ?? options.RequestsPerSecondPerAddress;
        options.RequestBurstPerAddress = I("RequestBurstPerAddress") ?? options.RequestBurstPerAddress;
        if (S("MetricsAllowedFrom") is { } scrapers) options.MetricsAllowedFrom = [.. scrapers.Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];
        if (S("TrustedProxies") is { } proxies) options.TrustedProxies = [.. proxies.Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];
        if (I("WagerSettlementSeconds") is { } settle) options.WagerSettlementInterval = TimeSpan.FromSeconds(settle);
        options.DemoLatitude = D("DemoLatitude") ?? options.DemoLatitude;
        options.DemoLongitude = D("DemoLongitude") ?? options.DemoLongitude;
        options.GeneratePictures = B("GeneratePictures") ?? true;
        options.DemoMerchant = S("DemoMerchant") ?? options.DemoMerchant;
        options.DemoMerchantPassword = S("DemoMerchantPassword");
        options.MailFrom = S("MailFrom") ?? options.MailFrom;
        options.SupportEmailAddress = S("SupportEmailAddress");
        options.Smtp.Host = S("Smtp:Host");
        options.Smtp.Port = I("Smtp:Port") ?? options.Smtp.Port;
        options.Smtp.User = S("Smtp:User");
        options.Smtp.Password = S("Smtp:Password");
        options.Smtp.UseTls = B("Smtp:UseTls") ?? true;
        return options;
    }
}
