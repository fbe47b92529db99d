using System.Globalization;
using Corsavel.Contract;
using WireScripts = Corsavel.Contract.Scripts;
using Corsavel.Server.Storage;
using Microsoft.Extensions.Logging;
using static Corsavel.Server.Scripts.Hunts.HuntData;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Scripts.Hunts;

/// <summary>
/// findLocalHunts.php: the hunts of a type (or one hunt by number, or the hunts of a city), nearest first
/// from the sent position, as 31-field records. Hunts of a tier are only listed, on every path, for a player who
/// owns the tier, and a type is compared exactly: the database's case, accent and padding folding never widens it.
/// </summary>
internal sealed class FindLocalHuntsScript : IScript
{
    public const string NotFound = "Hunt Not Found";

    /// <summary>At most this many hunts are listed.</summary>
    public const int MaxHunts = 50;

    private const string Columns =
        "`id`, `creator`, `name`, `prize`, `latitude`, `longitude`, `type`, `description`, `zip`, `city`, `state`, " +
        "`numberOfStops`, `step`, `category`, `totalDistance`, `timeToComplete`, `numberOfPeople`, `videoUrl`, " +
        "`priceToDoActivities`, `storyText`, `country`, `difficulty`, `nature`, `active`, `food`, `shopping`, `dateCreated`";

    public string Path => WireScripts.FindLocalHunts;

