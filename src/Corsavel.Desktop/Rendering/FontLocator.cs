using System.Diagnostics;
using Corsavel.Engine;
using Corsavel.Engine.Rendering;

namespace Corsavel.Desktop.Rendering;

/// <summary>
/// Where a face's font is (a file, and which font of it when the file is a collection), and what the renderer
/// must add because the font lacks it.
/// </summary>
public sealed record FontFile(string Path, bool SynthesizeBold, bool SynthesizeSlant, int Index = 0);

/// <summary>
/// Finds the font files of the game's faces: fontconfig first (<c>fc-match</c>), then the usual DejaVu
/// locations. A face whose bold or slanted cut is missing gets the regular file with the style synthesised.
/// </summary>
public static class FontLocator
{
    private static readonly string[] Folders =
    {
        "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/share/fonts/TTF",
        "/usr/share/fonts/truetype", "/usr/local/share/fonts", "/usr/share/fonts",
    };

    public static string Pattern(FontFace face) => face switch
    {
        FontFace.Sans => "DejaVu Sans",
        FontFace.SansBold => "DejaVu Sans:bold",
        FontFace.SansItalic => "DejaVu Sans:oblique",
        FontFace.SansBoldItalic => "DejaVu Sans:bold:oblique",
        FontFace.Serif => "DejaVu Serif",
        FontFace.SerifBold => "DejaVu Serif:bold",
        _ => "DejaVu Sans",
    };

    private static string[] KnownFiles(FontFace face) => face switch
    {
        FontFace.Sans => new[] { "DejaVuSans.ttf" },
        FontFace.SansBold => new[] { "DejaVuSans-Bold.ttf" },
        FontFace.SansItalic => new[] { "DejaVuSans-Oblique.ttf" },
        FontFace.SansBoldItalic => new[] { "DejaVuSans-BoldOblique.ttf" },
        FontFace.Serif => new[] { "DejaVuSerif.ttf" },
        FontFace.SerifBold => new[] { "DejaVuSerif-Bold.ttf" },
        _ => Array.Empty<string>(),
    };

    public static bool IsBold(FontFace face) => face is FontFace.SansBold or FontFace.SansBoldItalic or FontFace.SerifBold;
    public static bool IsSlanted(FontFace face) => face is FontFace.SansItalic or FontFace.SansBoldItalic;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<FontFace, Lazy<FontFile?>> Found = new();

    /// <summary>
    /// Starts finding the faces' files on worker threads (each asks fontconfig in a process of its own), so the
    /// first text of the game does not wait for them one after the other.
    /// </summary>
    public static void LookAhead(IEnumerable<FontFace> faces)
    {
        foreach (var face in faces)
        {
            var found = Found.GetOrAdd(face, NewSearch);
            ThreadPool.QueueUserWorkItem(_ => _ = found.Value);
        }
        ThreadPool.QueueUserWorkItem(_ => _ = EmojiFont.Value);
    }

    /// <summary>The file for a face, or null when neither fontconfig nor the known folders have one; asked once per run.</summary>
    public static FontFile? Find(FontFace face) => Found.GetOrAdd(face, NewSearch).Value;

    private static Lazy<FontFile?> NewSearch(FontFace face) => new(() => Search(face), LazyThreadSafetyMode.ExecutionAndPublication);

    private static FontFile? Search(FontFace face)
    {
        var fromFontconfig = AskFontconfig(Pattern(face));
        if (fromFontconfig is { } fc && File.Exists(fc.Path) && IsOutlineFont(fc.Path))
            return new FontFile(fc.Path, IsBold(face) && fc.Weight < 150, IsSlanted(face) && fc.Slant == 0, fc.Index);

        foreach (var name in KnownFiles(face))
            foreach (var dir in Folders)
            {
                var path = System.IO.Path.Combine(dir, name);
                if (File.Exists(path)) return new FontFile(path, false, false);
            }

        // The regular cut of the family stands in for a missing bold or slanted one.
        if (face != FontFace.Sans && face != FontFace.Serif)
        {
            var regular = Find(face == FontFace.SerifBold ? FontFace.Serif : FontFace.Sans);
            if (regular is not null) return new FontFile(regular.Path, IsBold(face), IsSlanted(face));
        }
        else if (face == FontFace.Serif && Find(FontFace.Sans) is { } sans)
        {
            return sans;
        }
        return null;
    }

    /// <summary>What fontconfig answered for a code point this run: the font for it, or null for none.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, (string Path, int Index)?> SystemFonts = new();

