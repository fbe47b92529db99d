using System.Globalization;
using Corsavel.Server.Storage;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Scripts.Hunts;

/// <summary>The player's row as the hunt checks need it.</summary>
internal sealed record PlayerRow(long Id, string Username, long Dabloons, long Gems, string Progress, string Items);

/// <summary>A clue's place in its hunt.</summary>
internal sealed record ClueRow(long Id, long HuntId, int Order, double Longitude, double Latitude);

/// <summary>Reads shared by the hunt scripts and statement handlers.</summary>
internal static class HuntData
{
    public static async Task<PlayerRow?> PlayerAsync(DbTx tx, long userId)
    {
        var r = await tx.QueryRowAsync("SELECT " + PlayerColumns + " FROM `users` WHERE `id` = @id", P("id", userId)).ConfigureAwait(false);
        return r == null ? null : PlayerFrom(r);
    }

    /// <summary>The columns of <see cref="PlayerRow"/>, first in a select of the users table that reads more beside them.</summary>
    public const string PlayerColumns = "`id`, `username`, `dabloons`, `gems`, `progress`, `items`";

    public static PlayerRow PlayerFrom(object?[] r) => new(L(r[0]), (string)r[1]!, L(r[2]), L(r[3]), (string?)r[4] ?? "", (string?)r[5] ?? "");

    /// <summary>The ids of a hunt's clues in hunt order (empty for no such hunt).</summary>
    public static async Task<List<long>> ClueIdsAsync(DbTx tx, long huntId)
    {
        var rows = await tx.QueryAsync("SELECT `id` FROM `clues` WHERE `huntId` = @h ORDER BY `clueOrder`, `id`", P("h", huntId)).ConfigureAwait(false);
        return rows.Select(r => L(r[0])).ToList();
    }

    public static async Task<ClueRow?> ClueAsync(DbTx tx, long clueId)
    {
        var r = await tx.QueryRowAsync(
            "SELECT `id`, `huntId`, `clueOrder`, `longitude`, `latitude` FROM `clues` WHERE `id` = @id", P("id", clueId)).ConfigureAwait(false);
        return r == null ? null : new ClueRow(L(r[0]), L(r[1]), (int)L(r[2]), D(r[3]), D(r[4]));
    }

    /// <summary>The hunt ids named by a progress text, each with its clue state.</summary>
    public static IEnumerable<(long Hunt, string State)> Entries(string progress)
    {
        foreach (var piece in progress.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var dash = piece.IndexOf('-', StringComparison.Ordinal);
            var bar = piece.IndexOf('_', StringComparison.Ordinal);
            if (dash <= 0 || bar <= dash + 1) continue;
            if (!long.TryParse(piece[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var h)) continue;
            yield return (h, piece[(dash + 1)..bar]);
        }
    }

    /// <summary>A well-formed progress text: entries ",H-N_D" or ",H-x_D" with each hunt at most once.</summary>
    public static bool IsWellFormed(string progress)
    {
        if (progress.Length == 0) return true;
        if (progress[0] != ',' || progress.Length > 60_000) return false;
        var seen = new HashSet<long>();
        foreach (var piece in progress[1..].Split(','))
        {
            var dash = piece.IndexOf('-', StringComparison.Ordinal);
            var bar = piece.IndexOf('_', StringComparison.Ordinal);
            if (dash <= 0 || bar <= dash + 1 || bar != piece.Length - 2 || !char.IsAsciiDigit(piece[^1])) return false;
            if (!long.TryParse(piece[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || !seen.Add(h)) return false;
            var state = piece[(dash + 1)..bar];
            if (state != "x" && (state.Length > 2 || !state.All(char.IsAsciiDigit))) return false;
        }
        return true;
    }

    public static long L(object? v) => Convert.ToInt64(v, CultureInfo.InvariantCulture);

    public static double D(object? v) => Convert.ToDouble(v, CultureInfo.InvariantCulture);

    /// <summary>Distance in kilometres between two points (haversine).</summary>
    public static double Kilometres(double lat1, double lon1, double lat2, double lon2) =>
        DemoWorld.Seed.Miles(lat1, lon1, lat2, lon2) * 1.609344;
}

/// <summary>The server's clock as the hunt scripts read it.</summary>
internal readonly record struct ServerServicesClock(TimeProvider Time)
{
    public DateTime UtcNow => Time.GetUtcNow().UtcDateTime;
}
