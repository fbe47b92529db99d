/*
 * Starts the process: reads the command line, merges it with the settings files and environment,
 * then runs one command or the game server. Main parses with the grammar from Define and turns the
 * result into ParsedArgs, whose settings go to LoadOptions as the strongest layer. LoadOptions
 * gathers the problems it finds and throws them together as a SettingsException, which Main prints
 * before anything is started. Without a command, Main starts the host, waits for a stop signal and
 * shuts down in order.
 */
using System.CommandLine;
using System.Globalization;
using Corsavel.Server.DemoWorld;
using Corsavel.Server.Hosting;
using Corsavel.Server.Storage;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Corsavel.Server;

public static class Program
{
    public const string UsageLine = "Usage: Corsavel.Server [command] [options]   (Corsavel.Server --help lists them)";

    /// <summary>
    /// Serves as the root command's description, so --help prints it along with the generated list
    /// of commands and options.
    /// </summary>
    public const string Usage = """
        Corsavel game server: runs the server unless a command is given.

        The same settings can be given in appsettings.json (section "Corsavel": Urls, Database, DataDirectory,
        SeedDemo, SeedFile, PublicBaseUrl, PortalAccessCode, Pbkdf2Iterations, MaxConnections, MaxConnectionsPerAddress,
        AccountRequestsPerMinute, SignUpsPerHour, RequestsPerSecondPerAddress, RequestBurstPerAddress, TrustedProxies (addresses, ";"-separated),
        MetricsAllowedFrom (addresses or "*"; loopback only by default), MaxKilometresPerHour, DemoLatitude, DemoLongitude,
        DemoMerchant, DemoMerchantPassword, Smtp:Host, Smtp:Port, Smtp:User, Smtp:Password, Smtp:UseTls, MailFrom, SupportEmailAddress,
        WagerSettlementSeconds) or in environment variables named CORSAVEL_ followed
        by the setting (CORSAVEL_DATABASE, CORSAVEL_SMTP__HOST, ...). The command line wins over both.
        """;

