using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using HarfBuzzSharp;
using Raylib_cs;
using SkiaSharp;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFace = HarfBuzzSharp.Face;
using HbFont = HarfBuzzSharp.Font;
using RlColor = Raylib_cs.Color;

namespace Corsavel.Desktop.Rendering;

/// <summary>
/// Anti-aliased, shaped text from OpenType fonts. A line is put in reading order by the bidirectional
/// algorithm, split into runs of one direction, script and font (the face's own, its fallback, or a system
/// font fontconfig names for letters the face lacks), and every run is shaped by HarfBuzz: kerning and
/// mark placement from GPOS, ligatures and Arabic joining from GSUB. Shaped lines are kept in font units, so
/// measuring and drawing use the same figures at every size. Glyphs are rasterised by Skia one glyph id at a
/// time into atlas textures (one set per font and pixel size, colour glyphs kept in colour) when first drawn.
/// A size is the em size in window pixels.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>Atlases up to this pixel size are made for the exact size asked for.</summary>
    private const int ExactSizeLimit = 72;
    /// <summary>Above <see cref="ExactSizeLimit"/>, sizes are grouped in steps of this ratio.</summary>
    private const float BucketRatio = 1.04f;
    /// <summary>Atlases stop growing here; larger text scales the largest atlas.</summary>
    private const int LargestAtlas = 224;

    /// <summary>An atlas not drawn from for this many frames is unloaded (a resized window needs other sizes).</summary>
    public const int UnusedFramesBeforeUnload = 600;
    /// <summary>Frames a size is drawn from a neighbouring atlas before it gets one of its own.</summary>
    public const int FramesBeforeNewAtlas = 20;
    /// <summary>A shaped line not measured or drawn for this many frames is forgotten.</summary>
    private const int UnusedFramesBeforeReshape = 300;
    /// <summary>Above this many shaped lines, those not shown in the last frames are forgotten at once.</summary>
    private const int MostLinesKept = 4096;

    private readonly Dictionary<FontFace, FaceData?> _faces = new();
    private readonly Dictionary<(string Path, int Index), FaceData?> _systemFaces = new();
    private readonly Dictionary<int, FaceData?> _systemFaceFor = new();
    private readonly HashSet<int> _askFontconfig = new(), _lacking = new();
    private readonly Dictionary<(string Text, FontFace Face), Line> _lines = new();
    private readonly HbBuffer _buffer = new();
    private readonly Func<FontFace, FontFile?> _locate;
    private FaceData? _emoji;
    private bool _emojiLooked;
    private bool _warnedMissing;
    private long _frame;

    public FontLibrary() : this(FontLocator.Find) { }

    /// <summary>A library whose faces come from the given files instead of fontconfig's choice (for tests).</summary>
    internal FontLibrary(Func<FontFace, FontFile?> locate) => _locate = locate;

    /// <summary>Set when no font file could be found at all; raylib's built-in font is used then.</summary>
    public bool UsingFallbackFont { get; private set; }

    /// <summary>How many times this library asked for system fonts (each one fontconfig query at most), for tests.</summary>
    internal int SystemFontLookups { get; private set; }

    /// <summary>Called when a font file is resolved (face, path, synthesised styles), for the start-up log.</summary>
    public static event Action<FontFace, FontFile?>? Resolved;

    /// <summary>Width and line height of one line of text at an em size in pixels.</summary>
    public Vector2 Measure(string text, FontFace face, float size)
    {
        if (size <= 0 || string.IsNullOrEmpty(text)) return new Vector2(0, Math.Max(0, size) * 1.2f);
        var data = Face(face);
        if (data is null) return MeasureFallback(text, size);
        var line = Shaped(text, face, data);
        return new Vector2(line.Width * size + line.BoldGlyphs * BoldOffset(size), data.LineHeight * size / data.UnitsPerEm);
    }

    /// <summary>
    /// Where a caret stands before each index of the text (0 to its length), from one shaping of the whole line:
    /// the widths of the letters before the index as <see cref="MeasureLetters"/> places them, so a caret stands
    /// where the next letter is drawn (kerning and joining included). A cluster of several letters (a ligature
    /// such as "ffi") shares its advance evenly among them; marks, joiners and the second half of a surrogate pair
    /// take no room, so a caret there stands after the letter before them.
    /// </summary>
    public void MeasureCarets(string text, FontFace face, float size, Span<float> carets)
    {
        carets[..(text.Length + 1)].Clear();
        if (size <= 0 || text.Length == 0) return;
        if (Face(face) is null)
        {
            for (var i = 1; i <= text.Length; i++) carets[i] = MeasureFallback(text[..i], size).X;
            return;
        }
        var n = text.Length;
        var spans = n <= 256 ? stackalloc LetterSpan[n] : new LetterSpan[n];
        MeasureLetters(text, face, size, spans);
        for (var i = 0; i < n; i++) carets[i + 1] = carets[i] + (spans[i].Right - spans[i].Left);
    }

    /// <summary>
    /// Where each UTF-16 unit of the text is drawn, from one shaping of the line: the left and right edge of its
    /// cluster's glyphs, shared evenly among the letters of a cluster (from the right in a right-to-left run), and
    /// its bidirectional level. Marks, joiners and the second half of a surrogate pair take no room, at the end of
    /// the letter before them. Returns the line's own level.
    /// </summary>
    public byte MeasureLetters(string text, FontFace face, float size, Span<LetterSpan> spans)
    {
        var n = text.Length;
        if (n == 0) return 0;
        var data = Face(face);
        if (data is null || size <= 0)
        {
            var carets = n < 256 ? stackalloc float[n + 1] : new float[n + 1];
            MeasureCarets(text, face, size, carets);
            return LetterSpan.LeftToRight(carets, spans);
        }
        var line = Shaped(text, face, data);
        // Each cluster's edges and level, by the index its cluster starts at.
        var lefts = n <= 256 ? stackalloc float[n] : new float[n];
        var rights = n <= 256 ? stackalloc float[n] : new float[n];
        var levels = n <= 256 ? stackalloc byte[n] : new byte[n];
        var starts = n <= 256 ? stackalloc bool[n] : new bool[n];
        lefts.Fill(float.MaxValue);
        rights.Fill(float.MinValue);
        starts.Clear();
        var bold = BoldOffset(size);
        foreach (var g in line.Glyphs)
        {
            var x = g.X(size, bold);
            var w = g.Width(size, bold);
            lefts[g.Cluster] = MathF.Min(lefts[g.Cluster], x);
            rights[g.Cluster] = MathF.Max(rights[g.Cluster], x + w);
            levels[g.Cluster] = g.Level;
            starts[g.Cluster] = true;
        }
        var lineEdge = line.Level % 2 == 1 ? line.Width * size + line.BoldGlyphs * bold : 0;
        for (var c = 0; c < n;)
        {
            var end = c + 1;
            while (end < n && !starts[end]) end++;
            if (!starts[c])
            {
                // Text that draws nothing (a line break at the start) stands where the line starts.
                for (var j = c; j < end; j++) spans[j] = new LetterSpan(lineEdge, lineEdge, line.Level);
                c = end;
                continue;
            }
            var letters = 0;
            for (var j = c; j < end; j++) if (j == c || StartsLetter(text, j)) letters++;
            var share = (rights[c] - lefts[c]) / letters;
            var rtl = levels[c] % 2 == 1;
            var k = 0;
            for (var j = c; j < end; j++)
            {
                if (j > c && !StartsLetter(text, j))
                {
                    var after = spans[j - 1].Trailing;
                    spans[j] = new LetterSpan(after, after, levels[c]);
                    continue;
                }
                var left = rtl ? rights[c] - (k + 1) * share : lefts[c] + k * share;
                spans[j] = new LetterSpan(left, left + share, levels[c]);
                k++;
            }
            c = end;
        }
        return line.Level;
    }

    /// <summary>A caret may stand before this index: a code point starts there that does not belong to the one before.</summary>
    private static bool StartsLetter(string text, int i) =>
        !char.IsLowSurrogate(text[i]) && (i == 0 || !Clings(CodepointAt(text, i)));

    /// <summary>One glyph as placed: the first code point of the text it shows, the font file that draws it and
    /// its glyph id, whether no font had that text, its pen position and advance, how far it is raised, and the
    /// index of the text where the letters it shows start.</summary>
    public readonly record struct PlacedGlyph(int Codepoint, string FontPath, int Glyph, bool Missing, float X, float Advance, float Raised, int Index);

    /// <summary>Every glyph of a line from the left edge, in drawing order (for diagnostics and tests).</summary>
    public IReadOnlyList<PlacedGlyph> Placement(string text, FontFace face, float size)
    {
        var data = Face(face);
        if (data is null || size <= 0 || string.IsNullOrEmpty(text)) return Array.Empty<PlacedGlyph>();
        var line = Shaped(text, face, data);
        var bold = BoldOffset(size);
        return line.Glyphs.Select(g => new PlacedGlyph(CodepointAt(text, g.Cluster), g.Owner.File.Path, g.Glyph, g.Missing,
            g.X(size, bold), g.Width(size, bold),
            g.OffsetY * size, g.Cluster)).ToArray();
    }

    /// <summary>Draws one line of text with the top of its line box at <paramref name="position"/>.</summary>
    public void Draw(string text, FontFace face, float size, Vector2 position, RlColor color)
    {
        if (size <= 0 || string.IsNullOrEmpty(text) || color.A == 0) return;
        var data = Face(face);
        if (data is null) { DrawFallback(text, size, position, color); return; }
        var line = Shaped(text, face, data);

        var baseline = MathF.Round(position.Y + data.Ascender * size / data.UnitsPerEm);
        var bold = BoldOffset(size);
        var bucket = Bucket(size);
        Rlgl.Begin((int)DrawMode.Quads);
        uint boundTexture = 0;
        // A line's glyphs mostly come from one face: its atlas is looked up when the face changes.
        FaceData? owner = null;
        GlyphAtlas atlas = null!;
        foreach (var g in line.Glyphs)
        {
            if (!ReferenceEquals(g.Owner, owner)) (owner, atlas) = (g.Owner, g.Owner.AtlasFor(bucket, _frame));
            var entry = atlas.Get(g.Glyph);
            if (entry.Width == 0) continue;
            if (entry.Texture != boundTexture)
            {
                Rlgl.End();
                boundTexture = entry.Texture;
                Rlgl.SetTexture(boundTexture);
                Rlgl.Begin((int)DrawMode.Quads);
            }
            // Window pixels per atlas pixel; glyph bitmaps are drawn unscaled when the atlas matches the size.
            var k = size / atlas.PixelSize;
            if (MathF.Abs(k - 1) < 0.025f) k = 1;
            var x0 = MathF.Round(position.X + (g.Pen + g.OffsetX) * size + g.BoldBefore * bold) + entry.Left * k;
            var y0 = MathF.Round(baseline - g.OffsetY * size) + entry.Top * k;
            var x1 = x0 + entry.Width * k;
            var y1 = y0 + entry.Height * k;
            // Colour glyphs (emoji) keep their own colours; only the text's opacity applies to them.
            var c = entry.Color ? new RlColor((byte)255, (byte)255, (byte)255, color.A) : color;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(entry.U0, entry.V0); Rlgl.Vertex2f(x0, y0);
            Rlgl.TexCoord2f(entry.U0, entry.V1); Rlgl.Vertex2f(x0, y1);
            Rlgl.TexCoord2f(entry.U1, entry.V1); Rlgl.Vertex2f(x1, y1);
            Rlgl.TexCoord2f(entry.U1, entry.V0); Rlgl.Vertex2f(x1, y0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---- shaping -------------------------------------------------------------------------------------------

    /// <summary>One glyph of a shaped line; positions in ems from the line's start, offsets upwards positive.</summary>
    private readonly record struct ShapedGlyph(FaceData Owner, ushort Glyph, int Cluster, float Pen, float OffsetX, float OffsetY,
        float Advance, int BoldBefore, bool Missing, byte Level)
    {
        /// <summary>Whether synthetic bold widens this glyph (a few pixels, whatever the size).</summary>
        public bool TakesBold => Owner.File.SynthesizeBold && Advance > 0;

        /// <summary>Where its advance starts on the line, at a size and with synthetic bold's room per glyph.</summary>
        public float X(float size, float bold) => Pen * size + BoldBefore * bold;

        /// <summary>Its advance at a size, with synthetic bold's room.</summary>
        public float Width(float size, float bold) => Advance * size + (TakesBold ? bold : 0);
    }

    private sealed class Line(ShapedGlyph[] glyphs, float width, int boldGlyphs, byte level)
    {
        public ShapedGlyph[] Glyphs { get; } = glyphs;
        /// <summary>The line's own bidirectional level: 1 when its first strong letter reads right to left.</summary>
        public byte Level { get; } = level;
        /// <summary>Width in ems, without the room synthetic bold adds.</summary>
        public float Width { get; } = width;
        /// <summary>Glyphs that take synthetic bold's extra room (a few pixels each, independent of the em).</summary>
        public int BoldGlyphs { get; } = boldGlyphs;
        public long LastUsed { get; set; }
    }

    private Line Shaped(string text, FontFace face, FaceData data)
    {
        if (!_lines.TryGetValue((text, face), out var line))
        {
            line = Shape(text, data);
            _lines[(text, face)] = line;
        }
        line.LastUsed = _frame;
        return line;
    }

    private readonly record struct Item(int Start, int End, byte Level, FaceData Owner, Script Script);

    // Working space of the shaper, kept between lines.
    private readonly List<int> _cps = new(), _at = new();
    private readonly List<Item> _items = new();
    private readonly List<ShapedGlyph> _glyphs = new();
    private byte[] _levels = Array.Empty<byte>();
    private bool[] _missing = Array.Empty<bool>();
    private FaceData[] _owners = Array.Empty<FaceData>();
    private Script[] _scripts = Array.Empty<Script>();

    private void Grow(int n)
    {
        n = Math.Max(n, 2 * _levels.Length);
        _levels = new byte[n];
        _missing = new bool[n];
        _owners = new FaceData[n];
        _scripts = new Script[n];
    }

    private Line Shape(string text, FaceData primary)
    {
        // The code points of the line and where each starts in the string (line breaks take no part).
        var cps = _cps;
        var at = _at;
        cps.Clear();
        at.Clear();
        for (var i = 0; i < text.Length; i++)
        {
            var cp = CodepointAt(text, i);
            if (cp is not ('\n' or '\r')) { cps.Add(cp); at.Add(i); }
            if (cp > 0xFFFF) i++;
        }
        var n = cps.Count;
        if (n == 0) return new Line(Array.Empty<ShapedGlyph>(), 0, 0, 0);

        if (_levels.Length < n) Grow(n);
        var levels = _levels.AsSpan(0, n);
        levels.Clear();
        var lineLevel = BidiOrder.MayNeedReordering(text) ? BidiOrder.Levels(CollectionsMarshal.AsSpan(cps), levels) : (byte)0;

        // Letters none of the faces has are looked up for the whole line at once, before any is resolved.
        _lacking.Clear();
        for (var i = 0; i < n; i++)
            if (primary.NeedsSystemFont(cps[i]) && !_systemFaceFor.ContainsKey(cps[i]) && !TakesColourEmoji(i)) _lacking.Add(cps[i]);
        if (_lacking.Count > 0) LookUpSystemFaces(_lacking);

        // The font of each code point: marks and joiners stay with the letter they belong to when its font has them.
        var owners = _owners;
        var missing = _missing.AsSpan(0, n);
        missing.Clear();
        for (var i = 0; i < n; i++)
        {
            var cp = cps[i];
            if (i > 0 && Clings(cp) && (owners[i - 1].HasGlyph(cp) || IsDefaultIgnorable(cp))) owners[i] = owners[i - 1];
            else if (TakesColourEmoji(i)) owners[i] = _emoji!;
            else (owners[i], missing[i]) = primary.Resolve(cp == '\t' ? ' ' : cp);
        }

        // The script of each code point; common and inherited ones (spaces, digits, marks) join their neighbours.
        var unicode = UnicodeFunctions.Default;
        var scripts = _scripts;
        var firstReal = Script.Common;
        for (var i = 0; i < n; i++)
        {
            var cp = cps[i];
            scripts[i] = cp < 0x80 ? (char.IsAsciiLetter((char)cp) ? Script.Latin : Script.Common) : unicode.GetScript(cp);
            if (firstReal == Script.Common && !IsCommonScript(scripts[i])) firstReal = scripts[i];
        }
        for (var i = 0; i < n; i++)
            if (IsCommonScript(scripts[i])) scripts[i] = i == 0 ? firstReal : scripts[i - 1];

        var items = _items;
        items.Clear();
        for (var i = 0; i < n;)
        {
            var end = i + 1;
            while (end < n && levels[end] == levels[i] && owners[end] == owners[i] && scripts[end] == scripts[i]) end++;
            items.Add(new Item(i, end, levels[i], owners[i], scripts[i]));
            i = end;
        }
        Span<byte> itemLevels = items.Count <= 64 ? stackalloc byte[items.Count] : new byte[items.Count];
        for (var i = 0; i < items.Count; i++) itemLevels[i] = items[i].Level;
        Span<int> order = items.Count <= 64 ? stackalloc int[items.Count] : new int[items.Count];
        BidiOrder.Reorder(itemLevels, order);

        var glyphs = _glyphs;
        glyphs.Clear();
        float pen = 0;
        var bold = 0;
        foreach (var which in order)
        {
            var item = items[which];
            var owner = item.Owner;
            _buffer.ClearContents();
            _buffer.ContentType = ContentType.Unicode;
            for (var i = item.Start; i < item.End; i++)
                _buffer.Add(missing[i] ? '?' : cps[i] == '\t' ? ' ' : cps[i], at[i]);
            _buffer.Direction = item.Level % 2 == 1 ? Direction.RightToLeft : Direction.LeftToRight;
            _buffer.Script = item.Script;
            _buffer.Flags = BufferFlags.RemoveDefaultIgnorables
                            | (item.Start == 0 ? BufferFlags.BeginningOfText : 0) | (item.End == n ? BufferFlags.EndOfText : 0);
            _buffer.GuessSegmentProperties();
            owner.Font.Shape(_buffer);

            var infos = _buffer.GetGlyphInfoSpan();
            var positions = _buffer.GetGlyphPositionSpan();
            var em = 1f / owner.UnitsPerEm;
            for (var g = 0; g < infos.Length; g++)
            {
                var cluster = (int)infos[g].Cluster;
                var advance = positions[g].XAdvance * em;
                if (text[cluster] == '\t') advance *= 4;
                var source = at.BinarySearch(cluster);
                var lacks = infos[g].Codepoint == 0 || source >= 0 && missing[source];
                glyphs.Add(new ShapedGlyph(owner, (ushort)infos[g].Codepoint, cluster, pen, positions[g].XOffset * em,
                    positions[g].YOffset * em, advance, bold, lacks, item.Level));
                pen += advance;
                if (owner.File.SynthesizeBold && advance > 0) bold++;
            }
        }
        return new Line(glyphs.ToArray(), pen, bold, lineLevel);
    }

    /// <summary>Whether the code point at <paramref name="i"/> of the line being shaped draws from the colour emoji font.</summary>
    private bool TakesColourEmoji(int i)
    {
        var cp = _cps[i];
        return (cp is >= 0x1F000 and <= 0x1FAFF || i + 1 < _cps.Count && _cps[i + 1] == 0xFE0F) && ColourEmoji() is { } emoji && emoji.HasGlyph(cp);
    }

    /// <summary>
    /// The colour emoji font, when one is installed: pictographs draw from it before any outline font that has
    /// them too, as does a symbol followed by the emoji variation selector.
    /// </summary>
    private FaceData? ColourEmoji()
    {
        if (_emojiLooked) return _emoji;
        _emojiLooked = true;
        if (FontLocator.ColourEmojiFont() is { } found)
        {
            _emoji = Open(new FontFile(found.Path, false, false, found.Index), null, null);
            if (_emoji is not null) Log.Info($"colour emoji: {found.Path}");
        }
        return _emoji;
    }

    /// <summary>The code point that starts at a string index; half of a surrogate pair alone is the replacement character.</summary>
    private static int CodepointAt(string text, int i) =>
        char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[i + 1]) : char.IsSurrogate(text[i]) ? 0xFFFD : text[i];

    /// <summary>Marks, joiners, variation selectors and emoji modifiers belong to the letter before them.</summary>
    private static bool Clings(int cp) =>
        cp is 0x200C or 0x200D or >= 0xFE00 and <= 0xFE0F or >= 0x1F3FB and <= 0x1F3FF or >= 0xE0020 and <= 0xE007F or >= 0xE0100 and <= 0xE01EF
        || Rune.GetUnicodeCategory(new Rune(cp)) is System.Globalization.UnicodeCategory.NonSpacingMark
            or System.Globalization.UnicodeCategory.EnclosingMark or System.Globalization.UnicodeCategory.SpacingCombiningMark;

    /// <summary>Joiners, direction marks and variation selectors take no room and draw nothing.</summary>
    private static bool IsDefaultIgnorable(int cp) =>
        cp is >= 0x200B and <= 0x200F or >= 0x202A and <= 0x202E or >= 0x2060 and <= 0x2064 or >= 0xFE00 and <= 0xFE0F
            or 0xFEFF or >= 0xE0000 and <= 0xE0FFF;

    private static bool IsCommonScript(Script s) => s == Script.Common || s == Script.Inherited || s == Script.Unknown;

    // ---- faces ---------------------------------------------------------------------------------------------

    /// <summary>
    /// A font of the system that has a codepoint none of the game's faces have: one already loaded that has it,
    /// else the one fontconfig names for it. Remembered per codepoint, so fontconfig is asked once.
    /// </summary>
    private FaceData? SystemFaceFor(int cp)
    {
        if (!_systemFaceFor.ContainsKey(cp)) LookUpSystemFaces([cp]);
        return _systemFaceFor.GetValueOrDefault(cp);
    }

    /// <summary>
    /// Finds the system fonts for code points none of the game's faces have, all in one fontconfig query (a line
    /// in a new script asks once, not once per letter), and remembers the answer for each.
    /// </summary>
    private void LookUpSystemFaces(IReadOnlyCollection<int> codepoints)
    {
        _askFontconfig.Clear();
        foreach (var cp in codepoints)
        {
            if (_systemFaceFor.ContainsKey(cp)) continue;
            var loaded = _systemFaces.Values.FirstOrDefault(f => f is not null && f.HasGlyph(cp));
            if (loaded is not null || cp <= 0x20) _systemFaceFor[cp] = loaded;
            else _askFontconfig.Add(cp);
        }
        if (_askFontconfig.Count == 0) return;
        SystemFontLookups++;
        var files = FontLocator.FilesFor(_askFontconfig);
        foreach (var cp in _askFontconfig)
        {
            FaceData? found = null;
            if (files.TryGetValue(cp, out var file))
            {
                if (!_systemFaces.TryGetValue(file, out var face))
                {
                    face = Open(new FontFile(file.Path, false, false, file.Index), null, null);
                    _systemFaces[file] = face;
                    if (face is not null) Log.Info($"font fallback: {file.Path}{(file.Index > 0 ? $" #{file.Index}" : "")} for U+{cp:X4}");
                }
                if (face is not null && face.HasGlyph(cp)) found = face;
            }
            _systemFaceFor[cp] = found;
        }
    }

    private static FaceData? Open(FontFile file, FaceData? fallback, Func<int, FaceData?>? system)
    {
        try
        {
            return new FaceData(file, fallback, system);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"font file {file.Path} cannot be read: {e.Message}");
            return null;
        }
    }

    private static float BoldOffset(float size) => MathF.Max(0.6f, size / 28f);

    /// <summary>The face that stands in for glyphs a face lacks: the sans serif of the same weight, then plain sans.</summary>
    private static FontFace? FallbackOf(FontFace face) => face switch
    {
        FontFace.Serif or FontFace.SansItalic or FontFace.SansBold => FontFace.Sans,
        FontFace.SerifBold or FontFace.SansBoldItalic => FontFace.SansBold,
        _ => null,
    };

    /// <summary>The atlas pixel size used for a requested one.</summary>
    public static int Bucket(float pixelSize)
    {
        if (pixelSize <= ExactSizeLimit) return Math.Max(4, (int)MathF.Round(pixelSize));
        var steps = MathF.Round(MathF.Log(pixelSize / ExactSizeLimit) / MathF.Log(BucketRatio));
        return Math.Min(LargestAtlas, (int)MathF.Round(ExactSizeLimit * MathF.Pow(BucketRatio, steps)));
    }

    /// <summary>
    /// Counts a frame; every few seconds unloads the atlases that nothing drew from for a while and forgets
    /// shaped lines not shown lately. Call between frames (after the frame's drawing has been flushed).
    /// </summary>
    public int EndFrame()
    {
        // Text that changes every frame (a ticking counter in many rows) would fill the cache between sweeps.
        if (++_frame % 300 != 0)
        {
            if (_lines.Count > MostLinesKept) ForgetLines(_frame - 2);
            return 0;
        }
        ForgetLines(_frame - UnusedFramesBeforeReshape);
        var removed = 0;
        foreach (var face in _faces.Values.Concat(_systemFaces.Values).Append(_emoji))
            if (face is not null) removed += face.UnloadUnused(_frame - UnusedFramesBeforeUnload);
        return removed;
    }

    private void ForgetLines(long usedBefore)
    {
        foreach (var key in _lines.Where(l => l.Value.LastUsed < usedBefore).Select(l => l.Key).ToList()) _lines.Remove(key);
    }

    /// <summary>Atlases held now (face, pixel size), for diagnostics and tests.</summary>
    public IEnumerable<(FontFace Face, int PixelSize)> LoadedAtlases =>
        _faces.Where(f => f.Value is not null).SelectMany(f => f.Value!.AtlasSizes.Select(s => (f.Key, s)));

    public FontFile? FileOf(FontFace face) => Face(face)?.File;

    private FaceData? Face(FontFace face)
    {
        if (_faces.TryGetValue(face, out var data)) return data;
        var file = _locate(face);
        Resolved?.Invoke(face, file);
        if (file is not null)
        {
            var fallback = FallbackOf(face) is { } f ? Face(f) : null;
            data = Open(file, fallback, SystemFaceFor);
        }
        if (data is null && !_warnedMissing)
        {
            _warnedMissing = true;
            UsingFallbackFont = true;
            Log.Error("No TrueType font found (asked fontconfig for \"DejaVu Sans\" and looked in the usual DejaVu folders); " +
                      "text is drawn with raylib's built-in bitmap font. Install the DejaVu fonts (fonts-dejavu-core) for proper text.");
        }
        _faces[face] = data;
        return data;
    }

    // The built-in font: a 10 px bitmap font scaled up, used only when the machine has no TrueType font.
    private static Vector2 MeasureFallback(string text, float size) =>
        new(Raylib.MeasureTextEx(Raylib.GetFontDefault(), AsciiForFallback(text), size, size / 10f).X, size * 1.2f);

    private static void DrawFallback(string text, float size, Vector2 position, RlColor color) =>
        Raylib.DrawTextEx(Raylib.GetFontDefault(), AsciiForFallback(text), position + new Vector2(0, size * 0.1f), size, size / 10f, color);

    /// <summary>The built-in font has no bullet; a password mask shows as stars.</summary>
    private static string AsciiForFallback(string text) => text.Contains('•') ? text.Replace('•', '*') : text;

    public void Dispose()
    {
        foreach (var f in _faces.Values) f?.Dispose();
        _faces.Clear();
        foreach (var f in _systemFaces.Values) f?.Dispose();
        _systemFaces.Clear();
        _systemFaceFor.Clear();
        _emoji?.Dispose();
        _emoji = null;
        _lines.Clear();
        _buffer.Dispose();
    }

    /// <summary>One font: its shaper, its metrics, where its missing glyphs come from, and its atlases.</summary>
    private sealed class FaceData : IDisposable
    {
        private readonly Blob _blob;
        private readonly HbFace _face;
        private readonly Dictionary<int, GlyphAtlas> _atlases = new();
        private readonly Dictionary<int, (FaceData, bool)> _resolved = new();
        private readonly Dictionary<int, (int Frames, long LastFrame)> _asked = new();
        private readonly FaceData? _fallback;
        private readonly Func<int, FaceData?>? _system;
        private SKTypeface? _typeface;

        /// <param name="system">Finds a system font for a codepoint this face and its fallback lack; null for a
        /// system font itself.</param>
        public FaceData(FontFile file, FaceData? fallback, Func<int, FaceData?>? system)
        {
            File = file;
            if (!System.IO.File.Exists(file.Path)) throw new IOException($"{file.Path} does not exist");
            _blob = Blob.FromFile(file.Path);
            _face = new HbFace(_blob, file.Index);
            UnitsPerEm = _face.UnitsPerEm;
            if (UnitsPerEm <= 0 || _face.GlyphCount == 0)
            {
                Dispose();
                throw new InvalidDataException($"{file.Path} is not a font HarfBuzz can read");
            }
            Font = new HbFont(_face);
            Font.SetScale(UnitsPerEm, UnitsPerEm);
            if (!Font.TryGetHorizontalFontExtents(out var extents)) extents = new FontExtents { Ascender = UnitsPerEm * 4 / 5, Descender = -UnitsPerEm / 5 };
            Ascender = extents.Ascender;
            Descender = extents.Descender;
            LineGap = extents.LineGap;
            _fallback = fallback is not null && fallback.File != file ? fallback : null;
            _system = system;
        }

        public FontFile File { get; }
        public HbFont Font { get; }
        public int UnitsPerEm { get; }
        /// <summary>Distance from the baseline up to the top of the line box, in font units.</summary>
        public int Ascender { get; }
        /// <summary>Distance from the baseline down to the bottom of the line box, in font units (negative).</summary>
        public int Descender { get; }
        public int LineGap { get; }
        public int LineHeight => Ascender - Descender + LineGap;
        public IEnumerable<int> AtlasSizes => _atlases.Keys;

        /// <summary>Skia's view of the same font, made when its first glyph is drawn.</summary>
        public SKTypeface Typeface => _typeface ??= SKTypeface.FromFile(File.Path, File.Index)
                                                     ?? throw new InvalidDataException($"Skia cannot read {File.Path}");

        public bool HasGlyph(int cp) => Font.TryGetNominalGlyph((uint)cp, out var g) && g != 0;

        /// <summary>Whether resolving the code point would ask for a system font (neither this face nor its fallback has it).</summary>
        public bool NeedsSystemFont(int cp) =>
            _system is not null && !_resolved.ContainsKey(cp) && !HasGlyph(cp) && !IsDefaultIgnorable(cp) && (_fallback is null || !_fallback.HasGlyph(cp));

        /// <summary>The face that shows a codepoint: this one, else the fallback face, else a system font; else
        /// this one, with the codepoint missing.</summary>
        public (FaceData Owner, bool Missing) Resolve(int cp)
        {
            if (_resolved.TryGetValue(cp, out var cached)) return cached;
            (FaceData, bool) found;
            if (HasGlyph(cp) || IsDefaultIgnorable(cp)) found = (this, false);
            else if (_fallback is not null && _fallback.HasGlyph(cp)) found = _fallback.Resolve(cp);
            else if (_system?.Invoke(cp) is { } other) found = (other, false);
            else found = (this, true);
            _resolved[cp] = found;
            return found;
        }

        /// <summary>
        /// The atlas to draw a size with. A size that has no atlas yet but lies close to one that has is drawn
        /// from that one, scaled, until it has been asked for in <see cref="FramesBeforeNewAtlas"/> frames: text
        /// whose size is animated then costs no atlas per step, and text that stays at a size gets its own.
        /// </summary>
        public GlyphAtlas AtlasFor(int pixelSize, long frame)
        {
            if (_atlases.ContainsKey(pixelSize)) return Atlas(pixelSize, frame);
            GlyphAtlas? near = null;
            foreach (var a in _atlases.Values)
            {
                var ratio = a.PixelSize / (float)pixelSize;
                if (ratio < 0.85f || ratio > 1.2f) continue;
                if (near is null || MathF.Abs(a.PixelSize - pixelSize) < MathF.Abs(near.PixelSize - pixelSize)) near = a;
            }
            if (near is null) return Atlas(pixelSize, frame);
            _asked.TryGetValue(pixelSize, out var asked);
            if (asked.LastFrame != frame) asked = (asked.Frames + 1, frame);
            _asked[pixelSize] = asked;
            if (asked.Frames >= FramesBeforeNewAtlas)
            {
                _asked.Remove(pixelSize);
                return Atlas(pixelSize, frame);
            }
            near.LastUsed = frame;
            return near;
        }

        private GlyphAtlas Atlas(int pixelSize, long frame)
        {
            if (!_atlases.TryGetValue(pixelSize, out var a))
            {
                a = new GlyphAtlas(this, pixelSize);
                _atlases[pixelSize] = a;
            }
            a.LastUsed = frame;
            return a;
        }

        public int UnloadUnused(long usedBefore)
        {
            var stale = _atlases.Where(a => a.Value.LastUsed < usedBefore).Select(a => a.Key).ToList();
            foreach (var key in _asked.Where(a => a.Value.LastFrame < usedBefore).Select(a => a.Key).ToList()) _asked.Remove(key);
            foreach (var size in stale)
            {
                _atlases[size].Dispose();
                _atlases.Remove(size);
            }
            return stale.Count;
        }

        public void Dispose()
        {
            foreach (var a in _atlases.Values) a.Dispose();
            _atlases.Clear();
            Font?.Dispose();
            _face.Dispose();
            _blob.Dispose();
            _typeface?.Dispose();
        }
    }

    /// <summary>Where a glyph's bitmap is in its atlas, and where it goes from the pen on the baseline (atlas pixels).</summary>
    private readonly record struct AtlasGlyph(uint Texture, float U0, float V0, float U1, float V1, int Left, int Top, int Width, int Height, bool Color);

    /// <summary>
    /// The glyph bitmaps of one font at one pixel size, rasterised by glyph id when first drawn and packed in
    /// rows into square pages sized to the glyphs (a new page when one is full; nothing already packed moves).
    /// </summary>
    private sealed unsafe class GlyphAtlas : IDisposable
    {
        private readonly FaceData _owner;
        private readonly Dictionary<ushort, AtlasGlyph> _glyphs = new();
        private readonly List<Raylib_cs.Texture2D> _pages = new();
        private readonly int _pageSize;
        private SKFont? _font;
        private int _x, _y, _rowHeight;

        public GlyphAtlas(FaceData owner, int pixelSize)
        {
            _owner = owner;
            PixelSize = pixelSize;
            // A page holds about a hundred glyphs of its size (the Latin letters and figures with room to spare),
            // so a size used for a few labels costs little texture memory; more glyphs open more pages.
            _pageSize = (int)Math.Clamp(System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(pixelSize * 12)), 128, 1024);
        }

        public int PixelSize { get; }
        public long LastUsed { get; set; }

        public AtlasGlyph Get(ushort glyph)
        {
            if (!_glyphs.TryGetValue(glyph, out var entry)) _glyphs[glyph] = entry = Rasterise(glyph);
            return entry;
        }

        private AtlasGlyph Rasterise(ushort glyph)
        {
            _font ??= new SKFont(_owner.Typeface, PixelSize)
            {
                Edging = SKFontEdging.Antialias,
                Hinting = SKFontHinting.Slight,
                Subpixel = true,
                Embolden = _owner.File.SynthesizeBold,
                // A synthetic slant leans the top of the glyph to the right about the baseline.
                SkewX = _owner.File.SynthesizeSlant ? -0.2f : 0f,
            };
            if (GlyphBitmap.Render(_font, glyph, _pageSize) is not { } bitmap) return default;
            var (left, top, width, height) = (bitmap.Left, bitmap.Top, bitmap.Width, bitmap.Height);
            if (_x + width + 1 > _pageSize) { _x = 0; _y += _rowHeight + 1; _rowHeight = 0; }
            if (_pages.Count == 0 || _y + height + 1 > _pageSize)
            {
                var image = Raylib.GenImageColor(_pageSize, _pageSize, new RlColor(255, 255, 255, 0));
                var page = Raylib.LoadTextureFromImage(image);
                Raylib.UnloadImage(image);
                Raylib.SetTextureFilter(page, TextureFilter.Bilinear);
                _pages.Add(page);
                _x = _y = _rowHeight = 0;
            }
            var texture = _pages[^1];
            fixed (byte* p = bitmap.Pixels) Raylib.UpdateTextureRec(texture, new Rectangle(_x, _y, width, height), p);
            var size = (float)_pageSize;
            var entry = new AtlasGlyph(texture.Id, _x / size, _y / size, (_x + width) / size, (_y + height) / size, left, top, width, height, bitmap.Color);
            _x += width + 1;
            _rowHeight = Math.Max(_rowHeight, height);
            return entry;
        }

        public void Dispose()
        {
            foreach (var page in _pages) Raylib.UnloadTexture(page);
            _pages.Clear();
            _glyphs.Clear();
            _font?.Dispose();
        }
    }
}

