/*
 * Sends a finished replay to the service and fetches stored ones as raw bytes, each request
 * carrying the session when there is one. Every call ends in the shared generic exchange, which
 * applies the deadline and throws on any status outside 2xx, so the code here handles only
 * successful answers. Bodies are buffered whole, so the client's 1 MiB answer cap applies to
 * downloaded replays.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Vumo.Game.Services.Backend;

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
        // The upload is binary but its answer is JSON, so the bytes are decoded first. A
        // "verified" of false is a valid result; only a missing or non-boolean one fails, as
        // "bad_response".
        return new Answer(status, Encoding.UTF8.GetString(body)).Read(o => new UploadReplayResult(
            o is JsonObject r && r["verified"] is JsonValue v && v.TryGetValue<bool>(out var verified) ? verified : throw new MalformedAnswer("\"verified\" is missing or not true or false"),
            Number(o, "score")));
    }

    internal override async Task<ReplayFileResult> GetLeaderboardReplayAsync(CallContext call, string statisticName, int position, string? season, CancellationToken cancellationToken)
    {
        // The season is the only query parameter here, so it starts with "?" where SeasonQuery
        // would give "&"; null leaves it out.
        var path = string.Create(CultureInfo.InvariantCulture, $"/leaderboards/{Uri.EscapeDataString(statisticName)}/replays/{position}{(season is null ? "" : "?season=" + Uri.EscapeDataString(season))}");
        string? owner = null;
        string? gameId = null;
        var (_, body) = await ExchangeAsync(
            HttpMethod.Get,
            call,
            path,
            null,
            withSession: true,
            ReplayTimeout,
            static (content, ct) => content.ReadAsByteArrayAsync(ct),
            static file => Encoding.UTF8.GetString(file),
            cancellationToken,
            response =>
            {
                // Runs after the body is read but before the status is checked, while the response
                // is still undisposed. The owner arrives percent-encoded; a missing header leaves
                // null.
                owner = response.Headers.TryGetValues("Replay-Owner", out var owners) ? Uri.UnescapeDataString(owners.First()) : null;
                gameId = response.Headers.TryGetValues("Replay-Game-Id", out var ids) ? ids.First() : null;
            });
        return new ReplayFileResult(body, owner, gameId);
    }

    internal override async Task<byte[]> GetPlayerBestReplayAsync(CallContext call, CancellationToken cancellationToken)
        => (await ExchangeAsync(HttpMethod.Get, call, "/player/replays/best", null, cancellationToken)).Body;

    /// <summary>
    /// Bytes are decoded to text only when the status is a refusal, to read its error code and
    /// message.
    /// </summary>
    private Task<(int Status, byte[] Body)> ExchangeAsync(HttpMethod method, CallContext call, string path, HttpContent? content, CancellationToken cancellationToken)
        => ExchangeAsync(method, call, path, content, withSession: true, ReplayTimeout, static (c, ct) => c.ReadAsByteArrayAsync(ct), static body => Encoding.UTF8.GetString(body), cancellationToken);
}
