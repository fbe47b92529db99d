namespace Corsavel.Engine.Platform;

/// <summary>A notification for the desktop: a title and a body, no icon, no actions.</summary>
public sealed record LocalNotification(string Title, string Body);

/// <summary>
/// The platform's local notification scheduler: notifications are scheduled with a delay and shown by the
/// desktop while the game is in the background.
/// </summary>
public interface ILocalNotifications
{
    /// <summary>Prepares the scheduler (again); harmless to call more than once.</summary>
    void Initialize();

    void Schedule(LocalNotification notification, TimeSpan delay);

    /// <summary>Withdraws what is scheduled and not shown yet; answers whether anything was.</summary>
    bool CancelScheduled();

    /// <summary>The game closes: what is scheduled is shown now, as nothing will be left running to show it later.</summary>
    void DeliverScheduledNow();
}

/// <summary>Shows one notification now; false when there is no notification service.</summary>
public interface INotificationSender
{
    Task<bool> SendAsync(LocalNotification notification);
}

/// <summary>
/// A scheduler inside the process: each notification waits out its delay on a timer, then goes to the
/// sender. What is still waiting when the game closes is sent at once.
/// </summary>
public sealed class TimedNotifications(INotificationSender sender, TimeProvider? time = null) : ILocalNotifications
{
    private readonly TimeProvider _time = time ?? TimeProvider.System;
    private readonly object _gate = new();
    private readonly Dictionary<LocalNotification, ITimer> _waiting = new(ReferenceEqualityComparer.Instance);

    public void Initialize() { }

    public void Schedule(LocalNotification notification, TimeSpan delay)
    {
        lock (_gate)
        {
            var timer = _time.CreateTimer(_ => fire(notification), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            _waiting[notification] = timer;
            timer.Change(delay < TimeSpan.Zero ? TimeSpan.Zero : delay, Timeout.InfiniteTimeSpan);
        }
    }

    public bool CancelScheduled()
    {
        lock (_gate)
        {
            var any = _waiting.Count > 0;
            foreach (var t in _waiting.Values) t.Dispose();
            _waiting.Clear();
            return any;
        }
    }

    public void DeliverScheduledNow()
    {
        List<LocalNotification> due;
        lock (_gate)
        {
            due = [.. _waiting.Keys];
            foreach (var t in _waiting.Values) t.Dispose();
            _waiting.Clear();
        }
        foreach (var n in due)
        {
            // The game is closing: a short, bounded wait for the desktop to take it.
            try { sender.SendAsync(n).Wait(TimeSpan.FromSeconds(2)); }
            catch (AggregateException e) { Log.Warning($"a notification could not be shown: {e.InnerException?.Message}"); }
        }
    }

    private void fire(LocalNotification n)
    {
        lock (_gate)
        {
            if (!_waiting.Remove(n, out var t)) return;
            t.Dispose();
        }
        _ = sendLogged(n);
    }

    private async Task sendLogged(LocalNotification n)
    {
        try { await sender.SendAsync(n).ConfigureAwait(false); }
        catch (Exception e) { Log.Warning($"a notification could not be shown: {e.Message}"); }
    }
}

/// <summary>Records what it is asked to schedule, for tests.</summary>
public sealed class RecordingNotifications : ILocalNotifications
{
    public List<(LocalNotification Notification, TimeSpan Delay)> Scheduled { get; } = [];
    public List<LocalNotification> Delivered { get; } = [];
    public int Initialized { get; private set; }

    public void Initialize() => Initialized++;

    public void Schedule(LocalNotification notification, TimeSpan delay) => Scheduled.Add((notification, delay));

    public bool CancelScheduled()
    {
        var any = Scheduled.Count > 0;
        Scheduled.Clear();
        return any;
    }

    public void DeliverScheduledNow()
    {
        Delivered.AddRange(Scheduled.Select(s => s.Notification));
        Scheduled.Clear();
    }
}
