/*
 * Serves the operators' work on players: search, full detail, bans, renames, the removal of
 * ranking entries and replays, and the store's counts. Reads open a connection from the dialect
 * and pass no transaction, while changes run as a body given to WriteAsync, so that a change and
 * its audit entry share one transaction. A ban also hides the player's ranking entries and ends
 * his sessions, and its end shows the entries again. Bans, lifts and entry removals call
 * SignalRankingChanges only after WriteAsync has returned. What a write body finds out leaves it
 * through captured locals, and times are stored as Unix milliseconds.
 */
using System.Data.Common;
using System.Globalization;
using Dapper;
using Vumo.Backend.Operators;

namespace Vumo.Backend.Storage;

/// <summary>The store's moderation: players found and read by operators, bans, renames and removals.</summary>
public sealed partial class SqlBackendStore
{
    private const string SummaryColumns = """
        p.player_id, p.username, p.email, p.contact_email, tp.display_name, p.created_at, b.until, b.reason, b.banned_by, b.banned_at
        FROM players p
        LEFT JOIN title_players tp ON tp.player_id = p.player_id AND tp.title_id = @t
        LEFT JOIN player_bans b ON b.player_id = p.player_id
        """;

    /// <inheritdoc />
    public async Task<IReadOnlyList<PlayerSummary>> SearchPlayersAsync(string titleId, string rawQuery, string queryKey, int max, CancellationToken cancellationToken = default)
    {
        // Below 1 there is no page to read: zero could only give an empty list, and SQLite takes a
        // negative LIMIT as no limit at all.
        ArgumentOutOfRangeException.ThrowIfLessThan(max, 1);
        // The key is matched as a literal prefix, so the LIKE wildcards in it are escaped. The
        // backslash has to be doubled first; done last, it would also double the ones just put
        // before % and _. For example a_b% becomes a\_b\%%, where only the final % is a wildcard.
        // An empty key becomes a lone % and matches every user name key that is not null.
        var prefix = queryKey.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("%", "\\%", StringComparison.Ordinal).Replace("_", "\\_", StringComparison.Ordinal) + "%";
        // The raw text is compared only with the whole player id, while the normalised key is
        // tried as a prefix of three columns. A player without a display name in this title has a
        // null display_name_key; that condition is then unknown, and the others still decide. The
        // limit is written into the text, formatted with the invariant culture, and cuts the list
        // after sorting by user name key.
        var sql = string.Create(
            CultureInfo.InvariantCulture,
            $"""
            SELECT {SummaryColumns}
            WHERE p.player_id = @raw OR p.username_key LIKE @pre ESCAPE '\' OR p.email_key LIKE @pre ESCAPE '\' OR tp.display_name_key LIKE @pre ESCAPE '\'
            ORDER BY p.username_key
            LIMIT {max}
            """);
        await using var connection = await _dialect.OpenAsync(cancellationToken);
        await using var command = Command(connection, null, sql, ("@t", titleId), ("@raw", rawQuery), ("@pre", prefix));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var rows = new List<PlayerSummary>();
        while (await reader.ReadAsync(cancellationToken))
        {
            rows.Add(SummaryOf(reader));
        }

        return rows;
    }

    /// <inheritdoc />
    public async Task<PlayerDetail?> GetPlayerDetailAsync(string titleId, string playerId, CancellationToken cancellationToken = default)
    {
        // One connection serves all the queries below, one after another. The summary comes first
        // because it alone tells whether the player exists; the later queries would just return
        // empty lists for an unknown id.
        await using var connection = await _dialect.OpenAsync(cancellationToken);
        PlayerSummary summary;
        // The command and its reader get a scope of their own so that both are closed before the
        // next query. PostgreSQL's driver refuses a second command on a connection whose reader is
        // still open.
        await using (var command = Command(connection, null, $"SELECT {SummaryColumns} WHERE p.player_id = @p", ("@t", titleId), ("@p", playerId)))
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            if (!await reader.ReadAsync(cancellationToken))
            {
                return null;
            }

            summary = SummaryOf(reader);
        }

