namespace Corsavel.Engine.Platform;

/// <summary>
/// Told when the server refuses a request for want of a valid session (HTTP 403): the player's login ran out
/// while playing, and the game asks them to log in again instead of failing every request in silence.
/// </summary>
public interface ISessionGuard
{
    void SessionRefused();
}

/// <summary>
/// How a screen talks to the server. A request belongs to the component that starts it: it is sent only while
/// that component is active, and when the component is hidden or destroyed before the reply, the awaiting
/// code gets null at once and the reply is dropped (the post itself still goes through). A network failure
/// also gives null, after the line "Error While Sending: &lt;error&gt;" in the log. An HTTP error status is an
/// ordinary reply: its body is returned. The gateway is the one registered with the runtime's services.
/// <code>
/// var reply = await ServerRequest.Send(this, url, "sql", statement);
/// if (reply is null) return;
/// </code>
/// Sensitive posts (the account posts) log nothing at all. A reply is never handed over inside the call that
/// sent it, however fast the server answers. A refusal for want of a session (403) is also told to the
/// registered <see cref="ISessionGuard"/>.
/// </summary>
public static class ServerRequest
{
    public static Task<string?> Send(Component owner, string url, IReadOnlyList<KeyValuePair<string, string>> fields, bool sensitive = false) =>
        Send(owner, new FormPost(url, fields) { Sensitive = sensitive });

    /// <summary>A post of one field.</summary>
    public static Task<string?> Send(Component owner, string url, string fieldName, string value, bool sensitive = false) =>
        Send(owner, new FormPost(url, fieldName, value) { Sensitive = sensitive });

    public static async Task<string?> Send(Component owner, FormPost post)
    {
        if (!post.Sensitive) Log.Debug($"POST {post.Url} {post.DescribeFields()}");
        var reply = await Run(owner, g => g.PostFormAsync(post), post.Sensitive);
        return reply?.Text;
    }

    /// <summary>
    /// A post for the few screens that show a network failure to the player: the reply, or the failure itself
    /// (<see cref="HttpReply.IsNetworkFailure"/> with its <see cref="HttpReply.Error"/>); null only when the
    /// owner went away.
    /// </summary>
    public static Task<HttpReply?> SendShowingFailure(Component owner, string url, string fieldName, string value)
    {
        var post = new FormPost(url, fieldName, value);
        Log.Debug($"POST {post.Url} {post.DescribeFields()}");
        return Run(owner, g => g.PostFormAsync(post), sensitive: false, keepFailure: true);
    }

    /// <summary>
    /// A GET (pictures): the answer with its status and body, or null on a network failure or when the owner
    /// went away. The caller checks <see cref="HttpReply.IsSuccessStatus"/>.
    /// </summary>
    public static Task<HttpReply?> Get(Component owner, string url)
    {
        Log.Debug($"GET {url}");
        return Run(owner, g => g.GetAsync(url), sensitive: false);
    }

    private static async Task<HttpReply?> Run(Component owner, Func<IHttpGateway, Task<HttpReply>> start, bool sensitive, bool keepFailure = false)
    {
        var lifetime = owner.Lifetime;
        if (lifetime.IsCancellationRequested) return null;
        var gateway = owner.Runtime.Services.Require<IHttpGateway>();
        var transfer = Guard(start(gateway));
        // A transfer that is already done (a busy machine's loopback can answer before the call returns) still
        // hands its reply over on a later pump: the sender's code after the call always runs first.
        if (transfer.IsCompleted) await Task.Yield();
        else
        {
            var gone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            using (lifetime.Register(static s => ((TaskCompletionSource)s!).TrySetResult(), gone))
            {
                if (await Task.WhenAny(transfer, gone.Task) != transfer)
                {
                    _ = ReportLater(transfer, sensitive);
                    return null;
                }
            }
        }
        var reply = await transfer;
        if (reply.IsNetworkFailure)
        {
            if (!sensitive) Log.Info($"Error While Sending: {reply.Error}");
            if (!keepFailure) return null;
        }
        if (reply.StatusCode == 403 && !sensitive) owner.Runtime.Services.Get<ISessionGuard>()?.SessionRefused();
        return lifetime.IsCancellationRequested ? null : reply;
    }

    /// <summary>A gateway that throws is treated as a network failure, so no screen ever sees an exception.</summary>
    // The awaits here keep the caller's context on purpose: on the frame loop every hop is a post that the
    // same pump runs, so a reply is handled in the frame it arrives (a context-free hop would go through the
    // thread pool and land a frame or more later).
    private static async Task<HttpReply> Guard(Task<HttpReply> transfer)
    {
        try { return await transfer; }
        catch (Exception e) { return HttpReply.NetworkFailure(e.Message); }
    }

    private static async Task ReportLater(Task<HttpReply> transfer, bool sensitive)
    {
        var reply = await transfer;
        if (reply.IsNetworkFailure && !sensitive) Log.Info($"Error While Sending: {reply.Error}");
    }
}
