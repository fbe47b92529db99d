using System.Net.Sockets;

namespace Corsavel.Engine.Platform;

/// <summary>
/// Whether the game server can be reached. <see cref="IsReachable"/> is the last known answer and never
/// waits, so screens may ask it every frame; a stale answer starts a new check in the background.
/// </summary>
public interface INetworkReachability
{
    bool IsReachable { get; }

    /// <summary>Checks now (in the background) and gives the answer.</summary>
    Task<bool> CheckAsync();
}

/// <summary>
/// Reachability as "the game server's host and port accept a TCP connection within a short time". An answer
/// is kept for <see cref="CacheFor"/>; a check starts when the object is made, so the first frames have an
/// answer. Until the first check ends the server counts as not reachable.
/// </summary>
public sealed class TcpReachability : INetworkReachability
{
    private readonly string _host;
    private readonly int _port;
    private readonly object _gate = new();
    private Task<bool>? _running;
    private DateTime _checkedAt = DateTime.MinValue;
    private volatile bool _reachable;

    public TcpReachability(Uri server, TimeSpan? timeout = null, TimeSpan? cacheFor = null)
    {
        _host = server.IdnHost;
        _port = server.Port;
        Timeout = timeout ?? TimeSpan.FromSeconds(2);
        CacheFor = cacheFor ?? TimeSpan.FromSeconds(1.5);
        _ = CheckAsync();
    }

    public TimeSpan Timeout { get; }
    public TimeSpan CacheFor { get; }

    public bool IsReachable
    {
        get
        {
            lock (_gate)
                if (_running is null && DateTime.UtcNow - _checkedAt > CacheFor) _running = Task.Run(Probe);
            return _reachable;
        }
    }

    public Task<bool> CheckAsync()
    {
        // The probe runs on the pool and clears _running under the same lock, so it never clears it before it is set.
        lock (_gate) return _running ??= Task.Run(Probe);
    }

    private async Task<bool> Probe()
    {
        bool ok;
        try
        {
            using var client = new TcpClient();
            using var timeout = new CancellationTokenSource(Timeout);
            await client.ConnectAsync(_host, _port, timeout.Token).ConfigureAwait(false);
            ok = true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or IOException)
        {
            ok = false;
        }
        lock (_gate)
        {
            _reachable = ok;
            _checkedAt = DateTime.UtcNow;
            _running = null;
        }
        return ok;
    }
}

/// <summary>Reachability set by the test.</summary>
public sealed class FakeReachability : INetworkReachability
{
    public bool IsReachable { get; set; } = true;
    public int Checks { get; private set; }
    public Task<bool> CheckAsync() { Checks++; return Task.FromResult(IsReachable); }
}
