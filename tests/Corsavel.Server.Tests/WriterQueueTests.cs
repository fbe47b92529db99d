using Corsavel.Server.Accounts;
using Corsavel.Server.Storage;

namespace Corsavel.Server.Tests;

/// <summary>SQLite's writers queue in the process; sessions looked up a moment ago are believed until one ends.</summary>
public class WriterQueueTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "corsavel-writer-tests", Guid.NewGuid().ToString("N"));
    private readonly Database _db;

    public WriterQueueTests()
    {
        _db = new Database(DatabaseTarget.Sqlite(Path.Combine(_dir, "w.db")));
    }

    public void Dispose()
    {
        _db.CloseIdleConnections();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_kept_connection_serves_the_next_unit_of_work_with_its_prepared_statements_and_its_read_only_switch()
    {
        await _db.InTransactionAsync(true, async tx =>
        {
            await tx.ExecuteAsync("CREATE TABLE `kv` (`k` TEXT NOT NULL, `v` INTEGER NOT NULL)");
            await tx.ExecuteAsync("INSERT INTO `kv` VALUES ('a', 1), ('b', 2)");
            // A temporary table lives as long as its connection: it shows which connection the next unit gets.
            await tx.ExecuteAsync("CREATE TEMP TABLE `mark` (`x` INTEGER)");
        });
        const string select = "SELECT `v` FROM `kv` WHERE `k` = @k";
        for (var round = 0; round < 3; round++)
        {
            // The same statement again with other values, reading and writing, on the kept connection.
            Assert.Equal(1L, await _db.InTransactionAsync(false, tx => tx.ScalarAsync(select, DbTx.P("k", "a"))));
            Assert.Equal(2L, await _db.InTransactionAsync(false, tx => tx.ScalarAsync(select, DbTx.P("k", "b"))));
            Assert.Null(await _db.InTransactionAsync(false, tx => tx.ScalarAsync(select, DbTx.P("k", "c"))));
            Assert.Equal(0L, await _db.InTransactionAsync(false, tx => tx.ScalarAsync("SELECT COUNT(*) FROM temp.`mark`")));
            // A read after a write on the same connection still refuses to change a row.
            await _db.InTransactionAsync(true, tx => tx.ExecuteAsync("UPDATE `kv` SET `v` = `v` WHERE `k` = @k", DbTx.P("k", "a")));
            await Assert.ThrowsAsync<Microsoft.Data.Sqlite.SqliteException>(() =>
                _db.InTransactionAsync(false, tx => tx.ExecuteAsync("UPDATE `kv` SET `v` = 9 WHERE `k` = @k", DbTx.P("k", "b"))));
        }
        Assert.Equal(2L, await _db.InTransactionAsync(false, tx => tx.ScalarAsync(select, DbTx.P("k", "b"))));

        // Closed when asked (before the file is replaced): the next unit opens a connection of its own.
        _db.CloseIdleConnections();
        await Assert.ThrowsAsync<Microsoft.Data.Sqlite.SqliteException>(() =>
            _db.InTransactionAsync(false, tx => tx.ScalarAsync("SELECT COUNT(*) FROM temp.`mark`")));
    }

    [Fact]
    public async Task No_more_connections_are_kept_than_the_limit_however_many_units_end_together()
    {
        var extra = 7;
        for (var round = 0; round < 2; round++)
        {
            var open = await Task.WhenAll(Enumerable.Range(0, Database.SqliteIdleLimit + extra).Select(_ => _db.BeginAsync(false)));
            Assert.Equal(0, _db.IdleConnections); // every kept one was taken, and the rest opened anew
            await Task.WhenAll(open.Select(tx => Task.Run(() => tx.DisposeAsync().AsTask())));
            Assert.Equal(Database.SqliteIdleLimit, _db.IdleConnections);
        }
        _db.CloseIdleConnections();
        Assert.Equal(0, _db.IdleConnections);
    }

    [Fact]
    public async Task Writers_wait_their_turn_and_every_one_of_them_lands()
    {
        await _db.InTransactionAsync(true, tx => tx.ExecuteAsync("CREATE TABLE `n` (`v` INTEGER NOT NULL)"));
        var first = await _db.BeginAsync(true);
        var second = _db.BeginAsync(true);
        await Task.Delay(200);
        Assert.False(second.IsCompleted); // held at the queue while the first writes
        // Readers are not held.
        await _db.InTransactionAsync(false, tx => tx.ScalarAsync("SELECT COUNT(*) FROM `n`"));
        await first.ExecuteAsync("INSERT INTO `n` (`v`) VALUES (1)");
        await first.CommitAsync();
        await using (var tx = await second) await tx.RollbackAsync(); // let in once the first committed
        await first.DisposeAsync();

        await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Task.Run(() =>
            _db.InTransactionAsync(true, tx => tx.ExecuteAsync("INSERT INTO `n` (`v`) VALUES (@v)", DbTx.P("v", i))))));
        var count = await _db.InTransactionAsync(false, tx => tx.ScalarAsync("SELECT COUNT(*) FROM `n`"));
        Assert.Equal(41L, Convert.ToInt64(count));
        // A writer that failed to begin does not keep the queue shut, nor does one that rolled back.
        await using (var tx = await _db.BeginAsync(true)) { }
        await using (var tx = await _db.BeginAsync(true)) await tx.CommitAsync();
    }

    [Fact]
    public async Task A_read_only_connection_refuses_writes_after_the_same_pooled_connection_wrote()
    {
        await _db.InTransactionAsync(true, tx => tx.ExecuteAsync("CREATE TABLE `m` (`v` INTEGER NOT NULL)"));
        for (var i = 0; i < 3; i++)
        {
            await _db.InTransactionAsync(true, tx => tx.ExecuteAsync("INSERT INTO `m` (`v`) VALUES (1)"));
            await Assert.ThrowsAsync<Microsoft.Data.Sqlite.SqliteException>(() =>
                _db.InTransactionAsync(false, tx => tx.ExecuteAsync("INSERT INTO `m` (`v`) VALUES (2)")));
        }
        Assert.Equal(3L, Convert.ToInt64(await _db.InTransactionAsync(false, tx => tx.ScalarAsync("SELECT COUNT(*) FROM `m`"))));
    }

    [Fact]
    public void A_cached_session_lives_briefly_and_an_ended_one_is_never_stored_by_a_lookup_under_way()
    {
        var cache = new SessionCache();
        var now = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        var renew = TimeSpan.FromMinutes(10);
        var s = new PlayerSession(7, "anne", "h1");
        cache.Put(cache.Epoch, s, now.AddDays(1), now, now);
        Assert.True(cache.TryGet("h1", now.AddSeconds(1), renew, out var got));
        Assert.Same(s, got);
        Assert.False(cache.TryGet("h1", now + SessionCache.Lifetime, renew, out _)); // too old: asked again
        // Due for renewal or expired: asked again, whatever its age in the cache.
        cache.Put(cache.Epoch, s, now.AddDays(1), now - renew, now);
        Assert.False(cache.TryGet("h1", now, renew, out _));
        cache.Put(cache.Epoch, s, now.AddSeconds(1), now, now);
        Assert.False(cache.TryGet("h1", now.AddSeconds(1), renew, out _));

        // A lookup began, the session ended (logout), then the lookup's result arrived: not stored.
        var epoch = cache.Epoch;
        cache.Forget("h1");
        cache.Put(epoch, s, now.AddDays(1), now, now);
        Assert.False(cache.TryGet("h1", now, renew, out _));
        // Every session of a player goes at once.
        cache.Put(cache.Epoch, s, now.AddDays(1), now, now);
        cache.Put(cache.Epoch, s with { TokenHash = "h2" }, now.AddDays(1), now, now);
        cache.Put(cache.Epoch, new PlayerSession(8, "ben", "h3"), now.AddDays(1), now, now);
        cache.ForgetPlayer(7);
        Assert.False(cache.TryGet("h1", now, renew, out _));
        Assert.False(cache.TryGet("h2", now, renew, out _));
        Assert.True(cache.TryGet("h3", now, renew, out _));
    }
}
