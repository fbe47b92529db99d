using System.Diagnostics;
using System.Net;
using Corsavel.Server.Accounts;
using Corsavel.Server.Hosting;

namespace Corsavel.Server.Tests.Security;

/// <summary>
/// A server with the real key-derivation cost: a flood of logins must not stop the rest of the server, and
/// made-up reset tokens must buy no key derivation at all.
/// </summary>
[Collection(TimingCollection.Name)]
public sealed class KeyDerivationLoadTests : IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "corsavel-server-tests", Guid.NewGuid().ToString("N"));
    private RunningServer server = null!;
    private Client client = null!;

    public async ValueTask InitializeAsync()
    {
        var o = ServerFixture.TestOptions(dir, null);
        o.Pbkdf2Iterations = 600_000; // about 0.3 s a derivation here
        o.TrustedProxies = ["127.0.0.1"]; // clients name their address in X-Forwarded-For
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

    [Theory]
    [InlineData("one address")]
    [InlineData("an address for each login")]
    public async Task A_flood_of_logins_waits_behind_a_real_players_login(string from)
    {
        // The player signed up at home; a flood of unknown names comes from one address, or from very many.
        using var player = new Client(server) { ForwardedFor = "10.9.0.1" };
        var name = await player.SignUpAsync();
        using var flooder = new Client(server);
        var order = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var slots = Math.Max(1, Environment.ProcessorCount / 2); // derivations at once
        var n = 8 * slots + 8;
        var flood = Task.WhenAll(Enumerable.Range(0, n).Select(async i =>
        {
            using var c = new Client(server) { ForwardedFor = from == "one address" ? "10.8.0.1" : $"10.8.{i / 250}.{i % 250 + 1}" };
            await c.PostAsync("loginUser.php", ("username", "nobody" + i), ("password", "guess"));
            order.Enqueue("flood");
        }));
        await Task.Delay(200); // the flood is queued first
        Assert.Equal(AccountService.LoginValidated, (await player.PostAsync("loginUser.php", ("username", name), ("password", Client.Password))).Text);
        order.Enqueue("player");
        await flood;
        // Turns go round the addresses, and a player at an address they used before goes first: the player waits
        // for the derivations running and about one turn of the flood, not for all those queued before them (the
        // bound leaves room for a loaded machine; in arrival order the player would come back last).
        var place = order.ToList().IndexOf("player");
        Assert.True(place < n / 2, $"the player's login came back {place + 1}. of {n + 1}");
    }

    public static readonly TheoryData<string> Names = ["a player's name", "an unknown name", "a demo player's name (no password)"];

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Every_wrong_login_costs_one_key_derivation(string whose)
    {
        var name = whose switch
        {
            "a player's name" => await client.SignUpAsync(),
            "an unknown name" => ServerFixture.UniqueName("ghost"),
            _ => "CabinBoyCal",
        };
        using var c = new Client(server) { ForwardedFor = "10.10.0." + Random.Shared.Next(1, 250) };
        await c.PostAsync("loginUser.php", ("username", "warm-up"), ("password", "x"));
        var took = await TimeAsync(async () =>
            Assert.Equal(AccountService.WrongNameOrPassword, (await c.PostAsync("loginUser.php", ("username", name), ("password", "wrong"))).Text));
        // A derivation of 600,000 rounds takes a good part of a second; a skipped one a few milliseconds. The
        // quickest of three stands for one derivation on this machine as loaded as it is.
        var hasher = new Accounts.PasswordHasher(600_000);
        var one = TimeSpan.MaxValue;
        for (var i = 0; i < 3; i++) one = TimeSpan.FromTicks(Math.Min(one.Ticks, (await TimeAsync(() => hasher.WasteTimeAsync("wrong"))).Ticks));
        Assert.True(took > one * 0.5, $"{whose}: {took.TotalMilliseconds:0} ms against {one.TotalMilliseconds:0} ms for one derivation");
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
