using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Quindle.Server.Web;

/// <summary>
/// Per-client limits on the requests that cost the most or that fill the database for good:
/// sign-ups (a password hash each, and an account) and analytics hits. A client is its address
/// (an IPv6 client its /64, which one subscriber usually holds whole). Each instance counts on
/// its own, so behind several instances a client gets up to that many times the rate.
/// </summary>
internal static class RateLimits
{
    public const string SignUp = "signup", Hits = "hits";

    public static void Add(IServiceCollection services, ServerOptions options)
    {
        services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = (context, _) =>
            {
                if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait))
                    context.HttpContext.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                return ValueTask.CompletedTask;
            };
            limiter.AddPolicy(SignUp, c => PerClient(c, options.SignUpsPerHour, TimeSpan.FromHours(1)));
            limiter.AddPolicy(Hits, c => PerClient(c, options.HitsPerMinute, TimeSpan.FromMinutes(1)));
        });
    }

    /// <summary>
    /// A bucket of <paramref name="permits"/> refilled evenly over <paramref name="window"/>: a
    /// client may use it all at once, then goes at the average rate. The refill comes in at most
    /// 60 steps a window, as the limiter refills every tenth of a second at the finest.
    /// </summary>
    private static RateLimitPartition<string> PerClient(HttpContext context, int permits, TimeSpan window)
    {
        string client = FrontDoor.ClientKey(context.Connection.RemoteIpAddress);
        if (permits == 0) return RateLimitPartition.GetNoLimiter(client);
        int steps = Math.Min(permits, 60);
        return RateLimitPartition.GetTokenBucketLimiter(client, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = permits,
            TokensPerPeriod = permits / steps,
            ReplenishmentPeriod = window / steps,
            QueueLimit = 0,
            AutoReplenishment = true,
        });
    }
}
