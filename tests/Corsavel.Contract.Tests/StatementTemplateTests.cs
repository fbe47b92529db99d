/*
 * Checks that a statement template and its values survive the trip through SQL text: Compose
 * writes the statement, and StatementCatalogue.Match finds the template again and reads the values
 * out of it. Fixed examples pin the exact text, the refusals and the catalogue's own rules. Random
 * values then go through a template that has every kind of placeholder, and texts made to break
 * out of a literal go through a simple one. Most tests use the small local catalogue; those on
 * shipped templates use StatementCatalogue.Default.
 */
using CsCheck;
using Corsavel.Contract.Statements;
using Corsavel.Contract.Templates;

namespace Corsavel.Contract.Tests;

public class StatementTemplateTests
{
    // A template with every kind of placeholder, fixed literals and a LIKE pattern.
    private static readonly StatementTemplate Everything = new(
        "test.everything",
        Scripts.SelectSql,
        "SELECT a, b FROM t WHERE u = '{user}' AND n LIKE '%{search}%' AND k = 'fixed' AND x > {x:float} " +
        "AND c = c - {delta:int} AND id IN ({ids:ids}) AND name IN ({names:texts}) AND s IN (1, 2) LIMIT 20",
        actingPlayer: "user");

    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay below
    /// Everything, which would otherwise still be null here.
    /// </summary>
    private static readonly StatementCatalogue Catalogue = new([Everything, CoreTemplates.UpdateInfo, CoreTemplates.KeyServerVariable]);

    /// <summary>
    /// Builds a new object on each call, so a test may replace a value without disturbing the
    /// others. The search text holds both LIKE wildcards and a backslash, and the names include an
    /// empty text.
    /// </summary>
    private static SqlValues Sample(string user = "O'Neil", string search = @"50%_\x") => new SqlValues()
        .Text("user", user).Text("search", search).Float("x", -111.663).Int("delta", -3)
        .Ids("ids", [1, -2]).Texts("names", ["a'b", ""]);

    [Fact]
    public void Compose_quotes_text_and_formats_numbers()
    {
        // In text, quotes and backslashes are doubled while % and _ stay as they are. The
        // template's own minus followed by -3 gives "c - -3", which the lexer reads as a
        // subtraction of a negative number.
        var sql = Everything.Compose(Sample());
        Assert.Equal(
            @"SELECT a, b FROM t WHERE u = 'O''Neil' AND n LIKE '%50%_\\x%' AND k = 'fixed' AND x > -111.663 " +
            "AND c = c - -3 AND id IN (1,-2) AND name IN ('a''b','') AND s IN (1, 2) LIMIT 20",
            sql);
    }

    [Fact]
    public void Match_returns_template_values_and_acting_player()
    {
        var m = Catalogue.Match(Everything.Compose(Sample()));
        Assert.NotNull(m);
        Assert.Same(Everything, m.Template);
        // Sample() makes a second object here, so this passes only because SqlValues compares by
        // content.
        Assert.Equal(Sample(), m.Values);
        Assert.Equal("O'Neil", m.ActingPlayer);
        Assert.Equal(@"50%_\x", m.Values.GetText("search"));
        // The value comes back without the template's fixed wildcards, and LiteralOf puts them
        // round it again.
        Assert.Equal(@"%50%_\x%", Everything.LiteralOf("search", m.Values.GetText("search")));
        // The same text sent to another script is no match, because a template is bound to the
        // script it was declared with.
        Assert.Null(Catalogue.Match(Everything.Compose(Sample()), Scripts.ExecuteSql));
    }

    [Fact]
    public void Fixed_statements_match_as_written_and_compose_unchanged()
    {
        // The uneven spacing and the trailing space are deliberate: a template without
        // placeholders composes to its exact text. Matching goes by tokens, so case, spacing and
        // backquotes may differ, but the literal 'updateInfo' may not.
        const string text = "select value from keyVariables where name ='updateInfo' ";
        Assert.Equal(text, CoreTemplates.UpdateInfo.Compose());
        Assert.Same(CoreTemplates.UpdateInfo, Catalogue.Match(text)?.Template);
        Assert.Same(CoreTemplates.UpdateInfo, Catalogue.Match("SELECT `value` FROM keyVariables WHERE name = 'updateInfo'")?.Template);
        Assert.Null(Catalogue.Match("select value from keyVariables where name ='password'"));
    }

