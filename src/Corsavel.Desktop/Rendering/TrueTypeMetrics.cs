/*
 * Turns the bytes of a font file into lookup tables for laying out text. Load passes the file to
 * Parse, which indexes the table directory, insists on 'head' and 'hhea', and leaves an empty
 * array or map when 'hmtx', 'cmap' or 'kern' is absent. An instance doesn't change after that and
 * only answers lookups. Callers turn a codepoint into a glyph with GlyphIndex first, because
 * Advance and Kerning take glyph indices. Widths and kerning are in font units, so they must be
 * scaled by text size over UnitsPerEm.
 */
using System.Buffers.Binary;

namespace Corsavel.Desktop.Rendering;

/// <summary>
/// The horizontal metrics of a TrueType/OpenType font read straight from its tables: units per em, ascender,
/// descender, line gap, exact advance widths, the character map and the pair kerning of the 'kern' table.
/// The glyph bitmaps come from raylib; these figures place them, so advances keep their fractions instead of
/// being truncated to whole pixels per glyph.
/// </summary>
public sealed class TrueTypeMetrics
{
    /// <summary>
    /// Can be shorter than the font's glyph count: Advance gives glyphs past the end the last
    /// entry, which is how monospaced runs are stored.
    /// </summary>
    private readonly ushort[] _advances;
    private readonly Dictionary<int, ushort> _cmap;
    /// <summary>
    /// Keyed by left glyph in the high 16 bits and right glyph in the low 16, so the pair (3, 5) is
    /// 0x00030005. ReadKern and Kerning must build the key alike.
    /// </summary>
    private readonly Dictionary<uint, short> _kerning;

    private TrueTypeMetrics(int unitsPerEm, int ascender, int descender, int lineGap, ushort[] advances,
        Dictionary<int, ushort> cmap, Dictionary<uint, short> kerning)
    {
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _advances = advances;
        _cmap = cmap;
        _kerning = kerning;
    }

    public int UnitsPerEm { get; }
    /// <summary>Distance from the baseline up to the top of the line box, in font units.</summary>
    public int Ascender { get; }
    /// <summary>Distance from the baseline down to the bottom of the line box, in font units (negative).</summary>
    public int Descender { get; }
    public int LineGap { get; }
    public int KerningPairs => _kerning.Count;
    public IEnumerable<int> Codepoints => _cmap.Keys;

    public bool HasGlyph(int codepoint) => _cmap.ContainsKey(codepoint);

    /// <summary>
    /// Glyph 0 is the font's missing-glyph shape. The cmap readers never store 0, so a 0 here means
    /// the same as HasGlyph returning false.
    /// </summary>
    public int GlyphIndex(int codepoint) => _cmap.TryGetValue(codepoint, out var g) ? g : 0;

    /// <summary>The advance width of a glyph in font units.</summary>
    public int Advance(int glyph) =>
        _advances.Length == 0 ? 0 : _advances[Math.Min(glyph, _advances.Length - 1)];

    /// <summary>The kerning adjustment between two glyphs in font units (usually negative or zero).</summary>
    public int Kerning(int left, int right) =>
        _kerning.Count > 0 && _kerning.TryGetValue(((uint)left << 16) | (uint)right, out var k) ? k : 0;

    public static TrueTypeMetrics Load(string path) => Parse(File.ReadAllBytes(path));

