namespace Vumo.Backend.Storage;

/// <summary>
/// Where the backend keeps accounts, sessions, statistics and events. Every write that returns
/// has been committed durably. Names and addresses arrive with their comparison keys already made.
/// </summary>
public partial interface IBackendStore : IAsyncDisposable
{
    /// <summary>Creates or upgrades the schema to the newest version; safe to run at every start.</summary>
    Task MigrateAsync(CancellationToken cancellationToken = default);

    /// <summary>The schema version now in the database (0 before any migration).</summary>
    Task<int> GetSchemaVersionAsync(CancellationToken cancellationToken = default);

    /// <summary>
    /// Adds an account; throws <see cref="UniqueViolationException"/> when the e-mail or user name is
    /// taken, a user name counting as taken too while it is a display name in <paramref name="titleId"/>.
    /// </summary>
    Task InsertPlayerAsync(PlayerRow player, string usernameKey, string emailKey, string titleId, long createdAtMs, CancellationToken cancellationToken = default);

    /// <summary>The account's names and contact address as held for a title, or none.</summary>
    Task<PlayerProfile?> GetProfileAsync(string titleId, string playerId, CancellationToken cancellationToken = default);

    /// <summary>The account with this e-mail key, or none.</summary>
    Task<PlayerRow?> FindPlayerByEmailAsync(string emailKey, CancellationToken cancellationToken = default);

    /// <summary>
    /// Counts a login attempt for an address from one source, atomically and before its password is
    /// checked: a window that started at or before <paramref name="windowFloorMs"/>, or a lock that
    /// has ended, starts afresh; a lock still running leaves the row unchanged. Returns the row after the count.
    /// </summary>
    Task<LoginAttemptRow> BeginLoginAttemptAsync(string emailKey, string source, long nowMs, long windowFloorMs, CancellationToken cancellationToken = default);

    /// <summary>After a wrong password: locks the address for the source until <paramref name="lockUntilMs"/> once <paramref name="threshold"/> attempts are counted.</summary>
    Task RecordFailedLoginAsync(string emailKey, string source, int threshold, long lockUntilMs, CancellationToken cancellationToken = default);

    /// <summary>After a successful login: forgets the source's attempts for the address.</summary>
    Task ClearLoginAttemptsAsync(string emailKey, string source, CancellationToken cancellationToken = default);

    /// <summary>Stores a session under the hash of its token and drops the player's expired ones.</summary>
    Task InsertSessionAsync(string tokenHash, SessionRow session, long nowMs, CancellationToken cancellationToken = default);

    /// <summary>The session stored under this token hash, or none.</summary>
    Task<SessionRow?> FindSessionAsync(string tokenHash, CancellationToken cancellationToken = default);

    /// <summary>Moves a session's end to <paramref name="expiresAtMs"/> (never earlier than it is).</summary>
    Task ExtendSessionAsync(string tokenHash, long expiresAtMs, CancellationToken cancellationToken = default);

    /// <summary>Ends a session (nothing happens when it is gone already).</summary>
    Task DeleteSessionAsync(string tokenHash, CancellationToken cancellationToken = default);

    /// <summary>
    /// Sets the player's display name in a title; throws <see cref="UniqueViolationException"/> when
    /// another player holds it as display name in the title or as user name.
    /// </summary>
    Task SetDisplayNameAsync(string titleId, string playerId, string displayName, string displayNameKey, CancellationToken cancellationToken = default);

    /// <summary>Sets the player's contact e-mail.</summary>
    Task SetContactEmailAsync(string playerId, string email, CancellationToken cancellationToken = default);

    /// <summary>The account with this id, or none.</summary>
    Task<PlayerRow?> FindPlayerByIdAsync(string playerId, CancellationToken cancellationToken = default);

    /// <summary>Records a failed login to the account (successful ones are recorded with their session).</summary>
    Task RecordFailedLoginAsync(string playerId, string source, long nowMs, CancellationToken cancellationToken = default);

