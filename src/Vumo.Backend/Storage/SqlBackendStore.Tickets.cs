/*
 * Keeps the life of a game ticket in the database: a ticket is issued open, its game is counted
 * once, and at most one replay is taken for it. Each change of a ticket runs in one WriteAsync
 * transaction together with the statistics, events and replays that follow from it, so they commit
 * or roll back as one. Issuing closes and counts the player's open tickets of that title,
 * CountTicketedGameAsync counts a finished game, and StoreTicketedReplayAsync takes the replay and
 * counts the game if nothing has yet. These steps may come in either order or twice, because
 * conditional UPDATEs on counted and replay_score decide which call does the work. The remaining
 * methods agree on a day's seed, take unbacked bests out of the rankings and read stored replays
 * back.
 */
using System.Data.Common;
using System.Globalization;
using Dapper;

namespace Vumo.Backend.Storage;

/// <summary>The store's game tickets: issue, count once, take one replay, and the daily seeds.</summary>
public sealed partial class SqlBackendStore
{
    // A best no verified ticketed replay reached: kept in the player's statistics, out of every
    // ranking (the rankings read value_indexed 1 for bests and 0 for counters only).
    private const int HiddenBest = 2;

    /// <summary>
    /// Shared by the RETURNING clause that closes tickets and by FindTicketAsync, both read into
    /// TicketColumnValues, so a column added here needs its place there too. The open flag is left
    /// out: it is only tested and set inside SQL.
    /// </summary>
    private const string TicketColumns = "game_id, title_id, player_id, seed, season, daily_day, daily_ranked, issued_at, expires_at, counted, replay_score";

    /// <inheritdoc />
    public async Task<TicketRow> IssueTicketAsync(TicketRow ticket, Func<TicketRow, IReadOnlyList<StatisticUpdate>> countGame, long nowMs, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        ArgumentNullException.ThrowIfNull(countGame);
        // Assigned inside the transaction when the ranked attempt turns into practice, so the
        // caller must go on with the returned ticket, not the one passed in.
        var stored = ticket;
        await WriteAsync(
            async (connection, transaction) =>
            {
                // Closed and counted in one statement, so two requests at once cannot both count one ticket.
                var abandoned = await connection.QueryAsync<TicketColumnValues>(
                    $"UPDATE game_tickets SET open = 0, counted = 1 WHERE title_id = @t AND player_id = @p AND open = 1 RETURNING {TicketColumns}",
                    new { t = ticket.TitleId, p = ticket.PlayerId, cancellationToken },
                    transaction,
                    Bound);
                // The rows are buffered by Dapper, so the closing UPDATE is finished before the
                // loop sends further statements on the same connection. Closing also has to come
                // before the clean-up below, which deletes only tickets with open = 0: one that
                // was still open and already expired can then go in this same write.
                foreach (var old in abandoned.Select(row => row.ToTicket()))
                {
                    // An open ticket has not been counted, since counting it or taking its replay
                    // also closes it. The callback therefore runs once for each abandoned game,
                    // inside the write transaction; if it throws, the closing is rolled back as
                    // well.
                    await UpsertAsync(connection, transaction, old.TitleId, old.PlayerId, countGame(old), cancellationToken);
                }

                // The player's tickets past their lifetime go, as expired sessions do at a login,
                // so drawing tickets cannot grow the table without end. Kept: a ticket whose replay
                // was taken (it backs a ranked best) and a day's ranked ticket until the day is over
                // (it is the player's one ranked attempt of that day).
                await connection.ExecuteAsync(
                    "DELETE FROM game_tickets WHERE player_id = @p AND expires_at < @now AND open = 0 AND replay_score IS NULL AND (daily_ranked = 0 OR daily_day < @today)",
                    new { p = ticket.PlayerId, now = nowMs, today = Tickets.DailyChallenge.DayOf(DateTimeOffset.FromUnixTimeMilliseconds(nowMs)), cancellationToken },
                    transaction,
                    Bound);

                if (ticket.DailyRanked)
                {
                    // The day's one ranked attempt, unless the player holds it already: then practice.
                    var inserted = await connection.ExecuteAsync(
                        InsertTicketSql + " ON CONFLICT (title_id, player_id, daily_day) WHERE daily_ranked = 1 DO NOTHING",
                        new { g = ticket.GameId, t = ticket.TitleId, p = ticket.PlayerId, seed = ticket.Seed, season = ticket.Season, day = ticket.DailyDay, ranked = ticket.DailyRanked ? 1 : 0, issued = ticket.IssuedAtMs, expires = ticket.ExpiresAtMs, cancellationToken },
                        transaction,
                        Bound);
                    // The conflict clause covers only the player's ranked row of that day. One row
                    // means the attempt was free; zero means an earlier ticket holds it, and
                    // nothing was written yet for this one.
                    if (inserted == 1)
                    {
                        // Leaves only the transaction's callback: WriteAsync still commits, and
                        // stored is still the ranked ticket.
                        return;
                    }

                    // The day and its seed stay on the ticket; only the ranked flag goes. The
                    // insert below then no longer meets the one-per-day rule, so a player can draw
                    // any number of practice tickets for a day.
                    stored = ticket with { DailyRanked = false };
                }

                await connection.ExecuteAsync(
                    InsertTicketSql,
                    new { g = stored.GameId, t = stored.TitleId, p = stored.PlayerId, seed = stored.Seed, season = stored.Season, day = stored.DailyDay, ranked = stored.DailyRanked ? 1 : 0, issued = stored.IssuedAtMs, expires = stored.ExpiresAtMs, cancellationToken },
                    transaction,
                    Bound);
            },
            null,
            cancellationToken);
        return stored;
    }

