using System.Globalization;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Microsoft.Extensions.Primitives;

namespace Vumo.Backend.Server.PublicSite;

/// <summary>
/// What the public pages share: the language (the address's <c>lang</c>, else the browser's
/// Accept-Language, else English), the title shown (the first served), and answers any cache may
/// keep for a few seconds (they differ only by address and by the browser's language).
/// </summary>
public abstract class PublicPage(BackendService backend) : PageModel
{
    /// <summary>How long a cache may keep a page.</summary>
    public const int CacheSeconds = 5;

    /// <summary>The statistic the public ranking ranks.</summary>
    public const string Statistic = "VUMOHighScore";

    /// <summary>The backend core.</summary>
    protected BackendService Backend { get; } = backend;

    /// <summary>"en" or "es".</summary>
    public string Language { get; private set; } = "en";

    /// <summary>The texts in <see cref="Language"/>.</summary>
    public PublicTexts Text => PublicTexts.Of(Language);

    /// <summary>The title shown.</summary>
    public string TitleId => Backend.Options.Titles[0];

    /// <summary>Chooses the language and lets caches keep the answer.</summary>
    public override void OnPageHandlerExecuting(Microsoft.AspNetCore.Mvc.Filters.PageHandlerExecutingContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        Language = Choose(Request.Query["lang"], Request.Headers.AcceptLanguage);
        Response.Headers.CacheControl = $"public, max-age={CacheSeconds.ToString(CultureInfo.InvariantCulture)}";
        Response.Headers.Vary = "Accept-Language";
        base.OnPageHandlerExecuting(context);
    }

    /// <summary>"es" when asked in the address, or when the browser prefers Spanish before English; else "en".</summary>
    public static string Choose(StringValues asked, StringValues acceptLanguage)
    {
        if (asked.ToString() is "es" or "en")
        {
            return asked.ToString();
        }

        foreach (var part in acceptLanguage.ToString().Split(','))
        {
            var tag = part.Split(';')[0].Trim();
            if (tag.StartsWith("es", StringComparison.OrdinalIgnoreCase))
            {
                return "es";
            }

            if (tag.StartsWith("en", StringComparison.OrdinalIgnoreCase))
            {
                return "en";
            }
        }

        return "en";
    }

    /// <summary>This page's address in another language.</summary>
    public string WithLanguage(string language)
    {
        var query = Request.Query.Where(q => q.Key != "lang").Select(q => $"{Uri.EscapeDataString(q.Key)}={Uri.EscapeDataString(q.Value.ToString())}").Append("lang=" + language);
        return Request.Path + "?" + string.Join("&", query);
    }

    /// <summary>A score (thousandths of a second) as seconds in the page's language.</summary>
    public string Seconds(int thousandths)
        => (thousandths / 1000.0).ToString("0.000", Language == "es" ? CultureInfo.GetCultureInfo("es-ES") : CultureInfo.InvariantCulture) + " s";

    /// <summary>
    /// A name as the public pages show it. A ranking shows the user name of a player without a
    /// display name, and older accounts may have an e-mail address as user name: that is never shown.
    /// </summary>
    public static string Shown(string name) => name.Contains('@', StringComparison.Ordinal) ? "•••" : name;

    /// <summary>The address of a player's page.</summary>
    public string PlayerLink(string name) => "/players/" + Uri.EscapeDataString(name) + "?lang=" + Language;
}
