using System.Reflection;

namespace Corsavel.Contract.Statements;

/// <summary>A statement recognised as one composed from <see cref="Template"/>, with its values.</summary>
public sealed record StatementMatch(StatementTemplate Template, SqlValues Values)
{
    /// <summary>The player the statement acts for, or null when its template names none.</summary>
    public string? ActingPlayer => Template.ActingPlayer is { } name ? Values.GetText(name) : null;
}

/// <summary>
/// The set of statements the client may send. Finds the template a statement text was composed from by its
/// shape (the tokens with every literal reduced to its kind), then reads the values out of the literals.
/// </summary>
public sealed class StatementCatalogue
{
    private readonly Dictionary<string, List<StatementTemplate>> byShape = new(StringComparer.Ordinal);
    private readonly Dictionary<string, StatementTemplate> byName = new(StringComparer.Ordinal);

    /// <exception cref="ArgumentException">Two templates share a name, or two templates could both match the same text.</exception>
    public StatementCatalogue(IEnumerable<StatementTemplate> templates)
    {
        foreach (var t in templates)
        {
            if (!byName.TryAdd(t.Name, t))
            {
                throw new ArgumentException($"Two templates are named {t.Name}.", nameof(templates));
            }
            if (!byShape.TryGetValue(t.Shape, out var list))
            {
                byShape[t.Shape] = list = [];
            }
            foreach (var other in list)
            {
                if (Overlap(t, other))
                {
                    throw new ArgumentException($"Templates {other.Name} and {t.Name} can match the same statement.", nameof(templates));
                }
            }
            list.Add(t);
        }
        Templates = [.. byName.Values];
    }

    /// <summary>Every template of the <c>Corsavel.Contract.Templates</c> classes.</summary>
    public static StatementCatalogue Default { get; } = new(FindTemplates());

    public IReadOnlyList<StatementTemplate> Templates { get; }

    public StatementTemplate? Find(string name) => byName.GetValueOrDefault(name);

    /// <summary>The template and values of a statement text; null when it does not lex cleanly or fits no template.</summary>
    public StatementMatch? Match(string? sql)
    {
        if (!SqlLexer.TryLex(sql, out var tokens) || tokens.Count == 0)
        {
            return null;
        }
        if (!byShape.TryGetValue(StatementTemplate.ShapeOf(tokens), out var candidates))
        {
            return null;
        }
        foreach (var t in candidates)
        {
            if (t.Extract(tokens) is { } values)
            {
                return new StatementMatch(t, values);
            }
        }
        return null;
    }

    /// <summary>As <see cref="Match(string?)"/>, and only for a template that is posted to <paramref name="script"/>.</summary>
    public StatementMatch? Match(string? sql, string script) =>
        Match(sql) is { } m && m.Template.IsPostedTo(script) ? m : null;

    // Same shape, and no literal position where both are fixed and differ.
    private static bool Overlap(StatementTemplate a, StatementTemplate b)
    {
        for (var i = 0; i < a.Tokens.Count; i++)
        {
            var x = a.Tokens[i];
            var y = b.Tokens[i];
            if (x.Slot is not null || y.Slot is not null)
            {
                continue;
            }
            var differ = x.Kind switch
            {
                SqlTokenKind.String or SqlTokenKind.Number => x.Text != y.Text,
                SqlTokenKind.List => x.Items.Count != y.Items.Count
                    || x.Items.Zip(y.Items).Any(p => p.First.Kind != p.Second.Kind || p.First.Text != p.Second.Text),
                _ => false,
            };
            if (differ)
            {
                return false;
            }
        }
        return true;
    }

    private static IEnumerable<StatementTemplate> FindTemplates() =>
        typeof(StatementCatalogue).Assembly.GetTypes()
            .Where(t => t.Namespace == "Corsavel.Contract.Templates" && t.IsClass)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static))
            .Where(f => f.FieldType == typeof(StatementTemplate))
            .Select(f => (StatementTemplate)f.GetValue(null)!);
}
