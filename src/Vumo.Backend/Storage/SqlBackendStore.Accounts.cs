/*
 * Reads, changes and erases one player's account rows in SQL. The plain reads open a connection of
 * their own, while the password change and the erasure pass a delegate to WriteAsync, so their
 * steps share one transaction. Both of those first collect the token hashes of the sessions to
 * end, then delete those sessions through EndSessionsAsync, and answer the hashes so the caller
 * knows which sessions are gone. The erasure depends on its order: whatever is looked up through
 * the player's rows must be read before those rows are deleted.
 */
using System.Data.Common;
using Dapper;

namespace Vumo.Backend.Storage;

/// <summary>What a player controls of his account: the password, a copy of his data, and its erasure.</summary>
public sealed partial class SqlBackendStore
{
    /// <summary>How long the record of a login is kept.</summary>
    public static readonly TimeSpan LoginHistoryKept = TimeSpan.FromDays(90);

    /// <inheritdoc />
    public async Task<PlayerRow?> FindPlayerByIdAsync(string playerId, CancellationToken cancellationToken = default)
    {
        await using var connection = await _dialect.OpenAsync(cancellationToken);
        // No row with this id gives null. This read includes the password hash, which the columns
        // chosen for ReadPlayerDataAsync leave out. The cancellation token travels inside the
        // parameter object because Dapper.AOT picks it up there; it is not an SQL parameter.
        return await connection.QueryFirstOrDefaultAsync<PlayerRow>("SELECT player_id, username, email, password_hash FROM players WHERE player_id = @p", new { p = playerId, cancellationToken }, commandTimeout: Bound);
    }

    /// <inheritdoc />
    public Task RecordFailedLoginAsync(string playerId, string source, long nowMs, CancellationToken cancellationToken = default)
        => WriteStatementsAsync(LoginRecorded(playerId, source, false, nowMs), null, cancellationToken);

    /// <inheritdoc />
    public async Task<IReadOnlyList<string>> ChangePasswordAsync(string playerId, string passwordHash, string? keptTokenHash, CancellationToken cancellationToken = default)
    {
        // Declared outside the delegate so the hashes can be answered after the write is over.
        var ended = new List<string>();
        await WriteAsync(
            async (connection, transaction) =>
            {
                // Emptied at the start of the delegate, so that running it again would not leave
                // hashes from an earlier run in the answer.
                ended.Clear();
                // Read before the deletion, since the rows are the only source of the hashes. The
                // session whose hash is keptTokenHash is left out and stays open.
                ended.AddRange(await SessionsEndingAsync(connection, transaction, playerId, keptTokenHash, cancellationToken));
                // In the same transaction as the session deletions: a rollback leaves the old
                // password and the old sessions together, never a new password with the old
                // sessions still stored.
                await connection.ExecuteAsync("UPDATE players SET password_hash = @h WHERE player_id = @p", new { h = passwordHash, p = playerId, cancellationToken }, transaction, Bound);
                await EndSessionsAsync(connection, transaction, ended, cancellationToken);
            },
            null,
            cancellationToken);
        return ended;
    }

