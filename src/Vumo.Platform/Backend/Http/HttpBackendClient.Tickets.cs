/*
 * Asks the service for a game ticket in a given mode and turns the JSON answer into a GameTicket,
 * failing the call if the id, the seed or either time is missing or malformed.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vumo.Game.Services.Backend;

namespace Vumo.Platform.Backend.Http;

/// <summary>Game tickets over HTTP: <c>POST /player/games</c>.</summary>
public sealed partial class HttpBackendClient
{
    internal override async Task<GameTicket> RequestGameTicketAsync(CallContext call, string mode, CancellationToken cancellationToken)
    {
        var answer = await SendAsync(HttpMethod.Post, call, "/player/games", new JsonObject { ["mode"] = mode }, true, cancellationToken);
        // The seed is read as ulong because values above 2^63 - 1 would not fit a long. A missing,
        // null or non-boolean "ranked" counts as ranked.
        return answer.Read(body => new GameTicket(
            Text(body, "gameId"),
            body is JsonObject o && o["seed"] is JsonValue v && v.TryGetValue<ulong>(out var seed) ? seed : throw new MalformedAnswer("\"seed\" is missing or not a whole number from 0 to 2^64 - 1"),
            Instant(body, "issuedAt"),
            Instant(body, "expiresAt"),
            // Only a ticket the service marks unranked (daily practice) is one; an older service names none.
            !(body is JsonObject r && r["ranked"] is JsonValue ranked && ranked.GetValueKind() is JsonValueKind.False)));
    }

    /// <summary>
    /// A time without an offset is taken as UTC, so 12:00 becomes 12:00 +00:00 whatever the
    /// player's time zone.
    /// </summary>
    private static DateTimeOffset Instant(JsonNode? node, string name)
        => DateTimeOffset.TryParse(Text(node, name), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var instant)
            ? instant
            : throw new MalformedAnswer($"\"{name}\" is not an ISO 8601 instant");
}