    /// <inheritdoc />
    public async Task<long> DailySeedAsync(string titleId, long day, long candidate, CancellationToken cancellationToken = default)
    {
        // The candidate is only a proposal. The value returned is the one read back from the
        // table.
        long seed = candidate;
        await WriteAsync(
            async (connection, transaction) =>
            {
                // The first writer of a title and day wins and later candidates are dropped. If
                // one request proposes 41 and another 77, and 41 is stored first, both read 41
                // below, so everyone plays the same day's game.
                await connection.ExecuteAsync("INSERT INTO daily_seeds (title_id, day, seed) VALUES (@t, @d, @s) ON CONFLICT (title_id, day) DO NOTHING", new { t = titleId, d = day, s = candidate, cancellationToken }, transaction, Bound);
                seed = await connection.ExecuteScalarAsync<long>("SELECT seed FROM daily_seeds WHERE title_id = @t AND day = @d", new { t = titleId, d = day, cancellationToken }, transaction, Bound);
            },
            null,
            cancellationToken);
        return seed;
    }

    /// <inheritdoc />
    public async Task<TicketRow?> FindTicketAsync(string gameId, CancellationToken cancellationToken = default)
    {
        await using var connection = await _dialect.OpenAsync(cancellationToken);
        // Read outside any write, so the counted state and replay score may be out of date by the
        // time the caller acts. The write methods test those columns again in their own UPDATEs
        // instead of relying on the row passed to them.
        var row = await connection.QueryFirstOrDefaultAsync<TicketColumnValues>($"SELECT {TicketColumns} FROM game_tickets WHERE game_id = @g", new { g = gameId, cancellationToken }, commandTimeout: Bound);
        return row?.ToTicket();
    }

