using Corsavel.Contract;
using Corsavel.Server.Hosting;
using Corsavel.Server.Storage;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using static Corsavel.Server.Scripts.Hunts.HuntData;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Statements.Social;

/// <summary>Three amounts of one stake or one pay-out.</summary>
internal readonly record struct Stake(long Doubloons, long Gems, long Bounty)
{
    public bool IsEmpty => Doubloons == 0 && Gems == 0 && Bounty == 0;

    public static Stake operator +(Stake a, Stake b) => new(a.Doubloons + b.Doubloons, a.Gems + b.Gems, a.Bounty + b.Bounty);
}

/// <summary>A participant of a wager: who, since when, and what the wager holds of theirs.</summary>
internal sealed record WagerMember(long UserId, string Username, string JoinedAt, Stake Stake);

/// <summary>
/// How a wager is scored and paid. Points come only from what the server itself recorded on the wager's hunt
/// between the participant's joining and the deadline: every distinct clue found, and the completion of the
/// hunt with a bonus that grows with the time left.
/// </summary>
internal static class WagerRules
{
    public const int PointsPerFind = 100;
    public const int CompletionPoints = 500;
    /// <summary>One point per whole minute left at completion, at most this many.</summary>
    public const int MostSpeedPoints = 500;

    public static long Points(int finds, DateTime? completedAt, DateTime deadline)
    {
        var points = (long)finds * PointsPerFind;
        if (completedAt is { } done && done < deadline)
            points += CompletionPoints + Math.Min(MostSpeedPoints, (long)Math.Floor((deadline - done).TotalMinutes));
        return points;
    }

    /// <summary>
    /// The pay-out of each member, in member order: a wager nobody else joined gives the stake back; otherwise the
    /// whole pot goes to the best score, shared evenly on a tie, what does not divide going one unit at a time
    /// to the tied winners in the order they joined.
    /// </summary>
    public static Stake[] Payouts(IReadOnlyList<Stake> stakes, IReadOnlyList<long> points)
    {
        var pay = new Stake[stakes.Count];
        if (stakes.Count == 0) return pay;
        if (stakes.Count == 1)
        {
            pay[0] = stakes[0];
            return pay;
        }
        var pot = stakes.Aggregate(default(Stake), (a, b) => a + b);
        var best = points.Max();
        var winners = Enumerable.Range(0, points.Count).Where(i => points[i] == best).ToArray();
        long[] Share(long total)
        {
            var each = total / winners.Length;
            var rest = total % winners.Length;
            return winners.Select((_, k) => each + (k < rest ? 1 : 0)).ToArray();
        }
        var d = Share(pot.Doubloons);
        var g = Share(pot.Gems);
        var b = Share(pot.Bounty);
        for (var k = 0; k < winners.Length; k++) pay[winners[k]] = new Stake(d[k], g[k], b[k]);
        return pay;
    }
}

/// <summary>Reads about wagers shared by the wager scripts and the settlement.</summary>
internal static class WagerData
{
    /// <summary>The wager's members (creator first), with a row lock on MySQL when <paramref name="lockRows"/>.</summary>
    public static async Task<List<WagerMember>> MembersAsync(DbTx tx, long wagerId, bool lockRows)
    {
        var forUpdate = lockRows && tx.Dialect == SqlDialect.MySql ? " FOR UPDATE" : "";
        var rows = await tx.QueryAsync(
            "SELECT s.`userId`, u.`username`, s.`joinedAt`, s.`doubloons`, s.`gems`, s.`bounty` FROM `wagerStakes` s " +
            "JOIN `users` u ON u.`id` = s.`userId` WHERE s.`wagerId` = @w ORDER BY s.`id`" + forUpdate, P("w", wagerId)).ConfigureAwait(false);
        return rows.Select(r => new WagerMember(L(r[0]), (string)r[1]!, (string)r[2]!, new Stake(L(r[3]), L(r[4]), L(r[5])))).ToList();
    }

    /// <summary>
    /// A member's points on the hunt between joining and <paramref name="until"/> (the deadline, or now for the
    /// points so far), from the server's own records.
    /// </summary>
    public static async Task<long> PointsAsync(DbTx tx, WagerMember m, long huntId, string deadline, string until)
    {
        var finds = await tx.ScalarAsync(
            "SELECT COUNT(DISTINCT v.`locationId`) FROM `visits` v JOIN `clues` c ON c.`id` = v.`locationId` " +
            "WHERE v.`username` = @u AND c.`huntId` = @h AND v.`visitTime` >= @from AND v.`visitTime` < @until",
            P("u", m.Username), P("h", huntId), P("from", m.JoinedAt), P("until", until)).ConfigureAwait(false);
        var done = await tx.ScalarAsync(
            "SELECT MIN(`completedAt`) FROM `completedHunts` WHERE `username` = @u AND `huntId` = @h AND `completedAt` >= @from AND `completedAt` < @until",
            P("u", m.Username), P("h", huntId), P("from", m.JoinedAt), P("until", until)).ConfigureAwait(false);
        return WagerRules.Points((int)L(finds), done is string t ? Clock.Parse(t) : null, Clock.Parse(deadline));
    }
}

/// <summary>
/// Settles the wagers whose deadline has passed. Each wager is settled in one transaction that first claims
/// it (paidOut from 0 to 1; a second settler, on this server or another one on the same database, finds the
/// claim taken and leaves it), then pays and marks every invitation finished. On MySQL the rows are locked
/// before anything is counted, so a find still being recorded for a participant lands first.
/// </summary>
public sealed class WagerSettlement(ServerServices services)
{
    /// <summary>Wagers settled per pass at most; the rest wait for the next pass.</summary>
    public const int Batch = 50;

