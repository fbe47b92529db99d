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
        // One statement: the player's row with the two key variables beside it (names are unique, so each
        // is one value or none).
        var row = await tx.QueryRowAsync(
            "SELECT `dabloons`, `gems`, `level`, `experience`, `progress`, `items`, `merchantStatus`, `role`, `trophies`, `id`, " +
            "`macAddress`, `dateCreated`, `avatar`, `poe`, " +
            "(SELECT `value` FROM `keyVariables` WHERE `name` = @a), (SELECT `value` FROM `keyVariables` WHERE `name` = @b) " +
            "FROM `users` WHERE `id` = @id", P("id", request.Session.UserId), P("a", LowestVersionKey), P("b", CrucialNewsKey)).ConfigureAwait(false);
        if (row == null) return ScriptReply.NoResult;
        string Key(int i, string def) => row[i] as string ?? def;

        // The record's separator must never travel inside a field (a device text may hold anything).
        string F(int i) => Corsavel.Contract.Reply.CleanField(ReplyText.Value(row[i]));
        var fields = new[]
        {
            F(0), F(1), F(2), F(3), F(4), F(5), F(6), F(7), F(8), F(9),
            Corsavel.Contract.Reply.CleanField(Key(14, "1")), Corsavel.Contract.Reply.CleanField(Key(15, "nada")),
            F(10), F(11), F(12), F(13),
        };
        return ScriptReply.Ok(string.Join('|', fields));
    }
}
