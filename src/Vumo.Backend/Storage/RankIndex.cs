namespace Vumo.Backend.Storage;

/// <summary>One committed change of a ranked entry: its place before and after (null where it was not, or is no longer, ranked).</summary>
/// <param name="TitleId">The title.</param>
/// <param name="Name">The statistic.</param>
/// <param name="Season">The season, -1 for all time.</param>
/// <param name="PlayerId">The player.</param>
/// <param name="Old">The entry as it was ranked before, or none.</param>
/// <param name="New">The entry as it is ranked now, or none.</param>
public sealed record RankingChange(string TitleId, string Name, long Season, string PlayerId, RankedValue? Old, RankedValue? New);

/// <summary>A ranked entry's sort key: higher value first, then the lower order number (who reached it first), then the player id.</summary>
/// <param name="Value">The statistic's value.</param>
/// <param name="ReachedOrder">When the value was reached, as an order number.</param>
public readonly record struct RankedValue(int Value, long ReachedOrder);

/// <summary>
/// A rank index beside the database (Redis sorted sets): it answers a player's place in
/// logarithmic time. The database stays the one source of truth: the index is only ever fed the
/// database's committed changes (see <see cref="SqlBackendStore.DrainRankingChangesAsync"/>) or
/// rebuilt from it, and any fault makes the store answer from the database instead.
/// </summary>
public interface IRankIndex : IAsyncDisposable
{
    /// <summary>The index's name in settings and reports ("redis").</summary>
    string Name { get; }

    /// <summary>The generation the index was last built for, or none when it is missing. Throws when it cannot be reached.</summary>
    Task<long?> GetGenerationAsync(CancellationToken cancellationToken);

    /// <summary>Empties the index, then fills it with <paramref name="entries"/> (read from the database in batches) and records <paramref name="generation"/>.</summary>
    Task RebuildAsync(long generation, IAsyncEnumerable<IReadOnlyList<(string TitleId, string Name, long Season, string PlayerId, RankedValue Value)>> entries, CancellationToken cancellationToken);

    /// <summary>Applies committed changes in their order; applying a change twice leaves the same index.</summary>
    Task ApplyAsync(IReadOnlyList<RankingChange> changes, CancellationToken cancellationToken);

    /// <summary>The entry's place counted from 0 and the ranking's size, or none when the index does not hold the entry (not applied yet).</summary>
    Task<(long Position, long Total)?> RankOfAsync(string titleId, string name, long season, string playerId, RankedValue value, CancellationToken cancellationToken);
}
