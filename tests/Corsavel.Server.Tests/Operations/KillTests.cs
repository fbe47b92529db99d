/*
 * Runs the server as a separate process on one data folder or database, lets four writers post
 * sign-ups to it and kills it at a varying moment, for a number of rounds. Names whose sign-up was
 * answered gather in one bag across the rounds, and each new start opens what the last kill left.
 * A final start shows that the server still comes up; then the test opens the database itself,
 * counts the answered names in it and runs the database's own consistency check. The MariaDB case
 * needs a connection string from the environment and is skipped without one.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Corsavel.Server.Storage;

namespace Corsavel.Server.Tests.Operations;

/// <summary>
/// The server program killed outright (SIGKILL) in the middle of a stream of sign-ups, again and again: every
/// start after it finds a whole database, and every sign-up that was answered is there.
/// </summary>
public sealed class KillTests
{
    /// <summary>Rounds per database; CORSAVEL_TEST_KILL_ROUNDS asks for more (the CI keeps it short).</summary>
    private static int Rounds => int.TryParse(Environment.GetEnvironmentVariable("CORSAVEL_TEST_KILL_ROUNDS"), CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 4;

    /// <summary>
    /// Returns only once the server has printed its listening address and throws if that does not
    /// come in time, so each call also tests that the database left behind can be opened. The
    /// caller owns the process and must kill and dispose it.
    /// </summary>
    private static async Task<(Process Process, Uri Base)> StartAsync(string dir, string? db)
    {
        // Limits far above what the writers can reach, so that their steady stream of sign-ups is
        // not turned away.
        var server = await ServerProcess.StartAsync(dir, db, env: new Dictionary<string, string>
        {
            ["CORSAVEL_SIGNUPSPERHOUR"] = "1000000",
            ["CORSAVEL_ACCOUNTREQUESTSPERMINUTE"] = "1000000",
        });
        return (server.Process, server.BaseAddress);
    }

    [Theory]
    [InlineData("SQLite")]
    [InlineData("MariaDB")]
    public async Task Killed_in_the_middle_of_writes_it_restarts_whole_with_every_answered_write(string database)
    {
        if (OperatingSystem.IsWindows()) Assert.Skip("POSIX signals");
        if (database == "MariaDB" && MySqlServer.ConnectionString == null) Assert.Skip($"{MySqlServer.EnvironmentVariable} is not set");
        var dir = Path.Combine(Path.GetTempPath(), "corsavel-server-tests", Guid.NewGuid().ToString("N"));
        // Null means no --db argument: the server then keeps its SQLite file in the data folder,
        // where the check at the end opens it.
        var db = database == "MariaDB" ? "mysql:" + MySqlServer.ConnectionString : null;
        var answered = new ConcurrentBag<string>();
        try
        {
            for (var round = 0; round < Rounds; round++)
            {
                var (p, baseAddress) = await StartAsync(dir, db);
                using (p)
                {
                    using var http = new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(10) };
                    using var stop = new CancellationTokenSource();
                    var writers = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
                    {
                        while (!stop.IsCancellationRequested)
                        {
                            var name = ServerFixture.UniqueName("k");
                            try
                            {
                                using var reply = await http.PostAsync("addUser.php", new FormUrlEncodedContent([new("username", name), new("password", Client.Password), new("email", name + "@example.com")]));
                                // Counted only after the whole answer has been read. A request cut
                                // off by the kill may or may not have been stored, so its name is
                                // left out and the final check asks only for answered ones.
                                if (await reply.Content.ReadAsStringAsync() == "user created") answered.Add(name);
                            }
                            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
                            {
                                return; // the server is gone
                            }
                        }
                    })).ToList();
                    // Killed while writes are under way: after the first answer of this start, at a different moment each round.
                    var before = answered.Count;
                    // The bag still holds the names of earlier rounds, so the wait is for growth
                    // beyond the count at this point, not for a first entry.
                    var wait = Stopwatch.StartNew();
                    while (answered.Count == before && wait.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(10);
                    Assert.True(answered.Count > before, "no sign-up was answered within 20 s of the start");
                    // Gives 50, 147, 244 and 341 ms for the first four rounds, then wraps to 138;
                    // the delay stays between 50 and 349 ms.
                    await Task.Delay(50 + (round * 97 % 300));
                    p.Kill(); // SIGKILL: no shutdown of any kind
                    await p.WaitForExitAsync();
                    // Cancelled only after the kill, since stopping the writers earlier would
                    // leave no write for it to interrupt. Waiting for them then makes the bag
                    // complete and keeps them from using the client after it is disposed.
                    await stop.CancelAsync();
                    await Task.WhenAll(writers);
                }
            }

            // One more start: it must come up on what the kills left, then every answered sign-up is found.
            var (last, _) = await StartAsync(dir, db);
            last.Kill();
            last.Dispose();
            var store = new Database(db == null ? DatabaseTarget.Sqlite(Path.Combine(dir, "corsavel.db")) : DatabaseTarget.Parse(db));
            var names = answered.ToList();
            var found = await store.InTransactionAsync(false, async tx =>
            {
                var n = 0;
                // Chunks bound the number of parameters in one statement: 450 names take three
                // queries of 200, 200 and 50, with the parameter names starting at n0 again in
                // each.
                foreach (var chunk in names.Chunk(200))
                {
                    var ps = chunk.Select((name, i) => DbTx.P("n" + i, name)).ToArray();
                    n += Convert.ToInt32(await tx.ScalarAsync($"SELECT COUNT(*) FROM `users` WHERE `username` IN ({string.Join(", ", ps.Select(x => "@" + x.Name))})", ps), CultureInfo.InvariantCulture);
                }
                return n;
            });
            Assert.Equal(names.Count, found);
            if (db == null) Assert.Equal("ok", await store.InTransactionAsync(false, tx => tx.ScalarAsync("PRAGMA integrity_check")));
            else
            {
                // CHECK TABLE answers rows of table, operation, message type and message text; the
                // "status" row carries a table's verdict, and rows of other types are passed over.
                var check = await store.InTransactionAsync(false, tx => tx.QueryAsync("CHECK TABLE `users`, `userNames`, `sessions`"));
                Assert.All(check.Where(r => (string?)r[2] == "status"), r => Assert.Equal("OK", (string?)r[3]));
            }
        }
        finally
        {
            // A folder that is missing or cannot be removed must not hide the test's own result.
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
