using System.Globalization;
using Corsavel.Contract.Statements;
using Corsavel.Contract.Templates;
using Corsavel.Server.Scripts;
using static Corsavel.Server.Scripts.Hunts.HuntData;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Statements.Hunts;

/// <summary>
/// The jewel keys: distinct coupons the player redeemed since the current event started (0 when no event is
/// current).
/// </summary>
internal sealed class CountKeysHandler : StatementHandler
{
    public override StatementTemplate Template => StandingTemplates.CountKeys;

    public override async Task<ScriptReply> RunAsync(StatementContext c)
    {
        var n = await c.Tx.ScalarAsync(
            "SELECT COUNT(*) FROM (SELECT DISTINCT `couponId` FROM `couponsRedeemed` WHERE `user` = @u AND `visitTime` > " +
            "(SELECT `startDate` FROM `huntSettings` WHERE `currentHunt` = 1 ORDER BY `id` LIMIT 1)) AS `keys`",
            P("u", c.Player!.Username)).ConfigureAwait(false);
        return ScriptReply.Ok(L(n).ToString(CultureInfo.InvariantCulture));
    }
}

