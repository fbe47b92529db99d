using System.Text;

namespace Corsavel.Contract.Statements;

/// <summary>
/// One statement the client sends, with typed placeholders. The text is MySQL-style SQL with these holes:
/// <list type="bullet">
/// <item><c>'{name}'</c> text inside single quotes (fixed text may stand around it in the same literal, as in
/// <c>'%{name}%'</c>);</item>
/// <item><c>{name:int}</c> an integer, <c>{name:float}</c> a floating-point number;</item>
/// <item><c>IN ({name:ids})</c> a list of integers, <c>IN ({name:texts})</c> a list of texts.</item>
/// </list>
/// <c>{{</c> and <c>}}</c> inside a literal stand for '{' and '}'. A name may appear more than once; it then
/// carries one value. A template without placeholders is a fixed statement and is composed exactly as written.
/// </summary>
public sealed class StatementTemplate
{
    private readonly IReadOnlyList<object> pieces;

    /// <param name="name">Unique name, by convention the sending class and its flag.</param>
    /// <param name="script">The script it is posted to, e.g. <see cref="Scripts.SelectSql"/>.</param>
    /// <param name="sql">The template text.</param>
    /// <param name="actingPlayer">The text placeholder that names the player doing this, or null.</param>
    public StatementTemplate(string name, string script, string sql, string? actingPlayer = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
        Script = script;
        Sql = sql;
        Tokens = SqlLexer.LexTemplate(sql, out pieces);
        var placeholders = new List<Placeholder>();
        foreach (var p in pieces.OfType<Placeholder>())
        {
            var same = placeholders.Find(q => q.Name == p.Name);
            if (same is null)
            {
                placeholders.Add(p);
            }
            else if (same.Kind != p.Kind)
            {
                throw new FormatException($"Template {name}: placeholder '{p.Name}' is used with two kinds.");
            }
        }
        Placeholders = placeholders;
        if (actingPlayer is not null && placeholders.Find(p => p.Name == actingPlayer)?.Kind != PlaceholderKind.Text)
        {
            throw new FormatException($"Template {name}: the acting player '{actingPlayer}' is not a text placeholder.");
        }
        ActingPlayer = actingPlayer;
        Shape = ShapeOf(Tokens);
    }

    public string Name { get; }

    /// <summary>The script this statement is posted to.</summary>
    public string Script { get; }

    /// <summary>Further scripts the same statement is posted to (the wager list goes to two).</summary>
    public IReadOnlyList<string> AlsoPostedTo { get; init; } = [];

    /// <summary>The template text.</summary>
    public string Sql { get; }

    /// <summary>The name of the placeholder that holds the acting player, or null when the statement acts for nobody.</summary>
    public string? ActingPlayer { get; }

    /// <summary>The placeholders in order of first appearance.</summary>
    public IReadOnlyList<Placeholder> Placeholders { get; }

    /// <summary>True when the template has no placeholders.</summary>
    public bool IsFixed => Placeholders.Count == 0;

    internal IReadOnlyList<SqlToken> Tokens { get; }

    /// <summary>The statement's shape: its tokens with every literal reduced to its kind.</summary>
    internal string Shape { get; }

    /// <summary>Whether <paramref name="script"/> is one this statement is posted to.</summary>
    public bool IsPostedTo(string script) =>
        string.Equals(script, Script, StringComparison.Ordinal) || AlsoPostedTo.Contains(script, StringComparer.Ordinal);

    /// <summary>
    /// The whole text literal that <paramref name="value"/> of text placeholder <paramref name="name"/> stands in,
    /// fixed text included: for <c>LIKE '%{q}%'</c> and "ab" it is "%ab%", ready to bind as a LIKE pattern
    /// (backslash as the escape character).
    /// </summary>
    public string LiteralOf(string name, string value)
    {
        var t = Tokens.FirstOrDefault(x => x.Kind == SqlTokenKind.String && x.Slot?.Name == name)
            ?? throw new ArgumentException($"Template {Name} has no text placeholder '{name}'.", nameof(name));
        return t.Prefix + value + t.Suffix;
    }

    internal static string ShapeOf(IReadOnlyList<SqlToken> tokens) =>
        string.Join('\u001F', tokens.Select(t => t.ShapeElement));

    /// <summary>Composes the statement from (name, value) pairs; see <see cref="SqlValues.Add"/> for the types.</summary>
    public string Compose(params (string Name, object Value)[] values)
    {
        var v = new SqlValues();
        foreach (var (n, x) in values)
        {
            v.Add(n, x);
        }
        return Compose(v);
    }

