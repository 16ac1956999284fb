using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.OpenApi;
using Vumo.Backend.Replays;
using Vumo.Backend.Server.Contracts;
using Vumo.Backend.Server.Hosting;

namespace Vumo.Backend.Server.Endpoints;

/// <summary>
/// Replays: <c>POST /player/replays</c> (the body is the replay file, up to 256 KiB),
/// <c>GET /player/replays/best</c>, <c>GET /leaderboards/{statisticName}/replays/{position}</c>.
/// </summary>
public static class ReplaysEndpoints
{
    /// <summary>The media type of replay files.</summary>
    public const string MediaType = "application/octet-stream";

    /// <summary>Maps the replay endpoints onto the title's route group.</summary>
    public static RouteGroupBuilder MapReplays(this RouteGroupBuilder title)
    {
        ArgumentNullException.ThrowIfNull(title);
        // The body is read by hand (not declared as accepted), so a call without a session is a 401
        // whatever its body type; the document describes the body all the same.
        title.MapPost("/player/replays", SubmitAsync)
            .AddOpenApiOperationTransformer((operation, _, _) =>
            {
                operation.RequestBody = new OpenApiRequestBody
                {
                    Required = true,
                    Description = "The replay file, at most 256 KiB.",
                    Content = new Dictionary<string, OpenApiMediaType> { [MediaType] = new() { Schema = new OpenApiSchema { Type = JsonSchemaType.String, Format = "binary" } } },
                };
                return Task.CompletedTask;
            })
            .Refuses(StatusCodes.Status400BadRequest)
            .Refuses(StatusCodes.Status403Forbidden) // not_your_game, copied_replay: a game ticket of another player
            .Refuses(StatusCodes.Status409Conflict)
            .Refuses(StatusCodes.Status410Gone) // game_expired
            .Refuses(StatusCodes.Status413PayloadTooLarge)
            .Refuses(StatusCodes.Status422UnprocessableEntity)
            .Refuses(StatusCodes.Status429TooManyRequests); // verification_busy: the queue in front of the verifiers is full
        title.MapGet("/player/replays/best", GetBestAsync).Produces<byte[]>(StatusCodes.Status200OK, MediaType);
        title.MapGet("/leaderboards/{statisticName}/replays/{position}", GetRankedAsync)
            .Produces<byte[]>(StatusCodes.Status200OK, MediaType)
            .Refuses(StatusCodes.Status400BadRequest);
        return title;
    }

    private static async Task<Ok<ReplayVerifiedResponse>> SubmitAsync(HttpContext context, AuthenticatedPlayer player, BackendService backend, CancellationToken cancellationToken)
    {
        var replay = await ReadBodyAsync(context.Request, cancellationToken);
        var verified = await backend.SubmitReplayAsync(player.Session, replay, ClientPartition.Of(context), cancellationToken);
        return TypedResults.Ok(new ReplayVerifiedResponse(true, verified.Score));
    }

    private static async Task<FileContentHttpResult> GetBestAsync(HttpContext context, AuthenticatedPlayer player, BackendService backend, CancellationToken cancellationToken)
        => Served(context, await backend.GetPlayerStoredReplayAsync(player.Session, cancellationToken));

    // Served with whose game it is and the ticket it was played on (headers, beside the file the
    // game id is in): a replay is watched as that player's game, never ranked for anyone else.
    private static async Task<FileContentHttpResult> GetRankedAsync(string statisticName, int position, string? season, HttpContext context, AuthenticatedPlayer player, BackendService backend, CancellationToken cancellationToken)
    {
        var stored = await backend.GetLeaderboardReplayWithOwnerAsync(player.Session, statisticName, position, string.IsNullOrEmpty(season) ? null : season, cancellationToken);
        return Served(context, stored);
    }

    private static FileContentHttpResult Served(HttpContext context, Storage.StoredReplay stored)
    {
        context.Response.Headers[OwnerHeader] = Uri.EscapeDataString(stored.Owner);
        if (stored.GameId is { } gameId)
        {
            context.Response.Headers[GameIdHeader] = gameId;
        }

        return TypedResults.File(stored.Body, MediaType);
    }

    /// <summary>The header naming the player whose game a served replay is (the display name, percent-encoded UTF-8).</summary>
    public const string OwnerHeader = "Replay-Owner";

    /// <summary>The header naming the game ticket a served replay was played on (absent for one stored before tickets).</summary>
    public const string GameIdHeader = "Replay-Game-Id";

    // The service's usual body limit is 16 KiB; a replay may take up to 256 KiB, read here with
    // the count checked as it goes (a body without a length cannot slip past the limit).
    private static async Task<byte[]> ReadBodyAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        if (request.ContentLength > ReplayOptions.MaxBytes)
        {
            throw BackendService.TooLarge();
        }

        if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = ReplayOptions.MaxBytes + 1;
        }

        using var body = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(buffer, cancellationToken)) > 0)
        {
            if (body.Length + read > ReplayOptions.MaxBytes)
            {
                throw BackendService.TooLarge();
            }

            body.Write(buffer, 0, read);
        }

        return body.ToArray();
    }
}