    /// <inheritdoc />
    public async Task<TicketedCount> CountTicketedGameAsync(TicketRow ticket, IReadOnlyList<StatisticUpdate> updates, ServerEventRow? serverEvent, IReadOnlyList<StatisticUpdate> readBack, long nowMs, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        ArgumentNullException.ThrowIfNull(updates);
        ArgumentNullException.ThrowIfNull(readBack);
        var counted = false;
        var stored = new List<StatisticRow>(readBack.Count);
        await WriteAsync(
            async (connection, transaction) =>
            {
                // The row count is the answer: 1 when this call turned counted from 0 to 1, 0 when
                // the game was counted before or no such ticket exists. The test and the change
                // are one statement, so two simultaneous calls cannot both get 1.
                counted = await connection.ExecuteAsync("UPDATE game_tickets SET open = 0, counted = 1 WHERE game_id = @g AND counted = 0", new { g = ticket.GameId, cancellationToken }, transaction, Bound) == 1;
                if (counted)
                {
                    await UpsertAsync(connection, transaction, ticket.TitleId, ticket.PlayerId, updates, cancellationToken);
                    // Written only along with the count, so a repeated request adds no second
                    // event.
                    if (serverEvent is not null)
                    {
                        await connection.ExecuteAsync(
                            "INSERT INTO server_events (event_id, title_id, player_id, name, body, created_at) VALUES (@id, @t, @p, @n, @b, @c)",
                            new { id = Guid.CreateVersion7().ToString("N"), t = ticket.TitleId, p = ticket.PlayerId, n = serverEvent.Name, b = serverEvent.Body, c = nowMs, cancellationToken },
                            transaction,
                            Bound);
                    }
                }

                // Runs whether or not this call counted, so a repeated request still gets the
                // stored values. The answers keep the order of readBack.
                foreach (var statistic in readBack)
                {
                    // The nullable type tells a missing row from a stored value; a statistic never
                    // written is answered as 0. Bests held out of the rankings are read too, as
                    // the query does not look at value_indexed.
                    var value = await connection.ExecuteScalarAsync<int?>(
                        "SELECT value FROM statistics WHERE title_id = @t AND player_id = @p AND name = @n AND season = @s",
                        new { t = ticket.TitleId, p = ticket.PlayerId, n = statistic.Name, s = statistic.Season ?? AllTime, cancellationToken },
                        transaction,
                        Bound);
                    stored.Add(new StatisticRow(statistic.Name, value ?? 0));
                }
            },
            null,
            cancellationToken);
        return new TicketedCount(counted, stored);
    }

    /// <inheritdoc />
    public async Task<bool> StoreTicketedReplayAsync(TicketRow ticket, IReadOnlyList<StatisticUpdate> countGame, IReadOnlyList<StatisticUpdate> raises, int score, byte[] replay, long nowMs, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        ArgumentNullException.ThrowIfNull(countGame);
        ArgumentNullException.ThrowIfNull(raises);
        ArgumentNullException.ThrowIfNull(replay);
        var taken = false;
        await WriteAsync(
            async (connection, transaction) =>
            {
                // Only the first replay of a ticket is taken, whatever arrives at the same time.
                taken = await connection.ExecuteAsync("UPDATE game_tickets SET replay_score = @s, open = 0 WHERE game_id = @g AND replay_score IS NULL", new { g = ticket.GameId, s = score, cancellationToken }, transaction, Bound) == 1;
                // A second replay, or an unknown ticket, changes nothing at all: no count, no
                // statistics, no stored body.
                if (!taken)
                {
                    return;
                }

                // The replay may arrive before the game's own report. Whichever comes first sets
                // counted, and the other finds it at 1 and skips its upsert, so the game adds to
                // the counters once.
                if (await connection.ExecuteAsync("UPDATE game_tickets SET counted = 1 WHERE game_id = @g AND counted = 0", new { g = ticket.GameId, cancellationToken }, transaction, Bound) == 1)
                {
                    await UpsertAsync(connection, transaction, ticket.TitleId, ticket.PlayerId, countGame, cancellationToken);
                }

                // Only the ranked attempt is kept for the day; a practice ticket also carries a
                // DailyDay but fails the first test.
                if (ticket.DailyRanked && ticket.DailyDay is { } day)
                {
                    await connection.ExecuteAsync(
                        "INSERT INTO daily_replays (title_id, day, player_id, game_id, score, body) VALUES (@t, @d, @p, @g, @s, @b) ON CONFLICT (title_id, day, player_id) DO NOTHING",
                        new { t = ticket.TitleId, d = day, p = ticket.PlayerId, g = ticket.GameId, s = score, b = (object)replay, cancellationToken },
                        transaction,
                        Bound);
                }

                // Without a statistic to raise, the player's best replay below is left alone too.
                if (raises.Count == 0)
                {
                    return;
                }

                if (_dialect.NextOrderSql is { } nextOrder)
                {
                    await ExecuteAsync(connection, transaction, nextOrder, cancellationToken);
                }

                // UpsertStatement will not do here, because it never changes value_indexed on a
                // stored row. This statement lets a verified value replace a hidden best even when
                // it is lower: a hidden 900 becomes a ranked 700. Against a ranked 700, another
                // 700 updates nothing and so keeps its earlier reached_order, which breaks ties in
                // the ranking.
                foreach (var raise in InWriteOrder(raises))
                {
                    await ExecuteAsync(
                        connection,
                        transaction,
                        $"""
                        INSERT INTO statistics (title_id, player_id, name, season, value, reached_order, value_indexed, hidden) VALUES (@t, @p, @n, @s, @v, {_dialect.OrderValueSql}, 1, {HiddenForPlayer})
                        ON CONFLICT (title_id, player_id, name, season) DO UPDATE SET
                            value = excluded.value, reached_order = excluded.reached_order, value_indexed = 1
                        WHERE statistics.value_indexed = {HiddenBest} OR excluded.value > statistics.value
                        """,
                        cancellationToken,
                        ("@t", ticket.TitleId),
                        ("@p", ticket.PlayerId),
                        ("@n", raise.Name),
                        ("@s", raise.Season ?? AllTime),
                        ("@v", raise.Value));
                }

                // Games of a daily challenge, ranked or practice, stop here so that they cannot
                // replace the replay behind the all-time best.
                if (ticket.DailyDay is not null)
                {
                    return;
                }

                // The stored best replay is the one behind the all-time best: a ranked game only.
                await connection.ExecuteAsync(
                    """
                    INSERT INTO replays (title_id, player_id, score, body, stored_at, game_id) VALUES (@t, @p, @s, @b, @now, @g)
                    ON CONFLICT (title_id, player_id) DO UPDATE SET score = excluded.score, body = excluded.body, stored_at = excluded.stored_at, game_id = excluded.game_id
                    WHERE replays.score < excluded.score OR replays.game_id IS NULL
                    """,
                    new { t = ticket.TitleId, p = ticket.PlayerId, s = score, b = (object)replay, now = nowMs, g = ticket.GameId, cancellationToken },
                    transaction,
                    Bound);
            },
            null,
            cancellationToken);
        return taken;
    }