    /// <summary>
    /// Replaces the account's password hash and ends every session of the player but the one
    /// under <paramref name="keptTokenHash"/>; answers the token hashes of the sessions ended.
    /// </summary>
    Task<IReadOnlyList<string>> ChangePasswordAsync(string playerId, string passwordHash, string? keptTokenHash, CancellationToken cancellationToken = default);

    /// <summary>Everything held for the player, or none when there is no such account.</summary>
    Task<PlayerDataRows?> ReadPlayerDataAsync(string playerId, CancellationToken cancellationToken = default);

    /// <summary>
    /// Erases the account and every row of it (statistics, replays, sessions, events, logins) in
    /// one transaction, and keeps its user name and display names from being taken until
    /// <paramref name="namesFreeAtMs"/>; answers the token hashes of the sessions ended, or none
    /// when there was no such account.
    /// </summary>
    Task<IReadOnlyList<string>?> DeletePlayerAsync(string playerId, long namesFreeAtMs, CancellationToken cancellationToken = default);

    /// <summary>True while a deleted account's name (by its comparison key) may not be taken.</summary>
    Task<bool> IsNameHeldAsync(string nameKey, long nowMs, CancellationToken cancellationToken = default);

    /// <summary>All all-time statistics of a player in a title, by name.</summary>
    Task<IReadOnlyList<StatisticRow>> GetStatisticsAsync(string titleId, string playerId, CancellationToken cancellationToken = default);

    /// <summary>A player's statistics of one season in a title, by name.</summary>
    Task<IReadOnlyList<StatisticRow>> GetSeasonStatisticsAsync(string titleId, string playerId, long season, CancellationToken cancellationToken = default);

    /// <summary>
    /// Applies several statistic updates of one player in one transaction (all or none), and records
    /// the event when one is given; returns the values now stored, in the order of
    /// <paramref name="updates"/>. A statistic whose value changes counts as reached now for ranking ties.
    /// </summary>
    Task<IReadOnlyList<StatisticRow>> ApplyStatisticsAsync(string titleId, string playerId, IReadOnlyList<StatisticUpdate> updates, ServerEventRow? serverEvent, long nowMs, CancellationToken cancellationToken = default);

    /// <summary>
    /// A page of a ranking (of a season, or all-time when <paramref name="season"/> is null): highest
    /// value first, ties to whoever reached the value first.
    /// </summary>
    Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAsync(string titleId, string statisticName, long? season, int start, int max, CancellationToken cancellationToken = default);

    /// <summary>The player's place in a ranking, or none when the player holds no value in it.</summary>
    Task<PlayerRank?> GetPlayerRankAsync(string titleId, string statisticName, long? season, string playerId, CancellationToken cancellationToken = default);

    /// <summary>
    /// Stores a verified replay in one transaction: as the player's best replay when it beats the
    /// stored one (or none is stored), and applies <paramref name="raises"/> (best-score rules: the
    /// statistics rise to its score when that is higher, reached now for ties). True when the replay became the stored best.
    /// </summary>
    Task<bool> StoreVerifiedReplayAsync(string titleId, string playerId, IReadOnlyList<StatisticUpdate> raises, int score, byte[] replay, long nowMs, CancellationToken cancellationToken = default);

    /// <summary>The stored replay of the player at <paramref name="position"/> (from 0) of a ranking, in ranking order; none when that player has none.</summary>
    Task<byte[]?> GetRankedReplayAsync(string titleId, string statisticName, int position, CancellationToken cancellationToken = default);

    /// <summary>The player's stored best replay, or none.</summary>
    Task<byte[]?> GetPlayerReplayAsync(string titleId, string playerId, CancellationToken cancellationToken = default);
}

/// <summary>A store shared by several instances of the service that tells each one when another has ended a session.</summary>
public interface ISessionEndFeed
{
    /// <summary>
    /// Calls <paramref name="ended"/> (on any thread) with the token hash of each session an
    /// instance ends, or with null when notices may have been missed (a lost link). The task
    /// completes once notices are heard.
    /// </summary>
    Task WatchEndedSessions(Action<string?> ended);
}
