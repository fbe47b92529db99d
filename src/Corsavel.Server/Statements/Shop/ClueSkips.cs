using Corsavel.Server.Storage;
using static Corsavel.Server.Scripts.Hunts.HuntData;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Statements.Shop;

/// <summary>What the server knows of paid skips, for the rules that judge finds and completions.</summary>
internal static class ClueSkips
{
    /// <summary>Whether the player paid to skip clue <paramref name="clueIndex"/> (0 is the first) of the hunt.</summary>
    public static async Task<bool> IsSkippedAsync(DbTx tx, long userId, long huntId, int clueIndex) =>
        L(await tx.ScalarAsync("SELECT COUNT(*) FROM `clueSkips` WHERE `userId` = @u AND `huntId` = @h AND `clueIndex` = @i",
            P("u", userId), P("h", huntId), P("i", clueIndex)).ConfigureAwait(false)) > 0;

    /// <summary>The clue indexes of the hunt that the player skipped.</summary>
    public static async Task<HashSet<int>> SkippedAsync(DbTx tx, long userId, long huntId) =>
        (await tx.QueryAsync("SELECT `clueIndex` FROM `clueSkips` WHERE `userId` = @u AND `huntId` = @h",
            P("u", userId), P("h", huntId)).ConfigureAwait(false)).Select(r => (int)L(r[0])).ToHashSet();
}
