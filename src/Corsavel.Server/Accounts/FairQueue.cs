namespace Corsavel.Server.Accounts;

/// <summary>
/// A few slots of costly work shared fairly between clients: waiting clients take turns one after the other
/// (round robin), so a flood from one address waits behind everyone else instead of in front, and a client
/// that already has <c>perClient</c> requests waiting is turned away at once, as is anyone when
/// <c>maxWaiting</c> wait already. Requests marked urgent (a player at an address they logged in from before)
/// go before all others, so that a flood from many addresses cannot keep them waiting.
/// </summary>
public sealed class FairQueue(int slots, int perClient, int maxWaiting = 512)
{
    private readonly object _gate = new();
    private readonly Queue<TaskCompletionSource> _urgent = new();
    private int _count;
    private readonly Dictionary<string, Queue<TaskCompletionSource>> _waiting = new(StringComparer.Ordinal);
    private readonly LinkedList<string> _turns = new();
    private int _free = Math.Max(1, slots);

    /// <summary>Requests waiting for a slot, for all clients together.</summary>
    public int Waiting
    {
        get
        {
            lock (_gate) return _count;
        }
    }

    /// <summary>Waits for a slot; false at once when the client already has too many requests waiting, or the queue is full.</summary>
    public Task<bool> EnterAsync(string client, bool urgent = false)
    {
        lock (_gate)
        {
            if (_free > 0 && _count == 0)
            {
                _free--;
                return Task.FromResult(true);
            }
            if (_count >= maxWaiting) return Task.FromResult(false);
            if (urgent)
            {
                var first = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                _urgent.Enqueue(first);
                _count++;
                return first.Task.ContinueWith(_ => true, TaskScheduler.Default);
            }
            if (!_waiting.TryGetValue(client, out var queue))
            {
                queue = new Queue<TaskCompletionSource>();
                _waiting[client] = queue;
                _turns.AddLast(client);
            }
            if (queue.Count >= perClient) return Task.FromResult(false);
            var turn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            queue.Enqueue(turn);
            _count++;
            return turn.Task.ContinueWith(_ => true, TaskScheduler.Default);
        }
    }

    /// <summary>Gives the slot to the next client in turn.</summary>
    public void Leave()
    {
        TaskCompletionSource? next = null;
        lock (_gate)
        {
            if (_urgent.Count > 0)
            {
                next = _urgent.Dequeue();
                _count--;
            }
            else if (_turns.First is { } first)
            {
                var client = first.Value;
                _turns.RemoveFirst();
                var queue = _waiting[client];
                next = queue.Dequeue();
                _count--;
                if (queue.Count > 0) _turns.AddLast(client);
                else _waiting.Remove(client);
            }
            else
            {
                _free++;
            }
        }
        next?.SetResult();
    }
}
