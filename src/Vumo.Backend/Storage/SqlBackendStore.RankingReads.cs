using System.Data.Common;
using System.Globalization;
using Dapper;

namespace Vumo.Backend.Storage;

/// <summary>
/// The store's ranking reads. A player's place is the rank index's answer when one is set up and
/// current, else the kept counts per score band plus the entries of the player's own narrowest
/// band counted live; the page around the player is read by key from the player's own entry.
/// None of them counts or skips the ranking's entries one by one.
/// </summary>
public sealed partial class SqlBackendStore
{
    /// <summary>The deepest <c>start</c> of a ranking page: deeper pages are read through a player's own place instead.</summary>
    public const int MaxPageStart = 10_000;

    // SQLite's reads hold their thread until they are done: they run here, a few at a time, so
    // a burst of ranking reads queues without taking the threads every other request needs.
    private static readonly Lazy<ReadWorkers> SqliteReaders = new(() => new ReadWorkers(Math.Clamp(Environment.ProcessorCount / 2, 1, 4)));

    private Task<T> ReadRankingAsync<T>(Func<Task<T>> read, CancellationToken cancellationToken)
        => _dialect.ReadsBlock ? SqliteReaders.Value.RunAsync(read, cancellationToken) : read();

    /// <inheritdoc />
    public Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAsync(string titleId, string statisticName, long? season, int start, int max, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(start, MaxPageStart);
        ArgumentOutOfRangeException.ThrowIfLessThan(max, 1);
        return ReadRankingAsync<IReadOnlyList<LeaderboardRow>>(
            async () =>
            {
                // A statistic's rows are all of one kind: its best values or its counts, each kind
                // in its own value-ordered index. The best half is asked first, as its own
                // statement, so every plan of it walks that index and stops.
                await using var connection = await _dialect.OpenAsync(cancellationToken);
                var rows = await ReadRankingPageAsync(connection, 1, titleId, statisticName, season, start, max, cancellationToken);
                return rows.Count > 0 ? rows : await ReadRankingPageAsync(connection, 0, titleId, statisticName, season, start, max, cancellationToken);
            },
            cancellationToken);
    }

    /// <inheritdoc />
    public Task<PlayerRank?> GetPlayerRankAsync(string titleId, string statisticName, long? season, string playerId, CancellationToken cancellationToken = default)
        => ReadRankingAsync(
            async () =>
            {
                await using var connection = await _dialect.OpenAsync(cancellationToken);
                var own = await ReadOwnEntryAsync(connection, titleId, statisticName, season, playerId, cancellationToken);
                return own is null ? null : await RankOfAsync(connection, titleId, statisticName, season ?? AllTime, playerId, own.Value, cancellationToken);
            },
            cancellationToken);

    /// <summary>
    /// The player's place and up to <paramref name="max"/> entries around it, the player's own
    /// among them, as near the middle as the ends of the ranking allow; none when the player holds no value in it.
    /// </summary>
    public Task<(PlayerRank Rank, IReadOnlyList<LeaderboardRow> Rows)?> GetAroundPlayerAsync(string titleId, string statisticName, long? season, string playerId, int max, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(max, 1);
        return ReadRankingAsync<(PlayerRank, IReadOnlyList<LeaderboardRow>)?>(
            async () =>
            {
                await using var connection = await _dialect.OpenAsync(cancellationToken);
                var own = await ReadOwnEntryAsync(connection, titleId, statisticName, season, playerId, cancellationToken);
                if (own is not { } entry)
                {
                    return null;
                }

                var rank = await RankOfAsync(connection, titleId, statisticName, season ?? AllTime, playerId, entry, cancellationToken);
                var (name, ahead, behind) = await ReadNeighboursAsync(connection, titleId, statisticName, season ?? AllTime, playerId, entry, max - 1, cancellationToken);
                var before = Math.Min(ahead.Count, (max - 1) / 2);
                var after = Math.Min(behind.Count, max - 1 - before);
                before = Math.Min(ahead.Count, max - 1 - after);

                // The rank index may lag the rows by the last second's changes: the rows read
                // here are always shown, so the numbers are kept consistent with them.
                var position = Math.Max(rank.Position, before);
                var total = Math.Max(rank.Total, position + 1 + after);
                var rows = new List<LeaderboardRow>(before + 1 + after);
                for (var i = before - 1; i >= 0; i--)
                {
                    rows.Add(new LeaderboardRow(position - 1 - i, ahead[i].Name, ahead[i].Value));
                }

                rows.Add(new LeaderboardRow(position, name, entry.Value.Value));
                for (var i = 0; i < after; i++)
                {
                    rows.Add(new LeaderboardRow(position + 1 + i, behind[i].Name, behind[i].Value));
                }

                return (new PlayerRank(position, total), rows);
            },
            cancellationToken);
    }

