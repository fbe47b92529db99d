/*
 * Gives an operator command-line access to database copies, key values, news, announcements and
 * the export of one player's data. Define hangs the commands on the root command and returns a
 * reader that flattens a parse result into a plain string array, command word first. RunAsync
 * takes such an array and picks its values by position, so the two must change together. It
 * returns the process exit code: 0 when the work is done, 1 when it fails with an expected error.
 */
using System.CommandLine;
using Corsavel.Server.Hosting;
using Corsavel.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Corsavel.Server.Operations;

/// <summary>The operator's commands on the server's command line (each one runs and exits; the server need not be stopped, except for restore).</summary>
internal static class OperatorCli
{
    /// <summary>The operator commands on the command line, and how a parse result names the one asked for.</summary>
    internal sealed record Line(IReadOnlyList<Command> Commands, Func<ParseResult, string[]> Read);

    public static Line Define(RootCommand root)
    {
        // Left out, FILE reads as null; the array then holds "backup" alone and RunAsync makes up
        // the file name.
        var backupFile = new Argument<string?>("FILE") { Description = "where to write the copy (default: a dated file in DATA/backups)", Arity = ArgumentArity.ZeroOrOne };
        var backup = new Command("backup", "copy the database (SQLite while serving; MariaDB through mariadb-dump)") { backupFile };
        var restoreFile = new Argument<string>("FILE") { Description = "a copy made by backup" };
        var restore = new Command("restore", "replace the database with a backup (stop the server first)") { restoreFile };
        var keyName = new Argument<string>("NAME") { Description = "the key's name" };
        var keyValue = new Argument<string>("VALUE") { Description = "its new value" };
        var keysSet = new Command("set", "set one of the server's key values") { keyName, keyValue };
        var newsText = new Argument<string>("TEXT") { Description = "the news text" };
        var newsSet = new Command("set", "make TEXT the news the game shows") { newsText };
        var title = new Argument<string>("TITLE") { Description = "the announcement's title" };
        var body = new Argument<string>("BODY") { Description = "its text" };
        var announce = new Command("announce", "make this the announcement the game shows") { title, body };
        var player = new Option<string>("--player") { Description = "the player's account name", Required = true };
        var export = new Command("export", "print everything stored about one player as JSON") { player };
        root.Subcommands.Add(backup);
        root.Subcommands.Add(restore);
        root.Subcommands.Add(new Command("keys", "the server's key values") { keysSet });
        root.Subcommands.Add(new Command("news", "the news the game shows") { newsSet });
        root.Subcommands.Add(announce);
        root.Subcommands.Add(export);
        // Lists the commands that do work, not the groups "keys" and "news" that merely hold a
        // "set". For any other command the reader returns an empty array, which must not reach
        // RunAsync, because that reads element 0 straight away.
        return new Line([backup, restore, keysSet, newsSet, announce, export], r =>
        {
            // Compared by object, not by name: two different commands are both called "set".
            var c = r.CommandResult.Command;
            if (c == backup) return r.GetValue(backupFile) is { } f ? ["backup", f] : ["backup"];
            if (c == restore) return ["restore", r.GetValue(restoreFile)!];
            if (c == keysSet) return ["keys", "set", r.GetValue(keyName)!, r.GetValue(keyValue)!];
            if (c == newsSet) return ["news", "set", r.GetValue(newsText)!];
            if (c == announce) return ["announce", r.GetValue(title)!, r.GetValue(body)!];
            // The option's name keeps its own place, so the player's name is element 2.
            if (c == export) return ["export", "--player", r.GetValue(player)!];
            return [];
        });
    }

    /// <summary>
    /// Needs at least the command word, followed by the values in the order the reader lays them
    /// out.
    /// </summary>
    public static async Task<int> RunAsync(ServerOptions options, string[] command)
    {
        using var loggers = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Information));
        var log = loggers.CreateLogger("Corsavel.Server");
        var target = options.ResolveDatabase();
        try
        {
            // These two run before the migration below: a backup copies the database with the
            // schema it has now, and a restore replaces it whole, so neither should first change
            // it.
            switch (command[0])
            {
                case "backup":
                {
                    // With the empty label, 2 January 2030 at 03:04:05 UTC gives
                    // corsavel-20300102-030405.db for SQLite, or the same name ending in .sql
                    // otherwise.
                    var file = command.Length > 1 ? command[1] : Path.Combine(options.ResolveDataDirectory(), "backups", Backups.FileName(target, "", DateTime.UtcNow));
                    // Checked for SQLite alone, where the target's value is a path and not a
                    // connection string. SQLite by default creates a missing file on opening, so a
                    // mistyped path could otherwise pass for an empty database.
                    if (target.Dialect == SqlDialect.Sqlite && !File.Exists(target.Value)) return Fail($"there is no database at {target.Value}");
                    await Backups.BackupAsync(new Database(target), file).ConfigureAwait(false);
                    Console.WriteLine($"backed up {target.Describe()} to {Path.GetFullPath(file)}");
                    return 0;
                }
                case "restore":
                    await Backups.RestoreAsync(target, command[1]).ConfigureAwait(false);
                    Console.WriteLine($"restored {target.Describe()} from {Path.GetFullPath(command[1])}");
                    return 0;
            }
            var db = new Database(target);
            // The remaining commands work on the game's tables, so the schema is brought up to
            // date first, even for export, which only prints.
            await Migrator.MigrateAsync(db, log, default, Path.Combine(options.ResolveDataDirectory(), "backups")).ConfigureAwait(false);
            switch (command[0])
            {
                case "keys":
                    await OperatorCommands.SetKeyAsync(db, command[2], command[3]).ConfigureAwait(false);
                    Console.WriteLine($"{command[2]} set");
                    return 0;
                case "news":
                    await OperatorCommands.SetNewsAsync(db, command[2]).ConfigureAwait(false);
                    Console.WriteLine("news set");
                    return 0;
                case "announce":
                    await OperatorCommands.AnnounceAsync(db, command[1], command[2]).ConfigureAwait(false);
                    Console.WriteLine("announcement set");
                    return 0;
                case "export":
                    // Null means no such account: the command ends with 1 and prints no JSON.
                    if (await OperatorCommands.ExportPlayerAsync(db, command[2]).ConfigureAwait(false) is not { } export)
                        return Fail($"there is no account named {command[2]}");
                    Console.WriteLine(OperatorCommands.ToText(export));
                    return 0;
                default:
                    return Fail("unknown command " + command[0]);
            }
        }
        catch (Exception ex) when (ex is BackupException or DatabaseUnavailableException or DatabaseTooNewException or System.Data.Common.DbException or IOException or UnauthorizedAccessException)
        {
            // Failures an operator can act on, such as a missing dump tool or an unreachable
            // database, become one message without a stack trace. Exceptions outside the filter
            // still propagate.
            return Fail(ex.Message);
        }
    }

    /// <summary>
    /// Writes to standard error, so that redirected output, such as an export, doesn't take in the
    /// message.
    /// </summary>
    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 1;
    }
}
