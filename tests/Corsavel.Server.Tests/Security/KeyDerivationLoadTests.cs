using System.Diagnostics;
using System.Net;
using Corsavel.Server.Accounts;
using Corsavel.Server.Hosting;

namespace Corsavel.Server.Tests.Security;

/// <summary>
/// A server with the real key-derivation cost: a flood of logins must not stop the rest of the server, and
/// made-up reset tokens must buy no key derivation at all.
/// </summary>
public sealed class KeyDerivationLoadTests : IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "corsavel-server-tests", Guid.NewGuid().ToString("N"));
    private RunningServer server = null!;
    private Client client = null!;

    public async ValueTask InitializeAsync()
    {
        var o = ServerFixture.TestOptions(dir, null);
        o.Pbkdf2Iterations = 600_000; // about 0.3 s a derivation here
        server = await CorsavelServerHost.StartAsync(o);
        client = new Client(server);
    }

    public async ValueTask DisposeAsync()
    {
        client.Dispose();
        await server.StopAsync();
        Directory.Delete(dir, true);
    }

    private async Task<TimeSpan> TimeAsync(Func<Task> work)
    {
        var sw = Stopwatch.StartNew();
        await work();
        return sw.Elapsed;
    }

    private Task<HttpStatusCode> HealthAsync() =>
        client.Http.GetAsync(new Uri(server.PortalBase, "healthz")).ContinueWith(t => { using var r = t.Result; return r.StatusCode; });

    [Fact]
    public async Task A_flood_of_logins_leaves_the_server_answering()
    {
        Assert.Equal(HttpStatusCode.OK, await HealthAsync()); // warm
        var flood = Task.WhenAll(Enumerable.Range(0, 48).Select(i =>
            client.PostAsync("loginUser.php", ("username", "nobody" + i), ("password", "guess"))));
        await Task.Delay(300);
        Assert.False(flood.IsCompleted, "the flood should still be deriving keys");
        var took = await TimeAsync(async () => Assert.Equal(HttpStatusCode.OK, await HealthAsync()));
        Assert.True(took < TimeSpan.FromSeconds(1), $"the health check took {took.TotalMilliseconds:0} ms during the flood");
        Assert.All(await flood, r => Assert.Equal(AccountService.WrongNameOrPassword, r.Text));
    }

    [Fact]
    public async Task Made_up_reset_tokens_cost_no_key_derivation()
    {
        async Task<string> PostAsync(int i)
        {
            using var form = new FormUrlEncodedContent([new("token", "made-up-" + i), new("password", "New-pw-1"), new("confirm", "New-pw-1")]);
            using var reply = await client.Http.PostAsync(new Uri(server.PortalBase, PasswordResetService.PagePath), form);
            return await reply.Content.ReadAsStringAsync();
        }
        Assert.Contains("expired", await PostAsync(-1)); // warm
        string[] pages = [];
        var took = await TimeAsync(async () => pages = await Task.WhenAll(Enumerable.Range(0, 32).Select(PostAsync)));
        Assert.All(pages, p => Assert.Contains("expired or has already been used", p));
        Assert.True(took < TimeSpan.FromSeconds(0.8), $"32 made-up tokens took {took.TotalMilliseconds:0} ms");
    }
}
