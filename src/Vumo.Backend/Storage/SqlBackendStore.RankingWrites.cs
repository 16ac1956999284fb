using System.Data.Common;
using System.Globalization;
using Dapper;

namespace Vumo.Backend.Storage;

/// <summary>
/// The one write path of every ranking. A statistic row's every change (an upload, a verified
/// replay, hiding or showing a banned player's entries, removing an entry or a player) leaves a
/// change row, written by a database trigger inside the writing transaction itself. After the
/// commit the rows are drained, by one instance at a time, into the kept counts per score band
/// and the rank index when there is one, so a crash between the commit and the index loses nothing:
/// the next drain (at start, and every second) applies what was left.
/// </summary>
public sealed partial class SqlBackendStore
{
    // Bands of values at four widths (16, 4 096, about a million, all 32-bit values in 16): a
    // player's place is the entries of its own narrowest band counted live, plus at most 255
    // kept counts at each coarser level.
    internal static readonly int[] BandShifts = [4, 12, 20, 28];

    private const int DrainBatch = 2000;

    private const string HiddenForPlayer = "CASE WHEN EXISTS (SELECT 1 FROM hidden_players h WHERE h.player_id = @p) THEN 1 ELSE 0 END";

    private readonly SemaphoreSlim _drainGate = new(1, 1);
    private readonly SemaphoreSlim _drainWake = new(0, 1);
    private CancellationTokenSource? _drainStop;
    private Task? _drainLoop;
    private IRankIndex? _rankIndex;
    private volatile bool _rankIndexCurrent;
    private long _rankIndexFallbacks;