    public static TrueTypeMetrics Parse(ReadOnlySpan<byte> font)
    {
        var tables = ReadTableDirectory(font);
        var head = Table(font, tables, "head", 54);
        var hhea = Table(font, tables, "hhea", 36);
        var unitsPerEm = U16(head, 18);
        // Zero would turn any later scaling by units per em into a division by zero.
        if (unitsPerEm == 0) throw new InvalidDataException("font has zero units per em");
        var ascender = I16(hhea, 4);
        var descender = I16(hhea, 6);
        var lineGap = I16(hhea, 8);
        var metricCount = U16(hhea, 34);

        var advances = Array.Empty<ushort>();
        if (tables.TryGetValue("hmtx", out var hm))
        {
            var hmtx = font.Slice(hm.Offset, hm.Length);
            // Each record is 4 bytes, of which only the leading advance is read. A table cut short
            // gives the whole records it holds: 10 bytes yield 2 advances even if metricCount says
            // 5.
            var n = Math.Min(metricCount, hmtx.Length / 4);
            advances = new ushort[n];
            for (var i = 0; i < n; i++) advances[i] = U16(hmtx, i * 4);
        }

        var cmap = tables.TryGetValue("cmap", out var cm) ? ReadCmap(font.Slice(cm.Offset, cm.Length)) : new Dictionary<int, ushort>();
        var kern = tables.TryGetValue("kern", out var kn) ? ReadKern(font.Slice(kn.Offset, kn.Length)) : new Dictionary<uint, short>();
        return new TrueTypeMetrics(unitsPerEm, ascender, descender, lineGap, advances, cmap, kern);
    }

    private static Dictionary<string, (int Offset, int Length)> ReadTableDirectory(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) throw new InvalidDataException("not a font file");
        var tag = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (tag is not (0x00010000 or 0x4F54544F or 0x74727565)) throw new InvalidDataException("not a TrueType or OpenType font");
        var count = U16(font, 4);
        var tables = new Dictionary<string, (int, int)>();
        for (var i = 0; i < count; i++)
        {
            // Records of 16 bytes follow the 12-byte header, with the tag at 0, the offset at 8
            // and the length at 12. A truncated directory ends the loop but keeps the entries
            // already read.
            var rec = 12 + i * 16;
            if (rec + 16 > font.Length) break;
            var name = System.Text.Encoding.ASCII.GetString(font.Slice(rec, 4));
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(font[(rec + 8)..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(font[(rec + 12)..]);
            // Values above int.MaxValue become negative in the casts, and subtracting on the right
            // avoids overflowing offset + length. A rejected entry counts as absent, which is
            // fatal for 'head' and 'hhea' only.
            if (offset < 0 || length < 0 || offset > font.Length - length) continue;
            tables[name] = (offset, length);
        }
        return tables;
    }

    /// <summary>
    /// The minimum length covers the fixed offsets Parse reads afterwards, such as the 16-bit value
    /// at 34 in a 36-byte 'hhea'.
    /// </summary>
    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, Dictionary<string, (int Offset, int Length)> tables, string name, int minLength)
    {
        if (!tables.TryGetValue(name, out var t) || t.Length < minLength) throw new InvalidDataException($"font lacks its '{name}' table");
        return font.Slice(t.Offset, t.Length);
    }

    private static Dictionary<int, ushort> ReadCmap(ReadOnlySpan<byte> cmap)
    {
        var map = new Dictionary<int, ushort>();
        if (cmap.Length < 4) return map;
        var count = U16(cmap, 2);
        int best = -1, bestRank = 0;
        for (var i = 0; i < count; i++)
        {
            var rec = 4 + i * 8;
            if (rec + 8 > cmap.Length) break;
            var platform = U16(cmap, rec);
            var encoding = U16(cmap, rec + 2);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(cmap[(rec + 4)..]);
            if (offset < 0 || offset + 4 > cmap.Length) continue;
            var format = U16(cmap, offset);
            // Full Unicode tables first, then the Basic Multilingual Plane.
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            // The strict comparison keeps the first of equally ranked subtables, and rank 0 can
            // never win. A font offering (3, 1, 4) and then (3, 10, 12) ends up with the latter.
            if (rank > bestRank) { best = offset; bestRank = rank; }
        }
        if (best < 0) return map;
        var sub = cmap[best..];
        if (U16(sub, 0) == 12) ReadFormat12(sub, map); else ReadFormat4(sub, map);
        return map;
    }

