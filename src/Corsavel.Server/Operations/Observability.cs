using System.Net;
using Corsavel.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using OpenTelemetry.Metrics;

namespace Corsavel.Server.Operations;

/// <summary>The Prometheus endpoint /metrics: the game's own counts plus the web host's requests and connections.</summary>
public static class Observability
{
    public const string MetricsPath = "/metrics";

    public static void Add(IServiceCollection services) => services.AddOpenTelemetry().WithMetrics(m => m
        .AddMeter(ServerMetrics.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel")
        .AddPrometheusExporter());

    /// <summary>Answers /metrics to the allowed addresses only; anyone else gets 404, as if there were nothing.</summary>
    public static void UseMetricsEndpoint(WebApplication app, ServerOptions options)
    {
        var anyone = options.MetricsAllowedFrom.Contains("*");
        var allowed = options.MetricsAllowedFrom.Where(a => a != "*")
            .Select(a => IPAddress.TryParse(a, out var ip) ? ip : throw new FormatException($"MetricsAllowedFrom: \"{a}\" is not an IP address or *"))
            .ToHashSet();
        app.UseOpenTelemetryPrometheusScrapingEndpoint(http =>
        {
            if (!http.Request.Path.Equals(MetricsPath, StringComparison.Ordinal)) return false;
            var ip = http.Connection.RemoteIpAddress;
            if (ip != null && ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
            return anyone || (ip != null && (allowed.Count == 0 ? IPAddress.IsLoopback(ip) : allowed.Contains(ip)));
        });
    }
}
