/*
 * Pins down the pure hunt rules with tables of inputs and results: the progress string, the
 * distance test, rewards, hint prices, and what a hunt card shows. A progress string is a run of
 * entries of the form comma, hunt number, dash, state, underscore, 0, where the state is a clue
 * index or x for a finished hunt. No host or server is involved, so each case is one direct call,
 * and the values sit on or beside the limits where a change of comparison or rounding would show.
 */
using Corsavel.Contract;

namespace Corsavel.Game.Tests.Hunts;

public class HuntRulesTests
{
    /// <summary>
    /// The comma and dash are part of the search: hunt 2 is not found inside ",12-3_0", nor hunt 12
    /// inside ",112-4_0". Null means no entry, also for an error text or an empty string.
    /// </summary>
    [Theory]
    [InlineData(",12-10_0", 12, "10")]
    [InlineData(",12-3_0", 12, "3")]
    [InlineData(",12-3_0", 2, null)]
    [InlineData(",5-0_0,12-x_0", 12, "x")]
    [InlineData(",112-4_0,12-7_0", 12, "7")]
    [InlineData("Error", 12, null)]
    [InlineData("", 1, null)]
    public void Progress_entry_is_found_by_comma_id_and_dash(string progress, long hunt, string? state)
    {
        Assert.Equal(state, HuntRules.StateOf(progress, hunt));
    }

    /// <summary>
    /// An existing entry is rewritten in place and its neighbours keep their order; a hunt without
    /// one gets it at the end.
    /// </summary>
    [Theory]
    [InlineData(",7-9_0", 7, 10, ",7-10_0")]
    [InlineData(",7-10_0", 7, 11, ",7-11_0")]
    [InlineData(",3-1_0,7-2_0", 7, 3, ",3-1_0,7-3_0")]
    [InlineData(",5-0_0", 12, 1, ",5-0_0,12-1_0")]
    public void A_find_moves_the_entry_on_or_appends_one(string progress, long hunt, int next, string expected)
    {
        Assert.Equal(expected, HuntRules.Advanced(progress, hunt, next));
    }

    /// <summary>
    /// Hunt 17 must not touch the entry of hunt 7. A hunt without an entry leaves the string
    /// unchanged and so does not count as complete.
    /// </summary>
    [Theory]
    [InlineData(",7-11_0", 7, ",7-x_0")]
    [InlineData(",7-3_0,17-2_0", 17, ",7-3_0,17-x_0")]
    [InlineData(",7-3_0", 8, ",7-3_0")]
    public void Completion_marks_only_the_hunts_own_entry(string progress, long hunt, string expected)
    {
        Assert.Equal(expected, HuntRules.Completed(progress, hunt));
        Assert.Equal(expected != progress, HuntRules.IsComplete(HuntRules.Completed(progress, hunt), hunt));
    }

    /// <summary>
    /// The offset 0.0005 in both directions misses, as together they pass the limit. Longitude is
    /// not scaled by latitude: 0.0007 already misses. Floats near 111 lie about 0.000008 apart, so
    /// values this close to the limit are sensitive to how the sum is rounded.
    /// </summary>
    [Theory]
    [InlineData(0.00069f, 0f, true)]
    [InlineData(0.0007f, 0f, false)]
    [InlineData(0.0005f, 0.0005f, false)]
    [InlineData(0f, 0.0006f, true)]
    [InlineData(-0.0006f, 0f, true)]
    public void Distance_threshold_is_flat_degrees_below_0_0007(float dLon, float dLat, bool hit)
    {
        const float lon = -111.663f, lat = 40.25f;
        Assert.Equal(hit, HuntRules.IsAtClue(lon + dLon, lat + dLat, lon, lat));
    }

