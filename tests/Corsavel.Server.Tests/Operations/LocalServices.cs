using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;

namespace Corsavel.Server.Tests.Operations;

/// <summary>Programs the operations tests start for themselves: each in a folder under the test's own temp folder, on loopback.</summary>
internal static partial class LocalServices
{
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public static string? Find(string program) =>
        new[] { "/usr/sbin", "/usr/bin", "/sbin", "/bin" }.Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    public static Process Start(string program, IEnumerable<string> args, Action<string>? line = null, IDictionary<string, string>? env = null)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) start.Environment[k] = v;
        var p = Process.Start(start)!;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null) line?.Invoke(e.Data);
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) line?.Invoke(e.Data);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    public static async Task<(int Code, string Output)> RunAsync(string program, params string[] args)
    {
        var output = new ConcurrentQueue<string>();
        using var p = Start(program, args, output.Enqueue);
        using var time = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(time.Token);
        p.WaitForExit(); // the output's last lines
        return (p.ExitCode, string.Join("\n", output));
    }

    public static void Stop(Process? p)
    {
        if (p == null) return;
        try
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        p.Dispose();
    }

    public static void Delete(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>A self-signed certificate for 127.0.0.1 written as PEM files; answers the certificate.</summary>
    public static X509Certificate2 SelfSignedPem(string certFile, string keyFile)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        File.WriteAllText(certFile, cert.ExportCertificatePem());
        File.WriteAllText(keyFile, key.ExportPkcs8PrivateKeyPem());
        return X509CertificateLoader.LoadCertificate(cert.RawData);
    }

    [GeneratedRegex(@"listening at (http://\S+/corsavel/)")]
    public static partial Regex Listening();
}

/// <summary>A mariadbd of the test's own: a new data folder, a loopback address and port, no grant tables (any user name gets in).</summary>
internal sealed class PrivateMariaDb : IAsyncDisposable
{
    private readonly ConcurrentQueue<string> _log = new();
    private Process? _process;

    private PrivateMariaDb(string dir, string host, int port)
    {
        Folder = dir;
        Host = host;
        Port = port;
    }

    public string Folder { get; }
    public string Host { get; }
    public int Port { get; }
    public string Log => string.Join("\n", _log);

    public static bool Available => LocalServices.Find("mariadbd") != null && LocalServices.Find("mariadb-install-db") != null;

    public string ConnectionString(string database) => $"Server={Host};Port={Port};User ID=root;Password=;Database={database}";

    /// <summary>
    /// Installs (unless <paramref name="install"/> is false: a Galera node that gets its data from the cluster)
    /// and starts a server; <paramref name="extra"/> are further mariadbd options (a Galera node's).
    /// </summary>
    public static async Task<PrivateMariaDb> StartAsync(string dir, string host = "127.0.0.1", int? port = null, IEnumerable<string>? extra = null, bool install = true)
    {
        var db = new PrivateMariaDb(dir, host, port ?? LocalServices.FreePort());
        var data = Path.Combine(dir, "data");
        // Its own temporary folder: other servers installing at the same moment share /tmp.
        Directory.CreateDirectory(Path.Combine(dir, "tmp"));
        if (!install) Directory.CreateDirectory(data);
        // As root the server runs as the mysql user, as it is installed: a Galera state transfer's rsync then
        // writes as that user too.
        if (RunAs == "mysql") await LocalServices.RunAsync("chown", "-R", "mysql:mysql", dir);
        if (install)
        {
            var (code, output) = await LocalServices.RunAsync(LocalServices.Find("mariadb-install-db")!, "--no-defaults", "--datadir=" + data,
                "--tmpdir=" + Path.Combine(dir, "tmp"), "--user=" + RunAs, "--auth-root-authentication-method=normal", "--skip-test-db");
            if (code != 0) throw new InvalidOperationException("mariadb-install-db failed: " + output);
        }
        db.Launch(extra ?? []);
        try
        {
            await db.WaitAsync();
        }
        catch
        {
            await db.DisposeAsync(); // a server that never got ready is not left running
            throw;
        }
        return db;
    }

