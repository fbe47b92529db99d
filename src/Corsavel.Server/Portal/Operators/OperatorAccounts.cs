/*
 * Gives an existing account the admin role, or takes it away, from the command line. RunAsync
 * opens the database, lets Migrator bring it up to date and then calls SetAsync, which changes the
 * role and writes the audit entry in one transaction. The exit code is 0 after a change, and 1
 * when no account matched or the database was unavailable.
 */
using Corsavel.Server.Hosting;
using Corsavel.Server.Storage;
using Microsoft.Extensions.Logging;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Portal.Operators;

/// <summary>
/// The server command that makes an operator: an account that exists already (with the password its owner
/// chose) gets the role "admin", or loses it. No operator account exists by default and none has a built-in password.
/// </summary>
internal static class OperatorAccounts
{
    public static async Task<int> RunAsync(ServerOptions options, bool add, string name)
    {
        // Only warnings and worse are printed, so the migration's routine messages do not mix with
        // the command's own answer.
        using var loggers = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning));
        try
        {
            var db = new Database(options.ResolveDatabase());
            // Must come before SetAsync, which needs the tables to be in place.
            await Migrator.MigrateAsync(db, loggers.CreateLogger("Corsavel.Server")).ConfigureAwait(false);
            var changed = await SetAsync(db, add, name).ConfigureAwait(false);
            if (!changed)
            {
                await Console.Error.WriteLineAsync($"no account named {name}: sign up in the game first, then run this again").ConfigureAwait(false);
                return 1;
            }
            Console.WriteLine(add ? $"{name} is an operator now; they sign in at the portal's harbour office with their own password"
                                  : $"{name} is no longer an operator");
            return 0;
        }
        catch (DatabaseUnavailableException ex)
        {
            await Console.Error.WriteLineAsync("the database is not reachable: " + ex.Message).ConfigureAwait(false);
            return 1;
        }
    }

    /// <summary>
    /// Answers whether the UPDATE touched a row; if not, nothing is logged and RunAsync reports an
    /// unknown name. Removing writes `player`, whatever the role was before.
    /// </summary>
    public static Task<bool> SetAsync(Database db, bool add, string name) =>
        db.InTransactionAsync(true, async tx =>
        {
            var n = await tx.ExecuteAsync("UPDATE `users` SET `role` = @r WHERE `username` = @u", P("r", add ? "admin" : "player"), P("u", name)).ConfigureAwait(false);
            if (n > 0)
                await PortalSession.AuditAsync(tx, Operations.OperatorCommands.CommandLine, add ? "operator added" : "operator removed", name, DateTime.UtcNow).ConfigureAwait(false);
            return n > 0;
        });
}
