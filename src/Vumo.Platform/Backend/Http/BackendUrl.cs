namespace Vumo.Platform.Backend.Http;

/// <summary>
/// Which backend addresses the game will talk to: https:// anywhere, plain http:// only to this
/// machine, since passwords and session tokens travel in the requests.
/// </summary>
public static class BackendUrl
{
    /// <summary>Checks <paramref name="text"/>; on refusal <paramref name="reason"/> says why.</summary>
    public static bool TryParse(string? text, out Uri? url, out string? reason)
    {
        url = null;
        reason = null;
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var parsed))
        {
            reason = "The game backend address is not an absolute URL.";
            return false;
        }

        if (parsed.Scheme == Uri.UriSchemeHttps || (parsed.Scheme == Uri.UriSchemeHttp && parsed.IsLoopback))
        {
            url = parsed;
            return true;
        }

        reason = parsed.Scheme == Uri.UriSchemeHttp
            ? "The game backend address uses plain http:// to another machine; passwords would travel unencrypted. Use https://, or http:// only to localhost."
            : $"The game backend address must start with https:// (or http:// to localhost), not {parsed.Scheme}://.";
        return false;
    }

    /// <summary>The address without path, query or user information, safe to write to a log.</summary>
    public static string ForLog(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return url.GetLeftPart(UriPartial.Authority).Replace(url.UserInfo + "@", "", StringComparison.Ordinal);
    }
}