    private static void ReadFormat4(ReadOnlySpan<byte> sub, Dictionary<int, ushort> map)
    {
        var length = Math.Min(U16(sub, 2), sub.Length);
        sub = sub[..length];
        var segCount = U16(sub, 6) / 2;
        var endCodes = 14;
        // Four parallel arrays of 16-bit values follow each other, with 2 padding bytes after the
        // end codes. For 2 segments they begin at 14, 20, 24 and 28.
        var startCodes = endCodes + segCount * 2 + 2;
        var deltas = startCodes + segCount * 2;
        var rangeOffsets = deltas + segCount * 2;
        if (rangeOffsets + segCount * 2 > sub.Length) return;
        for (var s = 0; s < segCount; s++)
        {
            var end = U16(sub, endCodes + s * 2);
            var start = U16(sub, startCodes + s * 2);
            var delta = I16(sub, deltas + s * 2);
            var rangeOffset = U16(sub, rangeOffsets + s * 2);
            // c is a ushort, so with end at 0xFFFF the first test can't fail; stopping at 0xFFFF
            // prevents a wrap to 0 and an endless loop.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum is taken modulo 65536: code 65 with delta -29 gives glyph 36.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // rangeOffset counts bytes from its own slot. With the array at 28, segment 0,
                    // rangeOffset 4 and the second code of the segment, the glyph is read at 28 +
                    // 4 + 2 = 34.
                    var at = rangeOffsets + s * 2 + rangeOffset + (c - start) * 2;
                    if (at + 2 > sub.Length) continue;
                    glyph = U16(sub, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) map[c] = (ushort)glyph;
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> sub, Dictionary<int, ushort> map)
    {
        if (sub.Length < 16) return;
        var groups = BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
        for (var g = 0; g < groups; g++)
        {
            var at = 16 + g * 12;
            // Running out of data ends the loop, however large the declared group count is.
            if (at + 12 > sub.Length) break;
            var start = BinaryPrimitives.ReadUInt32BigEndian(sub[at..]);
            var end = BinaryPrimitives.ReadUInt32BigEndian(sub[(at + 4)..]);
            var glyph = BinaryPrimitives.ReadUInt32BigEndian(sub[(at + 8)..]);
            if (end < start || end - start > 0x10FFFF) continue;
            for (var c = start; c <= end && c <= 0x10FFFF; c++)
            {
                // A group maps consecutive codes to consecutive glyphs: start 100 with glyph 500
                // puts code 103 at 503. Indices beyond 65535 are dropped because the map stores
                // ushorts.
                var gi = glyph + (c - start);
                if (gi != 0 && gi <= ushort.MaxValue) map[(int)c] = (ushort)gi;
            }
        }
    }

    private static Dictionary<uint, short> ReadKern(ReadOnlySpan<byte> kern)
    {
        var pairs = new Dictionary<uint, short>();
        if (kern.Length < 4 || U16(kern, 0) != 0) return pairs; // only the common version-0 layout
        var tables = U16(kern, 2);
        var at = 4;
        for (var t = 0; t < tables && at + 6 <= kern.Length; t++)
        {
            var length = U16(kern, at + 2);
            var coverage = U16(kern, at + 4);
            // The high byte holds the format and the low bits are flags, so 0x0001 means format 0,
            // horizontal.
            var format = coverage >> 8;
            var horizontal = (coverage & 1) != 0;
            var crossStream = (coverage & 4) != 0;
            if (format == 0 && horizontal && !crossStream && at + 14 <= kern.Length)
            {
                var n = U16(kern, at + 6);
                for (var i = 0; i < n; i++)
                {
                    // Pairs start after a 6-byte subtable header and 8 bytes of pair count and
                    // search fields. Each takes 6 bytes: left, right, value.
                    var p = at + 14 + i * 6;
                    if (p + 6 > kern.Length) break;
                    var key = ((uint)U16(kern, p) << 16) | U16(kern, p + 2);
                    // The first value found for a pair stays, also across subtables.
                    pairs.TryAdd(key, I16(kern, p + 4));
                }
            }
            // A zero length would leave the position unchanged and reread the same subtable.
            if (length == 0) break;
            at += length;
        }
        return pairs;
    }

    private static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b[at..]);
    private static short I16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadInt16BigEndian(b[at..]);
}
