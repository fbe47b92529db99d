using System.Globalization;
using System.Text.RegularExpressions;
using Corsavel.Contract;
using Corsavel.Contract.Statements;
using Corsavel.Contract.Templates;
using Corsavel.Server.Scripts;
using Corsavel.Server.Scripts.Hunts;
using Corsavel.Server.Storage;
using Microsoft.Extensions.Logging;
using static Corsavel.Server.Scripts.Hunts.HuntData;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Statements.Hunts;

/// <summary>Shared checks of the hunt statements.</summary>
internal static partial class HuntChecks
{
    [GeneratedRegex(@"^(\d{1,9})-(\d{1,2})_([1-5])$")]
    public static partial Regex HintId();

    [GeneratedRegex(@"^\d{1,9}-\d{1,2}$")]
    public static partial Regex ClueKey();

    public static ScriptReply Refuse(StatementContext c, string why)
    {
        c.Services.Log.LogWarning("{Script}: refused {Template} for {Player}: {Why}", c.Script, c.Match.Template.Name, c.Player?.Username, why);
        return ScriptReply.NoResult;
    }

    public static string Now(StatementContext c) => Clock.Format(c.Services.Time.GetUtcNow().UtcDateTime);

    /// <summary>The update that sets the rewarded progress; it only lands when the row still holds the progress it was checked against.</summary>
    public static Task<ScriptReply> PayAsync(StatementContext c, PlayerRow p, Reward r, string progress) =>
        c.ChangeAsync(
            "UPDATE `users` SET `dabloons` = `dabloons` + @d, `experience` = `experience` + @x, `gems` = `gems` + @g, " +
            "`trophies` = `trophies` + @t, `progress` = @p WHERE `id` = @id AND `progress` = @old",
            P("d", r.Dabloons), P("x", r.Experience), P("g", r.Gems), P("t", r.Trophies), P("p", progress), P("id", p.Id), P("old", p.Progress));

    /// <summary>
    /// Pays the find of one clue: only in a hunt the player may play, for a clue found or skipped on the server's
    /// record, and once per clue.
    /// </summary>
    public static async Task<ScriptReply> PayFindAsync(StatementContext c, PlayerRow p, long hunt, IReadOnlyList<long> ids, int index, Reward r, string progress)
    {
        if (!await HuntAccess.MayPlayAsync(c.Tx, p, hunt).ConfigureAwait(false)) return Refuse(c, "a hunt of a tier the player does not own");
        if (!await FindJudge.FoundOrSkippedAsync(c.Tx, p, hunt, ids, index).ConfigureAwait(false)) return Refuse(c, "the clue was neither found nor skipped");
        if (!await FindJudge.TakeRewardAsync(c.Tx, p.Id, ids[index], Now(c)).ConfigureAwait(false)) return Refuse(c, "the clue was paid before");
        var paid = await PayAsync(c, p, r, progress).ConfigureAwait(false);
        // The progress moved meanwhile (a twin request): nothing is paid, and the clue's reward stays untaken.
        return paid.Text == "1" ? paid : new ScriptReply(200, paid.Text, false);
    }

    public static bool AmountsAre(SqlValues v, Reward r, bool withGems) =>
        v.GetInt("dabloons") == r.Dabloons && v.GetInt("experience") == r.Experience && v.GetInt("trophies") == r.Trophies
        && (!withGems || v.GetInt("gems") == r.Gems);
}

/// <summary>The link of a tutorial video; read before sign-in too (the opening story).</summary>
internal sealed class VideoUrlHandler : StatementHandler
{
    private static readonly string[] Names = ["creationTutorial", "huntsTutorial", "openingStory"];

    public override StatementTemplate Template => HuntTemplates.VideoUrl;

    public override bool AllowsAnonymous => true;

    public override string? Check(SqlValues values) =>
        Names.Contains(values.GetText("name"), StringComparer.Ordinal) ? null : "not one of the tutorial videos";

    public override Task<ScriptReply> RunAsync(StatementContext c) =>
        c.SelectAsync("SELECT `videoUrl` FROM `videos` WHERE `name` = @n", P("n", c.Values.GetText("name")));
}

/// <summary>A hunt started for the first time: the progress must be the stored one with the new entry ",H-0_0" added.</summary>
internal sealed class StartHuntProgressHandler : StatementHandler
{
    public override StatementTemplate Template => HuntTemplates.StartHuntProgress;

    public override bool Writes => true;

    public override string? Check(SqlValues values) => IsWellFormed(values.GetText("progress")) ? null : "not a progress text";