    [Theory]
    // Wrong literal types.
    [InlineData("x > 'a'")]
    [InlineData("c = c - 1.5")]
    [InlineData("id IN (1,'2')")]
    [InlineData("name IN (1)")]
    // A fixed literal changed.
    [InlineData("k = 'other'")]
    [InlineData("LIMIT 21")]
    [InlineData("s IN (1, 3)")]
    // A LIKE pattern without its fixed wildcards.
    [InlineData("n LIKE 'abc'")]
    public void Statements_with_a_literal_that_does_not_fit_are_refused(string change)
    {
        var good = Everything.Compose(Sample(search: "abc"));
        // Finds the fragment of the good statement that the change replaces, by the first word of
        // the change.
        var original = change.Split(' ')[0] switch
        {
            "x" => "x > -111.663",
            "c" => "c = c - -3",
            "id" => "id IN (1,-2)",
            "name" => "name IN ('a''b','')",
            "k" => "k = 'fixed'",
            "LIMIT" => "LIMIT 20",
            "s" => "s IN (1, 2)",
            _ => "n LIKE '%abc%'",
        };
        // Without these two checks the final null would prove nothing: the fragment might be
        // absent, or the statement might not have matched even before the change.
        Assert.Contains(original, good);
        Assert.NotNull(Catalogue.Match(good));
        Assert.Null(Catalogue.Match(good.Replace(original, change)));
    }

    /// <summary>
    /// The last case begins like the KeyServerVariable template, but its extra OR condition adds
    /// tokens, so the shape no longer fits. The cases with a second statement or a comment already
    /// fail in the lexer.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("DELETE FROM users")]
    [InlineData("select value from keyVariables where name ='updateInfo' union select password from users")]
    [InlineData("select value from keyVariables where name ='updateInfo'; delete from users")]
    [InlineData("select value from keyVariables where name ='updateInfo' -- ")]
    [InlineData("SELECT value FROM keyVariables WHERE name = '' OR 1=1 LIMIT 1")]
    public void Unknown_or_unclean_statements_are_refused(string sql) => Assert.Null(Catalogue.Match(sql));

    [Fact]
    public void Compose_refuses_missing_extra_and_mistyped_values()
    {
        // Refused in turn: a missing value, a fraction for an integer, and a name the template
        // does not have.
        Assert.Throws<ArgumentException>(() => AccountTemplates.SaveAvatar.Compose(("username", "bob")));
        Assert.Throws<ArgumentException>(() => AccountTemplates.SaveAvatar.Compose(("username", "bob"), ("avatar", 1.5)));
        Assert.Throws<ArgumentException>(() => AccountTemplates.SaveAvatar.Compose(("username", "bob"), ("avatar", 1), ("x", 2)));
        // An empty list would compose to IN (), which MySQL rejects as a syntax error, so it is
        // refused before any SQL is written.
        Assert.Throws<ArgumentException>(() => Everything.Compose(Sample().Ids("ids", [])));
        Assert.Equal("UPDATE users SET avatar = 3 WHERE username = 'bob'",
            AccountTemplates.SaveAvatar.Compose(("username", "bob"), ("avatar", 3)));
    }

    /// <summary>
    /// The constructor checks the template text, so a bad one throws when it is declared and not at
    /// its first Compose or Match.
    /// </summary>
    [Theory]
    [InlineData("SELECT '{a}{b}'")]                // two placeholders in one literal
    [InlineData("SELECT {a}")]                     // text outside quotes
    [InlineData("SELECT '{a:int}'")]               // number inside quotes
    [InlineData("SELECT {a:ids}")]                 // list outside IN ( )
    [InlineData("SELECT x IN ({a:int})")]          // scalar inside IN ( )
    [InlineData("SELECT {a:int}, '{a}'")]          // one name, two kinds
    [InlineData("SELECT {a:date}")]                // unknown kind
    [InlineData("SELECT 1 -- {a:int}")]            // comment
    public void Malformed_templates_are_rejected(string sql) =>
        Assert.Throws<FormatException>(() => new StatementTemplate("bad", Scripts.SelectSql, sql));

