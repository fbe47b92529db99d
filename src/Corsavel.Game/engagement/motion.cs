using System.Numerics;
using Corsavel.Engine;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// A twinkle: from a random start, every <see cref="frequency"/> seconds one fade runs, alternating fade-in
/// and fade-out, driven by the frame time times <see cref="speed"/>.
/// </summary>
public sealed class sparkle : Component
{
    public Graphic? img;
    public float colorOne = 1, colorTwo = 1, colorThree = 1;
    public int speed;
    public float frequency, whenStart;
    /// <summary>True while the next fade is a fade-in.</summary>
    public bool fadeInOrOut = true;
    public Random random = Random.Shared;

    private float _age, _nextFade;
    private int _fading; // 0 none, 1 in, -1 out

    public override void Awake()
    {
        img ??= GetComponent<Graphic>();
        speed = random.Next(1, 3);
        frequency = 0.95f + (float)random.NextDouble() * 0.35f;
        whenStart = (float)random.NextDouble() * 4f;
        _nextFade = whenStart;
        setOpacity(0);
    }

    public float opacity => img?.Color.A ?? 0;

    public override void Update()
    {
        var dt = Time.deltaTime;
        _age += dt;
        if (_fading == 0 && _age >= _nextFade)
        {
            _fading = fadeInOrOut ? 1 : -1;
            if (_fading < 0) setOpacity(1);
            fadeInOrOut = !fadeInOrOut;
            _nextFade += frequency;
        }
        if (_fading > 0)
        {
            var a = opacity + dt * speed;
            setOpacity(a);
            if (a > 1) _fading = 0;
        }
        else if (_fading < 0)
        {
            var a = opacity - dt * speed;
            if (a < 0.08f)
            {
                a = 0;
                _fading = 0;
            }
            setOpacity(a);
        }
    }

    private void setOpacity(float a)
    {
        if (img is not null) img.Color = new Color(colorOne, colorTwo, colorThree, Math.Clamp(a, 0, 1));
    }

    /// <summary>Gold star sparkles at the given points (top-left corners, in the parent's units).</summary>
    public static void scatter(SceneObject over, IEnumerable<(float X, float Y)> points, float size = 40)
    {
        var i = 0;
        foreach (var (x, y) in points)
        {
            var o = kit.node(over, "Sparkle" + i++).place(x, y, size, size);
            var star = o.AddComponent<Shape>();
            star.Kind = ShapeKind.Star;
            star.OutlineColor = Theme.GoldPressed;
            var s = o.AddComponent<sparkle>();
            (s.colorOne, s.colorTwo, s.colorThree) = (Theme.Gold.R, Theme.Gold.G, Theme.Gold.B);
            s.img = star;
        }
    }
}

/// <summary>Each frame turns by the three angles and grows by 0.05 on each axis for 50 frames, then shrinks for 50.</summary>
public sealed class pulsate : Component
{
    public float xAngle, yAngle, zAngle;
    public Vector3 scaleChange = new(0.05f);
    public int counter;

    public override void Update()
    {
        if (xAngle != 0 || yAngle != 0 || zAngle != 0)
        {
            var d = MathF.PI / 180f;
            Transform.LocalRotation = Quaternion.Concatenate(Quaternion.CreateFromYawPitchRoll(yAngle * d, xAngle * d, zAngle * d), Transform.LocalRotation);
        }
        var step = counter < 50 ? scaleChange : -scaleChange;
        Transform.LocalScale += step;
        // A UI element draws with one uniform scale: it follows the x axis.
        if (GetComponent<RectTransform>() is { } rt) rt.Scale = Transform.LocalScale.X;
        counter = (counter + 1) % 100;
    }

    /// <summary>Stops the pulse at its resting size (scale 1), ready to start again from there.</summary>
    public void rest()
    {
        Enabled = false;
        counter = 0;
        Transform.LocalScale = Vector3.One;
        if (GetComponent<RectTransform>() is { } rt) rt.Scale = 1;
    }
}

/// <summary>Turns 5 degrees a second about its own vertical axis and 1 degree a second about the world's.</summary>
public sealed class rotate : Component
{
    public override void Update()
    {
        var d = MathF.PI / 180f * Time.deltaTime;
        var own = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 5 * d);
        var world = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1 * d);
        Transform.LocalRotation = Quaternion.Concatenate(world, Quaternion.Concatenate(own, Transform.LocalRotation) * Quaternion.Identity);
    }
}

/// <summary>Follows the heading of another object, easing towards it by the frame time; the other two angles are zero.</summary>
public sealed class copyRotation : Component
{
    public SceneObject? copyMyRotation;

