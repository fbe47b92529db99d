using System.Globalization;

namespace Corsavel.Game;

/// <summary>
/// The player's stats record as <c>getStats.php</c> sends it: sixteen fields separated by '|'. Fields 8
/// (trophies), 9 (account id), 10 (lowest accepted client version) and 14 (avatar index) must be decimal
/// integers; a reply that is shorter or whose numbers do not parse is refused whole.
/// </summary>
public sealed record statsRecord(
    string dabloons, string gems, string level, string experience,
    string progress, string items, string merchantStatus, string role,
    string trophiesText, int trophies, int userId, int lowestVersion,
    string crucialNews, string macAddress, int avatarChoice, string poeAmount)
{
    public const int FieldCount = 16;

    public static bool TryParse(string? reply, out statsRecord record)
    {
        record = null!;
        if (reply is null) return false;
        var f = reply.Split('|');
        if (f.Length < FieldCount) return false;
        if (!IsInteger(f[8], out var trophies) || !IsInteger(f[9], out var userId) ||
            !IsInteger(f[10], out var version) || !IsInteger(f[14], out var avatar))
            return false;
        record = new statsRecord(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], trophies, userId, version,
            f[11], f[12], avatar, f[15]);
        return true;
    }

    /// <summary>A decimal integer: an optional leading minus sign and digits, nothing else.</summary>
    public static bool IsInteger(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}

/// <summary>The crew titles, chosen from the trophy count.</summary>
public static class rankTitles
{
    private static readonly (int AtLeast, string Title)[] Table =
    [
        (1400, "Master"), (1000, "First Mate"), (800, "Gunner"), (500, "Boatswain"),
        (300, "Quartermaster"), (175, "Swashbuckler"), (100, "Scally Wag"),
    ];

    /// <summary>The title for a trophy count, or null below 100 (the label keeps what it shows).</summary>
    public static string? titleFor(int trophies)
    {
        foreach (var (atLeast, title) in Table)
            if (trophies >= atLeast) return title;
        return null;
    }
}
