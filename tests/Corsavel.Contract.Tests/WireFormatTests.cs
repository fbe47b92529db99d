/*
 * Pins down the text the contract exchanges: quoted SQL values, numbers, replies split into
 * records by | and fields by ^, and the script table. The tests call static members directly, so
 * they need no server or database. Doubles are checked in both directions, formatted and then
 * parsed back to the same value. The culture test is the one that changes ambient state, and it
 * restores it before it ends.
 */
using Corsavel.Contract;

namespace Corsavel.Contract.Tests;

public class WireFormatTests
{
    /// <summary>
    /// Each quote and backslash is doubled on its own, so the two characters \' become four. The
    /// LIKE wildcards % and _ pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData("O'Neil", "O''Neil")]
    [InlineData(@"C:\temp", @"C:\\temp")]
    [InlineData(@"\'", @"\\''")]
    [InlineData("''", "''''")]
    [InlineData("50% off_now", "50% off_now")]
    [InlineData("", "")]
    [InlineData("Ñandú \"x\" ;--", "Ñandú \"x\" ;--")]
    public void Quoting_doubles_only_quotes_and_backslashes(string raw, string quoted)
    {
        Assert.Equal(quoted, SqlText.quoteSqlValue(raw));
        Assert.Equal(quoted, SqlText.Quote(raw));
    }

    /// <summary>
    /// Negative zero prints as "0" and still passes the round trip, because double equality ignores
    /// the sign of zero.
    /// </summary>
    [Theory]
    [InlineData(-111.663, "-111.663")]
    [InlineData(40.25, "40.25")]
    [InlineData(3.0, "3")]
    [InlineData(-0.0, "0")]
    [InlineData(0.1, "0.1")]
    [InlineData(1e-7, "0.0000001")]
    [InlineData(-1.5e-5, "-0.000015")]
    [InlineData(1e21, "1000000000000000000000")]
    [InlineData(123456789.125, "123456789.125")]
    public void Floats_print_shortest_without_exponent(double value, string text)
    {
        Assert.Equal(text, WireNumber.Format(value));
        Assert.True(WireNumber.TryParseFloat(text, out var back));
        Assert.Equal(value, back);
    }

    [Theory]
    [InlineData(0L, "0")]
    [InlineData(-42L, "-42")]
    [InlineData(long.MaxValue, "9223372036854775807")]
    [InlineData(long.MinValue, "-9223372036854775808")]
    public void Integers_print_as_plain_digits(long value, string text) => Assert.Equal(text, WireNumber.Format(value));

    [Fact]
    public void Single_precision_and_significant_digit_forms_are_short()
    {
        Assert.Equal("-111.663", WireNumber.Format(-111.663f));
        Assert.Equal("40.25", WireNumber.Format(40.25f));
        // Widening to double exposes digits beyond float precision; rounding to seven significant
        // digits gives -111.6630, and the trailing zero is dropped.
        Assert.Equal("-111.663", WireNumber.FormatSignificant(-111.663f, 7)); // the float widened to double
        Assert.Equal("0.0000123", WireNumber.FormatSignificant(0.0000123, 7));
        Assert.Throws<ArgumentOutOfRangeException>(() => WireNumber.Format(double.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => WireNumber.Format(double.PositiveInfinity));
    }

    [Fact]
    public void Formatting_ignores_the_current_culture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German writes the decimal separator as a comma, so any formatting or parsing that
            // used the current culture would fail here.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal("40.25", WireNumber.Format(40.25));
            Assert.True(WireNumber.TryParseFloat("40.25", out var d));
            Assert.Equal(40.25, d);
            Assert.False(WireNumber.TryParseFloat("40,25", out _));
        }
        finally
        {
            // Restored even when an assertion fails, so that code running later in this context
            // does not inherit the German culture.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// A refused text must also leave 0 in the out value. 99999999999 is all digits but exceeds
    /// int.MaxValue (2147483647), so overflow counts as a refusal, not an exception.
    /// </summary>
    [Theory]
    [InlineData("12", true, 12)]
    [InlineData("-7", true, -7)]
    [InlineData("", false, 0)]
    [InlineData("1.5", false, 0)]
    [InlineData("12abc", false, 0)]
    [InlineData("99999999999", false, 0)]
    [InlineData("error after sql select php", false, 0)]
    public void Integer_parsing_checks_before_use(string text, bool ok, int value)
    {
        Assert.Equal(ok, WireNumber.TryParseInt(text, out var v));
        Assert.Equal(value, v);
    }

    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("")]
    [InlineData("1.2.3")]
    public void Float_parsing_refuses_non_numbers(string text) => Assert.False(WireNumber.TryParseFloat(text, out double _));

    [Fact]
    public void Reply_split_helpers_never_throw()
    {
        // A trailing separator yields a last, empty record, so callers must expect one more
        // element than there are filled records.
        Assert.Equal(["a^1", "b^2", ""], Reply.Records("a^1|b^2|"));
        // Null gives one empty record rather than an empty array, so index 0 exists.
        Assert.Equal([""], Reply.Records(null));
        Assert.Equal(["x", "", "z"], Reply.Fields("x^^z"));
        var fields = Reply.Fields("5^abc");
        Assert.True(Reply.TryGetInt(fields, 0, out var five));
        Assert.Equal(5, five);
        Assert.False(Reply.TryGetInt(fields, 1, out _));
        Assert.False(Reply.TryGet(fields, 2, out _));
        Assert.False(Reply.TryGet(fields, -1, out _));
        Assert.True(Reply.IsNoResult("error after sql select php"));
        // The match is exact: one trailing space makes the text an ordinary reply.
        Assert.False(Reply.IsNoResult("error after sql select php "));
        Assert.False(Reply.IsNoResult(null));
    }

    [Fact]
    public void Server_reply_builder_keeps_records_apart()
    {
        Assert.Equal(Reply.NoResult, Reply.FormatRows([]));
        Assert.Equal("1250", Reply.FormatRows([["1250"]]));
        // Two cells contain the separators themselves. The counts below show that they split
        // nothing: still two records, the first with two fields. A null cell comes back as an
        // empty field.
        var reply = Reply.FormatRows([["a|b", "c^d"], ["e", null]]);
        var table = Reply.Table(reply);
        Assert.Equal(2, table.Length);
        Assert.Equal(2, table[0].Length);
        Assert.Equal(["e", ""], table[1]);
    }

    [Fact]
    public void Script_table_knows_every_script_once()
    {
        Assert.Equal(Scripts.All.Count, Scripts.All.Select(s => s.Path).Distinct().Count());
        var redeem = Scripts.Find("giftCardHunt/redeemACode.php");
        Assert.NotNull(redeem);
        Assert.Equal(Reply.CodeRedeemed, redeem.SuccessText);
        Assert.Equal([FormFields.Username, FormFields.Password, FormFields.Email], Scripts.Find(Scripts.AddUser)!.Fields);
        Assert.Equal(ServerBase.Account, Scripts.Find(Scripts.LoginUser)!.Base);
        Assert.True(Scripts.Find(Scripts.SelectSql)!.ComparesNoResult);
        // An unknown path gives null instead of throwing, so callers must check the result.
        Assert.Null(Scripts.Find("../etc/passwd"));
    }
}
