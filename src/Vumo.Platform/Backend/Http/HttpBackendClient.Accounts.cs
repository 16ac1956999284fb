using System.Text.Json.Nodes;

namespace Vumo.Platform.Backend.Http;

/// <summary>The account calls over HTTP: <c>PUT /player/password</c>, <c>GET /player/export</c>, <c>DELETE /player</c>.</summary>
public sealed partial class HttpBackendClient
{
    internal override Task ChangePasswordAsync(CallContext call, string oldPassword, string newPassword, CancellationToken cancellationToken)
        => SendAsync(HttpMethod.Put, call, "/player/password", new JsonObject { ["oldPassword"] = oldPassword, ["newPassword"] = newPassword }, true, cancellationToken);

    internal override async Task<string> ExportPlayerDataAsync(CallContext call, CancellationToken cancellationToken)
    {
        var answer = await SendAsync(HttpMethod.Get, call, "/player/export", null, true, cancellationToken);

        // Handed on as the service wrote it, once it is known to be the document.
        return answer.Read(body => body is JsonObject o && o["player"] is JsonObject ? answer.Text : throw new MalformedAnswer("\"player\" is missing"));
    }

    internal override Task DeleteAccountAsync(CallContext call, string password, CancellationToken cancellationToken)
        => SendAsync(HttpMethod.Delete, call, "/player", new JsonObject { ["password"] = password }, true, cancellationToken);
}