    /// <summary>
    /// Composes the statement: text values through the quoting rule, numbers in invariant form.
    /// </summary>
    /// <exception cref="ArgumentException">A placeholder has no value or one of the wrong type, a list is
    /// empty, or a value is given that the template does not have.</exception>
    public string Compose(SqlValues values)
    {
        foreach (var n in values.Names)
        {
            if (Placeholders.All(p => p.Name != n))
            {
                throw new ArgumentException($"Template {Name} has no placeholder '{n}'.", nameof(values));
            }
        }
        var sb = new StringBuilder(Sql.Length + 32);
        foreach (var piece in pieces)
        {
            if (piece is string s)
            {
                sb.Append(s);
                continue;
            }
            var p = (Placeholder)piece;
            if (!values.TryGet(p.Name, out var value))
            {
                throw new ArgumentException($"Template {Name}: no value for '{p.Name}'.", nameof(values));
            }
            var text = p.Kind switch
            {
                PlaceholderKind.Text when value is string t => SqlText.Quote(t),
                PlaceholderKind.Integer when value is long l => WireNumber.Format(l),
                PlaceholderKind.Float when value is double d => WireNumber.Format(d),
                PlaceholderKind.Float when value is long l => WireNumber.Format(l),
                PlaceholderKind.IntegerList when value is long[] { Length: > 0 } ls => string.Join(",", ls.Select(WireNumber.Format)),
                PlaceholderKind.TextList when value is string[] { Length: > 0 } ts => string.Join(",", ts.Select(t => "'" + SqlText.Quote(t) + "'")),
                _ => throw new ArgumentException($"Template {Name}: '{p.Name}' needs a {p.Kind} value (a list needs at least one item).", nameof(values)),
            };
            // "x - -5" must not become "x --5", which reads as a comment.
            if (text.StartsWith('-') && sb.Length > 0 && sb[^1] == '-')
            {
                sb.Append(' ');
            }
            sb.Append(text);
        }
        return sb.ToString();
    }

    /// <summary>Takes the values out of a lexed statement of this template's shape; null when a literal does not fit.</summary>
    internal SqlValues? Extract(IReadOnlyList<SqlToken> statement)
    {
        if (statement.Count != Tokens.Count)
        {
            return null;
        }
        var values = new SqlValues();
        for (var i = 0; i < Tokens.Count; i++)
        {
            var t = Tokens[i];
            var u = statement[i];
            if (t.Kind != u.Kind)
            {
                return null;
            }
            switch (t.Kind)
            {
                case SqlTokenKind.String when t.Slot is null:
                case SqlTokenKind.Number when t.Slot is null:
                    if (!string.Equals(t.Text, u.Text, StringComparison.Ordinal))
                    {
                        return null;
                    }
                    break;
                case SqlTokenKind.List when t.Slot is null:
                    if (t.Items.Count != u.Items.Count)
                    {
                        return null;
                    }
                    for (var k = 0; k < t.Items.Count; k++)
                    {
                        if (t.Items[k].Kind != u.Items[k].Kind || !string.Equals(t.Items[k].Text, u.Items[k].Text, StringComparison.Ordinal))
                        {
                            return null;
                        }
                    }
                    break;
                case SqlTokenKind.String:
                    var text = u.Text;
                    if (text.Length < t.Prefix.Length + t.Suffix.Length
                        || !text.StartsWith(t.Prefix, StringComparison.Ordinal)
                        || !text.EndsWith(t.Suffix, StringComparison.Ordinal))
                    {
                        return null;
                    }
                    if (!Put(values, t.Slot!.Name, text[t.Prefix.Length..(text.Length - t.Suffix.Length)]))
                    {
                        return null;
                    }
                    break;
                case SqlTokenKind.Number:
                    if (!ReadNumber(t.Slot!.Kind, u.Text, out var number) || !Put(values, t.Slot.Name, number))
                    {
                        return null;
                    }
                    break;
                case SqlTokenKind.List:
                    object list;
                    if (t.Slot!.Kind == PlaceholderKind.IntegerList)
                    {
                        var ids = new long[u.Items.Count];
                        for (var k = 0; k < ids.Length; k++)
                        {
                            if (u.Items[k].Kind != SqlTokenKind.Number || !IsInteger(u.Items[k].Text, out ids[k]))
                            {
                                return null;
                            }
                        }
                        list = ids;
                    }
                    else
                    {
                        var texts = new string[u.Items.Count];
                        for (var k = 0; k < texts.Length; k++)
                        {
                            if (u.Items[k].Kind != SqlTokenKind.String)
                            {
                                return null;
                            }
                            texts[k] = u.Items[k].Text;
                        }
                        list = texts;
                    }
                    if (!Put(values, t.Slot.Name, list))
                    {
                        return null;
                    }
                    break;
                default:
                    // Words and symbols: the shape already matched (words compare without letter case).
                    if (t.ShapeElement != u.ShapeElement)
                    {
                        return null;
                    }
                    break;
            }
        }
        return values;
    }

    // A name used twice must carry the same value both times.
    private static bool Put(SqlValues values, string name, object value)
    {
        if (values.TryGet(name, out var existing))
        {
            return new SqlValues().Add(name, existing).Equals(new SqlValues().Add(name, value));
        }
        values.Add(name, value);
        return true;
    }

    private static bool ReadNumber(PlaceholderKind kind, string text, out object value)
    {
        value = 0L;
        if (kind == PlaceholderKind.Integer)
        {
            if (!IsInteger(text, out var l))
            {
                return false;
            }
            value = l;
            return true;
        }
        if (!WireNumber.TryParseFloat(text, out var d))
        {
            return false;
        }
        value = d;
        return true;
    }

    private static bool IsInteger(string text, out long value)
    {
        value = 0;
        var digits = text.StartsWith('-') ? text.AsSpan(1) : text.AsSpan();
        if (digits.Length == 0)
        {
            return false;
        }
        foreach (var c in digits)
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }
        }
        return WireNumber.TryParseLong(text, out value);
    }

    public override string ToString() => Name;
}
