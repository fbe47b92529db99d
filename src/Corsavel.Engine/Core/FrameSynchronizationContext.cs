using System.Collections.Concurrent;

namespace Corsavel.Engine;

/// <summary>
/// The frame loop's synchronisation context: work posted from any thread runs on the frame loop when the
/// runtime pumps it, so an <c>await</c> in a component resumes on the frame loop.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly int _threadId = Environment.CurrentManagedThreadId;

    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == _threadId) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error is not null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted, including what that posts in turn, up to a bound per call.</summary>
    internal int Pump(int limit = 10_000)
    {
        var n = 0;
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            while (n < limit && _queue.TryDequeue(out var item))
            {
                n++;
                try { item.Callback(item.State); }
                catch (OperationCanceledException) { /* an owner went away: its work simply ends */ }
                catch (Exception e) { Log.Error($"unhandled error on the frame loop: {e}"); }
            }
        }
        finally { SetSynchronizationContext(previous); }
        return n;
    }
}
