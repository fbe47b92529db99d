namespace Corsavel.Engine;

/// <summary>
/// Behaviour attached to a scene object. Life cycle, in hierarchy order:
/// <see cref="Awake"/> once when the object first becomes active, <see cref="OnEnable"/> each time it becomes
/// active and enabled, <see cref="Start"/> before its first update, <see cref="Update"/> and
/// <see cref="LateUpdate"/> every frame while active, <see cref="OnDisable"/>, <see cref="OnDestroy"/>.
/// Settings are public fields set by the layout code that builds the scene.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private CancellationTokenSource? _lifetime;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    /// <summary>Whether this type overrides Update / LateUpdate (the frame loop skips the others).</summary>
    internal readonly bool HasUpdate, HasLateUpdate;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> Overrides = new();

    protected Component()
    {
        (HasUpdate, HasLateUpdate) = Overrides.GetOrAdd(GetType(), static t =>
        {
            static bool Overrides(Type t, string name) =>
                t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);
            return (Overrides(t, nameof(Update)), Overrides(t, nameof(LateUpdate)));
        });
    }
    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether this component takes part in the life cycle; toggling it runs OnEnable/OnDisable.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (SceneObject is { } o) o.Runtime.HierarchyVersion++;
            SceneObject?.RefreshComponentState(this);
        }
    }

    /// <summary>Active in the hierarchy and enabled.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && SceneObject is { ActiveInHierarchy: true };

    /// <summary>
    /// Cancelled when this component is disabled, its object hidden, or destroyed. Awaits and requests started
    /// with it never resume their handlers afterwards.
    /// </summary>
    public CancellationToken Lifetime
    {
        get
        {
            if (IsDestroyed || !IsActiveAndEnabled) return new CancellationToken(true);
            _lifetime ??= new CancellationTokenSource();
            return _lifetime.Token;
        }
    }

    public Runtime Runtime => SceneObject.Runtime;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    internal void CancelLifetime()
    {
        var cts = _lifetime;
        _lifetime = null;
        if (cts is null) return;
        try { cts.Cancel(); }
        catch (AggregateException e) { Log.Error($"lifetime cancel of {Name}: {e.InnerException?.Message}"); }
        cts.Dispose();
    }
}
