/*
 * Turns statement text, or a template with placeholders, into tokens in two passes. The nested
 * Reader walks the text once, adding to Tokens and, for a template, cutting the source into Pieces
 * for composing; CollapseLists then folds the literals of an IN list into one List token. Both
 * passes stop at the first problem. TryLex reports a problem as false, while LexTemplate throws a
 * FormatException that carries the reason. A Reader serves a single Run, because its index and its
 * lists are not reset.
 */
using System.Text;

namespace Corsavel.Contract.Statements;

/// <summary>
/// Reads MySQL-style statement text into tokens: bare and backquoted identifiers, single- or double-quoted
/// literals (doubled quotes and backslash escapes), numbers with their sign, operators and punctuation.
/// White space is insignificant. Comments, a second statement after ';', stray quotes and unknown characters
/// make the text unreadable. The literals of <c>IN ( ... )</c> are gathered into one list token.
/// </summary>
public static class SqlLexer
{
    // Words after which a '-' directly before a digit is a sign rather than a subtraction.
    private static readonly HashSet<string> SignKeywords = new(StringComparer.OrdinalIgnoreCase)
    {
        "SELECT", "WHERE", "AND", "OR", "NOT", "XOR", "THEN", "ELSE", "WHEN", "CASE", "LIMIT", "OFFSET",
        "BY", "SET", "VALUES", "IN", "IS", "LIKE", "BETWEEN", "ON", "HAVING", "INTERVAL", "DIV", "MOD",
        "DISTINCT", "ALL", "ESCAPE", "REGEXP", "RLIKE", "RETURN",
    };

    /// <summary>
    /// ReadSymbol tries the three tables longest first; otherwise "&lt;=&gt;" would split into
    /// "&lt;=" and "&gt;".
    /// </summary>
    private static readonly string[] Symbols3 = ["<=>"];
    private static readonly string[] Symbols2 = ["<=", ">=", "<>", "!=", "||", "&&", ":=", "<<", ">>"];
    /// <summary>
    /// A character missing here, such as '@', '?' or a ':' without '=', makes the text unreadable
    /// outside quotes.
    /// </summary>
    private const string Symbols1 = "(),.=<>+-*/%!~&|^";

    /// <summary>Lexes a statement. False when the text does not lex cleanly.</summary>
    public static bool TryLex(string? sql, out IReadOnlyList<SqlToken> tokens)
    {
        // Set before any exit, so a caller that gets false still holds an empty list rather than
        // null.
        tokens = [];
        if (sql is null)
        {
            return false;
        }
        // With template false, '{' and '}' are plain characters inside a literal and unexpected
        // characters outside one.
        var reader = new Reader(sql, template: false);
        if (!reader.Run())
        {
            return false;
        }
        var collapsed = CollapseLists(reader.Tokens, out _);
        if (collapsed is null)
        {
            return false;
        }
        tokens = collapsed;
        return true;
    }

    /// <summary>Lexes a template text; placeholders become slot tokens and compose pieces.</summary>
    internal static IReadOnlyList<SqlToken> LexTemplate(string sql, out IReadOnlyList<object> pieces)
    {
        var reader = new Reader(sql, template: true);
        if (!reader.Run())
        {
            // ErrorAt is the Reader's index at the moment of failure; some readers move it back to
            // the start of the token first.
            throw new FormatException($"Template does not lex at offset {reader.ErrorAt}: {reader.Error}");
        }
        var collapsed = CollapseLists(reader.Tokens, out var error)
            ?? throw new FormatException("Template: " + error);
        foreach (var t in collapsed)
        {
            if (t.Kind == SqlTokenKind.List && t.Slot is not null && t.Items.Count > 0)
            {
                throw new FormatException("Template: a list placeholder stands alone inside IN ( ).");
            }
        }
        // Text pieces are source text, still with their quotes and escapes, and Placeholder pieces
        // mark where values go. Joining them in order rebuilds the template, with each doubled
        // brace inside a literal reduced to one.
        pieces = reader.Pieces;
        return collapsed;
    }

