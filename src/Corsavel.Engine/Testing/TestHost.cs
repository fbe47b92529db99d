using System.Numerics;
using Corsavel.Engine.Input;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Engine.Testing;

/// <summary>
/// Runs the real game headless for screen tests: a runtime with a <see cref="HeadlessRenderer"/> and a
/// <see cref="ManualClock"/>, frames stepped by hand (1/60 s each by default), and helpers that drive widgets
/// by path through the input model, so real hit testing decides what a tap reaches.
/// Paths are full ("Canvas/Panel/okButton") or, without '/', an active object's name anywhere.
/// </summary>
public sealed class TestHost
{
    public TestHost(float width = 540, float height = 960, Action<ServiceRegistry>? services = null)
    {
        Renderer = new HeadlessRenderer(width, height);
        Clock = new ManualClock();
        Runtime = new Runtime(Renderer, Clock);
        Runtime.MakeCurrent();
        services?.Invoke(Runtime.Services);
    }

    public Runtime Runtime { get; }
    public HeadlessRenderer Renderer { get; }
    public ManualClock Clock { get; }
    public InputState Input => Runtime.Input;
    public ServiceRegistry Services => Runtime.Services;
    public SceneManager Scenes => Runtime.SceneManager;
    public EventSystem Events => EventSystem.For(Runtime);
    /// <summary>Seconds each stepped frame lasts.</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60.0;
    /// <summary>Texts drawn in the last frame.</summary>
    public IReadOnlyList<string> TextsDrawn => Renderer.TextsDrawn;

    /// <summary>Builds a scene from a function (registered under <paramref name="name"/>) and runs one frame.</summary>
    public Scene Load(Action<Scene> build, string name = "test")
    {
        Runtime.MakeCurrent();
        if (!Scenes.RegisteredNames.Contains(name)) Scenes.Register(name, build);
        var scene = Scenes.LoadSceneNow(name);
        Step();
        return scene;
    }

    /// <summary>Loads a registered scene by name and runs one frame.</summary>
    public Scene LoadScene(string name)
    {
        Runtime.MakeCurrent();
        var scene = Scenes.LoadSceneNow(name);
        Step();
        return scene;
    }