    public override void Update()
    {
        if (copyMyRotation is null) return;
        var mine = heading(Transform.Rotation);
        var target = heading(copyMyRotation.Transform.Rotation);
        var delta = ((target - mine) % 360 + 540) % 360 - 180; // the short way round
        var next = mine + delta * Math.Clamp(Time.deltaTime, 0, 1);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, next * MathF.PI / 180f);
    }

    /// <summary>Degrees about the vertical axis.</summary>
    public static float heading(Quaternion q) =>
        MathF.Atan2(2 * (q.W * q.Y + q.X * q.Z), 1 - 2 * (q.Y * q.Y + q.X * q.X)) * 180f / MathF.PI;
}

/// <summary>Buttons that send a scroll view to its top or bottom.</summary>
public sealed class scrollToBottom : Component
{
    public ScrollView? scroller;

    public void ScrollToTop()
    {
        if (scroller is not null) scroller.NormalizedPosition = new Vector2(0, 1);
    }

    public void ScrollToBottom()
    {
        if (scroller is not null) scroller.NormalizedPosition = new Vector2(0, 0);
    }
}

/// <summary>A button that hides a scroll view.</summary>
public sealed class disableScroll : Component
{
    public SceneObject? scroll;

    public void closeScroll() => scroll?.SetActive(false);
}

/// <summary>
/// A row of pages, each a screen wide, that a horizontal drag turns: a drag of at least
/// <see cref="percentThreshold"/> of the screen's width moves to the next or previous page, a shorter one
/// springs back; the move eases in and out over <see cref="easing"/> seconds.
/// </summary>
public sealed class pageSwiper : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public float percentThreshold = 0.2f, easing = 0.5f;
    public int totalPages = 9, currentPage = 5;
    /// <summary>The width of one page (the canvas width).</summary>
    public float pageWidth = 1080;
    public Vector2 panelLocation;

    /// <summary>Raised with the page number once a move to another page begins.</summary>
    public event Action<int>? PageChanged;

    private Vector2 _from, _to;
    private float _t = -1;

    private RectTransform rt => GetComponent<RectTransform>()!;

    public override void Awake() => panelLocation = rt.Translation;

    public void OnBeginDrag(PointerEventData e) => _t = -1;

    public void OnDrag(PointerEventData e) => rt.Translation = panelLocation - new Vector2(e.PressPosition.X - e.Position.X, 0);

    public void OnEndDrag(PointerEventData e) => release((e.PressPosition.X - e.Position.X) / pageWidth);

    /// <summary>The end of a drag of the given fraction of a page (positive: the finger moved left).</summary>
    public void release(float fraction)
    {
        if (MathF.Abs(fraction) >= percentThreshold)
        {
            if (fraction > 0 && currentPage < totalPages)
            {
                currentPage++;
                panelLocation += new Vector2(-pageWidth, 0);
                PageChanged?.Invoke(currentPage);
            }
            else if (fraction < 0 && currentPage > 1)
            {
                currentPage--;
                panelLocation += new Vector2(pageWidth, 0);
                PageChanged?.Invoke(currentPage);
            }
        }
        moveTo(panelLocation);
    }

    public void goTo(int page)
    {
        panelLocation = rt.Translation + new Vector2((currentPage - page) * pageWidth, 0);
        if (page != currentPage) PageChanged?.Invoke(page);
        currentPage = page;
        moveTo(panelLocation);
    }

    private void moveTo(Vector2 target)
    {
        _from = rt.Translation;
        _to = target;
        _t = 0;
    }

    public override void Update()
    {
        if (_t < 0) return;
        _t += Time.deltaTime / easing;
        var k = Math.Clamp(_t, 0, 1);
        rt.Translation = Vector2.Lerp(_from, _to, k * k * (3 - 2 * k));
        if (_t >= 1) _t = -1;
    }
}

/// <summary>
/// A five-slot carousel on a horizontal scroll view (dragged by touch or the mouse, through the view's own drag
/// events). It rests at 0, 0.25, 0.5, 0.75 or 1; a drag of at least
/// <see cref="Threshold"/> snaps it on to the next slot the way it was dragged, a shorter one leaves it where it
/// is. The icon of the slot in front (<see cref="locOne"/> to <see cref="locFive"/>) is raised: 0.4 larger.
/// </summary>
public sealed class customScroll : Component
{
    public static readonly float[] Slots = [0, 0.25f, 0.5f, 0.75f, 1];

    public float positionOfScroll = 0.5f, easing = 0.5f, Threshold = 0.004f;
    public SceneObject? locOne, locTwo, locThree, locFour, locFive;
    public ScrollView? scrollView;
    public float beginDrag, endDrag;
    public string directionSwipe = "";
    /// <summary>0 resting, 1 dragged, 2 moving to a slot.</summary>
    public int myState;
    /// <summary>True while a move started by <see cref="assignScrollPosition"/> runs.</summary>
    public bool scrollingBool;

    /// <summary>Raised with the slot (0 to 4) whose icon was raised.</summary>
    public event Action<int>? SlotRaised;