    /// <inheritdoc />
    public async Task<PlayerDataRows?> ReadPlayerDataAsync(string playerId, CancellationToken cancellationToken = default)
    {
        await using var connection = await _dialect.OpenAsync(cancellationToken);

        // One read transaction, so the copy is of one moment.
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        var accounts = await connection.QueryAsync<PlayerAccountRow>("SELECT player_id, username, email, contact_email, created_at FROM players WHERE player_id = @p", new { p = playerId, cancellationToken }, transaction, Bound);
        // An unknown player ends the read here with null, which differs from a known player whose
        // lists are all empty. Nothing was written, so leaving without a commit loses nothing.
        if (accounts.FirstOrDefault() is not { } account)
        {
            return null;
        }

        var titles = await connection.QueryAsync<PlayerTitleRow>("SELECT title_id, display_name FROM title_players WHERE player_id = @p ORDER BY title_id", new { p = playerId, cancellationToken }, transaction, Bound);
        var statistics = await connection.QueryAsync<StatisticColumns>("SELECT title_id, name, season, value FROM statistics WHERE player_id = @p ORDER BY title_id, season, name", new { p = playerId, cancellationToken }, transaction, Bound);
        var replays = await connection.QueryAsync<PlayerReplayRow>("SELECT title_id, score, stored_at, body FROM replays WHERE player_id = @p ORDER BY title_id", new { p = playerId, cancellationToken }, transaction, Bound);
        var sessions = await connection.QueryAsync<PlayerSessionRow>("SELECT title_id, created_at, expires_at, source FROM sessions WHERE player_id = @p ORDER BY created_at", new { p = playerId, cancellationToken }, transaction, Bound);
        var logins = await connection.QueryAsync<PlayerLoginRow>("SELECT at, source, succeeded FROM login_history WHERE player_id = @p ORDER BY at", new { p = playerId, cancellationToken }, transaction, Bound);
        // Events may share a created_at, so event_id settles their order and two copies list them
        // alike; game_id does the same for the tickets below.
        var events = await connection.QueryAsync<PlayerEventRow>("SELECT title_id, name, body, created_at FROM server_events WHERE player_id = @p ORDER BY created_at, event_id", new { p = playerId, cancellationToken }, transaction, Bound);
        var games = await connection.QueryAsync<PlayerGameRow>("SELECT game_id, title_id, season, daily_day, issued_at, counted, replay_score FROM game_tickets WHERE player_id = @p ORDER BY issued_at, game_id", new { p = playerId, cancellationToken }, transaction, Bound);
        var daily = await connection.QueryAsync<PlayerDailyReplayRow>("SELECT title_id, day, game_id, score, body FROM daily_replays WHERE player_id = @p ORDER BY day", new { p = playerId, cancellationToken }, transaction, Bound);
        var bans = await connection.QueryAsync<PlayerBanRow>("SELECT until, reason, banned_at FROM player_bans WHERE player_id = @p", new { p = playerId, cancellationToken }, transaction, Bound);
        var renames = await connection.QueryAsync<PlayerRenameRow>("SELECT title_id, old_name, new_name, renamed_at FROM rename_notices WHERE player_id = @p ORDER BY renamed_at", new { p = playerId, cancellationToken }, transaction, Bound);
        await transaction.CommitAsync(cancellationToken);
        // Dapper has buffered the rows by now, so they can be copied after the commit. Statistics
        // pass through StatisticColumns because the table marks an all-time value with the AllTime
        // number, while the copy uses null: a row with season AllTime gets null, one with season 3
        // keeps 3.
        return new PlayerDataRows(
            account,
            [.. titles],
            [.. statistics.Select(s => new PlayerStatisticRow(s.TitleId, s.Name, s.Season == AllTime ? null : s.Season, s.Value))],
            [.. replays],
            [.. sessions],
            [.. logins],
            [.. events])
        {
            Games = [.. games],
            DailyReplays = [.. daily],
            Ban = bans.FirstOrDefault(),
            Renames = [.. renames],
        };
    }

    /// <inheritdoc />
    public async Task<IReadOnlyList<string>?> DeletePlayerAsync(string playerId, long namesFreeAtMs, CancellationToken cancellationToken = default)
    {
        // Null at the end means there was no such player; an empty list means the player was
        // erased but had no open session.
        List<string>? ended = null;
        await WriteAsync(
            async (connection, transaction) =>
            {
                ended = null;
                // Read while the account row exists: login_attempts is matched by email key, not
                // player id, so its rows could not be found once the account is gone. A null here
                // also serves as the test for an unknown player.
                var emailKey = await connection.ExecuteScalarAsync<string?>("SELECT email_key FROM players WHERE player_id = @p", new { p = playerId, cancellationToken }, transaction, Bound);
                if (emailKey is null)
                {
                    return;
                }

                // Also fills the answer with a non-null list, which is what later marks the
                // erasure as done.
                ended = await SessionsEndingAsync(connection, transaction, playerId, null, cancellationToken);

                // Held first, while the names are still there to read.
                await connection.ExecuteAsync(
                    """
                    INSERT INTO held_names (name_key, free_at)
                        SELECT username_key, @free FROM players WHERE player_id = @p
                        UNION SELECT display_name_key, @free FROM title_players WHERE player_id = @p
                    ON CONFLICT (name_key) DO UPDATE SET free_at = excluded.free_at
                    """,
                    new { p = playerId, free = namesFreeAtMs, cancellationToken },
                    transaction,
                    Bound);
                await EndSessionsAsync(connection, transaction, ended, cancellationToken);

                // His ranking entries go through the rankings' one write path, in this transaction.
                foreach (var statement in RemovePlayerEntriesStatements(playerId))
                {
                    await ExecuteAsync(connection, transaction, statement.Sql, cancellationToken, statement.Parameters);
                }

                foreach (var table in PlayerTables)
                {
                    // A table name cannot be an SQL parameter, so it is put into the text; the
                    // names come only from the fixed PlayerTables array, and the player id stays a
                    // parameter. A new table with a player_id column must be added to that array,
                    // or its rows outlive the erasure.
                    await ExecuteAsync(connection, transaction, $"DELETE FROM {table} WHERE player_id = @p", cancellationToken, ("@p", playerId));
                }

                await connection.ExecuteAsync("DELETE FROM login_attempts WHERE email_key = @k", new { k = emailKey, cancellationToken }, transaction, Bound);
                // Last, because rows in the other tables point to this one.
                await connection.ExecuteAsync("DELETE FROM players WHERE player_id = @p", new { p = playerId, cancellationToken }, transaction, Bound);
            },
            null,
            cancellationToken);
        // Signalled only after WriteAsync has returned, and not for an unknown player, whose
        // rankings did not change.
        if (ended is not null)
        {
            SignalRankingChanges();
        }

        return ended;
    }