    /// <summary>Settles every due wager; answers how many this call paid out.</summary>
    public async Task<int> SettleDueAsync(CancellationToken ct = default)
    {
        var now = Clock.Format(services.Time.GetUtcNow().UtcDateTime);
        var due = await services.Database.InTransactionAsync(false, tx => tx.QueryAsync(
            "SELECT `id` FROM `wager` WHERE `paidOut` = 0 AND `deadline` <= @now ORDER BY `deadline` LIMIT " + Batch, P("now", now)), ct).ConfigureAwait(false);
        var settled = 0;
        foreach (var row in due)
        {
            ct.ThrowIfCancellationRequested();
            if (await services.Database.InTransactionAsync(true, tx => SettleAsync(tx, L(row[0]), now), ct).ConfigureAwait(false)) settled++;
        }
        return settled;
    }

    private async Task<bool> SettleAsync(DbTx tx, long wagerId, string now)
    {
        var mysql = tx.Dialect == SqlDialect.MySql;
        var members = await WagerData.MembersAsync(tx, wagerId, lockRows: true).ConfigureAwait(false);
        if (mysql)
        {
            foreach (var m in members.OrderBy(m => m.UserId))
                await tx.ScalarAsync("SELECT `id` FROM `users` WHERE `id` = @id FOR UPDATE", P("id", m.UserId)).ConfigureAwait(false);
        }
        var w = await tx.QueryRowAsync("SELECT `questNumber`, `deadline` FROM `wager` WHERE `id` = @id AND `paidOut` = 0 AND `deadline` <= @now" +
            (mysql ? " FOR UPDATE" : ""), P("id", wagerId), P("now", now)).ConfigureAwait(false);
        if (w == null) return false;
        if (await tx.ExecuteAsync("UPDATE `wager` SET `paidOut` = 1 WHERE `id` = @id AND `paidOut` = 0", P("id", wagerId)).ConfigureAwait(false) != 1)
            return false;

        var hunt = L(w[0]);
        var deadline = (string)w[1]!;
        var points = new List<long>();
        foreach (var m in members) points.Add(await WagerData.PointsAsync(tx, m, hunt, deadline, deadline).ConfigureAwait(false));
        var pay = WagerRules.Payouts(members.Select(m => m.Stake).ToList(), points);
        for (var i = 0; i < members.Count; i++)
        {
            var p = pay[i];
            if (!p.IsEmpty)
            {
                await tx.ExecuteAsync("UPDATE `users` SET `dabloons` = `dabloons` + @d, `gems` = `gems` + @g, `trophies` = `trophies` + @t WHERE `id` = @id",
                    P("d", p.Doubloons), P("g", p.Gems), P("t", p.Bounty), P("id", members[i].UserId)).ConfigureAwait(false);
            }
            await tx.ExecuteAsync("UPDATE `wagerStakes` SET `wonDoubloons` = @d, `wonGems` = @g, `wonBounty` = @t WHERE `wagerId` = @w AND `userId` = @u",
                P("d", p.Doubloons), P("g", p.Gems), P("t", p.Bounty), P("w", wagerId), P("u", members[i].UserId)).ConfigureAwait(false);
            await tx.ExecuteAsync("UPDATE `wagerRequest` SET `points` = @p WHERE `wagerId` = @w AND `userId` = @u",
                P("p", points[i]), P("w", wagerId), P("u", members[i].UserId)).ConfigureAwait(false);
        }
        await tx.ExecuteAsync("UPDATE `wagerRequest` SET `status` = @f WHERE `wagerId` = @w AND `status` IN (@a, @u)",
            P("f", WagerText.Finished), P("w", wagerId), P("a", WagerText.Accepted), P("u", WagerText.Unaccepted)).ConfigureAwait(false);
        services.Log.LogInformation("wager {Wager} settled: {Members} participants, best score {Best}", wagerId, members.Count, points.DefaultIfEmpty(0).Max());
        return true;
    }
}

/// <summary>
/// The server's background job that settles due wagers every <see cref="ServerOptions.WagerSettlementInterval"/>.
/// Among several servers on one database only the one holding the settlement lease runs the passes; when it
/// stops or dies its lease lapses after a few intervals and another server takes over.
/// </summary>
internal sealed class WagerSettlementJob(Func<ServerServices> services) : BackgroundService
{
    public const string LeaseName = "wager settlement";

    private readonly string _holder = ServerLeases.NewHolder();

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var s = services();
        var interval = s.Options.WagerSettlementInterval;
        if (interval <= TimeSpan.Zero) return;
        var settlement = new WagerSettlement(s);
        var leaseTime = interval * 3 < TimeSpan.FromSeconds(15) ? TimeSpan.FromSeconds(15) : interval * 3;
        var holding = false;
        using var timer = new PeriodicTimer(interval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                if (!s.Database.Ready) continue;
                try
                {
                    var now = s.Time.GetUtcNow();
                    var held = await ServerLeases.TryHoldAsync(s.Database, LeaseName, _holder, now, now + leaseTime, stoppingToken).ConfigureAwait(false);
                    if (held != holding) s.Log.LogInformation(held ? "this server settles the wagers now" : "another server settles the wagers now");
                    holding = held;
                    if (held) await settlement.SettleDueAsync(stoppingToken).ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is not OperationCanceledException)
                {
                    // The next pass tries again: a wager is only ever claimed inside the transaction that pays it.
                    s.Log.LogWarning("wager settlement pass failed: {Error}", ex.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
        if (holding)
        {
            try
            {
                await ServerLeases.ReleaseAsync(s.Database, LeaseName, _holder).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is System.Data.Common.DbException or DatabaseUnavailableException)
            {
                // It lapses by itself.
            }
        }
    }
}
