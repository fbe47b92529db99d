namespace Corsavel.Engine;

/// <summary>
/// A factory for an object tree: every <see cref="Instantiate(SceneObject?)"/> runs the build function on a
/// fresh root, so instances share nothing (it is not a copy of a live object). The tree is built inactive;
/// once the build function returns, the root is shown (unless the build hid it), and Awake and OnEnable run
/// over the finished tree in hierarchy order, so components see the settings the build gave them.
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> _build;

    /// <param name="name">Name of each instance's root.</param>
    /// <param name="build">Adds components, settings and children to the new root.</param>
    public Template(string name, Action<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds a new tree, as the last child of <paramref name="parent"/> or as a root of the active scene.</summary>
    public SceneObject Instantiate(SceneObject? parent = null)
    {
        var root = new SceneObject(Name, parent);
        Build(root);
        return root;
    }

    /// <summary>Builds a new tree as a root of the given scene.</summary>
    public SceneObject Instantiate(Scene scene)
    {
        var root = SceneObject.CreateRoot(Name, scene);
        Build(root);
        return root;
    }

    /// <summary>Builds a new tree and returns the component of type T on its root (or anywhere below it).</summary>
    public T Instantiate<T>(SceneObject? parent = null) where T : class
    {
        var root = Instantiate(parent);
        return root.GetComponentInChildren<T>(includeInactive: true)
               ?? throw new InvalidOperationException($"Template {Name} builds no {typeof(T).Name}.");
    }

    private void Build(SceneObject root)
    {
        root.SetActive(false);
        root.BuildActive = true;
        root.ActiveAfterBuild = true;
        try { _build(root); }
        catch
        {
            SceneObject.DestroyImmediate(root);
            throw;
        }
        finally { root.BuildActive = false; }
        root.SetActive(root.ActiveAfterBuild);
    }
}