    /// <summary>
    /// Exit codes: 0 after a clean stop, 1 when the server could not start, 2 for a bad command
    /// line or setting. Commands return codes of their own.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        var line = Define();
        var result = line.Root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) await Console.Error.WriteLineAsync("Corsavel.Server: " + e.Message).ConfigureAwait(false);
            await Console.Error.WriteLineAsync(UsageLine).ConfigureAwait(false);
            return 2;
        }
        // --help and --version carry actions of their own: they print and stop here.
        if (result.Action != result.CommandResult.Command.Action) return await result.InvokeAsync().ConfigureAwait(false);
        var parsed = line.Read(result);

        ServerOptions options;
        try
        {
            options = LoadOptions(parsed.Settings);
            // Resolving the database here lets an unusable target end as a bad setting with code
            // 2, before a command or the server tries to use it.
            options.ResolveDatabase();
            options.UseSystemd = true;
        }
        catch (SettingsException ex)
        {
            // SettingsException is itself a FormatException, so its catch must stay ahead of the
            // general one below; otherwise the problems would come out joined on one line.
            foreach (var problem in ex.Problems) await Console.Error.WriteLineAsync("bad setting " + problem).ConfigureAwait(false);
            return 2;
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException)
        {
            await Console.Error.WriteLineAsync("bad setting: " + ex.Message).ConfigureAwait(false);
            return 2;
        }

        // Each of these three returns, so the server starts only when the command line named no
        // import, no admin change and no operator command.
        if (parsed.ImportFile != null) return await ImportAsync(options, parsed.ImportFile).ConfigureAwait(false);
        if (parsed.Admin is { } admin) return await Portal.Operators.OperatorAccounts.RunAsync(options, admin.Add, admin.Name).ConfigureAwait(false);
        if (parsed.Command.Length > 0) return await Operations.OperatorCli.RunAsync(options, parsed.Command).ConfigureAwait(false);

        // Not disposed: the exit handlers below may still fire after Main has returned.
        var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process at once on Ctrl+C, and the orderly
            // stop at the end of Main would not run.
            e.Cancel = true;
            stop.Cancel();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
        RunningServer server;
        try
        {
            server = await CorsavelServerHost.StartAsync(options, stop.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is DatabaseUnavailableException or DatabaseTooNewException or SeedException or IOException or System.Data.Common.DbException)
        {
            // Only the failures listed in the filter are reported as one line with code 1; other
            // exceptions leave Main unhandled.
            await Console.Error.WriteLineAsync("the server could not start: " + ex.Message).ConfigureAwait(false);
            return 1;
        }
        await using var running = server;
        try
        {
            // Ctrl+C reaches us directly; SIGTERM is taken by the web host, which then stops by itself.
            using var either = CancellationTokenSource.CreateLinkedTokenSource(stop.Token, server.Stopping);
            // The delay has no end of its own. It finishes only by cancellation, from either
            // source, which is why the exception below is the normal way on.
            await Task.Delay(Timeout.Infinite, either.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Ctrl+C or SIGTERM: stop cleanly.
        }
        // The stop token may already be cancelled here, so passing it could cut the shutdown
        // short; None lets it finish. Disposal of the server follows when Main returns.
        await server.StopAsync(CancellationToken.None).ConfigureAwait(false);
        return 0;
    }

    /// <summary>
    /// Loads one hunt file and returns 0, or 1 after printing the reason with the file name. The
    /// file is parsed before the database is opened, so one that does not parse changes nothing
    /// there.
    /// </summary>
    private static async Task<int> ImportAsync(ServerOptions options, string file)
    {
        // Only warnings and worse are logged, which keeps routine migration messages away from the
        // result line.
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
            // The schema is brought up to date first, because the import writes to its tables.
            await Migrator.MigrateAsync(db, log).ConfigureAwait(false);
            var hunts = await Seed.ImportHuntsAsync(db, world).ConfigureAwait(false);
            // The plural follows the count: "1 hunt", but "0 hunts" and "2 hunts".
            Console.WriteLine($"imported {hunts} hunt{(hunts == 1 ? "" : "s")} from {file} into {db.Target.Describe()}");
            return 0;
        }
        catch (Exception ex) when (ex is SeedException or DatabaseUnavailableException)
        {
            await Console.Error.WriteLineAsync($"{file}: {ex.Message}").ConfigureAwait(false);
            return 1;
        }
    }

    /// <summary>
    /// What the command line asked for. Settings holds only options really given, keyed without the
    /// "Corsavel:" prefix. Admin is null unless an admin command was used; its Add is true for add
    /// and false for remove. ImportFile and Admin cannot both be set, as a parse ends in one
    /// command.
    /// </summary>
    internal sealed record ParsedArgs(string? ImportFile, Dictionary<string, string?> Settings, (bool Add, string Name)? Admin = null)
    {
        /// <summary>An operator command and its values (backup, keys set NAME VALUE, ...), or empty to run the server.</summary>
        public string[] Command { get; init; } = [];
    }

    /// <summary>The server's options: each is a key of the "Corsavel" settings section.</summary>
    private static readonly (string Name, string Key, string? ValueName, string Description)[] SettingOptions =
    [
        ("--urls", "Urls", "URL[;URL]", "where to listen (default http://127.0.0.1:5080; port 0 picks a free port)"),
        ("--db", "Database", "TARGET", "sqlite:PATH or mysql:CONNECTION-STRING (default: corsavel.db in the data folder)"),
        ("--data", "DataDirectory", "DIR", "data folder for the database, pictures and mail (default $XDG_DATA_HOME/corsavel)"),
        ("--seed-demo", "SeedDemo", null, "fill an empty database with the demo world"),
        ("--seed-file", "SeedFile", "FILE", "use FILE in place of the built-in demo world"),
        ("--public-url", "PublicBaseUrl", "URL", "the address players reach the server at (for password reset links)"),
    ];

    /// <summary>The command line's commands and options, and how a parse result becomes <see cref="ParsedArgs"/>.</summary>
    internal sealed record CommandLine(RootCommand Root, Func<ParseResult, ParsedArgs> Read);

    /// <summary>
    /// Builds a new grammar on each call, together with the function that reads its results. The
    /// two belong together: Read looks values up by the very option and argument objects created
    /// here, so it must get a result parsed by the same Root.
    /// </summary>
    internal static CommandLine Define()
    {
        var root = new RootCommand(Usage);
        var settings = new List<(Option Option, string Key)>();
        // A null ValueName makes the option a flag, as with --seed-demo; the others demand exactly
        // one value. A new entry in SettingOptions therefore needs no further parsing code, but
        // its Key must be one LoadOptions reads.
        foreach (var (name, key, valueName, description) in SettingOptions)
        {
            // Recursive: the settings also follow a command ("import FILE --db ...").
            Option option = valueName is null
                ? new Option<bool>(name) { Description = description, Recursive = true }
                : new Option<string>(name) { Description = description, HelpName = valueName, Recursive = true, Arity = ArgumentArity.ExactlyOne };
            root.Options.Add(option);
            settings.Add((option, key));
        }
        var importFile = new Argument<string>("FILE") { Description = "a hunt maker's file" };
        var import = new Command("import", "load a hunt maker's file into the database") { importFile };
        root.Subcommands.Add(import);
        var adminName = new Argument<string>("NAME") { Description = "the player's account name" };
        var adminAdd = new Command("add", "let the account NAME into the portal's harbour office") { adminName };
        // Both admin commands share one argument object, so a single lookup finds the name for
        // either.
        var adminRemove = new Command("remove", "take the account NAME out of the portal's harbour office") { adminName };
        root.Subcommands.Add(new Command("admin", "who may use the portal's harbour office") { adminAdd, adminRemove });
        var operations = Operations.OperatorCli.Define(root);
        // Main runs the command itself; these mark that the command line asked for nothing else.
        foreach (var command in new Command[] { root, import, adminAdd, adminRemove }.Concat(operations.Commands)) command.SetAction(_ => 0);

        return new CommandLine(root, r =>
        {
            // Ignoring case here matches how configuration keys are compared.
            var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
            foreach (var (option, key) in settings)
            {
                // An option that was not typed has no result or an implicit one. Skipping it
                // matters: a flag's default would otherwise be stored as "false" and override a
                // true from a file or the environment.
                if (r.GetResult(option) is not { Implicit: false }) continue;
                // An explicit "--seed-demo false" is kept as "false" and so can switch off a true
                // set in a weaker layer.
                values[key] = option is Option<bool> flag ? (r.GetValue(flag) ? "true" : "false") : r.GetValue((Option<string>)option);
            }
            // Commands are told apart by object, not by name. For example, "admin remove ann"
            // leaves the file null and makes the pair below (false, "ann").
            var file = r.CommandResult.Command == import ? r.GetValue(importFile) : null;
            (bool, string)? admin = r.CommandResult.Command == adminAdd || r.CommandResult.Command == adminRemove
                ? (r.CommandResult.Command == adminAdd, r.GetValue(adminName)!) : null;
            return new ParsedArgs(file, values, admin) { Command = operations.Read(r) };
        });
    }

    /// <summary>Turns the command line into settings keys of the "Corsavel" section; a bad one throws with the reason.</summary>
    internal static ParsedArgs ParseArgs(string[] args)
    {
        // Uses the same grammar as Main, but throws one exception with the messages joined by "; "
        // where Main prints them and returns 2.
        var line = Define();
        var result = line.Root.Parse(args);
        if (result.Errors.Count > 0) throw new ArgumentException(string.Join("; ", result.Errors.Select(e => e.Message)));
        return line.Read(result);
    }

    /// <summary>Where an installed server's settings live (appsettings.json), between the packaged ones and the working folder's.</summary>
    public const string SystemSettingsFolder = "/etc/corsavel";

    /// <summary>
    /// Merges the layers and converts them to typed options. Conversion goes on after a bad value
    /// so that one run can report several; no options are returned if there was a problem.
    /// </summary>
    internal static ServerOptions LoadOptions(Dictionary<string, string?> commandLine)
    {
        var env = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
        {
            var name = (string)e.Key;
            // Names starting with CORSAVEL_TEST_ are left out, so they never become settings.
            if (!name.StartsWith("CORSAVEL_", StringComparison.OrdinalIgnoreCase) || name.StartsWith("CORSAVEL_TEST_", StringComparison.OrdinalIgnoreCase)) continue;
            // A double underscore stands for the section separator: CORSAVEL_SMTP__HOST becomes
            // "SMTP:HOST", which matches "Smtp:Host" because keys ignore case.
            var key = name["CORSAVEL_".Length..].Replace("__", ":", StringComparison.Ordinal);
            // Two short names are accepted: CORSAVEL_DB and CORSAVEL_DATA. If CORSAVEL_DATABASE is
            // set as well as CORSAVEL_DB, they share one key and the one enumerated last wins.
            key = key.ToUpperInvariant() switch
            {
                "DB" => "Database",
                "DATA" => "DataDirectory",
                _ => key,
            };
            env["Corsavel:" + key] = (string?)e.Value;
        }
        // Later sources override earlier ones, so this order is the precedence: packaged file,
        // system file, working folder, environment, command line. Each file may be absent.
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddJsonFile(Path.Combine(SystemSettingsFolder, "appsettings.json"), optional: true)
            .AddJsonFile(Path.Combine(Directory.GetCurrentDirectory(), "appsettings.json"), optional: true)
            .AddInMemoryCollection(env)
            .AddInMemoryCollection(commandLine.ToDictionary(kv => "Corsavel:" + kv.Key, kv => kv.Value))
            .Build();
        var section = config.GetSection("Corsavel");
        var options = new ServerOptions();
        var problems = new List<string>();
        // An empty value counts as not set. It still hides weaker layers, so an empty environment
        // variable leads to the default, not to the value in appsettings.json.
        string? S(string k) => section[k] is { Length: > 0 } v ? v : null;
        // Notes the problem and returns null, so the caller's fallback applies for the moment and
        // reading continues; the throw at the end discards that result.
        T? Bad<T>(string k, string v, string what) where T : struct
        {
            problems.Add($"{k}: \"{v}\" is not {what}");
            return null;
        }
        // Accepts only the words true and false, in any case; "1" or "yes" is a problem.
        bool? B(string k) => S(k) is { } v ? bool.TryParse(v, out var b) ? b : Bad<bool>(k, v, "true or false") : null;
        // The invariant culture makes the point the decimal sign on every machine: "52.5" is read
        // and "52,5" refused. NaN fails both comparisons and is refused too.
        double? D(string k, double min, double max) => S(k) is { } v
            ? double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d >= min && d <= max ? d : Bad<double>(k, v, $"a number from {min} to {max}")
            : null;
        // The smallest value is 1 unless the caller passes another, so "0" is a problem for
        // MaxConnections but accepted for MaxConnectionsPerAddress.
        int? I(string k, int min = 1, int max = int.MaxValue) => S(k) is { } v
            ? int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max ? n : Bad<int>(k, v, $"a whole number from {min} to {max}")
            : null;
        List<string> Addresses(string k)
        {
            // Callers must have checked that the setting is present. Both ";" and "," separate
            // entries, and "*" passes without being an address.
            var list = S(k)!.Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
            foreach (var a in list.Where(a => a != "*" && !System.Net.IPAddress.TryParse(a, out _))) problems.Add($"{k}: \"{a}\" is not an IP address");
            return list;
        }

        if (S("Urls") is { } urls) options.Urls = [.. urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];
        foreach (var u in options.Urls.Where(u => !Uri.TryCreate(u.Replace("://+:", "://x:", StringComparison.Ordinal).Replace("://*:", "://x:", StringComparison.Ordinal), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")))
            problems.Add($"Urls: \"{u}\" is not an http:// or https:// address");
        options.Database = S("Database");
        if (options.Database != null)
        {
            try
            {
                // Called only for its exception; the result is dropped. A malformed target is thus
                // listed with the other problems.
                Storage.DatabaseTarget.Parse(options.Database);
            }
            catch (FormatException ex)
            {
                problems.Add("Database: " + ex.Message);
            }
        }
        options.DataDirectory = S("DataDirectory");
        options.SeedDemo = B("SeedDemo") ?? false;
        options.SeedFile = S("SeedFile");
        options.PublicBaseUrl = S("PublicBaseUrl");
        options.PortalAccessCode = S("PortalAccessCode") ?? "";
        // Here and below, falling back to the option's own value keeps the default set in
        // ServerOptions. Settings read with S alone become null when absent.
        options.Pbkdf2Iterations = I("Pbkdf2Iterations") ?? options.Pbkdf2Iterations;
        options.MaxConnections = I("MaxConnections") ?? options.MaxConnections;
        options.AccountRequestsPerMinute = I("AccountRequestsPerMinute") ?? options.AccountRequestsPerMinute;
        options.SignUpsPerHour = I("SignUpsPerHour") ?? options.SignUpsPerHour;
        options.MaxConnectionsPerAddress = I("MaxConnectionsPerAddress", 0) ?? options.MaxConnectionsPerAddress;
        options.RequestsPerSecondPerAddress = I("RequestsPerSecondPerAddress", 0) ?? options.RequestsPerSecondPerAddress;
        options.RequestBurstPerAddress = I("RequestBurstPerAddress") ?? options.RequestBurstPerAddress;
        if (S("MetricsAllowedFrom") != null) options.MetricsAllowedFrom = Addresses("MetricsAllowedFrom");
        if (S("TrustedProxies") != null) options.TrustedProxies = Addresses("TrustedProxies");
        // Given in whole seconds, so "90" becomes a minute and a half; 0 is accepted, and an
        // absent setting leaves the interval alone.
        if (I("WagerSettlementSeconds", 0) is { } settle) options.WagerSettlementInterval = TimeSpan.FromSeconds(settle);
        // The lower bound of 0.001 rules out zero and negative speeds.
        options.MaxKilometresPerHour = D("MaxKilometresPerHour", 0.001, 1_000_000) ?? options.MaxKilometresPerHour;
        options.DemoLatitude = D("DemoLatitude", -90, 90) ?? options.DemoLatitude;
        options.DemoLongitude = D("DemoLongitude", -180, 180) ?? options.DemoLongitude;
        options.GeneratePictures = B("GeneratePictures") ?? true;
        options.DemoMerchant = S("DemoMerchant") ?? options.DemoMerchant;
        options.DemoMerchantPassword = S("DemoMerchantPassword");
        options.MailFrom = S("MailFrom") ?? options.MailFrom;
        options.SupportEmailAddress = S("SupportEmailAddress");
        // The colon names a nested section, so these come from an "Smtp" object inside "Corsavel"
        // in the JSON files.
        options.Smtp.Host = S("Smtp:Host");
        options.Smtp.Port = I("Smtp:Port", 1, 65535) ?? options.Smtp.Port;
        options.Smtp.User = S("Smtp:User");
        options.Smtp.Password = S("Smtp:Password");
        // TLS is on unless the setting says false.
        options.Smtp.UseTls = B("Smtp:UseTls") ?? true;
        // Must stay after the last setting is read, or problems found later would be lost.
        if (problems.Count > 0) throw new SettingsException(problems);
        return options;
    }
}

/// <summary>Settings that cannot be used, one line each naming the setting and what it must be.</summary>
public sealed class SettingsException(IReadOnlyList<string> problems) : FormatException(string.Join("; ", problems))
{
    /// <summary>
    /// The same texts as in Message, kept apart so that Main can print one per line; code that
    /// catches FormatException sees them joined by "; ".
    /// </summary>
    public IReadOnlyList<string> Problems { get; } = problems;
}
