using System.Data;
using System.Data.Common;
using Dapper;

namespace Vumo.Backend.Storage;

/// <summary>
/// The store on a SQL database (SQLite or PostgreSQL). Every statement is parameterised; the
/// engines differ only in what <see cref="SqlDialect"/> holds.
/// </summary>
public sealed partial class SqlBackendStore : IBackendStore, ISessionEndFeed
{
    private readonly SqlDialect _dialect;

    // SQLite admits one writer at a time: one in-process writer commits every queued write in
    // one durable transaction, rather than one sync of the disk per write.
    private readonly SqliteGroupCommit? _groupCommit;

    private readonly List<IAsyncDisposable> _feeds = [];

    private const long AttemptSweepIntervalMs = 60_000;

    private long _lastAttemptSweepMs;

    // The statement bound every Dapper call is handed (see SqlDialect.CommandTimeoutSeconds).
    private int Bound => _dialect.CommandTimeoutSeconds;

    private SqlBackendStore(SqlDialect dialect)
    {
        _dialect = dialect;
        if (dialect.SerializeWrites)
        {
            _groupCommit = new SqliteGroupCommit(dialect.OpenForWritesAsync, dialect.OpenAsync);
            Diagnostics.BackendTelemetry.Watch(_groupCommit);
        }
    }

    /// <summary>The schema version this build migrates a database to.</summary>
    public static int LatestSchemaVersion => Migrations.Latest;

    /// <summary>The engine's name: "sqlite" or "postgres".</summary>
    public string Provider => _dialect.Name;

    /// <summary>A store on the SQLite database of this connection string.</summary>
    public static SqlBackendStore Sqlite(string connectionString) => new(new SqliteDialect(connectionString));

