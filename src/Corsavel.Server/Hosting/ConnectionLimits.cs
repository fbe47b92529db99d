using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

namespace Corsavel.Server.Hosting;

/// <summary>
/// Open connections per client address: one client holding thousands of idle sockets would otherwise use up the
/// server's whole connection allowance and lock every other player out. A connection over the limit is closed
/// before a byte is read. The trusted proxies are exempt: they carry every player's connections.
/// </summary>
public sealed class ConnectionLimits
{
    private readonly int _perAddress;
    private readonly HashSet<IPAddress> _exempt;
    private readonly RefusalLog _refusals;
    private readonly Dictionary<string, int> _open = new(StringComparer.Ordinal);

    public ConnectionLimits(ServerOptions options, RefusalLog refusals)
    {
        _perAddress = options.MaxConnectionsPerAddress;
        _exempt = [.. options.TrustedProxies.Select(p => IPAddress.Parse(p))];
        _refusals = refusals;
    }

    /// <summary>Adds the limit to every endpoint Kestrel listens on.</summary>
    public void Apply(KestrelServerOptions kestrel)
    {
        if (_perAddress <= 0) return;
        kestrel.ConfigureEndpointDefaults(listen => listen.Use(next => connection => OnConnectionAsync(connection, next)));
    }

    private async Task OnConnectionAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        var ip = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        if (ip != null && ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (ip == null || _exempt.Contains(ip))
        {
            await next(connection).ConfigureAwait(false);
            return;
        }
        var key = ClientAddresses.Key(ip);
        if (!TryEnter(key))
        {
            _refusals.Refused("connection", key, $"more than {_perAddress} open connections");
            return; // returning closes the socket
        }
        try
        {
            await next(connection).ConfigureAwait(false);
        }
        finally
        {
            Leave(key);
        }
    }

    private bool TryEnter(string key)
    {
        lock (_open)
        {
            _open.TryGetValue(key, out var n);
            if (n >= _perAddress) return false;
            _open[key] = n + 1;
            return true;
        }
    }

    private void Leave(string key)
    {
        lock (_open)
        {
            var n = _open[key] - 1;
            if (n == 0) _open.Remove(key);
            else _open[key] = n;
        }
    }
}

/// <summary>
/// Logs refused connections and requests once per burst and client, not once each: a flood of thousands would
/// otherwise flood the log too. A burst ends after a quiet spell; the next one logs again, with the count of
/// the burst before it.
/// </summary>
public sealed class RefusalLog(ILogger log, TimeProvider clock)
{
    /// <summary>How long a client must stay quiet before its next refusal counts as a new burst.</summary>
    public static readonly TimeSpan QuietSpell = TimeSpan.FromSeconds(30);

    private readonly Dictionary<(string Kind, string Client), Burst> _bursts = [];

    /// <summary>Raised for every refusal (the metrics count them).</summary>
    public event Action<string>? Counted;

    public void Refused(string kind, string client, string why)
    {
        Counted?.Invoke(kind);
        var now = clock.GetUtcNow();
        long before;
        lock (_bursts)
        {
            if (_bursts.TryGetValue((kind, client), out var b) && now - b.Last < QuietSpell)
            {
                b.Last = now;
                b.Count++;
                return;
            }
            before = b?.Count ?? 0;
            if (_bursts.Count > 10_000) Prune(now);
            _bursts[(kind, client)] = new Burst { Last = now, Count = 1 };
        }
        if (before > 0)
            log.LogWarning("refusing {Kind}s from {Client}: {Why} (its last burst refused {Before})", kind, client, why, before);
        else
            log.LogWarning("refusing {Kind}s from {Client}: {Why}", kind, client, why);
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var k in _bursts.Where(kv => now - kv.Value.Last >= QuietSpell).Select(kv => kv.Key).ToList()) _bursts.Remove(k);
    }

    private sealed class Burst
    {
        public DateTimeOffset Last;
        public long Count;
    }
}
