using System.Globalization;
using Corsavel.Benchmarks.Server;
using Corsavel.Contract;
using Corsavel.Contract.Templates;
using Corsavel.Server.Hosting;
using Corsavel.Server.Scripts;
using Contract = Corsavel.Contract;

namespace Corsavel.Server.Tests.Operations;

/// <summary>
/// The server unchanged on a three-node MariaDB Galera cluster (three mariadbd of the test's own, each on a
/// loopback address of its own), its connections spread over all nodes: players' writes land on every node and
/// read back the same from each, and a change that loses Galera's certification to another node's is run again
/// (three runs at most) and otherwise answered with a message to try again. Runs where galera-4 and rsync are installed (about
/// twenty seconds); CORSAVEL_TEST_GALERA=0 leaves it out.
/// </summary>
[Collection(TimingCollection.Name)]
public sealed class GaleraTests
{
    private const string Password = "Galera-Pass-1";

    private static async Task<List<PrivateMariaDb>> StartClusterAsync(string dir)
    {
        // An address block of this run's own, so that the nodes' fixed Galera ports clash with nothing.
        var block = $"127.{Random.Shared.Next(100, 250)}.{Random.Shared.Next(1, 250)}";
        var hosts = Enumerable.Range(1, 3).Select(i => $"{block}.{i}").ToArray();
        var port = LocalServices.FreePort();
        IEnumerable<string> Node(int i, bool first) =>
        [
            "--binlog-format=ROW", "--default-storage-engine=InnoDB", "--innodb-autoinc-lock-mode=2",
            "--wsrep-on=ON", "--wsrep-provider=/usr/lib/galera/libgalera_smm.so", "--wsrep-cluster-name=corsavel_test",
            "--wsrep-cluster-address=gcomm://" + string.Join(",", hosts.Select(h => h + ":4567")),
            $"--wsrep-node-address={hosts[i]}:4567",
            $"--wsrep-provider-options=gmcast.listen_addr=tcp://{hosts[i]}:4567;ist.recv_addr={hosts[i]}:4568;gcache.size=32M",
            "--wsrep-sst-method=rsync", $"--wsrep-sst-receive-address={hosts[i]}:4444",
            // A read waits for the writes the cluster has already taken: a player's next request may reach another node.
            "--wsrep-sync-wait=1",
            .. first ? new[] { "--wsrep-new-cluster" } : [],
        ];
        var nodes = new List<PrivateMariaDb> { await PrivateMariaDb.StartAsync(Path.Combine(dir, "node1"), hosts[0], port, Node(0, true)) };
        // The others start empty and take the first one's data.
        nodes.AddRange(await Task.WhenAll(Enumerable.Range(1, 2).Select(i =>
            PrivateMariaDb.StartAsync(Path.Combine(dir, "node" + (i + 1)), hosts[i], port, Node(i, false), install: false))));
        return nodes;
    }

    [Fact]
    public async Task The_server_runs_on_three_Galera_nodes_and_a_lost_certification_is_run_again()
    {
        if (Environment.GetEnvironmentVariable("CORSAVEL_TEST_GALERA") == "0") Assert.Skip("CORSAVEL_TEST_GALERA=0");
        if (!PrivateMariaDb.Available || !File.Exists("/usr/lib/galera/libgalera_smm.so") || LocalServices.Find("rsync") == null)
            Assert.Skip("needs mariadbd, galera-4 and rsync");
        var dir = Path.Combine(Path.GetTempPath(), "corsavel-server-tests", Guid.NewGuid().ToString("N"));
        var nodes = new List<PrivateMariaDb>();
        RunningServer? server = null;
        try
        {
            nodes = await StartClusterAsync(dir);
            Assert.Equal("3", (await nodes[2].ScalarAsync("SELECT VARIABLE_VALUE FROM information_schema.GLOBAL_STATUS WHERE VARIABLE_NAME = 'WSREP_CLUSTER_SIZE'"))?.ToString());
            await nodes[0].ExecuteAsync("CREATE DATABASE corsavel CHARACTER SET utf8mb4 COLLATE utf8mb4_unicode_ci");
            // All three nodes in the server's connection string, new connections going to each in turn.
            var cs = $"Server={string.Join(",", nodes.Select(n => n.Host))};Port={nodes[0].Port};User ID=root;Password=;Database=corsavel;LoadBalance=RoundRobin";
            var options = ServerFixture.TestOptions(Path.Combine(dir, "server"), "mysql:" + cs);
            options.MaxKilometresPerHour = 100_000;
            // A second server starts at the same moment on another node of the new database: one of the two
            // brings the schema in, the other waits for it, and both start.
            Task<RunningServer>[] starts =
            [
                CorsavelServerHost.StartAsync(options),
                CorsavelServerHost.StartAsync(ServerFixture.TestOptions(Path.Combine(dir, "other"), "mysql:" + nodes[1].ConnectionString("corsavel"))),
            ];
            try
            {
                await Task.WhenAll(starts);
            }
            finally
            {
                server = starts[0].IsCompletedSuccessfully ? starts[0].Result : null;
                if (starts[1].IsCompletedSuccessfully) await starts[1].Result.StopAsync();
            }

            var before = await Task.WhenAll(nodes.Select(LocalCommitsAsync));
            var unwanted = new System.Collections.Concurrent.ConcurrentQueue<string>();
            var players = Enumerable.Range(0, 6).Select(_ => new HuntPlayer(server.BaseAddress, ServerFixture.UniqueName("g")) { Unwanted = (step, text) => unwanted.Enqueue(step + ": " + text) }).ToList();
            try
            {
                await Task.WhenAll(players.Select(async p =>
                {
                    Assert.True(await p.SignUpAsync(Password), string.Join("; ", unwanted));
                    var hunt = (await p.HuntsAsync()).First(h => h.Name == "Market Day Mystery").Id;
                    await p.PlayAsync(hunt, hintsPerClue: 1, stars: 5);
                    Assert.True(await p.BuyAsync(), string.Join("; ", unwanted));
                }));
                // Writes were taken by every node, and each node reads every player as they played.
                var after = await Task.WhenAll(nodes.Select(LocalCommitsAsync));
                Assert.All(Enumerable.Range(0, 3), i => Assert.True(after[i] > before[i], $"node {i + 1} took no write"));
                foreach (var node in nodes)
                    foreach (var p in players)
                        Assert.Equal($"{p.Dabloons}|{p.Items}|{p.Hints}",
                            (string?)await node.ScalarAsync($"SELECT CONCAT(`dabloons`, '|', `items`, '|', (SELECT COUNT(*) FROM corsavel.hintpurchase h WHERE h.username = u.username)) FROM corsavel.users u WHERE u.username = '{p.Name}'"));
                Assert.True(players.All(p => p.Failures == 0), string.Join("; ", unwanted));

                await ConflictsAsync(server, nodes);
            }
            finally
            {
                foreach (var p in players) p.Dispose();
            }
        }
        finally
        {
            if (server != null) await server.StopAsync();
            foreach (var n in nodes) await n.DisposeAsync();
            LocalServices.Delete(dir);
        }
    }

