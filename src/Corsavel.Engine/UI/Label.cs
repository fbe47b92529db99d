using System.Numerics;
using Corsavel.Engine.Rendering;

namespace Corsavel.Engine.UI;

public enum TextOverflow
{
    /// <summary>Lines that do not fit are drawn past the rectangle.</summary>
    Overflow,
    /// <summary>Only the lines that fit are drawn.</summary>
    Truncate,
    /// <summary>Only the lines that fit, the last one ending in "…" when text was cut.</summary>
    Ellipsis,
}

/// <summary>
/// Text in a rectangle: a font face and size, colour, nine-way alignment, word wrap, overflow handling,
/// auto-shrink between <see cref="MinSize"/> and <see cref="MaxSize"/>, line spacing and rich text
/// (see <see cref="RichText"/>). <see cref="PlainText"/> is the text without tags, as a reader sees it.
/// Lines are laid out once and kept until the text, a setting, the rectangle or the canvas scale changes.
/// </summary>
public sealed class Label : Graphic, ILayoutSource
{
    private string _text = "";
    private string? _plain;
    private FontFace _face = FontFace.Sans;
    private float _size = 40, _min = 28, _max = 72, _lineSpacing = 1f;
    private Align _align = Align.TopLeft;
    private bool _wrap = true, _auto, _rich = true, _bold, _italic;
    private TextOverflow _overflow = TextOverflow.Overflow;
    private int _version;
    private List<TextRun>? _runs;

    // The laid-out lines for the last drawn rectangle.
    private readonly TextLayout _layout = new();
    private (int Version, float W, float H, float Scale) _layoutKey = (-1, 0, 0, 0);
    // The last preferred-width and preferred-height answers, and the lines measured for them.
    private (int Version, float Scale, float W) _prefWidth = (-1, 0, 0);
    private (int Version, float W, float Scale, float H) _prefKey = (-1, 0, 0, 0);
    private TextLayout? _measure;

    public Label() { RaycastTarget = false; Color = Color.Black; }

