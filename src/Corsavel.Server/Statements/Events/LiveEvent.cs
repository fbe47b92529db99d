using System.Globalization;
using Corsavel.Contract;
using Corsavel.Server.Storage;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Statements.Events;

/// <summary>
/// The rules of the live events. The current event is the <c>huntSettings</c> row with <c>currentHunt</c> 1.
/// Horde clues are granted in order, one a day at most; a player may hold one horde clue plus one more for
/// every three distinct coupons redeemed since the event started (the keys the key display counts). Gift-card
/// clues are unlocked by redeeming event codes. Every clue text leaves the server scrambled with the shared
/// letter code table.
/// </summary>
public static class LiveEvent
{
    public const string Horde = "horde";
    public const string GiftCard = "giftCard";

    /// <summary>Keys per horde clue after the first.</summary>
    public const int KeysPerClue = 3;

    /// <summary>Code attempts a player may make in <see cref="AttemptWindow"/>.</summary>
    public const int AttemptsPerWindow = 5;

    public static readonly TimeSpan AttemptWindow = TimeSpan.FromMinutes(1);

    public const string ComeBackTomorrow = "You have claimed today's horde clue. Come back tomorrow for the next one!";
    public const string NoEvent = "No horde is sailing right now. Watch the news for the next one!";
    public const string AnotherPlayer = "Those clues belong to another pirate.";
    public const string UnknownRequest = "That is not a request the horde understands.";

    public static string MoreKeys(int missing) =>
        $"Redeem {missing} more coupon{(missing == 1 ? "" : "s")} to unlock your next horde clue.";

    public static string NextClueOn(string date) => $"The next horde clue surfaces on {date}. Keep your spyglass ready!";

    public sealed record EventRow(long Id, string Name, string StartDate);

    public sealed record ClueRow(long Id, string Text);

    public static async Task<EventRow?> CurrentAsync(DbTx tx)
    {
        var r = await tx.QueryRowAsync("SELECT `id`, `name`, `startDate` FROM `huntSettings` WHERE `currentHunt` = 1 ORDER BY `id` LIMIT 1").ConfigureAwait(false);
        return r == null ? null : new EventRow(Convert.ToInt64(r[0], CultureInfo.InvariantCulture), (string?)r[1] ?? "", (string?)r[2] ?? "");
    }

    /// <summary>Distinct coupons the player redeemed since the event started.</summary>
    public static async Task<int> KeysAsync(DbTx tx, string username, EventRow e) =>
        Convert.ToInt32(await tx.ScalarAsync(
            "SELECT COUNT(DISTINCT `couponId`) FROM `couponsRedeemed` WHERE `user` = @u AND `visitTime` > @s",
            P("u", username), P("s", e.StartDate)).ConfigureAwait(false), CultureInfo.InvariantCulture);

    /// <summary>How many horde clues the player may hold with <paramref name="keys"/> keys.</summary>
    public static int Entitled(int keys) => 1 + keys / KeysPerClue;

    public static async Task<List<ClueRow>> CluesAsync(DbTx tx, EventRow e, string kind, string? publicBy = null)
    {
        var rows = await tx.QueryAsync(
            "SELECT `id`, `clueText` FROM `liveEventClues` WHERE `eventId` = @e AND `kind` = @k" +
            (publicBy == null ? "" : " AND `publicDate` <= @d") + " ORDER BY `clueOrder`, `id`",
            P("e", e.Id), P("k", kind), P("d", publicBy)).ConfigureAwait(false);
        return rows.Select(r => new ClueRow(Convert.ToInt64(r[0], CultureInfo.InvariantCulture), (string?)r[1] ?? "")).ToList();
    }

    /// <summary>The player's horde clues of the event, in the order granted.</summary>
    public static async Task<List<ClueRow>> GrantedAsync(DbTx tx, EventRow e, string username)
    {
        var rows = await tx.QueryAsync(
            "SELECT c.`id`, c.`clueText` FROM `hordeClueGrants` g JOIN `liveEventClues` c ON c.`id` = g.`clueId` " +
            "WHERE g.`username` = @u AND c.`eventId` = @e ORDER BY g.`id`", P("u", username), P("e", e.Id)).ConfigureAwait(false);
        return rows.Select(r => new ClueRow(Convert.ToInt64(r[0], CultureInfo.InvariantCulture), (string?)r[1] ?? "")).ToList();
    }

    /// <summary>The gift-card clues the player unlocked with codes, in the order redeemed.</summary>
    public static async Task<List<ClueRow>> UnlockedGiftCardsAsync(DbTx tx, string username)
    {
        var rows = await tx.QueryAsync(
            "SELECT c.`id`, c.`clueText` FROM `eventCodeRedemptions` r JOIN `eventCodes` k ON k.`id` = r.`codeId` " +
            "JOIN `liveEventClues` c ON c.`id` = k.`clueId` WHERE r.`username` = @u AND c.`kind` = @k ORDER BY r.`id`",
            P("u", username), P("k", GiftCard)).ConfigureAwait(false);
        return rows.Select(r => new ClueRow(Convert.ToInt64(r[0], CultureInfo.InvariantCulture), (string?)r[1] ?? "")).ToList();
    }

    /// <summary>Clue texts as a reply: each scrambled, records joined by '|'; none gives the no-result text.</summary>
    public static string Reply(IEnumerable<ClueRow> clues)
    {
        var texts = clues.Select(c => LetterCode.Scramble(Contract.Reply.CleanField(c.Text))).ToList();
        return texts.Count == 0 ? Contract.Reply.NoResult : string.Join(Contract.Reply.RecordSeparator, texts);
    }
}
