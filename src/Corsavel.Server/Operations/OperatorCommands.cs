using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corsavel.Server.Accounts;
using Corsavel.Server.Storage;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Operations;

/// <summary>
/// What an operator changes from the server's command line: the server's key values, the news and the
/// announcement, and a player's own data as JSON. The portal's harbour office uses the same calls; operator
/// accounts are the portal's (<see cref="Portal.Operators.OperatorAccounts"/>). Each command's change goes into
/// the portal's audit log, in the words the harbour office uses, under <see cref="CommandLine"/>.
/// </summary>
public static class OperatorCommands
{
    /// <summary>Who the audit log names for a change made from the server's command line.</summary>
    public const string CommandLine = "server command";

    private static Task AuditAsync(DbTx tx, string action, string detail) =>
        Portal.PortalSession.AuditAsync(tx, CommandLine, action, detail, DateTime.UtcNow);

    /// <summary>Tables left out of an export: they hold secrets (token and name hashes), not the player's data.</summary>
    private static readonly HashSet<string> SecretTables = new(StringComparer.OrdinalIgnoreCase) { "sessions", "loginFailures", "passwordResets", "userNames" };

    /// <summary>The id of an account by its name as the player types it at login (same folding as the login), or null.</summary>
    public static async Task<long?> FindPlayerAsync(DbTx tx, string name)
    {
        var key = UserNames.Key(name);
        var id = await tx.ScalarAsync("SELECT `userId` FROM `userNames` WHERE `keyHash` = @k", P("k", UserNames.Hash(key))).ConfigureAwait(false)
                 ?? await tx.ScalarAsync("SELECT `id` FROM `users` WHERE `username` = @u", P("u", name)).ConfigureAwait(false);
        return id == null ? null : Convert.ToInt64(id, CultureInfo.InvariantCulture);
    }

    /// <summary>Sets one of the server's key values (shown on the game's screens), adding it when new.</summary>
    public static Task SetKeyAsync(Database db, string name, string value) => db.InTransactionAsync(true, async tx =>
    {
        await SetKeyAsync(tx, name, value).ConfigureAwait(false);
        await AuditAsync(tx, "key value", $"{name} = {value}").ConfigureAwait(false);
    });

    public static async Task SetKeyAsync(DbTx tx, string name, string value)
    {
        if (await tx.ExecuteAsync("UPDATE `keyVariables` SET `value` = @v WHERE `name` = @n", P("n", name), P("v", value)).ConfigureAwait(false) == 0)
            await tx.ExecuteAsync("INSERT INTO `keyVariables` (`name`, `value`) VALUES (@n, @v)", P("n", name), P("v", value)).ConfigureAwait(false);
    }

    /// <summary>Makes the text the news the game shows; earlier news stays in the table, no longer featured.</summary>
    public static Task SetNewsAsync(Database db, string text) => db.InTransactionAsync(true, async tx =>
    {
        await tx.ExecuteAsync("UPDATE `news` SET `featured` = 'no'").ConfigureAwait(false);
        var id = await tx.InsertAsync("INSERT INTO `news` (`newsText`, `featured`) VALUES (@t, 'yes')", P("t", text)).ConfigureAwait(false);
        await AuditAsync(tx, "news added", $"news {id}: {text}").ConfigureAwait(false);
    });

    /// <summary>Makes this the announcement the game shows; the earlier ones are switched off.</summary>
    public static Task AnnounceAsync(Database db, string title, string body) => db.InTransactionAsync(true, async tx =>
    {
        var id = await AnnounceAsync(tx, title, body).ConfigureAwait(false);
        await AuditAsync(tx, "announcement", $"announcement {id}: {title}").ConfigureAwait(false);
    });

