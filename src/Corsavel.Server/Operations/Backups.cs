using System.Diagnostics;
using Corsavel.Server.Storage;
using Microsoft.Data.Sqlite;
using MySqlConnector;

namespace Corsavel.Server.Operations;

/// <summary>
/// Copies of the database an operator can keep and bring back: SQLite through VACUUM INTO (a consistent copy
/// while the server runs), MariaDB/MySQL through its dump tool. A restore replaces the whole database and is
/// meant for a stopped server.
/// </summary>
public static class Backups
{
    /// <summary>The dump and client programs tried in order (the MariaDB names first).</summary>
    private static readonly string[] DumpTools = ["mariadb-dump", "mysqldump"];
    private static readonly string[] ClientTools = ["mariadb", "mysql"];

    /// <summary>A file name for a backup taken now, e.g. corsavel-20261224-203000.db.</summary>
    public static string FileName(DatabaseTarget target, string label, DateTime utc) =>
        $"corsavel-{label}{(label.Length > 0 ? "-" : "")}{utc:yyyyMMdd-HHmmss}{(target.Dialect == SqlDialect.Sqlite ? ".db" : ".sql")}";

    /// <summary>Whether a backup can be taken of this database on this machine (SQLite always; MySQL needs a dump tool).</summary>
    public static bool CanBackUp(DatabaseTarget target) => target.Dialect == SqlDialect.Sqlite || FindTool(DumpTools) != null;

    public static async Task BackupAsync(Database db, string file, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(db);
        var full = Path.GetFullPath(file);
        if (File.Exists(full)) throw new BackupException($"{full} exists already; choose a new file name");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (db.Dialect == SqlDialect.Sqlite)
        {
            await using var conn = await db.OpenAsync(ct, pooled: false).ConfigureAwait(false);
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = "VACUUM INTO @f";
            var p = cmd.CreateParameter();
            p.ParameterName = "@f";
            p.Value = full;
            cmd.Parameters.Add(p);
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            return;
        }
        var tool = FindTool(DumpTools) ?? throw new BackupException("neither mariadb-dump nor mysqldump is installed; install the MariaDB client to back up");
        var b = new MySqlConnectionStringBuilder(db.Target.Value);
        var args = ConnectionArgs(b);
        args.InsertRange(0, ["--single-transaction", "--quick", "--no-tablespaces", "--routines"]);
        args.Add(b.Database);
        await using var output = File.Create(full);
        try
        {
            await RunAsync(tool, args, b.Password, null, output, ct).ConfigureAwait(false);
        }
        catch
        {
            await output.DisposeAsync().ConfigureAwait(false);
            File.Delete(full);
            throw;
        }
    }

    /// <summary>Replaces the database with a backup, after checking that the backup is whole.</summary>
    public static async Task RestoreAsync(DatabaseTarget target, string file, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(target);
        var full = Path.GetFullPath(file);
        if (!File.Exists(full)) throw new BackupException($"{full} does not exist");
        if (target.Dialect == SqlDialect.Sqlite)
        {
            await CheckSqliteBackupAsync(full, ct).ConfigureAwait(false);
            var dest = Path.GetFullPath(target.Value);
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            var temp = dest + ".restoring";
            // Idle pooled connections still hold the old file: a server started next in this process would read it.
            SqliteConnection.ClearAllPools();
            Database.CloseAllIdleConnections();
            File.Copy(full, temp, overwrite: true);
            // The old write-ahead log belongs to the old file: left in place it would be replayed onto the backup.
            foreach (var side in new[] { dest + "-wal", dest + "-shm" }) File.Delete(side);
            File.Move(temp, dest, overwrite: true);
            return;
        }
        var tool = FindTool(ClientTools) ?? throw new BackupException("neither mariadb nor mysql is installed; install the MariaDB client to restore");
        var b = new MySqlConnectionStringBuilder(target.Value);
        var args = ConnectionArgs(b);
        args.Add(b.Database);
        await using var input = File.OpenRead(full);
        await RunAsync(tool, args, b.Password, input, null, ct).ConfigureAwait(false);
    }

    private static async Task CheckSqliteBackupAsync(string file, CancellationToken ct)
    {
        try
        {
            await using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ConnectionString);
            await conn.OpenAsync(ct).ConfigureAwait(false);
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = "PRAGMA integrity_check";
            var check = (string?)await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
            if (check != "ok") throw new BackupException($"{file} is damaged ({check}); it was not restored");
            cmd.CommandText = "SELECT COUNT(*) FROM `schemaVersion`";
            await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
        }
        catch (SqliteException ex)
        {
            throw new BackupException($"{file} is not a Corsavel database ({ex.Message}); it was not restored");
        }
    }

    private static List<string> ConnectionArgs(MySqlConnectionStringBuilder b)
    {
        var args = new List<string> { "--host=" + b.Server, "--port=" + b.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--user=" + b.UserID };
        if (b.Server.Equals("localhost", StringComparison.OrdinalIgnoreCase)) args.Add("--protocol=tcp");
        return args;
    }

    private static async Task RunAsync(string tool, List<string> args, string? password, Stream? input, Stream? output, CancellationToken ct)
    {
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardInput = input != null,
            RedirectStandardOutput = output != null,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        // The password goes by the environment, never on the command line where every user's ps shows it.
        if (!string.IsNullOrEmpty(password)) start.Environment["MYSQL_PWD"] = password;
        using var p = Process.Start(start) ?? throw new BackupException($"{tool} could not be started");
        var errors = p.StandardError.ReadToEndAsync(ct);
        if (input != null)
        {
            await input.CopyToAsync(p.StandardInput.BaseStream, ct).ConfigureAwait(false);
            p.StandardInput.Close();
        }
        if (output != null) await p.StandardOutput.BaseStream.CopyToAsync(output, ct).ConfigureAwait(false);
        await p.WaitForExitAsync(ct).ConfigureAwait(false);
        if (p.ExitCode != 0) throw new BackupException($"{tool} failed ({p.ExitCode}): {(await errors.ConfigureAwait(false)).Trim()}");
    }

    private static string? FindTool(string[] names)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var name in names)
        {
            foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }
}

/// <summary>A backup or restore that could not be done, with the reason for the operator.</summary>
public sealed class BackupException(string message) : Exception(message);
