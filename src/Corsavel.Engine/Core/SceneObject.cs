/*
 * Builds the object tree the game runs on and drives the wake, enable, disable and destroy
 * callbacks of the components attached to it. Changes to activity, parent or components compare
 * effective activity before and after, or test it directly, and reach ActivateComponent and
 * CallDisable, which keep the Awoken and EnabledCalled flags so that callbacks stay paired.
 * Callbacks go through Runtime.Invoke, which logs exceptions instead of letting them break a walk.
 * Destroy only queues work for the end of a frame, while DestroyNow tears a subtree down at once.
 * Callbacks may change the tree being walked, so those walks run over pooled copies of the lists.
 */
using System.Numerics;

namespace Corsavel.Engine;

/// <summary>
/// A node of the scene graph: a name, a tag, an own active flag, a parent, ordered children, components
/// and a transform. Objects live in a scene of a <see cref="Runtime"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public SceneObject(string name, SceneObject? parent = null) : this(name, parent, null) { }

    private SceneObject(string name, SceneObject? parent, Scene? scene)
    {
        Name = name;
        Transform = new Transform(this);
        if (parent is not null)
        {
            if (parent.IsDestroyed) throw new InvalidOperationException($"{parent.Name} is destroyed.");
            Scene = parent.Scene;
            Parent = parent;
            parent._children.Add(this);
        }
        else
        {
            // A root without a given scene needs a current Runtime on the calling thread, or
            // Runtime.Current throws. During a scene's build function the active scene is the one
            // being built, so new roots land there.
            Scene = scene ?? Runtime.Current.SceneManager.ActiveScene;
            Scene.AddRoot(this);
        }
        Scene.Runtime.HierarchyVersion++;
    }

    /// <summary>A new root object in a given scene.</summary>
    public static SceneObject CreateRoot(string name, Scene scene) => new(name, null, scene);

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public Scene Scene { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    internal List<SceneObject> ChildList => _children;
    internal List<Component> ComponentList => _components;
    public bool IsDestroyed { get; private set; }
    internal bool DestroyPending;
    /// <summary>While a template builds this root, SetActive only records the state to take afterwards.</summary>
    internal bool BuildActive;
    internal bool ActiveAfterBuild = true;

    public Runtime Runtime => Scene.Runtime;

    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// Worked out on each read by climbing to the root, where the scene decides: nothing is active
    /// while its scene is still building or after it is unloaded, whatever its own flag says.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Parent?.ActiveInHierarchy ?? Scene.IsLive);

    public int SiblingIndex
    {
        get => Parent is { } p ? p._children.IndexOf(this) : Scene.RootIndex(this);
        // The index counts places after this object has been taken out. With A, B, C, setting A to
        // 1 gives B, A, C; setting it to 99 is clamped to 2 and gives B, C, A.
        set
        {
            var list = Parent is { } p ? p._children : Scene.RootList;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            Runtime.HierarchyVersion++;
        }
    }

    /// <summary>Shows or hides this object; components below run OnEnable / OnDisable as their state changes.</summary>
    public void SetActive(bool value)
    {
        if (BuildActive) { ActiveAfterBuild = value; return; }
        if (_activeSelf == value || IsDestroyed) return;
        // Under a hidden parent the own flag changes but effective activity stays false, so no
        // callback runs now; the flag takes effect when the parent is shown.
        var before = ActiveInHierarchy;
        _activeSelf = value;
        Runtime.HierarchyVersion++;
        if (ActiveInHierarchy != before) PropagateActivation(ActiveInHierarchy);
    }

    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        // The climb starts at the new parent itself, so it refuses both this object and its
        // descendants. It runs before anything is changed, so a refused call leaves the tree as it
        // was.
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot be its own ancestor.");
        var wasActive = ActiveInHierarchy;
        // The world pose depends on the parent chain, so it must be read before the links below
        // change.
        Vector3 pos = Transform.Position, scale = Transform.LossyScale;
        var rot = Transform.Rotation;
        if (Parent is { } old) old._children.Remove(this); else Scene.RemoveRoot(this);
        Parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            // A null parent leaves the object a root of the scene it is already in; only a parent
            // from another scene moves the subtree.
            if (parent.Scene != Scene) SetSceneRecursive(parent.Scene);
        }
        else Scene.AddRoot(this);
        if (keepWorldPose) Transform.SetWorldPose(pos, rot, scale);
        Runtime.HierarchyVersion++;
        if (ActiveInHierarchy != wasActive) PropagateActivation(ActiveInHierarchy);
    }

    /// <summary>
    /// Runs no activation callbacks. SceneManager.DontDestroyOnLoad compares activity around this
    /// call and wakes the tree if needed, as for an object moved out of a scene that is still
    /// building.
    /// </summary>
    internal void MoveToScene(Scene scene)
    {
        if (Parent is not null) throw new InvalidOperationException("Only root objects move between scenes.");
        Scene.RemoveRoot(this);
        SetSceneRecursive(scene);
        scene.AddRoot(this);
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"{Name} is destroyed.");
        // The owner must be set before activation, because Awake and OnEnable may run inside this
        // call. On an active object, whatever the caller sets after AddComponent returns comes too
        // late for Awake.
        component.SceneObject = this;
        _components.Add(component);
        Runtime.HierarchyVersion++;
        if (ActiveInHierarchy) ActivateComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        // Evaluated lazily over the live list: adding or removing a component of this object in
        // the middle of the loop makes the enumeration throw. Copy the results first if the loop
        // body may do so.
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) yield return t;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var ch in _children)
            if (ch.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy) return;
            into.AddRange(o.GetComponents<T>());
            foreach (var c in o._children) Collect(c, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The search begins with this object, and inactive objects count too.
        for (var o = this; o is not null; o = o.Parent)
            if (o.GetComponent<T>() is { } t) return t;
        return null;
    }

    /// <summary>A direct child by name (first match, active or not).</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children) if (c.Name == name && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>A descendant by a path of names separated by '/', such as "Mission/searchLabel".</summary>
    public SceneObject? Find(string path)
    {
        var o = this;
        // Empty parts are dropped, so "/A//B" equals "A/B" and an empty path returns this object.
        // Each step takes the first child of that name without backtracking: if two children are
        // called A and only the second holds B, "A/B" gives null.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            o = o.FindChild(part);
            if (o is null) return null;
        }
        return o;
    }

    /// <summary>The first descendant (depth first, this object included) with the name.</summary>
    public SceneObject? FindDeep(string name)
    {
        if (Name == name && !IsDestroyed) return this;
        foreach (var c in _children)
            if (c.FindDeep(name) is { } f) return f;
        return null;
    }

    public string Path => Parent is { } p ? p.Path + "/" + Name : Name;

    public bool CompareTag(string tag) => Tag == tag;

    // ---- destruction -------------------------------------------------------------------------------

    /// <summary>Destroys at the end of the current frame, or after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Destroy(SceneObject obj, float delaySeconds = 0f) => obj.Runtime.ScheduleDestroy(obj, delaySeconds);

    /// <summary>
    /// The component stays attached and keeps running until the queue is worked off at the end of
    /// the frame, when DestroyComponentNow removes it.
    /// </summary>
    public static void Destroy(Component component) => component.Runtime.ScheduleDestroy(component);

    /// <summary>Keeps the object's root (and its tree) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => obj.Runtime.SceneManager.DontDestroyOnLoad(obj);

    /// <summary>Destroys at once: OnDisable and OnDestroy run before this returns.</summary>
    public static void DestroyImmediate(SceneObject obj) => obj.DestroyNow();

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // OnDisable runs over the whole subtree before any of it is destroyed, so handlers still
        // find their relatives intact.
        if (ActiveInHierarchy) PropagateActivation(false);
        DestroyTree();
        // Only the top of the subtree is unlinked; descendants stay in their destroyed parents'
        // child lists, marked IsDestroyed.
        if (Parent is { } p) p._children.Remove(this); else Scene.RemoveRoot(this);
        Runtime.HierarchyVersion++;
    }

    private void DestroyTree()
    {
        // Children go before own components, so a child's OnDestroy runs before its parent's.
        // OnDisable is left out here because DestroyNow has already dealt with it.
        using (var children = Snapshot.Of(_children))
            foreach (var c in children.Items) c.DestroyTree();
        using (var components = Snapshot.Of(_components))
            foreach (var comp in components.Items) DestroyComponentNow(comp, runDisable: false);
        IsDestroyed = true;
    }

    internal void DestroyComponentNow(Component comp, bool runDisable = true)
    {
        if (comp.IsDestroyed) return;
        if (runDisable && comp.EnabledCalled) CallDisable(comp);
        comp.CancelLifetime();
        // A component that never woke gets no OnDestroy. IsDestroyed is set only afterwards, so
        // GetComponent still finds the component from within its own OnDestroy.
        if (comp.Awoken) Runtime.Invoke(comp, static c => c.OnDestroy());
        comp.IsDestroyed = true;
        _components.Remove(comp);
        Runtime.HierarchyVersion++;
    }

    // ---- activation --------------------------------------------------------------------------------

    /// <summary>Runs Awake/OnEnable or OnDisable over this subtree in hierarchy order.</summary>
    internal void PropagateActivation(bool active)
    {
        using (var components = Snapshot.Of(_components))
            foreach (var comp in components.Items)
            {
                // An earlier callback in this walk may have destroyed a component that is still in
                // the copy.
                if (comp.IsDestroyed) continue;
                if (active) ActivateComponent(comp);
                else if (comp.EnabledCalled) CallDisable(comp);
            }
        // Own components come before children. A child hidden by its own flag is skipped with its
        // whole subtree, since its effective activity did not change.
        using (var children = Snapshot.Of(_children))
            foreach (var child in children.Items)
                if (child._activeSelf && !child.IsDestroyed) child.PropagateActivation(active);
    }

    /// <summary>
    /// A list as it was, to walk while the walk's callbacks may change it. The copy lives in a pooled array, so
    /// tearing down or hiding a large tree (a board of a thousand pieces) does not allocate a copy per object.
    /// </summary>
    private readonly struct Snapshot<T> : IDisposable
    {
        /// <summary>
        /// A rented array may be longer than asked for, so only the first _count entries are valid
        /// and Items slices to them.
        /// </summary>
        private readonly T[] _array;
        private readonly int _count;

        public Snapshot(List<T> list)
        {
            _count = list.Count;
            _array = _count == 0 ? [] : System.Buffers.ArrayPool<T>.Shared.Rent(_count);
            list.CopyTo(_array);
        }

        public ReadOnlySpan<T> Items => _array.AsSpan(0, _count);

        public void Dispose()
        {
            // An empty list rented nothing, so there is nothing to return. Otherwise dispose once
            // only, and don't use Items afterwards, as the pool may hand the array to another
            // walk.
            if (_count == 0) return;
            Array.Clear(_array, 0, _count); // the pool keeps no destroyed objects alive
            System.Buffers.ArrayPool<T>.Shared.Return(_array);
        }
    }

    private static class Snapshot
    {
        public static Snapshot<T> Of<T>(List<T> list) => new(list);
    }

    internal void RefreshComponentState(Component comp)
    {
        // On an inactive object nothing needs doing: Enabled is read again when
        // PropagateActivation next shows it.
        if (!ActiveInHierarchy || comp.IsDestroyed) return;
        if (comp.Enabled) ActivateComponent(comp);
        else if (comp.EnabledCalled) CallDisable(comp);
    }

    private void ActivateComponent(Component comp)
    {
        if (!comp.Awoken)
        {
            // Set before the call, so an Awake that hides and shows its own object does not run
            // again. Awake runs even for a component that is not Enabled.
            comp.Awoken = true;
            Runtime.Invoke(comp, static c => c.Awake());
        }
        // Everything is tested again because Awake may have disabled or destroyed the component or
        // hidden the object.
        if (comp.Enabled && !comp.EnabledCalled && !comp.IsDestroyed && ActiveInHierarchy)
        {
            comp.EnabledCalled = true;
            Runtime.Invoke(comp, static c => c.OnEnable());
        }
    }

    private void CallDisable(Component comp)
    {
        // Cleared before the callback, so an OnDisable that hides or destroys its own object does
        // not trigger a second one. CancelLifetime can run again in DestroyComponentNow, so it
        // must bear repeated calls.
        comp.EnabledCalled = false;
        comp.CancelLifetime();
        Runtime.Invoke(comp, static c => c.OnDisable());
    }

    public override string ToString() => Path;
}
