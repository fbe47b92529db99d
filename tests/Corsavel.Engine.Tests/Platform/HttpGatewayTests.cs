/*
 * Runs the HTTP gateway against real servers on loopback and checks both what goes over the wire
 * and what comes back. A test gives LoopbackServer a handler that answers, sends through the
 * gateway, and then reads the recorded requests in the order they arrived. An error status such as
 * 500 still counts as a reply, while a refused connection, a timeout, an oversized body or an
 * unusable address comes back as a reply marked as a network failure. The cookie test also shares
 * one preference store between two gateways, the second acting as the program after a restart.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Corsavel.Engine.Platform;

namespace Corsavel.Engine.Tests.Platform;

/// <summary>A tiny HTTP server on loopback that records what it receives and answers through a handler.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerContext, Task> _handler;
    /// <summary>
    /// The serving task adds to the list under a lock, before the handler answers. A test that has
    /// its reply in hand will therefore find the request here.
    /// </summary>
    public readonly List<(string Method, string Path, string? ContentType, string? Cookie, string Body)> Requests = new();

    public LoopbackServer(Func<HttpListenerContext, Task> handler)
    {
        _handler = handler;
        // HttpListener needs a definite port in its prefix. Binding a socket to port 0 lets the
        // system pick a free one, which is released again before the listener takes it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        // The listener must be started first, because Serve leaves its loop as soon as IsListening
        // is false.
        _ = Task.Run(Serve);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}/{path}";

    /// <summary>
    /// Handles one request at a time: the next is not accepted until the handler has finished,
    /// which keeps Requests in order but lets a slow handler hold up those behind it. Closing the
    /// listener makes the pending GetContextAsync throw, and that ends the task.
    /// </summary>
    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // The body is read to its end here, so a handler can't read it again from the input
            // stream.
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            lock (Requests) Requests.Add((context.Request.HttpMethod, context.Request.Url!.AbsolutePath, context.Request.ContentType, context.Request.Headers["Cookie"], body));
            try { await _handler(context); }
            catch (Exception) { /* the client went away */ }
            // Handlers leave the response open, and closing it here completes it. A client that
            // has given up can make this throw, which must not stop the loop.
            try { context.Response.Close(); } catch (Exception) { }
        }
    }

    public static async Task Write(HttpListenerContext c, int status, byte[] body, bool chunked = false)
    {
        // Status and length have to be set before the first write, since that write sends the
        // headers. With chunked set no length is announced, so the client learns the size only by
        // reading.
        c.Response.StatusCode = status;
        c.Response.SendChunked = chunked;
        if (!chunked) c.Response.ContentLength64 = body.Length;
        await c.Response.OutputStream.WriteAsync(body);
    }

    public void Dispose()
    {
        try { _listener.Close(); }
        catch (HttpListenerException) { /* the port was already taken over by another test's listener */ }
    }
}

