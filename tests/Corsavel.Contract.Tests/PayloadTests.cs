/*
 * Pins the text form of the request records: what Compose writes, what TryParse reads back, and
 * which malformed texts it refuses by returning false. The records are joined by commas, bars,
 * carets or stars, and several cases put the separator inside a field to fix where the split must
 * fall. Merchant number fields have their own digit scrambling, tested in both directions. Parsed
 * records are compared by value with the ones that were composed.
 */
using CsCheck;

namespace Corsavel.Contract.Tests;

public class PayloadTests
{
    [Fact]
    public void Find_local_hunts_info_reads_as_the_catalogue_expects()
    {
        // The coordinates are given as floats. Widened directly to double, -111.663f would not
        // equal -111.663, so the comparison after parsing shows that the short decimal text is
        // what counts.
        var info = new FindLocalHuntsInfo("normal", -111.663f, 40.25f, "O'Neil");
        Assert.Equal("normal,-111.663,40.25,O'Neil", info.Compose());
        Assert.True(FindLocalHuntsInfo.TryParse(info.Compose(), out var back));
        Assert.Equal(new FindLocalHuntsInfo("normal", -111.663, 40.25, "O'Neil"), back);

        // The hunt type holds a comma itself, so the text has five comma-separated pieces. The
        // last three must be read as the two numbers and the name, and all that comes before them
        // as the type.
        Assert.True(FindLocalHuntsInfo.TryParse("byCity^Provo, Utah,-111.6,40.2,bob", out var city));
        Assert.Equal(new FindLocalHuntsInfo("byCity^Provo, Utah", -111.6, 40.2, "bob"), city);
        Assert.True(FindLocalHuntsInfo.TryParse("byNumber^12,-1,-1,error at 110 no username", out var byNumber));
        Assert.Equal("byNumber^12", byNumber.HuntType);

        // A word in place of a number, too few fields and null each give false, not an exception.
        Assert.False(FindLocalHuntsInfo.TryParse("normal,abc,40.25,bob", out _));
        Assert.False(FindLocalHuntsInfo.TryParse("normal,1,2", out _));
        Assert.False(FindLocalHuntsInfo.TryParse(null, out _));
    }

    [Fact]
    public void Bar_joined_records_round_trip_and_refuse_bad_numbers()
    {
        var spoof = new SpoofCheckRequest("bob", 12, -1);
        Assert.Equal("bob|12|-1", spoof.Compose());
        Assert.True(SpoofCheckRequest.TryParse(spoof.Compose(), out var s) && s == spoof);
        // Refused in turn: a missing field, a field that is no number, and a number with a space
        // inside it.
        Assert.False(SpoofCheckRequest.TryParse("bob|12", out _));
        Assert.False(SpoofCheckRequest.TryParse("bob|12|x", out _));
        Assert.False(SpoofCheckRequest.TryParse("bob|1 2|3", out _));

        Assert.True(CalculateScoreRequest.TryParse("bob|7", out var score) && score == new CalculateScoreRequest("bob", 7));
        Assert.True(AcceptWagerRequest.TryParse("bob|44", out var accept) && accept.WagerNumber == 44);
        Assert.True(ParticipantQuery.TryParse("3|44", out var pq) && pq == new ParticipantQuery(3, 44));
        Assert.False(ParticipantQuery.TryParse("3|", out _));
    }