    /// <summary>The text, with rich-text tags when <see cref="RichText"/> is on.</summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            _plain = null;
            _runs = null;
            Changed();
        }
    }

    /// <summary>The text as a reader sees it (tags removed).</summary>
    public string PlainText => _plain ??= _rich ? UI.RichText.Strip(_text) : _text;

    /// <summary>The face family: Sans or Serif; bold and italic come from <see cref="Bold"/>, <see cref="Italic"/> and tags.</summary>
    public FontFace Face { get => _face; set { if (_face != value) { _face = value; Changed(); } } }
    public bool Bold { get => _bold; set { if (_bold != value) { _bold = value; Changed(); } } }
    public bool Italic { get => _italic; set { if (_italic != value) { _italic = value; Changed(); } } }
    public float FontSize { get => _size; set { if (_size != value) { _size = value; Changed(); } } }
    public Align Alignment { get => _align; set { if (_align != value) { _align = value; Changed(); } } }
    public bool WordWrap { get => _wrap; set { if (_wrap != value) { _wrap = value; Changed(); } } }
    public TextOverflow Overflow { get => _overflow; set { if (_overflow != value) { _overflow = value; Changed(); } } }
    /// <summary>Shrinks the text (from <see cref="MaxSize"/> down to <see cref="MinSize"/>) until it fits.</summary>
    public bool AutoSize { get => _auto; set { if (_auto != value) { _auto = value; Changed(); } } }
    public float MinSize { get => _min; set { if (_min != value) { _min = value; Changed(); } } }
    public float MaxSize { get => _max; set { if (_max != value) { _max = value; Changed(); } } }
    /// <summary>Multiplier of the font's line height.</summary>
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; Changed(); } } }
    public bool RichText { get => _rich; set { if (_rich != value) { _rich = value; _plain = null; _runs = null; Changed(); } } }

    /// <summary>The size the text was last drawn at (after auto-shrink).</summary>
    public float ResolvedFontSize { get; private set; }
    /// <summary>How many lines the text was last laid out in.</summary>
    public int LineCount => _layout.Lines.Count;
    /// <summary>The plain text of each drawn line (after wrapping and cutting).</summary>
    public IEnumerable<string> Lines => _layout.Lines.Select(l => string.Concat(_layout.Segments.Skip(l.First).Take(l.Count).Select(s => s.Text)));

    private void Changed()
    {
        _version++;
        if (SceneObject is null) return;
        // Only a label whose size someone asks for makes the canvas lay out again.
        var parent = SceneObject.Parent;
        if ((parent is not null && LayoutUtil.GroupOf(parent) is not null) || GetComponent<ContentSizeFitter>() is not null || LayoutUtil.GroupOf(SceneObject) is not null)
            SceneObject.Runtime.HierarchyVersion++;
    }

    private List<TextRun> Runs
    {
        get
        {
            if (_runs is not null) return _runs;
            _runs = _rich ? UI.RichText.Parse(_text) : new List<TextRun> { new(_text, null, false, false) };
            return _runs;
        }
    }

    internal FontFace FaceFor(bool bold, bool italic)
    {
        bold |= _bold;
        italic |= _italic;
        var serif = _face is FontFace.Serif or FontFace.SerifBold;
        if (_face is FontFace.SansBold or FontFace.SansBoldItalic or FontFace.SerifBold) bold = true;
        if (_face is FontFace.SansItalic or FontFace.SansBoldItalic) italic = true;
        if (serif) return bold ? FontFace.SerifBold : FontFace.Serif;
        return (bold, italic) switch
        {
            (true, true) => FontFace.SansBoldItalic,
            (true, false) => FontFace.SansBold,
            (false, true) => FontFace.SansItalic,
            _ => FontFace.Sans,
        };
    }

    public float GetPreferredSize(int axis, float width, UiDrawContext ctx)
    {
        var size = _auto ? _max : _size;
        var t = _measure ??= new TextLayout();
        if (axis == 0)
        {
            if (_prefWidth.Version == _version && _prefWidth.Scale == ctx.Scale) return _prefWidth.W;
            t.Build(this, Runs, size, float.PositiveInfinity, ctx);
            var w = MathF.Ceiling(t.Width);
            _prefWidth = (_version, ctx.Scale, w);
            return w;
        }
        if (_prefKey.Version == _version && _prefKey.W == width && _prefKey.Scale == ctx.Scale) return _prefKey.H;
        t.Build(this, Runs, size, width < 0 || !_wrap ? float.PositiveInfinity : width, ctx);
        var h = MathF.Ceiling(t.Lines.Count * t.LineHeight);
        _prefKey = (_version, width, ctx.Scale, h);
        return h;
    }

    /// <summary>Lays the text out for a rectangle now (what a draw would do) and returns the lines.</summary>
    internal TextLayout LayoutFor(RectF rect, UiDrawContext ctx)
    {
        if (_layoutKey == (_version, rect.Width, rect.Height, ctx.Scale)) return _layout;
        var maxW = _wrap ? rect.Width : float.PositiveInfinity;
        var size = _size;
        if (_auto)
        {
            // The largest whole size that fits, by halving the range.
            int lo = (int)MathF.Ceiling(_min), hi = (int)MathF.Floor(MathF.Max(_min, _max));
            var best = lo;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                _layout.Build(this, Runs, mid, maxW, ctx);
                if (_layout.Fits(rect.Width, rect.Height)) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            size = best;
        }
        _layout.Build(this, Runs, size, maxW, ctx);
        if (_overflow != TextOverflow.Overflow) _layout.Cut(rect.Width, rect.Height, _overflow == TextOverflow.Ellipsis, ctx);
        ResolvedFontSize = size;
        _layoutKey = (_version, rect.Width, rect.Height, ctx.Scale);
        return _layout;
    }

    public override void Draw(UiDrawContext ctx, RectF rect)
    {
        if (_text.Length == 0) return;
        var layout = LayoutFor(rect, ctx);
        var color = TintedColor;
        var total = layout.Lines.Count * layout.LineHeight;
        var y = rect.Y + (rect.Height - total) * _align.Vertical();
        var h = _align.Horizontal();
        foreach (var line in layout.Lines)
        {
            var x = rect.X + (rect.Width - line.Width) * h;
            for (var i = line.First; i < line.First + line.Count; i++)
            {
                var s = layout.Segments[i];
                var c = s.Color is { } sc ? sc with { A = sc.A * color.A } : color;
                ctx.DrawText(s.Text, s.Face, layout.FontSize, new Vector2(x + s.X, y + layout.LineTop), c);
            }
            y += layout.LineHeight;
        }
    }
}

/// <summary>Text broken into lines of styled segments.</summary>
internal sealed class TextLayout
{
    internal record struct Segment(string Text, FontFace Face, Color? Color, float X, float Width);
    internal record struct Line(int First, int Count, float Width);

    public readonly List<Segment> Segments = new();
    public readonly List<Line> Lines = new();
    public float LineHeight;
    public float LineTop;
    public float FontSize;
    public float Width;
    /// <summary>A word had to be split across lines because it was wider than the space.</summary>
    public bool BrokeWord;

    private readonly List<(string Text, FontFace Face, Color? Color, bool Space)> _line = new();
    private readonly List<int> _cuts = new();

    public bool Fits(float w, float h) => !BrokeWord && Width <= w + 0.5f && Lines.Count * LineHeight <= h + 0.5f;

