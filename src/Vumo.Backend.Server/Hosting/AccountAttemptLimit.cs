using Vumo.Backend.Security;

namespace Vumo.Backend.Server.Hosting;

/// <summary>Counts each login and registration against its client address; over the limit: 429 with Retry-After.</summary>
internal sealed class AccountAttemptLimit(AttemptLimiter limiter) : IEndpointFilter
{
    public ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        // The direct peer: behind a reverse proxy every player would share its address, so such a
        // deployment must set the forwarded-address middleware up before this one counts.
        var address = context.HttpContext.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        limiter.Acquire(address);
        return next(context);
    }
}
