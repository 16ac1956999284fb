namespace Vumo.Backend.Storage;
using Dapper;

/// <summary>The store's replays: the best verified replay of each player and title.</summary>
public sealed partial class SqlBackendStore
{
    /// <inheritdoc />
    public async Task<bool> StoreVerifiedReplayAsync(string titleId, string playerId, IReadOnlyList<StatisticUpdate> raises, int score, byte[] replay, long nowMs, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(raises);
        ArgumentNullException.ThrowIfNull(replay);
        var stored = false;
        await WriteAsync(
            async (connection, transaction) =>
            {
                if (_dialect.NextOrderSql is { } nextOrder)
                {
                    await ExecuteAsync(connection, transaction, nextOrder, cancellationToken);
                }

                // Statistics first, in the order every upload writes them, so an upload and a
                // replay of one player queue on the same first row.
                if (raises.Count > 0)
                {
                    var upsert = UpsertStatement(titleId, playerId, InWriteOrder(raises), _dialect.OrderValueSql);
                    await ExecuteAsync(connection, transaction, upsert.Sql, cancellationToken, upsert.Parameters);
                }

                // Only ever raised: a lower verified score leaves the best replay as it is.
                stored = await connection.ExecuteAsync(
                    """
                    INSERT INTO replays (title_id, player_id, score, body, stored_at) VALUES (@t, @p, @s, @b, @now)
                    ON CONFLICT (title_id, player_id) DO UPDATE SET score = excluded.score, body = excluded.body, stored_at = excluded.stored_at
                    WHERE replays.score < excluded.score
                    """,
                    new { t = titleId, p = playerId, s = score, b = (object)replay, now = nowMs, cancellationToken },
                    transaction,
                    Bound) > 0;
            },
            null,
            cancellationToken);
        SignalRankingChanges();
        return stored;
    }

    /// <inheritdoc />
    public async Task<byte[]?> GetRankedReplayAsync(string titleId, string statisticName, int position, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(position);

        // The same order as the ranking itself (a replay's score is a best, so its rows are in the
        // value-ordered index); the position is a checked integer, written in as the ranking
        // page's bounds are.
        var sql = string.Create(
            System.Globalization.CultureInfo.InvariantCulture,
            $"""
            SELECT r.body
            FROM (
                SELECT s.player_id FROM statistics s
                WHERE s.title_id = @t AND s.name = @n AND s.season = @s AND s.value_indexed = 1 AND s.hidden = 0
                ORDER BY s.value DESC, s.reached_order, s.player_id
                LIMIT 1 OFFSET {position}
            ) ranked
            JOIN replays r ON r.title_id = @t AND r.player_id = ranked.player_id
            """);
        await using var connection = await _dialect.OpenAsync(cancellationToken);
        await using var command = Command(connection, null, sql, ("@t", titleId), ("@n", statisticName), ("@s", AllTime));
        return await command.ExecuteScalarAsync(cancellationToken) as byte[];
    }

    /// <inheritdoc />
    public async Task<byte[]?> GetPlayerReplayAsync(string titleId, string playerId, CancellationToken cancellationToken = default)
    {
        await using var connection = await _dialect.OpenAsync(cancellationToken);
        return await connection.ExecuteScalarAsync<byte[]?>("SELECT body FROM replays WHERE title_id = @t AND player_id = @p", new { t = titleId, p = playerId, cancellationToken }, commandTimeout: Bound);
    }
}