    /// <inheritdoc />
    public async Task<int> HideUnbackedBestsAsync(IReadOnlyList<string> bestStatistics, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(bestStatistics);
        var hidden = 0;
        // Each name is its own transaction, so a cancellation part way keeps the names already
        // done. Only rows with value_indexed 1 are touched, so counters stay as they are and a
        // second run does not count the same rows again. Values are compared with replay_score, so
        // the names must be statistics that hold a game's score. A day is stored as season -2 -
        // day: day 20000 is season -20002.
        foreach (var name in bestStatistics)
        {
            // A best is backed when a verified replay of a ticket of that player reached exactly
            // that value: all-time, in the ticket's season, or on its day's challenge.
            await WriteAsync(
                async (connection, transaction) => hidden += await ExecuteAsync(
                    connection,
                    transaction,
                    $"""
                    UPDATE statistics SET value_indexed = {HiddenBest}
                    WHERE name = @n AND value_indexed = 1 AND NOT EXISTS (
                        SELECT 1 FROM game_tickets g
                        WHERE g.title_id = statistics.title_id AND g.player_id = statistics.player_id AND g.replay_score = statistics.value
                          AND ((g.daily_day IS NULL AND (statistics.season = {AllTime} OR g.season = statistics.season))
                            OR (g.daily_ranked = 1 AND -2 - g.daily_day = statistics.season)))
                    """,
                    cancellationToken,
                    ("@n", name)),
                null,
                cancellationToken);
        }

        return hidden;
    }

