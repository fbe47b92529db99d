using System.Numerics;
using Corsavel.Engine.Input;
using Corsavel.Engine.Rendering;

namespace Corsavel.Engine.UI;

public enum ContentType
{
    Standard, IntegerNumber, DecimalNumber, Alphanumeric, Email, Password,
    /// <summary>Only the digits 0 to 9 (phone numbers, postal codes): spaces, signs and dashes are not taken.</summary>
    Digits,
}

/// <summary>
/// A one-line text box: a placeholder while empty, a blinking caret, selection (Shift with arrows, Home and
/// End; pointer drag; Ctrl+A), clipboard (Ctrl+C, Ctrl+X, Ctrl+V through the runtime's <c>IClipboard</c>),
/// a password mask, a character limit and content types that filter what can be typed.
/// <see cref="OnValueChanged"/> runs on every edit, <see cref="OnEndEdit"/> when editing stops (Enter or focus
/// lost), <see cref="OnSubmit"/> on Enter. With <see cref="MultiLine"/> the text wraps at the box's width,
/// Enter starts a new line (Ctrl+Enter submits), Up and Down move between lines and the box scrolls to keep
/// the caret in view; the wheel scrolls it and, at its ends, the scroll view around it. In right-to-left and
/// mixed text the caret and the selection stand where the letters are drawn (<see cref="CaretLine"/>), while Left
/// and Right step through the text in the order it was typed, as Backspace and Delete do.
/// </summary>
public sealed class InputField : Selectable, IUiDrawable, IRaycastTarget, ISubmitHandler, IBeginDragHandler, IDragHandler, IScrollHandler
{
    private string _text = "";
    private int _caret, _anchor;
    private float _scrollX;
    private double _blinkStart;
    private Key _repeatKey;
    private double _repeatAt;
    private bool _editing;
    private CaretLine? _carets;
    private (string Text, float Size, float Scale, FontFace Face) _caretsKey;
    private readonly List<(float Left, float Right)> _selection = new();
    private string? _placeholderShown;
    private (string Text, float Width, float Size, float Scale) _placeholderKey;

    public readonly UiEvent<string> OnValueChanged = new();
    public readonly UiEvent<string> OnEndEdit = new();
    public readonly UiEvent<string> OnSubmit = new();

    public string Placeholder = "";
    public FontFace Face = FontFace.Sans;
    public float FontSize = 40f;
    public Color TextColor = Theme.Ink;
    public Color PlaceholderColor = Theme.Ink with { A = 0.45f };
    public Color SelectionColor = Theme.Gold with { A = 0.55f };
    public Color CaretColor = Theme.Ink;
    public Color FocusBorderColor = Theme.Gold;
    public float FocusBorderRadius = 24f;
    /// <summary>Space between the box's edges and its text.</summary>
    public float TextPadding = 28f;
    /// <summary>Longest text accepted (0: no limit).</summary>
    public int CharacterLimit;
    public ContentType ContentType = ContentType.Standard;
    public char MaskChar = '•';
    public float CaretBlinkRate = 1.06f;
    public bool ReadOnly;
    /// <summary>Several lines: wrapped text, Enter for a new line, Up and Down, vertical scrolling.</summary>
    public bool MultiLine;
    /// <summary>Space above and below the text of a multi-line box.</summary>
    public float LinePadding = 20f;

    // The lines of a multi-line box: [Start, End) of the text, without the line break.
    private readonly List<(int Start, int End)> _lines = new();
    // Where each caret of a line stands, measured when first needed (the caret's line, the lines drawn with a
    // selection, a click): a long text is not measured on every keystroke.
    private CaretLine?[] _lineCarets = [];
    private UiDrawContext? _layoutCtx;
    private (string Text, float Width, float Size, float Scale, FontFace Face) _linesKey;
    private float _lineHeight, _scrollY, _viewHeight;
    private (int Caret, string Text) _shownCaret = (-1, "");
    // Where Up and Down aim: the caret's x when they began, kept while the caret is where they left it.
    private float _goalX;
    private int _goalCaret = -1;