    /// <summary>
    /// The font of the system for each of the code points (those none of the game's faces has), asked of
    /// fontconfig in one query for them all: fontconfig ranks its fonts for a sans serif with those characters
    /// and says which characters each has, and each code point gets the best-ranked TrueType or OpenType font
    /// (a font inside a collection too) that has it. A code point no font has is left out. Answers are kept for
    /// the run, so a code point is asked about once.
    /// </summary>
    public static IReadOnlyDictionary<int, (string Path, int Index)> FilesFor(IReadOnlyCollection<int> codepoints)
    {
        var found = new Dictionary<int, (string Path, int Index)>();
        var ask = new List<int>();
        foreach (var cp in codepoints)
        {
            if (SystemFonts.TryGetValue(cp, out var known)) { if (known is { } file) found[cp] = file; }
            else if (!ask.Contains(cp)) ask.Add(cp);
        }
        if (ask.Count == 0) return found;
        var pattern = "sans-serif:charset=" + string.Join(' ', ask.Select(cp => cp.ToString("x", System.Globalization.CultureInfo.InvariantCulture)));
        var output = RunFcMatch("-s", "%{file}|%{index}|%{charset}\n", pattern);
        if (output is null) return found; // not kept: fontconfig may answer another time
        var unanswered = ask.Count;
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // Only the letters asked count here: those known before are in found too.
            if (unanswered == 0) break;
            var parts = line.Split('|');
            if (parts.Length < 3 || parts[0].Length == 0 || !IsOutlineFont(parts[0])) continue;
            var ranges = CharsetRanges(parts[2]);
            var wanted = ask.Where(cp => !found.ContainsKey(cp) && ranges.Any(r => cp >= r.From && cp <= r.To)).ToList();
            if (wanted.Count == 0 || !File.Exists(parts[0])) continue;
            int.TryParse(parts[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var index);
            foreach (var cp in wanted) found[cp] = (parts[0], index);
            unanswered -= wanted.Count;
        }
        foreach (var cp in ask) SystemFonts[cp] = found.TryGetValue(cp, out var file) ? file : null;
        return found;
    }

    /// <summary>The ranges of a character set as fontconfig prints it ("20-7e a0-17f 2010").</summary>
    internal static List<(int From, int To)> CharsetRanges(string charset)
    {
        var ranges = new List<(int, int)>();
        foreach (var range in charset.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var dash = range.IndexOf('-');
            if (int.TryParse(dash < 0 ? range : range[..dash], System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var from)
                && int.TryParse(dash < 0 ? range : range[(dash + 1)..], System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var to))
                ranges.Add((from, to));
        }
        return ranges;
    }

    /// <summary>
    /// The colour emoji font fontconfig knows (Noto Color Emoji, say), or null when none is installed; asked once
    /// per run, while the window opens, so the first emoji drawn does not wait for fontconfig.
    /// </summary>
    public static (string Path, int Index)? ColourEmojiFont() => EmojiFont.Value;

    private static readonly Lazy<(string Path, int Index)?> EmojiFont = new(SearchEmojiFont, LazyThreadSafetyMode.ExecutionAndPublication);

    private static (string Path, int Index)? SearchEmojiFont()
    {
        var parts = RunFcMatch(null, "%{file}|%{index}|%{color}", "emoji")?.Trim().Split('|');
        if (parts is not { Length: 3 } || !parts[2].StartsWith("True", StringComparison.OrdinalIgnoreCase)
            || !IsOutlineFont(parts[0]) || !File.Exists(parts[0])) return null;
        int.TryParse(parts[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var index);
        return (parts[0], index);
    }

    /// <summary>Font formats the shaper and the rasteriser read (not the old Type 1 and bitmap formats).</summary>
    private static bool IsOutlineFont(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
        || path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otc", StringComparison.OrdinalIgnoreCase);

    /// <summary>Runs <c>fc-match</c> with the pattern as one argument (no shell involved).</summary>
    private static (string Path, int Weight, int Slant, int Index)? AskFontconfig(string pattern)
    {
        var output = RunFcMatch(null, "%{file}|%{weight}|%{slant}|%{index}", pattern);
        if (output is null) return null;
        var parts = output.Trim().Split('|');
        if (parts.Length < 4 || parts[0].Length == 0) return null;
        int.TryParse(parts[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var weight);
        int.TryParse(parts[2], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var slant);
        int.TryParse(parts[3], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var index);
        return (parts[0], weight, slant, index);
    }

    private static string? RunFcMatch(string? flag, string format, string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            if (flag is not null) start.ArgumentList.Add(flag);
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add(format);
            start.ArgumentList.Add(pattern);
            using var p = Process.Start(start);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Debug($"fc-match is not available: {e.Message}");
            return null;
        }
    }
}
