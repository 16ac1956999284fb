namespace Vumo.Backend.Server.Hosting;

/// <summary>
/// The player proven by the request's <c>Authorization: Bearer</c> token for the route's title.
/// As an endpoint parameter it refuses the request with 401 before the handler runs.
/// </summary>
public sealed record AuthenticatedPlayer(PlayerSession Session)
{
    /// <summary>Binds from the request (used by minimal APIs).</summary>
    public static async ValueTask<AuthenticatedPlayer?> BindAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var backend = context.RequestServices.GetRequiredService<BackendService>();
        var titleId = context.Request.RouteValues["titleId"] as string;
        var session = await backend.AuthenticateAsync(titleId ?? "", BearerToken(context.Request), context.RequestAborted);
        return new AuthenticatedPlayer(session);
    }

    private static string? BearerToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string Prefix = "Bearer ";
        return header.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase) ? header[Prefix.Length..].Trim() : null;
    }
}