    public override async Task<ScriptReply> RunAsync(StatementContext c)
    {
        var sent = c.Values.GetText("progress");
        var p = await PlayerAsync(c.Tx, c.Player!.UserId).ConfigureAwait(false);
        if (p == null || !sent.StartsWith(p.Progress, StringComparison.Ordinal)) return HuntChecks.Refuse(c, "the progress does not start with the stored one");
        var added = sent[p.Progress.Length..];
        var entry = Entries(added).ToList();
        if (entry.Count != 1 || added != HuntRules.NewEntry(entry[0].Hunt)) return HuntChecks.Refuse(c, "not one new entry");
        if (HuntRules.StateOf(p.Progress, entry[0].Hunt) != null) return HuntChecks.Refuse(c, "the hunt is already started");
        if ((await ClueIdsAsync(c.Tx, entry[0].Hunt).ConfigureAwait(false)).Count == 0) return HuntChecks.Refuse(c, "no such hunt");
        if (!await HuntAccess.MayPlayAsync(c.Tx, p, entry[0].Hunt).ConfigureAwait(false)) return HuntChecks.Refuse(c, "a hunt of a tier the player does not own");
        return await c.ChangeAsync("UPDATE `users` SET `progress` = @p WHERE `id` = @id AND `progress` = @old",
            P("p", sent), P("id", p.Id), P("old", p.Progress)).ConfigureAwait(false);
    }
}

/// <summary>Whether the player owns one hint.</summary>
internal sealed class HintOwnedHandler : StatementHandler
{
    public override StatementTemplate Template => HuntTemplates.HintOwned;

    public override Task<ScriptReply> RunAsync(StatementContext c) =>
        c.SelectAsync("SELECT `id`, `hint`, `username`, `purchasedAt` FROM `hintpurchase` WHERE `username` = @u AND `hint` = @h",
            P("u", c.Player!.Username), P("h", c.Values.GetText("hint")));
}

/// <summary>
/// Buys a hint, in one step: the hint id "H-N_i" names a clue the player may read in a hunt they may play,
/// hints 3 to 5 only after the one before (the covers), and the price of the player's boat is charged as the
/// row is written, or neither happens. A hint bought before is not charged again.
/// </summary>
internal sealed class RecordHintHandler : StatementHandler
{
    public override StatementTemplate Template => HuntTemplates.RecordHint;

    public override bool Writes => true;

    public override string? Check(SqlValues values) => HuntChecks.HintId().IsMatch(values.GetText("hint")) ? null : "not a hint id";

    public override async Task<ScriptReply> RunAsync(StatementContext c)
    {
        var m = HuntChecks.HintId().Match(c.Values.GetText("hint"));
        var hunt = long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        var index = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        var number = m.Groups[3].Value[0] - '0';
        // The player, the number of the hunt's clues and the hunt's type in one statement, sent with the read of
        // the clue's hints the player owns.
        var read = await c.Tx.QueryEachAsync(
            new DbStatement("SELECT " + PlayerColumns + ", (SELECT COUNT(*) FROM `clues` WHERE `huntId` = @h), (SELECT `type` FROM `hunts` WHERE `id` = @h) " +
                            "FROM `users` WHERE `id` = @id", P("id", c.Player!.UserId), P("h", hunt)),
            Scripts.Hunts.GetClueInfoScript.OwnedHintsOf(c.Player.UserId, hunt, index)).ConfigureAwait(false);
        if (read[0].Count == 0) return ScriptReply.NoResult;
        var row = read[0][0];
        var p = PlayerFrom(row);
        if (index >= L(row[6])) return HuntChecks.Refuse(c, "no such clue");
        if (row[7] is not string type || !HuntAccess.IsOpen(type, p.Items)) return HuntChecks.Refuse(c, "a hunt of a tier the player does not own");
        // The first clue's hints, like its record, may be bought while the start of the hunt is still on its way.
        var reached = index == 0 || HuntRules.IsComplete(p.Progress, hunt) || (HuntRules.ClueIndexOf(p.Progress, hunt) is { } at && index <= at + 1);
        if (!reached) return HuntChecks.Refuse(c, "a clue the player has not reached");
        var owned = Scripts.Hunts.GetClueInfoScript.OwnedHints(read[1], hunt, index);
        if (owned.Contains(number)) return ScriptReply.Ok("0");
        if (number >= 3 && !owned.Contains(number - 1)) return HuntChecks.Refuse(c, "the hint before it is not bought");
        var price = HuntRules.HintPrice(p.Items);
        var charged = await c.Tx.ExecuteAsync("UPDATE `users` SET `dabloons` = `dabloons` - @p WHERE `id` = @id AND `dabloons` >= @p",
            P("p", price), P("id", p.Id)).ConfigureAwait(false);
        if (charged != 1) return HuntChecks.Refuse(c, "not enough dabloons");
        return await c.ChangeAsync("INSERT INTO `hintpurchase` (`hint`, `username`, `purchasedAt`) VALUES (@h, @u, @t)",
            P("h", m.Value), P("u", p.Username), P("t", HuntChecks.Now(c))).ConfigureAwait(false);
    }
}

