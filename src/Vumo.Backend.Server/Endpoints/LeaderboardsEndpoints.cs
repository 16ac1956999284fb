using Microsoft.AspNetCore.Http.HttpResults;
using Vumo.Backend.Server.Contracts;
using Vumo.Backend.Server.Hosting;

namespace Vumo.Backend.Server.Endpoints;

/// <summary>Rankings: <c>GET /leaderboards/{statisticName}?start=0&amp;max=10</c>.</summary>
public static class LeaderboardsEndpoints
{
    /// <summary>Maps the ranking endpoint onto the title's route group.</summary>
    public static RouteGroupBuilder MapLeaderboards(this RouteGroupBuilder title)
    {
        ArgumentNullException.ThrowIfNull(title);
        title.MapGet("/leaderboards/{statisticName}", GetLeaderboardAsync);
        return title;
    }

    private static async Task<Ok<LeaderboardResponse>> GetLeaderboardAsync(
        string statisticName,
        AuthenticatedPlayer player,
        BackendService backend,
        CancellationToken cancellationToken,
        int start = 0,
        int max = 10)
    {
        var rows = await backend.GetLeaderboardAsync(player.Session, statisticName, start, max, cancellationToken);
        return TypedResults.Ok(new LeaderboardResponse([.. rows.Select(r => new LeaderboardEntryResponse(r.Position, r.DisplayName, r.Value))]));
    }
}
