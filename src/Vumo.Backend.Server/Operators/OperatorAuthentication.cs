using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using Vumo.Backend.Operators;
using Vumo.Backend.Server.Contracts;

namespace Vumo.Backend.Server.Operators;

/// <summary>Where an operator's token is read from: the bearer header (scripts) or the console's cookie (the browser).</summary>
internal sealed class OperatorAuthenticationOptions : AuthenticationSchemeOptions
{
    /// <summary>True for the console's cookie, false for <c>Authorization: Bearer</c>.</summary>
    public bool FromCookie { get; set; }
}

/// <summary>
/// Authenticates operators, never players: the token is looked up among operator sessions only,
/// so a player's session token proves nothing here (and an operator's proves nothing to the
/// players' scheme). The bearer scheme answers a refused call with 401 <c>invalid_session</c>;
/// the cookie scheme sends the browser to the console's login page.
/// </summary>
internal sealed class OperatorAuthentication(IOptionsMonitor<OperatorAuthenticationOptions> options, ILoggerFactory logger, UrlEncoder encoder, OperatorService operators)
    : AuthenticationHandler<OperatorAuthenticationOptions>(options, logger, encoder)
{
    /// <summary>The bearer scheme of <c>/api/v1/operator</c>.</summary>
    public const string BearerScheme = "OperatorBearer";

    /// <summary>The cookie scheme of <c>/console</c>.</summary>
    public const string CookieScheme = "OperatorCookie";

    /// <summary>The policy of the operator API.</summary>
    public const string ApiPolicy = "operator-api";

    /// <summary>The policy of the console's pages.</summary>
    public const string ConsolePolicy = "operator-console";

    /// <summary>The console's cookie: the operator session token, readable by no script.</summary>
    public const string CookieName = "vumo_console";

    private const string OperatorItem = "Vumo.Backend.Operator";

    /// <summary>The operator the request proved, or none.</summary>
    public static OperatorIdentity? OperatorOf(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return context.Items.TryGetValue(OperatorItem, out var found) ? found as OperatorIdentity : null;
    }

    /// <summary>The operator token of a request through this scheme's source.</summary>
    public static string? TokenOf(HttpRequest request, bool fromCookie)
    {
        ArgumentNullException.ThrowIfNull(request);
        return fromCookie ? request.Cookies[CookieName] : Hosting.SessionAuthentication.BearerToken(request);
    }

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var token = TokenOf(Request, Options.FromCookie);
        if (string.IsNullOrEmpty(token))
        {
            return AuthenticateResult.NoResult();
        }

        var identity = await operators.AuthenticateAsync(token, Context.RequestAborted);
        if (identity is null)
        {
            return AuthenticateResult.Fail("Not an operator session.");
        }

        Context.Items[OperatorItem] = identity;
        var claims = new ClaimsIdentity(
            [new Claim(ClaimTypes.NameIdentifier, identity.OperatorId), new Claim(ClaimTypes.Name, identity.Name), new Claim(ClaimTypes.Role, identity.IsAdmin ? "admin" : "moderator")],
            Scheme.Name);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(claims), Scheme.Name));
    }

    protected override async Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        if (Options.FromCookie)
        {
            var back = Request.PathBase + Request.Path + Request.QueryString;
            Response.Redirect("/console/login?returnUrl=" + Uri.EscapeDataString(back));
            return;
        }

        Response.StatusCode = StatusCodes.Status401Unauthorized;
        Response.Headers.WWWAuthenticate = "Bearer";
        await Response.WriteAsJsonAsync(new ErrorResponse("invalid_session", "Log in as an operator first: the operator session is missing, unknown or expired."), Context.RequestAborted);
    }

    protected override async Task HandleForbiddenAsync(AuthenticationProperties properties)
    {
        Response.StatusCode = StatusCodes.Status403Forbidden;
        await Response.WriteAsJsonAsync(new ErrorResponse("forbidden", "This operator may not do this."), Context.RequestAborted);
    }
}
