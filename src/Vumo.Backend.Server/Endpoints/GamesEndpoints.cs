using Microsoft.AspNetCore.Http.HttpResults;
using Vumo.Backend.Server.Contracts;
using Vumo.Backend.Server.Hosting;
using Vumo.Backend.Tickets;

namespace Vumo.Backend.Server.Endpoints;

/// <summary>Game tickets: <c>POST /player/games</c>, the seed and id of the player's next game.</summary>
public static class GamesEndpoints
{
    /// <summary>Maps the ticket endpoint onto the title's route group.</summary>
    public static RouteGroupBuilder MapGames(this RouteGroupBuilder title)
    {
        ArgumentNullException.ThrowIfNull(title);
        title.MapPost("/player/games", RequestAsync).Refuses(StatusCodes.Status400BadRequest);
        return title;
    }

    // The body is optional: none (or {}) asks for a normal game. One that is there must be JSON,
    // as every other body is (the framework lets an optional body of another type through as none).
    private static async Task<Ok<GameTicketResponse>> RequestAsync(HttpContext context, AuthenticatedPlayer player, GameTicketRequest? body, BackendService backend, CancellationToken cancellationToken)
    {
        if (context.Request.ContentType is not null && !context.Request.HasJsonContentType())
        {
            throw new BadHttpRequestException("The body must be JSON.", StatusCodes.Status415UnsupportedMediaType);
        }

        var ticket = await backend.RequestGameTicketAsync(player.Session, body?.Mode, cancellationToken);
        return TypedResults.Ok(new GameTicketResponse(
            ticket.GameId,
            ticket.Seed,
            ticket.IssuedAt.ToUniversalTime(),
            ticket.ExpiresAt.ToUniversalTime(),
            ticket.Mode == GameMode.Daily ? "daily" : "normal",
            ticket.Ranked));
    }
}
