namespace Corsavel.Server.Storage.Migrations;

/// <summary>
/// The web portal's own records: requests to become a merchant (an operator approves them) and the audit log
/// of every change made in the portal, with who made it and when.
/// </summary>
internal sealed class M350_Portal : IMigration
{
    public int Version => 350;

    public string Name => "portal audit log and merchant requests";

    public static IReadOnlyList<TableDef> Tables { get; } =
    [
        new TableDef("portalAudit").Id().Text("username", 64).Text("action", 64).LongText("detail").Text("at", 19)
            .Index("at"),
        new TableDef("merchantRequests").Id().Int("userId").Text("businessName", 200).LongText("address").LongText("note")
            .Text("status", 16, "waiting").Text("requestedAt", 19).Index("userId").Index("status"),
    ];

    public IEnumerable<string> Statements(SqlDialect dialect) => Tables.SelectMany(t => t.CreateStatements(dialect));
}
