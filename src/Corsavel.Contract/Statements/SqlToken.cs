namespace Corsavel.Contract.Statements;

/// <summary>The kinds of token a statement is made of.</summary>
public enum SqlTokenKind
{
    /// <summary>A keyword or identifier, bare or backquoted.</summary>
    Word,

    /// <summary>A quoted text literal; <see cref="SqlToken.Text"/> holds its decoded value.</summary>
    String,

    /// <summary>A number literal, with a leading '-' folded in where it is a sign.</summary>
    Number,

    /// <summary>An operator or punctuation mark.</summary>
    Symbol,

    /// <summary>The literal list of an <c>IN ( ... )</c>; <see cref="SqlToken.Items"/> holds its literals.</summary>
    List,
}

/// <summary>One token of a lexed statement.</summary>
public sealed class SqlToken
{
    internal SqlToken(SqlTokenKind kind, string text, int position, bool quoted = false)
    {
        Kind = kind;
        Text = text;
        Position = position;
        Quoted = quoted;
    }

    public SqlTokenKind Kind { get; }

    /// <summary>
    /// Word: the name as written (without backquotes); String: the decoded value; Number: the literal as
    /// written, sign included; Symbol: the symbol; List: "(...)".
    /// </summary>
    public string Text { get; }

    /// <summary>The offset in the statement text where the token starts.</summary>
    public int Position { get; }

    /// <summary>True for a backquoted identifier.</summary>
    public bool Quoted { get; }

    /// <summary>The literals of a <see cref="SqlTokenKind.List"/> token; empty otherwise.</summary>
    public IReadOnlyList<SqlToken> Items { get; internal init; } = [];

    /// <summary>In a template: the placeholder this token stands for.</summary>
    internal Placeholder? Slot { get; init; }

    /// <summary>In a template: for a text placeholder, the fixed text before it inside the literal.</summary>
    internal string Prefix { get; init; } = "";

    /// <summary>In a template: for a text placeholder, the fixed text after it inside the literal.</summary>
    internal string Suffix { get; init; } = "";

    /// <summary>The token's part of a statement shape: literals are reduced to their kind.</summary>
    internal string ShapeElement => Kind switch
    {
        SqlTokenKind.Word => "w" + Text.ToUpperInvariant(),
        SqlTokenKind.Symbol => "s" + Text,
        SqlTokenKind.String => "'",
        SqlTokenKind.Number => "#",
        _ => "L",
    };

    public override string ToString() => Kind + ":" + Text;
}
