namespace Corsavel.Engine;

/// <summary>A loaded scene: an ordered list of root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = new();

    internal Scene(Runtime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
    }

    public Runtime Runtime { get; }
    public string Name { get; }
    /// <summary>Registration index of the scene's build function; -1 for scenes not built from one.</summary>
    public int BuildIndex { get; }
    /// <summary>True from the start of its build until it is unloaded.</summary>
    public bool IsLoaded { get; internal set; } = true;
    /// <summary>While its build function runs, its objects stay inactive; they wake together afterwards.</summary>
    internal bool Building;
    internal bool IsLive => IsLoaded && !Building;
    public IReadOnlyList<SceneObject> Roots => RootList;

    internal void AddRoot(SceneObject o) => RootList.Add(o);
    internal void RemoveRoot(SceneObject o) => RootList.Remove(o);
    internal int RootIndex(SceneObject o) => RootList.IndexOf(o);

    /// <summary>A root object by name (active or not).</summary>
    public SceneObject? FindRoot(string name)
    {
        foreach (var r in RootList) if (r.Name == name && !r.IsDestroyed) return r;
        return null;
    }

    public override string ToString() => Name;
}

/// <summary>
/// Scenes are functions that build a root tree. Loading by name or build index replaces every scene
/// (objects marked to survive are kept); additive loading adds one; unloading destroys its objects.
/// Loads and unloads requested during a frame happen at the end of that frame, in the order asked.
/// While a build function runs, the new objects stay asleep; when it returns, Awake and OnEnable run over
/// the new scene in hierarchy order, so every component can find every other object of its scene.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly List<(string Name, Action<Scene> Build)> _registry = new();
    private readonly List<Scene> _loaded = new();
    private readonly Scene _persistent;
    private readonly List<Action> _pending = new();

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        _persistent = new Scene(runtime, "DontDestroyOnLoad", -1);
        ActiveScene = new Scene(runtime, "Untitled", -1);
        _loaded.Add(ActiveScene);
    }

    /// <summary>The scene that new root objects go to.</summary>
    public Scene ActiveScene { get; private set; }
    public IReadOnlyList<Scene> LoadedScenes => _loaded;
    internal List<Scene> LoadedList => _loaded;
    /// <summary>The scene that holds the objects kept across loads.</summary>
    internal Scene PersistentScene => _persistent;

    /// <summary>Every scene in hierarchy order, the surviving objects last.</summary>
    internal IEnumerable<Scene> AllScenes
    {
        get
        {
            foreach (var s in _loaded) yield return s;
            yield return _persistent;
        }
    }

    /// <summary>Registers a scene; its build index is its registration order. A name registers once.</summary>
    public void Register(string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (_registry.Exists(r => r.Name == name)) throw new ArgumentException($"A scene named \"{name}\" is already registered.");
        _registry.Add((name, build));
    }

    public IReadOnlyList<string> RegisteredNames => _registry.Select(r => r.Name).ToList();
    public int SceneCountInBuild => _registry.Count;
    public bool IsRegistered(string name) => _registry.Exists(r => r.Name == name);

    /// <summary>Keeps a root object (and its tree) alive across scene loads; a child's root is kept.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        var r = obj;
        while (r.Parent is not null) r = r.Parent;
        if (r.IsDestroyed || r.Scene == _persistent) return;
        var wasActive = r.ActiveInHierarchy;
        r.MoveToScene(_persistent);
        if (!wasActive && r.ActiveInHierarchy) r.PropagateActivation(true);
    }

    /// <summary>Loads at the end of this frame; an unknown name throws here, at the call.</summary>
    public void LoadScene(string name, bool additive = false)
    {
        var index = IndexOf(name);
        _pending.Add(() => LoadNow(index, additive));
    }

    public void LoadScene(int buildIndex, bool additive = false)
    {
        CheckIndex(buildIndex);
        _pending.Add(() => LoadNow(buildIndex, additive));
    }

    /// <summary>Unloads the loaded scene of that name at the end of this frame (nothing if none is loaded then).</summary>
    public void UnloadScene(string name) => _pending.Add(() =>
    {
        var s = GetScene(name);
        if (s is not null) Unload(s);
    });

    public void UnloadScene(Scene scene) => _pending.Add(() => { if (scene.IsLoaded && _loaded.Contains(scene)) Unload(scene); });

    /// <summary>Loads at once (used at start-up and by tests).</summary>
    public Scene LoadSceneNow(string name, bool additive = false) => LoadNow(IndexOf(name), additive);

    public Scene LoadSceneNow(int buildIndex, bool additive = false)
    {
        CheckIndex(buildIndex);
        return LoadNow(buildIndex, additive);
    }

    /// <summary>A loaded scene by name (the first if loaded twice).</summary>
    public Scene? GetScene(string name)
    {
        foreach (var s in _loaded) if (s.Name == name) return s;
        return null;
    }

    /// <summary>Makes a loaded scene the one new root objects go to.</summary>
    public void SetActiveScene(Scene scene)
    {
        if (!_loaded.Contains(scene)) throw new ArgumentException($"Scene {scene.Name} is not loaded.");
        ActiveScene = scene;
    }

    private int IndexOf(string name)
    {
        var i = _registry.FindIndex(r => r.Name == name);
        if (i < 0) throw new ArgumentException($"No scene named \"{name}\" is registered.");
        return i;
    }

    private void CheckIndex(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)_registry.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"{buildIndex}: {_registry.Count} scenes are registered.");
    }

    internal void RunPendingLoads()
    {
        while (_pending.Count > 0)
        {
            var batch = _pending.ToArray();
            _pending.Clear();
            foreach (var a in batch)
            {
                try { a(); }
                catch (Exception e) { Log.Error($"scene load failed: {e}"); }
            }
        }
    }

    private Scene LoadNow(int index, bool additive)
    {
        var (name, build) = _registry[index];
        if (!additive)
        {
            foreach (var s in _loaded.ToArray()) Unload(s, replacing: true);
            _loaded.Clear();
        }
        var scene = new Scene(_runtime, name, index) { Building = true };
        _loaded.Add(scene);
        var previous = ActiveScene;
        ActiveScene = scene; // objects created while building land in the new scene
        try { build(scene); }
        finally
        {
            if (additive && previous.IsLoaded && _loaded.Contains(previous)) ActiveScene = previous;
            scene.Building = false;
            foreach (var root in scene.RootList.ToArray())
                if (root.ActiveInHierarchy) root.PropagateActivation(true);
        }
        return scene;
    }

    private void Unload(Scene s, bool replacing = false)
    {
        foreach (var root in s.RootList.ToArray()) root.DestroyNow();
        s.IsLoaded = false;
        _loaded.Remove(s);
        if (ActiveScene == s && !replacing)
        {
            ActiveScene = _loaded.Count > 0 ? _loaded[^1] : new Scene(_runtime, "Untitled", -1);
            if (!_loaded.Contains(ActiveScene)) _loaded.Add(ActiveScene);
        }
    }
}
