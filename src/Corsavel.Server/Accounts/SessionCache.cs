using System.Collections.Concurrent;

namespace Corsavel.Server.Accounts;

/// <summary>
/// Sessions looked up in the last moments, so that a player's burst of requests reads the sessions table once
/// instead of once per request. An entry lives <see cref="Lifetime"/> at most; ending a session (logout, a new
/// password) forgets it at once, and a lookup that was under way while a session ended never stores what it read.
/// </summary>
public sealed class SessionCache
{
    /// <summary>How long a looked-up session is believed without asking the database again.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(2);

    /// <summary>More entries than this and the cache starts over (a bound on memory, not a tuning knob).</summary>
    public const int MaxEntries = 50_000;

    private readonly ConcurrentDictionary<string, Entry> _byHash = new(StringComparer.Ordinal);
    private long _epoch;

    private sealed record Entry(PlayerSession Session, DateTime Expires, DateTime LastSeen, DateTime CachedAt);

    /// <summary>Taken before a lookup; <see cref="Put"/> stores only when no session ended since.</summary>
    public long Epoch => Interlocked.Read(ref _epoch);

    /// <summary>The session of a token hash when it was looked up a moment ago and is still current at <paramref name="now"/>.</summary>
    public bool TryGet(string hash, DateTime now, TimeSpan renewAfter, out PlayerSession? session)
    {
        session = null;
        if (!_byHash.TryGetValue(hash, out var e)) return false;
        // Too old, expired, or due for its renewal (which the database records): ask the database.
        if (now - e.CachedAt >= Lifetime || now < e.CachedAt || e.Expires <= now || now - e.LastSeen >= renewAfter)
        {
            _byHash.TryRemove(new KeyValuePair<string, Entry>(hash, e));
            return false;
        }
        session = e.Session;
        return true;
    }

    public void Put(long epoch, PlayerSession session, DateTime expires, DateTime lastSeen, DateTime now)
    {
        if (_byHash.Count >= MaxEntries) _byHash.Clear();
        _byHash[session.TokenHash] = new Entry(session, expires, lastSeen, now);
        // A session ended while this one was read: what was read may be gone already.
        if (Epoch != epoch) _byHash.TryRemove(session.TokenHash, out _);
    }

    /// <summary>Forgets one session (its token hash).</summary>
    public void Forget(string hash)
    {
        Interlocked.Increment(ref _epoch);
        _byHash.TryRemove(hash, out _);
    }

    /// <summary>Forgets every session of a player.</summary>
    public void ForgetPlayer(long userId)
    {
        Interlocked.Increment(ref _epoch);
        foreach (var (hash, e) in _byHash)
            if (e.Session.UserId == userId) _byHash.TryRemove(hash, out _);
    }
}
