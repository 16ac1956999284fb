/*
 * Creates, fills and removes a database of its own for one benchmark run, on SQLite or PostgreSQL.
 * A factory fixes the provider and connection string, then SeedAsync migrates the schema, inserts
 * the players in batches and leaves the bearer tokens in Sessions, which stays empty until seeding
 * has finished. The server under load opens the same database through Provider and
 * ConnectionString, so seeding comes before its start. Disposal deletes the SQLite folder or drops
 * the PostgreSQL database, so it belongs after the server has stopped.
 */
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Npgsql;
using Vumo.Backend;
using Vumo.Backend.Accounts;
using Vumo.Backend.Storage;

namespace Vumo.Benchmarks.Backend;

/// <summary>
/// A throw-away backend database filled with a ranking of many players, written in bulk
/// (one shared password hash, batched transactions) so seeding takes seconds, not hours.
/// </summary>
internal sealed class BenchmarkDatabase : IAsyncDisposable
{
    /// <summary>
    /// Set only for PostgreSQL, where it also tells DisposeAsync that there is a database to drop.
    /// The drop needs this connection because PostgreSQL cannot drop the database a session is
    /// connected to.
    /// </summary>
    private readonly string? _postgresAdmin;
    private readonly string? _postgresName;
    private readonly string? _sqliteFolder;

    private BenchmarkDatabase(string provider, string connectionString, string? postgresAdmin, string? postgresName, string? sqliteFolder)
    {
        Provider = provider;
        ConnectionString = connectionString;
        _postgresAdmin = postgresAdmin;
        _postgresName = postgresName;
        _sqliteFolder = sqliteFolder;
    }

    /// <summary>The password every seeded account has.</summary>
    public const string Password = "benchmark-password";

    /// <summary>
    /// Either "sqlite" or "postgres"; it selects the SQL dialect here, the store's backend and the
    /// server's --Backend:Provider setting.
    /// </summary>
    public string Provider { get; }

    /// <summary>The folder of the SQLite file; none for PostgreSQL.</summary>
    public string? Folder => _sqliteFolder;

    public string ConnectionString { get; }

    /// <summary>Players that hold a session, with their bearer tokens, for the load to act as.</summary>
    public IReadOnlyList<(string PlayerId, string Token)> Sessions { get; private set; } = [];

    public static BenchmarkDatabase Sqlite()
    {
        // SQLite puts its journal files beside the database, so a folder per run lets one
        // recursive delete take them all.
        var folder = Path.Combine(Path.GetTempPath(), "vumo-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var connection = new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, "bench.db") }.ToString();
        return new BenchmarkDatabase("sqlite", connection, null, null, folder);
    }

    public static async Task<BenchmarkDatabase> PostgresAsync(string admin)
    {
        // A database name cannot be a SQL parameter, so it goes into the statement text; the
        // prefix and 32 hexadecimal digits hold nothing that needs escaping inside the quotes.
        var name = "vumo_bench_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", connection);
            await create.ExecuteNonQueryAsync();
        }