    private float _from, _to, _t = -1;
    private bool _placed;

    /// <summary>The five slot icons in order.</summary>
    public SceneObject[] icons() => [locOne!, locTwo!, locThree!, locFour!, locFive!];

    public override void Awake() => scrollView ??= GetComponent<ScrollView>();

    public override void Start()
    {
        if (scrollView is null) return;
        scrollView.OnDragStarted.AddListener(_ => dragBegan());
        scrollView.OnDragEnded.AddListener(_ => dragEnded());
        raise(2);
    }

    /// <summary>Where the view is, 0 (first slot) to 1 (last).</summary>
    public float position => scrollView?.HorizontalNormalizedPosition ?? 0;

    public void dragBegan()
    {
        if (scrollingBool) return;
        _t = -1; // a drag takes over from a snap still running
        myState = 1;
        beginDrag = position;
    }

    public void dragEnded()
    {
        if (scrollingBool || myState != 1) return;
        myState = 0;
        endDrag = position;
        var difference = endDrag - beginDrag;
        if (MathF.Abs(difference) < Threshold - 1e-6f) return;
        directionSwipe = difference > 0 ? "right" : "left";
        snap(directionSwipe == "right", endDrag);
    }

    /// <summary>Snaps from <paramref name="from"/> to the next slot to the right (towards 1) or the left.</summary>
    public void snap(bool right, float from)
    {
        var target = right
            ? from < 0.25f ? 0.25f : from < 0.5f ? 0.5f : from < 0.75f ? 0.75f : 1f
            : from > 0.75f ? 0.75f : from > 0.5f ? 0.5f : from > 0.25f ? 0.25f : 0f;
        lowerRaised();
        raise(Array.IndexOf(Slots, target));
        moveTo(target);
    }

    /// <summary>For buttons: glides to <paramref name="to"/> and raises its icon when it is one of the five slots.</summary>
    public void assignScrollPosition(float to)
    {
        lowerRaised();
        scrollingBool = true;
        moveTo(to);
        var slot = Array.IndexOf(Slots, to);
        if (slot >= 0) raise(slot);
    }

    /// <summary>The slot whose icon is raised, or -1.</summary>
    public int raisedSlot => Array.FindIndex(icons(), i => i is not null && i.Transform.LocalScale.Y > 1.2f);

    private void lowerRaised()
    {
        var i = raisedSlot;
        if (i >= 0) scale(icons()[i], -0.4f);
    }

    private void raise(int slot)
    {
        if (slot < 0 || icons()[slot] is not { } icon) return;
        scale(icon, 0.4f);
        SlotRaised?.Invoke(slot);
    }

    private static void scale(SceneObject icon, float by)
    {
        icon.Transform.LocalScale += new Vector3(by, by, 0);
        if (icon.GetComponent<RectTransform>() is { } rt) rt.Scale = icon.Transform.LocalScale.X;
    }

    private void moveTo(float target)
    {
        _from = position;
        _to = target;
        _t = 0;
        myState = 2;
    }

    private void set(float p)
    {
        if (scrollView is null) return;
        scrollView.HorizontalNormalizedPosition = p;
        scrollView.StopMovement();
    }

    public override void Update()
    {
        // The first position waits for the layout to give the content its width.
        if (!_placed && scrollView is { MaxScroll.X: > 0 })
        {
            _placed = true;
            set(positionOfScroll);
        }
        if (_t < 0) return;
        if (_t > 1)
        {
            set(_to);
            _t = -1;
            myState = 0;
            scrollingBool = false;
            return;
        }
        _t += Time.deltaTime / easing;
        set(_from + _t * (_to - _from));
    }
}

/// <summary>
/// On a scroll view inside another: drags across its own direction go to the outer view (the engine's scroll
/// views hand such drags up, and a drag past an end too); this checks when created that the two can share
/// the work, and says so in the log when they cannot.
/// </summary>
public sealed class scrollerCollision : Component
{
    public ScrollView? OtherScrollRect;

    public override void Start()
    {
        var mine = GetComponent<ScrollView>();
        if (mine is null || OtherScrollRect is null) return;
        var scrollOtherHorizontally = mine.Vertical;
        if (mine.Vertical && mine.Horizontal)
            Log.Warning("You have added the SecondScrollRect to a scroll view that already has both directions selected");
        if (scrollOtherHorizontally && !OtherScrollRect.Horizontal)
            Log.Warning("The other scroll rect doesnt support scrolling horizontally");
        if (!scrollOtherHorizontally && !OtherScrollRect.Vertical)
            Log.Warning("The other scroll rect doesnt support scrolling vertically");
        if (SceneObject.Parent?.GetComponentInParent<ScrollView>() != OtherScrollRect)
            Log.Warning($"{SceneObject.Path}: the outer scroll view is not the one around this one, so drags go to the nearer one");
    }
}
