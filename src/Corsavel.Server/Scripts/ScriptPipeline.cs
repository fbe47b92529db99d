using System.Data.Common;
using Corsavel.Server.Accounts;
using Corsavel.Server.Hosting;
using Corsavel.Server.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Corsavel.Server.Scripts;

/// <summary>
/// Runs one script request: database readiness, the form (413 when too large), the session, the script
/// itself in one transaction, and the plain-text reply.
/// </summary>
internal static class ScriptPipeline
{
    public const string DatabaseDownText = "The game server's database is not available right now. Please try again in a moment.";

    public static async Task RunAsync(HttpContext http, IScript script, ServerServices services)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var reply = await AnswerAsync(http, script, services).ConfigureAwait(false);
        services.Metrics.Request(script.Path, reply.StatusCode, System.Diagnostics.Stopwatch.GetElapsedTime(started));
        http.Response.StatusCode = reply.StatusCode;
        http.Response.ContentType = "text/plain; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        // Encoded straight into the response's buffers.
        await http.Response.WriteAsync(reply.Text, http.RequestAborted).ConfigureAwait(false);
    }

    private static async Task<ScriptReply> AnswerAsync(HttpContext http, IScript script, ServerServices services)
    {
        var db = services.Database;
        if (!db.Ready)
        {
            services.Log.LogWarning("{Script}: answered 503, the database is not ready", script.Path);
            return new ScriptReply(503, DatabaseDownText, false);
        }

        IFormCollection form;
        try
        {
            form = http.Request.HasFormContentType ? await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false) : FormCollection.Empty;
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return new ScriptReply(413, "request too large", false);
        }
        catch (Exception ex) when (ex is BadHttpRequestException or InvalidDataException or IOException)
        {
            return new ScriptReply(400, "bad request", false);
        }

        PlayerSession? session = null;
        try
        {
            if (http.Request.Cookies.TryGetValue(Sessions.CookieName, out var token))
            {
                var (found, renewed) = await services.Accounts.ResolveSessionAsync(token).ConfigureAwait(false);
                session = found;
                if (found != null && renewed) Sessions.SetCookie(http, token!, services.Options);
            }
        }
        catch (Exception ex) when (Database.IsUnavailable(ex))
        {
            return Unavailable(services, script, ex);
        }
        catch (DbException ex)
        {
            services.Metrics.DatabaseError("error");
            services.Log.LogError("{Script}: database error {Error}", script.Path, ex.Message);
            return new ScriptReply(500, "server error", false);
        }
        if (script.NeedsSession && session == null)
        {
            services.Log.LogWarning("{Script}: refused, no valid session", script.Path);
            return ScriptReply.Forbidden;
        }
        // A write that met another server's change to the same rows (a deadlock, or a Galera node's certification
        // failure) is rolled back whole: it is run again, up to MaxRuns in all, each after a short pause of random
        // length (two rivals running again at once would meet again), and otherwise answered with a message to try again.
        var cookies = http.Response.Headers.SetCookie;
        for (var attempt = 1; ; attempt++)
        {
            var reply = await AttemptAsync(http, script, services, form, session, lastTry: attempt >= MaxRuns).ConfigureAwait(false);
            if (reply is not null) return reply;
            services.Metrics.DatabaseError("conflict");
            services.Log.LogWarning("{Script}: a conflicting change elsewhere rolled this one back; running it again", script.Path);
            http.Response.Headers.SetCookie = cookies; // what the rolled-back run set is void
            await Task.Delay(Random.Shared.Next(2, 10 * attempt), http.RequestAborted).ConfigureAwait(false);
        }
    }

    public const string ConflictText = "Another change to the same game data came first. Please try again.";

    /// <summary>How many times at most a request rolled back by a conflicting change is run.</summary>
    public const int MaxRuns = 3;

    private static ScriptReply Unavailable(ServerServices services, IScript script, Exception ex)
    {
        services.Metrics.DatabaseError("unavailable");
        services.Log.LogWarning("{Script}: answered 503, database unavailable: {Error}", script.Path, ex.Message);
        return new ScriptReply(503, DatabaseDownText, false);
    }

    /// <summary>One run of the script in its own transaction; null when a conflict rolled it back and it may be run again.</summary>
    private static async Task<ScriptReply?> AttemptAsync(HttpContext http, IScript script, ServerServices services, IFormCollection form, PlayerSession? session, bool lastTry)
    {
        ScriptRequest? request = null;
        try
        {
            request = new ScriptRequest(http, form, session, services);
            var reply = await script.HandleAsync(request).ConfigureAwait(false);
            if (request.OpenTransaction is { } tx && reply.Commit && reply.StatusCode == 200)
                await tx.CommitAsync(http.RequestAborted).ConfigureAwait(false);
            return reply;
        }
        catch (TooManyWritesException)
        {
            services.Log.LogWarning("{Script}: refused for {Player}: too many changes in a minute", script.Path, request?.Session?.Username);
            return new ScriptReply(429, ScriptReply.NoResultText, false);
        }
        catch (Exception ex) when (Database.IsUnavailable(ex))
        {
            return Unavailable(services, script, ex);
        }
        catch (Exception ex) when (Database.IsConflict(ex))
        {
            // Run again only work done wholly in the request's own transaction, now rolled back: a script that
            // committed work of its own (a sign-up, a login) would do it twice.
            if (!lastTry && request?.OpenTransaction != null) return null;
            services.Metrics.DatabaseError("conflict");
            services.Log.LogWarning("{Script}: a conflicting change elsewhere rolled this one back each time it ran: {Error}", script.Path, ex.Message);
            return new ScriptReply(409, ConflictText, false);
        }
        catch (DbException ex)
        {
            services.Metrics.DatabaseError("error");
            services.Log.LogError("{Script}: database error {Error}", script.Path, ex.Message);
            return new ScriptReply(500, "server error", false);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // A fault in a script: one log line, a plain answer, and the transaction rolled back below.
            services.Log.LogError("{Script}: failed with {Error}", script.Path, ex.GetType().Name + ": " + ex.Message);
            return new ScriptReply(500, "server error", false);
        }
        finally
        {
            if (request?.OpenTransaction is { } tx) await tx.DisposeAsync().ConfigureAwait(false);
        }
    }
}
