using Vumo.Backend.Storage;

namespace Vumo.Backend;

/// <summary>
/// Operator changes to rankings. Each goes through the store's one ranking write path and drops
/// this instance's cached first pages of the title at once (other instances' expire within
/// <see cref="BackendOptions.RankingCacheMaxAge"/>).
/// </summary>
public sealed partial class BackendService
{
    /// <summary>Takes a player's entries out of every ranking, keeping their values (a ban).</summary>
    public async Task HidePlayerEntriesAsync(string titleId, string playerId, CancellationToken cancellationToken = default)
    {
        await _store.HidePlayerEntriesAsync(playerId, cancellationToken);
        _firstPages.DropTitle(titleId);
    }

    /// <summary>Puts a player's hidden entries back at their places (an unban).</summary>
    public async Task ShowPlayerEntriesAsync(string titleId, string playerId, CancellationToken cancellationToken = default)
    {
        await _store.ShowPlayerEntriesAsync(playerId, cancellationToken);
        _firstPages.DropTitle(titleId);
    }

    /// <summary>Removes one entry of a ranking (<paramref name="season"/> null: the all-time one); true when there was one.</summary>
    public async Task<bool> RemoveRankingEntryAsync(string titleId, string statisticName, long? season, string playerId, CancellationToken cancellationToken = default)
    {
        var removed = await _store.RemoveEntryAsync(titleId, statisticName, season, playerId, cancellationToken);
        _firstPages.DropTitle(titleId);
        return removed;
    }

    /// <summary>Removes every ranking entry of a player (an account deleted).</summary>
    public async Task RemovePlayerEntriesAsync(string titleId, string playerId, CancellationToken cancellationToken = default)
    {
        await _store.RemovePlayerEntriesAsync(playerId, cancellationToken);
        _firstPages.DropTitle(titleId);
    }
}
