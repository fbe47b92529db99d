using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Storage;

/// <summary>
/// A lease in the database: among the servers on one database, the one holding it runs the job it names,
/// and renews it while it runs; a server that stops (or is killed) lets it lapse, and another takes it.
/// </summary>
public static class ServerLeases
{
    /// <summary>The leases' table (from schema step 500 on).</summary>
    internal const string Table = "serverLeases";

    /// <summary>
    /// The table of the one lease that is needed before the schema is in place (the migration lock of a MySQL-family
    /// database): the same columns, made by the migration itself.
    /// </summary>
    internal const string MigrationTable = "migrationLock";

    /// <summary>Takes or renews the lease for <paramref name="holder"/> until <paramref name="until"/>; false while another holder's lease runs.</summary>
    public static Task<bool> TryHoldAsync(Database db, string name, string holder, DateTimeOffset now, DateTimeOffset until, CancellationToken ct = default) =>
        TryHoldAsync(db, Table, name, holder, now, until, ct);

    internal static Task<bool> TryHoldAsync(Database db, string table, string name, string holder, DateTimeOffset now, DateTimeOffset until, CancellationToken ct = default) =>
        db.InTransactionAsync(true, async tx =>
        {
            var ignore = db.Dialect == SqlDialect.MySql ? "INSERT IGNORE" : "INSERT OR IGNORE";
            await tx.ExecuteAsync(ignore + " INTO `" + table + "` (`name`, `holder`, `expiresMs`) VALUES (@n, '', 0)", P("n", name)).ConfigureAwait(false);
            var taken = await tx.ExecuteAsync(
                "UPDATE `" + table + "` SET `holder` = @h, `expiresMs` = @until WHERE `name` = @n AND (`holder` = @h OR `expiresMs` <= @now)",
                P("h", holder), P("until", until.ToUnixTimeMilliseconds()), P("n", name), P("now", now.ToUnixTimeMilliseconds())).ConfigureAwait(false);
            return taken == 1;
        }, ct);

    /// <summary>Gives the lease up at once (a clean stop), so that another server need not wait for it to lapse.</summary>
    public static Task ReleaseAsync(Database db, string name, string holder) => ReleaseAsync(db, Table, name, holder);

    internal static Task ReleaseAsync(Database db, string table, string name, string holder) =>
        db.InTransactionAsync(true, tx => tx.ExecuteAsync(
            "UPDATE `" + table + "` SET `expiresMs` = 0 WHERE `name` = @n AND `holder` = @h", P("n", name), P("h", holder)));

    /// <summary>A name for this process among the servers: host, process id and a random part (a restarted process is a new holder).</summary>
    public static string NewHolder() => string.Create(CultureInfo.InvariantCulture,
        $"{Environment.MachineName[..Math.Min(24, Environment.MachineName.Length)]}:{Environment.ProcessId}:{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6))}");
}

/// <summary>
/// Counts per fixed time window kept in the database, for limits that every server on it must share (sign-ups
/// per address, changes per player): the count goes up in the caller's transaction, so a refused or rolled-back
/// attempt leaves it as it was when the caller rolls back.
/// </summary>
public static class SharedCounts
{
    /// <summary>
    /// Counts one more in the current window of <paramref name="scope"/>; false when that makes more than <paramref name="limit"/>.
    /// On MySQL the count goes up and is read back in one round trip, after <paramref name="before"/> when it is given
    /// (a statement of the caller's that belongs in the same trip, such as a row lock).
    /// </summary>
    public static async Task<bool> TakeAsync(DbTx tx, string scope, TimeSpan window, long limit, DateTimeOffset now, DbStatement? before = null)
    {
        var size = (long)window.TotalMilliseconds;
        var start = now.ToUnixTimeMilliseconds() / size * size;
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(scope)));
        const string Read = "SELECT `hits` FROM `sharedCounts` WHERE `scope` = @s AND `windowStart` = @w";
        var count = "INSERT INTO `sharedCounts` (`scope`, `windowStart`, `hits`) VALUES (@s, @w, 1) " + (tx.Dialect == SqlDialect.MySql
            ? "ON DUPLICATE KEY UPDATE `hits` = `hits` + 1"
            : "ON CONFLICT (`scope`, `windowStart`) DO UPDATE SET `hits` = `hits` + 1");
        DbParam[] ps = [P("s", hash), P("w", start)];
        object? hits;
        if (tx.Dialect == SqlDialect.MySql)
        {
            hits = before is { } b
                ? await tx.LastScalarAsync(b.Sql + "; " + count + "; " + Read, [.. b.Parameters, .. ps]).ConfigureAwait(false)
                : await tx.LastScalarAsync(count + "; " + Read, ps).ConfigureAwait(false);
        }
        else
        {
            // SQLite has no round trips to save: each statement stays one of the connection's prepared ones.
            if (before is { } b) await tx.ExecuteAsync(b.Sql, b.Parameters).ConfigureAwait(false);
            await tx.ExecuteAsync(count, ps).ConfigureAwait(false);
            hits = await tx.ScalarAsync(Read, ps).ConfigureAwait(false);
        }
        // Now and then the windows of the day before go.
        if (Random.Shared.Next(200) == 0)
            await tx.ExecuteAsync("DELETE FROM `sharedCounts` WHERE `windowStart` < @old", P("old", now.ToUnixTimeMilliseconds() - (long)TimeSpan.FromDays(1).TotalMilliseconds)).ConfigureAwait(false);
        return Convert.ToInt64(hits, CultureInfo.InvariantCulture) <= limit;
    }
}