    [Fact]
    public void Caret_and_star_records_round_trip()
    {
        Assert.Equal("normal^bob", new ClueListRequest(ClueListRequest.Normal, "bob").Compose());
        Assert.True(ClueListRequest.TryParseLiveEvent("special^bob", out var live) && live.Kind == "special");
        // The accepted kinds depend on the parser called: "multi" is no live event kind, while the
        // horde parser takes "single".
        Assert.False(ClueListRequest.TryParseLiveEvent("multi^bob", out _));
        Assert.True(ClueListRequest.TryParseHorde("single^bob", out var horde) && horde.Username == "bob");

        // Only the first caret separates, so a code may contain carets: "bob^12^34" gives the code
        // "12^34".
        Assert.True(RedeemCodeRequest.TryParse("bob^12^34", out var code) && code == new RedeemCodeRequest("bob", "12^34"));
        Assert.False(RedeemCodeRequest.TryParse("bob", out _));

        // The empty sixth field shows as two stars in a row and must survive parsing, since the
        // fields are known by position. Invitees splits the list at its carets, and an empty list
        // gives no invitees instead of one empty name.
        var wager = new WagerCreationRequest("bob", "12/24/2026 5:00 PM", "amy^cy", "3", "100", "", "2");
        Assert.Equal("bob*12/24/2026 5:00 PM*amy^cy*3*100**2", wager.Compose());
        Assert.True(WagerCreationRequest.TryParse(wager.Compose(), out var w) && w == wager);
        Assert.Equal(["amy", "cy"], w.Invitees);
        Assert.Empty((wager with { InviteList = "" }).Invitees);
        Assert.False(WagerCreationRequest.TryParse("a*b*c", out _));

        var merchant = new MerchantRequest("large", "xq", "zr", "bob");
        // The text between the number fields and the name is a fixed part of the format. TryParse
        // refuses a record without it, as the shorter text below shows.
        Assert.Equal("large|xq|zr|insert into images (x,y,z,u) VALUES ('**' , '^^' , '~~' , '##' );|bob", merchant.Compose());
        Assert.True(MerchantRequest.TryParse(merchant.Compose(), out var mr) && mr == merchant);
        Assert.False(MerchantRequest.TryParse("large|xq|zr|bob", out _));
        // A bar inside the first field must not shift the fields after it.
        Assert.True(MerchantRequest.TryParse(new MerchantRequest("Pots | Pans", "12", "34", "bob").Compose(), out var piped));
        Assert.Equal(new MerchantRequest("Pots | Pans", "12", "34", "bob"), piped);
    }

    /// <summary>
    /// The first case gives the whole digit map by position: 0 becomes 7, 1 becomes 3, 5 becomes 8.
    /// In "-5-1" the first dash has nothing before it and gives 0, 5 gives 8, the second dash
    /// repeats that 8, and 1 gives 3, hence "0883".
    /// </summary>
    [Theory]
    [InlineData("0123456789", "7390581624")]
    [InlineData("abcde", "00000")]           // no digit: a run of '0' of the same length
    [InlineData("-5-1", "0883")]             // other characters repeat the one written before them
    [InlineData("", "")]
    public void Merchant_number_fields_scramble_digit_by_digit(string typed, string sent) =>
        Assert.Equal(sent, MerchantRequest.Scramble(typed));

    [Fact]
    public void Merchant_number_fields_read_back_to_their_digits()
    {
        Gen.String[Gen.Char['0', '9'], 0, 20].Sample(digits => Assert.Equal(digits, MerchantRequest.Unscramble(MerchantRequest.Scramble(digits))));
        // A character that is not a digit makes the whole field unreadable, so the result is null
        // and not a partial number.
        Assert.Null(MerchantRequest.Unscramble("12a4"));
    }

    [Fact]
    public void Records_round_trip_for_any_username_without_separators()
    {
        // The alphabet leaves out the bar and the caret, which separate these two records, but
        // keeps quotes, commas and stars, which must pass through as plain text.
        var name = Gen.String[Gen.Char["ab'\\%_ ,*Ñ\"9"], 0, 20];
        Gen.Select(name, Gen.Long, Gen.Long).Sample((u, a, b) =>
        {
            Assert.True(SpoofCheckRequest.TryParse(new SpoofCheckRequest(u, a, b).Compose(), out var s));
            Assert.Equal(new SpoofCheckRequest(u, a, b), s);
            Assert.True(RedeemCodeRequest.TryParse(new RedeemCodeRequest(u, u + "^x").Compose(), out var r));
            Assert.Equal(u + "^x", r.Code);
        }, iter: 500);
    }
}