    /// <summary>A player's changes while each node changes the same row: each is taken, or refused with the message; none is lost or doubled.</summary>
    private static async Task ConflictsAsync(RunningServer server, List<PrivateMariaDb> nodes)
    {
        using var player = new HuntPlayer(server.BaseAddress, ServerFixture.UniqueName("c"));
        Assert.True(await player.SignUpAsync(Password));
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var rivals = 0L;
        var rivalTasks = nodes.Select(n => Task.Run(async () =>
        {
            await using var c = new MySqlConnector.MySqlConnection(n.ConnectionString("corsavel"));
            await c.OpenAsync();
            for (var i = 0; i < 2000 && !stop.IsCancellationRequested; i++)
            {
                await using var cmd = c.CreateCommand();
                cmd.CommandText = $"UPDATE users SET experience = experience + 1 WHERE username = '{player.Name}'";
                try
                {
                    await cmd.ExecuteNonQueryAsync();
                    Interlocked.Increment(ref rivals);
                }
                catch (MySqlConnector.MySqlException ex) when (ex.ErrorCode == MySqlConnector.MySqlErrorCode.LockDeadlock)
                {
                    // This one lost to another node's change: not counted.
                }
                // Now and then, not all the time: the player's changes must also get through on their second run.
                await Task.Delay(Random.Shared.Next(2, 10));
            }
        })).ToList();
        var replies = new List<string>();
        var metrics = new HttpClient { BaseAddress = server.PortalBase };
        for (var i = 0; i < 60; i++)
            replies.Add(await player.PostAsync(Contract.Scripts.ExecuteSql, (FormFields.Sql, AccountTemplates.SaveAvatar.Compose(("avatar", i % 10), ("username", player.Name)))));
        await stop.CancelAsync();
        await Task.WhenAll(rivalTasks);

        Assert.All(replies, r => Assert.True(r is "1" || r == ScriptPipeline.ConflictText, "unexpected answer: " + r));
        Assert.Contains("1", replies);
        // Every refusal follows a conflict in each of its runs; more conflicts than that were run again and then taken.
        var conflicts = (await metrics.GetStringAsync("/metrics")).Split('\n')
            .Where(l => l.StartsWith("corsavel_database_errors", StringComparison.Ordinal) && l.Contains("kind=\"conflict\"", StringComparison.Ordinal))
            .Sum(l => long.Parse(l[(l.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture));
        var refused = replies.Count(r => r == ScriptPipeline.ConflictText);
        Assert.True(conflicts > ScriptPipeline.MaxRuns * refused, $"{conflicts} conflicts, {refused} refused: none was run again and taken");
        var experience = await nodes[0].ScalarAsync($"SELECT experience FROM corsavel.users WHERE username = '{player.Name}'");
        Assert.Equal(Interlocked.Read(ref rivals), Convert.ToInt64(experience, CultureInfo.InvariantCulture));
        metrics.Dispose();
    }

    private static async Task<long> LocalCommitsAsync(PrivateMariaDb node) =>
        Convert.ToInt64(await node.ScalarAsync("SELECT VARIABLE_VALUE FROM information_schema.GLOBAL_STATUS WHERE VARIABLE_NAME = 'WSREP_LOCAL_COMMITS'"), CultureInfo.InvariantCulture);
}
