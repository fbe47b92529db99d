/*
 * Renders the mapping of scripts and statement templates to their handlers as text and compares it
 * with a stored copy. The test locates that copy from its own source path, builds the current text
 * from script discovery and the default statement catalogue, and on a difference writes the new
 * text beside the old and fails with the first line that differs. The text must come out the same
 * on each run, so the lists are sorted by ordinal comparison.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Corsavel.Contract.Statements;
using Corsavel.Server.Scripts;
using Corsavel.Server.Statements;

namespace Corsavel.Server.Tests.Contents;

/// <summary>
/// The server's table of contents, kept as a readable file beside this test (contents.txt): every script path
/// with the class that answers it, and under it every statement template posted there with its handler and its
/// text. A script or template added, removed, renamed or handled by another class shows as a difference.
/// </summary>
public class TableOfContentsTests
{
    private const string UpdateVariable = "CORSAVEL_UPDATE_CONTENTS";

    [Fact]
    public void The_table_of_contents_lists_every_script_and_template_with_its_handler()
    {
        var golden = GoldenPath();
        var actual = Contents();
        // Runs before the file is read, so a renewing run compares the new text with itself and
        // passes.
        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1") File.WriteAllText(golden, actual);
        // Line endings are evened out on the file's side only, since a checkout may have turned
        // them into CRLF while Contents writes plain line feeds. A missing file counts as empty
        // text and so ends in a failure.
        var expected = File.Exists(golden) ? File.ReadAllText(golden).ReplaceLineEndings("\n") : "";
        if (expected == actual) return;
        File.WriteAllText(golden + ".actual", actual);
        Assert.Fail($"The server's contents differ from {golden} (the new ones are in {golden}.actual). " +
            $"When the change is meant, run the test once with {UpdateVariable}=1 and commit the file. First difference:\n" +
            FirstDifference(expected, actual));
    }

    internal static string Contents()
    {
        var scripts = ScriptCatalog.Discover(typeof(IScript).Assembly).OrderBy(s => s.Path, StringComparer.Ordinal).ToList();
        var templates = StatementCatalogue.Default.Templates;
        var sb = new StringBuilder();
        sb.Append("# The game server's scripts (below /corsavel/) and the statement templates posted to each, with the\n")
          .Append("# class that answers them. Written by TableOfContentsTests; see there how to renew it.\n");
        foreach (var script in scripts)
        {
            sb.Append('\n').Append(script.Path).Append("  ").Append(Short(script.GetType()));
            if (script is Scripts.Core.StatementScript) sb.Append("  (the session is checked per statement)");
            else if (!script.NeedsSession) sb.Append("  (no session needed)");
            sb.Append('\n');
            // A template is listed under each script it is posted to, so one with several scripts
            // appears several times.
            foreach (var t in templates.Where(t => t.IsPostedTo(script.Path)).OrderBy(t => t.Name, StringComparer.Ordinal))
            {
                sb.Append("    ").Append(t.Name).Append("  ");
                if (StatementHandlers.For(t) is { } h)
                {
                    sb.Append(Short(h.GetType()));
                    if (h.Writes) sb.Append("  writes");
                    if (h.AllowsAnonymous) sb.Append("  anonymous");
                }
                else sb.Append("(the script itself)");
                sb.Append("\n        ").Append(t.Sql.ReplaceLineEndings(" ")).Append('\n');
            }
        }
        var paths = scripts.Select(s => s.Path).ToHashSet(StringComparer.Ordinal);
        // An orphan has neither its main script nor any of its additional ones among the
        // discovered paths; a single match is enough to keep it out of this list.
        var orphans = templates.Where(t => !paths.Contains(t.Script) && !t.AlsoPostedTo.Any(paths.Contains)).OrderBy(t => t.Name, StringComparer.Ordinal).ToList();
        if (orphans.Count > 0)
        {
            sb.Append("\n# Templates posted to a script this server does not have\n");
            foreach (var t in orphans) sb.Append("    ").Append(t.Name).Append("  -> ").Append(t.Script).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reflection joins a nested type to its outer type with a plus sign, shown here as a dot.
    /// "Corsavel.Server.Scripts.Core.StatementScript" becomes "Scripts.Core.StatementScript".
    /// </summary>
    private static string Short(Type t) =>
        (t.FullName ?? t.Name).Replace("Corsavel.Server.", "", StringComparison.Ordinal).Replace('+', '.');

    private static string FirstDifference(string expected, string actual)
    {
        var e = expected.Split('\n');
        var a = actual.Split('\n');
        for (var i = 0; i < Math.Max(e.Length, a.Length); i++)
        {
            var x = i < e.Length ? e[i] : "(end)";
            var y = i < a.Length ? a[i] : "(end)";
            if (x != y) return $"line {i + 1}\n  file: {x}\n  now:  {y}";
        }
        return "(none)";
    }

    /// <summary>
    /// The compiler fills in the path of this source file when the argument is left out, so call it
    /// without one. The test therefore needs the source folder at the path it was built from.
    /// </summary>
    private static string GoldenPath([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "contents.txt");
}
