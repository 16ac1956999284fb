namespace Vumo.Backend.Storage;

/// <summary>
/// The ranking write path beside uploads: every change to a ranking that is not an upload goes
/// through these, never through the statistics rows directly, so each reaches the kept counts and
/// the rank index like an upload does.
/// </summary>
public partial interface IBackendStore
{
    /// <summary>Hides every ranking entry of a player (a ban), keeping the values; entries reached while hidden stay hidden.</summary>
    Task HidePlayerEntriesAsync(string playerId, CancellationToken cancellationToken = default);

    /// <summary>Shows again the entries <see cref="HidePlayerEntriesAsync"/> hid (an unban).</summary>
    Task ShowPlayerEntriesAsync(string playerId, CancellationToken cancellationToken = default);

    /// <summary>Removes one ranking entry (<paramref name="season"/> null: the all-time one); true when there was one.</summary>
    Task<bool> RemoveEntryAsync(string titleId, string statisticName, long? season, string playerId, CancellationToken cancellationToken = default);

    /// <summary>Removes every ranking entry of a player in every title (an account deleted).</summary>
    Task RemovePlayerEntriesAsync(string playerId, CancellationToken cancellationToken = default);

    /// <summary>Applies every committed ranking change to the kept counts and the rank index now; answers how many were applied.</summary>
    Task<int> DrainRankingChangesAsync(CancellationToken cancellationToken = default);

    /// <summary>The player's place and up to <paramref name="max"/> entries around it, the player's own among them; none when the player holds no value in the ranking.</summary>
    Task<(PlayerRank Rank, IReadOnlyList<LeaderboardRow> Rows)?> GetAroundPlayerAsync(string titleId, string statisticName, long? season, string playerId, int max, CancellationToken cancellationToken = default);
}
