using System.Globalization;
using System.Net;
using System.Runtime.CompilerServices;
using System.Text;

namespace Corsavel.Server.Portal;

/// <summary>
/// A piece of markup. Built only from <see cref="Of"/>, whose holes are HTML-encoded unless they are markup
/// themselves, so no text from a visitor or the database can reach a page unencoded.
/// </summary>
public readonly struct Html
{
    private readonly string? value;

    private Html(string value) => this.value = value;

    public static Html Empty => new("");

    public static Html Of(ref Builder b) => new(b.Result());

    /// <summary>Markup held in this program's own code (the stylesheet, a constant); never visitor text.</summary>
    internal static Html Trusted(string markup) => new(markup);

    public static Html Join(IEnumerable<Html> parts) => new(string.Concat(parts.Select(p => p.value)));

    public override string ToString() => value ?? "";

    [InterpolatedStringHandler]
    public ref struct Builder
    {
        private readonly StringBuilder sb;

        public Builder(int literalLength, int formattedCount) => sb = new StringBuilder(literalLength + 16 * formattedCount);

        public void AppendLiteral(string s) => sb.Append(s);

        public void AppendFormatted(Html h) => sb.Append(h.value);

        public void AppendFormatted(IEnumerable<Html> parts)
        {
            foreach (var p in parts) sb.Append(p.value);
        }

        // Markup held in a list or array lands here too (a better match than the overload above), so it is
        // recognised by what it holds; everything else is text and encoded.
        public void AppendFormatted<T>(T v)
        {
            switch (v)
            {
                case Html h:
                    sb.Append(h.value);
                    return;
                case IEnumerable<Html> parts:
                    foreach (var p in parts) sb.Append(p.value);
                    return;
                default:
                    sb.Append(WebUtility.HtmlEncode(v switch
                    {
                        null => "",
                        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                        _ => v.ToString(),
                    }));
                    return;
            }
        }

        internal string Result() => sb.ToString();
    }
}
