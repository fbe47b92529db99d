using System.Globalization;

namespace Corsavel.Contract;

/// <summary>What a find pays: dabloons, experience, trophies and gems.</summary>
public readonly record struct Reward(int Dabloons, int Experience, int Trophies, int Gems);

/// <summary>
/// The rules of the hunt road that the client follows and the server checks: the progress string, the
/// reward of a find, and the price of a hint. Boats are found by substring in the items text; a player with
/// both boats counts as having the large one.
/// </summary>
public static class HuntRules
{
    public const string LargeBoat = "largeBoat";
    public const string SmallBoat = "smallBoat";

    /// <summary>The flat distance in degrees below which a player stands at a clue.</summary>
    public const double ClueRadius = 0.0007;

    private enum Boat { None, Small, Large }

    private static Boat BoatOf(string? items) =>
        items is null ? Boat.None
        : items.Contains(LargeBoat, StringComparison.Ordinal) ? Boat.Large
        : items.Contains(SmallBoat, StringComparison.Ordinal) ? Boat.Small
        : Boat.None;

    /// <summary>The reward of a find: a clue with more to come, or the last clue of a hunt.</summary>
    public static Reward RewardFor(string? items, bool huntComplete) => (BoatOf(items), huntComplete) switch
    {
        (Boat.None, false) => new Reward(500, 20, 1, 0),
        (Boat.Small, false) => new Reward(1500, 30, 2, 0),
        (Boat.Large, false) => new Reward(2500, 40, 3, 0),
        (Boat.None, true) => new Reward(1000, 100, 3, 0),
        (Boat.Small, true) => new Reward(3000, 200, 5, 0),
        _ => new Reward(5000, 300, 7, 0),
    };

    /// <summary>The price of a hint in dabloons: 100, 300 with a small boat, 500 with a large one.</summary>
    public static int HintPrice(string? items) => BoatOf(items) switch
    {
        Boat.Large => 500,
        Boat.Small => 300,
        _ => 100,
    };

    /// <summary>
    /// Whether a position is at a clue: the flat distance on decimal degrees, computed in 32-bit floats and
    /// compared in double precision with <see cref="ClueRadius"/>.
    /// </summary>
    public static bool IsAtClue(float longitude, float latitude, float clueLongitude, float clueLatitude)
    {
        var dx = longitude - clueLongitude;
        var dy = latitude - clueLatitude;
        var d = MathF.Sqrt(dx * dx + dy * dy);
        return (double)d < ClueRadius;
    }

    /// <summary>The text ",H-" that starts the entry of hunt H.</summary>
    public static string EntryStart(long hunt) => "," + hunt.ToString(CultureInfo.InvariantCulture) + "-";

    /// <summary>The entry a new hunt gets: ",H-0_0".</summary>
    public static string NewEntry(long hunt) => EntryStart(hunt) + "0_0";

    /// <summary>
    /// The clue state of hunt H in a progress string: found, with the position and length of the state
    /// (one or two characters: digits, or "x" once complete).
    /// </summary>
    public static bool TryFindEntry(string? progress, long hunt, out int statePosition, out int stateLength)
    {
        statePosition = stateLength = 0;
        if (progress is null)
        {
            return false;
        }
        var start = EntryStart(hunt);
        var p = progress.IndexOf(start, StringComparison.Ordinal);
        if (p < 0)
        {
            return false;
        }
        statePosition = p + start.Length;
        // One character when '_' follows it, otherwise two (a hunt has at most 100 clues).
        stateLength = statePosition + 1 < progress.Length && progress[statePosition + 1] == '_' ? 1 : 2;
        if (statePosition + stateLength > progress.Length)
        {
            stateLength = progress.Length - statePosition;
        }
        return stateLength > 0;
    }

    /// <summary>The clue state text of hunt H ("3", "10", "x"), or null when the hunt has no entry.</summary>
    public static string? StateOf(string? progress, long hunt) =>
        TryFindEntry(progress, hunt, out var p, out var n) ? progress!.Substring(p, n) : null;

    /// <summary>Whether the entry of hunt H is marked complete.</summary>
    public static bool IsComplete(string? progress, long hunt) => StateOf(progress, hunt) == "x";

    /// <summary>The clue index of hunt H, or null when it has no entry or the state is not a number.</summary>
    public static int? ClueIndexOf(string? progress, long hunt) =>
        StateOf(progress, hunt) is { } s && s.All(char.IsAsciiDigit) && int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var i)
            ? i
            : null;

    /// <summary>The progress with the clue state of H's entry replaced; unchanged when H has no entry.</summary>
    public static string WithState(string progress, long hunt, string state) =>
        TryFindEntry(progress, hunt, out var p, out var n) ? progress[..p] + state + progress[(p + n)..] : progress;

    /// <summary>The progress after a find of clue index <paramref name="newIndex"/> - 1: the entry moved on, or appended.</summary>
    public static string Advanced(string progress, long hunt, int newIndex) =>
        TryFindEntry(progress, hunt, out _, out _)
            ? WithState(progress, hunt, newIndex.ToString(CultureInfo.InvariantCulture))
            : progress + EntryStart(hunt) + newIndex.ToString(CultureInfo.InvariantCulture) + "_0";

    /// <summary>The progress with H's entry marked complete ('x'); unchanged when H has no entry.</summary>
    public static string Completed(string progress, long hunt) => WithState(progress, hunt, "x");
}
