namespace Vumo.Backend.Server.Operators;

/// <summary>
/// Headers that keep the service's pages from being framed, sniffed or made to run anything but
/// the service's own stylesheet: no script runs on any page, forms post only to the service.
/// </summary>
internal sealed class SecurityHeaders(RequestDelegate next)
{
    /// <summary>The content security policy of every answer.</summary>
    public const string Policy = "default-src 'none'; style-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    public Task InvokeAsync(HttpContext context)
    {
        var headers = context.Response.Headers;
        headers.ContentSecurityPolicy = Policy;
        headers.XFrameOptions = "DENY";
        headers.XContentTypeOptions = "nosniff";
        headers["Referrer-Policy"] = "no-referrer";
        return next(context);
    }
}
