namespace Vumo.Backend.Server.Hosting;

/// <summary>
/// The player proven by the request's <c>Authorization: Bearer</c> token for the route's title.
/// As an endpoint parameter it reads what <see cref="SessionAuthentication"/> proved; on an
/// endpoint that lets anonymous callers in it authenticates the token itself (401 when it fails).
/// </summary>
public sealed record AuthenticatedPlayer(PlayerSession Session)
{
    /// <summary>Binds from the request (used by minimal APIs).</summary>
    public static async ValueTask<AuthenticatedPlayer?> BindAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (SessionAuthentication.SessionOf(context) is { } proven)
        {
            return new AuthenticatedPlayer(proven);
        }

        var backend = context.RequestServices.GetRequiredService<BackendService>();
        var titleId = context.Request.RouteValues["titleId"] as string;
        var session = await backend.AuthenticateAsync(titleId ?? "", SessionAuthentication.BearerToken(context.Request), context.RequestAborted);
        return new AuthenticatedPlayer(session);
    }
}