public class HttpGatewayTests
{
    [Fact]
    public async Task Posts_are_form_encoded_in_order_and_error_statuses_hand_over_their_body()
    {
        // The body opens with a byte order mark and ends in 0xC3 0x28. 0xC3 announces a two-byte
        // UTF-8 character that 0x28, an opening parenthesis, can't complete, so the text must come
        // out without the mark and with U+FFFD before the parenthesis.
        using var server = new LoopbackServer(c => LoopbackServer.Write(c, 500, [.. "\uFEFFoops "u8, 0xC3, 0x28]));
        using var gateway = new HttpGateway(cookies: null);
        var fields = new[]
        {
            KeyValuePair.Create("sql", "SELECT * FROM `users` WHERE name = 'O''Neil' AND x LIKE '%a_b'"),
            KeyValuePair.Create("b", "ü & = + 🏴‍☠️"),
            KeyValuePair.Create("a", ""),
        };

        var reply = await gateway.PostFormAsync(new FormPost(server.Url("corsavel/selectSql.php"), fields));

        Assert.False(reply.IsNetworkFailure);
        Assert.Equal(500, reply.StatusCode);
        Assert.Equal("oops \uFFFD(", reply.Text);
        var request = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/corsavel/selectSql.php", "application/x-www-form-urlencoded"), (request.Method, request.Path, request.ContentType));
        // A space turns into a plus and a real plus into %2B, and the empty field is still sent as
        // "a=". The flag is four code points, hence its 13 escaped bytes. Field b stays ahead of
        // a, so nothing is sorted.
        Assert.Equal("sql=SELECT+*+FROM+%60users%60+WHERE+name+%3D+%27O%27%27Neil%27+AND+x+LIKE+%27%25a_b%27" +
                     "&b=%C3%BC+%26+%3D+%2B+%F0%9F%8F%B4%E2%80%8D%E2%98%A0%EF%B8%8F&a=", request.Body);
        Assert.Null(request.Cookie);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // no length announced: the limit holds while reading
    public async Task A_body_over_the_limit_is_a_network_failure(bool chunked)
    {
        // 5 << 20 is 5,242,880 bytes, which is over the limit for a form post but within the one
        // for GetAsync.
        using var server = new LoopbackServer(c => LoopbackServer.Write(c, 200, new byte[5 << 20], chunked));
        using var gateway = new HttpGateway(null);
        var reply = await gateway.PostFormAsync(new FormPost(server.Url("x.php"), "sql", "1"));
        Assert.True(reply.IsNetworkFailure);
        Assert.Contains("too large", reply.Error);

        var picture = await gateway.GetAsync(server.Url("jigsaw/a.png"));    // pictures may be larger
        Assert.Equal((false, 5 << 20), (picture.IsNetworkFailure, picture.Body.Length));
    }

    [Fact]
    public async Task No_listener_a_timeout_and_a_malformed_address_are_network_failures()
    {
        // A socket bound but not listening holds the port, so connecting to it is refused.
        using var bound = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        bound.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)bound.LocalEndPoint!).Port;
        // The late answer goes to a client that has already left. Serve swallows any error that
        // this causes.
        using var slow = new LoopbackServer(async c => { await Task.Delay(3000); await LoopbackServer.Write(c, 200, "late"u8.ToArray()); });
        // A second is far below the slow server's three but leaves a loaded machine time to be refused.
        using var gateway = new HttpGateway(null, new HttpGatewayOptions { Timeout = TimeSpan.FromSeconds(1) });

        var refused = await gateway.PostFormAsync(new FormPost($"http://127.0.0.1:{port}/x.php", "sql", "1"));
        var timedOut = await gateway.PostFormAsync(new FormPost(slow.Url("x.php"), "sql", "1"));
        // An address that isn't HTTP must also end in a failure reply, not in an exception.
        var malformed = await gateway.PostFormAsync(new FormPost("file:///etc/passwd", "sql", "1"));

        Assert.True(refused.IsNetworkFailure);
        Assert.Contains("refused", refused.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal((true, "Request timeout"), (timedOut.IsNetworkFailure, timedOut.Error));
        Assert.True(malformed.IsNetworkFailure);
    }

