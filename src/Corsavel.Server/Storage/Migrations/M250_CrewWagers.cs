namespace Corsavel.Server.Storage.Migrations;

/// <summary>
/// The crew: the stakes each wager holds for its participants (and what settlement paid them back), the
/// index the settlement job finds due wagers by, and the ranking's index (most trophies first, earlier
/// sign-up first among equals).
/// </summary>
internal sealed class M250_CrewWagers : IMigration
{
    public int Version => 250;

    public string Name => "wager stakes, due-wager and ranking indexes";

    public static TableDef Stakes { get; } = new TableDef("wagerStakes").Id()
        .Int("wagerId").Int("userId").Text("joinedAt", 19)
        .Int("doubloons").Int("gems").Int("bounty")
        .Int("wonDoubloons").Int("wonGems").Int("wonBounty")
        .Unique("wagerId", "userId");

    public IEnumerable<string> Statements(SqlDialect dialect)
    {
        foreach (var s in Stakes.CreateStatements(dialect)) yield return s;
        yield return "CREATE INDEX `ix_wager_paidOut_deadline` ON `wager` (`paidOut`, `deadline`)";
        yield return "CREATE INDEX `ix_users_trophies_id` ON `users` (`trophies` DESC, `id`)";
        yield return "CREATE INDEX `ix_friendRequests_requesterId` ON `friendRequests` (`requesterId`)";
        yield return "CREATE INDEX `ix_wagerRequest_wagerId_userId` ON `wagerRequest` (`wagerId`, `userId`)";
    }
}