        // Statistics of every title are read, not only of titleId, which matters for the display
        // name in the summary alone. Hidden ones are included and carry their flag, so an operator
        // also sees what the rankings leave out.
        var statistics = await connection.QueryAsync<ModeratedStatisticColumns>(
            "SELECT title_id, name, season, value, hidden FROM statistics WHERE player_id = @p ORDER BY title_id, season, name", new { p = playerId, cancellationToken }, commandTimeout: Bound);
        // Only the length of the body is fetched, so a large replay is never loaded just to be
        // listed.
        var replays = await connection.QueryAsync<ReplaySizeColumns>(
            "SELECT title_id, score, stored_at, LENGTH(body) AS size FROM replays WHERE player_id = @p ORDER BY title_id", new { p = playerId, cancellationToken }, commandTimeout: Bound);
        var sessions = await connection.QueryAsync<SessionInfoColumns>(
            "SELECT title_id, created_at, source, expires_at, renew_until FROM sessions WHERE player_id = @p ORDER BY expires_at DESC", new { p = playerId, cancellationToken }, commandTimeout: Bound);
        // Login attempts are stored under the email key and not the player id, so the player's row
        // is joined to get from one to the other. Attempts made under another email key are not
        // found here.
        var attempts = await connection.QueryAsync<AttemptColumns>(
            "SELECT a.source, a.attempts, a.window_start, a.locked_until FROM login_attempts a JOIN players p ON p.email_key = a.email_key WHERE p.player_id = @p ORDER BY a.window_start DESC",
            new { p = playerId, cancellationToken },
            commandTimeout: Bound);
        var logins = await connection.QueryAsync<PlayerLoginRow>(
            "SELECT at, source, succeeded FROM login_history WHERE player_id = @p ORDER BY at DESC LIMIT 50", new { p = playerId, cancellationToken }, commandTimeout: Bound);
        // Passing null for the cursor starts at the newest entry, so this gives the last 50 audit
        // entries about the player.
        var audit = await ReadAuditAsync(connection, null, playerId, 50, cancellationToken);
        // Stored markers become nulls here: the AllTime season, a session's created_at of 0 or
        // less, and a locked_until of 0. Without these checks a missing time would be shown as 1
        // January 1970.
        return new PlayerDetail(
            summary,
            [.. statistics.Select(s => new PlayerStatistic(s.TitleId, s.Name, s.Season == AllTime ? null : s.Season, s.Value, s.Hidden != 0))],
            [.. replays.Select(r => new PlayerReplay(r.TitleId, r.Score, DateTimeOffset.FromUnixTimeMilliseconds(r.StoredAt), ToInt(r.Size)))],
            [.. sessions.Select(s => new PlayerSessionInfo(
                s.TitleId,
                s.CreatedAt > 0 ? DateTimeOffset.FromUnixTimeMilliseconds(s.CreatedAt) : null,
                s.Source,
                DateTimeOffset.FromUnixTimeMilliseconds(s.ExpiresAt),
                DateTimeOffset.FromUnixTimeMilliseconds(s.RenewUntil)))],
            [.. attempts.Select(a => new PlayerLoginAttempts(a.Source, a.Attempts, DateTimeOffset.FromUnixTimeMilliseconds(a.WindowStart), a.LockedUntil == 0 ? null : DateTimeOffset.FromUnixTimeMilliseconds(a.LockedUntil)))],
            [.. logins.Select(l => new PlayerLogin(DateTimeOffset.FromUnixTimeMilliseconds(l.AtMs), l.Source, l.Succeeded))],
            audit);
    }

    /// <inheritdoc />
    public async Task<PlayerBan?> GetBanAsync(string playerId, CancellationToken cancellationToken = default)
    {
        await using var connection = await _dialect.OpenAsync(cancellationToken);
        // The end of the ban is not compared with the clock. A ban whose time is over is still
        // returned until its row is deleted, so a caller to whom that matters has to look at the
        // end itself. A null end means a ban without one.
        var ban = await connection.QueryFirstOrDefaultAsync<BanColumns>(
            "SELECT until, reason, banned_by, banned_at FROM player_bans WHERE player_id = @p", new { p = playerId, cancellationToken }, commandTimeout: Bound);
        return ban is null
            ? null
            : new PlayerBan(playerId, ban.Until is { } until ? DateTimeOffset.FromUnixTimeMilliseconds(until) : null, ban.Reason, ban.BannedBy, DateTimeOffset.FromUnixTimeMilliseconds(ban.BannedAt));
    }

    /// <inheritdoc />
    public async Task<(IReadOnlyList<string> EndedSessions, bool Found)> BanPlayerAsync(PlayerBan ban, OperatorIdentity actor, AuditEntry entry, long nowMs, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(ban);
        // These two locals carry the result out of the write body, which itself returns nothing to
        // the caller.
        var ended = new List<string>();
        var found = false;
        await WriteAsync(
            async (connection, transaction) =>
            {
                // Emptied at the start of the body, so that a body run again would not return
                // session ids gathered by an earlier run.
                ended.Clear();
                // Checked in the same transaction as the insert. For an unknown player the body
                // ends here, with no ban, no ended session and no audit entry, and the caller gets
                // Found as false with an empty list.
                found = await connection.ExecuteScalarAsync<int?>("SELECT 1 FROM players WHERE player_id = @p", new { p = ban.PlayerId, cancellationToken }, transaction, Bound) is not null;
                if (!found)
                {
                    return;
                }

                // A player has at most one ban row. Banning him again replaces the end, reason,
                // operator and time together, so a ban of a week followed by one with a null end
                // leaves only the endless one, and the audit log is where the first can still be
                // seen.
                await connection.ExecuteAsync(
                    """
                    INSERT INTO player_bans (player_id, until, reason, banned_by, banned_at) VALUES (@p, @u, @r, @by, @at)
                    ON CONFLICT (player_id) DO UPDATE SET until = excluded.until, reason = excluded.reason, banned_by = excluded.banned_by, banned_at = excluded.banned_at
                    """,
                    new { p = ban.PlayerId, u = ban.Until?.ToUnixTimeMilliseconds(), r = ban.Reason, by = ban.BannedBy, at = ban.BannedAt.ToUnixTimeMilliseconds(), cancellationToken },
                    transaction,
                    Bound);
                await RunStatementsAsync(connection, transaction, HidePlayerEntriesStatements(ban.PlayerId), cancellationToken);
                // Every instance that listens drops these sessions from its cache when this commits.
                ended.AddRange(await SessionsEndingAsync(connection, transaction, ban.PlayerId, null, cancellationToken));
                // The ids were collected before this step because they could not be read once the
                // sessions are gone. The same list is ended and returned, so the caller learns of
                // exactly the sessions this ban ended.
                await EndSessionsAsync(connection, transaction, ended, cancellationToken);

                await InsertAuditAsync(connection, transaction, actor, entry, nowMs, cancellationToken);
            },
            null,
            cancellationToken);
        // Placed after the write, so that whoever reacts to the signal reads the rankings as the
        // write left them. It is also sent when the player was not found, though nothing changed
        // then.
        SignalRankingChanges();
        return (ended, found);
    }

    /// <inheritdoc />
    public async Task<bool> LiftBanAsync(string playerId, OperatorIdentity? actor, AuditEntry? entry, long nowMs, CancellationToken cancellationToken = default)
    {
        var lifted = false;
        await WriteAsync(
            async (connection, transaction) =>
            {
                // The number of deleted rows answers whether there was a ban. With none, the body
                // stops before the ranking statements and the audit, so lifting twice returns true
                // and then false and leaves one entry at most.
                lifted = await connection.ExecuteAsync("DELETE FROM player_bans WHERE player_id = @p", new { p = playerId, cancellationToken }, transaction, Bound) > 0;
                if (!lifted)
                {
                    return;
                }

                await RunStatementsAsync(connection, transaction, ShowPlayerEntriesStatements(playerId), cancellationToken);
                // The audit entry is written only when both the operator and the entry are given;
                // with either one null the ban is lifted without a trace in the log.
                if (actor is not null && entry is not null)
                {
                    await InsertAuditAsync(connection, transaction, actor, entry, nowMs, cancellationToken);
                }
            },
            null,
            cancellationToken);
        SignalRankingChanges();
        return lifted;
    }

    /// <inheritdoc />
    public async Task<IReadOnlyList<string>> LiftEndedBansAsync(long nowMs, CancellationToken cancellationToken = default)
    {
        // Asked first outside any write: nearly always there is nothing to lift.
        await using (var connection = await _dialect.OpenAsync(cancellationToken))
        {
            // LIMIT 1 is enough, as only the existence of an ended ban matters here. The end
            // itself counts as over: a ban until 1000 is lifted at 1000 but not at 999. A null end
            // is left out and so never runs out.
            if (await connection.ExecuteScalarAsync<string?>("SELECT player_id FROM player_bans WHERE until IS NOT NULL AND until <= @now LIMIT 1", new { now = nowMs, cancellationToken }, commandTimeout: Bound) is null)
            {
                return [];
            }
        }

        var freed = new List<string>();
        await WriteAsync(
            async (connection, transaction) =>
            {
                // The list is read again inside the write, because a ban may have been lifted or
                // extended since the first look. It can therefore come out empty even though that
                // look found something. Clearing it first keeps a repeated run from adding the
                // same players twice.
                freed.Clear();
                freed.AddRange(await connection.QueryAsync<string>("SELECT player_id FROM player_bans WHERE until IS NOT NULL AND until <= @now", new { now = nowMs, cancellationToken }, transaction, Bound));
                // Each ban is deleted together with the showing of that player's entries, all in
                // one transaction, so a failure on one player undoes the whole batch and leaves it
                // for the next call. No audit entry is written, as no operator acted.
                foreach (var playerId in freed)
                {
                    await connection.ExecuteAsync("DELETE FROM player_bans WHERE player_id = @p", new { p = playerId, cancellationToken }, transaction, Bound);
                    await RunStatementsAsync(connection, transaction, ShowPlayerEntriesStatements(playerId), cancellationToken);
                }
            },
            null,
            cancellationToken);
        SignalRankingChanges();
        return freed;
    }

    /// <inheritdoc />
    public async Task<(bool Found, string? OldName)> RenamePlayerAsync(string titleId, string playerId, string displayName, string displayNameKey, OperatorIdentity actor, AuditEntry entry, long nowMs, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var found = false;
        string? oldName = null;
        await WriteAsync(
            async (connection, transaction) =>
            {
                // Read before the new name is saved; afterwards the old one would be lost. The
                // left join still gives a row for a player unknown to this title, with a null
                // display name, so a null result means that the player does not exist at all.
                var names = await connection.QueryFirstOrDefaultAsync<PlayerProfile>(
                    "SELECT p.username, tp.display_name FROM players p LEFT JOIN title_players tp ON tp.player_id = p.player_id AND tp.title_id = @t WHERE p.player_id = @p",
                    new { t = titleId, p = playerId, cancellationToken },
                    transaction,
                    Bound);
                found = names is not null;
                if (names is null)
                {
                    return;
                }

                // The old name is the one the player was shown under: his display name in the
                // title or, without one, his user name.
                oldName = names.DisplayName ?? names.Username;
                await SaveDisplayNameAsync(connection, transaction, titleId, playerId, displayName, displayNameKey, cancellationToken);

                // A second rename before he logs in keeps the name he last saw.
                await connection.ExecuteAsync(
                    """
                    INSERT INTO rename_notices (title_id, player_id, old_name, new_name, renamed_at) VALUES (@t, @p, @o, @n, @at)
                    ON CONFLICT (title_id, player_id) DO UPDATE SET new_name = excluded.new_name, renamed_at = excluded.renamed_at
                    """,
                    new { t = titleId, p = playerId, o = oldName, n = displayName, at = nowMs, cancellationToken },
                    transaction,
                    Bound);
                // The log records each step, unlike the notice. After renames from A to B and then
                // from B to C, the notice says A to C, while the second audit entry and the
                // returned old name say B. The detail the caller put into the entry is replaced.
                await InsertAuditAsync(connection, transaction, actor, entry with { Detail = $"{oldName} -> {displayName}" }, nowMs, cancellationToken);
            },
            _ => UniqueField.DisplayName,
            cancellationToken);
        return (found, oldName);
    }

    /// <inheritdoc />
    public async Task<RenameNotice?> TakeRenameNoticeAsync(string titleId, string playerId, CancellationToken cancellationToken = default)
    {
        // Read first: a login almost never has a notice waiting, and a read costs no commit.
        List<RenameNotice> notices;
        // The connection is given back before the delete below starts a write, so the two are
        // never held together.
        await using (var connection = await _dialect.OpenAsync(cancellationToken))
        {
            var rows = await connection.QueryAsync<RenameColumns>(
                "SELECT old_name, new_name, renamed_at FROM rename_notices WHERE title_id = @t AND player_id = @p", new { t = titleId, p = playerId, cancellationToken }, commandTimeout: Bound);
            notices = [.. rows.Select(r => new RenameNotice(r.OldName, r.NewName, DateTimeOffset.FromUnixTimeMilliseconds(r.RenamedAt)))];
        }

        // Leaving here is the common case, and it costs no write.
        if (notices.Count == 0)
        {
            return null;
        }

        // The notice is deleted before it is handed out. If the delete fails, its exception
        // reaches the caller instead of the notice, and the row stays for the next login. The pair
        // of title and player is the conflict key of the insert, so there is at most one notice
        // and the first is the whole list.
        await WriteAsync((connection, transaction) => connection.ExecuteAsync("DELETE FROM rename_notices WHERE title_id = @t AND player_id = @p", new { t = titleId, p = playerId, cancellationToken }, transaction, Bound), null, cancellationToken);
        return notices[0];
    }

    /// <inheritdoc />
    public async Task<bool> RemoveEntryByOperatorAsync(string titleId, string statisticName, long? season, string playerId, OperatorIdentity actor, AuditEntry entry, long nowMs, CancellationToken cancellationToken = default)
    {
        var removed = false;
        await WriteAsync(
            async (connection, transaction) =>
            {
                var statement = RemoveEntryStatement(titleId, statisticName, season, playerId);
                // The statement yields a value only when it removed something. No row comes back
                // as null and an SQL null as DBNull, so both have to be ruled out before the
                // removal is put in the audit log.
                removed = await ScalarAsync(connection, transaction, statement.Sql, cancellationToken, statement.Parameters) is not null and not DBNull;
                if (removed)
                {
                    await InsertAuditAsync(connection, transaction, actor, entry, nowMs, cancellationToken);
                }
            },
            null,
            cancellationToken);
        SignalRankingChanges();
        return removed;
    }

    /// <inheritdoc />
    public async Task<bool> RemoveReplayAsync(string titleId, string playerId, OperatorIdentity actor, AuditEntry entry, long nowMs, CancellationToken cancellationToken = default)
    {
        var removed = false;
        await WriteAsync(
            async (connection, transaction) =>
            {
                // Title and player together pick the replay, and the count of deleted rows decides
                // both the result and whether an audit entry is written. Statistics are not
                // touched, so no ranking signal follows.
                removed = await connection.ExecuteAsync("DELETE FROM replays WHERE title_id = @t AND player_id = @p", new { t = titleId, p = playerId, cancellationToken }, transaction, Bound) > 0;
                if (removed)
                {
                    await InsertAuditAsync(connection, transaction, actor, entry, nowMs, cancellationToken);
                }
            },
            null,
            cancellationToken);
        return removed;
    }

    /// <inheritdoc />
    public async Task<IReadOnlyList<RankedPlayer>> GetRankedPlayersAsync(string titleId, string statisticName, long? season, int start, int max, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfLessThan(max, 1);
        await using var connection = await _dialect.OpenAsync(cancellationToken);
        // Rows with value_indexed 1 are tried first, and those with 0 only when the first pass
        // gave no row for this page. The two kinds are never mixed in one result, and when both
        // passes are empty the list is empty.
        foreach (var indexed in new[] { 1, 0 })
        {
            var sql = string.Create(
                CultureInfo.InvariantCulture,
                $"""
                SELECT s.player_id, COALESCE(tp.display_name, p.username), s.value
                FROM {StatisticsAs("s", indexed)}
                JOIN players p ON p.player_id = s.player_id
                LEFT JOIN title_players tp ON tp.title_id = s.title_id AND tp.player_id = s.player_id
                WHERE s.title_id = @t AND s.name = @n AND s.season = @s AND s.value_indexed = {indexed} AND s.hidden = 0
                ORDER BY s.value DESC, s.reached_order, s.player_id
                LIMIT {max} OFFSET {start}
                """);
            var rows = new List<RankedPlayer>();
            await using (var command = Command(connection, null, sql, WithSeason(season, ("@t", titleId), ("@n", statisticName))))
            await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
            {
                while (await reader.ReadAsync(cancellationToken))
                {
                    // The position counts from zero over the whole ranking. The count is read
                    // before the row is added, so with a start of 20 the first row gets 20 and the
                    // second 21.
                    rows.Add(new RankedPlayer(start + rows.Count, reader.GetString(0), reader.GetString(1), reader.GetInt32(2)));
                }
            }

            if (rows.Count > 0)
            {
                return rows;
            }
        }

        return [];
    }

    /// <inheritdoc />
    /// <remarks>A banned player is not found: while the ban lasts he is in no ranking.</remarks>
    public async Task<string?> FindRankedNameAsync(string titleId, string nameKey, CancellationToken cancellationToken = default)
    {
        await using var connection = await _dialect.OpenAsync(cancellationToken);
        // Returns the player's id, not his name. The display name wins over an equal user name of
        // someone else, because it is what the title shows. Any ban row excludes the player, even
        // one whose end has passed but which has not been deleted yet.
        var byDisplayName = await connection.ExecuteScalarAsync<string?>(
            "SELECT tp.player_id FROM title_players tp WHERE tp.title_id = @t AND tp.display_name_key = @k AND NOT EXISTS (SELECT 1 FROM player_bans b WHERE b.player_id = tp.player_id)",
            new { t = titleId, k = nameKey, cancellationToken },
            commandTimeout: Bound);
        if (byDisplayName is not null)
        {
            return byDisplayName;
        }

        // Shown under his user name only while he has no display name in the title.
        return await connection.ExecuteScalarAsync<string?>(
            "SELECT p.player_id FROM players p WHERE p.username_key = @k AND NOT EXISTS (SELECT 1 FROM title_players tp WHERE tp.title_id = @t AND tp.player_id = p.player_id) AND NOT EXISTS (SELECT 1 FROM player_bans b WHERE b.player_id = p.player_id)",
            new { t = titleId, k = nameKey, cancellationToken },
            commandTimeout: Bound);
    }

    /// <inheritdoc />
    public async Task<StoreCounts> CountAsync(long dayStartMs, long nowMs, CancellationToken cancellationToken = default)
    {
        // Event ids are version 7 GUIDs in hex, which begin with their milliseconds: the day's
        // events are a range of the primary key, not a scan of the table.
        var firstEventToday = (dayStartMs & 0xFFFF_FFFF_FFFF).ToString("x12", CultureInfo.InvariantCulture) + new string('0', 20);
        await using var connection = await _dialect.OpenAsync(cancellationToken);
        // The event bound is compared as text, so it needs the ids' fixed width and lower case: a
        // day start of 1 gives 000000000001 and twenty zeros, 32 characters in all, the lowest id
        // of that millisecond. The select has no FROM of its own and so gives exactly one row,
        // with zeros for empty tables. An end equal to now no longer counts as open or active,
        // which matches LiftEndedBansAsync.
        return await connection.QuerySingleAsync<StoreCounts>(
            """
            SELECT
                (SELECT COUNT(*) FROM players) AS players,
                (SELECT COUNT(*) FROM players WHERE created_at >= @d) AS players_today,
                (SELECT COUNT(*) FROM server_events WHERE event_id >= @e) AS events_today,
                (SELECT COUNT(*) FROM game_tickets WHERE issued_at >= @d) AS games_today,
                (SELECT COUNT(*) FROM game_tickets WHERE issued_at >= @d AND replay_score IS NOT NULL) AS verified_today,
                (SELECT COUNT(*) FROM sessions WHERE expires_at > @now) AS open_sessions,
                (SELECT COUNT(*) FROM player_bans WHERE until IS NULL OR until > @now) AS active_bans
            """,
            new { d = dayStartMs, e = firstEventToday, now = nowMs, cancellationToken },
            commandTimeout: Bound);
    }

    // The ranking write path's own statements, run inside a moderation write so the ban (or its
    // end) and its audit entry commit with the change of the rankings.
    private static async Task RunStatementsAsync(DbConnection connection, DbTransaction transaction, List<Statement> statements, CancellationToken cancellationToken)
    {
        // The statements run in the order of the list, and an exception from one leaves the rest
        // undone and ends the caller's write body.
        foreach (var statement in statements)
        {
            await ExecuteAsync(connection, transaction, statement.Sql, cancellationToken, statement.Parameters);
        }
    }

    /// <summary>
    /// Reads the row by the column positions of SummaryColumns. Whether there is a ban is told by
    /// banned_at, column 9, because the end and the reason may be null in a real ban; testing the
    /// end would make an endless ban look like none.
    /// </summary>
    private static PlayerSummary SummaryOf(DbDataReader reader)
    {
        var playerId = reader.GetString(0);
        return new PlayerSummary(
            playerId,
            reader.GetString(1),
            reader.GetString(2),
            TextOrNull(reader, 3),
            TextOrNull(reader, 4),
            DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(5)),
            reader.IsDBNull(9) ? null : BanOf(playerId, reader, 6));
    }

    // until, reason, banned_by, banned_at from the given column on.
    private static PlayerBan BanOf(string playerId, DbDataReader reader, int first)
        => new(
            playerId,
            reader.IsDBNull(first) ? null : DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(first)),
            TextOrNull(reader, first + 1),
            reader.GetString(first + 2),
            DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(first + 3)));
}
