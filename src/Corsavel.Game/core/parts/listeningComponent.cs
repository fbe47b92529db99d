using Corsavel.Engine;

namespace Corsavel.Game;

/// <summary>
/// A component that shows what another object announces instead of polling it every frame: it refreshes when
/// it is enabled and each time the source raises its event, and listens only while enabled. Its source may be
/// set after it was added (a builder adds it, then fills its fields), so it starts listening at Start too.
/// </summary>
public abstract class listeningComponent : Component
{
    private bool _listening;

    public override void OnEnable() => listen();

    public override void Start() => listen();

    public override void OnDisable()
    {
        if (!_listening) return;
        subscribe(false);
        _listening = false;
    }

    private void listen()
    {
        refresh();
        if (!_listening) _listening = subscribe(true);
    }

    /// <summary>Adds (<paramref name="on"/>) or removes <see cref="refresh"/> at the source; false while there is no source.</summary>
    protected abstract bool subscribe(bool on);

    protected abstract void refresh();
}

/// <summary>A <see cref="listeningComponent"/> that refreshes after each stats sync.</summary>
public abstract class statsListener : listeningComponent
{
    public statsSync? stats;

    protected override bool subscribe(bool on)
    {
        if (stats is null) return false;
        if (on) stats.StatsApplied += refresh;
        else stats.StatsApplied -= refresh;
        return true;
    }
}