    /// <summary>Runs frames; the input set before a frame is seen by it, one-frame flags clear after it.</summary>
    public void Step(int frames = 1)
    {
        Runtime.MakeCurrent();
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(FrameSeconds);
            Runtime.Step();
            Input.BeginFrame();
        }
    }

    /// <summary>Runs as many frames as fit in the given seconds of game time.</summary>
    public void StepSeconds(double seconds) => Step(Math.Max(1, (int)Math.Ceiling(seconds / FrameSeconds - 1e-9)));

    /// <summary>
    /// Steps until <paramref name="condition"/> holds, <paramref name="maxFrames"/> frames and then, a frame every few
    /// milliseconds, up to <see cref="BackgroundWait"/> more; whether it did.
    /// </summary>
    public bool WaitUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        // Work on other threads (a picture decoded, a reply read) is not paced by frames, and frames go by in no
        // time: on a loaded machine the budget can be spent before that work is done. Go on a while by the clock.
        var until = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(BackgroundWait.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        while (System.Diagnostics.Stopwatch.GetTimestamp() < until)
        {
            if (condition()) return true;
            Thread.Sleep(5);
            Step();
        }
        return condition();
    }

    /// <summary>How long <see cref="WaitUntil"/> goes on by the clock once its frames are spent.</summary>
    public static readonly TimeSpan BackgroundWait = TimeSpan.FromSeconds(20);

    /// <summary>Like <see cref="WaitUntil"/>, failing with <paramref name="what"/> when the budget runs out.</summary>
    public void WaitFor(Func<bool> condition, string what, int maxFrames = 600)
    {
        if (!WaitUntil(condition, maxFrames)) throw new TimeoutException($"still waiting after {maxFrames} frames and {BackgroundWait.TotalSeconds:0} s for: {what}");
    }

    // ---- lookups -------------------------------------------------------------------------------------

    /// <summary>The object at a path, or null.</summary>
    public SceneObject? TryFind(string path)
    {
        Runtime.MakeCurrent();
        if (path.Contains('/'))
        {
            if (Runtime.Find(path) is { } direct) return direct;
            // Also accept a path that starts below the root.
            foreach (var o in Runtime.AllObjects())
                if (o.Path == path || o.Path.EndsWith("/" + path, StringComparison.Ordinal)) return o;
            return null;
        }
        return Runtime.Find(path) ?? Runtime.AllObjects().FirstOrDefault(o => o.Name == path);
    }

    public SceneObject Find(string path) => TryFind(path) ?? throw new InvalidOperationException($"no object at \"{path}\"{Near(path)}");

    public T Get<T>(string path) where T : class =>
        Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"\"{path}\" has no {typeof(T).Name}");

    /// <summary>Whether the object exists and is shown (active in the hierarchy).</summary>
    public bool IsActive(string path) => TryFind(path) is { ActiveInHierarchy: true };

    /// <summary>Whether the widget at the path can be used (interactable and not switched off above).</summary>
    public bool IsInteractable(string path) => Get<Selectable>(path).IsInteractable();

    /// <summary>
    /// The text a player reads at a path: a label's plain text, an input field's text, or the label of a
    /// button (its first label below it).
    /// </summary>
    public string Text(string path)
    {
        var o = Find(path);
        if (o.GetComponent<Label>() is { } l) return l.PlainText;
        if (o.GetComponent<UI.InputField>() is { } f) return f.Text;
        if (o.GetComponentInChildren<Label>(includeInactive: true) is { } inner) return inner.PlainText;
        throw new InvalidOperationException($"\"{path}\" shows no text");
    }

    // ---- pointer -------------------------------------------------------------------------------------

    /// <summary>The window pixel at the centre of an element.</summary>
    public Vector2 ScreenCenter(string path)
    {
        var o = Find(path);
        var rt = o.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"\"{path}\" is not a UI element");
        var canvas = rt.Canvas ?? throw new InvalidOperationException($"\"{path}\" is not on a canvas");
        return canvas.CanvasToScreen(rt.WorldRect.Center);
    }

    /// <summary>
    /// Taps the centre of a widget: pointer down in one frame, up in the next. A widget in a scrolled-away
    /// part of a list is scrolled into view first. Fails when the widget is hidden or something else is on top
    /// of its centre.
    /// </summary>
    public void Tap(string path)
    {
        var o = Find(path);
        if (!o.ActiveInHierarchy) throw new InvalidOperationException($"cannot tap \"{path}\": it is hidden");
        BringIntoView(o);
        var at = ScreenCenter(path);
        var hit = Events.Raycast(at);
        if (hit is null || !(hit == o || IsBelow(hit, o) || IsBelow(o, hit)))
            throw new InvalidOperationException($"cannot tap \"{path}\": the pointer hits {(hit is null ? "nothing" : $"\"{hit.Path}\"")} there");
        TapAt(at);
    }

    /// <summary>Scrolls the lists around an element until it is in view, as a player would before tapping it.</summary>
    public void BringIntoView(SceneObject o)
    {
        if (o.GetComponent<RectTransform>() is not { } rt) return;
        var moved = false;
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            if (p.GetComponent<ScrollView>() is not { } sv || p.GetComponent<RectTransform>() is not { } view) continue;
            var r = rt.WorldRect;
            var v = view.WorldRect;
            if (r.X >= v.X && r.XMax <= v.XMax && r.Y >= v.Y && r.YMax <= v.YMax) continue;
            sv.ScrollIntoView(rt);
            moved = true;
        }
        if (moved) Step();
    }

    /// <summary>Taps a window pixel.</summary>
    public void TapAt(Vector2 windowPixels)
    {
        Input.SetPointer(windowPixels);
        Input.SetPointerButton(true);
        Step();
        Input.SetPointerButton(false);
        Step();
    }

    /// <summary>Drags from a widget's centre by <paramref name="canvasDelta"/> (canvas units) over some frames, then releases.</summary>
    public void Drag(string path, Vector2 canvasDelta, int frames = 10, bool release = true)
    {
        var start = ScreenCenter(path);
        var scale = (Find(path).GetComponent<RectTransform>()?.Canvas?.Scale) ?? 1f;
        DragAt(start, canvasDelta * scale, frames, release);
    }

    /// <summary>Drags from a window pixel by a window-pixel delta over some frames.</summary>
    public void DragAt(Vector2 start, Vector2 delta, int frames = 10, bool release = true)
    {
        Input.SetPointer(start);
        Input.SetPointerButton(true);
        Step();
        for (var i = 1; i <= frames; i++)
        {
            Input.SetPointer(start + delta * i / frames);
            Step();
        }
        if (!release) return;
        Input.SetPointerButton(false);
        Step();
    }

    /// <summary>Turns the wheel over a widget.</summary>
    public void Scroll(string path, float notches)
    {
        Input.SetPointer(ScreenCenter(path));
        Input.AddWheel(notches);
        Step();
    }

    // ---- keyboard ------------------------------------------------------------------------------------

    /// <summary>Taps an input field (focusing it), moves the caret to the end, types text and optionally presses Enter.</summary>
    public void Type(string path, string text, bool submit = false)
    {
        var field = Get<UI.InputField>(path);
        if (Events.Focused != field) Tap(path);
        field.CaretPosition = field.Text.Length;
        Input.AddTypedText(text);
        Step();
        if (submit) PressKey(Key.Enter);
    }

    /// <summary>Presses and releases a key within one frame, with modifier keys held (such as Key.LeftControl).</summary>
    public void PressKey(Key key, params Key[] held)
    {
        foreach (var m in held) Input.SetKey(m, true);
        Input.TapKey(key);
        Step();
        foreach (var m in held) Input.SetKey(m, false);
        if (held.Length > 0) Step();
    }

    private static bool IsBelow(SceneObject o, SceneObject ancestor)
    {
        for (var p = o.Parent; p is not null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    private string Near(string path)
    {
        var last = path.Split('/')[^1];
        var near = Runtime.AllObjects().Where(o => o.Name.Contains(last, StringComparison.OrdinalIgnoreCase)).Take(5).Select(o => o.Path).ToList();
        return near.Count == 0 ? "" : $" (similar: {string.Join(", ", near)})";
    }
}