    private sealed record Neighbour(string Name, int Value, long ReachedOrder, string PlayerId);

    private async Task<List<LeaderboardRow>> ReadRankingPageAsync(DbConnection connection, int indexed, string titleId, string statisticName, long? season, int start, int max, CancellationToken cancellationToken)
    {
        // The page bounds are checked integers written into the text: with them as parameters a
        // prepared statement's generic plan cannot know how few rows are wanted and sorts the
        // whole ranking, where the literal lets every plan walk the ranking index and stop.
        var sql = string.Create(
            CultureInfo.InvariantCulture,
            $"""
            SELECT COALESCE(tp.display_name, p.username), s.value
            FROM {StatisticsAs("s", indexed)}
            JOIN players p ON p.player_id = s.player_id
            LEFT JOIN title_players tp ON tp.title_id = s.title_id AND tp.player_id = s.player_id
            WHERE {Ranked("s", indexed)}
            ORDER BY s.value DESC, s.reached_order, s.player_id
            LIMIT {max} OFFSET {start}
            """);
        await using var command = Command(connection, null, sql, WithSeason(season, ("@t", titleId), ("@n", statisticName)));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var rows = new List<LeaderboardRow>();
        while (await reader.ReadAsync(cancellationToken))
        {
            rows.Add(new LeaderboardRow(start + rows.Count, reader.GetString(0), reader.GetInt32(1)));
        }

        return rows;
    }

    // The player's own ranked entry and its kind (1: a best, 0: a counter), or none.
    private async Task<(RankedValue Value, int Indexed)?> ReadOwnEntryAsync(DbConnection connection, string titleId, string statisticName, long? season, string playerId, CancellationToken cancellationToken)
    {
        var own = await connection.QueryFirstOrDefaultAsync<OwnEntry>(
            "SELECT value, reached_order, value_indexed FROM statistics WHERE title_id = @t AND player_id = @p AND name = @n AND season = @s AND hidden = 0 AND value_indexed IN (0, 1)",
            new { t = titleId, p = playerId, n = statisticName, s = season ?? AllTime, cancellationToken },
            commandTimeout: Bound);
        return own is null ? null : (new RankedValue(own.Value, own.ReachedOrder), own.ValueIndexed);
    }

    private async Task<PlayerRank> RankOfAsync(DbConnection connection, string titleId, string name, long season, string playerId, (RankedValue Value, int Indexed) own, CancellationToken cancellationToken)
    {
        if (_rankIndex is { } index)
        {
            if (_rankIndexCurrent)
            {
                try
                {
                    if (await index.RankOfAsync(titleId, name, season, playerId, own.Value, cancellationToken) is { } answer)
                    {
                        return new PlayerRank(ToInt(answer.Position), ToInt(answer.Total));
                    }
                }
                catch (Exception exception) when (exception is not OperationCanceledException and not OutOfMemoryException)
                {
                    // Lost: the database answers until the drain finds the index back and current.
                    _rankIndexCurrent = false;
                }
            }

            // Lost, rebuilding, or the player's latest change not applied yet.
            Interlocked.Increment(ref _rankIndexFallbacks);
        }

        return await BandRankAsync(connection, titleId, name, season, playerId, own, cancellationToken);
    }

