using Corsavel.Contract.Statements;

namespace Corsavel.Contract.Templates;

/// <summary>Statements of the player's standing: the jewel keys of the current event.</summary>
public static class StandingTemplates
{
    /// <summary>
    /// Sent by <c>updateKeyLockData</c> (flag <c>countCouponsRedeemed</c>) to <c>selectSql.php</c>: how many distinct
    /// coupons the player redeemed since the current event started.
    /// </summary>
    public static readonly StatementTemplate CountKeys = new(
        "updateKeyLockData.countCouponsRedeemed",
        Scripts.SelectSql,
        "SELECT COUNT(DISTINCT user, couponId) FROM couponsRedeemed WHERE user = '{username}' AND visitTime > " +
        "(SELECT startDate FROM huntSettings WHERE currentHunt = 1)",
        actingPlayer: "username");

}