    /// <inheritdoc />
    public async Task<bool> IsNameHeldAsync(string nameKey, long nowMs, CancellationToken cancellationToken = default)
    {
        await using var connection = await _dialect.OpenAsync(cancellationToken);
        // The limit is exclusive: a name with free_at 1000 is held at 999 and free at 1000. No
        // matching row gives null, hence the nullable int.
        return await connection.ExecuteScalarAsync<int?>("SELECT 1 FROM held_names WHERE name_key = @k AND free_at > @now", new { k = nameKey, now = nowMs, cancellationToken }, commandTimeout: Bound) is not null;
    }

    // Every table with rows of a player, children before the account they point to.
    private static readonly string[] PlayerTables = ["replays", "daily_replays", "game_tickets", "server_events", "sessions", "login_history", "title_players", "player_bans", "rename_notices"];

    /// <summary>
    /// Each recorded login also prunes that player's older ones, so no separate clean-up is needed
    /// for a player who keeps logging in. Ninety days are 7,776,000,000 ms: at nowMs 10,000,000,000
    /// rows before 2,224,000,000 go, and one exactly at that time stays.
    /// </summary>
    private static Statement[] LoginRecorded(string playerId, string source, bool succeeded, long nowMs) =>
    [
        new Statement("DELETE FROM login_history WHERE player_id = @p AND at < @old", ("@p", playerId), ("@old", nowMs - (long)LoginHistoryKept.TotalMilliseconds)),
        new Statement("INSERT INTO login_history (player_id, at, source, succeeded) VALUES (@p, @now, @s, @ok)", ("@p", playerId), ("@now", nowMs), ("@s", source), ("@ok", succeeded ? 1 : 0)),
    ];

    /// <summary>
    /// In SQL a comparison with NULL is never true, so a null keptTokenHash passed as it is would
    /// select no session at all; it is replaced by a text first.
    /// </summary>
    private async Task<List<string>> SessionsEndingAsync(DbConnection connection, DbTransaction transaction, string playerId, string? keptTokenHash, CancellationToken cancellationToken)
        => [.. await connection.QueryAsync<string>(
            "SELECT token_hash FROM sessions WHERE player_id = @p AND token_hash <> @kept",
            new { p = playerId, kept = keptTokenHash ?? "", cancellationToken },
            transaction,
            Bound)];

    // Deletes the sessions and tells every other instance, once this commits, that they ended.
    private async Task EndSessionsAsync(DbConnection connection, DbTransaction transaction, IReadOnlyList<string> hashes, CancellationToken cancellationToken)
    {
        foreach (var hash in hashes)
        {
            await connection.ExecuteAsync("DELETE FROM sessions WHERE token_hash = @h", new { h = hash, cancellationToken }, transaction, Bound);
            // A dialect without notice SQL only deletes. Otherwise each hash gets a notice of its
            // own, because PostgresSessionFeed hands on one payload as one ended session.
            if (_dialect.SessionEndedNoticeSql is { } notice)
            {
                await ExecuteAsync(connection, transaction, notice, cancellationToken, ("@h", hash));
            }
        }
    }
}
