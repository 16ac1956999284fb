using System.Globalization;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Vumo.Backend.Operators;
using Vumo.Backend.Server.Operators;

namespace Vumo.Backend.Server.OperatorConsole;

/// <summary>
/// What every console page shares: the operator signed in, the title the console works on (the
/// first one served), and refusals of the core shown on the page instead of an error page.
/// After an action a page redirects to itself with a message code, so reloading repeats nothing.
/// </summary>
public abstract class ConsolePage(BackendService backend) : PageModel
{
    private static readonly Dictionary<string, string> Messages = new(StringComparer.Ordinal)
    {
        ["banned"] = "The player is banned: his sessions have ended and his entries are out of every ranking.",
        ["unbanned"] = "The ban is lifted: the player may log in and his entries are back.",
        ["renamed"] = "The display name is changed; the player is told at his next login.",
        ["entry-removed"] = "The ranking entry is removed.",
        ["replay-removed"] = "The replay is removed.",
        ["exported"] = "The player's data was exported.",
        ["deleted"] = "The account is deleted.",
        ["operator-created"] = "The operator is created.",
    };

    /// <summary>The backend core.</summary>
    protected BackendService Backend { get; } = backend;

    /// <summary>The operator signed in.</summary>
    protected OperatorIdentity Operator => OperatorAuthentication.OperatorOf(HttpContext) ?? throw new InvalidOperationException("The console page was reached without an operator.");

    /// <summary>True when the operator signed in is an admin.</summary>
    public bool IsAdmin => OperatorAuthentication.OperatorOf(HttpContext)?.IsAdmin == true;

    /// <summary>The title the console works on.</summary>
    public string TitleId => Backend.Options.Titles[0];

    /// <summary>Shows the message a redirect after an action named.</summary>
    public override void OnPageHandlerExecuting(Microsoft.AspNetCore.Mvc.Filters.PageHandlerExecutingContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (Request.Query["done"].ToString() is { Length: > 0 } done && Messages.TryGetValue(done, out var text))
        {
            ViewData["Message"] = text;
        }

        base.OnPageHandlerExecuting(context);
    }

    /// <summary>Runs an action; a refusal is shown on the page (the page is rendered again by <paramref name="reload"/>). <paramref name="keep"/> is query text the page comes back with.</summary>
    protected async Task<IActionResult> ActAsync(Func<Task> action, string done, Func<Task<IActionResult>> reload, string? keep = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(reload);
        try
        {
            await action();
        }
        catch (BackendRefusalException refusal)
        {
            Response.StatusCode = refusal.Status;
            ViewData["Error"] = refusal.Message;
            return await reload();
        }

        return Redirect(Request.Path + "?" + (keep is null ? "" : keep + "&") + "done=" + done);
    }

    /// <summary>An instant as the console shows it (UTC).</summary>
    public static string Show(DateTimeOffset? instant) => instant is { } at ? at.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture) : "—";

    /// <summary>A score (thousandths of a second) as seconds.</summary>
    public static string Seconds(int thousandths) => (thousandths / 1000.0).ToString("0.000", CultureInfo.InvariantCulture) + " s";
}