        // Host, credentials and other settings carry over from the admin string; only the database
        // changes.
        var connectionString = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
        return new BenchmarkDatabase("postgres", connectionString, admin, name, null);
    }

    /// <summary>Migrates, then adds <paramref name="players"/> players with a display name and the three statistics each.</summary>
    public async Task SeedAsync(int players, int sessions, string titleId)
    {
        // The raw inserts below need the tables, so the migration runs first, through a store that
        // is closed again before the bulk connection opens.
        await using (var store = SqlBackendStore.Create(Provider, ConnectionString))
        {
            await store.MigrateAsync();
        }

        var hash = PasswordHasher.Hash(Password);
        // A fixed seed gives each player the same statistics in every run and on both engines,
        // which keeps their rankings comparable; the session tokens below are random all the same.
        var random = new Random(20260101);
        var tokens = new List<(string, string)>();
        var expires = DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeMilliseconds();
        await using var db = await OpenAsync();
        const int Batch = 5_000;
        // One commit per batch: 12,000 players make three, for 0 to 4,999, 5,000 to 9,999 and
        // 10,000 to 11,999.
        for (var first = 0; first < players; first += Batch)
        {
            await using var transaction = await db.BeginTransactionAsync();
            for (var i = first; i < Math.Min(players, first + Batch); i++)
            {
                // Sixteen upper-case hexadecimal digits, so player 255 becomes 00000000000000FF.
                var id = i.ToString("X16", System.Globalization.CultureInfo.InvariantCulture);
                var name = "player" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                Execute(db, transaction, "INSERT INTO players (player_id, username, username_key, email, email_key, password_hash, created_at) VALUES (@id, @u, @uk, @e, @ek, @h, 0)",
                    ("@id", id), ("@u", name), ("@uk", AccountRules.ComparisonKey(name)), ("@e", EmailOf(i)), ("@ek", AccountRules.ComparisonKey(EmailOf(i))), ("@h", hash));
                Execute(db, transaction, "INSERT INTO title_players (title_id, player_id, display_name, display_name_key) VALUES (@t, @id, @n, @k)",
                    ("@t", titleId), ("@id", id), ("@n", "P" + name), ("@k", AccountRules.ComparisonKey("P" + name)));
                // The all-time rows as uploads write them: the best in the value-ordered index, the counters not.
                foreach (var (statistic, value, indexed) in new[] { ("VUMOHighScore", random.Next(0, 1_000_000), 1), ("VUMOPlayedTimesAll", random.Next(1, 500), 0), ("VUMOPlayedTimesSeason", random.Next(1, 50), 0) })
                {
                    // The player number serves as reached_order, so seeded rows use 0 to players -
                    // 1 and the counter set after the loop carries on from there.
                    Execute(db, transaction, "INSERT INTO statistics (title_id, player_id, name, value, reached_order, value_indexed) VALUES (@t, @id, @n, @v, @o, @x)",
                        ("@t", titleId), ("@id", id), ("@n", statistic), ("@v", value), ("@o", (long)i), ("@x", indexed));
                }

                // The lowest-numbered players get the sessions, so with fewer players than
                // sessions everyone has one. The table holds only the token's hash; the plain
                // token exists just in this list.
                if (i < sessions)
                {
                    var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
                    Execute(db, transaction, "INSERT INTO sessions (token_hash, player_id, title_id, expires_at) VALUES (@h, @id, @t, @e)",
                        ("@h", SessionTokens.HashOf(token)), ("@id", id), ("@t", titleId), ("@e", expires));
                    tokens.Add((id, token));
                }
            }

            await transaction.CommitAsync();
        }

        // Order numbers continue after the seeded ones so later updates rank as later.
        Execute(db, null, Provider == "sqlite"
            ? "UPDATE counters SET value = @n WHERE name = 'statistic_order'"
            : "SELECT setval('statistic_order', @n)", ("@n", (long)players));
        // Refreshes the query planner's statistics after the bulk load, so that plans are chosen
        // for the real table sizes.
        Execute(db, null, Provider == "sqlite" ? "ANALYZE" : "ANALYZE statistics");
        Sessions = tokens;
        await using (var store = SqlBackendStore.Create(Provider, ConnectionString))
        {
            // The rows went in by plain SQL, past the store, so its ranking counts are brought up
            // to date once all of them are committed.
            await store.RecountRankingsAsync();
        }
    }

    /// <summary>The e-mail address of the seeded player number <paramref name="i"/>.</summary>
    public static string EmailOf(int i) => "player" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "@bench.example";

    /// <summary>
    /// The caller owns the open connection and must dispose it.
    /// </summary>
    private async Task<System.Data.Common.DbConnection> OpenAsync()
    {
        System.Data.Common.DbConnection connection = Provider == "sqlite" ? new SqliteConnection(ConnectionString) : new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        return connection;
    }

    /// <summary>
    /// Inside an open transaction the command must carry that same transaction, because the SQLite
    /// provider rejects one without it; null is for the statements after the last commit.
    /// </summary>
    private static void Execute(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }

        command.ExecuteNonQuery();
    }

    public async ValueTask DisposeAsync()
    {
        // Pooled connections would keep the SQLite file open, which blocks its deletion on
        // Windows. Clearing covers the whole process, not just this database.
        SqliteConnection.ClearAllPools();
        NpgsqlConnection.ClearAllPools();
        if (_sqliteFolder is not null)
        {
            Directory.Delete(_sqliteFolder, recursive: true);
        }

        if (_postgresAdmin is not null)
        {
            await using var connection = new NpgsqlConnection(_postgresAdmin);
            await connection.OpenAsync();
            // FORCE ends sessions still connected to the database, which would otherwise make the
            // drop fail.
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{_postgresName}\" WITH (FORCE)", connection);
            await drop.ExecuteNonQueryAsync();
        }
    }
}
