using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Vumo.Game.Platform.Backend;

namespace Vumo.Platform.Backend.Http;

/// <summary>The replay calls over HTTP: replay files travel as <c>application/octet-stream</c>.</summary>
public sealed partial class HttpBackendClient
{
    private const string ReplayMediaType = "application/octet-stream";

    // The service may queue a replay behind others before re-playing it.
    private TimeSpan ReplayTimeout => _timeout * 3;

    internal override async Task<UploadReplayResult> UploadReplayAsync(CallContext call, byte[] replay, CancellationToken cancellationToken)
    {
        var content = new ByteArrayContent(replay);
        content.Headers.ContentType = new MediaTypeHeaderValue(ReplayMediaType);
        var (status, body) = await ExchangeAsync(HttpMethod.Post, call, "/player/replays", content, cancellationToken);
        return new Answer(status, Encoding.UTF8.GetString(body)).Read(o => new UploadReplayResult(
            o is JsonObject r && r["verified"] is JsonValue v && v.TryGetValue<bool>(out var verified) ? verified : throw new MalformedAnswer("\"verified\" is missing or not true or false"),
            Number(o, "score")));
    }

    internal override async Task<byte[]> GetLeaderboardReplayAsync(CallContext call, string statisticName, int position, CancellationToken cancellationToken)
    {
        var path = string.Create(CultureInfo.InvariantCulture, $"/leaderboards/{Uri.EscapeDataString(statisticName)}/replays/{position}");
        return (await ExchangeAsync(HttpMethod.Get, call, path, null, cancellationToken)).Body;
    }

    internal override async Task<byte[]> GetPlayerBestReplayAsync(CallContext call, CancellationToken cancellationToken)
        => (await ExchangeAsync(HttpMethod.Get, call, "/player/replays/best", null, cancellationToken)).Body;

    private async Task<(int Status, byte[] Body)> ExchangeAsync(HttpMethod method, CallContext call, string path, HttpContent? content, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(method, $"{_root}/api/v1/titles/{Uri.EscapeDataString(call.TitleId)}{path}") { Content = content };
        if (call.SessionToken is { } token)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        deadline.CancelAfter(ReplayTimeout);
        int status;
        byte[] body;
        try
        {
            using var response = await _http!.SendAsync(request, deadline.Token);
            status = (int)response.StatusCode;
            body = await response.Content.ReadAsByteArrayAsync(deadline.Token);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            throw new BackendCallFailure(0, "timeout", $"The game backend did not answer within {ReplayTimeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} seconds.");
        }
        catch (HttpRequestException unreachable)
        {
            throw new BackendCallFailure(0, "network_error", "The game backend could not be reached: " + unreachable.Message);
        }

        if (status is >= 200 and < 300)
        {
            return (status, body);
        }

        var (error, message) = ReadRefusal(Encoding.UTF8.GetString(body));
        throw status >= 500
            ? new BackendCallFailure(status, error ?? "server_error", message ?? $"The game backend failed (HTTP {status}).")
            : new BackendCallFailure(status, error ?? "http_error", message ?? $"The game backend refused the call (HTTP {status}).");
    }
}
