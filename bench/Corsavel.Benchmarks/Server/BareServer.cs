/*
 * Measures what HTTP handling and one SQLite read cost by themselves, using two processes of the
 * same program. RunAsync is the parent: it has ServerLoad start the child, loads both endpoints in
 * turn and prints a table row for each. ServeAsync is the child: it builds the database, announces
 * its address and serves until its standard input closes. The two sides agree on the directory
 * argument, the "listening" line and the reply texts, so a change to one of these must be made on
 * both.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Corsavel.Benchmarks.Server;

/// <summary>
/// The bound under the game server's figures on this machine: a bare ASP.NET Core endpoint that reads the form
/// and answers a short text, and one that also reads one row of a small SQLite table on a kept connection with its
/// statement prepared, in a process of their own, under the same load generator as <see cref="ServerLoad"/>.
/// Nothing of the game runs there: no session, no metrics, no transaction.
/// </summary>
internal static class BareServer
{
    /// <summary>
    /// ServerLoad.RunAsync matches this as the first argument after server-load and hands the rest,
    /// the data directory, to ServeAsync.
    /// </summary>
    internal const string ServeFlag = "--serve-bare";

    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = 5.0;
        var connections = 64;
        for (var i = 0; i < args.Length; i++)
        {
            // An option given last without its value fails the bounds check and ends in the
            // unknown-option branch.
            if (args[i] == "--seconds" && i + 1 < args.Length) seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--connections" && i + 1 < args.Length) connections = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else
            {
                Console.Error.WriteLine($"server-load bare: unknown option {args[i]}");
                return 2;
            }
        }
        var dir = Path.Combine(Path.GetTempPath(), "corsavel-bench", Guid.NewGuid().ToString("N"));
        // Returns only once the child has printed its address, by which time the table is filled
        // and the endpoints listen.
        var (child, address) = await ServerLoad.StartChildAsync(ServeFlag, dir);
        using var _ = child;
        try
        {
            // One connection per client, never recycled, makes the number of clients the number of
            // connections.
            var clients = Enumerable.Range(0, connections).Select(i => (new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
                { BaseAddress = address }, "bare" + i.ToString(CultureInfo.InvariantCulture))).ToList();
            Console.WriteLine($"bare server, {seconds.ToString(CultureInfo.InvariantCulture)} s per cell, {Environment.ProcessorCount} cores, on loopback");
            Console.WriteLine("| endpoint | connections | requests | req/s | p50 ms | p99 ms | errors |");
            Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
            foreach (var (path, expected) in new[] { ("form.php", "ok"), ("sqlite.php", "500|5") })
            {
                HttpContent Body((HttpClient, string Name) c) => new FormUrlEncodedContent([new("username", c.Name)]);
                // A fifth of the measured time, at most one second: 5 s gives 1 s, 2 s gives 0.4
                // s. Its result is dropped.
                await ServerLoad.MeasureAsync(clients, path, Body, expected, Math.Min(1, seconds / 5)); // warm-up
                var r = await ServerLoad.MeasureAsync(clients, path, Body, expected, seconds);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {path} | {connections} | {r.Count} | {r.PerSecond:F0} | {r.P50:F2} | {r.P99:F2} | {r.Errors} |"));
            }
            foreach (var (http, _) in clients) http.Dispose();
        }
        finally
        {
            // End of input is the child's signal to stop; its exit is awaited because it holds the
            // database files open until then.
            child.StandardInput.Close();
            await child.WaitForExitAsync();
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
        return 0;
    }

    /// <summary>The bare server's process: listens, prints its address, and stops when its input closes.</summary>
    public static async Task<int> ServeAsync(string[] args)
    {
        Directory.CreateDirectory(args[0]);
        var file = Path.Combine(args[0], "bare.db");
        // Without pooling, disposing a connection really closes the file; the idle queue below
        // does the reusing.
        var cs = new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString();
        using (var setup = new SqliteConnection(cs))
        {
            setup.Open();
            using var cmd = setup.CreateCommand();
            // Inserts four equal rows, which get ids 1 to 4.
            cmd.CommandText = "PRAGMA journal_mode = WAL; CREATE TABLE users (id INTEGER PRIMARY KEY, dabloons INTEGER, gems INTEGER);" +
                              "INSERT INTO users (dabloons, gems) SELECT 500, 5 FROM (SELECT 1 UNION ALL SELECT 2 UNION ALL SELECT 3 UNION ALL SELECT 4);";
            cmd.ExecuteNonQuery();
        }
        // A request takes a pair out while using it, so no two share a connection; the queue grows
        // only when it is found empty.
        var idle = new ConcurrentQueue<(SqliteConnection Conn, SqliteCommand Cmd)>();
        var builder = WebApplication.CreateSlimBuilder();
        // The parent reads no output after the address line, so log lines could fill the pipe and
        // block this process.
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapPost("/form.php", async (HttpContext http) =>
        {
            var form = await http.Request.ReadFormAsync();
            http.Response.ContentType = "text/plain; charset=utf-8";
            await http.Response.WriteAsync(form["username"].Count == 1 ? "ok" : "no");
        });
        app.MapPost("/sqlite.php", async (HttpContext http) =>
        {
            var form = await http.Request.ReadFormAsync();
            if (!idle.TryDequeue(out var kept))
            {
                var conn = new SqliteConnection(cs);
                conn.Open();
                var cmd = conn.CreateCommand();
                cmd.CommandText = "SELECT dabloons, gems FROM users WHERE id = @id";
                cmd.Parameters.AddWithValue("@id", 1L);
                cmd.Prepare();
                kept = (conn, cmd);
            }
            string text;
            // Maps the name's length to an id from 1 to 4: "bare7" has 5 characters, 5 % 4 + 1 =
            // 2.
            kept.Cmd.Parameters[0].Value = (long)(form["username"].ToString().Length % 4 + 1);
            // The reader is closed before the pair is queued again, leaving the command free for
            // its next user.
            using (var reader = await kept.Cmd.ExecuteReaderAsync())
                text = await reader.ReadAsync() ? reader.GetInt64(0).ToString(CultureInfo.InvariantCulture) + "|" + reader.GetInt64(1).ToString(CultureInfo.InvariantCulture) : "none";
            idle.Enqueue(kept);
            http.Response.ContentType = "text/plain; charset=utf-8";
            await http.Response.WriteAsync(text);
        });
        await app.StartAsync();
        // Port 0 was requested, so the real port is known only after the start.
        Console.WriteLine("listening " + app.Urls.First());
        Console.Out.Flush();
        while (await Console.In.ReadLineAsync() is not null)
        {
        }
        await app.StopAsync();
        // Emptied after the stop, when requests in progress have had the chance to return their
        // pairs.
        while (idle.TryDequeue(out var kept))
        {
            kept.Cmd.Dispose();
            kept.Conn.Dispose();
        }
        return 0;
    }
}
