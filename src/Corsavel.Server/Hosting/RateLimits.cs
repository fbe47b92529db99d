using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;

namespace Corsavel.Server.Hosting;

/// <summary>
/// Limits per client address: on every request (a generous bucket, so that one client cannot take the server's
/// whole attention), and tighter ones on the account requests, so that a flood from one address is turned away
/// at the door (HTTP 429 with a message the game shows) before it costs a key derivation.
/// </summary>
public static class RateLimits
{
    /// <summary>Login, the reset link and the reset page.</summary>
    public const string Accounts = "accounts";

    /// <summary>Sign-ups: fewer, over a longer time.</summary>
    public const string SignUps = "signups";

    public const string TooManyText = "Too many requests from your address. Please wait a minute and try again.";

    /// <summary>Health and metrics probes: an operator's monitor asks often and must never be turned away.</summary>
    private static bool IsProbe(PathString path) =>
        path.StartsWithSegments("/healthz") || path.StartsWithSegments("/livez") || path.StartsWithSegments("/readyz") || path.StartsWithSegments("/metrics");

    public static void Add(IServiceCollection services, ServerOptions options) => services.AddRateLimiter(o =>
    {
        o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        o.OnRejected = async (context, ct) =>
        {
            var http = context.HttpContext;
            http.RequestServices.GetRequiredService<RefusalLog>().Refused("request", ClientAddresses.Of(http), "too many requests");
            http.Response.ContentType = "text/plain; charset=utf-8";
            http.Response.Headers.RetryAfter = "60";
            await http.Response.WriteAsync(TooManyText, ct).ConfigureAwait(false);
        };
        if (options.RequestsPerSecondPerAddress > 0)
        {
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http => IsProbe(http.Request.Path)
                ? RateLimitPartition.GetNoLimiter("probes")
                : RateLimitPartition.GetTokenBucketLimiter(ClientAddresses.Of(http), _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = Math.Max(options.RequestsPerSecondPerAddress, options.RequestBurstPerAddress),
                    TokensPerPeriod = options.RequestsPerSecondPerAddress,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                }));
        }
        o.AddPolicy(Accounts, http => RateLimitPartition.GetTokenBucketLimiter(ClientAddresses.Of(http), _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, options.AccountRequestsPerMinute),
            TokensPerPeriod = Math.Max(1, options.AccountRequestsPerMinute),
            ReplenishmentPeriod = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        }));
        // A burst of sign-ups, then one every few minutes.
        o.AddPolicy(SignUps, http => RateLimitPartition.GetTokenBucketLimiter(ClientAddresses.Of(http), _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, options.SignUpsPerHour),
            TokensPerPeriod = 1,
            ReplenishmentPeriod = TimeSpan.FromHours(1) / Math.Max(1, options.SignUpsPerHour),
            QueueLimit = 0,
        }));
    });
}
