using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Vumo.Backend.Storage;

/// <summary>What differs between the two database engines; everything else is shared SQL.</summary>
internal abstract class SqlDialect
{
    /// <summary>
    /// The longest one statement (or the wait for a connection) may take outside migrations: a
    /// database that stops answering fails the request with 503 inside the game's 10-second timeout.
    /// </summary>
    public static readonly TimeSpan CommandBound = TimeSpan.FromSeconds(4);

    /// <summary>The engine's name in settings.</summary>
    public abstract string Name { get; }

    /// <summary>
    /// The bound, in seconds, on one statement that the connection string gives its commands. Dapper
    /// sets a command's timeout to what it is given, and to 0 (none) when it is given nothing, so
    /// every call hands it this.
    /// </summary>
    public abstract int CommandTimeoutSeconds { get; }

    /// <summary>True when writes go through one in-process writer that commits them in groups (SQLite has one writer at a time).</summary>
    public abstract bool SerializeWrites { get; }

    /// <summary>The statement that draws the next ranking order number, run first in a write that needs one; none where <see cref="OrderValueSql"/> draws it itself.</summary>
    public abstract string? NextOrderSql { get; }

    /// <summary>The expression for a ranking order number inside a statement of that write.</summary>
    public abstract string OrderValueSql { get; }

    /// <summary>Opens a connection ready for reads.</summary>
    public abstract Task<DbConnection> OpenAsync(CancellationToken cancellationToken);

    /// <summary>Opens a connection ready for durable writes and schema changes.</summary>
    public virtual Task<DbConnection> OpenForWritesAsync(CancellationToken cancellationToken) => OpenAsync(cancellationToken);

    /// <summary>Run before migrating so that two starting services do not migrate at once; none when the engine serialises it.</summary>
    public abstract string? MigrationLockSql { get; }

    /// <summary>Releases <see cref="MigrationLockSql"/>.</summary>
    public abstract string? MigrationUnlockSql { get; }

    /// <summary>The migration's SQL for this engine.</summary>
    public abstract string SqlOf(Migration migration);

    /// <summary>True when the exception is a unique-constraint violation.</summary>
    public abstract bool IsUniqueViolation(Exception exception, out string? constraint);

    /// <summary>
    /// The statement (parameter <c>@h</c>, the token hash) that tells every other instance of the
    /// service, when the transaction commits, that a session has ended; none where the engine has
    /// no such channel.
    /// </summary>
    public virtual string? SessionEndedNoticeSql => null;

    /// <summary>Starts passing on the session-ended notices of every instance (see <see cref="PostgresSessionFeed"/>); none where the engine has no such channel.</summary>
    public virtual PostgresSessionFeed? WatchEndedSessions(Action<string?> ended) => null;

    /// <summary>
    /// Written after the table name where counter rows of a ranking are read, when the engine's
    /// planner has to be told to find them through their index by name.
    /// </summary>
    public virtual string CountedRowsHint => "";

    /// <summary>
    /// Throws when the database is a file that holds nothing at all (zero bytes), unless
    /// <paramref name="acceptEmpty"/>: such a file is damaged, not new. None where the engine has no files.
    /// </summary>
    public virtual void RefuseEmptyFile(bool acceptEmpty)
    {
    }

    /// <summary>Run first in a drain of ranking changes: answers false when another instance is draining (none where the engine's one writer serialises drains).</summary>
    public virtual string? DrainLockSql => null;

    /// <summary>Held on its own connection while the rank index is rebuilt, so no instance drains meanwhile; answers false when another holds it.</summary>
    public virtual string? RebuildLockSql => null;

    /// <summary>Releases <see cref="RebuildLockSql"/>.</summary>
    public virtual string? RebuildUnlockSql => null;

    /// <summary>True when a read holds its thread until it is done (the engine has no asynchronous I/O), so ranking reads go to bounded workers of their own.</summary>
    public virtual bool ReadsBlock => false;

    /// <summary>Frees pooled resources.</summary>
    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

/// <summary>SQLite: a WAL journal with full synchronisation, so an acknowledged write survives a crash.</summary>
internal sealed class SqliteDialect(string connectionString) : SqlDialect
{
    private readonly string _connectionString = new SqliteConnectionStringBuilder(connectionString)
    {
        ForeignKeys = true,

        // Waits for another process's lock this long at most, so a request is answered (503 at
        // worst) well within a client's timeout.
        DefaultTimeout = (int)CommandBound.TotalSeconds,
    }.ToString();

    public override string Name => "sqlite";

    public override int CommandTimeoutSeconds { get; } = (int)CommandBound.TotalSeconds;

    public override bool SerializeWrites => true;

    public override string? NextOrderSql => "UPDATE counters SET value = value + 1 WHERE name = 'statistic_order'";

    public override string OrderValueSql => "(SELECT value FROM counters WHERE name = 'statistic_order')";

    public override string? MigrationLockSql => null;

    public override string? MigrationUnlockSql => null;

