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
}
