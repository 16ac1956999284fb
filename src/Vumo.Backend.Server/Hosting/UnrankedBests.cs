using Vumo.Backend.Functions;
using Vumo.Backend.Storage;

namespace Vumo.Backend.Server.Hosting;

/// <summary>
/// With game tickets required, a best no verified ticketed replay reached (sent before tickets, or
/// by a plain statistics upload) is taken out of the best-score rankings at start. It stays in the
/// player's statistics until a verified game of his replaces it in the ranking.
/// </summary>
public static class UnrankedBests
{
    /// <summary>Hides such bests; logs how many when there were any.</summary>
    public static async Task HideAsync(IBackendStore store, ILogger logger, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(logger);
        var hidden = await store.HideUnbackedBestsAsync(UpdatePlayerStats.BestStatistics, cancellationToken);
        if (hidden > 0 && logger.IsEnabled(LogLevel.Information))
        {
            logger.LogInformation("{Hidden} stored best score(s) without a verified ticketed replay are kept out of the rankings", hidden);
        }
    }
}