    // Readers need no settings: the write-ahead log is a property of the file once the writer
    // has set it, and a reader in that mode never waits for the writer.
    public override async Task<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    public override async Task<DbConnection> OpenForWritesAsync(CancellationToken cancellationToken)
    {
        var connection = await OpenAsync(cancellationToken);
        try
        {
            using var pragmas = connection.CreateCommand();
            pragmas.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; PRAGMA busy_timeout = " + (int)CommandBound.TotalMilliseconds + "; PRAGMA wal_autocheckpoint = 10000;";
            await pragmas.ExecuteNonQueryAsync(cancellationToken);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    public override string SqlOf(Migration migration) => migration.Sqlite;

    // A file SQLite created holds at least its header page; one of zero bytes lost its contents.
    // Its write-ahead log could still hold every page, so only a file with no log beside it counts.
    public override void RefuseEmptyFile(bool acceptEmpty)
    {
        var builder = new SqliteConnectionStringBuilder(_connectionString);
        var path = builder.DataSource;
        if (acceptEmpty || builder.Mode == SqliteOpenMode.Memory || string.IsNullOrEmpty(path) || path == ":memory:" || path.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            return;
        }

        var file = new FileInfo(path);
        var log = new FileInfo(path + "-wal");
        if (file.Exists && file.Length == 0 && (!log.Exists || log.Length == 0))
        {
            throw new SqliteException("SQLite Error 26: 'the database file is empty (0 bytes); an empty file is not taken as a new database'", 26);
        }
    }

    // Microsoft.Data.Sqlite's asynchronous methods run synchronously on the caller's thread.
    public override bool ReadsBlock => true;

    // Without statistics on the new index the planner would rather scan the whole title's rows
    // through the primary key (whose first column is the title) than look each counter row up.
    public override string CountedRowsHint => " INDEXED BY ix_statistics_counted";

    public override bool IsUniqueViolation(Exception exception, out string? constraint)
    {
        constraint = null;
        if (exception is SqliteException { SqliteErrorCode: 19, SqliteExtendedErrorCode: 2067 or 1555 } sqlite)
        {
            // SQLite names the columns, not the index: "UNIQUE constraint failed: players.email_key".
            constraint = sqlite.Message;
            return true;
        }

        return false;
    }
}

/// <summary>PostgreSQL through one pooled data source.</summary>
internal sealed class PostgresDialect(string connectionString) : SqlDialect
{
    private readonly NpgsqlDataSource _dataSource = NpgsqlDataSource.Create(WithPreparedStatements(connectionString));

    public override int CommandTimeoutSeconds { get; } = new NpgsqlConnectionStringBuilder(WithPreparedStatements(connectionString)).CommandTimeout;

    // The listening connection is never pooled: back in a pool it would go on listening.
    private readonly string _listenerConnectionString = new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false }.ConnectionString;

    public override string Name => "postgres";

    public override bool SerializeWrites => false;

    // Drawn inside each statement, so a write needs no answer before it can send the next one.
    public override string? NextOrderSql => null;

    public override string OrderValueSql => "nextval('statistic_order')";

    // Any fixed number: the lock only has to be the same for every instance of the service. It is
    // held by the connection, so it covers the creation of the version table too.
    public override string? MigrationLockSql => "SELECT pg_advisory_lock(4624505)";

    public override string? MigrationUnlockSql => "SELECT pg_advisory_unlock(4624505)";

    public override async Task<DbConnection> OpenAsync(CancellationToken cancellationToken)
        => await _dataSource.OpenConnectionAsync(cancellationToken);

    public override string SqlOf(Migration migration) => migration.Postgres;

    public override bool IsUniqueViolation(Exception exception, out string? constraint)
    {
        constraint = null;
        if (exception is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation } postgres)
        {
            constraint = postgres.ConstraintName;
            return true;
        }

        return false;
    }

    public override string? SessionEndedNoticeSql => $"SELECT pg_notify('{PostgresSessionFeed.Channel}', @h)";

    // A transaction-level and a session-level lock on one number exclude each other.
    public override string? DrainLockSql => "SELECT pg_try_advisory_xact_lock(4624506)";

    public override string? RebuildLockSql => "SELECT pg_try_advisory_lock(4624506)";

    public override string? RebuildUnlockSql => "SELECT pg_advisory_unlock(4624506)";

    public override PostgresSessionFeed? WatchEndedSessions(Action<string?> ended) => new PostgresSessionFeed(_listenerConnectionString, ended);

    public override ValueTask DisposeAsync() => _dataSource.DisposeAsync();

    // The service sends the same few statements all day; letting Npgsql prepare them spares the
    // server a planning pass per request. Its statements leave no session state behind (the
    // migration lock is released explicitly), so a pooled connection needs no reset statements
    // before its next use. A setting in the connection string wins.
    // Whether the connection string itself sets one of these keys (compared as Npgsql does: case and blanks aside).
    private static bool Names(string connectionString, params string[] keys)
    {
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString }.Keys.Cast<string>()
            .Select(k => k.Replace(" ", "", StringComparison.Ordinal).ToUpperInvariant()).ToHashSet();
        return keys.Any(k => given.Contains(k.Replace(" ", "", StringComparison.Ordinal).ToUpperInvariant()));
    }

    private static string WithPreparedStatements(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!connectionString.Contains("Auto Prepare", StringComparison.OrdinalIgnoreCase))
        {
            builder.MaxAutoPrepare = 32;
            builder.AutoPrepareMinUsages = 2;
        }

        if (!connectionString.Contains("Reset On Close", StringComparison.OrdinalIgnoreCase))
        {
            builder.NoResetOnClose = true;
        }

        // Npgsql waits 15 s for a connection and 30 s for a command by default: past the game's
        // timeout, so a stalled server would hang every request. Migrations lift the command bound.
        if (!Names(connectionString, "Command Timeout"))
        {
            builder.CommandTimeout = (int)CommandBound.TotalSeconds;
        }

        if (!Names(connectionString, "Timeout"))
        {
            builder.Timeout = (int)CommandBound.TotalSeconds;
        }

        return builder.ConnectionString;
    }
}
