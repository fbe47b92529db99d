using System.Diagnostics.Metrics;
using Corsavel.Server.Storage;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Operations;

/// <summary>
/// What an operator watches: requests and their durations per script, refused statements, logins by outcome,
/// database errors, refused connections and requests, and open sessions. Published at /metrics.
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Corsavel.Server";

    /// <summary>How often the count of open sessions is read from the database (a scrape never waits for it).</summary>
    public static readonly TimeSpan SessionCountEvery = TimeSpan.FromSeconds(15);

    private readonly Meter _meter = new(MeterName);
    private readonly Counter<long> _requests;
    private readonly Histogram<double> _duration;
    private readonly Counter<long> _refusedStatements;
    private readonly Counter<long> _logins;
    private readonly Counter<long> _databaseErrors;
    private readonly Counter<long> _refused;
    private long _openSessions;

    public ServerMetrics()
    {
        _requests = _meter.CreateCounter<long>("corsavel.script.requests", "{request}", "Script requests answered, by script and status");
        // Buckets in seconds, from a quick read to a slow key derivation (the default buckets are meant for milliseconds).
        _duration = _meter.CreateHistogram("corsavel.script.duration", "s", "Time to answer a script request, by script", tags: null,
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10] });
        _refusedStatements = _meter.CreateCounter<long>("corsavel.statements.refused", "{statement}", "Statements refused, by reason");
        _logins = _meter.CreateCounter<long>("corsavel.logins", "{login}", "Login attempts, by outcome (ok, failed, throttled, busy)");
        _databaseErrors = _meter.CreateCounter<long>("corsavel.database.errors", "{error}", "Database errors, by kind (unavailable, error, conflict)");
        _refused = _meter.CreateCounter<long>("corsavel.client.refused", "{refusal}", "Connections and requests refused by the limits per client address");
        _meter.CreateObservableGauge("corsavel.sessions.open", () => Interlocked.Read(ref _openSessions), "{session}", "Sessions not yet expired");
    }

    public void Request(string script, int status, TimeSpan took)
    {
        var s = new KeyValuePair<string, object?>("script", script);
        _requests.Add(1, s, new KeyValuePair<string, object?>("status", status));
        _duration.Record(took.TotalSeconds, s);
    }

    public void StatementRefused(string reason) => _refusedStatements.Add(1, new KeyValuePair<string, object?>("reason", reason));

    public void Login(string outcome) => _logins.Add(1, new KeyValuePair<string, object?>("outcome", outcome));

    /// <summary>A database error: "unavailable", "error", or "conflict" (a change rolled back because another one came first).</summary>
    public void DatabaseError(string kind) => _databaseErrors.Add(1, new KeyValuePair<string, object?>("kind", kind));

    public void Refused(string kind) => _refused.Add(1, new KeyValuePair<string, object?>("kind", kind));

    /// <summary>Reads the count of open sessions now and then until stopped.</summary>
    public async Task CountSessionsAsync(Database db, TimeProvider time, CancellationToken ct)
    {
        using var timer = new PeriodicTimer(SessionCountEvery, time);
        try
        {
            await CountLoopAsync(db, time, timer, ct).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // The server stops.
        }
    }

    private async Task CountLoopAsync(Database db, TimeProvider time, PeriodicTimer timer, CancellationToken ct)
    {
        do
        {
            if (!db.Ready) continue;
            try
            {
                var n = await db.InTransactionAsync(false, tx => tx.ScalarAsync("SELECT COUNT(*) FROM `sessions` WHERE `expiresAt` > @t",
                    P("t", Clock.Format(time.GetUtcNow().UtcDateTime))), ct).ConfigureAwait(false);
                Interlocked.Exchange(ref _openSessions, Convert.ToInt64(n, System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (Exception ex) when (ex is System.Data.Common.DbException || Database.IsUnavailable(ex))
            {
                // The next round tries again; the database errors show in their own count.
            }
        }
        while (await timer.WaitForNextTickAsync(ct).ConfigureAwait(false));
    }

    public void Dispose() => _meter.Dispose();
}
