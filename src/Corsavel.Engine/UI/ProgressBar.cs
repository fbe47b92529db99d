using System.Numerics;

namespace Corsavel.Engine.UI;

/// <summary>A pill-shaped bar filled to <see cref="Value"/> (0..1): experience, loading, timers.</summary>
public sealed class ProgressBar : Graphic
{
    private float _value;
    public Color FillColor = Theme.Gold;
    public Color TrackColor = Theme.Shade;
    public Color OutlineColor = Theme.ParchmentBorder;
    public float OutlineWidth = 2;

    public ProgressBar() { Color = Color.White; RaycastTarget = false; }

    public float Value { get => _value; set => _value = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1); }

    public override void Draw(UiDrawContext ctx, RectF rect)
    {
        var r = rect.Height / 2;
        ctx.FillRoundedRect(rect, r, TrackColor * TintedColor);
        if (_value > 0)
        {
            var w = MathF.Max(rect.Height, rect.Width * _value);
            ctx.FillRoundedRect(new RectF(rect.X, rect.Y, w, rect.Height), r, FillColor * TintedColor);
            ctx.FillRoundedRect(new RectF(rect.X + r * 0.5f, rect.Y + rect.Height * 0.18f, MathF.Max(0, w - r), rect.Height * 0.22f), rect.Height * 0.11f,
                Color.Lerp(FillColor, Color.White, 0.5f) with { A = 0.6f });
        }
        if (OutlineWidth > 0) ctx.StrokeRoundedRect(rect, r, OutlineWidth, OutlineColor);
    }
}

/// <summary>
/// A short transition on an element: fades its opacity, slides its translation and/or scales it from a start to an end
/// over <see cref="Duration"/> seconds (unscaled, eased), then removes itself and runs <see cref="OnDone"/>.
/// </summary>
public sealed class UiTween : Component
{
    private float _t;
    public float Duration = 0.2f;
    public float FromOpacity = 1, ToOpacity = 1;
    public float FromScale = 1, ToScale = 1;
    public Vector2 FromTranslation, ToTranslation;
    public Action? OnDone;

    /// <summary>Fades an element in (from transparent, sliding up by <paramref name="rise"/> units).</summary>
    public static UiTween FadeIn(Component element, float seconds = 0.2f, float rise = 0)
    {
        var t = element.GetComponent<UiTween>() ?? element.AddComponent<UiTween>();
        t.Duration = seconds;
        t.FromOpacity = 0;
        t.ToOpacity = 1;
        t.FromTranslation = new Vector2(0, rise);
        t.ToTranslation = Vector2.Zero;
        t.FromScale = t.ToScale = 1;
        t._t = 0;
        t.Apply(0);
        return t;
    }

    /// <summary>Pops an element in: it grows from <paramref name="fromScale"/> while fading in.</summary>
    public static UiTween PopIn(Component element, float seconds = 0.22f, float fromScale = 0.85f)
    {
        var t = FadeIn(element, seconds);
        t.FromScale = fromScale;
        t.ToScale = 1;
        t.Apply(0);
        return t;
    }

    /// <summary>Fades an element out, then hides it.</summary>
    public static UiTween FadeOut(Component element, float seconds = 0.15f)
    {
        var t = element.GetComponent<UiTween>() ?? element.AddComponent<UiTween>();
        t.Duration = seconds;
        t.FromOpacity = element.GetComponent<RectTransform>()?.Opacity ?? 1;
        t.ToOpacity = 0;
        t.FromTranslation = t.ToTranslation = Vector2.Zero;
        t.FromScale = t.ToScale = element.GetComponent<RectTransform>()?.Scale ?? 1;
        t._t = 0;
        t.OnDone = () => { element.SceneObject.SetActive(false); if (element.GetComponent<RectTransform>() is { } rt) rt.Opacity = 1; };
        return t;
    }

    public override void Update()
    {
        _t += Runtime.Time.UnscaledDeltaTime;
        var k = Duration <= 0 ? 1 : Math.Clamp(_t / Duration, 0, 1);
        Apply(k);
        if (k < 1) return;
        var done = OnDone;
        OnDone = null;
        SceneObject.DestroyComponentNow(this);
        done?.Invoke();
    }

    private void Apply(float k)
    {
        var e = 1 - (1 - k) * (1 - k) * (1 - k); // ease out
        if (GetComponent<RectTransform>() is not { } rt) return;
        rt.Opacity = FromOpacity + (ToOpacity - FromOpacity) * e;
        rt.Translation = Vector2.Lerp(FromTranslation, ToTranslation, e);
        rt.Scale = FromScale + (ToScale - FromScale) * e;
    }
}