    /// <summary>The announcement's id.</summary>
    public static async Task<long> AnnounceAsync(DbTx tx, string title, string body)
    {
        await tx.ExecuteAsync("UPDATE `notificationSystem` SET `active` = 0 WHERE `active` <> 0").ConfigureAwait(false);
        return await tx.InsertAsync("INSERT INTO `notificationSystem` (`title`, `body`, `active`) VALUES (@t, @b, 1)", P("t", title), P("b", body)).ConfigureAwait(false);
    }

    /// <summary>
    /// Everything stored about one player: the account (without its password hash) and their rows of every
    /// table keyed by player. Null when there is no such account.
    /// </summary>
    public static async Task<JsonObject?> ExportPlayerAsync(Database db, string name)
    {
        var export = await ReadPlayerAsync(db, name).ConfigureAwait(false);
        // Who took a player's data out, and when.
        if (export?["account"]?["username"]?.GetValue<string>() is { } account)
            await db.InTransactionAsync(true, tx => AuditAsync(tx, "player exported", account)).ConfigureAwait(false);
        return export;
    }

    private static Task<JsonObject?> ReadPlayerAsync(Database db, string name) => db.InTransactionAsync(false, async tx =>
    {
        if (await FindPlayerAsync(tx, name).ConfigureAwait(false) is not { } id) return null;
        var account = await RowsAsync(tx, "SELECT * FROM `users` WHERE `id` = @id", id).ConfigureAwait(false);
        foreach (var row in account) row.Remove("passwordHash");
        var tables = new JsonObject();
        foreach (var table in await PlayerTablesAsync(tx, db.Dialect).ConfigureAwait(false))
        {
            if (SecretTables.Contains(table)) continue;
            var rows = await RowsAsync(tx, $"SELECT * FROM `{table}` WHERE `userId` = @id ORDER BY `id`", id).ConfigureAwait(false);
            if (rows.Count > 0) tables[table] = new JsonArray([.. rows]);
        }
        return new JsonObject
        {
            ["exportedAt"] = Clock.Format(DateTime.UtcNow),
            ["account"] = account.Count > 0 ? account[0] : null,
            ["tables"] = tables,
        };
    });

    public static string ToText(JsonObject export) => export.ToJsonString(new JsonSerializerOptions { WriteIndented = true });

    /// <summary>The tables with a userId column, read from the database itself so that every subsystem's tables count.</summary>
    private static async Task<List<string>> PlayerTablesAsync(DbTx tx, SqlDialect dialect)
    {
        var names = new List<string>();
        if (dialect == SqlDialect.MySql)
        {
            foreach (var r in await tx.QueryAsync("SELECT `TABLE_NAME` FROM information_schema.`COLUMNS` WHERE `TABLE_SCHEMA` = DATABASE() AND `COLUMN_NAME` = 'userId' ORDER BY `TABLE_NAME`").ConfigureAwait(false))
                names.Add((string)r[0]!);
            return names;
        }
        foreach (var r in await tx.QueryAsync("SELECT m.`name` FROM sqlite_master m WHERE m.`type` = 'table' AND EXISTS (SELECT 1 FROM pragma_table_info(m.`name`) c WHERE c.`name` = 'userId') ORDER BY m.`name`").ConfigureAwait(false))
            names.Add((string)r[0]!);
        return names;
    }

    private static async Task<List<JsonObject>> RowsAsync(DbTx tx, string sql, long id)
    {
        var list = new List<JsonObject>();
        foreach (var r in await tx.QueryNamedAsync(sql, P("id", id)).ConfigureAwait(false))
        {
            var row = new JsonObject();
            foreach (var (column, value) in r)
            {
                row[column] = value switch
                {
                    null => null,
                    long l => JsonValue.Create(l),
                    int n => JsonValue.Create(n),
                    double d => JsonValue.Create(d),
                    decimal m => JsonValue.Create(m),
                    bool b => JsonValue.Create(b),
                    byte[] bytes => JsonValue.Create(Convert.ToBase64String(bytes)),
                    var v => JsonValue.Create(Convert.ToString(v, CultureInfo.InvariantCulture)),
                };
            }
            list.Add(row);
        }
        return list;
    }
}
