/*
 * Signing out takes a POST, which ends the session with the service before expiring the cookie; a
 * GET only redirects to the console, so merely following a link signs nobody out.
 */
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Vumo.Backend.Operators;
using Vumo.Backend.Server.Operators;

namespace Vumo.Backend.Server.OperatorConsole;

/// <summary>Ends the operator's session and drops the console's cookie.</summary>
public sealed class LogoutModel(OperatorService operators) : PageModel
{
    public IActionResult OnGet() => Redirect("/console");

    public async Task<IActionResult> OnPostAsync(CancellationToken cancellationToken)
    {
        await operators.LogoutAsync(OperatorAuthentication.TokenOf(Request, fromCookie: true), cancellationToken);
        // The path must match the one set at login, or the browser keeps its cookie.
        Response.Cookies.Delete(OperatorAuthentication.CookieName, new CookieOptions { Path = "/console" });
        return Redirect("/console/login");
    }
}