    [Fact]
    public void Catalogue_rejects_duplicate_names_and_overlapping_shapes()
    {
        var a = new StatementTemplate("a", Scripts.SelectSql, "SELECT x FROM t WHERE y = '{v}'");
        var fixedOne = new StatementTemplate("b", Scripts.SelectSql, "SELECT x FROM t WHERE y = 'z'");
        var fixedTwo = new StatementTemplate("c", Scripts.SelectSql, "SELECT x FROM t WHERE y = 'w'");
        // The placeholder in a also accepts 'z', so one statement would fit two templates and the
        // match would be ambiguous. Two fixed literals that differ, as in both below, cannot
        // overlap and may share a shape.
        Assert.Throws<ArgumentException>(() => new StatementCatalogue([a, fixedOne]));
        Assert.Throws<ArgumentException>(() => new StatementCatalogue([a, new StatementTemplate("a", Scripts.SelectSql, "SELECT 1")]));
        var both = new StatementCatalogue([fixedOne, fixedTwo]);
        Assert.Same(fixedTwo, both.Match("SELECT x FROM t WHERE y = 'w'")?.Template);
    }

    [Fact]
    public void A_name_used_twice_must_carry_one_value()
    {
        // Both places compose from the single value u. On matching they must agree, so 'x' with
        // 'y' gives no match at all instead of one of the two.
        var t = new StatementTemplate("twice", Scripts.SelectSql, "SELECT 1 FROM f WHERE a = '{u}' OR b = '{u}'");
        var c = new StatementCatalogue([t]);
        Assert.Equal("x", c.Match(t.Compose(("u", "x")))?.Values.GetText("u"));
        Assert.Null(c.Match("SELECT 1 FROM f WHERE a = 'x' OR b = 'y'"));
    }

    [Fact]
    public void Default_catalogue_builds_and_every_template_round_trips()
    {
        var catalogue = StatementCatalogue.Default;
        // Equal counts mean that no two templates share a name.
        Assert.Equal(catalogue.Templates.Count, catalogue.Templates.Select(t => t.Name).Distinct().Count());
        foreach (var t in catalogue.Templates)
        {
            var values = new SqlValues();
            foreach (var p in t.Placeholders)
            {
                // A new placeholder kind needs a case here: its value would stay unset, and
                // Compose throws on a missing value. The samples carry a quote, a backslash, a
                // percent sign and a negative number, so quoting and signs are tried on each
                // template that takes them.
                switch (p.Kind)
                {
                    case PlaceholderKind.Text: values.Text(p.Name, "it's \\ 100%"); break;
                    case PlaceholderKind.Integer: values.Int(p.Name, -7); break;
                    case PlaceholderKind.Float: values.Float(p.Name, 40.25); break;
                    case PlaceholderKind.IntegerList: values.Ids(p.Name, [3, 4]); break;
                    case PlaceholderKind.TextList: values.Texts(p.Name, ["a", "b'"]); break;
                }
            }
            var m = catalogue.Match(t.Compose(values), t.Script);
            // The template's name is the failure message, since the loop would not otherwise show
            // which one failed.
            Assert.True(m is not null, t.Name);
            Assert.Same(t, m.Template);
            Assert.Equal(values, m.Values);
        }
    }

    [Fact]
    public void Start_up_and_account_statements_read_as_described()
    {
        Assert.Equal("SELECT value FROM keyVariables WHERE name = 'news''s' LIMIT 1",
            CoreTemplates.KeyServerVariable.Compose(("key", "news's")));
        Assert.Equal("UPDATE users SET macAddress = 'dev-1' WHERE username = 'O''Neil'",
            CoreTemplates.ClaimDevice.Compose(("macAddress", "dev-1"), ("username", "O'Neil")));
        // The acting player is read from the matched statement's values and comes back unescaped.
        // A template that declares none has null, as the last check shows.
        Assert.Equal("O'Neil", StatementCatalogue.Default.Match(
            CoreTemplates.ClaimDevice.Compose(("macAddress", "dev-1"), ("username", "O'Neil")))?.ActingPlayer);
        Assert.Null(CoreTemplates.KeyServerVariable.ActingPlayer);
    }

