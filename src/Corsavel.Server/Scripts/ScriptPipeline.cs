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

        ScriptRequest? request = null;
        try
        {
            PlayerSession? session = null;
            if (http.Request.Cookies.TryGetValue(Sessions.CookieName, out var token))
            {
                var (found, renewed) = await services.Accounts.ResolveSessionAsync(token).ConfigureAwait(false);
                session = found;
                if (found != null && renewed) Sessions.SetCookie(http, token!, services.Options);
            }
            if (script.NeedsSession && session == null)
            {
                services.Log.LogWarning("{Script}: refused, no valid session", script.Path);
                return ScriptReply.Forbidden;
            }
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
            services.Metrics.DatabaseError(unavailable: true);
            services.Log.LogWarning("{Script}: answered 503, database unavailable: {Error}", script.Path, ex.Message);
            return new ScriptReply(503, DatabaseDownText, false);
        }
        catch (DbException ex)
        {
            services.Metrics.DatabaseError(unavailable: false);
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
