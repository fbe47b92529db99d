using System.Diagnostics;
using Corsavel.Engine;
using Corsavel.Engine.Platform;

namespace Corsavel.Desktop.Platform.Location;

/// <summary>
/// A location service fed by a real source read on a background task. The source's positions wait in one
/// slot until the frame loop takes them (<see cref="Publish"/>, each frame once <see cref="Attach"/>ed), so
/// a frame never waits on the source and sees one fix throughout. A start stays
/// <see cref="LocationServiceStatus.Initializing"/> until the first fix arrives (a source without a fix
/// leaves the game's wait to time out), and ends in <see cref="LocationServiceStatus.Failed"/> with
/// <see cref="Problem"/> when the source is absent or goes away; the next start tries it again.
/// </summary>
public abstract class StreamedLocationService : ILocationService, IDisposable
{
    private readonly Lock _gate = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private LocationServiceStatus _status;
    private LocationFix _last;
    private LocationFix? _pending;
    private CancellationTokenSource? _run;

    /// <summary>The source's name for the log and the note, e.g. "gpsd at localhost:2947".</summary>
    public abstract string SourceName { get; }

    /// <summary>Why the last start failed; null while nothing has.</summary>
    public string? Problem { get; private set; }

    /// <summary>False once the player switches the position off in the settings; a running source is stopped.</summary>
    public bool IsEnabledByUser
    {
        get => _enabled;
        set
        {
            _enabled = value;
            if (!value) Stop();
        }
    }

    private volatile bool _enabled = true;

    public LocationServiceStatus Status { get { lock (_gate) return _status; } }

    public LocationFix LastData { get { lock (_gate) return _last; } }

    public void Start(float desiredAccuracyInMeters, float updateDistanceInMeters)
    {
        CancellationTokenSource run;
        lock (_gate)
        {
            if (!_enabled || _status is LocationServiceStatus.Initializing or LocationServiceStatus.Running) return;
            _status = LocationServiceStatus.Initializing;
            _pending = null;
            _run = run = new CancellationTokenSource();
        }
        Log.Info($"location: starting {SourceName}");
        _ = Task.Run(() => runAsync(run));
    }

    public void Stop()
    {
        lock (_gate)
        {
            _run?.Cancel();
            _run = null;
            _pending = null;
            _status = LocationServiceStatus.Stopped;
        }
    }

    /// <summary>Hands the newest position from the source to the frame loop; the first one makes the service run.</summary>
    public void Publish()
    {
        bool first;
        lock (_gate)
        {
            if (_pending is not { } fix || _status != LocationServiceStatus.Initializing && _status != LocationServiceStatus.Running) return;
            first = _status == LocationServiceStatus.Initializing;
            _last = fix;
            _pending = null;
            _status = LocationServiceStatus.Running;
        }
        if (first) Log.Info($"location: {SourceName} has a position");
    }

    /// <summary>Publishes with every frame.</summary>
    public void Attach(Runtime runtime)
    {
        runtime.PreUpdate += Publish;
        runtime.Quitting += Dispose;
    }

    /// <summary>
    /// Reads the source until <paramref name="stop"/> fires, giving each position (latitude, longitude,
    /// accuracy in metres) to <paramref name="report"/>. Throws when the source cannot be reached; returning
    /// counts as the source going away.
    /// </summary>
    protected abstract Task ReadAsync(Action<double, double, float> report, CancellationToken stop);

    private async Task runAsync(CancellationTokenSource run)
    {
        string why;
        try
        {
            await ReadAsync((lat, lon, accuracy) => offer(run, lat, lon, accuracy), run.Token).ConfigureAwait(false);
            why = "the source closed";
        }
        catch (OperationCanceledException) when (run.IsCancellationRequested) { return; }
        catch (Exception e) { why = e.Message; }
        lock (_gate)
        {
            if (_run != run) return; // stopped or restarted meanwhile
            _status = LocationServiceStatus.Failed;
            _pending = null;
            _run = null;
            Problem = why;
        }
        run.Dispose();
        Log.Info($"location: no position from {SourceName}: {why}");
    }

    private void offer(CancellationTokenSource run, double latitude, double longitude, float accuracy)
    {
        if (!double.IsFinite(latitude) || !double.IsFinite(longitude) || latitude is < -90 or > 90 || longitude is < -180 or > 180) return;
        lock (_gate)
        {
            if (_run == run) _pending = new LocationFix(latitude, longitude, accuracy, _clock.Elapsed.TotalSeconds);
        }
    }

    public virtual void Dispose()
    {
        Stop();
        GC.SuppressFinalize(this);
    }
}
