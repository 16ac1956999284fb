/*
 * Maps one GET route that reads the session player's statistics from the backend and returns them
 * as name and value pairs, in the order the backend gave them.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Vumo.Backend.Server.Contracts;
using Vumo.Backend.Server.Hosting;

namespace Vumo.Backend.Server.Endpoints;

/// <summary>The logged-in player's statistics: <c>GET /player/statistics</c>.</summary>
public static class StatisticsEndpoints
{
    /// <summary>Maps the statistics endpoint onto the title's route group.</summary>
    public static RouteGroupBuilder MapStatistics(this RouteGroupBuilder title)
    {
        ArgumentNullException.ThrowIfNull(title);
        title.MapGet("/player/statistics", GetStatisticsAsync);
        return title;
    }

    private static async Task<Ok<StatisticsResponse>> GetStatisticsAsync(AuthenticatedPlayer player, BackendService backend, CancellationToken cancellationToken)
    {
        var rows = await backend.GetStatisticsAsync(player.Session, cancellationToken);
        // The spread runs the projection here, so the response holds a finished list; with no rows
        // that list is empty, not null.
        return TypedResults.Ok(new StatisticsResponse([.. rows.Select(r => new StatisticResponse(r.Name, r.Value))]));
    }
}
