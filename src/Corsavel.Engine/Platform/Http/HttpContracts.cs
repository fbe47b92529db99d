using System.Globalization;
using System.Text;

namespace Corsavel.Engine.Platform;

/// <summary>
/// One form post: the address and the fields in the order they are sent. A sensitive post (the account
/// posts, which carry a password) is never logged, neither its fields nor its failure.
/// </summary>
public sealed record FormPost(string Url, IReadOnlyList<KeyValuePair<string, string>> Fields)
{
    public bool Sensitive { get; init; }

    public FormPost(string url, string name, string value) : this(url, [new KeyValuePair<string, string>(name, value)]) { }

    /// <summary>Fields as text for the debug log: name=value joined by '&amp;' (only for posts that are not sensitive).</summary>
    public string DescribeFields() => string.Join("&", Fields.Select(f => $"{f.Key}={f.Value}"));
}

/// <summary>
/// The outcome of one transfer: either a network failure (no connection, name not resolved, connection lost,
/// no answer in time, a body too large) with the transport's error text, or an HTTP answer with its status
/// and body, whatever the status.
/// </summary>
public sealed class HttpReply
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);
    private string? _text;

    private HttpReply(bool failed, string? error, int status, byte[] body)
    {
        IsNetworkFailure = failed;
        Error = error;
        StatusCode = status;
        Body = body;
    }

    public static HttpReply NetworkFailure(string error) => new(true, error, 0, []);
    public static HttpReply Answer(int statusCode, byte[] body) => new(false, null, statusCode, body);
    public static HttpReply Answer(int statusCode, string body) => new(false, null, statusCode, Utf8.GetBytes(body));

    public bool IsNetworkFailure { get; }
    /// <summary>The transport's error text of a network failure; null for an answer.</summary>
    public string? Error { get; }
    /// <summary>The HTTP status of an answer; 0 for a network failure.</summary>
    public int StatusCode { get; }
    public bool IsSuccessStatus => StatusCode is >= 200 and < 300;
    public byte[] Body { get; }

    /// <summary>The body read as UTF-8; invalid bytes become U+FFFD and a leading byte-order mark is dropped.</summary>
    public string Text => _text ??= Decode(Body);

    public static string Decode(ReadOnlySpan<byte> body)
    {
        if (body.StartsWith("\uFEFF"u8)) body = body[3..];
        return Utf8.GetString(body);
    }

    public override string ToString() => IsNetworkFailure ? $"network failure: {Error}" : $"HTTP {StatusCode}, {Body.Length} bytes";
}

/// <summary>
/// The HTTP client the game talks through. Both calls complete in the background and never throw for
/// network trouble: a failure is a reply with <see cref="HttpReply.IsNetworkFailure"/>. Cancelling the
/// token abandons the wait (the task is cancelled); the game's requests do not pass one, so a post once sent
/// goes through even when its owner goes away.
/// </summary>
public interface IHttpGateway
{
    /// <summary>Posts the fields, URL-encoded as UTF-8 (application/x-www-form-urlencoded), in their order.</summary>
    Task<HttpReply> PostFormAsync(FormPost post, CancellationToken cancellation = default);

    /// <summary>A plain GET, for pictures.</summary>
    Task<HttpReply> GetAsync(string url, CancellationToken cancellation = default);
}

/// <summary>The application/x-www-form-urlencoded body of a list of fields.</summary>
public static class FormEncoding
{
    public const string ContentType = "application/x-www-form-urlencoded";

    public static string Encode(IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        var sb = new StringBuilder();
        foreach (var (name, value) in fields)
        {
            if (sb.Length > 0) sb.Append('&');
            Append(sb, name);
            sb.Append('=');
            Append(sb, value);
        }
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, string text)
    {
        Span<byte> bytes = stackalloc byte[4];
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '*' or '-' or '.' or '_') sb.Append(c);
            else if (c == ' ') sb.Append('+');
            else
            {
                int n;
                if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    n = Encoding.UTF8.GetBytes(text.AsSpan(i, 2), bytes);
                    i++;
                }
                else n = Encoding.UTF8.GetBytes(text.AsSpan(i, 1), bytes); // a lone surrogate becomes U+FFFD
                for (var b = 0; b < n; b++) sb.Append('%').Append(bytes[b].ToString("X2", CultureInfo.InvariantCulture));
            }
        }
    }
}