    [Fact]
    public async Task The_session_cookie_is_kept_in_the_store_sent_to_the_server_only_and_never_logged()
    {
        // A new value for each run means that a match in the log can only come from this test.
        var secret = "s3ss10n-" + Guid.NewGuid().ToString("N");
        using var server = new LoopbackServer(c =>
        {
            if (c.Request.Url!.AbsolutePath.EndsWith("loginUser.php"))
            {
                c.Response.Headers.Add("Set-Cookie", $"corsavel_session={secret}; Path=/; HttpOnly; SameSite=Lax");
                c.Response.Headers.Add("Set-Cookie", "theme=dark; Path=/");
            }
            if (c.Request.Url!.AbsolutePath.EndsWith("logout.php"))
                c.Response.Headers.Add("Set-Cookie", "theme=; Max-Age=0; Path=/");
            return LoopbackServer.Write(c, 200, "login validated"u8.ToArray());
        });
        using var other = new LoopbackServer(c => LoopbackServer.Write(c, 200, "ok"u8.ToArray()));
        using var log = new LogCapture();
        var store = new MemoryPreferenceStore();
        // The cookies belong to this address alone. The other server has the same host but another
        // port and path, so matching by host alone would send the session there.
        var cookies = new SessionCookies(store, [new Uri(server.Url("corsavel/"))]);
        using var gateway = new HttpGateway(cookies);

        await gateway.PostFormAsync(new FormPost(server.Url("corsavel/loginUser.php"), "username", "bob") { Sensitive = true });
        // The store keeps all cookies in one string, in the form of a Cookie request header.
        Assert.Equal($"corsavel_session={secret}; theme=dark", store.getString(SessionCookies.DefaultKey));

        await gateway.PostFormAsync(new FormPost(server.Url("corsavel/selectSql.php"), "sql", "SELECT 1"));
        await gateway.GetAsync(other.Url("jigsaw/1.png"));
        await gateway.PostFormAsync(new FormPost(server.Url("corsavel/logout.php"), "sql", "x"));
        await gateway.PostFormAsync(new FormPost(server.Url("corsavel/selectSql.php"), "sql", "SELECT 2"));

        // Requests by index: 0 is the login, 1 the first select, 2 the logout, 3 the second
        // select, and 4 and 5 come from the restarted gateway.
        Assert.Equal($"corsavel_session={secret}; theme=dark", server.Requests[1].Cookie);
        Assert.Null(Assert.Single(other.Requests).Cookie);
        Assert.Equal($"corsavel_session={secret}", server.Requests[3].Cookie);   // Max-Age=0 removed one

        // A restart finds the cookie in the store; a full delete (logout) removes it.
        using var restarted = new HttpGateway(new SessionCookies(store, [new Uri(server.Url("corsavel/"))]));
        await restarted.PostFormAsync(new FormPost(server.Url("corsavel/selectSql.php"), "sql", "SELECT 3"));
        // The gateway is already running when the store is emptied, so it must not go on sending a
        // copy held in memory.
        store.deleteAll();
        await restarted.PostFormAsync(new FormPost(server.Url("corsavel/selectSql.php"), "sql", "SELECT 4"));
        Assert.Equal($"corsavel_session={secret}", server.Requests[4].Cookie);
        Assert.Null(server.Requests[5].Cookie);

        // The store is empty by now, so redaction has to outlast the deletion of the cookie.
        Log.Info($"the cookie is {secret}");
        Assert.Contains(log.Lines, l => l == "the cookie is [redacted]");
        Assert.DoesNotContain(log.Lines, l => l.Contains(secret));
    }

    /// <summary>
    /// Max-Age wins over Expires: an expiry in 1970 together with Max-Age=60 leaves the cookie
    /// alive. Quotes stay part of the value, and a missing name or a space in the name or value
    /// refuses the whole header.
    /// </summary>
    [Theory]
    [InlineData("sid=abc123; Path=/", true, "sid", "abc123", false)]
    [InlineData("sid=\"q\"; Secure", true, "sid", "\"q\"", false)]
    [InlineData("sid=gone; Max-Age=0", true, "sid", "gone", true)]
    [InlineData("sid=gone; Expires=Thu, 01 Jan 1970 00:00:00 GMT", true, "sid", "gone", true)]
    [InlineData("sid=kept; Expires=Thu, 01 Jan 1970 00:00:00 GMT; Max-Age=60", true, "sid", "kept", false)]
    [InlineData("=novalue", false, "", "", false)]
    [InlineData("bad name=x", false, "", "", false)]
    [InlineData("sid=a b", false, "", "", false)]
    public void Set_cookie_headers_are_read_strictly(string header, bool ok, string name, string value, bool expired)
    {
        // The outputs are compared only when parsing succeeds, so a refused header promises
        // nothing about them.
        var parsed = SessionCookies.TryParse(header, DateTimeOffset.UtcNow, out var n, out var v, out var e);
        Assert.Equal(ok, parsed);
        if (ok) Assert.Equal((name, value, expired), (n, v, e));
    }
}