    /// <summary>
    /// Rewrites "a IN (1, 2)" as the words a and IN and one List token with two Items; the
    /// parentheses and commas disappear. Content that is not purely literals, such as a subquery,
    /// stays as separate tokens. Null means failure, and error then holds the reason.
    /// </summary>
    private static List<SqlToken>? CollapseLists(List<SqlToken> tokens, out string? error)
    {
        error = null;
        var result = new List<SqlToken>(tokens.Count);
        for (var i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t.Kind == SqlTokenKind.List)
            {
                // A list placeholder that was not taken with its IN ( ) below.
                error = "a list placeholder must be the whole content of IN ( ).";
                return null;
            }
            result.Add(t);
            // A backquoted `in` is a name and starts no list. At least two more tokens must follow
            // IN, the first of them "(".
            if (!(t.Kind == SqlTokenKind.Word && !t.Quoted && t.Text.Equals("IN", StringComparison.OrdinalIgnoreCase))
                || i + 2 >= tokens.Count || !IsSymbol(tokens[i + 1], "("))
            {
                continue;
            }
            var open = tokens[i + 1];
            if (tokens[i + 2].Kind == SqlTokenKind.List)
            {
                // IN ( {name:ids} )
                if (i + 3 >= tokens.Count || !IsSymbol(tokens[i + 3], ")"))
                {
                    error = "a list placeholder must be the whole content of IN ( ).";
                    return null;
                }
                result.Add(tokens[i + 2]);
                // Moves from IN to the ")"; the loop's own i++ then steps past it. IN itself was
                // added to the result above.
                i += 3;
                continue;
            }
            var items = new List<SqlToken>();
            var j = i + 2;
            var ok = false;
            // Expects literal, comma, literal and so on, and succeeds only when ")" directly
            // follows a literal. "IN ()", "IN (1,)" and "IN (1 + 2)" leave ok false, and the outer
            // loop then copies their tokens unchanged.
            while (j < tokens.Count)
            {
                var item = tokens[j];
                if (item.Kind != SqlTokenKind.String && item.Kind != SqlTokenKind.Number)
                {
                    break;
                }
                // Single-value placeholders are refused as soon as they are met among the leading
                // literals, so "IN ({a:int}, 2)" fails before the rest is looked at.
                if (item.Slot is not null)
                {
                    error = "inside IN ( ) use a list placeholder ({name:ids} or {name:texts}).";
                    return null;
                }
                items.Add(item);
                j++;
                if (j < tokens.Count && IsSymbol(tokens[j], ")"))
                {
                    ok = true;
                    break;
                }
                if (j < tokens.Count && IsSymbol(tokens[j], ","))
                {
                    j++;
                    continue;
                }
                break;
            }
            if (ok)
            {
                // The Text is the same for a list of any length, so the literals can be told only
                // from Items. The position is that of the "(".
                result.Add(new SqlToken(SqlTokenKind.List, "(...)", open.Position) { Items = items });
                // j is at the ")", which the loop's i++ then skips.
                i = j;
            }
        }
        return result;
    }

    /// <summary>
    /// The kind is compared too, so a text literal that holds "(" is not taken for a parenthesis.
    /// </summary>
    private static bool IsSymbol(SqlToken t, string s) => t.Kind == SqlTokenKind.Symbol && t.Text == s;

    /// <summary>
    /// Only these six characters count; a no-break space, for example, is an unexpected character.
    /// </summary>
    private static bool IsSpace(char c) => c is ' ' or '\t' or '\r' or '\n' or '\f' or '\v';

    /// <summary>
    /// ASCII only: a name with other letters has to be backquoted.
    /// </summary>
    private static bool IsIdentStart(char c) => c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or '_' or '$';

    private static bool IsIdentPart(char c) => IsIdentStart(c) || char.IsAsciiDigit(c);

    /// <summary>
    /// Each Read method starts with i on the first character of its token. On success it leaves i
    /// just past the token; on failure it has called Fail, and Run stops.
    /// </summary>
    private sealed class Reader(string s, bool template)
    {
        public List<SqlToken> Tokens { get; } = [];
        public List<object> Pieces { get; } = [];
        public string Error { get; private set; } = "";
        public int ErrorAt { get; private set; } = -1;
        /// <summary>
        /// End of the source already handed to Pieces; the text from here to the next cut is still
        /// to be copied. Used for templates only.
        /// </summary>
        private int copiedUpTo;
        private int i;

        public bool Run()
        {
            var n = s.Length;
            while (i < n)
            {
                var c = s[i];
                // '\0' stands in at the end of the text; it matches none of the two-character
                // tests below.
                var next = i + 1 < n ? s[i + 1] : '\0';
                if (IsSpace(c))
                {
                    i++;
                }
                else if (c == '#' || (c == '-' && next == '-') || (c == '/' && next == '*'))
                {
                    // "--" counts as a comment even with no space after it, so "5--3" is refused
                    // rather than read as 5 minus -3.
                    return Fail("comment");
                }
                else if (c == ';')
                {
                    // A single trailing ';' is allowed; anything after it is a second statement.
                    var j = i + 1;
                    while (j < n && IsSpace(s[j]))
                    {
                        j++;
                    }
                    if (j < n)
                    {
                        return Fail("a second statement");
                    }
                    // No token is made for the ';', so "SELECT 1;" and "SELECT 1" give the same
                    // tokens.
                    i = n;
                }
                else if (c is '\'' or '"')
                {
                    if (!ReadString(c))
                    {
                        return false;
                    }
                }
                else if (c == '`')
                {
                    if (!ReadQuotedIdentifier())
                    {
                        return false;
                    }
                }
                else if (IsIdentStart(c))
                {
                    var start = i;
                    while (i < n && IsIdentPart(s[i]))
                    {
                        i++;
                    }
                    // Keywords and names are not told apart here, and the case is kept as written.
                    Tokens.Add(new SqlToken(SqlTokenKind.Word, s[start..i], start));
                }
                else if (char.IsAsciiDigit(c) || (c == '-' && char.IsAsciiDigit(next) && SignMayFollow()))
                {
                    if (!ReadNumber())
                    {
                        return false;
                    }
                }
                else if (template && c == '{')
                {
                    if (!ReadPlaceholderToken())
                    {
                        return false;
                    }
                }
                else if (!ReadSymbol())
                {
                    return Fail("unexpected character");
                }
            }
            if (template)
            {
                // Adds what follows the last cut. A template without placeholders or doubled
                // braces becomes this one piece.
                Pieces.Add(s[copiedUpTo..]);
            }
            return true;
        }

        /// <summary>
        /// Returns false in every case, so a reader can end with "return Fail(...)". The offset is
        /// taken from i, so a caller that wants another one must move i first.
        /// </summary>
        private bool Fail(string why)
        {
            Error = why;
            ErrorAt = i;
            return false;
        }

        /// <summary>
        /// Decides whether '-' belongs to the number after it. In "a = -1" the previous token is
        /// "=", which gives the number -1; in "a-1" it is a name, which gives a, "-" and 1. After
        /// ")", a number or a text literal it is also a subtraction.
        /// </summary>
        private bool SignMayFollow()
        {
            if (Tokens.Count == 0)
            {
                return true;
            }
            var prev = Tokens[^1];
            return prev.Kind switch
            {
                SqlTokenKind.Symbol => prev.Text != ")",
                SqlTokenKind.Word => !prev.Quoted && SignKeywords.Contains(prev.Text),
                _ => false,
            };
        }

        /// <summary>
        /// Keeps the literal as written and converts nothing, so a long number cannot overflow
        /// here. "12", "12." and "1.5e-3" are accepted. Run calls this only at a digit or a sign,
        /// so ".5" becomes the symbol "." and the number 5.
        /// </summary>
        private bool ReadNumber()
        {
            var start = i;
            var n = s.Length;
            if (s[i] == '-')
            {
                i++;
            }
            while (i < n && char.IsAsciiDigit(s[i]))
            {
                i++;
            }
            if (i < n && s[i] == '.')
            {
                i++;
                while (i < n && char.IsAsciiDigit(s[i]))
                {
                    i++;
                }
            }
            // Tested before the trailing check below, which would otherwise refuse the 'e' as a
            // letter.
            if (i < n && s[i] is 'e' or 'E')
            {
                // Looks ahead with j, so a failure such as "1e+" is reported at the 'e'.
                var j = i + 1;
                if (j < n && s[j] is '+' or '-')
                {
                    j++;
                }
                if (j >= n || !char.IsAsciiDigit(s[j]))
                {
                    return Fail("malformed number");
                }
                while (j < n && char.IsAsciiDigit(s[j]))
                {
                    j++;
                }
                i = j;
            }
            // Refuses text that runs straight on from a number, such as "12abc", "0x1F" or
            // "1.2.3", instead of splitting it into two tokens.
            if (i < n && (IsIdentPart(s[i]) || s[i] == '.'))
            {
                return Fail("malformed number");
            }
            Tokens.Add(new SqlToken(SqlTokenKind.Number, s[start..i], start));
            return true;
        }

        private bool ReadSymbol()
        {
            foreach (var sym in Symbols3)
            {
                // Near the end of the text the comparison covers only what is left and comes out
                // unequal, so no length check is needed.
                if (string.CompareOrdinal(s, i, sym, 0, sym.Length) == 0)
                {
                    Tokens.Add(new SqlToken(SqlTokenKind.Symbol, sym, i));
                    i += sym.Length;
                    return true;
                }
            }
            foreach (var sym in Symbols2)
            {
                if (string.CompareOrdinal(s, i, sym, 0, sym.Length) == 0)
                {
                    Tokens.Add(new SqlToken(SqlTokenKind.Symbol, sym, i));
                    i += sym.Length;
                    return true;
                }
            }
            if (Symbols1.Contains(s[i]))
            {
                Tokens.Add(new SqlToken(SqlTokenKind.Symbol, s[i].ToString(), i));
                i++;
                return true;
            }
            return false;
        }

        /// <summary>
        /// A doubled backquote stands for one, so `a``b` is the name a`b. Backslashes and braces
        /// have no special meaning here, even in a template.
        /// </summary>
        private bool ReadQuotedIdentifier()
        {
            var start = i;
            var sb = new StringBuilder();
            i++;
            while (true)
            {
                if (i >= s.Length)
                {
                    return Fail("unterminated identifier");
                }
                var c = s[i];
                if (c == '`')
                {
                    if (i + 1 < s.Length && s[i + 1] == '`')
                    {
                        sb.Append('`');
                        i += 2;
                        continue;
                    }
                    i++;
                    break;
                }
                sb.Append(c);
                i++;
            }
            if (sb.Length == 0)
            {
                return Fail("empty identifier");
            }
            // The quoted mark keeps a name such as `in` or `limit` from acting as a keyword in
            // CollapseLists and SignMayFollow.
            Tokens.Add(new SqlToken(SqlTokenKind.Word, sb.ToString(), start, quoted: true));
            return true;
        }

        /// <summary>
        /// Builds the decoded value in sb while i moves over the source. It undoes the doubling
        /// done by SqlText.Quote: 'it''s' decodes to it's.
        /// </summary>
        private bool ReadString(char quote)
        {
            var start = i;
            var sb = new StringBuilder();
            Placeholder? slot = null;
            var slotAt = -1;
            i++;
            while (true)
            {
                if (i >= s.Length)
                {
                    // Reports the opening quote rather than the end of the text.
                    i = start;
                    return Fail("unterminated text literal");
                }
                var c = s[i];
                if (c == quote)
                {
                    // Only the quote that opened the literal needs doubling; the other kind is
                    // plain text.
                    if (i + 1 < s.Length && s[i + 1] == quote)
                    {
                        sb.Append(quote);
                        i += 2;
                        continue;
                    }
                    i++;
                    break;
                }
                if (c == '\\')
                {
                    if (i + 1 >= s.Length)
                    {
                        i = start;
                        return Fail("unterminated text literal");
                    }
                    var e = s[i + 1];
                    switch (e)
                    {
                        case '0': sb.Append('\0'); break;
                        case 'b': sb.Append('\b'); break;
                        case 'n': sb.Append('\n'); break;
                        case 'r': sb.Append('\r'); break;
                        case 't': sb.Append('\t'); break;
                        case 'Z': sb.Append('\u001A'); break;
                        case '%': sb.Append("\\%"); break; // keeps its meaning as an escaped LIKE wildcard
                        case '_': sb.Append("\\_"); break;
                        // Any other escaped character stands for itself, which covers \' and \\
                        // and turns \q into q.
                        default: sb.Append(e); break;
                    }
                    // Both characters are consumed together, so an escaped quote cannot end the
                    // literal.
                    i += 2;
                    continue;
                }
                if (template && (c == '{' || c == '}'))
                {
                    if (i + 1 < s.Length && s[i + 1] == c)
                    {
                        sb.Append(c);
                        // Copies up to and including the first brace and skips the second: 'a{{b'
                        // is cut into a piece ending in "a{" and one starting with "b".
                        Pieces.Add(s[copiedUpTo..(i + 1)]);
                        i += 2;
                        copiedUpTo = i;
                        continue;
                    }
                    if (c == '}')
                    {
                        return Fail("lone '}' (write '}}')");
                    }
                    // Prefix and Suffix can describe only one split of the literal.
                    if (slot is not null)
                    {
                        return Fail("one placeholder per text literal");
                    }
                    var p = ReadPlaceholderBody();
                    if (p is null)
                    {
                        return false;
                    }
                    if (p.Kind != PlaceholderKind.Text)
                    {
                        return Fail("only text placeholders go inside quotes");
                    }
                    slot = p;
                    // An offset into the decoded text, not the source, because Prefix and Suffix
                    // are cut from the decoded text.
                    slotAt = sb.Length;
                    // ReadPlaceholderBody has already moved i past the '}'.
                    continue;
                }
                sb.Append(c);
                i++;
            }
            var text = sb.ToString();
            if (slot is null)
            {
                Tokens.Add(new SqlToken(SqlTokenKind.String, text, start));
            }
            else
            {
                // The quoting rule doubles single quotes but not double ones, so a value holding
                // '"' could end a double-quoted literal early.
                if (quote != '\'')
                {
                    return Fail("placeholders go inside single quotes");
                }
                // The placeholder leaves nothing in Text: '%{name}_x' gives Text "%_x", Prefix "%"
                // and Suffix "_x".
                Tokens.Add(new SqlToken(SqlTokenKind.String, text, start)
                {
                    Slot = slot,
                    Prefix = text[..slotAt],
                    Suffix = text[slotAt..],
                });
            }
            return true;
        }

        /// <summary>
        /// Handles a placeholder outside quotes. Numbers take the Number kind, so they fit wherever
        /// a literal number would; lists become List tokens, which CollapseLists accepts only
        /// inside IN ( ).
        /// </summary>
        private bool ReadPlaceholderToken()
        {
            var start = i;
            var p = ReadPlaceholderBody();
            if (p is null)
            {
                return false;
            }
            switch (p.Kind)
            {
                case PlaceholderKind.Integer:
                case PlaceholderKind.Float:
                    Tokens.Add(new SqlToken(SqlTokenKind.Number, "{" + p.Name + "}", start) { Slot = p });
                    return true;
                case PlaceholderKind.IntegerList:
                case PlaceholderKind.TextList:
                    Tokens.Add(new SqlToken(SqlTokenKind.List, "{" + p.Name + "}", start) { Slot = p });
                    return true;
                default:
                    // Goes back to the '{', since the body reader has already passed the
                    // placeholder.
                    i = start;
                    return Fail("a text placeholder goes inside single quotes: '{name}'");
            }
        }

        // At '{': reads "{name}" or "{name:kind}" and records it as a compose piece.
        private Placeholder? ReadPlaceholderBody()
        {
            var start = i;
            var close = s.IndexOf('}', i);
            if (close < 0)
            {
                Fail("unterminated placeholder");
                return null;
            }
            var body = s[(i + 1)..close];
            var colon = body.IndexOf(':');
            var name = colon < 0 ? body : body[..colon];
            // Without a colon the kind is text, so a bare {name} outside quotes is refused by
            // ReadPlaceholderToken.
            var kindText = colon < 0 ? "text" : body[(colon + 1)..];
            // Names are ASCII letters, digits and '_', and do not start with a digit; '$' is
            // refused although identifiers allow it. Nothing is trimmed, so "{ id }" fails.
            if (name.Length == 0 || !IsIdentStart(name[0]) || name.Any(ch => !IsIdentPart(ch) || ch == '$'))
            {
                Fail($"bad placeholder name '{name}'");
                return null;
            }
            PlaceholderKind kind;
            switch (kindText)
            {
                case "text": kind = PlaceholderKind.Text; break;
                case "int": kind = PlaceholderKind.Integer; break;
                case "float": kind = PlaceholderKind.Float; break;
                case "ids": kind = PlaceholderKind.IntegerList; break;
                case "texts": kind = PlaceholderKind.TextList; break;
                default:
                    Fail($"unknown placeholder kind '{kindText}'");
                    return null;
            }
            var p = new Placeholder(name, kind);
            // The text before the placeholder goes in first, then the placeholder, and copiedUpTo
            // moves past the '}' so that its source text is not copied.
            Pieces.Add(s[copiedUpTo..start]);
            Pieces.Add(p);
            i = close + 1;
            copiedUpTo = i;
            return p;
        }
    }
}
