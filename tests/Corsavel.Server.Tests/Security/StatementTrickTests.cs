using Corsavel.Contract.Statements;
using Corsavel.Contract.Templates;

namespace Corsavel.Server.Tests.Security;

/// <summary>
/// Lexer tricks against the statement catalogue: each text either fits no template at all, or fits the one it
/// imitates with the trick held inside a value (which only ever travels as a parameter).
/// </summary>
public sealed class StatementTrickTests
{
    private const string Key = "SELECT value FROM keyVariables WHERE name = ";
    private const string Avatar = "UPDATE users SET avatar = ";

    [Theory]
    [InlineData(Key + "'k' LIMIT 1 -- x")]
    [InlineData(Key + "'k' LIMIT 1 #x")]
    [InlineData(Key + "'k' /*! OR 1=1 */ LIMIT 1")]
    [InlineData(Key + "'k' LIMIT 1; SELECT passwordHash FROM users")]
    [InlineData(Key + "'k' LIMIT 1;;")]
    [InlineData(Key + "\u2019k\u2019 LIMIT 1")]              // typographic quotes are no quotes
    [InlineData(Key + "\uFF07k\uFF07 LIMIT 1")]              // nor are full-width ones
    [InlineData(Key + "'k' LIMIT 1\0")]                       // NUL outside a literal
    [InlineData(Key + "'k\\' LIMIT 1")]                       // backslash-quote leaves the literal open
    [InlineData(Key + "'k' OR name = 'x' LIMIT 1")]
    [InlineData(Key + "'k' LIMIT 1 UNION SELECT passwordHash FROM users")]
    [InlineData(Key + "N'k' LIMIT 1")]
    [InlineData(Key + "_utf8'k' LIMIT 1")]
    [InlineData(Key + "0x6b LIMIT 1")]
    [InlineData(Avatar + "99999999999999999999 WHERE username = 'me'")]   // past the 64-bit range
    [InlineData(Avatar + "1e3 WHERE username = 'me'")]
    [InlineData(Avatar + "1.5 WHERE username = 'me'")]
    [InlineData(Avatar + "0x10 WHERE username = 'me'")]
    [InlineData(Avatar + "+1 WHERE username = 'me'")]
    [InlineData(Avatar + "(1) WHERE username = 'me'")]
    [InlineData(Avatar + "1 WHERE username = 'me' AND 1 IN ((1,2))")]
    [InlineData(Avatar + "1 WHERE username IN ('me', 'you')")]
    [InlineData(Avatar + "1 WHERE username = 'me' -- ' ")]
    [InlineData(Avatar + "1, dabloons = 9 WHERE username = 'me'")]
    public void Tricks_fit_no_template(string sql) => Assert.Null(StatementCatalogue.Default.Match(sql));

    [Theory]
    [InlineData(Key + "'k\\' OR 1=1 -- ' LIMIT 1", "k' OR 1=1 -- ")]  // the escaped quote stays inside
    [InlineData(Key + "'k'' OR ''1''=''1' LIMIT 1", "k' OR '1'='1")]
    [InlineData(Key + "'a\\\\' LIMIT 1", "a\\")]
    [InlineData(Key + "'a\0b' LIMIT 1", "a\0b")]
    [InlineData(Key + "'x; DROP TABLE users; --' LIMIT 1", "x; DROP TABLE users; --")]
    [InlineData(Key + "\"dq\" LIMIT 1", "dq")]
    [InlineData(Key + "'k' LIMIT 1 ;  ", "k")]
    [InlineData("select VALUE from `keyVariables` where NAME = 'k' limit 1", "k")]
    public void Tricks_inside_a_literal_stay_one_value(string sql, string value)
    {
        var m = StatementCatalogue.Default.Match(sql);
        Assert.NotNull(m);
        Assert.Same(CoreTemplates.KeyServerVariable, m.Template);
        Assert.Equal(value, m.Values.GetText("key"));
    }

    [Theory]
    [InlineData("-9223372036854775808", long.MinValue)]
    [InlineData("9223372036854775807", long.MaxValue)]
    [InlineData("-0", 0L)]
    [InlineData("007", 7L)]
    public void Integers_are_read_exactly_to_the_64_bit_limits(string literal, long value)
    {
        var m = StatementCatalogue.Default.Match(Avatar + literal + " WHERE username = 'me'");
        Assert.NotNull(m);
        Assert.Equal(value, m.Values.GetInt("avatar"));
    }
}
