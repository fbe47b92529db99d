using System.Net;
using System.Net.Http.Headers;

namespace Corsavel.Engine.Platform;

public sealed class HttpGatewayOptions
{
    /// <summary>The whole transfer, from connecting to the last byte of the body.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(60);
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(15);
    /// <summary>Replies to form posts larger than this count as a network failure.</summary>
    public long MaxReplyBytes { get; init; } = 4L << 20;
    /// <summary>Pictures larger than this count as a network failure.</summary>
    public long MaxImageBytes { get; init; } = 16L << 20;
}

/// <summary>
/// The real HTTP client. Transfers run in the background; the returned task resumes the caller where it
/// awaited (the frame loop, through its synchronisation context). Cookies the game server sets are kept by
/// <see cref="SessionCookies"/> and sent back to the server's addresses only; nothing else is added to a
/// request. The body is read up to a limit; a larger one, a timeout or any transport error is a network
/// failure. Redirects are followed.
/// </summary>
public sealed class HttpGateway : IHttpGateway, IDisposable
{
    private readonly HttpClient _client;
    private readonly SessionCookies? _cookies;
    private readonly HttpGatewayOptions _options;

    public HttpGateway(SessionCookies? cookies, HttpGatewayOptions? options = null)
    {
        _cookies = cookies;
        _options = options ?? new HttpGatewayOptions();
        var handler = new SocketsHttpHandler
        {
            UseCookies = false,
            AllowAutoRedirect = true,
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = _options.ConnectTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        _client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.ExpectContinue = false;
    }

    public Task<HttpReply> PostFormAsync(FormPost post, CancellationToken cancellation = default)
    {
        if (!TryAddress(post.Url, out var uri)) return Task.FromResult(HttpReply.NetworkFailure("Malformed URL"));
        var content = new ByteArrayContent(System.Text.Encoding.ASCII.GetBytes(FormEncoding.Encode(post.Fields)));
        content.Headers.ContentType = new MediaTypeHeaderValue(FormEncoding.ContentType);
        var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = content };
        return SendAsync(uri, request, _options.MaxReplyBytes, cancellation);
    }

    public Task<HttpReply> GetAsync(string url, CancellationToken cancellation = default)
    {
        if (!TryAddress(url, out var uri)) return Task.FromResult(HttpReply.NetworkFailure("Malformed URL"));
        return SendAsync(uri, new HttpRequestMessage(HttpMethod.Get, uri), _options.MaxImageBytes, cancellation);
    }

    private async Task<HttpReply> SendAsync(Uri uri, HttpRequestMessage request, long limit, CancellationToken cancellation)
    {
        using (request)
        {
            if (_cookies?.HeaderFor(uri) is { } cookie) request.Headers.TryAddWithoutValidation("Cookie", cookie);
            var (reply, setCookies) = await TransferAsync(request, limit, cancellation).ConfigureAwait(false);
            // Cookies are taken in on the transfer's thread; the store guards itself.
            if (setCookies is not null) _cookies?.Accept(uri, setCookies);
            return reply;
        }
    }

    private async Task<(HttpReply Reply, List<string>? SetCookies)> TransferAsync(HttpRequestMessage request, long limit, CancellationToken cancellation)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        timeout.CancelAfter(_options.Timeout);
        List<string>? setCookies = null;
        try
        {
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            if (response.Headers.TryGetValues("Set-Cookie", out var values)) setCookies = values.ToList();
            if (response.Content.Headers.ContentLength > limit) return (TooLarge(limit), setCookies);
            await using var stream = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            using var body = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            while ((n = await stream.ReadAsync(buffer, timeout.Token).ConfigureAwait(false)) > 0)
            {
                if (body.Length + n > limit) return (TooLarge(limit), setCookies);
                body.Write(buffer, 0, n);
            }
            return (HttpReply.Answer((int)response.StatusCode, body.ToArray()), setCookies);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested) { throw; }
        catch (OperationCanceledException) { return (HttpReply.NetworkFailure("Request timeout"), setCookies); }
        catch (HttpRequestException e) { return (HttpReply.NetworkFailure(e.Message), setCookies); }
        catch (IOException e) { return (HttpReply.NetworkFailure(e.Message), setCookies); }
    }

    private static HttpReply TooLarge(long limit) => HttpReply.NetworkFailure($"Reply too large (more than {limit} bytes)");

    private static bool TryAddress(string url, out Uri uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public void Dispose() => _client.Dispose();
}