    /// <summary>
    /// The large boat wins when both are owned, and an error text counts as no boat. The last three
    /// columns are dabloons, experience and trophies; a completed hunt pays more than a single
    /// clue.
    /// </summary>
    [Theory]
    [InlineData("", false, 500, 20, 1)]
    [InlineData("*smallBoat*", false, 1500, 30, 2)]
    [InlineData("*largeBoat*", false, 2500, 40, 3)]
    [InlineData("*smallBoat**largeBoat*", false, 2500, 40, 3)]
    [InlineData("error", true, 1000, 100, 3)]
    [InlineData("*smallBoat**rare*", true, 3000, 200, 5)]
    [InlineData("*largeBoat*", true, 5000, 300, 7)]
    public void Reward_table_follows_the_boat(string items, bool complete, int dabloons, int experience, int trophies)
    {
        Assert.Equal(new Reward(dabloons, experience, trophies, 0), HuntRules.RewardFor(items, complete));
    }

    [Theory]
    [InlineData("error", 100)]
    [InlineData("*smallBoat*", 300)]
    [InlineData("*largeBoat**smallBoat*", 500)]
    public void Hint_price_follows_the_boat(string items, int price) => Assert.Equal(price, HuntRules.HintPrice(items));
}

public class HuntCardRulesTests
{
    /// <summary>
    /// Halves round up: 2.5 gives 3, where Math.Round's default would give 2. A rating of 0 still
    /// shows one star.
    /// </summary>
    [Theory]
    [InlineData("4.49", 4)]
    [InlineData("4.5", 5)]
    [InlineData("1.49", 1)]
    [InlineData("2.5", 3)]
    [InlineData("1.5", 2)]
    [InlineData("0", 1)]
    public void Stars_follow_the_average_rating(string avg, int stars) => Assert.Equal(stars, huntCardRules.starsFor(avg));

    /// <summary>
    /// Each limit belongs to the harder word: 1.5 is Medium, 3.2 is Hard, 4.2 is Fiendish.
    /// </summary>
    [Theory]
    [InlineData("1.49", "Easy")]
    [InlineData("1.5", "Medium")]
    [InlineData("3.19", "Medium")]
    [InlineData("3.2", "Hard")]
    [InlineData("4.2", "Fiendish")]
    public void Difficulty_word_follows_the_average_difficulty(string d, string word) =>
        Assert.Equal(word, huntCardRules.difficultyWord(d));

    /// <summary>
    /// If either value is missing or not a number, both fall back to 5 and 1, even when the other
    /// is good. The label then loses its brackets.
    /// </summary>
    [Theory]
    [InlineData("3.7", "2.1", "3.7", "2.1", "(2.1)")]
    [InlineData("", "", "5", "1", "5")]
    [InlineData("none", "none", "5", "1", "5")]
    [InlineData("4", "none", "5", "1", "5")]
    [InlineData("great", "2", "5", "1", "5")]
    public void Missing_or_broken_reviews_show_a_fresh_hunt(string rating, string diff, string avg, string avgDiff, string label)
    {
        Assert.Equal((avg, avgDiff, label), huntCardRules.reviews(rating, diff));
    }

    [Fact]
    public void A_record_fills_the_card_and_a_short_one_does_not()
    {
        // Each field holds its own index, so an expected "f9" says which position was read.
        var f = Enumerable.Range(0, 31).Select(i => "f" + i).ToArray();
        f[0] = "12"; f[11] = "4"; f[14] = "1.2"; f[15] = "2"; f[18] = "15"; f[22] = "0"; f[23] = "1"; f[29] = "none"; f[30] = "";
        Assert.True(huntRecord.tryParse(string.Join('^', f), out var r));
        Assert.Equal((12, "f2", "4", "1.2 mi", "2 hrs", "f9"), (r.huntNumber!.Value, r.name, r.stops, r.distance, r.duration, r.city));
        Assert.Equal((false, true, 5, "Easy", "5"), (r.nature, r.active, r.stars, r.difficultyWord, r.reviewsLabel));
        // Thirty fields are one too few, and the whole record is refused; a bad number below costs
        // just the number.
        Assert.False(huntRecord.tryParse(string.Join('^', f[..30]), out _));
        Assert.False(huntRecord.tryParse("Hunt Not Found", out _));
        f[0] = "12a";
        Assert.True(huntRecord.tryParse(string.Join('^', f), out var bad));
        Assert.Null(bad.huntNumber);
    }
}
