/*
 * Pins how SqlLexer cuts a statement into tokens and which texts it refuses outright. Tests of
 * accepted text go through the Lex helper, which fails with the statement in its message; the
 * refusal test calls TryLex directly. Together they fix literal decoding, the two readings of a
 * minus, the folding of IN lists into one token, and the rule that layout, case and backquotes
 * leave the token sequence alike.
 */
using Corsavel.Contract.Statements;

namespace Corsavel.Contract.Tests;

public class SqlLexerTests
{
    private static IReadOnlyList<SqlToken> Lex(string sql)
    {
        Assert.True(SqlLexer.TryLex(sql, out var tokens), "should lex: " + sql);
        return tokens;
    }

    /// <summary>
    /// A doubled quote stands for one, and a backslash escapes the next character. An unknown
    /// escape just loses its backslash, as \q gives q, but \% and \_ keep theirs because LIKE needs
    /// it.
    /// </summary>
    [Theory]
    [InlineData(@"'O''Neil'", "O'Neil")]
    [InlineData(@"'a\\b'", @"a\b")]
    [InlineData(@"'it\'s'", "it's")]
    [InlineData(@"'line\nbreak\ttab\0nul\Zsub'", "line\nbreak\ttab\0nul\u001Asub")]
    [InlineData(@"'50\% and \_'", @"50\% and \_")]
    [InlineData(@"'\q'", "q")]
    [InlineData("\"dq \"\" x\"", "dq \" x")]
    [InlineData("''", "")]
    public void Text_literals_decode_like_mysql(string literal, string value)
    {
        var t = Assert.Single(Lex(literal));
        Assert.Equal(SqlTokenKind.String, t.Kind);
        Assert.Equal(value, t.Text);
    }

    /// <summary>
    /// After an operator, an opening bracket or at the start, the minus belongs to the number: "x -
    /// -2" gives x, a minus and -2.
    /// </summary>
    [Theory]
    [InlineData("x = -5", "-5")]
    [InlineData("(-1.25", "-1.25")]
    [InlineData("LIMIT 3", "3")]
    [InlineData("x - -2", "-2")]
    [InlineData("1e5", "1e5")]
    public void A_minus_before_a_digit_is_a_sign_where_a_value_is_expected(string sql, string lastNumber)
    {
        var t = Lex(sql)[^1];
        Assert.Equal(SqlTokenKind.Number, t.Kind);
        Assert.Equal(lastNumber, t.Text);
    }

    /// <summary>
    /// A name, a closing bracket or a backquoted name ends a value, so the minus is its own token
    /// whatever the spacing.
    /// </summary>
    [Theory]
    [InlineData("x-1")]
    [InlineData("x -1")]
    [InlineData("(a)-1")]
    [InlineData("`value`-1")]
    public void A_minus_after_a_value_is_a_subtraction(string sql)
    {
        var tokens = Lex(sql);
        Assert.Equal("-", tokens[^2].Text);
        Assert.Equal("1", tokens[^1].Text);
    }

    [Fact]
    public void Words_backquotes_and_whitespace_do_not_change_the_shape()
    {
        var a = Lex("SELECT value FROM keyVariables WHERE name='x'");
        var b = Lex("select\n`value`\tfrom `keyVariables`   where `name` = 'y' ;");
        // Text is compared only for words, in upper case. Literals count by kind alone, so 'x' and
        // 'y' agree, and the trailing semicolon must add no token.
        Assert.Equal(a.Select(t => (t.Kind, t.Kind == SqlTokenKind.Word ? t.Text.ToUpperInvariant() : "")),
            b.Select(t => (t.Kind, t.Kind == SqlTokenKind.Word ? t.Text.ToUpperInvariant() : "")));
        Assert.True(b[1].Quoted);
    }

    [Fact]
    public void In_lists_become_one_list_token()
    {
        var tokens = Lex("id IN (1, -2,3) AND n NOT IN ('a','b')");
        // The brackets and commas are folded in, so the list is the third token, after id and IN.
        var ids = tokens[2];
        Assert.Equal(SqlTokenKind.List, ids.Kind);
        Assert.Equal(["1", "-2", "3"], ids.Items.Select(i => i.Text));
        Assert.Equal(["a", "b"], tokens[^1].Items.Select(i => i.Text));
        // A sub-select stays as tokens.
        Assert.Contains(Lex("id IN (SELECT id FROM t)"), t => t.Text == "SELECT");
    }

    /// <summary>
    /// In the backslash case the lexer sees \' at the end, which is an escaped quote, so the
    /// literal never closes. A number running into letters, as in 1abc or 0x1F, is refused and not
    /// split in two.
    /// </summary>
    [Theory]
    [InlineData("select 1 -- comment")]
    [InlineData("select 1 # comment")]
    [InlineData("select /* c */ 1")]
    [InlineData("select 1; drop table users")]
    [InlineData("select 'unterminated")]
    [InlineData("select 'ends in backslash\\'")]
    [InlineData("select `open")]
    [InlineData("select ``")]
    [InlineData("select 1abc")]
    [InlineData("select 0x1F")]
    [InlineData("select @v")]
    [InlineData("select ?")]
    [InlineData("select {x}")]
    [InlineData("select 1e")]
    [InlineData("select 1.2.3")]
    [InlineData("sélect 1")]
    public void Unclean_text_does_not_lex(string sql) => Assert.False(SqlLexer.TryLex(sql, out _));

    [Fact]
    public void A_single_trailing_semicolon_is_allowed() => Assert.Equal(2, Lex("select 1;  \n").Count);
}
