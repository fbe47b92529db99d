namespace Corsavel.Server.Accounts;

/// <summary>
/// A few slots of costly work shared fairly between clients: waiting clients take turns one after the other
/// (round robin), so a flood from one address waits behind everyone else instead of in front, and a client
/// that already has <c>perClient</c> requests waiting is turned away at once.
/// </summary>
public sealed class FairQueue(int slots, int perClient)
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Queue<TaskCompletionSource>> _waiting = new(StringComparer.Ordinal);
    private readonly LinkedList<string> _turns = new();
    private int _free = Math.Max(1, slots);

    /// <summary>Requests waiting for a slot, for all clients together.</summary>
    public int Waiting
    {
        get
        {
            lock (_gate) return _waiting.Values.Sum(q => q.Count);
        }
    }

    /// <summary>Waits for a slot; false at once when the client already has too many requests waiting.</summary>
    public Task<bool> EnterAsync(string client)
    {
        lock (_gate)
        {
            if (_free > 0 && _turns.Count == 0)
            {
                _free--;
                return Task.FromResult(true);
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
            return turn.Task.ContinueWith(_ => true, TaskScheduler.Default);
        }
    }

    /// <summary>Gives the slot to the next client in turn.</summary>
    public void Leave()
    {
        TaskCompletionSource? next = null;
        lock (_gate)
        {
            if (_turns.First is { } first)
            {
                var client = first.Value;
                _turns.RemoveFirst();
                var queue = _waiting[client];
                next = queue.Dequeue();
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