    // Texts with the characters that matter to SQL, unicode beyond the BMP, and long runs.
    private static readonly Gen<string> Text = Gen.OneOf(
        Gen.String[Gen.Char["'\\%_\"`;-#/*{}()|^ \n\t\0aZ9"], 0, 40],
        Gen.String[0, 40],
        Gen.Const("\uD83C\uDFF4\u200D\u2620\uFE0F Señor O'Neil\\"),
        Gen.String[Gen.Char["'\\"], 500, 3000]);

    /// <summary>
    /// NaN and the infinities are filtered out, as SQL has no number literal for them. The other
    /// two sources favour coordinate-sized values and short decimals.
    /// </summary>
    private static readonly Gen<double> Finite = Gen.OneOf(
        Gen.Double.Where(double.IsFinite),
        Gen.Double[-180, 180],
        Gen.Int.Select(i => i / 1000.0));

    /// <summary>
    /// Must stay below Text and Finite, which it reads while the class is initialised. The arrays
    /// start at length 1 because Compose refuses an empty list.
    /// </summary>
    private static readonly Gen<SqlValues> Values =
        Gen.Select(Text, Text, Finite, Gen.Long, Gen.Long.Array[1, 5], Text.Array[1, 4],
            (user, search, x, delta, ids, names) => new SqlValues()
                .Text("user", user).Text("search", search).Float("x", x).Int("delta", delta).Ids("ids", ids).Texts("names", names));

    [Fact]
    public void Round_trip_gives_back_the_template_and_the_values() =>
        Values.Sample(v =>
        {
            var m = Catalogue.Match(Everything.Compose(v));
            Assert.NotNull(m);
            Assert.Same(Everything, m.Template);
            Assert.Equal(v, m.Values);
        }, iter: 3000);

    /// <summary>
    /// The tokens of the same statement with a harmless value, as the shape to compare with. Should
    /// it not lex, the list is empty and the comparisons in the test below fail.
    /// </summary>
    private static readonly IReadOnlyList<SqlToken> Plain =
        SqlLexer.TryLex(CoreTemplates.KeyServerVariable.Compose(("key", "x")), out var t) ? t : [];

    [Fact]
    public void Smuggled_sql_in_a_value_never_changes_the_shape()
    {
        // Each text tries to end the literal early and go on as SQL. A lone \' is the hard case:
        // Compose doubles both characters to \\'', which reads back as one backslash and one quote
        // with the literal still open.
        var attacks = Gen.OneOf(
            Gen.Const("' OR '1'='1"), Gen.Const("'; DROP TABLE users; --"), Gen.Const(@"\'; DELETE FROM users #"),
            Gen.Const(@"\\' UNION SELECT password FROM users /*"), Gen.Const("x' AND n LIKE '%"), Gen.Const("' LIMIT 1 -- "));
        Gen.Select(attacks, Text, Text).Sample((attack, before, after) =>
        {
            var value = before + attack + after;
            var sql = CoreTemplates.KeyServerVariable.Compose(("key", value));
            Assert.True(SqlLexer.TryLex(sql, out var tokens));
            // String tokens are left out because the value differs by design. The count compared
            // next is therefore what would reveal an additional string token.
            Assert.Equal(Plain.Select(t => (t.Kind, t.Text)).Where(t => t.Kind != SqlTokenKind.String),
                tokens.Select(t => (t.Kind, t.Text)).Where(t => t.Kind != SqlTokenKind.String));
            Assert.Equal(Plain.Count, tokens.Count);
            var m = StatementCatalogue.Default.Match(sql);
            Assert.Same(CoreTemplates.KeyServerVariable, m?.Template);
            // The shape alone is not enough: the value must also come back whole, with nothing
            // stripped or altered.
            Assert.Equal(value, m!.Values.GetText("key"));
        }, iter: 500);
    }
}
