/*
 * Sends replay files and fetches them through the same generic exchange as the JSON calls, but
 * reads each answer as raw bytes. An upload is answered in JSON, so its bytes are decoded and
 * checked by Answer.Read, while a download's bytes go back to the caller unparsed.
 */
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
        // A "verified" of false is an ordinary result. Only a missing value or another type, such
        // as the text "true", throws, and Read turns that into a "bad_response" failure.
        return new Answer(status, Encoding.UTF8.GetString(body)).Read(o => new UploadReplayResult(
            o is JsonObject r && r["verified"] is JsonValue v && v.TryGetValue<bool>(out var verified) ? verified : throw new MalformedAnswer("\"verified\" is missing or not true or false"),
            Number(o, "score")));
    }

    internal override async Task<byte[]> GetLeaderboardReplayAsync(CallContext call, string statisticName, int position, CancellationToken cancellationToken)
    {
        // Escaping keeps a name with a slash in one path segment: "a/b" becomes "a%2Fb".
        var path = string.Create(CultureInfo.InvariantCulture, $"/leaderboards/{Uri.EscapeDataString(statisticName)}/replays/{position}");
        return (await ExchangeAsync(HttpMethod.Get, call, path, null, cancellationToken)).Body;
    }

    internal override async Task<byte[]> GetPlayerBestReplayAsync(CallContext call, CancellationToken cancellationToken)
        => (await ExchangeAsync(HttpMethod.Get, call, "/player/replays/best", null, cancellationToken)).Body;

    /// <summary>
    /// Bytes are decoded to text only to read a refusal. With the default timeout of 10 seconds, a
    /// replay call has 30.
    /// </summary>
    private Task<(int Status, byte[] Body)> ExchangeAsync(HttpMethod method, CallContext call, string path, HttpContent? content, CancellationToken cancellationToken)
        => ExchangeAsync(method, call, path, content, withSession: true, ReplayTimeout, static (c, ct) => c.ReadAsByteArrayAsync(ct), static body => Encoding.UTF8.GetString(body), cancellationToken);
}
