using Vumo.Backend.Operators;

namespace Vumo.Backend.Server.OperatorConsole;

/// <summary>Player search by user name, display name, e-mail address (their beginnings) or player id.</summary>
public sealed class PlayersModel(BackendService backend) : ConsolePage(backend)
{
    /// <summary>The search typed.</summary>
    public string? Query { get; private set; }

    /// <summary>The players found, or none before a search.</summary>
    public IReadOnlyList<PlayerSummary>? Found { get; private set; }

    public async Task OnGetAsync(string? query, CancellationToken cancellationToken)
    {
        Query = query;
        if (string.IsNullOrWhiteSpace(query))
        {
            return;
        }

        try
        {
            Found = await Backend.SearchPlayersAsync(TitleId, query, cancellationToken);
        }
        catch (BackendRefusalException refusal)
        {
            ViewData["Error"] = refusal.Message;
        }
    }
}
