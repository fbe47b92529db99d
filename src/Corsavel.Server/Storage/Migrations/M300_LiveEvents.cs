namespace Corsavel.Server.Storage.Migrations;

/// <summary>
/// The live events' own tables: the event clues (horde and gift-card) with the day each one is shown to
/// everyone, the horde clues granted to each player, the event codes with what they unlock, who redeemed
/// which code, and the code attempts the redemption's rate limit counts.
/// </summary>
internal sealed class M300_LiveEvents : IMigration
{
    public int Version => 300;

    public string Name => "live event clues, grants and codes";

    public static IReadOnlyList<TableDef> Tables { get; } =
    [
        new TableDef("liveEventClues").Id().Int("eventId").Text("kind", 16).Int("clueOrder").LongText("clueText")
            .Text("publicDate", 19).Index("eventId", "kind", "clueOrder"),
        new TableDef("hordeClueGrants").Id().Text("username", 64).Int("clueId").Text("grantedAt", 19)
            .Unique("username", "clueId"),
        new TableDef("eventCodes").Id().Text("code", 32).IntNull("clueId").Int("dabloons").Unique("code"),
        new TableDef("eventCodeRedemptions").Id().Text("username", 64).Int("codeId").Text("redeemedAt", 19)
            .Unique("username", "codeId"),
        new TableDef("codeAttempts").Id().Text("username", 64).Text("attemptedAt", 19).Index("username", "attemptedAt"),
    ];

    public IEnumerable<string> Statements(SqlDialect dialect) => Tables.SelectMany(t => t.CreateStatements(dialect));
}
