namespace Corsavel.Engine.Platform;

/// <summary>
/// The HTTP gateway of tests: records every post and GET in order and answers from rules. The first rule
/// (in the order added) that matches answers; a rule limited with <see cref="ScriptRule.Times"/> drops out
/// once used up. A post that no rule matches gets <see cref="Unmatched"/> (a network failure by default).
/// Answers never arrive inside the call that sent the request: an immediate answer resumes the awaiting code
/// at the frame loop's next pump, a held one when the test completes it (and then the frame loop steps).
/// </summary>
public sealed class ScriptedHttpGateway : IHttpGateway
{
    private readonly List<ScriptRule> _rules = new();
    private readonly List<FormPost> _posts = new();
    private readonly List<string> _gets = new();
    private readonly List<PendingReply> _pending = new();
    private readonly object _gate = new();

    public const string DefaultFailure = "Cannot connect to destination host";

    /// <summary>The answer to a request no rule matches.</summary>
    public HttpReply Unmatched { get; set; } = HttpReply.NetworkFailure("no scripted reply");

    /// <summary>Every post in the order sent.</summary>
    public IReadOnlyList<FormPost> Posts { get { lock (_gate) return _posts.ToList(); } }

    /// <summary>Every GET address in the order sent.</summary>
    public IReadOnlyList<string> Gets { get { lock (_gate) return _gets.ToList(); } }

    /// <summary>Held replies not yet completed, oldest first.</summary>
    public IReadOnlyList<PendingReply> Pending { get { lock (_gate) return _pending.Where(p => !p.IsCompleted).ToList(); } }

    /// <summary>Posts whose address is the given one, or ends with it (so a script name such as "selectSql.php" serves).</summary>
    public IReadOnlyList<FormPost> PostsTo(string url) => Posts.Where(p => UrlMatches(p.Url, url)).ToList();

    /// <summary>A rule for posts and GETs to this address (exact, or ending with the given text).</summary>
    public ScriptRule On(string url) => Add(new ScriptRule(r => UrlMatches(r.Url, url)));

    /// <summary>A rule for posts to this address whose fields satisfy the predicate.</summary>
    public ScriptRule On(string url, Func<IReadOnlyList<KeyValuePair<string, string>>, bool> fields) =>
        Add(new ScriptRule(r => r.Post is { } p && UrlMatches(p.Url, url) && fields(p.Fields)));

    /// <summary>A rule for posts to this address with a field of this name whose value satisfies the predicate.</summary>
    public ScriptRule On(string url, string field, Func<string, bool> value) =>
        On(url, fields => fields.Any(f => f.Key == field && value(f.Value)));

    /// <summary>A rule for any request the predicate accepts.</summary>
    public ScriptRule On(Func<ScriptedRequest, bool> match) => Add(new ScriptRule(match));

    public void ClearRules() { lock (_gate) _rules.Clear(); }

    public void ClearRecord() { lock (_gate) { _posts.Clear(); _gets.Clear(); } }

    public Task<HttpReply> PostFormAsync(FormPost post, CancellationToken cancellation = default)
    {
        lock (_gate) _posts.Add(post);
        return Answer(new ScriptedRequest(post.Url, post), cancellation);
    }

    public Task<HttpReply> GetAsync(string url, CancellationToken cancellation = default)
    {
        lock (_gate) _gets.Add(url);
        return Answer(new ScriptedRequest(url, null), cancellation);
    }

    private Task<HttpReply> Answer(ScriptedRequest request, CancellationToken cancellation)
    {
        ScriptRule? rule;
        lock (_gate)
        {
            rule = _rules.FirstOrDefault(r => r.Match(request));
            if (rule is not null && rule.Use()) _rules.Remove(rule);
        }
        if (rule?.Held == true)
        {
            var pending = new PendingReply(request);
            lock (_gate) _pending.Add(pending);
            if (cancellation.CanBeCanceled) cancellation.Register(() => pending.Completion.TrySetCanceled(cancellation));
            return pending.Completion.Task;
        }
        var reply = rule is null ? Unmatched : rule.Respond!(request);
        return Later(reply, cancellation);
    }

    private static async Task<HttpReply> Later(HttpReply reply, CancellationToken cancellation)
    {
        await Task.Yield();
        cancellation.ThrowIfCancellationRequested();
        return reply;
    }

    private ScriptRule Add(ScriptRule rule)
    {
        lock (_gate) _rules.Add(rule);
        return rule;
    }

    internal static bool UrlMatches(string actual, string expected) =>
        actual == expected || (!expected.Contains("://", StringComparison.Ordinal) && actual.EndsWith(expected, StringComparison.Ordinal));
}

/// <summary>A request as the rules see it: its address and, for a post, the post.</summary>
public sealed record ScriptedRequest(string Url, FormPost? Post)
{
    public string? Field(string name) => Post?.Fields.FirstOrDefault(f => f.Key == name).Value;
}

/// <summary>What a rule answers. Each answering method returns the rule, so <c>.Reply("x").Times(1)</c> reads.</summary>
public sealed class ScriptRule
{
    private int _remaining = -1;

    internal ScriptRule(Func<ScriptedRequest, bool> match) { Match = match; Respond = _ => HttpReply.Answer(200, ""); }

    internal Func<ScriptedRequest, bool> Match { get; }
    internal Func<ScriptedRequest, HttpReply>? Respond { get; private set; }
    internal bool Held { get; private set; }

    /// <summary>Answers 200 with this text.</summary>
    public ScriptRule Reply(string text) => Answer(_ => HttpReply.Answer(200, text));

    /// <summary>Answers with this status and body (the body still reaches the handler).</summary>
    public ScriptRule Status(int statusCode, string body) => Answer(_ => HttpReply.Answer(statusCode, body));

    /// <summary>Answers 200 with these bytes (pictures, invalid UTF-8).</summary>
    public ScriptRule Bytes(byte[] body, int statusCode = 200) => Answer(_ => HttpReply.Answer(statusCode, body));

    /// <summary>Fails at the network level with this error text.</summary>
    public ScriptRule Fail(string error = ScriptedHttpGateway.DefaultFailure) => Answer(_ => HttpReply.NetworkFailure(error));

    /// <summary>Answers from the request (for replies that echo what was sent).</summary>
    public ScriptRule Answer(Func<ScriptedRequest, HttpReply> respond)
    {
        Respond = respond;
        Held = false;
        return this;
    }

    /// <summary>Keeps the request open until the test completes it through <see cref="ScriptedHttpGateway.Pending"/>.</summary>
    public ScriptRule Hold()
    {
        Held = true;
        return this;
    }

    /// <summary>Answers this many requests, then drops out of the rules.</summary>
    public ScriptRule Times(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        _remaining = count;
        return this;
    }

    /// <summary>Counts one use; true when the rule is used up.</summary>
    internal bool Use() => _remaining > 0 && --_remaining == 0;
}

/// <summary>A held request; completing it resumes the awaiting code on the frame loop's next pump.</summary>
public sealed class PendingReply
{
    internal PendingReply(ScriptedRequest request) => Request = request;

    internal TaskCompletionSource<HttpReply> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public ScriptedRequest Request { get; }
    public bool IsCompleted => Completion.Task.IsCompleted;

    public void Complete(string text) => Complete(HttpReply.Answer(200, text));
    public void Complete(HttpReply reply) => Completion.TrySetResult(reply);
    public void Fail(string error = ScriptedHttpGateway.DefaultFailure) => Completion.TrySetResult(HttpReply.NetworkFailure(error));
}