    public InputField() { PressedOffset = 0; PressedTint = Color.White; HoverTint = Color.White; }

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>Sets the text; with <paramref name="notify"/> false no listener runs. The limit and filter apply.</summary>
    public void SetText(string value, bool notify)
    {
        value = Filter(value ?? "", 0, int.MaxValue);
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) return;
        _text = value;
        _caret = _anchor = _text.Length;
        if (notify) OnValueChanged.Invoke(_text);
    }

    public bool IsPassword => ContentType == ContentType.Password;

    /// <summary>The lines of a multi-line box as last drawn (wrapped, without line breaks).</summary>
    public IEnumerable<string> Lines => _lines.Select(l => _text[l.Start..l.End]);
    public int CaretPosition { get => _caret; set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); ResetBlink(); } }
    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public string SelectedText => _text[SelectionStart..SelectionEnd];
    public bool IsEditing => _editing;

    /// <summary>The text as shown (masked for passwords).</summary>
    public string DisplayText
    {
        get
        {
            if (!IsPassword) return _text;
            if (_masked is null || _masked.Length != _text.Length || (_masked.Length > 0 && _masked[0] != MaskChar)) _masked = new string(MaskChar, _text.Length);
            return _masked;
        }
    }

    private string? _masked;

    public void Select(int start, int end)
    {
        _anchor = Math.Clamp(start, 0, _text.Length);
        _caret = Math.Clamp(end, 0, _text.Length);
        ResetBlink();
    }

    public void SelectAll() => Select(0, _text.Length);

    protected override void OnFocusChanged(bool focused)
    {
        if (focused)
        {
            _editing = true;
            ResetBlink();
            return;
        }
        if (!_editing) return;
        _editing = false;
        _anchor = _caret;
        OnEndEdit.Invoke(_text);
    }

    public void HandleSubmit()
    {
        if (MultiLine && !Runtime.Input.Control) return; // Enter is a new line, typed in order with the text
        var text = _text;
        if (EventSystem.For(Runtime).Focused == this) EventSystem.For(Runtime).SetFocus(null);
        else if (_editing) { _editing = false; OnEndEdit.Invoke(text); }
        OnSubmit.Invoke(text);
    }

    private void ResetBlink() => _blinkStart = Runtime.Time.UnscaledTime;

    // ---- editing ---------------------------------------------------------------------------------

    /// <summary>Types text at the caret (replacing the selection), as the keyboard would.</summary>
    public void Insert(string s)
    {
        if (ReadOnly) return;
        var start = SelectionStart;
        var end = SelectionEnd;
        var room = CharacterLimit > 0 ? CharacterLimit - (_text.Length - (end - start)) : int.MaxValue;
        var add = Filter(s, start, room, _text[..start] + _text[end..]);
        if (add.Length == 0 && start == end) return;
        var before = _text;
        _text = _text[..start] + add + _text[end..];
        _caret = _anchor = start + add.Length;
        ResetBlink();
        if (_text != before) OnValueChanged.Invoke(_text);
    }

    private string Filter(string s, int at, int room, string? rest = null)
    {
        rest ??= "";
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (var ch in s)
        {
            if (sb.Length >= room) break;
            if (char.IsControl(ch) && !(MultiLine && ch == '\n')) continue;
            var pos = at + sb.Length;
            var current = rest.Insert(Math.Min(at, rest.Length), sb.ToString());
            if (Accepts(ch, pos, current)) sb.Append(ch);
        }
        return sb.ToString();
    }

    private bool Accepts(char ch, int pos, string current) => ContentType switch
    {
        ContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && pos == 0 && !current.Contains('-')),
        ContentType.DecimalNumber => char.IsAsciiDigit(ch) || (ch == '-' && pos == 0 && !current.Contains('-')) || (ch == '.' && !current.Contains('.')),
        ContentType.Alphanumeric => char.IsLetterOrDigit(ch),
        ContentType.Digits => char.IsAsciiDigit(ch),
        ContentType.Email => ch > ' ' && ch != '<' && ch != '>' && ch != '(' && ch != ')' && ch != ',' && ch != ';' && ch != ':' && ch != '"' && ch != '\\' && ch != '[' && ch != ']',
        _ => true,
    };

    private void DeleteSelection()
    {
        if (_caret == _anchor) return;
        var s = SelectionStart;
        _text = _text[..s] + _text[SelectionEnd..];
        _caret = _anchor = s;
    }

    private void Backspace(bool word)
    {
        if (ReadOnly) return;
        var before = _text;
        if (_caret != _anchor) DeleteSelection();
        else if (_caret > 0)
        {
            var from = word ? WordLeft(_caret) : _caret - 1;
            _text = _text[..from] + _text[_caret..];
            _caret = _anchor = from;
        }
        ResetBlink();
        if (_text != before) OnValueChanged.Invoke(_text);
    }

    private void DeleteForward(bool word)
    {
        if (ReadOnly) return;
        var before = _text;
        if (_caret != _anchor) DeleteSelection();
        else if (_caret < _text.Length)
        {
            var to = word ? WordRight(_caret) : _caret + 1;
            _text = _text[.._caret] + _text[to..];
        }
        ResetBlink();
        if (_text != before) OnValueChanged.Invoke(_text);
    }

    private int WordLeft(int i)
    {
        if (IsPassword) return 0;
        while (i > 0 && _text[i - 1] == ' ') i--;
        while (i > 0 && _text[i - 1] != ' ') i--;
        return i;
    }

    private int WordRight(int i)
    {
        if (IsPassword) return _text.Length;
        while (i < _text.Length && _text[i] != ' ') i++;
        while (i < _text.Length && _text[i] == ' ') i++;
        return i;
    }

    private void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        ResetBlink();
    }

    public override void Update()
    {
        if (!_editing || !IsFocused || !IsInteractable()) return;
        var input = Runtime.Input;
        var ctrl = input.Control;
        var shift = input.Shift;

        // Every stroke of the frame in order: fast typing puts several presses of one key into one frame.
        var repeated = false;
        foreach (var stroke in input.Strokes)
        {
            if (stroke.Text is { } typed) { if (!ctrl) Insert(typed); continue; }
            if (IsRepeating(stroke.Key)) { _repeatKey = stroke.Key; _repeatAt = Runtime.Time.UnscaledTime + 0.45; repeated = true; }
            Apply(stroke.Key, ctrl, shift);
        }
        // A key held down repeats, like a text box does, when the backend sends no repeats of its own.
        var now = Runtime.Time.UnscaledTime;
        if (_repeatKey != Key.None && !input.GetKey(_repeatKey)) _repeatKey = Key.None;
        else if (_repeatKey != Key.None && !repeated && now >= _repeatAt)
        {
            _repeatAt = now + 0.04;
            Apply(_repeatKey, ctrl, shift);
        }
    }

    private static bool IsRepeating(Key k) => k is Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Up or Key.Down;

    private void Apply(Key key, bool ctrl, bool shift)
    {
        switch (key)
        {
            case Key.A when ctrl: SelectAll(); break;
            case Key.C when ctrl && !IsPassword && _caret != _anchor: EventSystem.For(Runtime).Clipboard.SetText(SelectedText); break;
            case Key.X when ctrl && !IsPassword && _caret != _anchor && !ReadOnly:
                EventSystem.For(Runtime).Clipboard.SetText(SelectedText);
                var before = _text;
                DeleteSelection();
                if (_text != before) OnValueChanged.Invoke(_text);
                break;
            case Key.V when ctrl:
                var pasted = EventSystem.For(Runtime).Clipboard.GetText().Replace("\r\n", "\n").Replace('\r', '\n');
                Insert(MultiLine ? pasted : pasted.Replace('\n', ' '));
                break;
            case Key.Enter when MultiLine && !ctrl: Insert("\n"); break;
            case Key.Up when MultiLine: MoveLine(-1, shift); return;
            case Key.Down when MultiLine: MoveLine(1, shift); return;
            case Key.Backspace: Backspace(ctrl); break;
            case Key.Delete: DeleteForward(ctrl); break;
            case Key.Left:
                if (_caret != _anchor && !shift) MoveCaret(SelectionStart, false);
                else MoveCaret(ctrl ? WordLeft(_caret) : _caret - 1, shift);
                break;
            case Key.Right:
                if (_caret != _anchor && !shift) MoveCaret(SelectionEnd, false);
                else MoveCaret(ctrl ? WordRight(_caret) : _caret + 1, shift);
                break;
            case Key.Home: MoveCaret(MultiLine && !ctrl ? LineStart(_caret) : 0, shift); break;
            case Key.End: MoveCaret(MultiLine && !ctrl ? LineEnd(_caret) : _text.Length, shift); break;
        }
    }

    // ---- pointer ---------------------------------------------------------------------------------

    public bool IsRaycastTarget => true;
    public bool HitTest(Vector2 p, RectF rect) => rect.Contains(p);

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        var i = IndexAt(e.Position);
        MoveCaret(i, Runtime.Input.Shift);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (!MultiLine && MathF.Abs(e.Delta.Y) > MathF.Abs(e.Delta.X) * 1.5f && GetComponentInParent<ScrollView>() is not null) e.PassDragToParent();
    }

    public void OnScroll(PointerEventData e)
    {
        var max = MathF.Max(0, _lines.Count * _lineHeight - _viewHeight);
        var to = Math.Clamp(_scrollY - e.ScrollDelta * _lineHeight * 3, 0, max);
        // A box that cannot move further that way (or holds one line) hands the wheel to what is around it.
        if (!MultiLine || to == _scrollY) { e.PassScrollToParent(); return; }
        _scrollY = to;
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) MoveCaret(IndexAt(e.Position), extend: true);
    }

    private int IndexAt(Vector2 canvasPoint)
    {
        var rt = GetComponent<RectTransform>()!;
        var rect = rt.WorldRect;
        if (MultiLine)
        {
            if (_lines.Count == 0) return _text.Length;
            var li = Math.Clamp((int)MathF.Floor((canvasPoint.Y - rect.Y - LinePadding + _scrollY) / MathF.Max(1, _lineHeight)), 0, _lines.Count - 1);
            return IndexInLine(li, canvasPoint.X - (rect.X + TextPadding));
        }
        var x = canvasPoint.X - (rect.X + TextPadding) + _scrollX;
        var line = rt.Canvas is { } canvas ? Carets(canvas.Context) : _carets;
        return line is null ? _text.Length : line.IndexAt(x, _text.Length);
    }

    /// <summary>Where the carets of the one-line box stand, as its text is drawn (right-to-left runs included).</summary>
    private CaretLine Carets(UiDrawContext ctx)
    {
        var shown = DisplayText;
        var key = (shown, FontSize, ctx.Scale, Face);
        if (_carets is not null && _caretsKey == key) return _carets;
        _caretsKey = key;
        return _carets = CaretLine.Measure(ctx, shown, Face, FontSize);
    }

    // ---- lines of a multi-line box ---------------------------------------------------------------

    /// <summary>The line the caret at <paramref name="index"/> is drawn on (a caret at a wrap goes to the next line).</summary>
    private int LineOf(int index)
    {
        var li = 0;
        while (li + 1 < _lines.Count && _lines[li + 1].Start <= index) li++;
        return li;
    }

    private int LineStart(int index) => _lines.Count == 0 ? 0 : _lines[LineOf(index)].Start;

    private int LineEnd(int index)
    {
        if (_lines.Count == 0) return _text.Length;
        var li = LineOf(index);
        return Wrapped(li) ? _lines[li].End - 1 : _lines[li].End;
    }

    // A line that wraps into the next one (no line break between them): its end is the next line's start.
    private bool Wrapped(int li) => li + 1 < _lines.Count && _lines[li + 1].Start == _lines[li].End && _lines[li].End > _lines[li].Start;

    private float XOf(int index)
    {
        if (_lines.Count == 0) return 0;
        var li = LineOf(index);
        var carets = CaretsOf(li).X;
        return carets[Math.Clamp(index - _lines[li].Start, 0, carets.Length - 1)];
    }

    private int IndexInLine(int li, float x)
    {
        var (start, end) = _lines[li];
        // A caret at the end of a wrapped line stands at the start of the next one.
        return start + CaretsOf(li).IndexAt(x, Wrapped(li) ? end - start - 1 : end - start);
    }

    private void MoveLine(int by, bool extend)
    {
        if (_lines.Count == 0) return;
        if (_goalCaret != _caret) _goalX = XOf(_caret);
        var li = LineOf(_caret) + by;
        MoveCaret(li < 0 ? 0 : li >= _lines.Count ? _text.Length : IndexInLine(li, _goalX), extend);
        _goalCaret = _caret;
    }

    /// <summary>
    /// Breaks the text into lines where a label would (<see cref="LineBreaking"/>: at word ends, around Chinese
    /// and Japanese characters, inside a word only when it is wider than the box) and at line breaks. Spaces stay
    /// at the end of the line they follow, so every caret position is on a line.
    /// </summary>
    private void LayOutLines(UiDrawContext ctx, float width)
    {
        var key = (_text, width, FontSize, ctx.Scale, Face);
        if (key == _linesKey && _lines.Count > 0) return;
        _linesKey = key;
        _lines.Clear();
        var text = _text;
        var cuts = new List<int>();
        var p = 0;
        while (true)
        {
            var end = text.IndexOf('\n', p);
            if (end < 0) end = text.Length;
            // One shaping of the paragraph gives the width between any two of its indices.
            var carets = ctx.MeasureCarets(text[p..end], Face, FontSize);
            var from = p;
            float W(int a, int b) => carets[b - from] - carets[a - from];
            var lineStart = p;
            var k = p;
            while (k < end)
            {
                var space = LineBreaking.IsSpace(text[k]);
                var j = k;
                if (space) while (j < end && LineBreaking.IsSpace(text[j])) j++;
                else j = Math.Clamp(LineBreaking.WordEnd(text, k), k + 1, end);
                if (!space && k > lineStart && W(lineStart, j) > width)
                {
                    _lines.Add((lineStart, k));
                    lineStart = k;
                }
                if (!space && W(lineStart, j) > width)
                {
                    // A word wider than the box: cut it where a character starts.
                    cuts.Clear();
                    var last = LineBreaking.CutWord(text, lineStart, j, width, width, W, cuts);
                    foreach (var cut in cuts) { _lines.Add((lineStart, cut)); lineStart = cut; }
                    lineStart = last;
                }
                k = j;
            }
            _lines.Add((lineStart, end));
            if (end >= text.Length) break;
            p = end + 1;
        }
        _lineCarets = new CaretLine?[_lines.Count];
        _layoutCtx = ctx;
    }

    private CaretLine CaretsOf(int li)
    {
        if (_lineCarets[li] is { } known) return known;
        var (a, b) = _lines[li];
        return _lineCarets[li] = CaretLine.Measure(_layoutCtx!, _text[a..b], Face, FontSize);
    }

    private void DrawLines(UiDrawContext ctx, RectF rect)
    {
        var inner = new RectF(rect.X + TextPadding, rect.Y + LinePadding, MathF.Max(0, rect.Width - 2 * TextPadding), MathF.Max(0, rect.Height - 2 * LinePadding));
        _lineHeight = ctx.MeasureText("Ag", Face, FontSize).Y;
        _viewHeight = inner.Height;
        LayOutLines(ctx, inner.Width);
        var caretLine = LineOf(_caret);
        // Follow the caret when it moved or the text changed; otherwise leave the box where the wheel put it.
        if (_shownCaret.Caret != _caret || !ReferenceEquals(_shownCaret.Text, _text))
        {
            _shownCaret = (_caret, _text);
            var top = caretLine * _lineHeight;
            if (top < _scrollY) _scrollY = top;
            if (top + _lineHeight > _scrollY + inner.Height) _scrollY = top + _lineHeight - inner.Height;
        }
        _scrollY = Math.Clamp(_scrollY, 0, MathF.Max(0, _lines.Count * _lineHeight - inner.Height));

        var clip = new RectF(inner.X - 4, inner.Y, inner.Width + 8, inner.Height);
        if (ctx.Clip is { } outer) clip = outer.Intersect(clip);
        ctx.PushClip(clip);
        if (_text.Length == 0 && Placeholder.Length > 0)
            ctx.DrawText(ShownPlaceholder(ctx, inner.Width), FontFace.SansItalic, FontSize, new Vector2(inner.X, inner.Y), PlaceholderColor);
        var first = Math.Max(0, (int)MathF.Floor(_scrollY / _lineHeight));
        for (var li = first; li < _lines.Count; li++)
        {
            var y = inner.Y + li * _lineHeight - _scrollY;
            if (y > inner.YMax) break;
            var (a, b) = _lines[li];
            if (_editing && _caret != _anchor && SelectionStart <= b && SelectionEnd >= a)
            {
                var line = CaretsOf(li);
                line.Selection(SelectionStart - a, SelectionEnd - a, _selection);
                if (SelectionEnd > b && !Wrapped(li))
                {
                    // The line break is selected too: a space's width past the line's end, on the side it reads to.
                    var space = ctx.MeasureText(" ", Face, FontSize).X;
                    _selection.Add(line.Level % 2 == 1 ? (-space, 0) : (line.Width, line.Width + space));
                }
                foreach (var (x0, x1) in _selection) ctx.FillRect(new RectF(inner.X + x0, y, x1 - x0, _lineHeight), SelectionColor);
            }
            if (b > a) ctx.DrawText(_text[a..b], Face, FontSize, new Vector2(inner.X, y), TextColor);
        }
        if (_editing && IsFocused && _caret == _anchor && !ReadOnly && (ctx.Time - _blinkStart) % CaretBlinkRate < CaretBlinkRate / 2)
        {
            var y = inner.Y + caretLine * _lineHeight - _scrollY;
            ctx.FillRect(new RectF(inner.X + XOf(_caret) - 1.5f, y + _lineHeight * 0.08f, 3.5f, _lineHeight * 0.84f), CaretColor);
        }
        ctx.PopClip();
        var content = _lines.Count * _lineHeight;
        if (content > inner.Height + 0.5f)
        {
            // A thin bar says there is more above or below.
            var len = MathF.Max(40, inner.Height * inner.Height / content);
            var t = _scrollY / (content - inner.Height);
            ctx.FillRoundedRect(new RectF(rect.XMax - 14, inner.Y + (inner.Height - len) * t, 6, len), 3, FocusBorderColor with { A = 0.8f });
        }
        if (IsFocused) ctx.StrokeRoundedRect(rect, FocusBorderRadius, 5, FocusBorderColor);
    }

    // ---- drawing ---------------------------------------------------------------------------------

    /// <summary>
    /// The placeholder as it fits the box: whole when it fits, else cut after the last word that fits (or inside
    /// a word too long for the box, where a character starts) and ended with "…", instead of being clipped
    /// mid-letter at the edge. <paramref name="carets"/> is the width before each index of the text, and
    /// <paramref name="dotsWidth"/> the width of the dots.
    /// </summary>
    public static string FitPlaceholder(string text, float width, ReadOnlySpan<float> carets, float dotsWidth)
    {
        if (text.Length == 0 || carets[text.Length] <= width) return text;
        const string dots = "…";
        var fits = LineBreaking.KeepBeforeDots(text, carets, width - dotsWidth);
        if (fits == 0) return dots;
        var cut = text[..fits];
        var space = cut.LastIndexOf(' ');
        if (text[fits] != ' ' && space > 0) cut = cut[..space];
        return cut.TrimEnd() + dots;
    }

    /// <summary>The placeholder as drawn in a box of this width, fitted again only when it or the box changed.</summary>
    private string ShownPlaceholder(UiDrawContext ctx, float width)
    {
        var key = (Placeholder, width, FontSize, ctx.Scale);
        if (_placeholderShown is not null && _placeholderKey == key) return _placeholderShown;
        _placeholderKey = key;
        return _placeholderShown = ctx.MeasureText(Placeholder, FontFace.SansItalic, FontSize).X <= width
            ? Placeholder
            : FitPlaceholder(Placeholder, width, ctx.MeasureCarets(Placeholder, FontFace.SansItalic, FontSize), ctx.MeasureText("…", FontFace.SansItalic, FontSize).X);
    }

    public void Draw(UiDrawContext ctx, RectF rect)
    {
        if (MultiLine) { DrawLines(ctx, rect); return; }
        var inner = new RectF(rect.X + TextPadding, rect.Y, MathF.Max(0, rect.Width - 2 * TextPadding), rect.Height);
        var lineH = ctx.MeasureText("Ag", Face, FontSize).Y;
        var y = rect.Y + (rect.Height - lineH) / 2;
        var carets = Carets(ctx);

        // Keep the caret in view.
        var caretX = carets.X[Math.Min(_caret, carets.X.Length - 1)];
        if (caretX - _scrollX > inner.Width) _scrollX = caretX - inner.Width;
        if (caretX - _scrollX < 0) _scrollX = caretX;
        if (carets.Width - _scrollX < inner.Width) _scrollX = MathF.Max(0, carets.Width - inner.Width);

        var clip = ctx.Clip is { } outer ? outer.Intersect(inner with { X = inner.X - 4, Width = inner.Width + 8 }) : inner with { X = inner.X - 4, Width = inner.Width + 8 };
        ctx.PushClip(clip);
        if (_text.Length == 0)
        {
            if (Placeholder.Length > 0)
                ctx.DrawText(ShownPlaceholder(ctx, inner.Width), FontFace.SansItalic, FontSize, new Vector2(inner.X, y), PlaceholderColor);
        }
        else
        {
            if (_editing && _caret != _anchor)
            {
                carets.Selection(SelectionStart, SelectionEnd, _selection);
                foreach (var (x0, x1) in _selection) ctx.FillRect(new RectF(inner.X + x0 - _scrollX, y, x1 - x0, lineH), SelectionColor);
            }
            ctx.DrawText(DisplayText, Face, FontSize, new Vector2(inner.X - _scrollX, y), TextColor);
        }
        if (_editing && IsFocused && _caret == _anchor && !ReadOnly)
        {
            var phase = (ctx.Time - _blinkStart) % CaretBlinkRate;
            if (phase < CaretBlinkRate / 2)
                ctx.FillRect(new RectF(inner.X + caretX - _scrollX - 1.5f, y + lineH * 0.08f, 3.5f, lineH * 0.84f), CaretColor);
        }
        ctx.PopClip();
        if (IsFocused) ctx.StrokeRoundedRect(rect, FocusBorderRadius, 5, FocusBorderColor);
    }

    public override void DrawOverlay(UiDrawContext ctx, RectF rect) { }
}
