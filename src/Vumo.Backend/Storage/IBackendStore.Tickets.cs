namespace Vumo.Backend.Storage;

/// <summary>The store's game tickets and the daily challenge's seeds.</summary>
public partial interface IBackendStore
{
    /// <summary>
    /// In one transaction: closes the player's open tickets of the title, counting each one's game
    /// with the changes <paramref name="countGame"/> gives for it (an abandoned ticket is a game
    /// played), and stores <paramref name="ticket"/>. A daily ticket asked for as ranked is stored
    /// as practice when the player already holds the ranked ticket of its day. Returns it as stored.
    /// </summary>
    Task<TicketRow> IssueTicketAsync(TicketRow ticket, Func<TicketRow, IReadOnlyList<StatisticUpdate>> countGame, long nowMs, CancellationToken cancellationToken = default);

    /// <summary>The daily challenge's seed of a day, storing <paramref name="candidate"/> when the day has none yet (the first asker's draw wins).</summary>
    Task<long> DailySeedAsync(string titleId, long day, long candidate, CancellationToken cancellationToken = default);

    /// <summary>The ticket with this id, or none.</summary>
    Task<TicketRow?> FindTicketAsync(string gameId, CancellationToken cancellationToken = default);

    /// <summary>
    /// In one transaction: counts the ticket's game with <paramref name="updates"/> unless it was
    /// counted already, records the event when one is given, and reads back
    /// <paramref name="readBack"/> (0 for a statistic not stored).
    /// </summary>
    Task<TicketedCount> CountTicketedGameAsync(TicketRow ticket, IReadOnlyList<StatisticUpdate> updates, ServerEventRow? serverEvent, IReadOnlyList<StatisticUpdate> readBack, long nowMs, CancellationToken cancellationToken = default);

    /// <summary>
    /// In one transaction, once per ticket: notes the verified replay's score on the ticket (false,
    /// and nothing changed, when a replay of it was taken already), counts its game with
    /// <paramref name="countGame"/> unless counted, raises <paramref name="raises"/> into the
    /// best-score rankings (a best hidden for want of a verified replay is replaced), and keeps the
    /// replay as the player's best when it beats the stored one.
    /// </summary>
    Task<bool> StoreTicketedReplayAsync(TicketRow ticket, IReadOnlyList<StatisticUpdate> countGame, IReadOnlyList<StatisticUpdate> raises, int score, byte[] replay, long nowMs, CancellationToken cancellationToken = default);

    /// <summary>
    /// Takes out of the best-score rankings of <paramref name="bestStatistics"/> every stored best no
    /// verified ticketed replay reached (it stays in the player's statistics); returns how many.
    /// </summary>
    Task<int> HideUnbackedBestsAsync(IReadOnlyList<string> bestStatistics, CancellationToken cancellationToken = default);

    /// <summary>The player's stored best replay with his name and its game id, or none.</summary>
    Task<StoredReplay?> GetPlayerStoredReplayAsync(string titleId, string playerId, CancellationToken cancellationToken = default);

    /// <summary>
    /// The stored replay of the player at <paramref name="position"/> of the all-time ranking, or of
    /// the ranking of <paramref name="period"/> (a day's challenge: that day's ranked attempt), with
    /// its owner and game id; none when that player has none.
    /// </summary>
    Task<StoredReplay?> GetRankedReplayWithOwnerAsync(string titleId, string statisticName, int position, long? period = null, CancellationToken cancellationToken = default);
}
