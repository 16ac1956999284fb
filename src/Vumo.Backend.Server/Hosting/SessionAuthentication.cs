using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using Vumo.Backend.Server.Contracts;

namespace Vumo.Backend.Server.Hosting;

/// <summary>
/// Authenticates <c>Authorization: Bearer &lt;session token&gt;</c> for the route's title through the
/// backend core. Endpoints are closed unless they allow anonymous callers; a refused caller gets
/// 401 <c>invalid_session</c>.
/// </summary>
internal sealed class SessionAuthentication(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, BackendService backend)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    /// <summary>The scheme's name.</summary>
    public const string SchemeName = "Session";

    private const string SessionItem = "Vumo.Backend.Session";

    /// <summary>The session the handler proved for this request, or none.</summary>
    public static PlayerSession? SessionOf(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return context.Items.TryGetValue(SessionItem, out var session) ? session as PlayerSession : null;
    }

    /// <summary>The bearer token of a request, or none.</summary>
    public static string? BearerToken(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var header = request.Headers.Authorization.ToString();
        const string Prefix = "Bearer ";
        return header.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase) ? header[Prefix.Length..].Trim() : null;
    }

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var token = BearerToken(Request);
        if (token is null || Context.GetRouteValue("titleId") is not string titleId)
        {
            return AuthenticateResult.NoResult();
        }

        PlayerSession session;
        try
        {
            session = await backend.AuthenticateAsync(titleId, token, Context.RequestAborted);
        }
        catch (BackendRefusalException refusal)
        {
            return AuthenticateResult.Fail(refusal.Message);
        }

        // The core's record is kept whole, so whatever it carries reaches the endpoints.
        Context.Items[SessionItem] = session;
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, session.PlayerId), new Claim("title", session.TitleId)], SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }

    protected override async Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        Response.StatusCode = StatusCodes.Status401Unauthorized;
        Response.Headers.WWWAuthenticate = "Bearer";
        await Response.WriteAsJsonAsync(new ErrorResponse("invalid_session", "Log in first: the session is missing, unknown or expired."), Context.RequestAborted);
    }
}
