using Microsoft.AspNetCore.Mvc;

namespace Vumo.Backend.Server.PublicSite;

/// <summary>A player's public page: his best and place in each ranking, his games played and his best game's replay to download.</summary>
public sealed class PlayerPageModel(BackendService backend) : PublicPage(backend)
{
    /// <summary>The name shown.</summary>
    public string Name { get; private set; } = "";

    /// <summary>His best and place in each ranking (none where he is not ranked).</summary>
    public IReadOnlyList<(string Board, (int Position, int Value)? Place)> Places { get; private set; } = [];

    /// <summary>Games he has played, when counted.</summary>
    public int? Games { get; private set; }

    /// <summary>True when no ranked player has that name.</summary>
    public bool Missing { get; private set; }

    /// <summary>True when his best game's replay is stored.</summary>
    public bool HasReplay { get; private set; }

    /// <summary>A board's label in the page's language.</summary>
    public string BoardLabel(string board) => board switch
    {
        "season" => Text.Season,
        "daily" => Text.Daily,
        _ => Text.AllTime,
    };

    public async Task<IActionResult> OnGetAsync(string name, CancellationToken cancellationToken)
    {
        if (await FindAsync(name, cancellationToken) is not { } playerId)
        {
            // A page of its own in the reader's language, not the service's bare refusal.
            Missing = true;
            Response.StatusCode = StatusCodes.Status404NotFound;
            return Page();
        }

        Name = name;
        var places = new List<(string, (int, int)?)>();
        foreach (var board in RankingPageModel.Boards)
        {
            try
            {
                var rank = await Backend.GetRankOfAsync(TitleId, Statistic, RankingPageModel.SeasonOf(board), playerId, cancellationToken);
                if (rank is null)
                {
                    places.Add((board, null));
                    continue;
                }

                var row = await Backend.GetPublicLeaderboardAsync(TitleId, Statistic, RankingPageModel.SeasonOf(board), rank.Position, 1, cancellationToken);
                places.Add((board, row.Count == 1 ? (rank.Position, row[0].Value) : null));
            }
            catch (BackendRefusalException refusal) when (refusal.Code == "invalid_season")
            {
                // No daily challenge here: that ranking is left out.
            }
        }

        Places = places;
        var statistics = await Backend.GetPublicStatisticsAsync(TitleId, playerId, cancellationToken);
        Games = statistics.FirstOrDefault(s => s.Name == "VUMOPlayedTimesAll")?.Value;
        HasReplay = await Backend.GetReplayOfAsync(TitleId, playerId, cancellationToken) is not null;
        return Page();
    }

    public async Task<IActionResult> OnGetReplayAsync(string name, CancellationToken cancellationToken)
    {
        if (await FindAsync(name, cancellationToken) is not { } playerId || await Backend.GetReplayOfAsync(TitleId, playerId, cancellationToken) is not { } replay)
        {
            return NotFound();
        }

        return File(replay, "application/octet-stream", "vumo-best.replay");
    }

    // Never by an e-mail address: a name with "@" is one no public page shows.
    private async Task<string?> FindAsync(string name, CancellationToken cancellationToken)
        => name.Contains('@', StringComparison.Ordinal) ? null : await Backend.FindRankedPlayerAsync(TitleId, name, cancellationToken);
}
