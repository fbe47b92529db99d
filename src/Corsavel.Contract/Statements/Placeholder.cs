namespace Corsavel.Contract.Statements;

/// <summary>The type of value a placeholder takes.</summary>
public enum PlaceholderKind
{
    /// <summary><c>'{name}'</c>: text inside a single-quoted literal, quoted by the quoting rule; the literal may
    /// hold fixed text around it, as in the LIKE patterns <c>'{name}%'</c> and <c>'%{name}%'</c>.</summary>
    Text,

    /// <summary><c>{name:int}</c>: a 64-bit integer.</summary>
    Integer,

    /// <summary><c>{name:float}</c>: a finite floating-point number.</summary>
    Float,

    /// <summary><c>IN ({name:ids})</c>: one or more integers joined by ','.</summary>
    IntegerList,

    /// <summary><c>IN ({name:texts})</c>: one or more quoted texts joined by ','.</summary>
    TextList,
}

/// <summary>A named, typed hole in a statement template.</summary>
public sealed record Placeholder(string Name, PlaceholderKind Kind);
