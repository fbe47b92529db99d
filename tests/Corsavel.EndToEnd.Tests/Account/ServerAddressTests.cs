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
    public void The_own_server_keeps_its_preferred_port_while_free_holds_it_and_takes_another_when_it_is_held()
    {
        // A port known to be free a moment ago stands in for the preferred one.
        var free = Listen(0, out var port);
        free.Stop();
        var held = EmbeddedServer.HoldLoopbackPort(port);
        try
        {
            Assert.Equal(port, ((IPEndPoint)held.LocalEndpoint).Port);
            // While the game holds it, another program (or a second game) cannot take it, and goes elsewhere.
            Assert.Throws<SocketException>(() => Listen(port, out _));
            var other = EmbeddedServer.HoldLoopbackPort(port);
            Assert.NotEqual(port, ((IPEndPoint)other.LocalEndpoint).Port);
            other.Stop();
        }
        finally { held.Stop(); }
        EmbeddedServer.HoldLoopbackPort(port).Stop(); // and free again for the next start
    }

    private static TcpListener Listen(int port, out int bound)
    {
        var l = new TcpListener(IPAddress.Loopback, port);
        l.Start();
        bound = ((IPEndPoint)l.LocalEndpoint).Port;
        return l;
    }
}
