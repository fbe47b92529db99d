/*
 * Runs the operator's backup, restore, migration and content commands against a live server's
 * database, and checks how the command line is parsed. Each test case gets its own folder and
 * server from InitializeAsync. The commands are called directly as methods, not through a started
 * program, and their effect is then read back with SQL through Db. The backup test stops the
 * server and puts a new one in the same field, so later reads and the clean-up work on the new
 * one.
 */
using System.Text.RegularExpressions;
using Corsavel.Server.Hosting;
using Corsavel.Server.Operations;
using Corsavel.Server.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace Corsavel.Server.Tests.Operations;

/// <summary>
/// The operator's commands: backup while the server runs and restore after it stopped, the backup before a
/// schema change and the refusal of a newer database, key values, news, announcements and a player's export.
/// </summary>
public sealed class OperatorCommandTests : IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "corsavel-server-tests", Guid.NewGuid().ToString("N"));
    private RunningServer server = null!;

    /// <summary>
    /// Read through the field each time, not kept, so that after a restart it gives the new
    /// server's database.
    /// </summary>
    private Database Db => server.Services.Database;

    public async ValueTask InitializeAsync() => server = await CorsavelServerHost.StartAsync(ServerFixture.TestOptions(dir, null));

    public async ValueTask DisposeAsync()
    {
        // Stops whichever server the field holds now; the backup test has by then stopped the
        // first one itself.
        await server.StopAsync();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The flag of InTransactionAsync is false where this class only reads and true where it
    /// writes. The scalar comes back as an object, hence the conversion.
    /// </summary>
    private static async Task<long> CountAsync(Database db, string sql, params DbParam[] ps) =>
        Convert.ToInt64(await db.InTransactionAsync(false, tx => tx.ScalarAsync(sql, ps)));

    [Fact]
    public async Task A_backup_taken_while_serving_restores_after_the_stop_and_a_damaged_one_is_refused()
    {
        using var before = new Client(server);
        var kept = await before.SignUpAsync();
        // Nothing here creates the folder "saved", so the backup has to make it.
        var file = Path.Combine(dir, "saved", "copy.db");
        await Backups.BackupAsync(Db, file);
        await Assert.ThrowsAsync<BackupException>(() => Backups.BackupAsync(Db, file)); // never over an older copy
        using var after = new Client(server);
        // This player signs up after the copy was made, so a restore that really replaces the data
        // must lose the name again.
        var lost = await after.SignUpAsync();
        // Taken while the server still runs; the restore works on this target and needs no running
        // server.
        var target = server.Database;
        await server.StopAsync();
        // Idle pooled connections closing later would fold the write-ahead log into the file while it is compared.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        var damaged = Path.Combine(dir, "damaged.db");
        await File.WriteAllTextAsync(damaged, "not a database at all");
        // The bytes are taken after the stop and before the refused restores. Comparing them
        // afterwards shows that neither a file that is no database nor a missing one changed the
        // live data.
        var untouched = await File.ReadAllBytesAsync(target.Value);
        await Assert.ThrowsAsync<BackupException>(() => Backups.RestoreAsync(target, damaged));
        await Assert.ThrowsAsync<BackupException>(() => Backups.RestoreAsync(target, Path.Combine(dir, "missing.db")));
        Assert.Equal(untouched, await File.ReadAllBytesAsync(target.Value));

        await Backups.RestoreAsync(target, file);
        // Starts on the same folder, so the new server opens the restored file. It goes into the
        // field for Db and DisposeAsync to use.
        server = await CorsavelServerHost.StartAsync(ServerFixture.TestOptions(dir, null));
        Assert.Equal(1, await CountAsync(Db, "SELECT COUNT(*) FROM `users` WHERE `username` = @u", DbTx.P("u", kept)));
        Assert.Equal(0, await CountAsync(Db, "SELECT COUNT(*) FROM `users` WHERE `username` = @u", DbTx.P("u", lost)));
        Assert.Equal("ok", await Db.InTransactionAsync(false, tx => tx.ScalarAsync("PRAGMA integrity_check")));
    }

    [Fact]
    public async Task A_schema_change_is_backed_up_first_and_a_database_from_a_newer_server_is_refused()
    {
        // Undo the newest step that only adds tables, as if this database came from the server before it.
        var step = Migrator.All.Last(m => m.Statements(SqlDialect.Sqlite).All(s => Regex.IsMatch(s, @"^\s*CREATE (UNIQUE )?(TABLE|INDEX)", RegexOptions.IgnoreCase)));
        // Takes the table names out of the step's statements: "CREATE TABLE IF NOT EXISTS `a` ("
        // gives a from group 2. Index statements do not match and are left out, as SQLite drops a
        // table's indexes along with it.
        var tables = step.Statements(SqlDialect.Sqlite).Select(s => Regex.Match(s, @"^\s*CREATE TABLE (IF NOT EXISTS )?`?(\w+)`?", RegexOptions.IgnoreCase)).Where(m => m.Success).Select(m => m.Groups[2].Value).ToList();
        await Db.InTransactionAsync(true, async tx =>
        {
            // A table name cannot be an SQL parameter, so it is written into the text; it comes
            // from the migrator's own statements.
            foreach (var t in tables) await tx.ExecuteAsync($"DROP TABLE `{t}`");
            // Without its row the step counts as not yet applied, so the next migration runs it
            // again.
            await tx.ExecuteAsync("DELETE FROM `schemaVersion` WHERE `version` = @v", DbTx.P("v", step.Version));
        });
        var backups = Path.Combine(dir, "backups");
        await Migrator.MigrateAsync(Db, NullLogger.Instance, default, backups);
        var copy = Assert.Single(Directory.GetFiles(backups));
        Assert.Contains($"before-step-{step.Version}", copy, StringComparison.Ordinal);
        await Migrator.MigrateAsync(Db, NullLogger.Instance, default, backups);
        Assert.Single(Directory.GetFiles(backups)); // nothing to change, no further copy

        // One above the highest version this server knows stands for a database that a later
        // server has already changed.
        await Db.InTransactionAsync(true, tx => tx.ExecuteAsync("INSERT INTO `schemaVersion` (`version`, `name`, `appliedAt`) VALUES (@v, 'from a newer server', '2027-01-01 00:00:00')",
            DbTx.P("v", Migrator.LatestVersion + 1)));
        var refused = await Assert.ThrowsAsync<DatabaseTooNewException>(() => Migrator.MigrateAsync(Db, NullLogger.Instance, default, backups));
        Assert.Contains("newer Corsavel server", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Operator_commands_change_what_the_game_shows_and_an_export_holds_the_players_data_found_as_at_login_without_secrets()
    {
        using var player = new Client(server);
        var name = await player.SignUpAsync();

        // The same key is set twice: the second call must replace the value, and both calls must
        // still show up in the audit log below.
        await OperatorCommands.SetKeyAsync(Db, "updateInfo", "first");
        await OperatorCommands.SetKeyAsync(Db, "updateInfo", "second");
        Assert.Equal("second", await Db.InTransactionAsync(false, tx => tx.ScalarAsync("SELECT `value` FROM `keyVariables` WHERE `name` = 'updateInfo'")));

        await OperatorCommands.SetNewsAsync(Db, "The harbour opens at dawn");
        // The whole list is compared, so the new text must be the only featured news.
        Assert.Equal(["The harbour opens at dawn"], (await Db.InTransactionAsync(false, tx => tx.QueryAsync("SELECT `newsText` FROM `news` WHERE `featured` = 'yes'"))).Select(r => (string)r[0]!));
        await OperatorCommands.AnnounceAsync(Db, "Storm", "The docks close tonight");
        var shown = await Db.InTransactionAsync(false, tx => tx.QueryAsync("SELECT `title`, `body` FROM `notificationSystem` WHERE `active` = 1"));
        Assert.Equal(("Storm", "The docks close tonight"), ((string)Assert.Single(shown)[0]!, (string)shown[0][1]!));

        // Asks in capitals but expects the name as it was signed up, so the lookup ignores case
        // and the export shows the stored spelling.
        var export = OperatorCommands.ToText((await OperatorCommands.ExportPlayerAsync(Db, name.ToUpperInvariant()))!);
        Assert.Contains($"\"username\": \"{name}\"", export, StringComparison.Ordinal);
        Assert.DoesNotContain("passwordHash", export, StringComparison.Ordinal);
        Assert.DoesNotContain("tokenHash", export, StringComparison.Ordinal);
        // An unknown player gives null, and the audit list below has no entry for the attempt.
        Assert.Null(await OperatorCommands.ExportPlayerAsync(Db, "nobody-" + name));

        // Each change is in the harbour office's audit log as the command line's, as its own pages write them.
        var audit = await Db.InTransactionAsync(false, tx => tx.QueryAsync("SELECT `username`, `action`, `detail` FROM `portalAudit` ORDER BY `id`"));
        Assert.All(audit, r => Assert.Equal(OperatorCommands.CommandLine, (string?)r[0]));
        // Five entries in the order of the calls, which the sort by id keeps; reading the tables
        // adds none.
        Assert.Equal(["key value", "key value", "news added", "announcement", "player exported"], audit.Select(r => (string)r[1]!));
        Assert.Equal("updateInfo = second", (string?)audit[1][2]);
        // The number is matched as any digits, because the database gives it out.
        Assert.Matches(@"^news \d+: The harbour opens at dawn$", (string?)audit[2][2]);
        Assert.Matches(@"^announcement \d+: Storm$", (string?)audit[3][2]);
        Assert.Equal(name, (string?)audit[4][2]);
    }

    /// <summary>
    /// Pairs of the full arguments and the command expected from them. General options such as
    /// --data and --db go with their values, while --player stays because it belongs to export. A
    /// backup may leave out its path; restore may not.
    /// </summary>
    public static readonly TheoryData<string[], string[]> Commands = new()
    {
        { ["backup"], ["backup"] },
        { ["backup", "/tmp/x.db", "--data", "/tmp/d"], ["backup", "/tmp/x.db"] },
        { ["restore", "/tmp/x.db"], ["restore", "/tmp/x.db"] },
        { ["keys", "set", "updateInfo", "soon", "--db", "sqlite:/tmp/a.db"], ["keys", "set", "updateInfo", "soon"] },
        { ["news", "set", "Fair winds"], ["news", "set", "Fair winds"] },
        { ["announce", "Storm", "Docks close"], ["announce", "Storm", "Docks close"] },
        { ["export", "--player", "Bess"], ["export", "--player", "Bess"] },
    };

    /// <summary>
    /// These cases need no server, yet xUnit makes a new instance for each one, so InitializeAsync
    /// still starts one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Commands))]
    public void Commands_take_their_values_and_leave_the_options(string[] args, string[] command) =>
        Assert.Equal(command, Program.ParseArgs(args).Command);

    /// <summary>
    /// Each text is split at its spaces, so "keys set onlyname" arrives as three words with no
    /// value for the key. "export Bess" has a name but lacks --player.
    /// </summary>
    [Theory]
    [InlineData("restore")]
    [InlineData("keys set onlyname")]
    [InlineData("announce Storm")]
    [InlineData("export Bess")]
    public void A_command_without_its_values_is_refused(string args) =>
        Assert.Throws<ArgumentException>(() => Program.ParseArgs(args.Split(' ')));
}
