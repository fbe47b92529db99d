/*
 * Starts a real server for the test and reads its monitoring endpoints over HTTP. InitializeAsync
 * starts the server on a folder of its own and DisposeAsync stops it and removes the folder. The
 * test first plays through the game's client, so that the counters have something to show. It then
 * reads the metrics text from the named address and asks again from another loopback address,
 * which must be turned away there but still gets the health answers.
 */
using System.Net;
using Corsavel.Server.Hosting;

namespace Corsavel.Server.Tests.Operations;

/// <summary>/metrics shows what happened, to the allowed addresses only; /livez and /readyz answer apart.</summary>
public sealed class ObservabilityTests : IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "corsavel-server-tests", Guid.NewGuid().ToString("N"));
    private RunningServer server = null!;

    public async ValueTask InitializeAsync()
    {
        var o = ServerFixture.TestOptions(dir, null);
        // Every 127.x address is loopback (allowed by default): one is named, so that another stands for an outsider.
        o.MetricsAllowedFrom = ["127.0.0.1"];
        server = await CorsavelServerHost.StartAsync(o);
    }

    public async ValueTask DisposeAsync()
    {
        // The server stops before its folder goes, because its files are in there.
        await server.StopAsync();
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task Metrics_count_requests_logins_and_refused_statements_and_are_shown_to_allowed_addresses_only()
    {
        using var player = new Client(server);
        // Nobody signed up under this name, so the login fails and brings up the outcome="failed"
        // series.
        await player.PostAsync("loginUser.php", ("username", ServerFixture.UniqueName("ghost")), ("password", "guess"));
        await player.SignUpAsync();
        await player.PostAsync("loginUser.php", ("username", player.Username!), ("password", Client.Password));
        // This statement matches none that the game sends, so it is refused and counted under
        // reason="no_template".
        await player.PostAsync(Corsavel.Contract.Scripts.SelectSql, ("sql", "DROP TABLE users"));

        using var local = new HttpClient { BaseAddress = server.PortalBase };
        var text = await local.GetStringAsync("metrics");
        // These are looked for as parts of the text and leave out the counted values, so the test
        // asks which series exist and not how often each was raised.
        foreach (var line in new[]
                 {
                     "corsavel_logins_total{otel_scope_name=\"Corsavel.Server\",outcome=\"failed\"}",
                     "corsavel_logins_total{otel_scope_name=\"Corsavel.Server\",outcome=\"ok\"}",
                     "corsavel_statements_refused_total{otel_scope_name=\"Corsavel.Server\",reason=\"no_template\"}",
                     "script=\"loginUser.php\",status=\"200\"}",
                     "corsavel_script_duration_seconds_bucket{otel_scope_name=\"Corsavel.Server\",script=\"loginUser.php\",le=\"0.025\"}",
                     "corsavel_sessions_open",
                     "kestrel_active_connections",
                 })
        {
            Assert.Contains(line, text, StringComparison.Ordinal);
        }

        // The outsider gets 404 and not 403, so the answer does not tell that the page exists.
        using var outsider = Security.ConnectionAbuseTests.From(IPAddress.Parse("127.0.0.2"), server.PortalBase);
        Assert.Equal(HttpStatusCode.NotFound, (await outsider.GetAsync("metrics")).StatusCode);
        Assert.Equal("ok", await outsider.GetStringAsync("livez"));
        Assert.Equal("ok", await outsider.GetStringAsync("readyz"));
    }
}
