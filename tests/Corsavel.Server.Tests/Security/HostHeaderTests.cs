/*
 * Sends a GET and a form POST to the same loopback server under different Host headers and expects
 * 200 for loopback names and 421 for others. The connection goes to PortalBase each time, so only
 * the header decides the answer.
 */
using System.Net;

namespace Corsavel.Server.Tests.Security;

/// <summary>A server that listens on loopback only answers requests addressed to loopback (no DNS rebinding).</summary>
public sealed class HostHeaderTests(SqliteServer fx)
{
    [Theory]
    [InlineData("evil.example", HttpStatusCode.MisdirectedRequest)]
    [InlineData("127.0.0.1.evil.example", HttpStatusCode.MisdirectedRequest)]
    [InlineData("localhost", HttpStatusCode.OK)]
    [InlineData("127.0.0.1", HttpStatusCode.OK)]
    [InlineData("[::1]", HttpStatusCode.OK)]
    public async Task Only_loopback_host_names_are_answered(string host, HttpStatusCode expected)
    {
        using var c = fx.NewClient();
        foreach (var (method, path) in new[] { (HttpMethod.Get, "/healthz"), (HttpMethod.Post, "/corsavel/passwordReset/sendLink.php") })
        {
            using var req = new HttpRequestMessage(method, new Uri(fx.Server.PortalBase, path))
            {
                Content = method == HttpMethod.Post ? new FormUrlEncodedContent([new("email", "x@example.com")]) : null,
            };
            req.Headers.Host = host + ":" + fx.Server.PortalBase.Port;
            using var reply = await c.Http.SendAsync(req);
            Assert.Equal(expected, reply.StatusCode);
        }
    }
}