    /// <inheritdoc />
    public async Task<StoredReplay?> GetRankedReplayWithOwnerAsync(string titleId, string statisticName, int position, long? period = null, CancellationToken cancellationToken = default)
    {
        // Position counts from zero, so 0 is the leader. It goes into the SQL text as the OFFSET,
        // which is why it is checked first.
        ArgumentOutOfRangeException.ThrowIfNegative(position);

        // A day's ranking is watched through that day's kept attempts; any other through the
        // players' best replays.
        var daily = period is <= -2;
        // Turns the season number back into the day: -2 - (-20002) is 20000. Day 0 is season -2,
        // which is why the test above takes everything from -2 down as a day, while -1 is all-time
        // and real seasons start at 0.
        var source = daily
            ? "JOIN daily_replays r ON r.title_id = @t AND r.day = -2 - @s AND r.player_id = ranked.player_id"
            : "JOIN replays r ON r.title_id = @t AND r.player_id = ranked.player_id";
        var sql = string.Create(
            CultureInfo.InvariantCulture,
            $"""
            SELECT r.body, COALESCE(tp.display_name, p.username), r.game_id
            FROM (
                SELECT s.player_id FROM statistics s
                WHERE s.title_id = @t AND s.name = @n AND s.season = @s AND s.value_indexed = 1 AND s.hidden = 0
                ORDER BY s.value DESC, s.reached_order, s.player_id
                LIMIT 1 OFFSET {position}
            ) ranked
            {source}
            JOIN players p ON p.player_id = ranked.player_id
            LEFT JOIN title_players tp ON tp.title_id = @t AND tp.player_id = ranked.player_id
            """);
        await using var connection = await _dialect.OpenAsync(cancellationToken);
        await using var command = Command(connection, null, sql, ("@t", titleId), ("@n", statisticName), ("@s", period ?? AllTime));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        // No row means either that the ranking is shorter than the position or that the player
        // there has no stored replay. The next player is not tried, since the LIMIT picks the
        // ranked player before the replay is joined.
        if (!await reader.ReadAsync(cancellationToken))
        {
            return null;
        }

        // Columns are read by position, so their order must match the SELECT. The game id can be
        // null because StoreVerifiedReplayAsync inserts replays without one.
        return new StoredReplay((byte[])reader.GetValue(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2));
    }

    /// <inheritdoc />
    public async Task<StoredReplay?> GetPlayerStoredReplayAsync(string titleId, string playerId, CancellationToken cancellationToken = default)
    {
        await using var connection = await _dialect.OpenAsync(cancellationToken);
        // The LEFT JOIN keeps a player who has set no display name in the title; his user name is
        // shown instead. Only the best replay is looked up, not a day's attempts, and the result
        // is null when there is none.
        return await connection.QueryFirstOrDefaultAsync<StoredReplay>(
            """
            SELECT r.body, COALESCE(tp.display_name, p.username) AS owner, r.game_id
            FROM replays r
            JOIN players p ON p.player_id = r.player_id
            LEFT JOIN title_players tp ON tp.title_id = r.title_id AND tp.player_id = r.player_id
            WHERE r.title_id = @t AND r.player_id = @p
            """,
            new { t = titleId, p = playerId, cancellationToken },
            commandTimeout: Bound);
    }

    /// <summary>
    /// A new ticket starts open, uncounted and without a replay, the state the conditional UPDATEs
    /// above look for. The text ends after VALUES so that IssueTicketAsync can append its ON
    /// CONFLICT clause.
    /// </summary>
    private const string InsertTicketSql = """
        INSERT INTO game_tickets (game_id, title_id, player_id, seed, season, daily_day, daily_ranked, issued_at, expires_at, open, counted, replay_score)
        VALUES (@g, @t, @p, @seed, @season, @day, @ranked, @issued, @expires, 1, 0, NULL)
        """;

    /// <summary>
    /// Applies updates inside the caller's transaction, by the same rules as ApplyStatisticsAsync.
    /// A hidden best that is beaten here gets the new value but stays hidden, since only a verified
    /// replay sets value_indexed back to 1.
    /// </summary>
    private async Task UpsertAsync(DbConnection connection, DbTransaction transaction, string titleId, string playerId, IReadOnlyList<StatisticUpdate> updates, CancellationToken cancellationToken)
    {
        // With no updates the statement would have an empty VALUES list, which is not valid SQL.
        if (updates.Count == 0)
        {
            return;
        }

        if (_dialect.NextOrderSql is { } nextOrder)
        {
            await ExecuteAsync(connection, transaction, nextOrder, cancellationToken);
        }

        // InWriteOrder throws when one name and season appear twice, which rolls back the ticket
        // change made earlier in the same transaction.
        var upsert = UpsertStatement(titleId, playerId, InWriteOrder(updates), _dialect.OrderValueSql);
        await ExecuteAsync(connection, transaction, upsert.Sql, cancellationToken, upsert.Parameters);
    }
}
