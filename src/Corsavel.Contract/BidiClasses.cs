using System.Globalization;
using System.Text;

namespace Corsavel.Contract;

/// <summary>The bidirectional character types of Unicode.</summary>
public enum BidiClass : byte
{
    L, R, AL, EN, ES, ET, AN, CS, NSM, BN, B, S, WS, ON, LRE, LRO, RLE, RLO, PDF, LRI, RLI, FSI, PDI,
}

/// <summary>
/// The bidi class of every code point, from Unicode's data (an embedded table of the ranges that are not L).
/// The server checks user names with it; the desktop orders mixed right-to-left and left-to-right text by it.
/// </summary>
public static class BidiClasses
{
    private static readonly Lazy<(int[] First, int[] Last, BidiClass[] Class)> Table = new(Load);

    public static BidiClass Of(int codepoint)
    {
        if (codepoint is >= 'a' and <= 'z' or >= 'A' and <= 'Z') return BidiClass.L;
        var (first, last, cls) = Table.Value;
        int lo = 0, hi = first.Length - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            if (codepoint < first[mid]) hi = mid - 1;
            else if (codepoint > last[mid]) lo = mid + 1;
            else return cls[mid];
        }
        return BidiClass.L;
    }

    private static (int[], int[], BidiClass[]) Load()
    {
        var first = new List<int>();
        var last = new List<int>();
        var cls = new List<BidiClass>();
        using var stream = typeof(BidiClasses).Assembly.GetManifestResourceStream("Corsavel.Contract.bidi-classes.txt")
                           ?? throw new InvalidOperationException("the bidi class table is missing");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0 || line[0] == '#') continue;
            var semi = line.IndexOf(';');
            var range = line[..semi].Split("..");
            var from = int.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            first.Add(from);
            last.Add(range.Length > 1 ? int.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture) : from);
            cls.Add(Enum.Parse<BidiClass>(line[(semi + 1)..].Trim()));
        }
        return (first.ToArray(), last.ToArray(), cls.ToArray());
    }
}