    public void Build(Label label, List<TextRun> runs, float size, float maxWidth, UiDrawContext ctx)
    {
        Segments.Clear();
        Lines.Clear();
        _line.Clear();
        FontSize = size;
        BrokeWord = false;
        Width = 0;
        var baseFace = label.FaceFor(false, false);
        var natural = ctx.MeasureText("Ag", baseFace, size).Y;
        LineHeight = natural * label.LineSpacing;
        LineTop = (LineHeight - natural) / 2;
        float x = 0;
        foreach (var run in runs)
        {
            var face = label.FaceFor(run.Bold, run.Italic);
            var text = run.Text;
            var i = 0;
            while (i < text.Length)
            {
                var ch = text[i];
                if (ch == '\n') { EndLine(ctx, size); x = 0; i++; continue; }
                if (ch == '\r') { i++; continue; }
                var j = i;
                var space = LineBreaking.IsSpace(ch);
                if (space) while (j < text.Length && LineBreaking.IsSpace(text[j])) j++;
                else j = LineBreaking.WordEnd(text, i);
                var token = text[i..j];
                i = j;
                var w = ctx.MeasureText(token, face, size).X;
                if (space)
                {
                    _line.Add((token, face, run.Color, true));
                    x += w;
                    continue;
                }
                if (x + w > maxWidth && x > 0 && HasWord())
                {
                    EndLine(ctx, size);
                    x = 0;
                }
                if (w > maxWidth)
                {
                    // A word wider than the line: cut it where a character starts.
                    BrokeWord = true;
                    _cuts.Clear();
                    var carets = ctx.MeasureCarets(token, face, size);
                    var last = LineBreaking.CutWord(token, 0, token.Length, maxWidth - x, maxWidth, (a, b) => carets[b] - carets[a], _cuts);
                    var start = 0;
                    foreach (var cut in _cuts)
                    {
                        _line.Add((token[start..cut], face, run.Color, false));
                        EndLine(ctx, size);
                        start = cut;
                    }
                    var rest = token[last..];
                    x = _cuts.Count > 0 ? 0 : x;
                    _line.Add((rest, face, run.Color, false));
                    x += ctx.MeasureText(rest, face, size).X;
                    continue;
                }
                _line.Add((token, face, run.Color, false));
                x += w;
            }
        }
        if (_line.Count > 0 || Lines.Count == 0) EndLine(ctx, size);
    }

    private bool HasWord()
    {
        foreach (var t in _line) if (!t.Space) return true;
        return false;
    }

    private void EndLine(UiDrawContext ctx, float size)
    {
        // Spaces at the ends of a wrapped line are not drawn and take no width.
        var end = _line.Count;
        while (end > 0 && _line[end - 1].Space) end--;
        var start = 0;
        if (Lines.Count > 0) while (start < end && _line[start].Space) start++;
        var first = Segments.Count;
        float x = 0;
        var k = start;
        while (k < end)
        {
            var (_, face, color, _) = _line[k];
            var m = k;
            var sb = new System.Text.StringBuilder();
            while (m < end && _line[m].Face == face && _line[m].Color == color) { sb.Append(_line[m].Text); m++; }
            var text = sb.ToString();
            var w = ctx.MeasureText(text, face, size).X;
            Segments.Add(new Segment(text, face, color, x, w));
            x += w;
            k = m;
        }
        Lines.Add(new Line(first, Segments.Count - first, x));
        Width = MathF.Max(Width, x);
        _line.Clear();
    }

    /// <summary>Keeps the lines that fit the height; with an ellipsis, the last kept line ends in "…".</summary>
    public void Cut(float width, float height, bool ellipsis, UiDrawContext ctx)
    {
        var fit = Math.Max(1, (int)MathF.Floor((height + 0.5f) / LineHeight));
        var cut = Lines.Count > fit;
        if (cut)
        {
            var keepSegs = Lines[fit - 1].First + Lines[fit - 1].Count;
            Segments.RemoveRange(keepSegs, Segments.Count - keepSegs);
            Lines.RemoveRange(fit, Lines.Count - fit);
        }
        if (!ellipsis) return;
        var li = Lines.Count - 1;
        var line = Lines[li];
        if (!cut && line.Width <= width + 0.5f) return;
        if (line.Count == 0) return;
        const string dots = "…";
        var lastIdx = line.First + line.Count - 1;
        var last = Segments[lastIdx];
        var dotsW = ctx.MeasureText(dots, last.Face, FontSize).X;
        // One shaping gives the width of every prefix; the cut is where a character starts, before no space.
        var carets = ctx.MeasureCarets(last.Text, last.Face, FontSize);
        var keep = LineBreaking.KeepBeforeDots(last.Text, carets, width - last.X - dotsW);
        var nt = last.Text[..keep] + dots;
        var nw = ctx.MeasureText(nt, last.Face, FontSize).X;
        Segments[lastIdx] = last with { Text = nt, Width = nw };
        Lines[li] = line with { Width = last.X + nw };
    }
}