    private async Task<PlayerRank> BandRankAsync(DbConnection connection, string titleId, string name, long season, string playerId, (RankedValue Value, int Indexed) own, CancellationToken cancellationToken)
    {
        var v = own.Value.Value;
        var table = StatisticsAs("s", own.Indexed);
        var ranked = Ranked("s", own.Indexed);
        var parameters = new List<(string Name, object? Value)>
        {
            ("@t", titleId), ("@n", name), ("@s", season), ("@p", playerId), ("@v", v), ("@o", own.Value.ReachedOrder),
            ("@vtop", ((long)(v >> BandShifts[0]) << BandShifts[0]) + (1L << BandShifts[0]) - 1),
        };

        // Exact in one snapshot: the changes not drained yet into the kept counts are counted
        // from their rows, which a drain deletes in the transaction that adds them to the counts.
        // At each level, the kept counts of the bands above the player's own band inside the
        // player's band of the next level (at most 255); at the top level, every band above.
        var bands = new System.Text.StringBuilder();
        for (var level = 0; level < BandShifts.Length; level++)
        {
            var l = level.ToString(CultureInfo.InvariantCulture);
            parameters.Add(($"@b{l}", (long)(v >> BandShifts[level])));
            var upper = level + 1 < BandShifts.Length ? $" AND b.band <= @e{l}" : "";
            if (level + 1 < BandShifts.Length)
            {
                parameters.Add(($"@e{l}", ((long)(v >> BandShifts[level + 1]) << (BandShifts[level + 1] - BandShifts[level])) + (1L << (BandShifts[level + 1] - BandShifts[level])) - 1));
            }

            bands.Append(CultureInfo.InvariantCulture, $" + (SELECT COALESCE(SUM(b.entries), 0) FROM ranking_bands b WHERE b.title_id = @t AND b.name = @n AND b.season = @s AND b.level = {l} AND b.band > @b{l}{upper})");
        }

        var top = (BandShifts.Length - 1).ToString(CultureInfo.InvariantCulture);
        await using var command = Command(
            connection,
            null,
            $"""
            SELECT
                (SELECT COUNT(*) FROM {table} WHERE {ranked} AND s.value > @v AND s.value <= @vtop)
                + (SELECT COUNT(*) FROM {table} WHERE {ranked} AND s.value = @v AND s.reached_order <= @o AND (s.reached_order < @o OR s.player_id < @p))
                {bands}
                + (SELECT COUNT(*) FROM ranking_changes c WHERE c.title_id = @t AND c.name = @n AND c.season = @s AND c.new_value > @vtop)
                - (SELECT COUNT(*) FROM ranking_changes c WHERE c.title_id = @t AND c.name = @n AND c.season = @s AND c.old_value > @vtop),
                (SELECT COALESCE(SUM(b.entries), 0) FROM ranking_bands b WHERE b.title_id = @t AND b.name = @n AND b.season = @s AND b.level = {top})
                + (SELECT COUNT(c.new_value) - COUNT(c.old_value) FROM ranking_changes c WHERE c.title_id = @t AND c.name = @n AND c.season = @s)
            """,
            [.. parameters]);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        await reader.ReadAsync(cancellationToken);
        var position = Convert.ToInt64(reader.GetValue(0), CultureInfo.InvariantCulture);
        var total = Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture);
        return new PlayerRank(ToInt(position), ToInt(Math.Max(total, position + 1)));
    }


    // Up to k entries on each side of the player's own, nearest first, each side read by key
    // from the player's entry in two index walks (the same value reached earlier or later, then
    // the values beyond); with the player's own shown name.
    private async Task<(string Name, List<Neighbour> Ahead, List<Neighbour> Behind)> ReadNeighboursAsync(
        DbConnection connection, string titleId, string name, long season, string playerId, (RankedValue Value, int Indexed) own, int k, CancellationToken cancellationToken)
    {
        var table = StatisticsAs("s", own.Indexed);
        var ranked = Ranked("s", own.Indexed);
        var limit = Math.Max(k, 1).ToString(CultureInfo.InvariantCulture);
        string Side(int side, string condition, string order)
            => $"SELECT * FROM (SELECT s.player_id, s.value, s.reached_order, {side} AS side FROM {table} WHERE {ranked} AND {condition} ORDER BY {order} LIMIT {limit}) w{side}";
        var sql = $"""
            SELECT COALESCE(tp.display_name, p.username), x.value, x.reached_order, x.player_id, x.side
            FROM (
                {Side(0, "s.value = @v AND s.reached_order <= @o AND (s.reached_order < @o OR s.player_id < @p)", "s.reached_order DESC, s.player_id DESC")}
                UNION ALL {Side(1, "s.value > @v", "s.value, s.reached_order DESC, s.player_id DESC")}
                UNION ALL {Side(2, "s.value = @v AND s.reached_order >= @o AND (s.reached_order > @o OR s.player_id > @p)", "s.reached_order, s.player_id")}
                UNION ALL {Side(3, "s.value < @v", "s.value DESC, s.reached_order, s.player_id")}
                UNION ALL SELECT s.player_id, s.value, s.reached_order, 4 AS side FROM statistics s WHERE s.title_id = @t AND s.player_id = @p AND s.name = @n AND s.season = @s
            ) x
            JOIN players p ON p.player_id = x.player_id
            LEFT JOIN title_players tp ON tp.title_id = @t AND tp.player_id = x.player_id
            """;
        await using var command = Command(connection, null, sql, ("@t", titleId), ("@n", name), ("@s", season), ("@p", playerId), ("@v", own.Value.Value), ("@o", own.Value.ReachedOrder));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var ahead = new List<Neighbour>();
        var behind = new List<Neighbour>();
        var ownName = "";
        while (await reader.ReadAsync(cancellationToken))
        {
            var row = new Neighbour(reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2), reader.GetString(3));
            switch (reader.GetInt32(4))
            {
                case 4: ownName = row.Name; break;
                case 0 or 1: ahead.Add(row); break;
                default: behind.Add(row); break;
            }
        }

        // Nearest first: ahead, the lowest of the higher entries; behind, the highest of the lower.
        ahead.Sort((a, b) => a.Value != b.Value ? a.Value.CompareTo(b.Value) : a.ReachedOrder != b.ReachedOrder ? b.ReachedOrder.CompareTo(a.ReachedOrder) : string.CompareOrdinal(b.PlayerId, a.PlayerId));
        behind.Sort((a, b) => a.Value != b.Value ? b.Value.CompareTo(a.Value) : a.ReachedOrder != b.ReachedOrder ? a.ReachedOrder.CompareTo(b.ReachedOrder) : string.CompareOrdinal(a.PlayerId, b.PlayerId));
        return (ownName, ahead.Take(k).ToList(), behind.Take(k).ToList());
    }

    // Counter rows (value_indexed = 0) and best values each have their value-ordered index; the
    // kind is a constant in each statement so the planner can use the partial index.
    private string StatisticsAs(string alias, int indexed) => indexed == 1 ? $"statistics {alias}" : $"statistics {alias}{_dialect.CountedRowsHint}";

    private static string Ranked(string alias, int indexed)
        => $"{alias}.title_id = @t AND {alias}.name = @n AND {alias}.season = @s AND {alias}.value_indexed = {indexed.ToString(CultureInfo.InvariantCulture)} AND {alias}.hidden = 0";

    private static int ToInt(long value) => (int)Math.Clamp(value, 0, int.MaxValue);
}
