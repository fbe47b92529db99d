using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using System.Runtime.CompilerServices;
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

    /// <summary>
    /// SQLite lets one writer in at a time. This process's writers queue here, in arrival order, instead of
    /// polling SQLite's lock from its busy handler (whose growing sleeps made the long tail of write latency).
    /// </summary>
    private readonly SemaphoreSlim _sqliteWriter = new(1, 1);

    /// <summary>How long a writer waits for the writer before it is told the database is busy (as SQLite's busy time-out).</summary>
    internal static readonly TimeSpan WriterWait = TimeSpan.FromSeconds(10);

    /// <summary>The read-only setting each pooled SQLite connection was left with, by its native handle.</summary>
    private readonly ConditionalWeakTable<SQLitePCL.sqlite3, StrongBox<bool>> _sqliteQueryOnly = new();

    /// <summary>
    /// Open SQLite connections between units of work, each with the statements it has prepared: a request
    /// reuses a connection and its prepared statements instead of preparing its SQL again. Their number is
    /// counted beside the queue: asking the queue for it would stop every other thread's use of it.
    /// </summary>
    private readonly ConcurrentQueue<SqliteConnection> _sqliteIdle = new();
    private int _sqliteIdleCount;
    private readonly ConditionalWeakTable<SqliteConnection, Dictionary<string, SqliteCommand>> _sqliteStatements = new();
    private string _sqliteUnpooled = "";

    /// <summary>Idle SQLite connections kept at most; more are closed when they are handed back.</summary>
    internal static readonly int SqliteIdleLimit = Math.Max(64, 4 * Environment.ProcessorCount);

    /// <summary>SQLite connections kept open between units of work right now.</summary>
    internal int IdleConnections => Volatile.Read(ref _sqliteIdleCount);

    /// <summary>
    /// SQLite's library settings, made once per process before its first connection. Without its count of
    /// memory in use, each of SQLite's allocations no longer takes the library's one global lock, which
    /// every connection's queries otherwise queue for under load. The count is not read anywhere.
    /// </summary>
    private static readonly Lazy<int> SqliteLibrary = new(() =>
    {
        // The provider is set up by the connection class's static constructor.
        RuntimeHelpers.RunClassConstructor(typeof(SqliteConnection).TypeHandle);
        // Refused (SQLITE_MISUSE) once the library is in use; it then keeps its settings.
        return SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0);
    });

    /// <summary>Every database of this process, so that their idle connections can be closed together.</summary>
    private static readonly ConditionalWeakTable<Database, object> All = new();

    /// <summary>The connections to a MySQL-family database at most, unless its connection string says otherwise.</summary>
    public static int DefaultMySqlPoolSize { get; } = Math.Max(16, 2 * Environment.ProcessorCount);

    public Database(DatabaseTarget target)
    {
        Target = target;
        if (target.Dialect == SqlDialect.Sqlite)
        {
            _ = SqliteLibrary.Value;
            var full = Path.GetFullPath(target.Value);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var b = new SqliteConnectionStringBuilder
            {
                DataSource = full,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = true,
                DefaultTimeout = 30,
            };
            _connectionString = b.ToString();
            // The connections kept here are closed for real when they are let go.
            b.Pooling = false;
            _sqliteUnpooled = b.ToString();
            All.AddOrUpdate(this, this);
        }
        else
        {
            var given = new MySqlConnectionStringBuilder(target.Value);
            var b = new MySqlConnectionStringBuilder(target.Value)
            {
                // Short connect time-out so that a server that is down is noticed quickly (HTTP 503).
                ConnectionTimeout = Math.Min(given.ConnectionTimeout, 5u),
                CharacterSet = "utf8mb4",
                AllowUserVariables = false,
                UseAffectedRows = false, // rows matched, as SQLite counts them
                // Every unit of work ends its transaction and sets no session variables, so a pooled
                // connection needs no reset round trip before it is used again.
                ConnectionReset = false,
            };
            // Requests beyond this many at once wait here for a connection, a millisecond or two, instead of all
            // working in the database together: with a thread per connection (MariaDB's default) the database's
            // tail latency grew with the connections at work (64 at once: a hint purchase's p99 12-15 ms with the
            // driver's 100, 7-8 ms with 24-32). A pool size in the connection string is kept.
            if (!given.ContainsKey("Maximum Pool Size")) b.MaximumPoolSize = (uint)DefaultMySqlPoolSize;
            _connectionString = b.ConnectionString;
            _mysql = MySqlSources.GetOrAdd(_connectionString, cs => new MySqlDataSourceBuilder(cs).UseConnectionOpenedCallback(SetUpMySqlAsync).Build());
        }
    }

    /// <summary>
    /// The pooled MySQL connections, one pool for each connection string in the process (as the driver's own pools
    /// are), so that the servers of one process on one database share their connections.
    /// </summary>
    private static readonly ConcurrentDictionary<string, MySqlDataSource> MySqlSources = new(StringComparer.Ordinal);

    private readonly MySqlDataSource? _mysql;

    /// <summary>
    /// The session settings of a MySQL connection, made once on each physical connection (again if the driver
    /// ever resets it): every transaction on it then runs at the same isolation level, whatever the server's
    /// default, without a statement of its own to say so.
    /// </summary>
    private static async ValueTask SetUpMySqlAsync(MySqlConnectionOpenedContext context, CancellationToken ct)
    {
        if (context.Conditions == MySqlConnectionOpenedConditions.None) return;
        await using var cmd = context.Connection.CreateCommand();
        cmd.CommandText = "SET SESSION TRANSACTION ISOLATION LEVEL REPEATABLE READ";
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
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
        if (pooled && Dialect == SqlDialect.Sqlite)
        {
            while (_sqliteIdle.TryDequeue(out var idle))
            {
                Interlocked.Decrement(ref _sqliteIdleCount);
                if (idle.State != ConnectionState.Open)
                {
                    await idle.DisposeAsync().ConfigureAwait(false);
                    continue;
                }
                await PrepareSqliteAsync(idle, readOnly, ct).ConfigureAwait(false);
                return idle;
            }
        }
        DbConnection conn = Dialect == SqlDialect.Sqlite
            ? new SqliteConnection(pooled ? _sqliteUnpooled : _connectionString)
            : pooled ? _mysql!.CreateConnection() : new MySqlConnection(new MySqlConnectionStringBuilder(_connectionString) { Pooling = false }.ConnectionString);
        try
        {
            await conn.OpenAsync(ct).ConfigureAwait(false);
            if (conn is SqliteConnection sqlite) await PrepareSqliteAsync(sqlite, readOnly, ct).ConfigureAwait(false);
            return conn;
        }
        catch (Exception ex) when (ex is DbException or IOException or TimeoutException)
        {
            await conn.DisposeAsync().ConfigureAwait(false);
            throw new DatabaseUnavailableException("cannot open " + Target.Describe() + ": " + ex.Message, ex);
        }
    }

    /// <summary>
    /// The settings of a SQLite connection: set once on each physical connection (a pooled connection keeps
    /// them), and its read-only switch again only when it differs from what its last user left.
    /// </summary>
    private async Task PrepareSqliteAsync(SqliteConnection conn, bool readOnly, CancellationToken ct)
    {
        var handle = conn.Handle;
        string? sql = null;
        StrongBox<bool>? state = null;
        if (handle is null || !_sqliteQueryOnly.TryGetValue(handle, out state))
            sql = "PRAGMA busy_timeout = 10000; PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON; PRAGMA query_only = " + (readOnly ? "1;" : "0;");
        else if (state.Value != readOnly)
            sql = "PRAGMA query_only = " + (readOnly ? "1;" : "0;");
        if (sql is null) return;
        await using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = sql;
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        if (handle is null) return;
        if (state is null) _sqliteQueryOnly.AddOrUpdate(handle, new StrongBox<bool>(readOnly));
        else state.Value = readOnly;
    }

    /// <summary>
    /// Takes back a connection a unit of work is done with (its transaction ended): a SQLite one is kept open for
    /// the next, up to <see cref="SqliteIdleLimit"/>; any other is closed.
    /// </summary>
    internal async ValueTask ReleaseAsync(DbConnection conn)
    {
        // One whose transaction could not be ended is closed (SQLite then drops the transaction), never kept.
        if (conn is SqliteConnection sqlite && sqlite.State == ConnectionState.Open && sqlite.Handle is { } handle
            && SQLitePCL.raw.sqlite3_get_autocommit(handle) != 0)
        {
            if (Interlocked.Increment(ref _sqliteIdleCount) <= SqliteIdleLimit)
            {
                _sqliteIdle.Enqueue(sqlite);
                return;
            }
            Interlocked.Decrement(ref _sqliteIdleCount);
        }
        if (conn is SqliteConnection gone) ForgetKeptCommands(gone);
        await conn.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Disposes the commands prepared on a kept SQLite connection that is being closed.</summary>
    private void ForgetKeptCommands(SqliteConnection conn)
    {
        if (!_sqliteStatements.TryGetValue(conn, out var statements)) return;
        foreach (var cmd in statements.Values) cmd.Dispose();
        _sqliteStatements.Remove(conn);
    }

    /// <summary>
    /// The command for a statement on a kept SQLite connection, prepared the first time and reused after
    /// (its parameters cleared); null for other connections, which make a command each time.
    /// </summary>
    internal SqliteCommand? KeptCommand(DbConnection conn, string sql)
    {
        if (conn is not SqliteConnection sqlite || sqlite.ConnectionString != _sqliteUnpooled) return null;
        var statements = _sqliteStatements.GetValue(sqlite, _ => new Dictionary<string, SqliteCommand>(StringComparer.Ordinal));
        if (statements.TryGetValue(sql, out var cmd))
        {
            cmd.Parameters.Clear();
            return cmd;
        }
        cmd = sqlite.CreateCommand();
        cmd.CommandText = sql;
        statements[sql] = cmd;
        return cmd;
    }

    /// <summary>Closes the SQLite connections kept open between units of work (before the file is replaced, or at a stop).</summary>
    public void CloseIdleConnections()
    {
        while (_sqliteIdle.TryDequeue(out var conn))
        {
            Interlocked.Decrement(ref _sqliteIdleCount);
            ForgetKeptCommands(conn);
            conn.Dispose();
        }
    }

    /// <summary>Closes the idle SQLite connections of every database of this process.</summary>
    public static void CloseAllIdleConnections()
    {
        foreach (var (db, _) in All) db.CloseIdleConnections();
    }

    /// <summary>
    /// Starts a transaction. <paramref name="write"/> marks work that changes rows: on SQLite it takes the
    /// write lock at the start (BEGIN IMMEDIATE) so that concurrent writers wait instead of failing. Any
    /// other transaction is read-only in the database itself, so a read (one allowed before sign-in, say)
    /// can never change a row, whatever its code does.
    /// </summary>
    public async Task<DbTx> BeginAsync(bool write, CancellationToken ct = default)
    {
        var gated = write && Dialect == SqlDialect.Sqlite;
        if (gated && !await _sqliteWriter.WaitAsync(WriterWait, ct).ConfigureAwait(false))
            throw new DatabaseUnavailableException("the database is busy with other writers");
        DbConnection? conn = null;
        try
        {
            conn = await OpenAsync(ct, readOnly: !write).ConfigureAwait(false);
            if (conn is SqliteConnection s)
            {
                Action? release = gated ? () => _sqliteWriter.Release() : null;
                // A kept connection begins and ends its transactions with statements it has prepared once.
                if (KeptCommand(s, write ? "BEGIN IMMEDIATE" : "BEGIN") is not { } begin) return new DbTx(this, conn, s.BeginTransaction(deferred: !write), release);
                begin.ExecuteNonQuery();
                return new DbTx(this, s, release);
            }
            // On MySQL the transaction opens with its first statement, in the same round trip.
            return new DbTx(this, (MySqlConnection)conn, write ? MySqlBeginWrite : MySqlBeginRead);
        }
        catch (Exception ex)
        {
            if (conn is not null) await ReleaseAsync(conn).ConfigureAwait(false);
            if (gated) _sqliteWriter.Release();
            if (ex is DbException) throw new DatabaseUnavailableException("cannot begin a transaction on " + Target.Describe() + ": " + ex.Message, ex);
            throw;
        }
    }

    // What a MySQL transaction opens with (at the isolation level its connection was set up with): a read-only
    // transaction for reads, so that a read can never change a row.
    private const string MySqlBeginWrite = "START TRANSACTION; ";
    private const string MySqlBeginRead = "START TRANSACTION READ ONLY; ";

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
            var conn = await OpenAsync(ct).ConfigureAwait(false);
            try
            {
                await using var cmd = conn.CreateCommand();
                cmd.CommandText = "SELECT 1";
                await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
                return true;
            }
            finally
            {
                await ReleaseAsync(conn).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is DatabaseUnavailableException or DbException)
        {
            return false;
        }
    }

    /// <summary>
    /// True when the database rolled the transaction back because another one changed the same rows first: an
    /// InnoDB deadlock, or on a Galera cluster a write set that lost the certification to one from another node.
    /// The transaction can be run again as a whole.
    /// </summary>
    public static bool IsConflict(Exception ex)
    {
        for (var e = ex; e != null; e = e.InnerException)
            if (e is MySqlException { ErrorCode: MySqlErrorCode.LockDeadlock }) return true;
        return false;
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
                // 1047: a Galera node that is not in the cluster's primary part (or not yet synced) takes no work.
                case MySqlException m when m.Number is 2006 or 2013 or 1927 or 1053 or 1047:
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
