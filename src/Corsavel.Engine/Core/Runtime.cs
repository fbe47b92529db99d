using Corsavel.Engine.Audio;
using Corsavel.Engine.Input;
using Corsavel.Engine.Rendering;

namespace Corsavel.Engine;

/// <summary>
/// One running game: its scenes, frame time, input, renderer, audio and the frame loop's work queues.
/// A frame (<see cref="Step"/>): time, audio, Start of new components, <see cref="PreUpdate"/> (the UI's input),
/// Update, timers and posted continuations, LateUpdate, drawing, end-of-frame waits, destruction, scene loads.
/// Everything the game does runs on the thread that calls <see cref="Step"/>.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic] private static Runtime? _current;

    private readonly List<Waiter> _waiters = new();
    private readonly List<(double Due, SceneObject? Obj, Component? Comp)> _destroyQueue = new();
    private readonly List<IRenderPass> _passes = new();
    private readonly List<IRenderPass> _drawPasses = new();
    private readonly List<Component> _frameComponents = new();
    internal readonly List<Camera> Cameras = new();
    private double _lastClock;
    private bool _started;

    public Runtime(IRenderer? renderer = null, IClock? clock = null, IAudioBackend? audio = null)
    {
        Renderer = renderer ?? new HeadlessRenderer();
        Clock = clock ?? new SystemClock();
        Audio = audio ?? new NullAudioBackend();
        SynchronizationContext = new FrameSynchronizationContext();
        _current = this;
        SceneManager = new SceneManager(this);
    }

    /// <summary>The runtime of the calling thread (the frame loop's).</summary>
    public static Runtime Current => _current ?? throw new InvalidOperationException("No engine runtime on this thread.");
    public static bool HasCurrent => _current is not null;

    /// <summary>Makes this runtime the current one of the calling thread, with its synchronisation context.</summary>
    public void MakeCurrent()
    {
        _current = this;
        System.Threading.SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
    }

    public IRenderer Renderer { get; set; }
    public IClock Clock { get; }
    public IAudioBackend Audio { get; set; }
    public InputState Input { get; } = new();
    public FrameTime Time { get; } = new();
    public SceneManager SceneManager { get; }
    public FrameSynchronizationContext SynchronizationContext { get; }
    public Color ClearColor { get; set; } = Color.Black;
    /// <summary>Set by the game to ask the host to close the window.</summary>
    public bool QuitRequested { get; set; }

    /// <summary>Whether the game's window has the player's attention (the host tells it with <see cref="SetFocus"/>).</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised on the frame loop when the window gains (true) or loses (false) the focus.</summary>
    public event Action<bool>? FocusChanged;

    public void SetFocus(bool focused)
    {
        if (focused == HasFocus) return;
        HasFocus = focused;
        MakeCurrent();
        try { FocusChanged?.Invoke(focused); }
        catch (Exception e) { Log.Error($"focus change: {e}"); }
    }

    /// <summary>Raised by the host once when the app is about to close, before it writes the preference store.</summary>
    public event Action? Quitting;

    /// <summary>Tells the game that the app closes now (the host calls it after the last frame).</summary>
    public void NotifyQuitting()
    {
        MakeCurrent();
        var handlers = Quitting;
        Quitting = null;
        try { handlers?.Invoke(); }
        catch (Exception e) { Log.Error($"closing: {e}"); }
    }

    /// <summary>Services by type, for the game to find platform services and controllers.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>
    /// Grows whenever the object tree changes shape: objects created, re-parented, re-ordered, shown, hidden,
    /// destroyed, or components added, removed, enabled or disabled. Caches of the tree (UI layout) compare it.
    /// </summary>
    public long HierarchyVersion { get; internal set; }

    /// <summary>Runs each frame after Start and before Update (the UI routes its input here).</summary>
    public event Action? PreUpdate;

    public void AddRenderPass(IRenderPass pass) { if (!_passes.Contains(pass)) _passes.Add(pass); }
    public void RemoveRenderPass(IRenderPass pass) => _passes.Remove(pass);

    /// <summary>A root object by name in any loaded scene, such as "Main Camera".</summary>
    public SceneObject? FindRoot(string name)
    {
        foreach (var s in SceneManager.AllScenes)
            if (s.FindRoot(name) is { } r) return r;
        return null;
    }

    /// <summary>
    /// An active object by path from a root ("Canvas/8_Panel_StageReady/Mission") or, without '/', by name
    /// anywhere (first in hierarchy order).
    /// </summary>
    public SceneObject? Find(string pathOrName)
    {
        if (pathOrName.Contains('/'))
        {
            var path = pathOrName.TrimStart('/');
            var slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            foreach (var s in SceneManager.AllScenes)
                foreach (var root in s.RootList)
                {
                    if (root.Name != rootName || root.IsDestroyed) continue;
                    var found = slash < 0 ? root : root.Find(path[(slash + 1)..]);
                    if (found is { ActiveInHierarchy: true }) return found;
                }
            return null;
        }
        foreach (var o in AllObjects()) if (o.Name == pathOrName && o.ActiveInHierarchy) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in AllObjects()) if (o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag) => AllObjects().Where(o => o.Tag == tag && o.ActiveInHierarchy).ToList();

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in AllObjects())
            if ((includeInactive || o.ActiveInHierarchy) && o.GetComponent<T>() is { } t) return t;
        return null;
    }

    /// <summary>Every live component of type T in the loaded scenes, in hierarchy order.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects())
            if (includeInactive || o.ActiveInHierarchy) list.AddRange(o.GetComponents<T>());
        return list;
    }

    /// <summary>Every object of every loaded scene in hierarchy order (depth first).</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        foreach (var scene in SceneManager.AllScenes)
        {
            for (var i = scene.RootList.Count - 1; i >= 0; i--) stack.Push(scene.RootList[i]);
            while (stack.Count > 0)
            {
                var o = stack.Pop();
                if (o.IsDestroyed) continue;
                yield return o;
                for (var i = o.Children.Count - 1; i >= 0; i--) stack.Push(o.Children[i]);
            }
        }
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        MakeCurrent();
        AdvanceTime();

        try { Audio.Update(Time.UnscaledDeltaTime); }
        catch (Exception e) { Log.Error($"audio update failed: {e}"); }
        CollectActiveComponents();
        foreach (var c in _frameComponents)
            if (!c.Started && c.IsActiveAndEnabled) { c.Started = true; Invoke(c, static x => x.Start()); }
        if (PreUpdate is { } pre)
        {
            try { pre(); }
            catch (Exception e) { Log.Error($"pre-update failed: {e}"); }
        }
        foreach (var c in _frameComponents)
            if (c.HasUpdate && c.Started && c.IsActiveAndEnabled) Invoke(c, static x => x.Update());

        ResolveWaiters(endOfFrame: false);
        SynchronizationContext.Pump();

        foreach (var c in _frameComponents)
            if (c.HasLateUpdate && c.Started && c.IsActiveAndEnabled) Invoke(c, static x => x.LateUpdate());

        Draw();

        ResolveWaiters(endOfFrame: true);
        SynchronizationContext.Pump();
        RunDestroyQueue();
        SceneManager.RunPendingLoads();
        _frameComponents.Clear();
    }

    private void AdvanceTime()
    {
        var now = Clock.Seconds;
        if (!_started) { _lastClock = now; _started = true; }
        var raw = (float)Math.Max(0, now - _lastClock);
        _lastClock = now;
        var dt = Math.Min(raw, Time.MaximumDeltaTime);
        Time.UnscaledDeltaTime = dt;
        Time.DeltaTime = dt * Time.TimeScale;
        Time.UnscaledTime += dt;
        Time.Time += Time.DeltaTime;
        Time.RealtimeSinceStartup += raw;
        Time.FrameCount++;
    }

    private void CollectActiveComponents()
    {
        _frameComponents.Clear();
        var loaded = SceneManager.LoadedList;
        for (var i = 0; i < loaded.Count; i++) CollectActive(loaded[i]);
        CollectActive(SceneManager.PersistentScene);
    }

    private void CollectActive(Scene scene)
    {
        if (!scene.IsLive) return;
        var roots = scene.RootList;
        for (var i = 0; i < roots.Count; i++) CollectActive(roots[i]);
    }

    private void CollectActive(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is { Enabled: true, IsDestroyed: false } c) _frameComponents.Add(c);
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++) CollectActive(children[i]);
    }

    private void Draw()
    {
        Renderer.BeginFrame(ClearColor);
        // Stable by insertion among equal orders; a copy so a pass may add or remove passes while drawing.
        _drawPasses.Clear();
        _drawPasses.AddRange(_passes);
        for (var i = 1; i < _drawPasses.Count; i++)
        {
            var p = _drawPasses[i];
            var j = i - 1;
            while (j >= 0 && _drawPasses[j].RenderOrder > p.RenderOrder) { _drawPasses[j + 1] = _drawPasses[j]; j--; }
            _drawPasses[j + 1] = p;
        }
        foreach (var p in _drawPasses)
        {
            if (!p.IsRenderable) continue;
            try { p.Render(Renderer); }
            catch (Exception e) { Log.Error($"drawing failed: {e}"); }
        }
        _drawPasses.Clear();
        Renderer.EndFrame();
    }

    // ---- waits ---------------------------------------------------------------------------------

    internal Task AddWaiter(Waiter w, CancellationToken token)
    {
        if (token.IsCancellationRequested) return Task.FromCanceled(token);
        if (token.CanBeCanceled)
            w.Registration = token.Register(static s => ((Waiter)s!).Completion.TrySetCanceled(), w);
        _waiters.Add(w);
        return w.Completion.Task;
    }

    private void ResolveWaiters(bool endOfFrame)
    {
        for (var i = 0; i < _waiters.Count; i++)
        {
            var w = _waiters[i];
            bool done;
            if (w.Completion.Task.IsCompleted) done = true;
            else if (endOfFrame) done = w.Kind == WaitKind.EndOfFrame && Complete(w);
            else
            {
                done = w.Kind switch
                {
                    WaitKind.GameTime => Time.Time >= w.Due && Complete(w),
                    WaitKind.RealTime => Time.UnscaledTime >= w.Due && Complete(w),
                    WaitKind.NextFrame => Time.FrameCount >= w.Due && Complete(w),
                    WaitKind.Condition => SafeCondition(w) && Complete(w),
                    _ => false,
                };
            }
            if (done)
            {
                w.Registration.Dispose();
                _waiters.RemoveAt(i--);
            }
        }
    }

    private static bool Complete(Waiter w) { w.Completion.TrySetResult(); return true; }

    private static bool SafeCondition(Waiter w)
    {
        try { return w.Condition!(); }
        catch (Exception e) { w.Completion.TrySetException(e); return true; }
    }

    // ---- destruction ---------------------------------------------------------------------------

    internal void ScheduleDestroy(SceneObject obj, float delay)
    {
        if (obj.IsDestroyed) return;
        obj.DestroyPending = true;
        _destroyQueue.Add((Time.Time + Math.Max(0, delay), obj, null));
    }

    internal void ScheduleDestroy(Component comp) => _destroyQueue.Add((Time.Time, null, comp));

    private void RunDestroyQueue()
    {
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            var (due, obj, comp) = _destroyQueue[i];
            if (due > Time.Time) continue;
            _destroyQueue.RemoveAt(i--);
            if (obj is not null) obj.DestroyNow();
            else if (comp is { IsDestroyed: false }) comp.SceneObject.DestroyComponentNow(comp);
        }
    }

    /// <summary>Calls a life-cycle method; an exception is logged and does not stop the frame.</summary>
    internal void Invoke(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (OperationCanceledException) { }
        catch (Exception e) { Log.Error($"{c.GetType().Name} on {c.SceneObject?.Path}: {e}"); }
    }
}

/// <summary>A small type-keyed registry of services (platform services, controllers).</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();
    public void Add<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T Require<T>() where T : class => Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} registered.");
}
