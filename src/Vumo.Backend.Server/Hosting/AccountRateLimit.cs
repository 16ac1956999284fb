using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Vumo.Backend.Server.Contracts;

namespace Vumo.Backend.Server.Hosting;

/// <summary>
/// The rate limit on logins and registrations: a fixed window per client partition (see
/// <see cref="ClientPartition"/>); over it, 429 <c>rate_limited</c> with Retry-After.
/// </summary>
internal static class AccountRateLimit
{
    /// <summary>The policy the account endpoints require.</summary>
    public const string Policy = "accounts";

    public static IServiceCollection AddAccountRateLimit(this IServiceCollection services, BackendServerSettings settings)
        => services.AddRateLimiter(limiter =>
        {
            // The direct peer: behind a reverse proxy every player would share its address, so such
            // a deployment must put the forwarded-headers middleware in front.
            limiter.AddPolicy(Policy, context => RateLimitPartition.GetFixedWindowLimiter(
                ClientPartition.Of(context),
                _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = settings.RateLimitPermits,
                    Window = settings.RateLimitWindow,
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
            limiter.OnRejected = async (rejected, cancellationToken) =>
            {
                var response = rejected.HttpContext.Response;
                response.StatusCode = StatusCodes.Status429TooManyRequests;
                var wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? retryAfter : settings.RateLimitWindow;
                response.Headers.RetryAfter = ClientPartition.RetryAfterSeconds(wait);
                await response.WriteAsJsonAsync(new ErrorResponse("rate_limited", "Too many attempts from this address; try again later."), cancellationToken);
            };
        });
}
