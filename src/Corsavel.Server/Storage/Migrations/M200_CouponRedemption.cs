namespace Corsavel.Server.Storage.Migrations;

/// <summary>
/// What the server keeps to judge coupon redemptions: the presence a player proved at a merchant (by the
/// merchant's one-time code or QR code), consumed by one redemption, and the wrong codes a player tried.
/// </summary>
internal sealed class M200_CouponRedemption : IMigration
{
    public int Version => 200;

    public string Name => "coupon presence proofs and code attempts";

    public static IReadOnlyList<TableDef> Tables { get; } =
    [
        new TableDef("couponProofs").Id().Int("userId").Text("merchant", 64).Text("via", 8).Text("provedAt", 19)
            .TextNull("usedAt", 19).Index("userId", "merchant"),
        new TableDef("couponCodeAttempts").Id().Int("userId").Text("triedAt", 19).Index("userId", "triedAt"),
    ];

    public IEnumerable<string> Statements(SqlDialect dialect) => Tables.SelectMany(t => t.CreateStatements(dialect));
}
