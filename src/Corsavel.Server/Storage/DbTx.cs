using System.Data.Common;
using Microsoft.Data.Sqlite;
using MySqlConnector;

namespace Corsavel.Server.Storage;

/// <summary>A named statement parameter; the statement text refers to it as <c>@Name</c>.</summary>
public readonly record struct DbParam(string Name, object? Value);

/// <summary>A statement with its parameters, handed on to be run together with others.</summary>
public sealed record DbStatement(string Sql, params DbParam[] Parameters);

/// <summary>
/// One connection and one transaction. Disposing without <see cref="CommitAsync"/> rolls back, so
/// nothing is ever half-written.
/// </summary>
public sealed class DbTx : IAsyncDisposable
{
    private readonly DbConnection _conn;
    private readonly DbTransaction? _tx;
    private bool _done;
    private Action? _release;

    /// <summary>
    /// On MySQL, the statements that open the transaction, sent in front of its first statement instead of in a
    /// round trip of their own; null once sent (or on SQLite, whose transaction is <see cref="_tx"/>).
    /// </summary>
    private string? _begin;

    /// <summary>On MySQL, whether the transaction was opened in the database (its first statement went out).</summary>
    private bool _begun;

    /// <summary>A SQLite transaction run by the kept connection's own prepared BEGIN and COMMIT (no <see cref="_tx"/>).</summary>
    private readonly SqliteConnection? _sqlite;

    /// <param name="release">Lets the next writer in once this transaction has ended (SQLite's writer queue).</param>
    internal DbTx(Database db, DbConnection conn, DbTransaction tx, Action? release = null)
    {
        Database = db;
        _conn = conn;
        _tx = tx;
        _release = release;
    }

    /// <summary>A SQLite transaction already begun on a kept connection by its kept BEGIN statement.</summary>
    internal DbTx(Database db, SqliteConnection conn, Action? release)
    {
        Database = db;
        _conn = conn;
        _sqlite = conn;
        _release = release;
    }

    /// <summary>A MySQL transaction opened by <paramref name="begin"/>, which goes out with the first statement.</summary>
    internal DbTx(Database db, MySqlConnection conn, string begin)
    {
        Database = db;
        _conn = conn;
        _begin = begin;
    }

    private void Release() => Interlocked.Exchange(ref _release, null)?.Invoke();

    public Database Database { get; }

    public SqlDialect Dialect => Database.Dialect;

    public static DbParam P(string name, object? value) => new(name, value);

    /// <summary>A statement's command, and whether it is one of the connection's kept ones (not to be disposed).</summary>
    private readonly struct Statement(DbCommand command, bool kept) : IAsyncDisposable
    {
        public DbCommand Command { get; } = command;

        public ValueTask DisposeAsync() => kept ? ValueTask.CompletedTask : Command.DisposeAsync();
    }

    private Statement Command(string sql, DbParam[] ps)
    {
        if (_sqlite is not null) EnsureSqliteTransaction();
        DbCommand? kept = Database.KeptCommand(_conn, sql);
        var cmd = kept ?? _conn.CreateCommand();
        cmd.Transaction = _tx;
        if (kept is null) cmd.CommandText = sql;
        if (_begin is { } begin)
        {
            cmd.CommandText = begin + sql;
            _begin = null;
            _begun = true;
        }
        foreach (var p in ps)
        {
            var dp = cmd.CreateParameter();
            dp.ParameterName = "@" + p.Name;
            dp.Value = p.Value switch
            {
                null => DBNull.Value,
                bool b => b ? 1 : 0,
                _ => p.Value,
            };
            cmd.Parameters.Add(dp);
        }
        return new Statement(cmd, kept is not null);
    }

