using Vumo.Backend.Storage;

namespace Vumo.Backend.Server.PublicSite;

/// <summary>
/// The public ranking at <c>/</c>: the all-time, this season's and today's daily top 100 of the
/// best score, in pages of 25, and a name search that shows the place of the player found (also
/// below the top 100) among his neighbours.
/// </summary>
public sealed class RankingPageModel(BackendService backend) : PublicPage(backend)
{
    /// <summary>Entries per page.</summary>
    public const int PageSize = 25;

    /// <summary>How far the pages go.</summary>
    public const int Top = 100;

    /// <summary>The rankings, by the key in the address.</summary>
    public static readonly IReadOnlyList<string> Boards = ["all", "season", "daily"];

    /// <summary>The ranking shown.</summary>
    public string Board { get; private set; } = "all";

    /// <summary>The page shown, from 0.</summary>
    public int PageIndex { get; private set; }

    /// <summary>How many pages the top holds now.</summary>
    public int PageCount { get; private set; }

    /// <summary>The name searched for, or none.</summary>
    public string? Query { get; private set; }

    /// <summary>The place of the player searched for, or none.</summary>
    public LeaderboardRow? Found { get; private set; }

    /// <summary>The entries shown.</summary>
    public IReadOnlyList<LeaderboardRow> Entries { get; private set; } = [];

    /// <summary>True when this ranking does not exist here (no daily challenge).</summary>
    public bool Unavailable { get; private set; }

    /// <summary>A board's label in the page's language.</summary>
    public string BoardLabel(string board) => board switch
    {
        "season" => Text.Season,
        "daily" => Text.Daily,
        _ => Text.AllTime,
    };

    /// <summary>The season text the core takes for a board (none: all-time).</summary>
    public static string? SeasonOf(string board) => board switch
    {
        "season" => "current",
        "daily" => "daily",
        _ => null,
    };

    public async Task OnGetAsync(string? board, [Microsoft.AspNetCore.Mvc.FromQuery(Name = "p")] int? pageNumber, string? q, CancellationToken cancellationToken)
    {
        Board = board is not null && Boards.Contains(board) ? board : "all";
        PageIndex = Math.Clamp((pageNumber ?? 1) - 1, 0, (Top / PageSize) - 1);
        Query = string.IsNullOrWhiteSpace(q) ? null : q.Trim();
        var season = SeasonOf(Board);
        try
        {
            if (Query is not null)
            {
                await SearchAsync(Query, season, cancellationToken);
                return;
            }

            var top = await Backend.GetPublicLeaderboardAsync(TitleId, Statistic, season, 0, Top, cancellationToken);
            PageCount = Math.Max(1, (top.Count + PageSize - 1) / PageSize);
            PageIndex = Math.Min(PageIndex, PageCount - 1);
            Entries = [.. top.Skip(PageIndex * PageSize).Take(PageSize)];
        }
        catch (BackendRefusalException refusal) when (refusal.Code == "invalid_season")
        {
            Unavailable = true;
        }
    }

    // The player's own row among the entries around it.
    private async Task SearchAsync(string name, string? season, CancellationToken cancellationToken)
    {
        if (name.Contains('@', StringComparison.Ordinal) || await Backend.FindRankedPlayerAsync(TitleId, name, cancellationToken) is not { } playerId
            || await Backend.GetRankOfAsync(TitleId, Statistic, season, playerId, cancellationToken) is not { } rank)
        {
            return;
        }

        var start = Math.Max(0, rank.Position - (PageSize / 2));
        Entries = await Backend.GetPublicLeaderboardAsync(TitleId, Statistic, season, start, PageSize, cancellationToken);
        Found = Entries.FirstOrDefault(e => e.Position == rank.Position);
    }
}