    /// <summary>How often the drain runs when nothing wakes it.</summary>
    public static TimeSpan RankingDrainInterval { get; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Feeds a rank index (Redis) beside the database from now on; set before <see cref="MigrateAsync(CancellationToken)"/>.
    /// The store owns it from then on and disposes it.
    /// </summary>
    public void UseRankIndex(IRankIndex index)
    {
        ArgumentNullException.ThrowIfNull(index);
        _rankIndex = index;
    }

    /// <summary>What answers players' places now: "database", the index's name, or the index's name with "unavailable" when it is lost or being rebuilt.</summary>
    public string RankIndexStatus => _rankIndex is null ? "database" : _rankIndexCurrent ? _rankIndex.Name : $"{_rankIndex.Name} unavailable, answered by the database";

    /// <summary>True when a rank index is set up but the database answers in its place (lost, or being rebuilt).</summary>
    public bool RankIndexDegraded => _rankIndex is not null && !_rankIndexCurrent;

    /// <summary>How many reads found the rank index unusable and were answered by the database.</summary>
    public long RankIndexFallbacks => Interlocked.Read(ref _rankIndexFallbacks);

    /// <summary>
    /// Hides every ranking entry of a player (a ban), in every title, keeping the values; entries
    /// the player reaches while hidden are hidden too. This is THE way to take a player out of
    /// the rankings: never write the statistics table for it directly.
    /// </summary>
    public async Task HidePlayerEntriesAsync(string playerId, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(playerId);
        await WriteStatementsAsync(HidePlayerEntriesStatements(playerId), null, cancellationToken);
        SignalRankingChanges();
    }

    /// <summary>The statements of <see cref="HidePlayerEntriesAsync"/>, for a write that bans the player in the same transaction; call <see cref="SignalRankingChanges"/> after its commit.</summary>
    private static List<Statement> HidePlayerEntriesStatements(string playerId) =>
    [
        new Statement("INSERT INTO hidden_players (player_id) VALUES (@p) ON CONFLICT (player_id) DO NOTHING", ("@p", playerId)),
        new Statement("UPDATE statistics SET hidden = 1 WHERE player_id = @p AND hidden = 0", ("@p", playerId)),
    ];

    /// <summary>Shows again every ranking entry a ban hid (an unban), at the places its values and order numbers give. The one way back.</summary>
    public async Task ShowPlayerEntriesAsync(string playerId, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(playerId);
        await WriteStatementsAsync(ShowPlayerEntriesStatements(playerId), null, cancellationToken);
        SignalRankingChanges();
    }

    /// <summary>The statements of <see cref="ShowPlayerEntriesAsync"/>, for a write that lifts a ban in the same transaction; call <see cref="SignalRankingChanges"/> after its commit.</summary>
    private static List<Statement> ShowPlayerEntriesStatements(string playerId) =>
    [
        new Statement("DELETE FROM hidden_players WHERE player_id = @p", ("@p", playerId)),
        new Statement("UPDATE statistics SET hidden = 0 WHERE player_id = @p AND hidden = 1", ("@p", playerId)),
    ];

    /// <summary>Removes one ranking entry (a player's value of one statistic in one season, or all time when <paramref name="season"/> is null); true when there was one. The one way to drop an entry.</summary>
    public async Task<bool> RemoveEntryAsync(string titleId, string statisticName, long? season, string playerId, CancellationToken cancellationToken = default)
    {
        var removed = await WriteStatementsAsync([RemoveEntryStatement(titleId, statisticName, season, playerId)], null, cancellationToken);
        SignalRankingChanges();
        return removed[0].Count > 0;
    }

    /// <summary>The statement of <see cref="RemoveEntryAsync"/> (it returns a row when there was an entry), for a write that records more in the same transaction; call <see cref="SignalRankingChanges"/> after its commit.</summary>
    private static Statement RemoveEntryStatement(string titleId, string statisticName, long? season, string playerId)
        => new(
            "DELETE FROM statistics WHERE title_id = @t AND player_id = @p AND name = @n AND season = @s RETURNING player_id",
            WithSeason(season, ("@t", titleId), ("@p", playerId), ("@n", statisticName)));

    /// <summary>Removes every ranking entry of a player in every title (an account deleted). The one way to drop them.</summary>
    public async Task RemovePlayerEntriesAsync(string playerId, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(playerId);
        await WriteStatementsAsync(RemovePlayerEntriesStatements(playerId), null, cancellationToken);
        SignalRankingChanges();
    }

    /// <summary>
    /// The statements that remove a player's ranking entries, for a write that removes more of the
    /// player in the same transaction (an account deleted); call <see cref="SignalRankingChanges"/> after its commit.
    /// </summary>
    private static List<Statement> RemovePlayerEntriesStatements(string playerId) =>
    [
        new Statement("DELETE FROM hidden_players WHERE player_id = @p", ("@p", playerId)),
        new Statement("DELETE FROM statistics WHERE player_id = @p", ("@p", playerId)),
    ];

    /// <summary>
    /// Counts every ranking again from the statistics rows, in one transaction, and makes the rank
    /// index rebuild: after rows were loaded in bulk past the store (with its triggers off), or to
    /// repair counts by hand. Pending change rows are dropped, since the new counts include them.
    /// </summary>
    public async Task RecountRankingsAsync(CancellationToken cancellationToken = default)
    {
        var statements = new List<Statement>
        {
            new("DELETE FROM ranking_changes"),
            new("DELETE FROM ranking_bands"),
        };
        for (var level = 0; level < BandShifts.Length; level++)
        {
            var shift = BandShifts[level].ToString(CultureInfo.InvariantCulture);
            statements.Add(new Statement(
                $"INSERT INTO ranking_bands (title_id, name, season, level, band, entries) SELECT title_id, name, season, {level.ToString(CultureInfo.InvariantCulture)}, value >> {shift}, COUNT(*) FROM statistics "
                + $"WHERE hidden = 0 AND value_indexed IN (0, 1) GROUP BY title_id, name, season, value >> {shift}"));
        }

        statements.Add(new Statement("UPDATE rank_index_state SET generation = generation + 1 WHERE id = 1"));
        // A count of every ranked row: no bound on how long a statement may take.
        await _drainGate.WaitAsync(cancellationToken);
        try
        {
            await WriteAsync(
                async (connection, transaction) =>
                {
                    foreach (var statement in statements)
                    {
                        await UnboundedAsync(connection, transaction, statement.Sql, cancellationToken);
                    }
                },
                null,
                cancellationToken);
        }
        finally
        {
            _drainGate.Release();
        }
    }

    /// <summary>Wakes the drain at once (after a commit that changed a ranking), instead of at its next second.</summary>
    internal void SignalRankingChanges()
    {
        if (_drainLoop is null)
        {
            return;
        }

        try
        {
            _drainWake.Release();
        }
        catch (SemaphoreFullException)
        {
            // Already woken: the next drain takes this change too.
        }
    }

    /// <summary>
    /// Applies every committed change row to the kept band counts and the rank index, oldest
    /// first, and answers how many were applied. Only one instance drains at a time: on
    /// PostgreSQL the others skip while one holds the lock, on SQLite the one writer serialises it.
    /// </summary>
    public async Task<int> DrainRankingChangesAsync(CancellationToken cancellationToken = default)
    {
        await _drainGate.WaitAsync(cancellationToken);
        try
        {
            await CheckRankIndexAsync(cancellationToken);
            var total = 0;
            while (await AnyRankingChangesAsync(cancellationToken))
            {
                var drained = await DrainBatchAsync(cancellationToken);
                total += drained;
                if (drained < DrainBatch)
                {
                    break;
                }
            }

            return total;
        }
        finally
        {
            _drainGate.Release();
        }
    }

    /// <summary>False to leave every drain to explicit calls (tests of what a crash before the drain leaves); set before migrating.</summary>
    internal bool DrainsInBackground { get; set; } = true;

    private void StartRankingDrain()
    {
        if (_drainLoop is not null || !DrainsInBackground)
        {
            return;
        }

        _drainStop = new CancellationTokenSource();
        var stop = _drainStop.Token;
        _drainLoop = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    await DrainRankingChangesAsync(stop);
                }
                catch (OperationCanceledException) when (stop.IsCancellationRequested)
                {
                    break;
                }
                catch (Exception exception) when (exception is not OutOfMemoryException)
                {
                    // The database is out of reach: the rows wait in it for the next drain.
                }

                try
                {
                    await _drainWake.WaitAsync(RankingDrainInterval, stop);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
            }
        });
    }

    /// <summary>Stops the background drain (a test's stand-in for an instance that is gone); explicit drains still run.</summary>
    internal async Task StopBackgroundDrainAsync()
    {
        if (_drainLoop is { } loop)
        {
            await _drainStop!.CancelAsync();
            await loop;
            _drainStop.Dispose();
            _drainLoop = null;
        }
    }

    private async Task StopRankingDrainAsync()
    {
        await StopBackgroundDrainAsync();

        if (_rankIndex is { } index)
        {
            _rankIndex = null;
            await index.DisposeAsync();
        }
    }

    private async Task<bool> AnyRankingChangesAsync(CancellationToken cancellationToken)
    {
        await using var connection = await _dialect.OpenAsync(cancellationToken);
        return await connection.ExecuteScalarAsync<int?>("SELECT 1 FROM ranking_changes LIMIT 1", new { cancellationToken }, commandTimeout: Bound) is not null;
    }

    private async Task<int> DrainBatchAsync(CancellationToken cancellationToken)
    {
        var count = 0;
        await WriteAsync(
            async (connection, transaction) =>
            {
                count = 0;
                if (_dialect.DrainLockSql is { } lockSql && !Convert.ToBoolean(await ScalarAsync(connection, transaction, lockSql, cancellationToken), CultureInfo.InvariantCulture))
                {
                    return;
                }

                var changes = await TakeChangesAsync(connection, transaction, cancellationToken);
                if (changes.Count == 0)
                {
                    return;
                }

                await AddBandCountsAsync(connection, transaction, changes, cancellationToken);
                var applied = false;
                if (_rankIndex is { } index && _rankIndexCurrent)
                {
                    try
                    {
                        await index.ApplyAsync(changes, cancellationToken);
                        applied = true;
                    }
                    catch (Exception exception) when (exception is not OperationCanceledException and not OutOfMemoryException)
                    {
                        _rankIndexCurrent = false;
                    }
                }

                // Changes drained past an index (lost, being rebuilt, or an instance set up
                // without one) make a new generation: every instance stops trusting the index
                // until it is rebuilt from the database.
                if (!applied)
                {
                    await connection.ExecuteAsync("UPDATE rank_index_state SET generation = generation + 1 WHERE id = 1", new { cancellationToken }, transaction, Bound);
                }

                count = changes.Count;
            },
            null,
            cancellationToken);
        return count;
    }

    // Taken and deleted in one statement, so a row committed later with a lower number is never
    // deleted unread.
    private static async Task<List<RankingChange>> TakeChangesAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        var sql = string.Create(
            CultureInfo.InvariantCulture,
            $"""
            DELETE FROM ranking_changes WHERE change_id IN (SELECT change_id FROM ranking_changes ORDER BY change_id LIMIT {DrainBatch})
            RETURNING change_id, title_id, name, season, player_id, old_value, old_order, new_value, new_order
            """);
        var taken = new List<(long Id, RankingChange Change)>();
        await using (var command = Command(connection, transaction, sql))
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            while (await reader.ReadAsync(cancellationToken))
            {
                RankedValue? Ranked(int value, int order) => reader.IsDBNull(value) ? null : new RankedValue(reader.GetInt32(value), reader.GetInt64(order));
                taken.Add((reader.GetInt64(0), new RankingChange(reader.GetString(1), reader.GetString(2), reader.GetInt64(3), reader.GetString(4), Ranked(5, 6), Ranked(7, 8))));
            }
        }

        taken.Sort((a, b) => a.Id.CompareTo(b.Id));
        return [.. taken.Select(t => t.Change)];
    }

    private static async Task AddBandCountsAsync(DbConnection connection, DbTransaction transaction, List<RankingChange> changes, CancellationToken cancellationToken)
    {
        var deltas = new Dictionary<(string TitleId, string Name, long Season, int Level, long Band), long>();
        void Add(RankingChange change, RankedValue? value, int sign)
        {
            if (value is not { } v)
            {
                return;
            }

            for (var level = 0; level < BandShifts.Length; level++)
            {
                var key = (change.TitleId, change.Name, change.Season, level, (long)(v.Value >> BandShifts[level]));
                deltas[key] = deltas.GetValueOrDefault(key) + sign;
            }
        }

        foreach (var change in changes)
        {
            Add(change, change.Old, -1);
            Add(change, change.New, +1);
        }

        foreach (var chunk in deltas.Where(d => d.Value != 0).Chunk(200))
        {
            var rows = new System.Text.StringBuilder();
            var parameters = new List<(string Name, object? Value)>(chunk.Length * 6);
            for (var i = 0; i < chunk.Length; i++)
            {
                var n = i.ToString(CultureInfo.InvariantCulture);
                rows.Append(i == 0 ? "" : ", ").Append(CultureInfo.InvariantCulture, $"(@t{n}, @n{n}, @s{n}, @l{n}, @b{n}, @d{n})");
                var ((title, name, season, level, band), delta) = chunk[i];
                parameters.AddRange([($"@t{n}", title), ($"@n{n}", name), ($"@s{n}", season), ($"@l{n}", level), ($"@b{n}", band), ($"@d{n}", delta)]);
            }

            await ExecuteAsync(
                connection,
                transaction,
                $"""
                INSERT INTO ranking_bands (title_id, name, season, level, band, entries) VALUES {rows}
                ON CONFLICT (title_id, name, season, level, band) DO UPDATE SET entries = ranking_bands.entries + excluded.entries
                """,
                cancellationToken,
                [.. parameters]);
        }
    }

    // Before each drain: is the index there and of the database's generation? If not, rebuild it
    // (one instance, under the drain lock, so no change is drained past the rebuild unseen).
    private async Task CheckRankIndexAsync(CancellationToken cancellationToken)
    {
        if (_rankIndex is not { } index)
        {
            return;
        }

        long? indexed;
        try
        {
            indexed = await index.GetGenerationAsync(cancellationToken);
        }
        catch (Exception exception) when (exception is not OperationCanceledException and not OutOfMemoryException)
        {
            _rankIndexCurrent = false;
            return;
        }

        await using var connection = await _dialect.OpenForWritesAsync(cancellationToken);
        var generation = await connection.ExecuteScalarAsync<long>("SELECT generation FROM rank_index_state WHERE id = 1", new { cancellationToken }, commandTimeout: Bound);
        if (indexed == generation)
        {
            _rankIndexCurrent = true;
            return;
        }

        _rankIndexCurrent = false;
        if (_dialect.RebuildLockSql is { } lockSql && !Convert.ToBoolean(await ScalarAsync(connection, null, lockSql, cancellationToken), CultureInfo.InvariantCulture))
        {
            return;
        }

        try
        {
            // Read again under the lock: another instance may have rebuilt it meanwhile.
            generation = await connection.ExecuteScalarAsync<long>("SELECT generation FROM rank_index_state WHERE id = 1", new { cancellationToken }, commandTimeout: Bound);
            if (await index.GetGenerationAsync(cancellationToken) != generation)
            {
                await using var reader = await _dialect.OpenAsync(cancellationToken);
                await index.RebuildAsync(generation, ReadRankedEntriesAsync(reader, cancellationToken), cancellationToken);
            }

            _rankIndexCurrent = true;
        }
        catch (Exception exception) when (exception is not OperationCanceledException and not OutOfMemoryException)
        {
            _rankIndexCurrent = false;
        }
        finally
        {
            if (_dialect.RebuildUnlockSql is { } unlockSql)
            {
                await ExecuteAsync(connection, null, unlockSql, CancellationToken.None);
            }
        }
    }

    private static async IAsyncEnumerable<IReadOnlyList<(string TitleId, string Name, long Season, string PlayerId, RankedValue Value)>> ReadRankedEntriesAsync(
        DbConnection connection,
        [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancellationToken)
    {
        await using var command = Command(connection, null, "SELECT title_id, name, season, player_id, value, reached_order FROM statistics WHERE hidden = 0 AND value_indexed IN (0, 1)");
        command.CommandTimeout = 0;
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var batch = new List<(string, string, long, string, RankedValue)>(10_000);
        while (await reader.ReadAsync(cancellationToken))
        {
            batch.Add((reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3), new RankedValue(reader.GetInt32(4), reader.GetInt64(5))));
            if (batch.Count == batch.Capacity)
            {
                yield return batch;
                batch = new(10_000);
            }
        }

        if (batch.Count > 0)
        {
            yield return batch;
        }
    }
}
