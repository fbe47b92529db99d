using System.Globalization;

namespace Corsavel.Contract;

/// <summary>
/// What client and server agree on about wagers: the deadline text the picker writes and the server reads,
/// the invitation statuses, and the answers of the wager scripts that the client tells apart.
/// </summary>
public static class WagerText
{
    /// <summary>
    /// The deadline picker's pattern (day name, date, time and the player's offset from UTC), always written
    /// with the invariant culture so that the server reads the same moment whatever the player's language.
    /// </summary>
    public const string DeadlinePattern = "ddd dd MMM yyyy HH:mm:ss zzz";

    /// <summary>The deadline label before a deadline is picked.</summary>
    public const string NoDeadline = "End Time: Empty";

    public const string Unaccepted = "unaccepted";
    public const string Accepted = "accepted";
    public const string Finished = "finished";
    public const string Rejected = "rejected";
    public const string Archive = "archive";

    public const string Created = "Wager Created";
    public const string NotEnough = "Not enough resources";
    public const string AlreadyStarted = "You have already started this hunt";
    public const string DeadlinePassed = "This Wager deadline has passed";

    /// <summary>A moment as the picker writes it.</summary>
    public static string FormatDeadline(DateTimeOffset moment) => moment.ToString(DeadlinePattern, CultureInfo.InvariantCulture);

    /// <summary>Reads a deadline written by the picker; false for any other text.</summary>
    public static bool TryParseDeadline(string? text, out DateTimeOffset moment) =>
        DateTimeOffset.TryParseExact(text?.Trim(), DeadlinePattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out moment);
}