    public async Task<int> ExecuteAsync(string sql, params DbParam[] ps)
    {
        await using var st = Command(sql, ps);
        return await st.Command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    /// <summary>Runs an INSERT and answers the id of the new row.</summary>
    public async Task<long> InsertAsync(string sql, params DbParam[] ps)
    {
        await using var st = Command(sql, ps);
        await st.Command.ExecuteNonQueryAsync().ConfigureAwait(false);
        if (st.Command is MySqlCommand my) return my.LastInsertedId;
        await using var id = Command("SELECT last_insert_rowid()", []);
        return Convert.ToInt64(await id.Command.ExecuteScalarAsync().ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task<object?> ScalarAsync(string sql, params DbParam[] ps)
    {
        await using var st = Command(sql, ps);
        var v = await st.Command.ExecuteScalarAsync().ConfigureAwait(false);
        return v is DBNull ? null : v;
    }

    /// <summary>
    /// Runs statements sent together (one round trip on MySQL) and answers the first value of the last of them
    /// that gave a row.
    /// </summary>
    public async Task<object?> LastScalarAsync(string sql, params DbParam[] ps)
    {
        await using var st = Command(sql, ps);
        await using var reader = await st.Command.ExecuteReaderAsync().ConfigureAwait(false);
        object? value = null;
        do
        {
            if (reader.FieldCount == 0 || !await reader.ReadAsync().ConfigureAwait(false)) continue;
            value = reader.IsDBNull(0) ? null : reader.GetValue(0);
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
            }
        }
        while (await reader.NextResultAsync().ConfigureAwait(false));
        return value;
    }

    /// <summary>
    /// Runs queries sent together (one round trip on MySQL) and answers the rows of each, in order. A parameter
    /// that several of them name is given once, with one value.
    /// </summary>
    public async Task<List<object?[]>[]> QueryEachAsync(params DbStatement[] statements)
    {
        var ps = new List<DbParam>();
        foreach (var p in statements.SelectMany(st => st.Parameters))
        {
            var i = ps.FindIndex(q => q.Name == p.Name);
            if (i < 0) ps.Add(p);
            else if (!Equals(ps[i].Value, p.Value)) throw new ArgumentException($"@{p.Name} is given two values", nameof(statements));
        }
        await using var st = Command(string.Join("; ", statements.Select(x => x.Sql)), [.. ps]);
        await using var reader = await st.Command.ExecuteReaderAsync().ConfigureAwait(false);
        var results = new List<object?[]>[statements.Length];
        for (var n = 0; n < results.Length; n++)
        {
            if (n > 0 && !await reader.NextResultAsync().ConfigureAwait(false)) throw new InvalidOperationException("a query gave no result");
            var rows = results[n] = [];
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
                var row = new object?[reader.FieldCount];
                for (var i = 0; i < row.Length; i++) row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
                rows.Add(row);
            }
        }
        return results;
    }

    /// <summary>All rows, each as an array of column values (DBNull turned into null).</summary>
    public async Task<List<object?[]>> QueryAsync(string sql, params DbParam[] ps)
    {
        await using var st = Command(sql, ps);
        await using var reader = await st.Command.ExecuteReaderAsync().ConfigureAwait(false);
        var rows = new List<object?[]>();
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            var row = new object?[reader.FieldCount];
            for (var i = 0; i < row.Length; i++) row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>All rows, each with its column names (DBNull turned into null), for reading whole rows out.</summary>
    public async Task<List<KeyValuePair<string, object?>[]>> QueryNamedAsync(string sql, params DbParam[] ps)
    {
        await using var st = Command(sql, ps);
        await using var reader = await st.Command.ExecuteReaderAsync().ConfigureAwait(false);
        var rows = new List<KeyValuePair<string, object?>[]>();
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            var row = new KeyValuePair<string, object?>[reader.FieldCount];
            for (var i = 0; i < row.Length; i++) row[i] = new(reader.GetName(i), reader.IsDBNull(i) ? null : reader.GetValue(i));
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>The first row, or null.</summary>
    public async Task<object?[]?> QueryRowAsync(string sql, params DbParam[] ps)
    {
        var rows = await QueryAsync(sql, ps).ConfigureAwait(false);
        return rows.Count > 0 ? rows[0] : null;
    }

    /// <summary>
    /// SQLite rolls a transaction back by itself after some failures (a full disk, an I/O error): the statements
    /// after that must not run one by one outside of it, each kept on its own.
    /// </summary>
    private void EnsureSqliteTransaction()
    {
        if (_sqlite!.Handle is not { } handle || SQLitePCL.raw.sqlite3_get_autocommit(handle) != 0)
            throw new DatabaseUnavailableException("the database rolled the transaction back");
    }

    public async Task CommitAsync(CancellationToken ct = default)
    {
        if (_done) return;
        if (_tx is not null) await _tx.CommitAsync(ct).ConfigureAwait(false);
        else if (_sqlite is not null)
        {
            EnsureSqliteTransaction();
            Database.KeptCommand(_sqlite, "COMMIT")!.ExecuteNonQuery();
        }
        else if (_begun) await RunAsync("COMMIT", ct).ConfigureAwait(false);
        _done = true;
        Release();
    }

    public async Task RollbackAsync()
    {
        if (_done) return;
        _done = true;
        try
        {
            if (_tx is not null) await _tx.RollbackAsync().ConfigureAwait(false);
            else if (_sqlite is not null)
            {
                if (_sqlite.Handle is { } handle && SQLitePCL.raw.sqlite3_get_autocommit(handle) == 0)
                    Database.KeptCommand(_sqlite, "ROLLBACK")!.ExecuteNonQuery();
            }
            else if (_begun) await RunAsync("ROLLBACK", default).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is DbException or InvalidOperationException)
        {
            // The connection is gone; the database drops the transaction by itself. A MySQL connection whose
            // transaction may still be open never goes back to the pool, where the next unit's start would
            // commit what this one left.
            if (_tx is null && _conn is MySqlConnection my) MySqlConnection.ClearPool(my);
        }
    }

    private async Task RunAsync(string sql, CancellationToken ct)
    {
        await using var cmd = _conn.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await RollbackAsync().ConfigureAwait(false);
            if (_tx is not null) await _tx.DisposeAsync().ConfigureAwait(false);
            await Database.ReleaseAsync(_conn).ConfigureAwait(false);
        }
        finally
        {
            Release();
        }
    }
}
