using System.Data.Common;
using System.Globalization;
using System.Reflection;
using Microsoft.Extensions.Logging;

namespace Corsavel.Server.Storage;

/// <summary>
/// One step of the schema. Each step lives in its own file under Storage/Migrations and is found by
/// reflection, so a subsystem adds its tables by adding a file. Versions are unique and applied in order.
/// </summary>
public interface IMigration
{
    int Version { get; }

    string Name { get; }

    IEnumerable<string> Statements(SqlDialect dialect);
}

/// <summary>Brings a database up to the newest schema, once per version, on both dialects.</summary>
public static class Migrator
{
    public static IReadOnlyList<IMigration> All { get; } = Discover();

    private static List<IMigration> Discover()
    {
        var list = typeof(Migrator).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && !t.IsInterface && typeof(IMigration).IsAssignableFrom(t))
            .Select(t => (IMigration)Activator.CreateInstance(t, nonPublic: true)!)
            .OrderBy(m => m.Version)
            .ToList();
        var dup = list.GroupBy(m => m.Version).FirstOrDefault(g => g.Count() > 1);
        if (dup != null) throw new InvalidOperationException($"two migrations share version {dup.Key}");
        return list;
    }

    public static int LatestVersion => All.Count == 0 ? 0 : All[^1].Version;

    /// <summary>
    /// Brings the schema up to date. When there are steps to apply to a database that holds data, a backup is
    /// taken first into <paramref name="backupFolder"/> (when given), so that a failed step loses nothing. A
    /// database already written by a newer server is refused: this one would not know its tables.
    /// </summary>
    public static async Task MigrateAsync(Database db, ILogger log, CancellationToken ct = default, string? backupFolder = null)
    {
        // A connection of its own: the migration lock must end with it, not linger in the pool.
        await using var conn = await db.OpenAsync(ct, pooled: false).ConfigureAwait(false);
        if (db.Dialect == SqlDialect.Sqlite)
        {
            await Exec(conn, null, "PRAGMA journal_mode = WAL", ct).ConfigureAwait(false);
        }
        else
        {
            // Several servers (or test runs) may start on one database at once: one migrates, the others wait.
            var got = await Scalar(conn, null, "SELECT GET_LOCK('corsavel_migrations', 120)", ct).ConfigureAwait(false);
            if (Convert.ToInt64(got, CultureInfo.InvariantCulture) != 1)
                throw new DatabaseUnavailableException("timed out waiting for another server to finish migrating");
        }
        await using var clusterLock = db.Dialect == SqlDialect.MySql ? await ClusterLock.TakeAsync(db, conn, ct).ConfigureAwait(false) : null;
        try
        {
            await Exec(conn, null, db.Dialect == SqlDialect.Sqlite
                ? "CREATE TABLE IF NOT EXISTS `schemaVersion` (`version` INTEGER PRIMARY KEY, `name` TEXT NOT NULL, `appliedAt` TEXT NOT NULL)"
                : "CREATE TABLE IF NOT EXISTS `schemaVersion` (`version` INT NOT NULL PRIMARY KEY, `name` VARCHAR(200) NOT NULL, `appliedAt` VARCHAR(19) NOT NULL) ENGINE=InnoDB DEFAULT CHARSET=utf8mb4", ct).ConfigureAwait(false);
            var applied = new HashSet<int>();
            await using (var cmd = conn.CreateCommand())
            {
                cmd.CommandText = "SELECT `version` FROM `schemaVersion`";
                await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
                while (await r.ReadAsync(ct).ConfigureAwait(false)) applied.Add(Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture));
            }
            if (applied.Count > 0 && applied.Max() > LatestVersion)
                throw new DatabaseTooNewException($"{db.Target.Describe()} was written by a newer Corsavel server (schema step {applied.Max()}; this one knows up to {LatestVersion}); run the newer server or restore a backup");
            var pending = All.Where(m => !applied.Contains(m.Version)).ToList();
            if (pending.Count > 0 && applied.Count > 0 && backupFolder != null)
            {
                if (Operations.Backups.CanBackUp(db.Target))
                {
                    var file = Path.Combine(backupFolder, Operations.Backups.FileName(db.Target, $"before-step-{pending[0].Version}", DateTime.UtcNow));
                    log.LogInformation("backing up the database to {File} before the schema changes", file);
                    await Operations.Backups.BackupAsync(db, file, ct).ConfigureAwait(false);
                }
                else
                {
                    log.LogWarning("no backup before the schema changes: install the MariaDB client (mariadb-dump) for one");
                }
            }
            foreach (var m in pending)
            {
                log.LogInformation("applying schema step {Version}: {Name}", m.Version, m.Name);
                // SQLite runs DDL inside the transaction; MySQL commits DDL by itself, so each step there is
                // written so that it can be re-run after a crash half-way (CREATE TABLE of new tables only).
                await using var tx = await conn.BeginTransactionAsync(ct).ConfigureAwait(false);
                foreach (var sql in m.Statements(db.Dialect)) await Exec(conn, tx, sql, ct).ConfigureAwait(false);
                await using (var cmd = conn.CreateCommand())
                {
                    cmd.Transaction = tx;
                    cmd.CommandText = "INSERT INTO `schemaVersion` (`version`, `name`, `appliedAt`) VALUES (@v, @n, @t)";
                    AddParam(cmd, "@v", m.Version);
                    AddParam(cmd, "@n", m.Name);
                    AddParam(cmd, "@t", Clock.Format(DateTime.UtcNow));
                    await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
                }
                await tx.CommitAsync(ct).ConfigureAwait(false);
            }
        }
        finally
        {
            if (db.Dialect == SqlDialect.MySql)
            {
                try
                {
                    await Exec(conn, null, "DO RELEASE_LOCK('corsavel_migrations')", CancellationToken.None).ConfigureAwait(false);
                }
                catch (DbException)
                {
                    // The lock ends with the connection anyway.
                }
            }
        }
    }

    /// <summary>
    /// The migration lock of all servers on one MySQL-family database. GET_LOCK holds only on the node that took it:
    /// on a Galera cluster, servers on two nodes would both bring the schema in (and one fail on a table the other
    /// made). A row of a table of its own is claimed instead, which the cluster certifies once for all nodes; it
    /// is renewed while the steps run and lapses by itself if its server dies half-way.
    /// </summary>
    private sealed class ClusterLock : IAsyncDisposable
    {
        private const string Name = "schema";
        private static readonly TimeSpan Wait = TimeSpan.FromSeconds(120);
        private static readonly TimeSpan Lapse = TimeSpan.FromMinutes(10);
        private static readonly TimeSpan Renewal = TimeSpan.FromMinutes(1);
        private readonly Database _db;
        private readonly string _holder;
        private readonly CancellationTokenSource _stop = new();
        private readonly Task _renewing;

        private ClusterLock(Database db, string holder)
        {
            _db = db;
            _holder = holder;
            _renewing = RenewAsync();
        }

        private static Task<bool> HoldAsync(Database db, string holder, CancellationToken ct)
        {
            var now = DateTimeOffset.UtcNow;
            return ServerLeases.TryHoldAsync(db, ServerLeases.MigrationTable, Name, holder, now, now + Lapse, ct);
        }

        public static async Task<ClusterLock> TakeAsync(Database db, DbConnection conn, CancellationToken ct)
        {
            await Exec(conn, null, "CREATE TABLE IF NOT EXISTS `" + ServerLeases.MigrationTable + "` (`name` VARCHAR(32) NOT NULL PRIMARY KEY, " +
                                   "`holder` VARCHAR(100) NOT NULL, `expiresMs` BIGINT NOT NULL) ENGINE=InnoDB DEFAULT CHARSET=utf8mb4", ct).ConfigureAwait(false);
            var holder = ServerLeases.NewHolder();
            var giveUp = DateTimeOffset.UtcNow + Wait;
            while (true)
            {
                try
                {
                    // Taken when free, or when its holder let it lapse (a server that died while migrating).
                    if (await HoldAsync(db, holder, ct).ConfigureAwait(false)) return new ClusterLock(db, holder);
                }
                catch (MySqlConnector.MySqlException ex) when (ex.ErrorCode is MySqlConnector.MySqlErrorCode.LockDeadlock)
                {
                    // Another node's claim of the same row was certified first, each time it was run.
                }
                if (DateTimeOffset.UtcNow > giveUp) throw new DatabaseUnavailableException("timed out waiting for another server to finish migrating");
                await Task.Delay(200, ct).ConfigureAwait(false);
            }
        }

        private async Task RenewAsync()
        {
            try
            {
                while (true)
                {
                    await Task.Delay(Renewal, _stop.Token).ConfigureAwait(false);
                    await HoldAsync(_db, _holder, _stop.Token).ConfigureAwait(false);
                }
            }
            catch (Exception ex) when (ex is OperationCanceledException or DbException or DatabaseUnavailableException)
            {
                // Stopped, or the database is gone for now: the lock lapses by itself at worst.
            }
        }

        public async ValueTask DisposeAsync()
        {
            await _stop.CancelAsync().ConfigureAwait(false);
            await _renewing.ConfigureAwait(false);
            try
            {
                await ServerLeases.ReleaseAsync(_db, ServerLeases.MigrationTable, Name, _holder).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is DbException or DatabaseUnavailableException)
            {
                // It lapses by itself.
            }
            _stop.Dispose();
        }
    }

    private static void AddParam(DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        cmd.Parameters.Add(p);
    }

    private static async Task Exec(DbConnection conn, DbTransaction? tx, string sql, CancellationToken ct)
    {
        await using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    private static async Task<object?> Scalar(DbConnection conn, DbTransaction? tx, string sql, CancellationToken ct)
    {
        await using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
    }
}

/// <summary>The database holds schema steps this server does not know: it was written by a newer version.</summary>
public sealed class DatabaseTooNewException(string message) : InvalidOperationException(message);

/// <summary>Times are stored as UTC text "yyyy-MM-dd HH:mm:ss" on both dialects, so that they compare as text.</summary>
public static class Clock
{
    public static string Format(DateTime utc) => utc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    public static string FormatDate(DateTime utc) => utc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>A day as a form's date field sends it ("yyyy-MM-dd"), or null for anything else.</summary>
    public static string? ParseDay(string? text) =>
        DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? FormatDate(d) : null;

    public static DateTime Parse(string text) =>
        DateTime.ParseExact(text, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
}