/// <summary>
/// One glyph drawn by Skia into straight-alpha RGBA pixels: white with its coverage for an outline glyph, its
/// own colours for a colour (emoji) glyph. Left and Top place the bitmap from the pen on the baseline.
/// </summary>
internal sealed record GlyphBitmap(byte[] Pixels, int Left, int Top, int Width, int Height, bool Color)
{
    /// <summary>The glyph's bitmap, at most <paramref name="limit"/> pixels wide and high; null when it draws nothing.</summary>
    public static GlyphBitmap? Render(SKFont font, ushort glyph, int limit)
    {
        Span<ushort> ids = stackalloc ushort[] { glyph };
        Span<float> widths = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        font.GetGlyphWidths(ids, widths, bounds, null);
        var b = bounds[0];
        if (b.IsEmpty || b.Width <= 0 || b.Height <= 0) return null;

        // One transparent pixel around the bitmap keeps filtered edges clean.
        var left = (int)MathF.Floor(b.Left) - 1;
        var top = (int)MathF.Floor(b.Top) - 1;
        var width = Math.Min((int)MathF.Ceiling(b.Right) + 1 - left, limit);
        var height = Math.Min((int)MathF.Ceiling(b.Bottom) + 1 - top, limit);

        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        using (var blob = SKTextBlob.Create(MemoryMarshal.AsBytes(ids), SKTextEncoding.GlyphId, font, SKPoint.Empty))
        {
            canvas.Clear(SKColors.Transparent);
            if (blob is not null) canvas.DrawText(blob, -left, -top, paint);
        }
        var pixels = bitmap.GetPixelSpan().ToArray();
        var color = Unpremultiply(pixels);
        return new GlyphBitmap(pixels, left, top, width, height, color);
    }

    /// <summary>Turns Skia's premultiplied pixels into the straight alpha the window blends; true when the
    /// glyph has colours of its own (anything but white).</summary>
    private static bool Unpremultiply(Span<byte> rgba)
    {
        var color = false;
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            if (a == 0) continue;
            if (a == 255)
            {
                color |= rgba[i] != 255 || rgba[i + 1] != 255 || rgba[i + 2] != 255;
                continue;
            }
            for (var c = 0; c < 3; c++)
            {
                var v = Math.Min(255, (rgba[i + c] * 255 + a / 2) / a);
                rgba[i + c] = (byte)v;
                if (a > 32 && v < 240) color = true;
            }
        }
        return color;
    }
}
