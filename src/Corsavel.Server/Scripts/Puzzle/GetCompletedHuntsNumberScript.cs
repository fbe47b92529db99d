using System.Globalization;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Scripts.Puzzle;

/// <summary>
/// getCompletedHuntsNumber.php: how many hunts the signed-in player has completed, as decimal text (the
/// field <c>sql</c> carries the username, not SQL). Each completed hunt unlocks one more puzzle picture.
/// </summary>
internal sealed class GetCompletedHuntsNumberScript : IScript
{
    public string Path => Corsavel.Contract.Scripts.GetCompletedHuntsNumber;

    public async Task<ScriptReply> HandleAsync(ScriptRequest request)
    {
        var name = request.Field(Corsavel.Contract.FormFields.Sql);
        if (!request.Session!.IsPlayer(name)) return ScriptReply.Forbidden;
        var tx = await request.TransactionAsync(write: false).ConfigureAwait(false);
        var count = await tx.ScalarAsync("SELECT COUNT(*) FROM `completedHunts` WHERE `username` = @u", P("u", request.Session.Username)).ConfigureAwait(false);
        return ScriptReply.Ok(Convert.ToInt64(count, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
    }
}