    public async Task<ScriptReply> HandleAsync(ScriptRequest request)
    {
        if (!FindLocalHuntsInfo.TryParse(request.Field(FormFields.Info), out var info)) return ScriptReply.Ok(NotFound);
        if (!request.Session!.IsPlayer(info.Username)) return ScriptReply.Forbidden;
        var tx = await request.TransactionAsync(write: false).ConfigureAwait(false);
        var player = await PlayerAsync(tx, request.Session.UserId).ConfigureAwait(false);
        if (player == null) return ScriptReply.Ok(NotFound);

        string where;
        DbParam[] ps;
        var type = info.HuntType;
        if (type.StartsWith("byNumber^", StringComparison.Ordinal))
        {
            if (!long.TryParse(type["byNumber^".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return ScriptReply.Ok(NotFound);
            (where, ps) = ("`id` = @n", [P("n", n)]);
        }
        else if (type.StartsWith("byCity^", StringComparison.Ordinal))
        {
            var parts = type["byCity^".Length..].Split('^');
            if (parts.Length >= 2 && parts[1].Length > 0) (where, ps) = ("`city` = @c AND `state` = @s", [P("c", parts[0]), P("s", parts[1])]);
            else (where, ps) = ("`city` = @c", [P("c", parts[0])]);
        }
        else
        {
            (where, ps) = ("`type` = @t", [P("t", type)]);
        }

        // Only published hunts (a maker's draft has `step` 0). The indexed comparison finds every exact match and maybe more; the exact test keeps only those.
        var byType = !type.StartsWith("byNumber^", StringComparison.Ordinal) && !type.StartsWith("byCity^", StringComparison.Ordinal);
        var rows = (await tx.QueryAsync($"SELECT {Columns} FROM `hunts` WHERE {where} AND `step` = -1", ps).ConfigureAwait(false))
            .Where(r => (!byType || string.Equals((string?)r[6], type, StringComparison.Ordinal)) && HuntAccess.IsOpen((string?)r[6] ?? "", player.Items))
            .ToList();
        if (rows.Count == 0) return ScriptReply.Ok(NotFound);
        var reviews = (await tx.QueryAsync(
                "SELECT `huntID`, COUNT(*), AVG(`stars`), AVG(`difficultyRating`) FROM `reviews` GROUP BY `huntID`").ConfigureAwait(false))
            .ToDictionary(r => L(r[0]), r => (Count: L(r[1]), Stars: D(r[2]), Difficulty: D(r[3])));

        var records = rows
            .Select(r => (Row: r, Miles: DemoWorld.Seed.Miles(info.Latitude, info.Longitude, D(r[4]), D(r[5]))))
            .OrderBy(x => x.Miles).ThenBy(x => L(x.Row[0]))
            .Take(MaxHunts)
            .Select(x =>
            {
                var fields = x.Row.Select(Field).ToList(); // 0 to 26
                if (fields[26].Length > 10) fields[26] = fields[26][..10]; // the date the hunt was charted
                var has = reviews.TryGetValue(L(x.Row[0]), out var rv);
                fields.Add(Math.Round(x.Miles, 1).ToString("0.0", CultureInfo.InvariantCulture)); // 27: miles from the player
                fields.Add(has ? rv.Count.ToString(CultureInfo.InvariantCulture) : "0");           // 28: number of reviews
                fields.Add(has ? Average(rv.Stars) : "none");                                       // 29
                fields.Add(has ? Average(rv.Difficulty) : "none");                                  // 30
                return string.Join('^', fields);
            });
        return ScriptReply.Ok(string.Join('|', records));
    }

    // Separators never travel inside a field.
    internal static string Field(object? v) => ReplyText.Value(v).Replace('|', '/').Replace('^', '\'');

    private static string Average(double v) => Math.Round(v, 2).ToString("0.##", CultureInfo.InvariantCulture);
}

/// <summary>
/// getHuntInfo.php: the hunt record of the clue screen: clue ids in order joined by ',', name, prize, city,
/// number of stops, type; '|' between the fields.
/// </summary>
internal sealed class GetHuntInfoScript : IScript
{
    public string Path => WireScripts.GetHuntInfo;

    public async Task<ScriptReply> HandleAsync(ScriptRequest request)
    {
        if (!long.TryParse(request.Field(FormFields.Id), NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return ScriptReply.NoResult;
        var tx = await request.TransactionAsync(write: false).ConfigureAwait(false);
        var h = await tx.QueryRowAsync("SELECT `name`, `prize`, `city`, `numberOfStops`, `type` FROM `hunts` WHERE `id` = @id", P("id", id)).ConfigureAwait(false);
        var clues = await ClueIdsAsync(tx, id).ConfigureAwait(false);
        if (h == null || clues.Count == 0) return ScriptReply.NoResult;
        var player = await PlayerAsync(tx, request.Session!.UserId).ConfigureAwait(false);
        if (!HuntAccess.IsOpen((string?)h[4] ?? "", player?.Items)) return TierRefused(request, id);
        return ScriptReply.Ok(string.Join('|',
            string.Join(',', clues.Select(c => c.ToString(CultureInfo.InvariantCulture))),
            FindLocalHuntsScript.Field(h[0]), FindLocalHuntsScript.Field(h[1]), FindLocalHuntsScript.Field(h[2]),
            FindLocalHuntsScript.Field(h[3]), FindLocalHuntsScript.Field(h[4])));
    }

    internal static ScriptReply TierRefused(ScriptRequest request, long hunt)
    {
        request.Services.Log.LogWarning("{Script}: {Player} asked for hunt {Hunt} of a tier they do not own", request.Http.Request.Path.Value, request.Session?.Username, hunt);
        return ScriptReply.NoResult;
    }
}

/// <summary>
/// getClueInfo.php: hunt id, longitude, latitude and the five hints (joined by ',', a comma inside a hint
/// written "&lt;comma&gt;"; a hint the player has not bought is "&lt;locked&gt;"). Only for the first clue of a hunt
/// the player may play, or a clue the player has reached or is about to reach in a hunt they have started, so
/// that a hunt's later clues cannot be read ahead.
/// </summary>
internal sealed class GetClueInfoScript : IScript
{
    public string Path => WireScripts.GetClueInfo;

    public async Task<ScriptReply> HandleAsync(ScriptRequest request)
    {
        if (!long.TryParse(request.Field(FormFields.Id), NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return ScriptReply.NoResult;
        var tx = await request.TransactionAsync(write: false).ConfigureAwait(false);
        var r = await tx.QueryRowAsync(
            "SELECT c.`huntId`, c.`longitude`, c.`latitude`, c.`hint1`, c.`hint2`, c.`hint3`, c.`hint4`, c.`hint5`, h.`type` " +
            "FROM `clues` c JOIN `hunts` h ON h.`id` = c.`huntId` WHERE c.`id` = @id",
            P("id", id)).ConfigureAwait(false);
        if (r == null) return ScriptReply.NoResult;
        var hunt = L(r[0]);
        var player = await PlayerAsync(tx, request.Session!.UserId).ConfigureAwait(false);
        if (player == null) return ScriptReply.NoResult;
        if (!HuntAccess.IsOpen((string?)r[8] ?? "", player.Items)) return GetHuntInfoScript.TierRefused(request, hunt);
        var index = (await ClueIdsAsync(tx, hunt).ConfigureAwait(false)).IndexOf(id);
        if (index > 0)
        {
            var reached = HuntRules.IsComplete(player.Progress, hunt) || (HuntRules.ClueIndexOf(player.Progress, hunt) is { } at && index <= at + 1);
            if (!reached)
            {
                request.Services.Log.LogWarning("getClueInfo.php: {Player} asked for clue {Clue} ahead of their progress", request.Session.Username, id);
                return ScriptReply.NoResult;
            }
        }
        var owned = await OwnedHintsAsync(tx, player.Username, hunt, index).ConfigureAwait(false);
        var hints = string.Join(',', r[3..8].Select((h, i) => owned.Contains(i + 1)
            ? FindLocalHuntsScript.Field(h).Replace(",", "<comma>", StringComparison.Ordinal)
            : Reply.LockedHint));
        return ScriptReply.Ok(string.Join('|', hunt.ToString(CultureInfo.InvariantCulture), ReplyText.Value(r[1]), ReplyText.Value(r[2]), hints));
    }

    /// <summary>The numbers (1 to 5) of the hints of clue <paramref name="index"/> that the player bought.</summary>
    internal static async Task<HashSet<int>> OwnedHintsAsync(DbTx tx, string username, long hunt, int index)
    {
        var rows = await tx.QueryAsync("SELECT `hint` FROM `hintpurchase` WHERE `username` = @u AND `hint` LIKE @p",
            P("u", username), P("p", HintPrefix(hunt, index) + "%")).ConfigureAwait(false);
        return OwnedHints(rows, hunt, index);
    }

    /// <summary>The read of <see cref="OwnedHintsAsync"/> for the player of id <c>@id</c>, to be sent with other statements.</summary>
    internal static DbStatement OwnedHintsOf(long userId, long hunt, int index) => new(
        "SELECT `hint` FROM `hintpurchase` WHERE `username` = (SELECT `username` FROM `users` WHERE `id` = @id) AND `hint` LIKE @p",
        P("id", userId), P("p", HintPrefix(hunt, index) + "%"));

    private static string HintPrefix(long hunt, int index) => FormattableString.Invariant($"{hunt}-{index}_");

    /// <summary>The hint numbers among the rows of a read of hint ids.</summary>
    internal static HashSet<int> OwnedHints(List<object?[]> rows, long hunt, int index)
    {
        var prefix = HintPrefix(hunt, index);
        return rows.Select(x => (string?)x[0] ?? "")
            .Where(h => h.Length == prefix.Length + 1 && h.StartsWith(prefix, StringComparison.Ordinal) && h[^1] is >= '1' and <= '5')
            .Select(h => h[^1] - '0').ToHashSet();
    }
}

/// <summary>
/// spoofCheck.php: "no spoofing" when the clue reached is the player's current clue, the previous one is the clue
/// before it, and the move from the player's last recorded visit is possible at the server's speed limit (or
/// the clue was skipped, paid for). Anything else is answered with the reason.
/// </summary>
internal sealed class SpoofCheckScript : IScript
{
    public const string Plausible = "no spoofing";

    public string Path => WireScripts.SpoofCheck;

    public async Task<ScriptReply> HandleAsync(ScriptRequest request)
    {
        if (!SpoofCheckRequest.TryParse(request.Field(FormFields.Sql), out var q)) return ScriptReply.Ok("bad request");
        if (!request.Session!.IsPlayer(q.Username)) return ScriptReply.Forbidden;
        var tx = await request.TransactionAsync(write: false).ConfigureAwait(false);
        var now = new ServerServicesClock(request.Services.Time).UtcNow;
        var player = await PlayerAsync(tx, request.Session.UserId).ConfigureAwait(false);
        var verdict = player == null ? FindJudge.NotCurrent : await JudgeAsync(tx, request.Services.Finds, player, q.ClueId, q.PreviousClueId, now).ConfigureAwait(false);
        if (verdict != Plausible)
            request.Services.Log.LogWarning("spoofCheck.php: {Player} from clue {Previous} to {Clue}: {Verdict}", request.Session.Username, q.PreviousClueId, q.ClueId, verdict);
        return ScriptReply.Ok(verdict);
    }

    internal static async Task<string> JudgeAsync(DbTx tx, FindJudge judge, PlayerRow player, long clueId, long previousId, DateTime now)
    {
        if (await FindJudge.CurrentClueAsync(tx, player, clueId).ConfigureAwait(false) is not { } at || at.Index == 0 || at.Ids[at.Index - 1] != previousId)
            return FindJudge.NotCurrent;
        if (await Statements.Shop.ClueSkips.IsSkippedAsync(tx, player.Id, at.Clue.HuntId, at.Index).ConfigureAwait(false)) return Plausible;
        return await judge.ImplausibleAsync(tx, player.Username, at.Clue, now).ConfigureAwait(false) ?? Plausible;
    }
}

/// <summary>
/// calculateScore.php: scores a completed hunt into the player's completedHunts row: 100 points per clue,
/// less 10 per hint bought in that hunt, never below 10 per clue. Answers the score.
/// </summary>
internal sealed class CalculateScoreScript : IScript
{
    public string Path => WireScripts.CalculateScore;

    public async Task<ScriptReply> HandleAsync(ScriptRequest request)
    {
        if (!CalculateScoreRequest.TryParse(request.Field(FormFields.Sql), out var q)) return ScriptReply.Ok("bad request");
        if (!request.Session!.IsPlayer(q.Username)) return ScriptReply.Forbidden;
        var tx = await request.TransactionAsync(write: true).ConfigureAwait(false);
        var clues = (await ClueIdsAsync(tx, q.HuntNumber).ConfigureAwait(false)).Count;
        var row = await tx.ScalarAsync("SELECT MIN(`id`) FROM `completedHunts` WHERE `username` = @u AND `huntId` = @h",
            P("u", request.Session.Username), P("h", q.HuntNumber)).ConfigureAwait(false);
        if (clues == 0 || row == null) return ScriptReply.NoResult;
        var hints = (await tx.QueryAsync("SELECT `hint` FROM `hintpurchase` WHERE `username` = @u", P("u", request.Session.Username)).ConfigureAwait(false))
            .Count(r => ((string?)r[0] ?? "").StartsWith(q.HuntNumber.ToString(CultureInfo.InvariantCulture) + "-", StringComparison.Ordinal));
        var score = Math.Max(10 * clues, 100 * clues - 10 * hints);
        await tx.ExecuteAsync("UPDATE `completedHunts` SET `score` = @s WHERE `id` = @id", P("s", score), P("id", row)).ConfigureAwait(false);
        return ScriptReply.Ok(score.ToString(CultureInfo.InvariantCulture));
    }
}
