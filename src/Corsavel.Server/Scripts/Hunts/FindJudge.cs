using Corsavel.Contract;
using Corsavel.Server.Statements.Shop;
using Corsavel.Server.Storage;
using static Corsavel.Server.Scripts.Hunts.HuntData;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Scripts.Hunts;

/// <summary>
/// Who may see and play a hunt: hunts of an access tier only for a player who owns the tier's item. The
/// type and the item are compared exactly (no case folding, no accent folding, no padding), whatever the
/// database's own collation would say.
/// </summary>
internal static class HuntAccess
{
    public static readonly string[] Tiers = ["rare", "epic", "legendary"];

    /// <summary>Whether a hunt of <paramref name="huntType"/> is open to a player holding <paramref name="items"/>.</summary>
    public static bool IsOpen(string huntType, string? items) =>
        !Tiers.Contains(huntType, StringComparer.Ordinal) || (items ?? "").Contains("*" + huntType + "*", StringComparison.Ordinal);

    /// <summary>The stored type of a hunt, or null for no such hunt.</summary>
    public static async Task<string?> TypeOfAsync(DbTx tx, long huntId) =>
        await tx.ScalarAsync("SELECT `type` FROM `hunts` WHERE `id` = @h", P("h", huntId)).ConfigureAwait(false) as string;

    /// <summary>Whether the hunt exists and the player may play it.</summary>
    public static async Task<bool> MayPlayAsync(DbTx tx, PlayerRow player, long huntId) =>
        await TypeOfAsync(tx, huntId).ConfigureAwait(false) is { } type && IsOpen(type, player.Items);
}

/// <summary>
/// The server's own judgement of a find: the clue must be the one the player's progress stands at, in a hunt
/// the player may play, and the move from the player's last recorded visit must be possible at the speed
/// limit. Rewards and completions then follow only what was judged here and recorded, or a paid skip.
/// </summary>
internal sealed class FindJudge(double maxKilometresPerHour)
{
    /// <summary>
    /// Slack for the distance of a move, about a position fix's error: a player counts as at a clue anywhere
    /// within its radius, so two finds may lie a little nearer than the clues' own places.
    /// </summary>
    public const double RadiusSlackKilometres = 0.05;

    public const string NotCurrent = "not your current clue";
    public const string TooFast = "spoofing suspected";

    public double MaxKilometresPerHour { get; } = maxKilometresPerHour;

    /// <summary>The clue and its index in its hunt when it is the player's current clue, else null.</summary>
    public static async Task<(ClueRow Clue, int Index, List<long> Ids)?> CurrentClueAsync(DbTx tx, PlayerRow player, long clueId)
    {
        var clue = await ClueAsync(tx, clueId).ConfigureAwait(false);
        if (clue == null || !await HuntAccess.MayPlayAsync(tx, player, clue.HuntId).ConfigureAwait(false)) return null;
        var ids = await ClueIdsAsync(tx, clue.HuntId).ConfigureAwait(false);
        var index = ids.IndexOf(clueId);
        return HuntRules.ClueIndexOf(player.Progress, clue.HuntId) == index ? (clue, index, ids) : null;
    }

    /// <summary>
    /// Why a move to <paramref name="clue"/> now is not plausible, or null when it is: measured from the player's
    /// latest recorded visit of any clue (there is nothing to measure before the first).
    /// </summary>
    public async Task<string?> ImplausibleAsync(DbTx tx, string username, ClueRow clue, DateTime now)
    {
        var last = await tx.QueryRowAsync(
            "SELECT `locationId`, `visitTime` FROM `visits` WHERE `username` = @u ORDER BY `visitTime` DESC, `id` DESC LIMIT 1",
            P("u", username)).ConfigureAwait(false);
        if (last == null || last[1] is not string { Length: > 0 } when) return null;
        var from = await ClueAsync(tx, L(last[0])).ConfigureAwait(false);
        if (from == null) return null;
        var km = Math.Max(0, Kilometres(from.Latitude, from.Longitude, clue.Latitude, clue.Longitude) - RadiusSlackKilometres);
        var hours = Math.Max(0, (now - Clock.Parse(when)).TotalHours);
        return km <= MaxKilometresPerHour * hours ? null : TooFast;
    }

    /// <summary>Whether the player has a recorded visit of the clue.</summary>
    public static async Task<bool> VisitedAsync(DbTx tx, string username, long clueId) =>
        await tx.ScalarAsync("SELECT `id` FROM `visits` WHERE `username` = @u AND `locationId` = @l LIMIT 1",
            P("u", username), P("l", clueId)).ConfigureAwait(false) != null;

    /// <summary>Whether clue <paramref name="index"/> of the hunt was found (a recorded visit) or skipped (a recorded paid skip).</summary>
    public static async Task<bool> FoundOrSkippedAsync(DbTx tx, PlayerRow player, long hunt, IReadOnlyList<long> ids, int index) =>
        await VisitedAsync(tx, player.Username, ids[index]).ConfigureAwait(false)
        || await ClueSkips.IsSkippedAsync(tx, player.Id, hunt, index).ConfigureAwait(false);

    /// <summary>Whether every clue of the hunt was found or skipped.</summary>
    public static async Task<bool> AllFoundOrSkippedAsync(DbTx tx, PlayerRow player, long hunt, IReadOnlyList<long> ids)
    {
        var skipped = await ClueSkips.SkippedAsync(tx, player.Id, hunt).ConfigureAwait(false);
        var visited = (await tx.QueryAsync("SELECT DISTINCT `locationId` FROM `visits` WHERE `username` = @u", P("u", player.Username)).ConfigureAwait(false))
            .Select(r => L(r[0])).ToHashSet();
        return Enumerable.Range(0, ids.Count).All(i => visited.Contains(ids[i]) || skipped.Contains(i));
    }

    /// <summary>
    /// Takes the one reward of a clue: false when it was paid before. The unique key of the table keeps two
    /// requests side by side from both taking it.
    /// </summary>
    public static async Task<bool> TakeRewardAsync(DbTx tx, long userId, long clueId, string now)
    {
        if (await tx.ScalarAsync("SELECT `id` FROM `clueRewards` WHERE `userId` = @u AND `clueId` = @c", P("u", userId), P("c", clueId)).ConfigureAwait(false) != null)
            return false;
        await tx.ExecuteAsync("INSERT INTO `clueRewards` (`userId`, `clueId`, `paidAt`) VALUES (@u, @c, @t)", P("u", userId), P("c", clueId), P("t", now)).ConfigureAwait(false);
        return true;
    }
}
