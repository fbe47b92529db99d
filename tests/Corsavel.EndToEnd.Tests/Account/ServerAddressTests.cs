using System.Net;
using System.Net.Sockets;
using Corsavel.Desktop;

namespace Corsavel.EndToEnd.Tests.Account;

public class ServerAddressTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5080/corsavel/", "http://127.0.0.1:5080/")]
    [InlineData("http://127.0.0.1:5080/corsavel", "http://127.0.0.1:5080/")]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("https://games.example/pirates/corsavel/", "https://games.example/pirates/")]
    public void A_server_given_with_or_without_its_game_path_is_addressed_at_its_root(string given, string root) =>
        Assert.Equal(root, EmbeddedServer.RootOf(new Uri(given)));

    [Fact]
    public void The_own_server_keeps_its_preferred_port_while_free_and_takes_another_when_it_is_held()
    {
        // A port known to be free a moment ago stands in for the preferred one.
        var free = Listen(0, out var port);
        free.Stop();
        Assert.Equal(port, EmbeddedServer.LoopbackPort(port));
        Assert.Equal(port, EmbeddedServer.LoopbackPort(port)); // and again at the next start

        var holder = Listen(port, out _);
        try
        {
            var other = EmbeddedServer.LoopbackPort(port);
            Assert.NotEqual(port, other);
            Listen(other, out _).Stop(); // the fallback can really be listened on
        }
        finally { holder.Stop(); }
    }

    private static TcpListener Listen(int port, out int bound)
    {
        var l = new TcpListener(IPAddress.Loopback, port);
        l.Start();
        bound = ((IPEndPoint)l.LocalEndpoint).Port;
        return l;
    }
}
