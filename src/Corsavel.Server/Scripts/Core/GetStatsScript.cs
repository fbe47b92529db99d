/*
 * Answers with the session player's stats as one positional text record. The handler refuses a
 * name that is not the session's, reads the player's row and two shared settings in one read-only
 * transaction, then cleans the values and joins them with '|'. The record carries no field names,
 * so the order of the fields is what its reader depends on.
 */
using System.Globalization;
using Corsavel.Server.Storage;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Scripts.Core;

/// <summary>
/// getStats.php: the signed-in player's sixteen-field stats record, '|'-separated, from the player's row and
/// the key variables (lowest accepted client version, crucial news).
/// </summary>
internal sealed class GetStatsScript : IScript
{
    public string Path => "getStats.php";

    public const string LowestVersionKey = "lowestVersion";
    public const string CrucialNewsKey = "crucialNews";
    public const string UpdateInfoKey = "updateInfo";

    public async Task<ScriptReply> HandleAsync(ScriptRequest request)
    {
        var name = request.Field("username");
        if (!request.Session!.IsPlayer(name)) return ScriptReply.Forbidden;
        var tx = await request.TransactionAsync(write: false).ConfigureAwait(false);
        var row = await tx.QueryRowAsync(
            "SELECT `dabloons`, `gems`, `level`, `experience`, `progress`, `items`, `merchantStatus`, `role`, `trophies`, `id`, " +
            "`macAddress`, `dateCreated`, `avatar`, `poe` FROM `users` WHERE `id` = @id", P("id", request.Session.UserId)).ConfigureAwait(false);
        if (row == null) return ScriptReply.NoResult;
        var keys = await tx.QueryAsync("SELECT `name`, `value` FROM `keyVariables` WHERE `name` IN (@a, @b)",
            P("a", LowestVersionKey), P("b", CrucialNewsKey)).ConfigureAwait(false);
        // Falls back to the default when the setting has no row or its value is not text.
        string Key(string k, string def) =>
            keys.FirstOrDefault(r => string.Equals((string?)r[0], k, StringComparison.OrdinalIgnoreCase))?[1] as string ?? def;

        // The record's separator must never travel inside a field (a device text may hold anything).
        string F(int i) => Corsavel.Contract.Reply.CleanField(ReplyText.Value(row[i]));
        // The two settings come between columns 9 and 10 of the row, so `macAddress`, row index
        // 10, goes out at record index 12. A column added to the SELECT anywhere but its end would
        // shift these indexes.
        var fields = new[]
        {
            F(0), F(1), F(2), F(3), F(4), F(5), F(6), F(7), F(8), F(9),
            Corsavel.Contract.Reply.CleanField(Key(LowestVersionKey, "1")), Corsavel.Contract.Reply.CleanField(Key(CrucialNewsKey, "nada")),
            F(10), F(11), F(12), F(13),
        };
        return ScriptReply.Ok(string.Join('|', fields));
    }
}
