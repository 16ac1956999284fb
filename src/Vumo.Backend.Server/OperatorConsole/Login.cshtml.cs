using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Microsoft.AspNetCore.RateLimiting;
using Vumo.Backend.Operators;
using Vumo.Backend.Server.Hosting;
using Vumo.Backend.Server.Operators;

namespace Vumo.Backend.Server.OperatorConsole;

/// <summary>
/// The console's login: name and password against the operator accounts, throttled as players'
/// logins are (the rate limit per client address, and the lockout per name and address). The
/// session token goes into an HTTP-only, same-site cookie for <c>/console</c>.
/// </summary>
[EnableRateLimiting(AccountRateLimit.Policy)]
public sealed class LoginModel(OperatorService operators) : PageModel
{
    /// <summary>The name typed (kept when the login fails).</summary>
    public string? Name { get; private set; }

    /// <summary>Where to go after the login: a console address, nothing else.</summary>
    public string ReturnUrl { get; private set; } = "/console";

    public void OnGet(string? returnUrl) => ReturnUrl = Safe(returnUrl);

    public async Task<IActionResult> OnPostAsync(string? name, string? password, string? returnUrl, CancellationToken cancellationToken)
    {
        Name = name;
        ReturnUrl = Safe(returnUrl);
        OperatorGrant grant;
        try
        {
            grant = await operators.LoginAsync(name ?? "", password ?? "", ClientPartition.Of(HttpContext), cancellationToken);
        }
        catch (BackendRefusalException refusal)
        {
            Response.StatusCode = refusal.Status;
            ViewData["Error"] = refusal.Message;
            return Page();
        }

        Response.Cookies.Append(OperatorAuthentication.CookieName, grant.Token, new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Secure = Request.IsHttps,
            Path = "/console",
            // Relative, so the browser's clock does not matter; the session itself ends on the service's.
            MaxAge = OperatorService.SessionLifetime,
            IsEssential = true,
        });
        return LocalRedirect(ReturnUrl);
    }

    // Only the console's own pages: a login link cannot send the operator elsewhere.
    private static string Safe(string? returnUrl)
        => returnUrl is { Length: > 0 } url && url.StartsWith("/console", StringComparison.Ordinal) && !url.StartsWith("//", StringComparison.Ordinal) && !url.Contains('\\', StringComparison.Ordinal)
            ? url
            : "/console";
}
