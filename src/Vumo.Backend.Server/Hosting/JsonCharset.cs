using Microsoft.Net.Http.Headers;
using Vumo.Backend.Server.Contracts;

namespace Vumo.Backend.Server.Hosting;

/// <summary>
/// JSON bodies are read as UTF-8. A <c>charset</c> that names UTF-8 in any of its legal spellings
/// (quoted, any case) is taken as the plain form the body readers expect; any other charset is
/// refused with 415 before a reader sees it, so an unknown or exotic charset can never surface as
/// a reader's fault.
/// </summary>
internal sealed class JsonCharset(RequestDelegate next)
{
    /// <summary>The body of a 415 for a JSON body in another encoding than UTF-8.</summary>
    public static readonly ErrorResponse Unsupported = new("unsupported_media_type", "The request body must be JSON in UTF-8 (Content-Type: application/json; charset=utf-8).");

    private const string Canonical = "application/json; charset=utf-8";

    public Task InvokeAsync(HttpContext context)
    {
        var contentType = context.Request.ContentType;
        if (contentType is null
            || !contentType.Contains("charset", StringComparison.OrdinalIgnoreCase)
            || !MediaTypeHeaderValue.TryParse(contentType, out var media)
            || !media.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase))
        {
            return next(context);
        }

        var charset = HeaderUtilities.RemoveQuotes(media.Charset).Trim();
        if (charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase) || charset.Equals("utf8", StringComparison.OrdinalIgnoreCase))
        {
            context.Request.ContentType = Canonical;
            return next(context);
        }

        context.Response.StatusCode = StatusCodes.Status415UnsupportedMediaType;
        return context.Response.WriteAsJsonAsync(Unsupported);
    }
}