    private static string RunAs => Environment.UserName == "root" ? "mysql" : Environment.UserName;

    private void Launch(IEnumerable<string> extra)
    {
        var args = new List<string>
        {
            "--no-defaults", "--datadir=" + Path.Combine(Folder, "data"), "--user=" + RunAs, "--bind-address=" + Host, "--port=" + Port,
            "--socket=" + Path.Combine(Folder, "mysqld.sock"), "--pid-file=" + Path.Combine(Folder, "mysqld.pid"), "--tmpdir=" + Path.Combine(Folder, "tmp"),
            "--skip-grant-tables", "--skip-name-resolve", "--innodb-buffer-pool-size=64M", "--max-connections=300",
        };
        args.AddRange(extra);
        _process = LocalServices.Start(LocalServices.Find("mariadbd")!, args, _log.Enqueue);
    }

    private async Task WaitAsync()
    {
        var until = DateTime.UtcNow.AddSeconds(120);
        while (DateTime.UtcNow < until)
        {
            if (_process!.HasExited) throw new InvalidOperationException("mariadbd ended: " + Log);
            try
            {
                await using var c = new MySqlConnector.MySqlConnection(ConnectionString(""));
                await c.OpenAsync();
                await using var cmd = c.CreateCommand();
                // A Galera node answers once it has the cluster's data; a plain server at once.
                cmd.CommandText = "SELECT IF(@@wsrep_on, (SELECT VARIABLE_VALUE FROM information_schema.GLOBAL_STATUS WHERE VARIABLE_NAME = 'WSREP_READY'), 'ON')";
                if ((string?)await cmd.ExecuteScalarAsync() == "ON") return;
            }
            catch (MySqlConnector.MySqlException)
            {
            }
            await Task.Delay(200);
        }
        throw new TimeoutException("mariadbd was not ready within 120 s: " + Log);
    }

    public async Task<object?> ScalarAsync(string sql)
    {
        await using var c = new MySqlConnector.MySqlConnection(ConnectionString(""));
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return await cmd.ExecuteScalarAsync();
    }

    public Task ExecuteAsync(string sql) => ScalarAsync(sql);

    public ValueTask DisposeAsync()
    {
        LocalServices.Stop(_process);
        _process = null;
        return ValueTask.CompletedTask;
    }
}

/// <summary>The server program in a process of its own (as it runs for real), its output kept for the test to read.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly ConcurrentQueue<string> _lines;

    private ServerProcess(Process process, ConcurrentQueue<string> lines)
    {
        Process = process;
        _lines = lines;
    }

    public Process Process { get; }
    public Uri BaseAddress { get; private set; } = null!;
    public IEnumerable<string> Lines => _lines;

    /// <summary>The settings every test process gets (fast key derivation, no pictures); <paramref name="env"/> adds and overrides.</summary>
    public static async Task<ServerProcess> StartAsync(string dataDir, string? db, string urls = "http://127.0.0.1:0", IDictionary<string, string>? env = null)
    {
        var settings = new Dictionary<string, string>
        {
            ["CORSAVEL_GENERATEPICTURES"] = "false",
            ["CORSAVEL_PBKDF2ITERATIONS"] = "1000",
        };
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) settings[k] = v;
        var args = new List<string> { Path.Combine(AppContext.BaseDirectory, "Corsavel.Server.dll"), "--urls", urls, "--data", dataDir };
        if (db != null) args.AddRange(["--db", db]);
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var lines = new ConcurrentQueue<string>();
        var p = LocalServices.Start("dotnet", args, line =>
        {
            lines.Enqueue(line);
            if (LocalServices.Listening().Match(line) is { Success: true } m) listening.TrySetResult(new Uri(m.Groups[1].Value));
        }, settings);
        var server = new ServerProcess(p, lines);
        try
        {
            server.BaseAddress = await listening.Task.WaitAsync(TimeSpan.FromSeconds(90));
            return server;
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    /// <summary>SIGKILL: no shutdown of any kind.</summary>
    public async Task KillAsync()
    {
        Process.Kill();
        await Process.WaitForExitAsync();
    }

    public void Dispose() => LocalServices.Stop(Process);
}