/// <summary>How many hints of one clue ("H-N" followed by '_' and one character) the player owns.</summary>
internal sealed class CountHintsHandler : StatementHandler
{
    public override StatementTemplate Template => HuntTemplates.CountHints;

    public override string? Check(SqlValues values) => HuntChecks.ClueKey().IsMatch(values.GetText("clue")) ? null : "not a clue key";

    public override async Task<ScriptReply> RunAsync(StatementContext c)
    {
        var prefix = c.Values.GetText("clue") + "_";
        var rows = await c.Tx.QueryAsync("SELECT `hint` FROM `hintpurchase` WHERE `username` = @u", P("u", c.Player!.Username)).ConfigureAwait(false);
        var n = rows.Select(r => (string?)r[0] ?? "").Count(h => h.Length == prefix.Length + 1 && h.StartsWith(prefix, StringComparison.Ordinal));
        return ScriptReply.Ok(n.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>The player's dabloons (hint and shop purchases ask before they charge).</summary>
internal sealed class DabloonBalanceHandler : StatementHandler
{
    public override StatementTemplate Template => HuntTemplates.DabloonBalance;

    public override Task<ScriptReply> RunAsync(StatementContext c) =>
        c.SelectAsync("SELECT `dabloons` FROM `users` WHERE `id` = @id", P("id", c.Player!.UserId));
}

/// <summary>
/// The separate charge of a hint that older clients send before the purchase record: the charge now travels
/// with the record itself (<see cref="RecordHintHandler"/>), so this one changes nothing, and a client that
/// still sends both pays once.
/// </summary>
internal sealed class ChargeHintHandler : StatementHandler
{
    public override StatementTemplate Template => HuntTemplates.ChargeHint;

    public override Task<ScriptReply> RunAsync(StatementContext c) =>
        Task.FromResult(HuntChecks.Refuse(c, "a hint is charged with its purchase record"));
}

/// <summary>
/// The visit of a clue, the find as the server judges it: the player's current clue, in a hunt they may play,
/// reached at a plausible speed from their last visit, and recorded once.
/// </summary>
internal sealed class RecordVisitHandler : StatementHandler
{
    public override StatementTemplate Template => HuntTemplates.RecordVisit;

    public override bool Writes => true;

    public override async Task<ScriptReply> RunAsync(StatementContext c)
    {
        var p = await PlayerAsync(c.Tx, c.Player!.UserId).ConfigureAwait(false);
        if (p == null) return ScriptReply.NoResult;
        if (await FindJudge.CurrentClueAsync(c.Tx, p, c.Values.GetInt("locationId")).ConfigureAwait(false) is not { } at)
            return HuntChecks.Refuse(c, FindJudge.NotCurrent);
        if (await FindJudge.VisitedAsync(c.Tx, p.Username, at.Clue.Id).ConfigureAwait(false)) return HuntChecks.Refuse(c, "already visited");
        if (await c.Services.Finds.ImplausibleAsync(c.Tx, p.Username, at.Clue, c.Services.Time.GetUtcNow().UtcDateTime).ConfigureAwait(false) is { } why)
            return HuntChecks.Refuse(c, why);
        return await c.ChangeAsync("INSERT INTO `visits` (`username`, `locationId`, `visitTime`) VALUES (@u, @l, @t)",
            P("u", p.Username), P("l", at.Clue.Id), P("t", HuntChecks.Now(c))).ConfigureAwait(false);
    }
}

/// <summary>
/// A completed hunt, sent to selectSql.php: kept once per player and hunt, when the player's entry stands at the
/// hunt's last clue (or is already marked complete by the reward update that travels beside it) and every clue
/// of the hunt was found or skipped.
/// </summary>
internal sealed class CompleteHuntHandler : StatementHandler
{
    public override StatementTemplate Template => HuntTemplates.CompleteHunt;

    public override bool Writes => true;

    public override async Task<ScriptReply> RunAsync(StatementContext c)
    {
        var hunt = c.Values.GetInt("huntId");
        var p = await PlayerAsync(c.Tx, c.Player!.UserId).ConfigureAwait(false);
        var clues = await ClueIdsAsync(c.Tx, hunt).ConfigureAwait(false);
        var state = HuntRules.StateOf(p?.Progress, hunt);
        if (p == null || clues.Count == 0 || !(state == "x" || HuntRules.ClueIndexOf(p.Progress, hunt) == clues.Count - 1))
            return HuntChecks.Refuse(c, "the hunt is not at its last clue");
        if (!await FindJudge.AllFoundOrSkippedAsync(c.Tx, p, hunt, clues).ConfigureAwait(false)) return HuntChecks.Refuse(c, "not every clue was found or skipped");
        var done = await c.Tx.ScalarAsync("SELECT COUNT(*) FROM `completedHunts` WHERE `username` = @u AND `huntId` = @h",
            P("u", p.Username), P("h", hunt)).ConfigureAwait(false);
        if (L(done) > 0) return HuntChecks.Refuse(c, "already completed");
        await c.Tx.ExecuteAsync("INSERT INTO `completedHunts` (`username`, `huntId`, `completedAt`, `score`) VALUES (@u, @h, @t, 0)",
            P("u", p.Username), P("h", hunt), P("t", HuntChecks.Now(c))).ConfigureAwait(false);
        return StatementContext.KeptWithoutRows;
    }
}

/// <summary>
/// The reward of a clue before the last: the amounts of the reward table for the player's boat, and the
/// progress with exactly one entry moved on by one clue, the clue left behind found or skipped on the server's
/// record and not paid before.
/// </summary>
internal sealed class ClueRewardHandler : StatementHandler
{
    public override StatementTemplate Template => HuntTemplates.ClueReward;

    public override bool Writes => true;

    public override string? Check(SqlValues values) => IsWellFormed(values.GetText("progress")) ? null : "not a progress text";

    public override async Task<ScriptReply> RunAsync(StatementContext c)
    {
        var p = await PlayerAsync(c.Tx, c.Player!.UserId).ConfigureAwait(false);
        if (p == null) return ScriptReply.NoResult;
        var reward = HuntRules.RewardFor(p.Items, huntComplete: false);
        if (!HuntChecks.AmountsAre(c.Values, reward, withGems: false)) return HuntChecks.Refuse(c, "the amounts are not the reward table's");
        var sent = c.Values.GetText("progress");
        if (await OneStepAsync(c.Tx, p.Progress, sent).ConfigureAwait(false) is not { } found) return HuntChecks.Refuse(c, "the progress is not one clue further");
        return await HuntChecks.PayFindAsync(c, p, found.Hunt, found.Ids, found.Index, reward, sent).ConfigureAwait(false);
    }

    /// <summary>The hunt and the index of the clue left behind when <paramref name="sent"/> is <paramref name="current"/> moved on by one clue (not the last).</summary>
    internal static async Task<(long Hunt, List<long> Ids, int Index)?> OneStepAsync(DbTx tx, string current, string sent)
    {
        foreach (var (hunt, state) in Entries(current))
        {
            if (!int.TryParse(state, NumberStyles.None, CultureInfo.InvariantCulture, out var i)) continue;
            if (HuntRules.Advanced(current, hunt, i + 1) != sent) continue;
            var ids = await ClueIdsAsync(tx, hunt).ConfigureAwait(false);
            return i + 1 < ids.Count ? (hunt, ids, i) : null;
        }
        // A hunt's entry is always written when it starts, so a find never adds one.
        return null;
    }
}

/// <summary>
/// The reward of a hunt's last clue: the table's amounts, no gems, and the hunt's entry marked complete from
/// its last clue, every clue found or skipped on the server's record and the last one not paid before.
/// </summary>
internal sealed class HuntRewardHandler : StatementHandler
{
    public override StatementTemplate Template => HuntTemplates.HuntReward;

    public override bool Writes => true;

    public override string? Check(SqlValues values) => IsWellFormed(values.GetText("progress")) ? null : "not a progress text";

    public override async Task<ScriptReply> RunAsync(StatementContext c)
    {
        var p = await PlayerAsync(c.Tx, c.Player!.UserId).ConfigureAwait(false);
        if (p == null) return ScriptReply.NoResult;
        var reward = HuntRules.RewardFor(p.Items, huntComplete: true);
        if (!HuntChecks.AmountsAre(c.Values, reward, withGems: true)) return HuntChecks.Refuse(c, "the amounts are not the reward table's");
        var sent = c.Values.GetText("progress");
        foreach (var (hunt, state) in Entries(p.Progress))
        {
            if (!int.TryParse(state, NumberStyles.None, CultureInfo.InvariantCulture, out var i) || HuntRules.Completed(p.Progress, hunt) != sent) continue;
            var ids = await ClueIdsAsync(c.Tx, hunt).ConfigureAwait(false);
            if (i + 1 != ids.Count) return HuntChecks.Refuse(c, "the hunt is not at its last clue");
            if (!await FindJudge.AllFoundOrSkippedAsync(c.Tx, p, hunt, ids).ConfigureAwait(false)) return HuntChecks.Refuse(c, "not every clue was found or skipped");
            return await HuntChecks.PayFindAsync(c, p, hunt, ids, i, reward, sent).ConfigureAwait(false);
        }
        return HuntChecks.Refuse(c, "the progress does not complete a hunt");
    }
}

/// <summary>
/// The bounds of a hunt's clues, as four rows: largest and smallest longitude, largest and smallest latitude.
/// Only for the full clue list of one hunt, so that single clues cannot be located this way.
/// </summary>
internal sealed class BoundariesHandler : StatementHandler
{
    public override StatementTemplate Template => HuntTemplates.Boundaries;

    public override async Task<ScriptReply> RunAsync(StatementContext c)
    {
        var ids = c.Values.GetIds("ids").Distinct().ToList();
        var first = await ClueAsync(c.Tx, ids[0]).ConfigureAwait(false);
        if (first == null) return ScriptReply.NoResult;
        var all = await ClueIdsAsync(c.Tx, first.HuntId).ConfigureAwait(false);
        if (all.Count != ids.Count || all.Except(ids).Any()) return HuntChecks.Refuse(c, "not the clue list of one hunt");
        if (await PlayerAsync(c.Tx, c.Player!.UserId).ConfigureAwait(false) is not { } p || !await HuntAccess.MayPlayAsync(c.Tx, p, first.HuntId).ConfigureAwait(false))
            return HuntChecks.Refuse(c, "a hunt of a tier the player does not own");
        var r = await c.Tx.QueryRowAsync(
            "SELECT MAX(`longitude`), MIN(`longitude`), MAX(`latitude`), MIN(`latitude`) FROM `clues` WHERE `huntId` = @h",
            P("h", first.HuntId)).ConfigureAwait(false);
        return ScriptReply.Ok(string.Join('|', r!.Select(ReplyText.Value)));
    }
}

/// <summary>One review of a hunt the player completed: stars and difficulty 1 to 5, a comment of at most 2000 characters.</summary>
internal sealed class ReviewHandler : StatementHandler
{
    public override StatementTemplate Template => HuntTemplates.Review;

    public override bool Writes => true;

    public override string? Check(SqlValues values)
    {
        if (values.GetInt("stars") is < 1 or > 5 || values.GetInt("difficultyRating") is < 1 or > 5) return "ratings lie between 1 and 5";
        return values.GetText("reviewText").Length > 2000 ? "the comment is too long" : null;
    }

    public override async Task<ScriptReply> RunAsync(StatementContext c)
    {
        var hunt = c.Values.GetInt("huntID");
        var user = c.Player!.Username;
        var done = await c.Tx.ScalarAsync("SELECT COUNT(*) FROM `completedHunts` WHERE `username` = @u AND `huntId` = @h", P("u", user), P("h", hunt)).ConfigureAwait(false);
        if (L(done) == 0) return HuntChecks.Refuse(c, "the hunt is not completed");
        var had = await c.Tx.ScalarAsync("SELECT COUNT(*) FROM `reviews` WHERE `username` = @u AND `huntID` = @h", P("u", user), P("h", hunt)).ConfigureAwait(false);
        if (L(had) > 0) return HuntChecks.Refuse(c, "already reviewed");
        return await c.ChangeAsync(
            "INSERT INTO `reviews` (`stars`, `username`, `huntID`, `reviewText`, `difficultyRating`, `reviewTime`) VALUES (@s, @u, @h, @t, @d, @w)",
            P("s", c.Values.GetInt("stars")), P("u", user), P("h", hunt), P("t", c.Values.GetText("reviewText")),
            P("d", c.Values.GetInt("difficultyRating")), P("w", HuntChecks.Now(c))).ConfigureAwait(false);
    }
}
