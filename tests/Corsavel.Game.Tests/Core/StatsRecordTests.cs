/*
 * Checks how the server's stats reply becomes a record and how a trophy count becomes a rank
 * title. The reply is one line of fields split by bars and read by position, and the parser
 * answers false for text it can't use, so an error page is refused like a record that is too
 * short.
 */
namespace Corsavel.Game.Tests;

public class StatsRecordTests
{
    [Theory]
    [InlineData("")]
    [InlineData("error after sql select php")]
    [InlineData("500|5|1|0|||none|none|0|7|1|nada|dev|x|0")]            // fifteen fields
    [InlineData("500|5|1|0|||none|none|lots|7|1|nada|dev|x|0|0")]       // trophies not a number
    [InlineData("500|5|1|0|||none|none|0|7.5|1|nada|dev|x|0|0")]        // account id not an integer
    [InlineData("500|5|1|0|||none|none|0|7| 1|nada|dev|x|0|0")]         // version with a space
    [InlineData("500|5|1|0|||none|none|0|7|1|nada|dev|x||0")]           // avatar empty
    [InlineData("<html><body>500 Internal Server Error</body></html>")]
    public void Replies_that_fail_the_checks_are_refused(string reply) =>
        Assert.False(statsRecord.TryParse(reply, out _));

    [Fact]
    public void A_full_record_is_read_field_by_field()
    {
        // Seventeen fields: the one past the sixteenth is ignored. Counted from zero, trophies
        // stand at 8, where a negative number is accepted, and poeAmount at 15.
        Assert.True(statsRecord.TryParse("1250|40|3|340|,1-2_0|*smallBoat*|merchant|admin|-5|7|2|Big news|dev1|x|9|75|extra", out var s));
        Assert.Equal(("1250", "40", "3", "340"), (s.dabloons, s.gems, s.level, s.experience));
        Assert.Equal((",1-2_0", "*smallBoat*", "merchant", "admin"), (s.progress, s.items, s.merchantStatus, s.role));
        Assert.Equal((-5, 7, 2, 9), (s.trophies, s.userId, s.lowestVersion, s.avatarChoice));
        Assert.Equal(("Big news", "dev1", "75"), (s.crucialNews, s.macAddress, s.poeAmount));
    }

    /// <summary>
    /// A threshold already belongs to the higher title: 174 still gives the title reached at 100,
    /// 175 gives the next, and 99 gives null.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(99, null)]
    [InlineData(100, "Scally Wag")]
    [InlineData(174, "Scally Wag")]
    [InlineData(175, "Swashbuckler")]
    [InlineData(299, "Swashbuckler")]
    [InlineData(300, "Quartermaster")]
    [InlineData(500, "Boatswain")]
    [InlineData(800, "Gunner")]
    [InlineData(1000, "First Mate")]
    [InlineData(1399, "First Mate")]
    [InlineData(1400, "Master")]
    [InlineData(99999, "Master")]
    public void Rank_titles_follow_the_trophy_count(int trophies, string? title) =>
        Assert.Equal(title, rankTitles.titleFor(trophies));
}
