/*
 * Serves two ranking reads to a player with a session: a page chosen by start and max, and the
 * entries around that player. Both fetch their rows from the backend; the page goes out as bytes
 * that RankingAnswers may reuse, while the around-me answer is built for each call and serialized
 * by the framework.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Vumo.Backend.Server.Contracts;
using Vumo.Backend.Server.Hosting;
using Vumo.Backend.Storage;

namespace Vumo.Backend.Server.Endpoints;

/// <summary>
/// Rankings: <c>GET /leaderboards/{statisticName}?start=0&amp;max=10[&amp;season=current]</c> and the
/// player's own place, <c>GET /leaderboards/{statisticName}/around-me?max=10[&amp;season=current]</c>.
/// </summary>
public static class LeaderboardsEndpoints
{
    // What the framework's JSON results send.
    private const string JsonContentType = "application/json; charset=utf-8";

    /// <summary>Maps the ranking endpoints onto the title's route group.</summary>
    public static RouteGroupBuilder MapLeaderboards(this RouteGroupBuilder title)
    {
        ArgumentNullException.ThrowIfNull(title);
        // The handler returns a bare IResult, which tells the API description nothing about the
        // body, so the response type is declared here; the around-me handler carries it in its
        // return type.
        title.MapGet("/leaderboards/{statisticName}", GetLeaderboardAsync).Produces<LeaderboardResponse>().Refuses(StatusCodes.Status400BadRequest);
        title.MapGet("/leaderboards/{statisticName}/around-me", GetAroundMeAsync).Refuses(StatusCodes.Status400BadRequest);
        return title;
    }

    private static async Task<IResult> GetLeaderboardAsync(
        string statisticName,
        AuthenticatedPlayer player,
        BackendService backend,
        RankingAnswers answers,
        CancellationToken cancellationToken,
        int start = 0,
        int max = 10,
        string? season = null)
    {
        var rows = await backend.GetLeaderboardAsync(player.Session, statisticName, season, start, max, cancellationToken);
        // These must be the same title, statistic, season and range the rows were read with: they
        // form the key, and kept bytes are sent again only when key and rows both match.
        return TypedResults.Bytes(answers.Json(player.Session.TitleId, statisticName, season, start, max, rows), JsonContentType);
    }

    private static async Task<Ok<AroundPlayerResponse>> GetAroundMeAsync(
        string statisticName,
        AuthenticatedPlayer player,
        BackendService backend,
        CancellationToken cancellationToken,
        int max = 10,
        string? season = null)
    {
        var around = await backend.GetLeaderboardAroundPlayerAsync(player.Session, statisticName, max, season, cancellationToken);
        return TypedResults.Ok(new AroundPlayerResponse(around.Player is { } own ? RankingAnswers.Entry(own) : null, [.. around.Entries.Select(RankingAnswers.Entry)]));
    }
}
