namespace Vumo.Backend.Operators;

/// <summary>
/// The store's operator side: operator accounts and sessions, the audit log, bans and the
/// moderation writes. Each write that changes a player records its audit entry in the same
/// transaction, so the log holds every change and nothing that did not happen.
/// </summary>
public interface IOperatorStore
{
    /// <summary>Adds an operator; throws <see cref="Storage.UniqueViolationException"/> when the name is taken.</summary>
    Task InsertOperatorAsync(OperatorRow row, string nameKey, long createdAtMs, CancellationToken cancellationToken = default);

    /// <summary>Every operator, by name.</summary>
    Task<IReadOnlyList<OperatorSummary>> ListOperatorsAsync(CancellationToken cancellationToken = default);

    /// <summary>The operator with this name key, or none.</summary>
    Task<OperatorRow?> FindOperatorAsync(string nameKey, CancellationToken cancellationToken = default);

    /// <summary>Stores an operator session under its token's hash and drops the operator's expired ones.</summary>
    Task InsertOperatorSessionAsync(string tokenHash, string operatorId, long expiresAtMs, long nowMs, CancellationToken cancellationToken = default);

    /// <summary>The operator of an unexpired session, or none.</summary>
    Task<OperatorIdentity?> FindOperatorSessionAsync(string tokenHash, long nowMs, CancellationToken cancellationToken = default);

    /// <summary>Ends an operator session.</summary>
    Task DeleteOperatorSessionAsync(string tokenHash, CancellationToken cancellationToken = default);

    /// <summary>Records an action that changes nothing else (an export, a new operator).</summary>
    Task RecordAuditAsync(OperatorIdentity actor, AuditEntry entry, long nowMs, CancellationToken cancellationToken = default);

    /// <summary>Records an account's erasure and blanks the names the earlier entries about him showed.</summary>
    Task RecordErasureAsync(OperatorIdentity actor, AuditEntry entry, long nowMs, CancellationToken cancellationToken = default);

    /// <summary>The newest audit rows first, older than <paramref name="before"/> when given; of one player when given.</summary>
    Task<IReadOnlyList<AuditRow>> GetAuditAsync(string? before, string? playerId, int max, CancellationToken cancellationToken = default);

    /// <summary>Players whose id is <paramref name="rawQuery"/>, or whose user name, display name in the title or e-mail starts with <paramref name="queryKey"/>.</summary>
    Task<IReadOnlyList<PlayerSummary>> SearchPlayersAsync(string titleId, string rawQuery, string queryKey, int max, CancellationToken cancellationToken = default);

    /// <summary>Everything held of a player, or none.</summary>
    Task<PlayerDetail?> GetPlayerDetailAsync(string titleId, string playerId, CancellationToken cancellationToken = default);

    /// <summary>The player's ban, if one is stored (it may have ended).</summary>
    Task<PlayerBan?> GetBanAsync(string playerId, CancellationToken cancellationToken = default);

    /// <summary>
    /// Bans a player (replacing a ban he has), ends every session of his and keeps his entries
    /// out of every ranking; answers the token hashes of the sessions ended. False as the second
    /// value when there is no such player.
    /// </summary>
    Task<(IReadOnlyList<string> EndedSessions, bool Found)> BanPlayerAsync(PlayerBan ban, OperatorIdentity actor, AuditEntry entry, long nowMs, CancellationToken cancellationToken = default);

    /// <summary>Lifts a player's ban and brings his entries back; false when he had none.</summary>
    Task<bool> LiftBanAsync(string playerId, OperatorIdentity? actor, AuditEntry? entry, long nowMs, CancellationToken cancellationToken = default);

    /// <summary>Lifts every ban that has ended by <paramref name="nowMs"/>; answers the players freed.</summary>
    Task<IReadOnlyList<string>> LiftEndedBansAsync(long nowMs, CancellationToken cancellationToken = default);

    /// <summary>
    /// Sets a player's display name in a title as an operator, keeping a notice for his next
    /// login; throws <see cref="Storage.UniqueViolationException"/> when another player holds the name.
    /// Answers the name he had, or none.
    /// </summary>
    Task<(bool Found, string? OldName)> RenamePlayerAsync(string titleId, string playerId, string displayName, string displayNameKey, OperatorIdentity actor, AuditEntry entry, long nowMs, CancellationToken cancellationToken = default);

    /// <summary>The rename notice waiting for the player in a title, taken (so it is told once).</summary>
    Task<RenameNotice?> TakeRenameNoticeAsync(string titleId, string playerId, CancellationToken cancellationToken = default);

    /// <summary>Removes a player's entry from one ranking (his stored value of that statistic and period); false when he has none.</summary>
    Task<bool> RemoveEntryByOperatorAsync(string titleId, string statisticName, long? season, string playerId, OperatorIdentity actor, AuditEntry entry, long nowMs, CancellationToken cancellationToken = default);

    /// <summary>Removes a player's stored replay in a title; false when he has none.</summary>
    Task<bool> RemoveReplayAsync(string titleId, string playerId, OperatorIdentity actor, AuditEntry entry, long nowMs, CancellationToken cancellationToken = default);

    /// <summary>A page of a ranking with the player behind each entry (hidden entries left out).</summary>
    Task<IReadOnlyList<RankedPlayer>> GetRankedPlayersAsync(string titleId, string statisticName, long? season, int start, int max, CancellationToken cancellationToken = default);

    /// <summary>The player shown under this name in a title's rankings (his display name there, or his user name when he has none), or none.</summary>
    Task<string?> FindRankedNameAsync(string titleId, string nameKey, CancellationToken cancellationToken = default);

    /// <summary>What the dashboard counts, from <paramref name="dayStartMs"/> for the day's figures.</summary>
    Task<StoreCounts> CountAsync(long dayStartMs, long nowMs, CancellationToken cancellationToken = default);
}
