using System.Reflection;
using Corsavel.Server.Accounts;
using Corsavel.Server.Hosting;
using Corsavel.Server.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Corsavel.Server.Scripts;

/// <summary>
/// One script of the game's wire contract, answered at <c>/corsavel/PATH</c> by a form POST. Every class
/// that implements it is found by reflection and mapped at start, so a subsystem adds its scripts by adding
/// files (Scripts/Core, Scripts/Account, Scripts/Hunts, ...).
/// </summary>
public interface IScript
{
    /// <summary>Path relative to <c>/corsavel/</c>, for example <c>selectSql.php</c> or <c>passwordReset/sendLink.php</c>.</summary>
    string Path { get; }

    /// <summary>False only for the scripts that create a session or need none (sign-up, login, reset).</summary>
    bool NeedsSession => true;

    /// <summary>The limit of requests per client address the script is under (<see cref="Hosting.RateLimits"/>), or null.</summary>
    string? RateLimit => null;

    Task<ScriptReply> HandleAsync(ScriptRequest request);
}

/// <summary>A script's answer: plain UTF-8 text with a status code.</summary>
public sealed record ScriptReply(int StatusCode, string Text, bool Commit)
{
    /// <summary>The no-result answer of selectSql.php and its family.</summary>
    public const string NoResultText = "error after sql select php";

    public static ScriptReply Ok(string text) => new(200, text, true);

    /// <summary>The no-result text; whatever the request did is rolled back.</summary>
    public static ScriptReply NoResult { get; } = new(200, NoResultText, false);

    /// <summary>HTTP 403 with the no-result text: no session, or acting as another player.</summary>
    public static ScriptReply Forbidden { get; } = new(403, NoResultText, false);
}

/// <summary>What a script sees of its request.</summary>
public sealed class ScriptRequest(HttpContext http, IFormCollection form, PlayerSession? session, ServerServices services)
{
    private DbTx? _tx;
    private bool _txWrites;

    public HttpContext Http { get; } = http;

    public IFormCollection Form { get; } = form;

    /// <summary>The signed-in player; never null for scripts that need a session.</summary>
    public PlayerSession? Session { get; } = session;

    public ServerServices Services { get; } = services;

    /// <summary>The client's address as the limits per client count it.</summary>
    public string ClientAddress => Hosting.ClientAddresses.Of(Http);

    /// <summary>The value of a form field, "" when absent.</summary>
    public string Field(string name) => Form.TryGetValue(name, out var v) ? v.ToString() : "";

    /// <summary>
    /// Null when <paramref name="username"/> is the session's player; else the logged HTTP 403 refusal of a request
    /// sent as another player, with <paramref name="message"/> for the form to show as it comes.
    /// </summary>
    public ScriptReply? RefuseOtherPlayer(string script, string username, string message)
    {
        if (Session!.IsPlayer(username)) return null;
        Services.Log.LogWarning("{Script}: refused for {Player}: a request sent as another player", script, Session.Username);
        return new ScriptReply(403, message, false);
    }

    /// <summary>
    /// The request's one transaction, begun on first use and committed by the pipeline when the reply says so.
    /// Ask with <paramref name="write"/> true for work that changes rows.
    /// </summary>
    public async Task<DbTx> TransactionAsync(bool write)
    {
        if (_tx != null)
        {
            if (write && !_txWrites) throw new InvalidOperationException("the request's transaction was begun read-only");
            return _tx;
        }
        if (write && Session != null)
        {
            // Every table a player's requests write grows at a bounded pace, whichever script writes it.
            using var lease = Services.PlayerWrites.AttemptAcquire(Session.UserId);
            if (!lease.IsAcquired) throw new TooManyWritesException();
        }
        _tx = await Services.Database.BeginAsync(write, Http.RequestAborted).ConfigureAwait(false);
        _txWrites = write;
        if (write && Session != null && _tx.Dialect == SqlDialect.MySql)
        {
            // One player's writes run one after the other, as every write does on SQLite: a handler that
            // checks and then writes ("not recorded yet, so record it") cannot be raced by its own twin.
            var lockPlayer = new DbStatement("SELECT `id` FROM `users` WHERE `id` = @id FOR UPDATE", DbTx.P("id", Session.UserId));
            // Several servers may share this database: the pace of a player's changes is counted in it as well,
            // so that it holds for all of them together (twice a minute's worth in each two minutes). The lock
            // and the count travel in one round trip.
            var writes = Services.Options.PlayerWritesPerMinute;
            if (writes <= 0) await _tx.ScalarAsync(lockPlayer.Sql, lockPlayer.Parameters).ConfigureAwait(false);
            else if (!await SharedCounts.TakeAsync(_tx, "writes:" + Session.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture),
                         TimeSpan.FromMinutes(2), 2L * writes, Services.Time.GetUtcNow(), before: lockPlayer).ConfigureAwait(false))
                throw new TooManyWritesException();
        }
        return _tx;
    }

    internal DbTx? OpenTransaction => _tx;

    /// <summary>Sends the session cookie (HttpOnly, SameSite=Strict, path /corsavel/).</summary>
    public void SetSessionCookie(string token) => Sessions.SetCookie(Http, token, Services.Options);
}

/// <summary>The player sent more changes in a minute than one player may.</summary>
public sealed class TooManyWritesException() : Exception("too many changes in a minute");

public static class Sessions
{
    public const string CookieName = "corsavel_session";

    public static void SetCookie(HttpContext http, string token, ServerOptions options) =>
        http.Response.Cookies.Append(CookieName, token, new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Path = "/corsavel/",
            MaxAge = options.SessionLifetime,
            // Also behind a proxy that ends TLS, when players are known to reach the server by https.
            Secure = http.Request.IsHttps || options.PublicBaseUrl?.StartsWith("https:", StringComparison.OrdinalIgnoreCase) == true,
            IsEssential = true,
        });

    /// <summary>Tells the client to drop the session cookie (it opens nothing on the server any more).</summary>
    public static void ClearCookie(HttpContext http, ServerOptions options) =>
        http.Response.Cookies.Delete(CookieName, new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Path = "/corsavel/",
            Secure = http.Request.IsHttps || options.PublicBaseUrl?.StartsWith("https:", StringComparison.OrdinalIgnoreCase) == true,
        });
}

/// <summary>All scripts of the assembly, by path.</summary>
public static class ScriptCatalog
{
    public static IReadOnlyList<IScript> Discover(Assembly assembly)
    {
        var scripts = assembly.GetTypes()
            .Where(t => !t.IsAbstract && !t.IsInterface && typeof(IScript).IsAssignableFrom(t))
            .Select(t => (IScript)Activator.CreateInstance(t, nonPublic: true)!)
            .ToList();
        var dup = scripts.GroupBy(s => s.Path, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (dup != null) throw new InvalidOperationException($"two scripts answer {dup.Key}");
        return scripts;
    }
}
