using Microsoft.AspNetCore.Mvc;
using Vumo.Backend.Operators;

namespace Vumo.Backend.Server.OperatorConsole;

/// <summary>The best-score rankings (all-time, this season, today's daily) with the player behind each entry, and removal of an entry.</summary>
public sealed class RankingsModel(BackendService backend) : ConsolePage(backend)
{
    /// <summary>Entries per page.</summary>
    public const int PageSize = 50;

    /// <summary>The statistic the rankings rank.</summary>
    public const string Statistic = "VUMOHighScore";

    /// <summary>The rankings shown, by the key in the address and their label.</summary>
    public static readonly IReadOnlyList<(string Key, string Label)> Boards = [("all", "All-time"), ("season", "This season"), ("daily", "Today's daily")];

    /// <summary>The ranking shown.</summary>
    public string Board { get; private set; } = "all";

    /// <summary>The first place shown.</summary>
    public int Start { get; private set; }

    /// <summary>The entries shown, or none when the ranking cannot be read.</summary>
    public IReadOnlyList<RankedPlayer>? Entries { get; private set; }

    /// <summary>The season text the core takes for a board (none: all-time).</summary>
    public static string? SeasonOf(string board) => board switch
    {
        "season" => "current",
        "daily" => "daily",
        _ => null,
    };

    public Task OnGetAsync(string? board, int? start, CancellationToken cancellationToken) => LoadAsync(board, start, cancellationToken);

    public Task<IActionResult> OnPostRemoveAsync(string? board, string? playerId, string? reason, CancellationToken cancellationToken)
        => ActAsync(
            () => Backend.RemoveEntryAsync(Operator, TitleId, Statistic, SeasonOf(board ?? "all"), playerId, reason, cancellationToken),
            "entry-removed",
            async () =>
            {
                await LoadAsync(board, 0, cancellationToken);
                return Page();
            },
            "board=" + Uri.EscapeDataString(Boards.Any(b => b.Key == board) ? board! : "all"));

    private async Task LoadAsync(string? board, int? start, CancellationToken cancellationToken)
    {
        Board = Boards.Any(b => b.Key == board) ? board! : "all";
        Start = Math.Clamp(start ?? 0, 0, BackendService.MaxOperatorRankingStart);
        try
        {
            Entries = await Backend.GetRankedPlayersAsync(TitleId, Statistic, SeasonOf(Board), Start, PageSize, cancellationToken);
        }
        catch (BackendRefusalException refusal)
        {
            ViewData["Error"] = refusal.Message;
        }
    }
}
