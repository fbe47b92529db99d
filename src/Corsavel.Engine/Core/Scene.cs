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
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<SceneObject> Roots => RootList;

    internal void AddRoot(SceneObject o) => RootList.Add(o);
    internal void RemoveRoot(SceneObject o) => RootList.Remove(o);
    internal int RootIndex(SceneObject o) => RootList.IndexOf(o);

    /// <summary>A root object by name.</summary>
    public SceneObject? FindRoot(string name) => RootList.FirstOrDefault(r => r.Name == name && !r.IsDestroyed);

    public override string ToString() => Name;
}

/// <summary>
/// Scenes are functions that build a root tree. Loading by name or build index replaces every scene
/// (objects marked to survive are kept); additive loading adds one; unloading destroys its objects.
/// Loads requested during a frame happen at the end of that frame.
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

    /// <summary>Registers a scene; its build index is its registration order.</summary>
    public void Register(string name, Action<Scene> build) => _registry.Add((name, build));

    public IReadOnlyList<string> RegisteredNames => _registry.Select(r => r.Name).ToList();

    /// <summary>Keeps a root object (and its tree) alive across scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject root)
    {
        var r = root;
        while (r.Parent is not null) r = r.Parent;
        if (r.Scene != _persistent) r.MoveToScene(_persistent);
    }

    public void LoadScene(string name, bool additive = false) => Enqueue(() => LoadNow(IndexOf(name), additive));
    public void LoadScene(int buildIndex, bool additive = false) => Enqueue(() => LoadNow(buildIndex, additive));
    public void UnloadScene(string name) => Enqueue(() =>
    {
        var s = _loaded.FirstOrDefault(x => x.Name == name);
        if (s is not null) Unload(s);
    });

    /// <summary>Loads at once (used at start-up and by tests).</summary>
    public Scene LoadSceneNow(string name, bool additive = false) => LoadNow(IndexOf(name), additive);

    public Scene? GetScene(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    private int IndexOf(string name)
    {
        var i = _registry.FindIndex(r => r.Name == name);
        if (i < 0) throw new ArgumentException($"No scene named \"{name}\" is registered.");
        return i;
    }

    private void Enqueue(Action a) => _pending.Add(a);

    internal void RunPendingLoads()
    {
        while (_pending.Count > 0)
        {
            var batch = _pending.ToArray();
            _pending.Clear();
            foreach (var a in batch) a();
        }
    }

    private Scene LoadNow(int index, bool additive)
    {
        var (name, build) = _registry[index];
        if (!additive)
        {
            foreach (var s in _loaded.ToArray()) Unload(s);
            _loaded.Clear();
        }
        var scene = new Scene(_runtime, name, index);
        _loaded.Add(scene);
        var previous = ActiveScene;
        ActiveScene = scene; // objects created while building land in the new scene
        try { build(scene); }
        finally { if (additive && previous.IsLoaded && _loaded.Contains(previous)) ActiveScene = previous; }
        return scene;
    }

    private void Unload(Scene s)
    {
        foreach (var root in s.RootList.ToArray()) root.DestroyNow();
        s.IsLoaded = false;
        _loaded.Remove(s);
        if (ActiveScene == s)
        {
            ActiveScene = _loaded.LastOrDefault() ?? new Scene(_runtime, "Untitled", -1);
            if (!_loaded.Contains(ActiveScene)) _loaded.Add(ActiveScene);
        }
    }
}
