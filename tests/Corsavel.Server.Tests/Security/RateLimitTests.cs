/*
 * Starts a private server with small limits, sends requests until three past the limit, and checks
 * where the replies switch from accepted to turned away. StartAsync sets the limits and the proxy
 * option; each row of Floods picks the request kind and that option. Every case has its own server
 * and data directory, so the counts of one case cannot carry over into the next.
 */
using System.Net;
using Corsavel.Server.Hosting;

namespace Corsavel.Server.Tests.Security;

/// <summary>
/// Account requests are limited per client address: a flood from one address is turned away with 429 and a
/// message, other addresses go on; the forwarded address counts only behind a configured proxy.
/// </summary>
public sealed class RateLimitTests
{
    private static async Task<RunningServer> StartAsync(string dir, bool behindProxy)
    {
        var o = ServerFixture.TestOptions(dir, null);
        o.AccountRequestsPerMinute = 5;
        o.SignUpsPerHour = 3;
        // The test connects over loopback, so naming that address makes the test itself the proxy
        // whose forwarded address is believed.
        if (behindProxy) o.TrustedProxies = ["127.0.0.1"];
        return await CorsavelServerHost.StartAsync(o);
    }

    public static readonly TheoryData<string, bool> Floods = new()
    {
        { "logins from one address", true },
        { "sign-ups from one address", true },
        { "logins naming a new address each time, with no proxy configured", false },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public async Task A_flood_from_one_address_is_turned_away_and_another_address_goes_on(string flood, bool behindProxy)
    {
        var dir = Path.Combine(Path.GetTempPath(), "corsavel-server-tests", Guid.NewGuid().ToString("N"));
        await using var server = await StartAsync(dir, behindProxy);
        try
        {
            var limit = flood.StartsWith("sign-ups", StringComparison.Ordinal) ? 3 : 5;
            var replies = new List<(HttpStatusCode Status, string Text)>();
            // Requests go one by one, so reply order is arrival order: 8 logins split into 5 and
            // 3, 6 sign-ups into 3 and 3.
            for (var i = 0; i < limit + 3; i++)
            {
                // Without a configured proxy the header is the client's own word: it changes nothing.
                using var c = new Client(server) { ForwardedFor = behindProxy ? "10.20.0.1" : "10.21.0." + (i + 1) };
                replies.Add(flood.StartsWith("sign-ups", StringComparison.Ordinal)
                    ? await c.PostAsync("addUser.php", ("username", ServerFixture.UniqueName()), ("password", Client.Password), ("email", ServerFixture.UniqueName("m") + "@example.com"))
                    : await c.PostAsync("loginUser.php", ("username", ServerFixture.UniqueName("ghost")), ("password", "guess")));
            }
            // A wrong password also answers 200, so the status shows only whether the rate limit
            // stepped in.
            Assert.All(replies.Take(limit), r => Assert.Equal(HttpStatusCode.OK, r.Status));
            Assert.All(replies.Skip(limit), r => Assert.Equal(((HttpStatusCode)429, RateLimits.TooManyText), r));
            if (behindProxy)
            {
                using var other = new Client(server) { ForwardedFor = "10.22.0.1" };
                Assert.Equal(HttpStatusCode.OK, (await other.PostAsync("loginUser.php", ("username", "ghost"), ("password", "guess"))).Status);
            }
        }
        finally
        {
            // The server stops before its data directory is deleted; the await using disposal
            // would come only after this block.
            await server.StopAsync();
            Directory.Delete(dir, true);
        }
    }
}