    /// <summary>A store on the SQLite file at <paramref name="path"/>.</summary>
    public static SqlBackendStore SqliteFile(string path)
        => Sqlite(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = path }.ToString());

    /// <summary>A store on the PostgreSQL database of this Npgsql connection string.</summary>
    public static SqlBackendStore Postgres(string connectionString) => new(new PostgresDialect(connectionString));

    /// <summary>A store for a provider name from settings ("sqlite" or "postgres", any case).</summary>
    public static SqlBackendStore Create(string provider, string connectionString)
    {
        ArgumentNullException.ThrowIfNull(provider);
        ArgumentException.ThrowIfNullOrWhiteSpace(connectionString);
        return provider.Trim().ToUpperInvariant() switch
        {
            "SQLITE" => Sqlite(connectionString),
            "POSTGRES" or "POSTGRESQL" => Postgres(connectionString),
            _ => throw new ArgumentException($"Unknown backend database provider \"{provider}\"; use \"sqlite\" or \"postgres\".", nameof(provider)),
        };
    }

    /// <inheritdoc />
    public Task MigrateAsync(CancellationToken cancellationToken = default) => MigrateAsync(Migrations.Latest, cancellationToken);

    /// <summary>Applies the steps up to and including <paramref name="throughVersion"/> (an older schema, for carrying data over in tests).</summary>
    internal async Task MigrateAsync(int throughVersion, CancellationToken cancellationToken = default)
    {
        _dialect.RefuseEmptyFile(AcceptsEmptyFile);
        await using var connection = await _dialect.OpenForWritesAsync(cancellationToken);
        if (_dialect.MigrationLockSql is { } lockSql)
        {
            // Waits for as long as another instance takes to migrate.
            await UnboundedAsync(connection, null, lockSql, cancellationToken);
        }

        try
        {
            await connection.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, description TEXT NOT NULL, applied_at BIGINT NOT NULL)", new { cancellationToken }, null, Bound);
            foreach (var migration in Migrations.All.Where(m => m.Version <= throughVersion))
            {
                await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
                var applied = await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM schema_migrations WHERE version = @v", new { v = migration.Version, cancellationToken }, transaction, Bound);
                if (applied > 0)
                {
                    await transaction.RollbackAsync(cancellationToken);
                    continue;
                }

                await UnboundedAsync(connection, transaction, _dialect.SqlOf(migration), cancellationToken);
                await connection.ExecuteAsync(
                    "INSERT INTO schema_migrations (version, description, applied_at) VALUES (@v, @d, @t)",
                    new { v = migration.Version, d = migration.Description, t = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), cancellationToken },
                    transaction,
                    Bound);
                await transaction.CommitAsync(cancellationToken);
            }
        }
        finally
        {
            if (_dialect.MigrationUnlockSql is { } unlockSql)
            {
                await ExecuteAsync(connection, null, unlockSql, CancellationToken.None);
            }
        }

        if (throughVersion >= Migrations.Latest)
        {
            StartRankingDrain();
        }
    }

    /// <summary>Runs one statement outside the store's own operations and answers its first value (rows of an older schema, in tests).</summary>
    internal async Task<object?> RunSqlAsync(string sql, params (string Name, object? Value)[] parameters)
    {
        await using var connection = await _dialect.OpenForWritesAsync(CancellationToken.None);
        return await ScalarAsync(connection, null, sql, CancellationToken.None, parameters);
    }

    /// <inheritdoc />
    public async Task<int> GetSchemaVersionAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await _dialect.OpenAsync(cancellationToken);
        try
        {
            return await connection.ExecuteScalarAsync<int?>("SELECT MAX(version) FROM schema_migrations", new { cancellationToken }, commandTimeout: Bound) ?? 0;
        }
        catch (DbException)
        {
            return 0;
        }
    }

    /// <inheritdoc />
    public Task InsertPlayerAsync(PlayerRow player, string usernameKey, string emailKey, string titleId, long createdAtMs, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(player);
        return WriteAsync(
            async (connection, transaction) =>
            {
                // Ask first so the refusal names the value that is taken; the unique indexes still
                // guard the race between two registrations of the same address.
                if (await connection.ExecuteScalarAsync<int?>("SELECT 1 FROM players WHERE email_key = @k", new { k = emailKey, cancellationToken }, transaction, Bound) is not null)
                {
                    throw new UniqueViolationException(UniqueField.Email);
                }

                if (await connection.ExecuteScalarAsync<int?>("SELECT 1 FROM players WHERE username_key = @k", new { k = usernameKey, cancellationToken }, transaction, Bound) is not null)
                {
                    throw new UniqueViolationException(UniqueField.Username);
                }

                // A ranking row falls back to the user name, so a user name that is someone's
                // display name in the title would show two players under one name.
                if (await connection.ExecuteScalarAsync<int?>("SELECT 1 FROM title_players WHERE title_id = @t AND display_name_key = @k", new { t = titleId, k = usernameKey, cancellationToken }, transaction, Bound) is not null)
                {
                    throw new UniqueViolationException(UniqueField.Username);
                }

                await connection.ExecuteAsync(
                    "INSERT INTO players (player_id, username, username_key, email, email_key, password_hash, created_at) VALUES (@id, @u, @uk, @e, @ek, @h, @c)",
                    new { id = player.PlayerId, u = player.Username, uk = usernameKey, e = player.Email, ek = emailKey, h = player.PasswordHash, c = createdAtMs, cancellationToken },
                    transaction,
                    Bound);
            },
            constraint => constraint.Contains("email", StringComparison.OrdinalIgnoreCase) ? UniqueField.Email : UniqueField.Username,
            cancellationToken);
    }

    /// <inheritdoc />
    public async Task<PlayerRow?> FindPlayerByEmailAsync(string emailKey, CancellationToken cancellationToken = default)
    {
        await using var connection = await _dialect.OpenAsync(cancellationToken);
        return await connection.QueryFirstOrDefaultAsync<PlayerRow>("SELECT player_id, username, email, password_hash FROM players WHERE email_key = @k", new { k = emailKey, cancellationToken }, commandTimeout: Bound);
    }

    /// <inheritdoc />
    public async Task<PlayerProfile?> GetProfileAsync(string titleId, string playerId, CancellationToken cancellationToken = default)
    {
        await using var connection = await _dialect.OpenAsync(cancellationToken);
        return await connection.QueryFirstOrDefaultAsync<PlayerProfile>(
            "SELECT p.username, tp.display_name, p.contact_email FROM players p LEFT JOIN title_players tp ON tp.player_id = p.player_id AND tp.title_id = @t WHERE p.player_id = @p",
            new { t = titleId, p = playerId, cancellationToken },
            commandTimeout: Bound);
    }

    /// <inheritdoc />
    public async Task<LoginAttemptRow> BeginLoginAttemptAsync(string emailKey, string source, long nowMs, long windowFloorMs, CancellationToken cancellationToken = default)
    {
        var sweep = nowMs - Interlocked.Read(ref _lastAttemptSweepMs) > AttemptSweepIntervalMs;
        if (sweep)
        {
            Interlocked.Exchange(ref _lastAttemptSweepMs, nowMs);
        }

        var statements = new List<Statement>(2);
        if (sweep)
        {
            // Rows of windows that have passed and locks that have ended hold nothing any
            // more; dropping them keeps guesses at random addresses from piling up.
            statements.Add(new Statement("DELETE FROM login_attempts WHERE window_start <= @floor AND locked_until <= @now", ("@floor", windowFloorMs), ("@now", nowMs)));
        }

        // One statement, so concurrent attempts each get their own number: the count is
        // taken before any password is checked. Every assignment sees the row as it was.
        statements.Add(new Statement(
            """
            INSERT INTO login_attempts (email_key, source, window_start, attempts, locked_until) VALUES (@k, @s, @now, 1, 0)
            ON CONFLICT (email_key, source) DO UPDATE SET
                attempts = CASE
                    WHEN login_attempts.locked_until > @now THEN login_attempts.attempts
                    WHEN login_attempts.window_start <= @floor OR login_attempts.locked_until <> 0 THEN 1
                    ELSE login_attempts.attempts + 1 END,
                window_start = CASE
                    WHEN login_attempts.locked_until > @now THEN login_attempts.window_start
                    WHEN login_attempts.window_start <= @floor OR login_attempts.locked_until <> 0 THEN @now
                    ELSE login_attempts.window_start END,
                locked_until = CASE WHEN login_attempts.locked_until > @now THEN login_attempts.locked_until ELSE 0 END
            RETURNING attempts, locked_until
            """,
            ("@k", emailKey),
            ("@s", source),
            ("@now", nowMs),
            ("@floor", windowFloorMs)));
        var row = (await WriteStatementsAsync(statements, null, cancellationToken))[^1][0];
        return new LoginAttemptRow(Convert.ToInt32(row[0], System.Globalization.CultureInfo.InvariantCulture), Convert.ToInt64(row[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <inheritdoc />
    public Task RecordFailedLoginAsync(string emailKey, string source, int threshold, long lockUntilMs, CancellationToken cancellationToken = default)
        => WriteStatementsAsync(
            [
                new Statement(
                    "UPDATE login_attempts SET locked_until = @until WHERE email_key = @k AND source = @s AND attempts >= @max AND locked_until = 0",
                    ("@k", emailKey),
                    ("@s", source),
                    ("@until", lockUntilMs),
                    ("@max", threshold)),
            ],
            null,
            cancellationToken);

    /// <inheritdoc />
    public Task ClearLoginAttemptsAsync(string emailKey, string source, CancellationToken cancellationToken = default)
        => WriteStatementsAsync([new Statement("DELETE FROM login_attempts WHERE email_key = @k AND source = @s", ("@k", emailKey), ("@s", source))], null, cancellationToken);

    /// <inheritdoc />
    public Task InsertSessionAsync(string tokenHash, SessionRow session, long nowMs, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(session);
        List<Statement> statements =
        [
            new Statement("DELETE FROM sessions WHERE player_id = @p AND expires_at <= @now", ("@p", session.PlayerId), ("@now", nowMs)),
            new Statement(
                "INSERT INTO sessions (token_hash, player_id, title_id, expires_at, renew_until, created_at, source) VALUES (@h, @p, @t, @e, @r, @now, @s)",
                ("@h", tokenHash),
                ("@p", session.PlayerId),
                ("@t", session.TitleId),
                ("@e", session.ExpiresAtMs),
                ("@r", session.RenewUntilMs),
                ("@now", nowMs),
                ("@s", session.Source)),
        ];
        if (session.Source is { } source)
        {
            statements.AddRange(LoginRecorded(session.PlayerId, source, true, nowMs));
        }

        return WriteStatementsAsync(statements, null, cancellationToken);
    }

    /// <inheritdoc />
    public async Task<SessionRow?> FindSessionAsync(string tokenHash, CancellationToken cancellationToken = default)
    {
        await using var connection = await _dialect.OpenAsync(cancellationToken);
        return await connection.QueryFirstOrDefaultAsync<SessionRow>(
            "SELECT player_id, title_id, expires_at, renew_until FROM sessions WHERE token_hash = @h",
            new { h = tokenHash, cancellationToken },
            commandTimeout: Bound);
    }

    /// <inheritdoc />
    public Task ExtendSessionAsync(string tokenHash, long expiresAtMs, CancellationToken cancellationToken = default)
        => WriteStatementsAsync([new Statement("UPDATE sessions SET expires_at = @e WHERE token_hash = @h AND expires_at < @e", ("@h", tokenHash), ("@e", expiresAtMs))], null, cancellationToken);

    /// <inheritdoc />
    public Task DeleteSessionAsync(string tokenHash, CancellationToken cancellationToken = default)
    {
        // Every instance that listens drops the session from its cache when this commits.
        List<Statement> statements = [new Statement("DELETE FROM sessions WHERE token_hash = @h", ("@h", tokenHash))];
        if (_dialect.SessionEndedNoticeSql is { } notice)
        {
            statements.Add(new Statement(notice, ("@h", tokenHash)));
        }

        return WriteStatementsAsync(statements, null, cancellationToken);
    }

    // A display name is the player's own within the title: another player's display name, or his
    // user name (what his ranking row shows without one), refuses it; then it is stored.
    private async Task SaveDisplayNameAsync(
        DbConnection connection, DbTransaction transaction, string titleId, string playerId, string displayName, string displayNameKey, CancellationToken cancellationToken)
    {
        if ((await connection.ExecuteScalarAsync<int?>("SELECT 1 FROM title_players WHERE title_id = @t AND display_name_key = @k AND player_id <> @p", new { t = titleId, k = displayNameKey, p = playerId, cancellationToken }, transaction, Bound) is not null)
            || (await connection.ExecuteScalarAsync<int?>("SELECT 1 FROM players WHERE username_key = @k AND player_id <> @p", new { k = displayNameKey, p = playerId, cancellationToken }, transaction, Bound) is not null))
        {
            throw new UniqueViolationException(UniqueField.DisplayName);
        }

        await connection.ExecuteAsync(
            """
            INSERT INTO title_players (title_id, player_id, display_name, display_name_key) VALUES (@t, @p, @n, @k)
            ON CONFLICT (title_id, player_id) DO UPDATE SET display_name = excluded.display_name, display_name_key = excluded.display_name_key
            """,
            new { t = titleId, p = playerId, n = displayName, k = displayNameKey, cancellationToken },
            transaction,
            Bound);
    }

    /// <inheritdoc />
    public Task SetDisplayNameAsync(string titleId, string playerId, string displayName, string displayNameKey, CancellationToken cancellationToken = default)
        => WriteAsync(
            (connection, transaction) => SaveDisplayNameAsync(connection, transaction, titleId, playerId, displayName, displayNameKey, cancellationToken),
            _ => UniqueField.DisplayName,
            cancellationToken);

    /// <inheritdoc />
    public Task SetContactEmailAsync(string playerId, string email, CancellationToken cancellationToken = default)
        => WriteAsync(
            (connection, transaction) => connection.ExecuteAsync("UPDATE players SET contact_email = @e WHERE player_id = @p", new { p = playerId, e = email, cancellationToken }, transaction, Bound),
            null,
            cancellationToken);

    /// <inheritdoc />
    public Task<IReadOnlyList<StatisticRow>> GetStatisticsAsync(string titleId, string playerId, CancellationToken cancellationToken = default)
        => GetSeasonStatisticsAsync(titleId, playerId, AllTime, cancellationToken);

    /// <inheritdoc />
    public async Task<IReadOnlyList<StatisticRow>> GetSeasonStatisticsAsync(string titleId, string playerId, long season, CancellationToken cancellationToken = default)
    {
        await using var connection = await _dialect.OpenAsync(cancellationToken);
        var rows = await connection.QueryAsync<StatisticRow>(
            "SELECT name, value FROM statistics WHERE title_id = @t AND player_id = @p AND season = @s ORDER BY name",
            new { t = titleId, p = playerId, s = season, cancellationToken },
            commandTimeout: Bound);
        return [.. rows];
    }

    /// <inheritdoc />
    public async Task<IReadOnlyList<StatisticRow>> ApplyStatisticsAsync(string titleId, string playerId, IReadOnlyList<StatisticUpdate> updates, ServerEventRow? serverEvent, long nowMs, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(updates);
        var statements = new List<Statement>(updates.Count + 2);
        if (_dialect.NextOrderSql is { } nextOrder)
        {
            statements.Add(new Statement(nextOrder));
        }

        // The rows are always written in the same order, so two concurrent uploads of one
        // player queue on the first row instead of deadlocking; each new value is worked
        // out from the stored one inside the statement, so neither upload is lost.
        var inOrder = InWriteOrder(updates);
        statements.Add(UpsertStatement(titleId, playerId, inOrder, _dialect.OrderValueSql));

        if (serverEvent is not null)
        {
            statements.Add(new Statement(
                "INSERT INTO server_events (event_id, title_id, player_id, name, body, created_at) VALUES (@id, @t, @p, @n, @b, @c)",
                ("@id", Guid.CreateVersion7().ToString("N")),
                ("@t", titleId),
                ("@p", playerId),
                ("@n", serverEvent.Name),
                ("@b", serverEvent.Body),
                ("@c", nowMs)));
        }

        statements.Add(ReadBackStatement(titleId, playerId, inOrder));
        var results = await WriteStatementsAsync(statements, null, cancellationToken);
        SignalRankingChanges();
        return StoredValues(updates, results[^1]);
    }

    // The season number under which a statistic's all-time value is stored; seasons count from 0.
    private const long AllTime = -1;

    private static (string Name, object? Value)[] WithSeason(long? season, params (string Name, object? Value)[] parameters)
        => [.. parameters, ("@s", season ?? AllTime)];

    // All-time rows first, then by name and season: every write that changes statistics locks
    // a player's rows in this one order.
    private static List<StatisticUpdate> InWriteOrder(IReadOnlyList<StatisticUpdate> updates)
    {
        var inOrder = updates
            .OrderBy(u => u.Season.HasValue)
            .ThenBy(u => u.Name, StringComparer.Ordinal)
            .ThenBy(u => u.Season)
            .ToList();
        for (var i = 1; i < inOrder.Count; i++)
        {
            if (inOrder[i].Name == inOrder[i - 1].Name && inOrder[i].Season == inOrder[i - 1].Season)
            {
                throw new ArgumentException($"The statistic \"{inOrder[i].Name}\" is changed twice in one write.", nameof(updates));
            }
        }

        return inOrder;
    }

    /// <summary>
    /// One statement for all of a player's changed statistics: a row that is new is inserted, a
    /// stored one gets its new value by its rule, worked out from the stored value inside the
    /// statement. A row whose value stays (a best not beaten) is not updated at all: an update,
    /// even to the same values, would rewrite its ranking index entry and dirty that index page.
    /// So a best's index entry is rewritten only when the best goes up, with a new order number;
    /// a counter's row is kept out of the value-ordered index, which it would otherwise leave and
    /// re-enter at every game. The text is built from constants only.
    /// </summary>
    private static Statement UpsertStatement(string titleId, string playerId, List<StatisticUpdate> inOrder, string orderValue)
    {
        var rows = new System.Text.StringBuilder();
        var counted = new List<string>();
        var parameters = new List<(string Name, object? Value)>(2 + (3 * inOrder.Count)) { ("@t", titleId), ("@p", playerId) };
        for (var i = 0; i < inOrder.Count; i++)
        {
            var update = inOrder[i];
            var n = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            rows.Append(i == 0 ? "" : ", ").Append($"(@t, @p, @n{n}, @s{n}, @v{n}, {orderValue}, {(update.Rule == StatisticRule.Count ? 0 : 1)}, {HiddenForPlayer})");
            parameters.Add(($"@n{n}", update.Name));
            parameters.Add(($"@s{n}", update.Season ?? AllTime));
            parameters.Add(($"@v{n}", update.Rule == StatisticRule.Count ? 1 : update.Value));
            if (update.Rule == StatisticRule.Count)
            {
                counted.Add($"(excluded.name = @n{n} AND excluded.season = @s{n})");
            }
        }

        const string Best = "CASE WHEN excluded.value > statistics.value THEN excluded.value ELSE statistics.value END";
        const string Count = "CASE WHEN statistics.value < 2147483647 THEN statistics.value + 1 ELSE statistics.value END";
        var newValue = counted.Count == 0 ? Best
            : counted.Count == inOrder.Count ? Count
            : $"CASE WHEN {string.Join(" OR ", counted)} THEN {Count} ELSE {Best} END";
        return new Statement(
            $"""
            INSERT INTO statistics (title_id, player_id, name, season, value, reached_order, value_indexed, hidden) VALUES {rows}
            ON CONFLICT (title_id, player_id, name, season) DO UPDATE SET
                reached_order = excluded.reached_order,
                value = {newValue}
            WHERE {newValue} <> statistics.value
            """,
            [.. parameters]);
    }

    /// <summary>
    /// The values stored for <paramref name="inOrder"/> after their upsert, read in the same
    /// transaction: a row the upsert left as it was returns nothing from the upsert itself.
    /// </summary>
    private static Statement ReadBackStatement(string titleId, string playerId, List<StatisticUpdate> inOrder)
    {
        var names = inOrder.Select(u => u.Name).Distinct(StringComparer.Ordinal).ToList();
        var seasons = inOrder.Select(u => u.Season ?? AllTime).Distinct().ToList();
        var parameters = new List<(string Name, object? Value)>(2 + names.Count + seasons.Count) { ("@t", titleId), ("@p", playerId) };
        parameters.AddRange(names.Select((name, i) => ($"@n{i.ToString(System.Globalization.CultureInfo.InvariantCulture)}", (object?)name)));
        parameters.AddRange(seasons.Select((season, i) => ($"@s{i.ToString(System.Globalization.CultureInfo.InvariantCulture)}", (object?)season)));
        var nameList = string.Join(", ", Enumerable.Range(0, names.Count).Select(i => $"@n{i.ToString(System.Globalization.CultureInfo.InvariantCulture)}"));
        var seasonList = string.Join(", ", Enumerable.Range(0, seasons.Count).Select(i => $"@s{i.ToString(System.Globalization.CultureInfo.InvariantCulture)}"));
        return new Statement(
            $"SELECT name, season, value FROM statistics WHERE title_id = @t AND player_id = @p AND name IN ({nameList}) AND season IN ({seasonList})",
            [.. parameters]);
    }

    // The rows read back come in no set order: each is matched to its update by name and season.
    private static StatisticRow[] StoredValues(IReadOnlyList<StatisticUpdate> updates, IReadOnlyList<object?[]> returned)
    {
        var stored = new StatisticRow[updates.Count];
        for (var i = 0; i < updates.Count; i++)
        {
            var season = updates[i].Season ?? AllTime;
            var row = returned.First(r => (string)r[0]! == updates[i].Name && Convert.ToInt64(r[1], System.Globalization.CultureInfo.InvariantCulture) == season);
            stored[i] = new StatisticRow(updates[i].Name, Convert.ToInt32(row[2], System.Globalization.CultureInfo.InvariantCulture));
        }

        return stored;
    }

    /// <inheritdoc />
    public Task WatchEndedSessions(Action<string?> ended)
    {
        ArgumentNullException.ThrowIfNull(ended);
        if (_dialect.WatchEndedSessions(ended) is not { } feed)
        {
            return Task.CompletedTask;
        }

        lock (_feeds)
        {
            _feeds.Add(feed);
        }

        return feed.Listening;
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        await StopRankingDrainAsync();
        IAsyncDisposable[] feeds;
        lock (_feeds)
        {
            feeds = [.. _feeds];
            _feeds.Clear();
        }

        foreach (var feed in feeds)
        {
            await feed.DisposeAsync();
        }

        if (_groupCommit is not null)
        {
            Diagnostics.BackendTelemetry.Forget(_groupCommit);
            await _groupCommit.DisposeAsync();
        }

        await _dialect.DisposeAsync();
    }

    /// <summary>
    /// Runs <paramref name="work"/> in one committed transaction. A unique violation the checks
    /// inside did not foresee (a race) becomes a <see cref="UniqueViolationException"/> through
    /// <paramref name="uniqueField"/>.
    /// </summary>
    private async Task WriteAsync(Func<DbConnection, DbTransaction, Task> work, Func<string, UniqueField>? uniqueField, CancellationToken cancellationToken)
    {
        try
        {
            if (_groupCommit is not null)
            {
                await _groupCommit.RunAsync(work, cancellationToken);
                return;
            }

            await using var connection = await _dialect.OpenForWritesAsync(cancellationToken);
            await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, cancellationToken);
            await work(connection, transaction);
            await transaction.CommitAsync(cancellationToken);
        }
        catch (Exception exception) when (NoteWriteFailure(exception))
        {
            throw;
        }
        catch (Exception exception) when (uniqueField is not null && _dialect.IsUniqueViolation(exception, out var constraint))
        {
            throw new UniqueViolationException(uniqueField(constraint ?? ""));
        }
    }

    /// <summary>
    /// Runs <paramref name="statements"/> in order as one committed transaction and answers the
    /// rows each returned (none for a statement that returns no rows). On PostgreSQL they travel as one batch: one
    /// round trip, run by the server as one implicit transaction (a failing statement rolls back
    /// the ones before it and skips the rest). On SQLite they join the group commit.
    /// </summary>
    /// <remarks>
    /// Hand-written rather than through Dapper: Dapper has no call that sends a batch, and the
    /// batch is what makes each of these writes one round trip on PostgreSQL.
    /// </remarks>
    private async Task<IReadOnlyList<object?[]>[]> WriteStatementsAsync(IReadOnlyList<Statement> statements, Func<string, UniqueField>? uniqueField, CancellationToken cancellationToken)
    {
        var results = new IReadOnlyList<object?[]>[statements.Count];
        Array.Fill(results, []);
        if (_groupCommit is not null)
        {
            await WriteAsync(
                async (connection, transaction) =>
                {
                    for (var i = 0; i < statements.Count; i++)
                    {
                        results[i] = await RunAsync(connection, transaction, statements[i].Sql, statements[i].Parameters, async command =>
                        {
                            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
                            return await RowsAsync(reader, cancellationToken);
                        });
                    }
                },
                uniqueField,
                cancellationToken);
            return results;
        }

        try
        {
            await using var connection = await _dialect.OpenForWritesAsync(cancellationToken);
            await using var batch = connection.CreateBatch();
            foreach (var statement in statements)
            {
                var command = batch.CreateBatchCommand();
                command.CommandText = statement.Sql;
                Bind(command.Parameters, command.CreateParameter, statement.Parameters);
                batch.BatchCommands.Add(command);
            }

            // The reader steps over statements that return no rows, so the results are matched
            // to the statements that do, in order.
            await using var reader = await batch.ExecuteReaderAsync(cancellationToken);
            var first = true;
            for (var i = 0; i < statements.Count; i++)
            {
                if (!statements[i].ReturnsRows)
                {
                    continue;
                }

                if (!first && !await reader.NextResultAsync(cancellationToken))
                {
                    break;
                }

                first = false;
                results[i] = await RowsAsync(reader, cancellationToken);
            }

            return results;
        }
        catch (Exception exception) when (NoteWriteFailure(exception))
        {
            throw;
        }
        catch (Exception exception) when (uniqueField is not null && _dialect.IsUniqueViolation(exception, out var constraint))
        {
            throw new UniqueViolationException(uniqueField(constraint ?? ""));
        }
    }

    private static async Task<IReadOnlyList<object?[]>> RowsAsync(DbDataReader reader, CancellationToken cancellationToken)
    {
        if (reader.FieldCount == 0)
        {
            return [];
        }

        var rows = new List<object?[]>(1);
        while (await reader.ReadAsync(cancellationToken))
        {
            var row = new object?[reader.FieldCount];
            reader.GetValues(row!);
            rows.Add(row);
        }

        return rows;
    }

    private sealed record Statement(string Sql, params (string Name, object? Value)[] Parameters)
    {
        public bool ReturnsRows { get; } = Sql.TrimStart().StartsWith("SELECT", StringComparison.OrdinalIgnoreCase) || Sql.Contains("RETURNING", StringComparison.OrdinalIgnoreCase);
    }

    // The store's own binding, for what Dapper does not take: the batches above, and statements
    // whose text is built at run time (bounds written into it, one row per statistic), for which
    // Dapper.AOT 1.1.0 generates code that does not compile once a cancellation token rides with
    // the parameters.
    private static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        Bind(command.Parameters, command.CreateParameter, parameters);
        return command;
    }

    private static void Bind(DbParameterCollection target, Func<DbParameter> create, (string Name, object? Value)[] parameters)
    {
        foreach (var (name, value) in parameters)
        {
            var parameter = create();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            target.Add(parameter);
        }
    }

    // A connection that keeps prepared commands lends one (not to be disposed); any other gets a
    // command of its own for this one use.
    private static async Task<T> RunAsync<T>(DbConnection connection, DbTransaction? transaction, string sql, (string Name, object? Value)[] parameters, Func<DbCommand, Task<T>> run)
    {
        if (PreparedCommands.Rent(connection, transaction, sql, parameters) is { } kept)
        {
            return await run(kept);
        }

        await using var command = Command(connection, transaction, sql, parameters);
        return await run(command);
    }

    // A migration step rebuilds tables and indexes: on a large database that takes longer than
    // any request's statement may, so it runs without the command bound.
    private static async Task UnboundedAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, sql);
        command.CommandTimeout = 0;
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    private static Task<int> ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellationToken, params (string Name, object? Value)[] parameters)
        => RunAsync(connection, transaction, sql, parameters, command => command.ExecuteNonQueryAsync(cancellationToken));

    private static Task<object?> ScalarAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellationToken, params (string Name, object? Value)[] parameters)
        => RunAsync(connection, transaction, sql, parameters, command => command.ExecuteScalarAsync(cancellationToken));
}
