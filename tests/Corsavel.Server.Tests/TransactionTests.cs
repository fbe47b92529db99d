/*
 * Checks the storage layer's units of work directly, without starting a server. The first test
 * takes one table through reading, writing, failing and empty units on either database and follows
 * its row count, so each step depends on what the earlier ones left behind. The second is about
 * SQLite alone: it ends a transaction behind its unit's back, then hands back a connection that is
 * still inside one. Both work on a database file in a temporary folder, except for the MariaDB
 * case, and clean up in a finally block.
 */
using System.Data.Common;
using System.Security.Cryptography;
using Corsavel.Server.Storage;

namespace Corsavel.Server.Tests;

/// <summary>A unit of work on each database: one snapshot, read-only when it reads, nothing kept unless committed.</summary>
public sealed class TransactionTests
{
    [Theory]
    [InlineData("SQLite")]
    [InlineData("MariaDB")]
    public async Task A_unit_of_work_reads_one_snapshot_refuses_changes_when_reading_and_keeps_nothing_uncommitted(string database)
    {
        if (database == "MariaDB" && MySqlServer.ConnectionString == null) Assert.Skip($"{MySqlServer.EnvironmentVariable} is not set");
        var dir = Path.Combine(Path.GetTempPath(), "corsavel-tx-tests", Guid.NewGuid().ToString("N"));
        var db = new Database(database == "MariaDB" ? DatabaseTarget.MySql(MySqlServer.ConnectionString!) : DatabaseTarget.Sqlite(Path.Combine(dir, "t.db")));
        // The MariaDB database outlives the test and is shared with others, so the table gets a
        // random name, eight hex digits after the prefix, and is dropped at the end.
        var table = "txTest" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));
        var count = $"SELECT COUNT(*) FROM `{table}`";
        var insert = $"INSERT INTO `{table}` (`v`) VALUES (1)";
        async Task<long> CountAsync(DbTx tx) => Convert.ToInt64(await tx.ScalarAsync(count), System.Globalization.CultureInfo.InvariantCulture);
        if (database == "SQLite")
        {
            // As the server's schema step leaves it: readers keep their snapshot while a writer commits.
            var conn = await db.OpenAsync();
            await using (var wal = conn.CreateCommand())
            {
                // The journal mode is stored in the database file, so setting it on one connection
                // holds for those opened later.
                wal.CommandText = "PRAGMA journal_mode = WAL";
                await wal.ExecuteNonQueryAsync();
            }
            await db.ReleaseAsync(conn);
        }
        await db.InTransactionAsync(true, tx => tx.ExecuteAsync($"CREATE TABLE `{table}` (`v` INTEGER NOT NULL)"));
        try
        {
            await using (var read = await db.BeginAsync(false))
            {
                // This count has to come before the insert: it fixes the snapshot. Without it the
                // unit's first read would come after the other unit's commit and find 1.
                Assert.Equal(0, await CountAsync(read));
                await db.InTransactionAsync(true, tx => tx.ExecuteAsync(insert));
                Assert.Equal(0, await CountAsync(read)); // the snapshot of its first statement
            }
            Assert.Equal(1, await db.InTransactionAsync(false, CountAsync));

            // The same insert succeeded in a writing unit, so it is the reading unit that makes it
            // fail.
            await Assert.ThrowsAnyAsync<DbException>(() => db.InTransactionAsync(false, tx => tx.ExecuteAsync(insert)));

            await using (var write = await db.BeginAsync(true))
            {
                await write.ExecuteAsync(insert);
                await write.ExecuteAsync(insert);
                // A unit sees its own changes: one committed row and two new ones make 3. It is
                // disposed without a commit, so the table goes back to 1.
                Assert.Equal(3, await CountAsync(write));
            }
            // A unit whose first statement fails leaves nothing behind either, for the next unit on its connection.
            await using (var failed = await db.BeginAsync(true))
                await Assert.ThrowsAnyAsync<DbException>(() => failed.ExecuteAsync($"INSERT INTO `{table}` (`nope`) VALUES (1)"));
            await using (var empty = await db.BeginAsync(true)) await empty.CommitAsync(); // nothing sent, nothing held
            await db.InTransactionAsync(true, tx => tx.ExecuteAsync(insert));
            // One row from the first insert and one from the last make 2; the two uncommitted rows
            // and the failed insert add nothing.
            Assert.Equal(2, await db.InTransactionAsync(false, CountAsync));
        }
        finally
        {
            await db.InTransactionAsync(true, tx => tx.ExecuteAsync($"DROP TABLE `{table}`"));
            db.CloseIdleConnections();
            // The SQLite provider pools connections of its own, which can hold the file open and
            // block deleting the folder on some systems.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task On_sqlite_no_statement_runs_on_its_own_once_the_transaction_ended_and_no_connection_is_kept_inside_one()
    {
        var dir = Path.Combine(Path.GetTempPath(), "corsavel-tx-tests", Guid.NewGuid().ToString("N"));
        var db = new Database(DatabaseTarget.Sqlite(Path.Combine(dir, "t.db")));
        try
        {
            await db.InTransactionAsync(true, tx => tx.ExecuteAsync("CREATE TABLE `t` (`v` INTEGER NOT NULL)"));
            await using (var tx = await db.BeginAsync(true))
            {
                await tx.ExecuteAsync("INSERT INTO `t` (`v`) VALUES (1)");
                // Ended under the unit's feet, as SQLite does itself after a full disk or an I/O error.
                await tx.ExecuteAsync("ROLLBACK");
                // With the transaction gone, SQLite would run this insert by itself and keep it at
                // once. The unit has to notice and throw, and its commit must not report success
                // for work that was rolled back.
                await Assert.ThrowsAsync<DatabaseUnavailableException>(() => tx.ExecuteAsync("INSERT INTO `t` (`v`) VALUES (2)"));
                await Assert.ThrowsAsync<DatabaseUnavailableException>(() => tx.CommitAsync());
            }
            // Zero shows both halves: row 1 went with the rollback and row 2 was never written.
            Assert.Equal(0L, await db.InTransactionAsync(false, tx => tx.ScalarAsync("SELECT COUNT(*) FROM `t`")));

            // The units above may have left a kept connection; closing it makes the idle count
            // below start from zero.
            db.CloseIdleConnections();
            var conn = await db.OpenAsync();
            await using (var begin = conn.CreateCommand())
            {
                // Begun by plain SQL rather than through a unit of work, so the connection is
                // released with an open transaction that holds the write lock.
                begin.CommandText = "BEGIN IMMEDIATE";
                await begin.ExecuteNonQueryAsync();
            }
            await db.ReleaseAsync(conn);
            // A connection still inside a transaction is not kept, as the next unit would inherit
            // that transaction.
            Assert.Equal(0, db.IdleConnections);
            // Closed, so its write lock went with it: the next writer gets in.
            await db.InTransactionAsync(true, tx => tx.ExecuteAsync("INSERT INTO `t` (`v`) VALUES (3)"));
            // The writer's own connection ended its transaction properly, so this one is kept for
            // reuse.
            Assert.Equal(1, db.IdleConnections);
        }
        finally
        {
            db.CloseIdleConnections();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
