using Corsavel.Engine.Rendering;

namespace Corsavel.Engine.UI;

/// <summary>
/// Where the carets and the selection of one line of a text box stand, from where the renderer draws each of its
/// letters: in a line that mixes right-to-left and left-to-right text (Hebrew with a Latin word, Arabic with
/// numbers) a caret stands where its index is on screen, not at the width of the text before it.
/// A caret stands after the letter before it (at that letter's trailing edge) when both letters read in one
/// direction; where the direction changes it stays with the letter nearer the line's own direction (the lower
/// level), which is where typed text of the line's direction appears; at the start and the end of the line it
/// stands at the line's own start or end unless the first or last letter reads in the line's direction.
/// </summary>
public sealed class CaretLine
{
    private readonly string _text;
    private readonly LetterSpan[] _spans;

    public CaretLine(string text, LetterSpan[] spans, byte level)
    {
        _text = text;
        _spans = spans;
        Level = level;
        var n = text.Length;
        for (var i = 0; i < n; i++) Width = MathF.Max(Width, spans[i].Right);
        X = new float[n + 1];
        var start = level % 2 == 1 ? Width : 0;
        var end = level % 2 == 1 ? 0 : Width;
        for (var i = 0; i <= n; i++)
        {
            var before = i > 0 ? spans[i - 1].Level : level;
            var after = i < n ? spans[i].Level : level;
            X[i] = i == 0 ? after == level && n > 0 ? spans[0].Leading : start
                : i == n ? before == level ? spans[n - 1].Trailing : end
                : before <= after ? spans[i - 1].Trailing : spans[i].Leading;
        }
    }

    /// <summary>Measures a line as the renderer draws it.</summary>
    public static CaretLine Measure(UiDrawContext ctx, string text, FontFace face, float size)
    {
        var spans = new LetterSpan[text.Length];
        var level = ctx.MeasureLetters(text, face, size, spans);
        return new CaretLine(text, spans, level);
    }

    /// <summary>The line's own level: 0 when it reads left to right, 1 right to left.</summary>
    public byte Level { get; }

    /// <summary>The width of the line as drawn.</summary>
    public float Width { get; }

    /// <summary>The x of the caret before each index of the line (its length + 1 of them).</summary>
    public float[] X { get; }

    /// <summary>
    /// The stretches of the line the letters of <c>[start, end)</c> cover, left to right and joined where they
    /// touch: one for text of one direction, several where the selection crosses a change of direction.
    /// </summary>
    public void Selection(int start, int end, List<(float Left, float Right)> into)
    {
        into.Clear();
        start = Math.Clamp(start, 0, _text.Length);
        end = Math.Clamp(end, start, _text.Length);
        for (var i = start; i < end; i++)
            if (_spans[i].Right > _spans[i].Left) into.Add((_spans[i].Left, _spans[i].Right));
        if (into.Count < 2) return;
        into.Sort((a, b) => a.Left.CompareTo(b.Left));
        var kept = 0;
        for (var k = 1; k < into.Count; k++)
        {
            if (into[k].Left <= into[kept].Right + 0.5f) into[kept] = (into[kept].Left, MathF.Max(into[kept].Right, into[k].Right));
            else into[++kept] = into[k];
        }
        into.RemoveRange(kept + 1, into.Count - kept - 1);
    }

    /// <summary>The index whose caret stands nearest <paramref name="x"/>, up to <paramref name="last"/>, where a character starts.</summary>
    public int IndexAt(float x, int last)
    {
        last = Math.Clamp(last, 0, _text.Length);
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= last; i++)
        {
            if (!LineBreaking.CanCutBefore(_text, i)) continue;
            var d = MathF.Abs(X[i] - x);
            if (d < bestDistance) (best, bestDistance) = (i, d);
        }
        return best;
    }
}
