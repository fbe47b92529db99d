/*
 * Starts a server of its own for each test, loads it from one loopback address and checks that a
 * second address is still served. From builds clients bound to a chosen source address, StartAsync
 * starts the server with captured logs and adjusted options, and RefusalLines counts the warnings
 * per address. One test holds thousands of silent sockets open, the other sends more requests than
 * a small burst allows. Each test stops its server before deleting the directory it ran in.
 */
using System.Net;
using System.Net.Sockets;
using Corsavel.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Corsavel.Server.Tests.Security;

/// <summary>
/// One client address cannot take the whole server: its idle sockets beyond its share are closed and its flood of
/// requests is answered 429, while a player at another address (127.0.0.2 on loopback) is served as usual; each
/// refused burst is logged once.
/// </summary>
public sealed class ConnectionAbuseTests
{
    /// <summary>
    /// Both addresses are on loopback, so one machine can play two clients that the server tells
    /// apart by source address.
    /// </summary>
    private static readonly IPAddress Abuser = IPAddress.Loopback;
    private static readonly IPAddress Player = IPAddress.Parse("127.0.0.2");

    /// <summary>An HTTP client whose connections leave from the given loopback address.</summary>
    internal static HttpClient From(IPAddress local, Uri baseAddress) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, ct) =>
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                // Port 0 lets the system pick a free port while the address stays fixed. The bind
                // has to come before the connect, which would otherwise choose the source address
                // itself.
                s.Bind(new IPEndPoint(local, 0));
                await s.ConnectAsync(IPAddress.Loopback, context.DnsEndPoint.Port, ct);
                // The stream now owns the socket and closes it with the connection, so the catch
                // below only disposes a socket that never got that far.
                return new NetworkStream(s, ownsSocket: true);
            }
            catch
            {
                s.Dispose();
                throw;
            }
        },
    }) { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>
    /// The caller's adjustments run last and can override the test options. The caller also owns
    /// the started server and has to stop it.
    /// </summary>
    private static async Task<RunningServer> StartAsync(string dir, CapturingLogs logs, Action<ServerOptions> adjust)
    {
        var o = ServerFixture.TestOptions(dir, null);
        o.LoggerProvider = logs;
        adjust(o);
        return await CorsavelServerHost.StartAsync(o);
    }

    private static int RefusalLines(CapturingLogs logs, string kind, IPAddress from) =>
        logs.Lines.Count(l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains($"refusing {kind}s from {from}:", StringComparison.Ordinal));

    [Fact]
    public async Task Thousands_of_idle_sockets_from_one_address_leave_another_address_served()
    {
        var dir = Path.Combine(Path.GetTempPath(), "corsavel-server-tests", Guid.NewGuid().ToString("N"));
        var logs = new CapturingLogs();
        await using var server = await StartAsync(dir, logs, o => o.MinimumLogLevel = LogLevel.Warning);
        var sockets = new List<Socket>();
        try
        {
            var port = server.PortalBase.Port;
            // 5,000 sockets that never send a byte, more than the whole server's allowance of 4,096.
            for (var batch = 0; batch < 50; batch++)
            {
                var opened = Enumerable.Range(0, 100).Select(_ => new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)).ToList();
                // Listed before connecting, so the finally block also disposes the sockets of a
                // batch whose connect fails.
                sockets.AddRange(opened);
                await Task.WhenAll(opened.Select(s =>
                {
                    s.Bind(new IPEndPoint(Abuser, 0));
                    return s.ConnectAsync(IPAddress.Loopback, port);
                }));
            }

            using var player = From(Player, server.BaseAddress);
            for (var i = 0; i < 20; i++)
            {
                using var reply = await player.PostAsync("loginUser.php", new FormUrlEncodedContent([new("username", "ghost"), new("password", "guess")]));
                // A wrong login is still answered 200, so the status shows that the player's
                // request was handled, not that the login worked.
                Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            }
            using var probe = From(Player, server.PortalBase);
            Assert.Equal("ok", await probe.GetStringAsync("healthz"));

            // The abuser's own further connection is closed unanswered while its idle ones stay.
            using var abuser = From(Abuser, server.PortalBase);
            // A connection closed without a reply has no status code to compare; HttpClient
            // reports it as an exception.
            await Assert.ThrowsAsync<HttpRequestException>(() => abuser.GetStringAsync("healthz"));
            // However many sockets were turned away, the burst leaves a single line, and none
            // names the player's address.
            Assert.Equal(1, RefusalLines(logs, "connection", Abuser));
            Assert.Equal(0, RefusalLines(logs, "connection", Player));
        }
        finally
        {
            // The sockets go first, then the server, and the directory last, once nothing is
            // running from it.
            sockets.ForEach(s => s.Dispose());
            await server.StopAsync();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task A_flood_of_requests_from_one_address_is_answered_429_and_logged_once_while_another_address_goes_on()
    {
        var dir = Path.Combine(Path.GetTempPath(), "corsavel-server-tests", Guid.NewGuid().ToString("N"));
        var logs = new CapturingLogs();
        // Ten requests at once and one more each second: a quick loop of 30 gets its first ten
        // through, plus one or two refilled on the way.
        await using var server = await StartAsync(dir, logs, o =>
        {
            o.RequestsPerSecondPerAddress = 1;
            o.RequestBurstPerAddress = 10;
        });
        try
        {
            using var abuser = From(Abuser, server.BaseAddress);
            using var player = From(Player, server.BaseAddress);
            var statuses = new List<HttpStatusCode>();
            for (var i = 0; i < 30; i++)
            {
                using var reply = await abuser.PostAsync("loginUser.php", new FormUrlEncodedContent([new("username", "ghost"), new("password", "guess")]));
                statuses.Add(reply.StatusCode);
                if (reply.StatusCode == (HttpStatusCode)429) Assert.Equal(RateLimits.TooManyText, await reply.Content.ReadAsStringAsync());
            }
            Assert.InRange(statuses.Count(s => s == HttpStatusCode.OK), 10, 12); // the burst, and what refills during the loop
            // 30 requests less at most 12 served leaves at least 18, and these must be 429 rather
            // than some other error.
            Assert.True(statuses.Count(s => s == (HttpStatusCode)429) >= 18);

            // The allowance is kept per address, so the player's first request passes although the
            // abuser's is used up.
            using var served = await player.PostAsync("loginUser.php", new FormUrlEncodedContent([new("username", "ghost"), new("password", "guess")]));
            Assert.Equal(HttpStatusCode.OK, served.StatusCode);
            // A monitor's probe from the flooding address still gets its answer.
            Assert.Equal("ok", await abuser.GetStringAsync(new Uri(server.PortalBase, "healthz")));
            Assert.Equal(1, RefusalLines(logs, "request", Abuser));
        }
        finally
        {
            await server.StopAsync();
            Directory.Delete(dir, true);
        }
    }
}
