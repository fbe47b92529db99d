using System.Net;
using Corsavel.Contract.Templates;
using Corsavel.Server.Hosting;
using Corsavel.Server.Storage;
using Corsavel.Server.Tests.Hunts;

namespace Corsavel.Server.Tests.Security;

/// <summary>
/// One player cannot grow the database without bound: visits only for the clue they stand at, changes at a
/// bounded pace per minute, sessions capped. On a server of its own over each database, with low limits.
/// </summary>
public sealed class GrowthLimitTests
{
    /// <summary>
    /// The second string must equal a case label in the switch below; a text that matches none
    /// would run no loop and pass without an assertion.
    /// </summary>
    public static readonly TheoryData<string, string> Cases = new()
    {
        { "SQLite", "visits in a loop" }, { "SQLite", "changes in a loop" }, { "SQLite", "logins in a loop" },
        { "MariaDB", "visits in a loop" }, { "MariaDB", "changes in a loop" }, { "MariaDB", "logins in a loop" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_player_in_a_loop_adds_a_bounded_number_of_rows(string database, string loop)
    {
        // Skips before a folder or server exists, so there is nothing to clean up.
        if (database == "MariaDB" && MySqlServer.ConnectionString == null) Assert.Skip($"{MySqlServer.EnvironmentVariable} is not set");
        var dir = Path.Combine(Path.GetTempPath(), "corsavel-server-tests", Guid.NewGuid().ToString("N"));
        var o = ServerFixture.TestOptions(dir, database == "MariaDB" ? "mysql:" + MySqlServer.ConnectionString : null);
        o.PlayerWritesPerMinute = 10;
        o.MaxSessionsPerPlayer = 3;
        await using var server = await CorsavelServerHost.StartAsync(o);
        try
        {
            using var c = new Client(server);
            var name = await c.SignUpAsync();
            var db = server.Services.Database;
            Task<long> CountAsync(string sql) => db.InTransactionAsync(false, async tx =>
                Convert.ToInt64(await tx.ScalarAsync(sql, DbTx.P("u", name)), System.Globalization.CultureInfo.InvariantCulture));
            switch (loop)
            {
                case "visits in a loop":
                    var hunt = await c.HuntIdAsync("Market Day Mystery");
                    var clues = await c.ClueIdsAsync(hunt);
                    await c.StartAsync("", hunt);
                    // One after the other: side by side they would only measure the database's connection limit.
                    var replies = new List<(HttpStatusCode, string)>();
                    // The ids go round the whole hunt, yet one row is expected, as only the clue
                    // the player stands at counts.
                    for (var i = 0; i < 300; i++) replies.Add(await c.VisitAsync(clues[i % clues.Length]));
                    Assert.Equal(1, await CountAsync("SELECT COUNT(*) FROM `visits` WHERE `username` = @u"));
                    Assert.Contains(replies, r => r.Item1 == (HttpStatusCode)429);
                    break;
                case "changes in a loop":
                    var saves = new List<HttpStatusCode>();
                    for (var i = 0; i < 25; i++) saves.Add((await c.ExecuteAsync(AccountTemplates.SaveAvatar.Compose(("avatar", i % 10), ("username", name)))).Status);
                    // A burst of twice the minute's pace, then nothing until the minute has passed.
                    Assert.Equal(20, saves.Count(s => s == HttpStatusCode.OK));
                    // With a pace of 10, saves 0 to 19 pass and 20 to 24 are refused.
                    Assert.All(saves.Skip(20), s => Assert.Equal((HttpStatusCode)429, s));
                    break;
                case "logins in a loop":
                    // All six logins succeed; the cap shows in the rows left, not in a refusal.
                    for (var i = 0; i < 6; i++)
                        Assert.Equal("login validated", (await new Client(server).PostAsync("loginUser.php", ("username", name), ("password", Client.Password))).Text);
                    Assert.Equal(3, await CountAsync("SELECT COUNT(*) FROM `sessions` s JOIN `users` u ON u.`id` = s.`userId` WHERE u.`username` = @u"));
                    break;
            }
        }
        finally
        {
            await server.StopAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task The_pace_of_a_players_changes_holds_for_the_servers_on_one_database_together()
    {
        if (MySqlServer.ConnectionString == null) Assert.Skip($"{MySqlServer.EnvironmentVariable} is not set");
        // A fixed moment inside one counting window, so that the count cannot start over halfway; near the real
        // time, since servers of other tests on this database now and then drop the windows a day old.
        var now = DateTimeOffset.UtcNow;
        var clock = new FakeClock(new DateTimeOffset(now.Year, now.Month, now.Day, now.Hour, now.Minute / 2 * 2, 30, TimeSpan.Zero));
        var dirs = new[] { 0, 1 }.Select(_ => Path.Combine(Path.GetTempPath(), "corsavel-server-tests", Guid.NewGuid().ToString("N"))).ToArray();
        var servers = new List<RunningServer>();
        try
        {
            foreach (var dir in dirs)
            {
                var o = ServerFixture.TestOptions(dir, "mysql:" + MySqlServer.ConnectionString);
                o.PlayerWritesPerMinute = 10;
                o.TimeProvider = clock;
                servers.Add(await CorsavelServerHost.StartAsync(o));
            }
            using var a = new Client(servers[0]);
            var name = await a.SignUpAsync();
            using var b = new Client(servers[1]);
            b.Cookies.Add(a.Cookies.GetAllCookies()); // the same session, on the other server
            var saves = new List<HttpStatusCode>();
            for (var i = 0; i < 25; i++)
                saves.Add((await (i % 2 == 0 ? a : b).ExecuteAsync(AccountTemplates.SaveAvatar.Compose(("avatar", i % 10), ("username", name)))).Status);
            // Each server alone has let in no more than thirteen: the count they share refuses the rest.
            Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 20).Concat(Enumerable.Repeat((HttpStatusCode)429, 5)), saves);
            var avatar = Convert.ToInt64((await servers[0].Services.Database.InTransactionAsync(false, tx =>
                tx.ScalarAsync("SELECT `avatar` FROM `users` WHERE `username` = @u", DbTx.P("u", name))))!, System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(19 % 10, avatar); // the last change let in is the one kept
        }
        finally
        {
            foreach (var server in servers) await server.StopAsync();
            foreach (var dir in dirs)
                try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
