using System.Numerics;
using System.Text;
using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Corsavel.Desktop.Rendering;

/// <summary>
/// Anti-aliased text from TrueType files. Glyph bitmaps are rasterised by raylib into atlases, one per face and
/// pixel size bucket, made when first needed; placement uses the font's own metrics (exact advances and
/// kerning), so measuring and drawing agree to the fraction of a pixel. A size is the em size in window pixels.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>Atlases up to this pixel size are made for the exact size asked for.</summary>
    private const int ExactSizeLimit = 72;
    /// <summary>Above <see cref="ExactSizeLimit"/>, sizes are grouped in steps of this ratio.</summary>
    private const float BucketRatio = 1.04f;
    /// <summary>Atlases stop growing here; larger text scales the largest atlas.</summary>
    private const int LargestAtlas = 224;
    /// <summary>Above this size an atlas holds the common glyphs only; the rest come from a smaller atlas.</summary>
    private const int FullSetLimit = 112;

    /// <summary>An atlas not drawn from for this many frames is unloaded (a resized window needs other sizes).</summary>
    public const int UnusedFramesBeforeUnload = 600;
    /// <summary>Frames a size is drawn from a neighbouring atlas before it gets one of its own.</summary>
    public const int FramesBeforeNewAtlas = 20;

    private readonly Dictionary<FontFace, FaceData?> _faces = new();
    private bool _warnedMissing;
    private long _frame;

    /// <summary>Codepoints every atlas tries to hold (those the font has).</summary>
    public static readonly int[] FullSet = BuildSet(full: true);
    private static readonly int[] CommonSet = BuildSet(full: false);

    /// <summary>Set when no font file could be found at all; raylib's built-in font is used then.</summary>
    public bool UsingFallbackFont { get; private set; }

    /// <summary>Called when a font file is resolved (face, path, synthesised styles), for the start-up log.</summary>
    public static event Action<FontFace, FontFile?>? Resolved;

    private static int[] BuildSet(bool full)
    {
        var set = new List<int>();
        void Range(int from, int to) { for (var c = from; c <= to; c++) set.Add(c); }
        Range(0x20, 0x7E);     // ASCII
        Range(0xA0, 0xFF);     // Latin-1
        Range(0x2010, 0x2027); // dashes, quotes, bullets, ellipsis
        Range(0x2030, 0x203A); // per mille, primes, angle quotes
        Set(set, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715, 0x25B6, 0x25C0, 0x2022, 0x00D7);
        if (full)
        {
            Range(0x100, 0x17F);   // Latin Extended-A
            Range(0x2000, 0x206F); // general punctuation
            Range(0x20A0, 0x20CF); // currency
            Range(0x2190, 0x21FF); // arrows
            Range(0x2100, 0x214F); // letter-like symbols
            Range(0x25A0, 0x25FF); // geometric shapes
            Range(0x2600, 0x2613); // weather, stars
            Set(set, 0x2620, 0x2639, 0x263A, 0x2665, 0x2666, 0x2663, 0x2660, 0x2690, 0x2691, 0x2693, 0x2694, 0x26A0, 0x26A1,
                0x2714, 0x2716, 0x2717, 0x2718, 0x2728, 0x2764, 0x27A4, 0x2B50, 0x0391, 0x03A9, 0x03C0, 0x221E, 0x2248, 0x2260,
                0x2264, 0x2265, 0x00B1, 0x2212, 0x2215, 0x221A);
        }
        return set.Distinct().Order().ToArray();

        static void Set(List<int> s, params int[] cs) => s.AddRange(cs);
    }

    /// <summary>Width and line height of one line of text at an em size in pixels.</summary>
    public Vector2 Measure(string text, FontFace face, float size)
    {
        if (size <= 0 || string.IsNullOrEmpty(text)) return new Vector2(0, Math.Max(0, size) * 1.2f);
        var data = Face(face);
        if (data is null) return MeasureFallback(text, size);
        var width = Place(text, data, size, 0, null);
        return new Vector2(width, data.LineHeight * size / data.Metrics.UnitsPerEm);
    }

    /// <summary>Where each glyph of a line goes, from the left edge, with the file that draws it (for diagnostics and tests).</summary>
    public IReadOnlyList<(int Codepoint, string FontPath, bool Missing, float X, float Advance)> Placement(string text, FontFace face, float size)
    {
        var data = Face(face);
        if (data is null || size <= 0 || string.IsNullOrEmpty(text)) return Array.Empty<(int, string, bool, float, float)>();
        var placed = new List<Placed>();
        Place(text, data, size, 0, placed);
        return placed.Select(p => (p.Codepoint, p.Owner.File.Path, !p.Owner.Metrics.HasGlyph(p.Codepoint), p.X, p.Advance)).ToArray();
    }

    private readonly record struct Placed(int Codepoint, FaceData Owner, float X, float Advance);
    private readonly List<Placed> _placed = new();

    /// <summary>
    /// Lays one line out in drawing order: the face (own, fallback or one fontconfig found) and pen position of
    /// every glyph. Measuring and drawing both go through here, so they agree. Returns the pen at the end.
    /// </summary>
    private float Place(string text, FaceData data, float size, float pen, List<Placed>? into)
    {
        FaceData? previousFace = null;
        var previous = -1;
        foreach (var rune in BidiOrder.Visual(text).EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp == '\n' || cp == '\r' || IsInvisible(cp)) continue;
            var (owner, glyph) = data.Resolve(cp);
            var scale = size / owner.Metrics.UnitsPerEm;
            if (owner == previousFace) pen += owner.Metrics.Kerning(previous, glyph) * scale;
            previousFace = owner;
            previous = glyph;
            var advance = Advance(owner, cp, glyph, scale, size);
            into?.Add(new Placed(cp, owner, pen, advance));
            pen += advance;
        }
        return pen;
    }

    /// <summary>Joiners, direction marks and variation selectors take no room and draw nothing.</summary>
    private static bool IsInvisible(int cp) =>
        cp is >= 0x200B and <= 0x200F or >= 0x202A and <= 0x202E or >= 0x2060 and <= 0x2064 or >= 0xFE00 and <= 0xFE0F
            or 0xFEFF or >= 0xE0000 and <= 0xE01EF;

    /// <summary>Draws one line of text with the top of its line box at <paramref name="position"/>.</summary>
    public unsafe void Draw(string text, FontFace face, float size, Vector2 position, RlColor color)
    {
        if (size <= 0 || string.IsNullOrEmpty(text) || color.A == 0) return;
        var data = Face(face);
        if (data is null) { DrawFallback(text, size, position, color); return; }

        var baseline = MathF.Round(position.Y + data.Metrics.Ascender * size / data.Metrics.UnitsPerEm);
        _placed.Clear();
        Place(text, data, size, position.X, _placed);
        AddMissingGlyphs(size);

        Rlgl.Begin((int)DrawMode.Quads);
        uint boundTexture = 0;
        foreach (var p in _placed)
        {
            var cp = p.Codepoint;
            var owner = p.Owner;
            var metrics = owner.Metrics;
            var pen = p.X;
            if (cp is ' ' or '\t' or 0xA0) continue;

            var atlasSize = AtlasSize(metrics, size);
            var source = owner.AtlasFor(Bucket(atlasSize), _frame);
            if (!source.TryGetGlyph(cp, out var index))
            {
                source = owner.Atlas(Math.Min(Bucket(atlasSize), FullSetLimit), _frame);
                if (!source.TryGetGlyph(cp, out index) && !source.TryGetGlyph('?', out index)) continue;
            }
            if (source.Font.Texture.Id != boundTexture)
            {
                Rlgl.End();
                boundTexture = source.Font.Texture.Id;
                Rlgl.SetTexture(boundTexture);
                Rlgl.Begin((int)DrawMode.Quads);
            }

            var info = source.Font.Glyphs[index];
            var rec = source.Font.Recs[index];
            var pad = source.Font.GlyphPadding;
            // Window pixels per atlas pixel; glyph bitmaps are drawn unscaled when the atlas matches the size.
            var k = atlasSize / source.PixelSize;
            if (MathF.Abs(k - 1) < 0.025f) k = 1;
            var x0 = MathF.Round(pen) + (info.OffsetX - pad) * k;
            var y0 = baseline + (info.OffsetY - source.BaselineOffset - pad) * k;
            var w = (rec.Width + 2 * pad) * k;
            var h = (rec.Height + 2 * pad) * k;
            var tw = (float)source.Font.Texture.Width;
            var th = (float)source.Font.Texture.Height;
            var u0 = (rec.X - pad) / tw;
            var v0 = (rec.Y - pad) / th;
            var u1 = (rec.X + rec.Width + pad) / tw;
            var v1 = (rec.Y + rec.Height + pad) / th;

            // A synthetic slant leans the top of the glyph to the right about the baseline.
            var slant = owner.File.SynthesizeSlant ? 0.2f : 0f;
            var topShift = slant * (baseline - y0);
            var bottomShift = slant * (baseline - (y0 + h));
            var boldOffset = owner.File.SynthesizeBold ? BoldOffset(size) : 0f;
            for (var pass = 0; pass < (boldOffset > 0 ? 2 : 1); pass++)
            {
                var dx = pass * boldOffset;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0 + topShift + dx, y0);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0 + bottomShift + dx, y0 + h);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x0 + w + bottomShift + dx, y0 + h);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x0 + w + topShift + dx, y0);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Atlases are filled on demand: glyphs of this line that their atlas lacks (but their font has) are added
    /// before drawing, one rebuild per atlas for the whole line.
    /// </summary>
    private void AddMissingGlyphs(float size)
    {
        Dictionary<Atlas, List<int>>? missing = null;
        foreach (var p in _placed)
        {
            if (p.Codepoint is ' ' or '\t' or 0xA0 || !p.Owner.Metrics.HasGlyph(p.Codepoint)) continue;
            var atlas = p.Owner.AtlasFor(Bucket(AtlasSize(p.Owner.Metrics, size)), _frame);
            if (atlas.TryGetGlyph(p.Codepoint, out _)) continue;
            missing ??= new Dictionary<Atlas, List<int>>();
            if (!missing.TryGetValue(atlas, out var list)) missing[atlas] = list = new List<int>();
            if (!list.Contains(p.Codepoint)) list.Add(p.Codepoint);
        }
        if (missing is null) return;
        // Text drawn earlier in the frame may still wait in the batch with the old texture.
        Rlgl.DrawRenderBatchActive();
        foreach (var (atlas, codepoints) in missing) atlas.Add(codepoints);
    }

    private static float AtlasSize(TrueTypeMetrics metrics, float size) => size * (metrics.Ascender - metrics.Descender) / metrics.UnitsPerEm;

    private readonly Dictionary<string, FaceData?> _systemFaces = new();
    private readonly Dictionary<int, FaceData?> _systemFaceFor = new();

    /// <summary>
    /// A font of the system that has a codepoint none of the game's faces have: one already loaded that has it,
    /// else the one fontconfig names for it. Remembered per codepoint, so fontconfig is asked once.
    /// </summary>
    private FaceData? SystemFaceFor(int cp)
    {
        if (_systemFaceFor.TryGetValue(cp, out var found)) return found;
        found = _systemFaces.Values.FirstOrDefault(f => f is not null && f.Metrics.HasGlyph(cp));
        if (found is null && cp > 0x20)
        {
            foreach (var path in FontLocator.FilesFor(cp))
            {
                if (!_systemFaces.TryGetValue(path, out var face))
                {
                    try { face = new FaceData(new FontFile(path, false, false), TrueTypeMetrics.Load(path), null, null); }
                    catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentOutOfRangeException)
                    {
                        Log.Debug($"fallback font {path} cannot be read: {e.Message}");
                        face = null;
                    }
                    _systemFaces[path] = face;
                    if (face is not null) Log.Info($"font fallback: {path} for U+{cp:X4}");
                }
                if (face is not null && face.Metrics.HasGlyph(cp)) { found = face; break; }
            }
        }
        _systemFaceFor[cp] = found;
        return found;
    }

    private static float BoldOffset(float size) => MathF.Max(0.6f, size / 28f);

    private static float Advance(FaceData data, int cp, int glyph, float scale, float size)
    {
        if (cp == '\t') return data.Metrics.Advance(data.Metrics.GlyphIndex(' ')) * scale * 4;
        var a = data.Metrics.Advance(glyph) * scale;
        return data.File.SynthesizeBold ? a + BoldOffset(size) : a;
    }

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
    /// Counts a frame; every few seconds unloads the atlases that nothing drew from for a while. Call between
    /// frames (after the frame's drawing has been flushed).
    /// </summary>
    public int EndFrame()
    {
        if (++_frame % 300 != 0) return 0;
        var removed = 0;
        foreach (var face in _faces.Values.Concat(_systemFaces.Values))
            if (face is not null) removed += face.UnloadUnused(_frame - UnusedFramesBeforeUnload);
        return removed;
    }

    /// <summary>Atlases held now (face, pixel size), for diagnostics and tests.</summary>
    public IEnumerable<(FontFace Face, int PixelSize)> LoadedAtlases =>
        _faces.Where(f => f.Value is not null).SelectMany(f => f.Value!.AtlasSizes.Select(s => (f.Key, s)));

    public FontFile? FileOf(FontFace face) => Face(face)?.File;

    private FaceData? Face(FontFace face)
    {
        if (_faces.TryGetValue(face, out var data)) return data;
        var file = FontLocator.Find(face);
        Resolved?.Invoke(face, file);
        if (file is not null)
        {
            try
            {
                var fallback = FallbackOf(face) is { } f ? Face(f) : null;
                data = new FaceData(file, TrueTypeMetrics.Load(file.Path), fallback, SystemFaceFor);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentOutOfRangeException)
            {
                Log.Error($"font file {file.Path} cannot be read: {e.Message}");
                data = null;
            }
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
    }

    private sealed class FaceData : IDisposable
    {
        private readonly Dictionary<int, Atlas> _atlases = new();
        private readonly Dictionary<int, (FaceData, int)> _glyphCache = new();
        private readonly Dictionary<int, (int Frames, long LastFrame)> _asked = new();
        private readonly int[] _full;
        private readonly int[] _common;

        private readonly FaceData? _fallback;
        private readonly Func<int, FaceData?>? _system;

        /// <param name="system">Finds a system font for a codepoint this face and its fallback lack; null for a
        /// system font itself, whose atlases start empty and hold only what was drawn with them.</param>
        public FaceData(FontFile file, TrueTypeMetrics metrics, FaceData? fallback, Func<int, FaceData?>? system)
        {
            File = file;
            Metrics = metrics;
            _fallback = fallback is not null && fallback.File.Path != file.Path ? fallback : null;
            _system = system;
            if (system is null) { _full = _common = Array.Empty<int>(); return; }
            _full = FullSet.Where(metrics.HasGlyph).ToArray();
            _common = CommonSet.Where(metrics.HasGlyph).ToArray();
            if (!metrics.HasGlyph('?')) _full = _full.Append('?').ToArray();
        }

        public FontFile File { get; }
        public TrueTypeMetrics Metrics { get; }
        public int LineHeight => Metrics.Ascender - Metrics.Descender + Metrics.LineGap;
        public IEnumerable<int> AtlasSizes => _atlases.Keys;

        /// <summary>
        /// The face and glyph that show a codepoint: this face's own, else the fallback face's, else this
        /// face's '?'.
        /// </summary>
        public (FaceData Owner, int Glyph) Resolve(int cp)
        {
            if (_glyphCache.TryGetValue(cp, out var cached)) return cached;
            (FaceData, int) found;
            if (Metrics.GlyphIndex(cp) is var g and not 0) found = (this, g);
            else if (_fallback is not null && _fallback.Metrics.HasGlyph(cp)) found = _fallback.Resolve(cp);
            else if (_system?.Invoke(cp) is { } other) found = (other, other.Metrics.GlyphIndex(cp));
            else found = (this, Metrics.GlyphIndex('?'));
            _glyphCache[cp] = found;
            return found;
        }

        /// <summary>
        /// The atlas to draw a size with. A size that has no atlas yet but lies close to one that has is drawn
        /// from that one, scaled, until it has been asked for in <see cref="FramesBeforeNewAtlas"/> frames: text
        /// whose size is animated then costs no atlas per step, and text that stays at a size gets its own.
        /// </summary>
        public Atlas AtlasFor(int pixelSize, long frame)
        {
            if (_atlases.ContainsKey(pixelSize)) return Atlas(pixelSize, frame);
            Atlas? near = null;
            foreach (var a in _atlases.Values)
            {
                var ratio = a.PixelSize / (float)pixelSize;
                if (ratio < 0.85f || ratio > 1.2f || (a.PixelSize > FullSetLimit) != (pixelSize > FullSetLimit)) continue;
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

        public Atlas Atlas(int pixelSize, long frame)
        {
            if (!_atlases.TryGetValue(pixelSize, out var a))
            {
                a = new Atlas(File.Path, pixelSize, pixelSize > FullSetLimit ? _common : _full, Metrics);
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
        }
    }

    /// <summary>One raylib font: the glyph bitmaps of a face at one pixel size, packed into a texture.</summary>
    private sealed unsafe class Atlas : IDisposable
    {
        private readonly Dictionary<int, int> _index = new();
        private readonly string _path;
        private int[] _codepoints;

        public Atlas(string path, int pixelSize, int[] codepoints, TrueTypeMetrics metrics)
        {
            PixelSize = pixelSize;
            _path = path;
            _codepoints = codepoints;
            // raylib puts the baseline at the truncated ascent of its scale (the line box is ascent - descent).
            var atlasScale = pixelSize / (float)(metrics.Ascender - metrics.Descender);
            BaselineOffset = (int)(metrics.Ascender * atlasScale);
            if (codepoints.Length > 0) Rasterise();
        }

        /// <summary>Adds glyphs: raylib packs a font once, so the atlas is made again with the larger set.</summary>
        public void Add(IEnumerable<int> codepoints)
        {
            var more = codepoints.Where(c => !_index.ContainsKey(c)).ToArray();
            if (more.Length == 0) return;
            _codepoints = _codepoints.Concat(more).Distinct().Order().ToArray();
            if (Font.Texture.Id != 0) Raylib.UnloadFont(Font);
            Font = default;
            _index.Clear();
            Rasterise();
        }

        private void Rasterise()
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            Font = Raylib.LoadFontEx(_path, PixelSize, _codepoints, _codepoints.Length);
            if (Font.GlyphCount == 0 || Font.Texture.Id == 0)
                throw new InvalidDataException($"raylib could not rasterise {_path} at {PixelSize} px");
            Raylib.SetTextureFilter(Font.Texture, TextureFilter.Bilinear);
            for (var i = 0; i < Font.GlyphCount; i++) _index.TryAdd(Font.Glyphs[i].Value, i);
            Log.Debug($"font atlas {System.IO.Path.GetFileName(_path)} {PixelSize} px: {Font.GlyphCount} glyphs in " +
                      $"{Font.Texture.Width} x {Font.Texture.Height}, {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms");
        }

        public Font Font { get; private set; }
        public int PixelSize { get; }
        public long LastUsed { get; set; }
        /// <summary>Where raylib put the baseline below the top of each glyph's line box, in atlas pixels.</summary>
        public int BaselineOffset { get; }

        public bool TryGetGlyph(int codepoint, out int index) => _index.TryGetValue(codepoint, out index);

        public void Dispose()
        {
            if (Font.Texture.Id != 0) Raylib.UnloadFont(Font);
        }
    }
}
