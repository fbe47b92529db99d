/*
 * Fills the server's connection limit with four sockets that never send a full request, then
 * checks that all are closed and that a normal request gets through. InitializeAsync starts the
 * server with one-second timeouts before the test, and DisposeAsync stops it before deleting its
 * data.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Corsavel.Server.Hosting;

namespace Corsavel.Server.Tests.Security;

/// <summary>Idle and slow connections are cut off, so a handful of sockets cannot hold the server.</summary>
public sealed class SlowClientTests : IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "corsavel-server-tests", Guid.NewGuid().ToString("N"));
    private RunningServer server = null!;

    public async ValueTask InitializeAsync()
    {
        var o = ServerFixture.TestOptions(dir, null);
        // Equal to the number of sockets the test opens, so the final request needs a slot that
        // the server has freed.
        o.MaxConnections = 4;
        o.KeepAliveTimeout = TimeSpan.FromSeconds(1);
        o.RequestHeadersTimeout = TimeSpan.FromSeconds(1);
        server = await CorsavelServerHost.StartAsync(o);
    }

    public async ValueTask DisposeAsync()
    {
        await server.StopAsync();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// An orderly close (a read of 0 bytes) and a reset (SocketException) both count as closed;
    /// only running out of time gives false.
    /// </summary>
    private static async Task<bool> ClosedByServerAsync(Socket s, TimeSpan within)
    {
        var buffer = new byte[4096];
        using var cts = new CancellationTokenSource(within);
        try
        {
            while (true)
            {
                // Bytes received are dropped and the loop reads on, because the server may send an
                // error reply before it closes.
                if (await s.ReceiveAsync(buffer, SocketFlags.None, cts.Token) == 0) return true;
            }
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    [Fact]
    public async Task Idle_and_slow_sockets_are_closed_and_the_server_answers_again()
    {
        var port = server.PortalBase.Port;
        var sockets = new List<Socket>();
        try
        {
            for (var i = 0; i < 4; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                await s.ConnectAsync(IPAddress.Loopback, port);
                sockets.Add(s);
            }
            // Two say nothing at all, two start a request and never finish its headers.
            await sockets[2].SendAsync(Encoding.ASCII.GetBytes("POST /corsavel/getStats.php HTTP/1.1\r\nHost: x\r\n"));
            // This one stops in the middle of a header name, the other after a complete header
            // line.
            await sockets[3].SendAsync(Encoding.ASCII.GetBytes("GET /healthz HTTP/1.1\r\nHo"));

            // The sockets are watched together, so the wait is at most about 6 seconds, not 4
            // times 6.
            var closed = await Task.WhenAll(sockets.Select(s => ClosedByServerAsync(s, TimeSpan.FromSeconds(6))));
            Assert.All(closed, Assert.True);
            using var http = new HttpClient { BaseAddress = server.PortalBase };
            Assert.Equal("ok", await http.GetStringAsync("healthz"));
        }
        finally
        {
            sockets.ForEach(s => s.Dispose());
        }
    }
}
