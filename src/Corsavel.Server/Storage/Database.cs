using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using MySqlConnector;

namespace Corsavel.Server.Storage;

/// <summary>
/// The server's database: opens pooled connections for the active dialect and hands out one transaction
/// per unit of work. Every statement goes through <see cref="DbTx"/> with parameters; no SQL text from
/// outside ever reaches it.
/// </summary>
public sealed class Database
{
    private readonly string _connectionString;

    public Database(DatabaseTarget target)
    {
        Target = target;
        if (target.Dialect == SqlDialect.Sqlite)
        {
            var full = Path.GetFullPath(target.Value);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _connectionString = new SqliteConnectionStringBuilder
            {
                DataSource = full,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = true,
                DefaultTimeout = 30,
            }.ToString();
        }
        else
        {
            var b = new MySqlConnectionStringBuilder(target.Value)
            {
                // Short connect time-out so that a server that is down is noticed quickly (HTTP 503).
                ConnectionTimeout = Math.Min(new MySqlConnectionStringBuilder(target.Value).ConnectionTimeout, 5u),
                CharacterSet = "utf8mb4",
                AllowUserVariables = false,
                UseAffectedRows = false, // rows matched, as SQLite counts them
                // Every unit of work ends its transaction and sets no session variables, so a pooled
                // connection needs no reset round trip before it is used again.
                ConnectionReset = false,
            };
            _connectionString = b.ConnectionString;
        }
    }

    public DatabaseTarget Target { get; }

    public SqlDialect Dialect => Target.Dialect;

    /// <summary>Set once the schema is in place; until then scripts answer 503.</summary>
    public bool Ready { get; internal set; }

    /// <summary>
    /// Opens a connection; <paramref name="pooled"/> false gives one of its own (used for the migration lock).
    /// On SQLite, <paramref name="readOnly"/> makes the connection refuse every change until it is opened again.
    /// </summary>
    public async Task<DbConnection> OpenAsync(CancellationToken ct = default, bool pooled = true, bool readOnly = false)
    {
        DbConnection conn = Dialect == SqlDialect.Sqlite
            ? new SqliteConnection(_connectionString)
            : new MySqlConnection(pooled ? _connectionString : new MySqlConnectionStringBuilder(_connectionString) { Pooling = false }.ConnectionString);
        try
        {
            await conn.OpenAsync(ct).ConfigureAwait(false);
            if (Dialect == SqlDialect.Sqlite)
            {
                await using var cmd = conn.CreateCommand();
                // Set on every open, since a pooled connection keeps what its last user set.
                cmd.CommandText = "PRAGMA busy_timeout = 10000; PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON; PRAGMA query_only = "
                                  + (readOnly ? "1;" : "0;");
                await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }
            return conn;
        }
        catch (Exception ex) when (ex is DbException or IOException or TimeoutException)
        {
            await conn.DisposeAsync().ConfigureAwait(false);
            throw new DatabaseUnavailableException("cannot open " + Target.Describe() + ": " + ex.Message, ex);
        }
    }

    /// <summary>
    /// Starts a transaction. <paramref name="write"/> marks work that changes rows: on SQLite it takes the
    /// write lock at the start (BEGIN IMMEDIATE) so that concurrent writers wait instead of failing. Any
    /// other transaction is read-only in the database itself, so a read (one allowed before sign-in, say)
    /// can never change a row, whatever its code does.
    /// </summary>
    public async Task<DbTx> BeginAsync(bool write, CancellationToken ct = default)
    {
        var conn = await OpenAsync(ct, readOnly: !write).ConfigureAwait(false);
        try
        {
            DbTransaction tx = conn is SqliteConnection s
                ? s.BeginTransaction(deferred: !write)
                : await ((MySqlConnection)conn).BeginTransactionAsync(IsolationLevel.RepeatableRead, isReadOnly: !write, ct).ConfigureAwait(false);
            return new DbTx(this, conn, tx);
        }
        catch (Exception ex) when (ex is DbException)
        {
            await conn.DisposeAsync().ConfigureAwait(false);
            throw new DatabaseUnavailableException("cannot begin a transaction on " + Target.Describe() + ": " + ex.Message, ex);
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction and commits it. A transaction that MySQL picks as the
    /// victim of a deadlock is rolled back whole and run again (twice at most).
    /// </summary>
    public async Task<T> InTransactionAsync<T>(bool write, Func<DbTx, Task<T>> work, CancellationToken ct = default)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await using var tx = await BeginAsync(write, ct).ConfigureAwait(false);
                var result = await work(tx).ConfigureAwait(false);
                await tx.CommitAsync(ct).ConfigureAwait(false);
                return result;
            }
            catch (MySqlException ex) when (attempt < 3 && ex.ErrorCode is MySqlErrorCode.LockDeadlock)
            {
                await Task.Delay(10 * attempt, ct).ConfigureAwait(false);
            }
        }
    }

    public Task InTransactionAsync(bool write, Func<DbTx, Task> work, CancellationToken ct = default) =>
        InTransactionAsync(write, async tx =>
        {
            await work(tx).ConfigureAwait(false);
            return true;
        }, ct);

    /// <summary>True when the database answers a trivial query.</summary>
    public async Task<bool> PingAsync(CancellationToken ct = default)
    {
        try
        {
            await using var conn = await OpenAsync(ct).ConfigureAwait(false);
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT 1";
            await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
            return true;
        }
        catch (Exception ex) when (ex is DatabaseUnavailableException or DbException)
        {
            return false;
        }
    }

    /// <summary>True when an exception means the database cannot be reached (as opposed to a bad statement).</summary>
    public static bool IsUnavailable(Exception ex)
    {
        for (var e = ex; e != null; e = e.InnerException)
        {
            switch (e)
            {
                case DatabaseUnavailableException:
                    return true;
                case MySqlException m when m.ErrorCode is MySqlErrorCode.UnableToConnectToHost
                    or MySqlErrorCode.CommandTimeoutExpired:
                    return true;
                case MySqlException m when m.Number is 2006 or 2013 or 1927 or 1053:
                    return true;
                case SqliteException s when s.SqliteErrorCode is 14 /* CANTOPEN */ or 10 /* IOERR */ or 5 /* BUSY */ or 13 /* FULL */:
                    return true;
                case InvalidOperationException when e.Message.Contains("connection", StringComparison.OrdinalIgnoreCase):
                    return true;
                case IOException or System.Net.Sockets.SocketException or TimeoutException:
                    return true;
            }
        }
        return false;
    }
}

/// <summary>The database cannot be reached right now.</summary>
public sealed class DatabaseUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
