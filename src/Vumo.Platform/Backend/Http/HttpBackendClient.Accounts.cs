using System.Text.Json.Nodes;

namespace Vumo.Platform.Backend.Http;

/// <summary>The account calls over HTTP: <c>PUT /player/password</c>, <c>GET /player/export</c>, <c>DELETE /player</c>.</summary>
public sealed partial class HttpBackendClient
{
    internal override Task ChangePasswordAsync(CallContext call, string oldPassword, string newPassword, CancellationToken cancellationToken)
        => SendAsync(HttpMethod.Put, call, "/player/password", new JsonObject { ["oldPassword"] = oldPassword, ["newPassword"] = newPassword }, true, cancellationToken);

    /// <summary>
    /// The largest copy of a player's data taken: it holds his replays (a year of daily
    /// challenges is several MiB), so it is not held to the cap of every other answer.
    /// </summary>
    internal const int MaxExportBytes = 64 * 1024 * 1024;

    internal override async Task<string> ExportPlayerDataAsync(CallContext call, CancellationToken cancellationToken)
    {
        var (status, text) = await ExchangeAsync(
            HttpMethod.Get,
            call,
            "/player/export",
            null,
            withSession: true,
            ReplayTimeout,
            ReadCappedAsync,
            static text => text,
            cancellationToken,
            completion: HttpCompletionOption.ResponseHeadersRead);
        var answer = new Answer(status, text);

        // Handed on as the service wrote it, once it is known to be the document.
        return answer.Read(body => body is JsonObject o && o["player"] is JsonObject ? answer.Text : throw new MalformedAnswer("\"player\" is missing"));
    }

    private static async Task<string> ReadCappedAsync(HttpContent content, CancellationToken cancellationToken)
    {
        if (content.Headers.ContentLength > MaxExportBytes)
        {
            throw new BackendCallFailure(0, "answer_too_large", $"The game backend's answer is larger than {MaxExportBytes / (1024 * 1024)} MiB.");
        }

        using var kept = new MemoryStream();
        try
        {
            await using var stream = await content.ReadAsStreamAsync(cancellationToken);
            var buffer = new byte[81920];
            int read;
            while ((read = await stream.ReadAsync(buffer, cancellationToken)) > 0)
            {
                if (kept.Length + read > MaxExportBytes)
                {
                    throw new BackendCallFailure(0, "answer_too_large", $"The game backend's answer is larger than {MaxExportBytes / (1024 * 1024)} MiB.");
                }

                kept.Write(buffer, 0, read);
            }
        }
        catch (IOException broken)
        {
            throw new BackendCallFailure(0, "network_error", "The game backend's answer broke off: " + broken.Message);
        }

        return System.Text.Encoding.UTF8.GetString(kept.GetBuffer(), 0, (int)kept.Length);
    }

    internal override Task DeleteAccountAsync(CallContext call, string password, CancellationToken cancellationToken)
        => SendAsync(HttpMethod.Delete, call, "/player", new JsonObject { ["password"] = password }, true, cancellationToken);
}
