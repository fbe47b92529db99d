/*
 * Runs real server hosts against a private MariaDB whose schema starts empty, to test concurrent
 * first writes and concurrent first starts. Each test makes a uniquely named temp directory,
 * starts the database in it, creates the schema, starts one or more hosts and checks replies or
 * row counts. Teardown runs in the reverse order: hosts stop while their database still runs, then
 * the database, and the directory goes last.
 */
using Corsavel.Server.Hosting;

namespace Corsavel.Server.Tests.Operations;

/// <summary>
/// The first minute of a new server on MariaDB: dozens of players sign up at the same moment into empty tables
/// (where InnoDB's locks on the gaps make concurrent writers deadlock most), and every one of them is created;
/// servers started together on a new database all start, and the demo world is there once.
/// </summary>
public sealed class SignUpRushTests
{
    [Fact]
    public async Task Sixty_four_sign_ups_at_once_on_a_new_database_are_all_created()
    {
        if (!PrivateMariaDb.Available) Assert.Skip("mariadbd is not installed");
        var dir = Path.Combine(Path.GetTempPath(), "corsavel-server-tests", Guid.NewGuid().ToString("N"));
        await using var mariadb = await PrivateMariaDb.StartAsync(Path.Combine(dir, "mariadb"));
        RunningServer? server = null;
        try
        {
            await mariadb.ExecuteAsync("CREATE DATABASE corsavel CHARACTER SET utf8mb4 COLLATE utf8mb4_unicode_ci");
            // Stays null if the start throws, so the cleanup below stops only a server that came
            // up.
            server = await CorsavelServerHost.StartAsync(ServerFixture.TestOptions(Path.Combine(dir, "server"), "mysql:" + mariadb.ConnectionString("corsavel")));
            var clients = Enumerable.Range(0, 64).Select(_ => new Client(server)).ToList();
            try
            {
                // WhenAll enumerates the lazy query to its end before waiting, so all 64 posts are
                // under way together. Names and mail addresses are unique, so no sign-up should be
                // refused as a duplicate.
                var replies = await Task.WhenAll(clients.Select(c => c.PostAsync("addUser.php",
                    ("username", ServerFixture.UniqueName("r")), ("password", Client.Password), ("email", ServerFixture.UniqueName("m") + "@example.com"))));
                Assert.All(replies, r => Assert.Equal((System.Net.HttpStatusCode.OK, "user created"), r));
            }
            finally
            {
                foreach (var c in clients) c.Dispose();
            }
        }
        finally
        {
            if (server != null) await server.StopAsync();
            // The await using would dispose only after this block, too late for the delete below;
            // disposal therefore runs twice and must tolerate that.
            await mariadb.DisposeAsync();
            LocalServices.Delete(dir);
        }
    }

    [Fact]
    public async Task Servers_started_together_on_a_new_database_all_start_and_seed_the_demo_world_once()
    {
        if (!PrivateMariaDb.Available) Assert.Skip("mariadbd is not installed");
        var dir = Path.Combine(Path.GetTempPath(), "corsavel-server-tests", Guid.NewGuid().ToString("N"));
        await using var mariadb = await PrivateMariaDb.StartAsync(Path.Combine(dir, "mariadb"));
        var servers = new List<RunningServer>();
        try
        {
            await mariadb.ExecuteAsync("CREATE DATABASE corsavel CHARACTER SET utf8mb4 COLLATE utf8mb4_unicode_ci");
            // ToList starts the three hosts here, once. Left lazy, the query would run again in
            // the finally below and start three more.
            var starts = Enumerable.Range(0, 3).Select(i => CorsavelServerHost.StartAsync(
                ServerFixture.TestOptions(Path.Combine(dir, "server" + i), "mysql:" + mariadb.ConnectionString("corsavel")))).ToList();
            try
            {
                await Task.WhenAll(starts);
            }
            finally
            {
                // WhenAll throws if one start failed, but only after all have ended, so the hosts
                // that did start are still collected here and stopped later.
                servers.AddRange(starts.Where(t => t.IsCompletedSuccessfully).Select(t => t.Result));
            }
            var world = DemoWorld.Seed.LoadWorld(null);
            // Gift cards count towards both liveEventClues and eventCodes. The table name sits in
            // both tuples so that a failure shows which table is off.
            foreach (var (table, once) in new[]
                     {
                         ("hunts", world.Hunts.Count), ("keyVariables", world.KeyVariables.Count),
                         ("liveEventClues", world.LiveEvent!.Horde.Count + world.LiveEvent.GiftCards.Count),
                         ("eventCodes", world.LiveEvent.GiftCards.Count + world.LiveEvent.Codes.Count),
                     })
                Assert.Equal((table, (long)once), (table, Convert.ToInt64(await mariadb.ScalarAsync("SELECT COUNT(*) FROM corsavel.`" + table + "`"), System.Globalization.CultureInfo.InvariantCulture)));
        }
        finally
        {
            foreach (var s in servers) await s.StopAsync();
            await mariadb.DisposeAsync();
            LocalServices.Delete(dir);
        }
    }
}
