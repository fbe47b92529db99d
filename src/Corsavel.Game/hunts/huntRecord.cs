using System.Globalization;

namespace Corsavel.Game;

/// <summary>
/// One record of the hunt list: the 31 '^'-separated fields of a hunt, read into what a hunt card shows.
/// </summary>
public sealed record huntRecord(
    string huntNumberText,
    string name,
    string city,
    string stops,
    string category,
    string distance,
    string duration,
    string people,
    string youtubeUrl,
    string price,
    string storyText,
    bool nature,
    bool active,
    bool food,
    bool shopping,
    string dateCreated,
    string avgReviews,
    string averageDifficulty,
    string reviewsLabel)
{
    public const int FieldCount = 31;

    /// <summary>The hunt number, or null when field 0 is not a decimal integer (such a card does nothing).</summary>
    public int? huntNumber => parseHuntNumber(huntNumberText);

    public int stars => huntCardRules.starsFor(avgReviews);

    public string difficultyWord => huntCardRules.difficultyWord(averageDifficulty);

    /// <summary>Reads a record; false when it has fewer than 31 fields (the card keeps the template's texts).</summary>
    public static bool tryParse(string record, out huntRecord r)
    {
        r = null!;
        var f = record.Split('^');
        if (f.Length < FieldCount)
        {
            return false;
        }
        var (avg, diff, label) = huntCardRules.reviews(f[29], f[30]);
        r = new huntRecord(f[0], f[2], f[9], f[11], f[13], f[14] + " mi", huntCardRules.hours(f[15]), f[16],
            f[17], f[18], f[19], f[22] != "0", f[23] != "0", f[24] != "0", f[25] != "0", f[26], avg, diff, label);
        return true;
    }

    public static int? parseHuntNumber(string text) =>
        text.Length > 0 && text.Length < 10 && text.All(char.IsAsciiDigit) ? int.Parse(text, CultureInfo.InvariantCulture) : null;
}

/// <summary>The rules by which a hunt card shows stars, a difficulty word, the review count and its figures.</summary>
public static class huntCardRules
{
    /// <summary>A duration in hours as a card shows it: "1 hr", "1.5 hrs", "2 hrs" (other text as it came).</summary>
    public static string hours(string text) =>
        tryDecimal(text, out var h) ? text + (h == 1 ? " hr" : " hrs") : text;

    /// <summary>The caption under a number of stops.</summary>
    public static string stopsCaption(string stops) => stops == "1" ? "stop" : "stops";

    /// <summary>What the activities on the way cost: "free" for nothing, else in dollars.</summary>
    public static string activitiesPrice(string price) => tryDecimal(price, out var p) && p == 0 ? "free" : "$" + price;

    /// <summary>
    /// Reviews: when both the rating and the difficulty are decimal numbers, they are used and the label shows
    /// "(difficulty)"; otherwise the card shows a fresh hunt: rating "5", difficulty "1", label "5".
    /// </summary>
    public static (string avgReviews, string averageDifficulty, string label) reviews(string rating, string difficulty) =>
        isDecimal(rating) && isDecimal(difficulty) ? (rating, difficulty, "(" + difficulty + ")") : ("5", "1", "5");

    /// <summary>Stars shown for an average rating: one below 1.5, two from 1.5, ... five from 4.5.</summary>
    public static int starsFor(string avgReviews)
    {
        if (!tryDecimal(avgReviews, out var a))
        {
            a = 5;
        }
        return a < 1.5 ? 1 : a < 2.5 ? 2 : a < 3.5 ? 3 : a < 4.5 ? 4 : 5;
    }

    /// <summary>"Easy" below 1.5, "Medium" below 3.2, "Hard" below 4.2, and "Fiendish" from there.</summary>
    public static string difficultyWord(string averageDifficulty)
    {
        if (!tryDecimal(averageDifficulty, out var d))
        {
            d = 1;
        }
        return d < 1.5 ? "Easy" : d < 3.2 ? "Medium" : d < 4.2 ? "Hard" : "Fiendish";
    }

    private static bool isDecimal(string text) => text.Length > 0 && text != "none" && tryDecimal(text, out _);

    private static bool tryDecimal(string text, out double value) =>
        double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value)
        && double.IsFinite(value);
}
