/*
 * Fills a benchmark database with a ranking whose every value is computed from a player's number.
 * SeedAsync migrates the schema, loads through one of two provider-specific paths, recounts, and
 * returns plain session tokens by player number. Both paths follow one order: save the index
 * definitions, drop them, load, add sessions, rebuild, then move the order counter past the loaded
 * rows. The arithmetic helpers share a modular permutation, so PlayerAt can name the player at a
 * given place without a query; they agree only when given the same player count as the load.
 */
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using Vumo.Backend.Accounts;
using Vumo.Backend.Storage;

namespace Vumo.Benchmarks.Backend;

/// <summary>
/// A ranking of many players loaded in bulk: PostgreSQL by binary COPY, SQLite by prepared
/// multi-row inserts, with the secondary indexes and the ranking triggers off while loading and
/// built once at the end, then the kept counts recounted. Four statistic rows per player (the
/// best all-time and in the season, both play counters); every value is known from the player's
/// number, so the first, middle and last player of the ranking are known without asking.
/// </summary>
internal static class RankingSeed
{
    /// <summary>
    /// Season number of the rows that belong to the running season; the all-time rows carry -1
    /// instead.
    /// </summary>
    public const long Season = 0;

    // A bijection of 0..N-1 (the stride shares no factor with any N that is a power of ten
    // times a small number), scaled onto survival times up to ten minutes: ties where N is large.
    private const long Stride = 7_919;
    private const int Longest = 600_000;

    /// <summary>
    /// Scatters neighbouring player numbers across the ranking: with n = 10, player 3 gets 23757 %
    /// 10 = 7. Both i and the result lie in 0..n-1.
    /// </summary>
    public static long PermutationOf(long i, long n) => i * Stride % n;

    /// <summary>
    /// Evaluated left to right in whole numbers, so the division truncates before the last factor
    /// applies. With n = 1,000 the score is p * 600, all distinct, the highest 599,400. With n =
    /// 1,000,000 it is p * 600,000 / 1,000,000, so p = 2 and p = 3 both score 1 and the highest is
    /// 599,999.
    /// </summary>
    public static int ScoreOf(long i, long n) => (int)(PermutationOf(i, n) * Math.Min(Longest, n) / n * (n >= Longest ? 1 : Longest / n));

    /// <summary>The player number whose permutation value is <paramref name="p"/> (the inverse of the stride modulo N).</summary>
    public static long PlayerAt(long p, long n)
    {
        // By Euler's theorem, the stride raised to Totient(n) - 1 is its inverse modulo n,
        // provided the two share no factor. For n = 1,000 that gives 679, since 7,919 * 679 =
        // 5,377,001 leaves 1.
        var inverse = (long)System.Numerics.BigInteger.ModPow(Stride, Totient(n) - 1, n);
        // The top place of 1,000 is p = 999: 999 * 679 % 1,000 = 321, so player 321 leads.
        // BigInteger keeps the product from overflowing.
        return (long)(System.Numerics.BigInteger.Multiply(p, inverse) % n);
    }

    /// <summary>
    /// Counts the numbers up to n that share no factor with it, by trial division: each prime
    /// factor f takes away 1/f of the result. For 1,000, factor 2 leaves 500 and factor 5 leaves
    /// 400.
    /// </summary>
    private static long Totient(long n)
    {
        var result = n;
        var m = n;
        for (long f = 2; f * f <= m; f++)
        {
            if (m % f == 0)
            {
                // Dividing f out completely means a later composite f can't divide m, so only
                // primes reach the subtraction.
                while (m % f == 0)
                {
                    m /= f;
                }

                result -= result / f;
            }
        }

        // What remains above 1 is a single prime larger than the loop tried: for 14 the loop stops
        // with m = 7 and result 7, giving 7 - 1 = 6.
        return m > 1 ? result - (result / m) : result;
    }

    /// <summary>
    /// Sixteen padded hex digits, so ordinal text order equals number order: 255 becomes
    /// 00000000000000FF.
    /// </summary>
    public static string IdOf(long i) => i.ToString("X16", CultureInfo.InvariantCulture);

    /// <summary>Seeds <paramref name="players"/> players and a session for each of <paramref name="withSessions"/>; answers their tokens.</summary>
    public static async Task<Dictionary<long, string>> SeedAsync(string provider, string connectionString, long players, string titleId, IReadOnlyCollection<long> withSessions)
    {
        await using (var store = SqlBackendStore.Create(provider, connectionString))
        {
            await store.MigrateAsync();
        }

        // One hash serves all the players, so they share a password and the hashing cost is paid
        // once.
        var hash = PasswordHasher.Hash(BenchmarkDatabase.Password);
        // The caller gets the plain tokens, while the sessions table receives only their hashes. A
        // player number given twice makes ToDictionary throw.
        var tokens = withSessions.ToDictionary(i => i, _ => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        if (provider == "postgres")
        {
            await SeedPostgresAsync(connectionString, players, titleId, hash, tokens);
        }
        else
        {
            await SeedSqliteAsync(connectionString, players, titleId, hash, tokens);
        }

        await using (var store = SqlBackendStore.Create(provider, connectionString))
        {
            // Has to follow the load, because the triggers were off while the rows went in.
            await store.RecountRankingsAsync();
        }

        return tokens;
    }

    /// <summary>
    /// The high score is the same all-time and in the season, and only those two rows are marked as
    /// indexed. The counters cycle through 1..500 and 1..50: player 20 gets 1 + 620 % 500 = 121 and
    /// 1 + 340 % 50 = 41.
    /// </summary>
    private static (string Name, int Value, int Indexed, long Season)[] StatisticsOf(long i, long n) =>
    [
        ("VUMOHighScore", ScoreOf(i, n), 1, -1),
        ("VUMOHighScore", ScoreOf(i, n), 1, Season),
        ("VUMOPlayedTimesAll", (int)(1 + (i * 31 % 500)), 0, -1),
        ("VUMOPlayedTimesSeason", (int)(1 + (i * 17 % 50)), 0, Season),
    ];

    private static async Task SeedPostgresAsync(string connectionString, long players, string titleId, string hash, Dictionary<long, string> tokens)
    {
        await using var db = new NpgsqlConnection(connectionString);
        await db.OpenAsync();
        // Holds for this session only, so the index builds at the end must run on this same
        // connection to profit from it.
        await ExecAsync(db, "SET maintenance_work_mem = '1GB'");
        var indexes = new List<(string Name, string Definition)>();
        // indexdef is a complete CREATE INDEX statement that can be run again as it stands. The
        // list is read to its end first, because the connection can't run a DROP while the reader
        // is open.
        await using (var list = new NpgsqlCommand("SELECT indexname, indexdef FROM pg_indexes WHERE schemaname = 'public' AND tablename IN ('players', 'title_players', 'statistics') AND indexname NOT LIKE '%_pkey'", db))
        await using (var reader = await list.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                indexes.Add((reader.GetString(0), reader.GetString(1)));
            }
        }

        foreach (var (name, _) in indexes)
        {
            await ExecAsync(db, $"DROP INDEX \"{name}\"");
        }

        foreach (var table in new[] { "players", "title_players", "statistics", "sessions" })
        {
            // ALL includes the internal triggers behind foreign keys, which needs superuser
            // rights. Enabling them later doesn't check rows already loaded, so the loops here
            // must keep the ids consistent themselves.
            await ExecAsync(db, $"ALTER TABLE {table} DISABLE TRIGGER ALL");
        }

        await using (var copy = await db.BeginBinaryImportAsync("COPY players (player_id, username, username_key, email, email_key, password_hash, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (long i = 0; i < players; i++)
            {
                var name = "player" + i.ToString(CultureInfo.InvariantCulture);
                await copy.StartRowAsync();
                // Binary COPY converts nothing: values must come in the order of the column list
                // and in the columns' exact types.
                await copy.WriteAsync(IdOf(i), NpgsqlDbType.Text);
                await copy.WriteAsync(name, NpgsqlDbType.Text);
                await copy.WriteAsync(name, NpgsqlDbType.Text);
                await copy.WriteAsync(BenchmarkDatabase.EmailOf((int)i), NpgsqlDbType.Text);
                await copy.WriteAsync(BenchmarkDatabase.EmailOf((int)i), NpgsqlDbType.Text);
                await copy.WriteAsync(hash, NpgsqlDbType.Text);
                await copy.WriteAsync(0L, NpgsqlDbType.Bigint);
            }

            // Commits the import; disposing the importer without this call discards its rows.
            await copy.CompleteAsync();
        }

        await using (var copy = await db.BeginBinaryImportAsync("COPY title_players (title_id, player_id, display_name, display_name_key) FROM STDIN (FORMAT BINARY)"))
        {
            for (long i = 0; i < players; i++)
            {
                var name = "Pplayer" + i.ToString(CultureInfo.InvariantCulture);
                await copy.StartRowAsync();
                await copy.WriteAsync(titleId, NpgsqlDbType.Text);
                await copy.WriteAsync(IdOf(i), NpgsqlDbType.Text);
                await copy.WriteAsync(name, NpgsqlDbType.Text);
                await copy.WriteAsync(name.ToLowerInvariant(), NpgsqlDbType.Text);
            }

            await copy.CompleteAsync();
        }

        await using (var copy = await db.BeginBinaryImportAsync("COPY statistics (title_id, player_id, name, season, value, reached_order, value_indexed) FROM STDIN (FORMAT BINARY)"))
        {
            for (long i = 0; i < players; i++)
            {
                foreach (var (name, value, indexed, season) in StatisticsOf(i, players))
                {
                    await copy.StartRowAsync();
                    await copy.WriteAsync(titleId, NpgsqlDbType.Text);
                    await copy.WriteAsync(IdOf(i), NpgsqlDbType.Text);
                    await copy.WriteAsync(name, NpgsqlDbType.Text);
                    await copy.WriteAsync(season, NpgsqlDbType.Bigint);
                    await copy.WriteAsync(value, NpgsqlDbType.Integer);
                    // The player number doubles as the reached order, shared by all four of the
                    // player's rows.
                    await copy.WriteAsync(i, NpgsqlDbType.Bigint);
                    await copy.WriteAsync(indexed, NpgsqlDbType.Integer);
                }
            }

            await copy.CompleteAsync();
        }

        var expires = DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeMilliseconds();
        foreach (var (i, token) in tokens)
        {
            await ExecAsync(db, "INSERT INTO sessions (token_hash, player_id, title_id, expires_at, renew_until) VALUES (@h, @p, @t, @e, @e)", ("@h", SessionTokens.HashOf(token)), ("@p", IdOf(i)), ("@t", titleId), ("@e", expires));
        }

        foreach (var table in new[] { "players", "title_players", "statistics", "sessions" })
        {
            await ExecAsync(db, $"ALTER TABLE {table} ENABLE TRIGGER ALL");
        }

        foreach (var (_, definition) in indexes)
        {
            // Built in one pass over the finished table, which is cheaper than updating the index
            // per row.
            await ExecAsync(db, definition);
        }

        // Keeps later scores ordered after the loaded ones: 1,000 players use 0..999, the sequence
        // is set to 1,001 and next hands out 1,002.
        await ExecAsync(db, "SELECT setval('statistic_order', @n)", ("@n", players + 1));
        // Can't run inside a transaction block, so it goes as a command of its own.
        await ExecAsync(db, "VACUUM ANALYZE");
    }

    private static async Task SeedSqliteAsync(string connectionString, long players, string titleId, string hash, Dictionary<long, string> tokens)
    {
        await using var db = new SqliteConnection(connectionString);
        await db.OpenAsync();
        // With synchronous off, commits don't wait for the disk. A negative cache size counts KiB,
        // here about 500 MB. WAL mode stays with the database file, the other two settings end
        // with the connection.
        await ExecAsync(db, "PRAGMA journal_mode = WAL; PRAGMA synchronous = OFF; PRAGMA cache_size = -500000;");
        var schema = new List<(string Type, string Name, string Sql)>();
        // SQLite can't switch triggers off, so they are dropped too and recreated from this saved
        // text. The automatic indexes behind key constraints have no sql and can't be dropped, so
        // they are left out.
        await using (var list = new SqliteCommand("SELECT type, name, sql FROM sqlite_master WHERE type IN ('index', 'trigger') AND sql IS NOT NULL AND tbl_name IN ('players', 'title_players', 'statistics')", db))
        await using (var reader = await list.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                schema.Add((reader.GetString(0), reader.GetString(1), reader.GetString(2)));
            }
        }

        foreach (var (type, name, _) in schema)
        {
            await ExecAsync(db, $"DROP {type.ToUpperInvariant()} \"{name}\"");
        }

        using var player = Prepared(db, "INSERT INTO players (player_id, username, username_key, email, email_key, password_hash, created_at) VALUES ($1, $2, $2, $3, $3, $4, 0)", 4);
        using var title = Prepared(db, "INSERT INTO title_players (title_id, player_id, display_name, display_name_key) VALUES ($1, $2, $3, $4)", 4);
        using var statistic = Prepared(db, "INSERT INTO statistics (title_id, player_id, name, season, value, reached_order, value_indexed) VALUES ($1, $2, $3, $4, $5, $6, $7)", 7);
        const long Batch = 100_000;
        // One commit per batch rather than per row: 250,000 players take three transactions, the
        // last with 50,000.
        for (long first = 0; first < players; first += Batch)
        {
            await using var transaction = (SqliteTransaction)await db.BeginTransactionAsync();
            // Microsoft.Data.Sqlite refuses a command whose Transaction isn't the connection's
            // open one, so all three are moved to each new batch.
            player.Transaction = title.Transaction = statistic.Transaction = transaction;
            for (var i = first; i < Math.Min(players, first + Batch); i++)
            {
                var id = IdOf(i);
                var name = "player" + i.ToString(CultureInfo.InvariantCulture);
                Run(player, id, name, BenchmarkDatabase.EmailOf((int)i), hash);
                Run(title, titleId, id, "P" + name, "p" + name);
                foreach (var (stat, value, indexed, season) in StatisticsOf(i, players))
                {
                    Run(statistic, titleId, id, stat, season, value, i, indexed);
                }
            }

            await transaction.CommitAsync();
        }

        var expires = DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeMilliseconds();
        foreach (var (i, token) in tokens)
        {
            await ExecAsync(db, "INSERT INTO sessions (token_hash, player_id, title_id, expires_at, renew_until) VALUES (@h, @p, @t, @e, @e)", ("@h", SessionTokens.HashOf(token)), ("@p", IdOf(i)), ("@t", titleId), ("@e", expires));
        }

        // False sorts before true, so the indexes come back first and the triggers last.
        foreach (var (_, _, sql) in schema.OrderBy(s => s.Type == "trigger"))
        {
            await ExecAsync(db, sql);
        }

        // This counter row plays the part of the PostgreSQL sequence.
        await ExecAsync(db, "UPDATE counters SET value = @n WHERE name = 'statistic_order'", ("@n", players + 1));
        await ExecAsync(db, "ANALYZE");
    }

    /// <summary>
    /// Adds parameters $1 to $count without values; Run fills them before each execution. The count
    /// must match the highest number in the SQL, where one parameter may feed two columns. Reusing
    /// the command lets the compiled statement be reused.
    /// </summary>
    private static SqliteCommand Prepared(SqliteConnection db, string sql, int count)
    {
        var command = new SqliteCommand(sql, db);
        for (var i = 1; i <= count; i++)
        {
            command.Parameters.Add(new SqliteParameter("$" + i.ToString(CultureInfo.InvariantCulture), null));
        }

        return command;
    }

    /// <summary>
    /// Binds by position, values[0] to $1, so callers must pass all the values in the statement's
    /// numbering order.
    /// </summary>
    private static void Run(SqliteCommand command, params object[] values)
    {
        for (var i = 0; i < values.Length; i++)
        {
            command.Parameters[i].Value = values[i];
        }

        command.ExecuteNonQuery();
    }

    private static async Task ExecAsync(DbConnection db, string sql, params (string Name, object Value)[] parameters)
    {
        await using var command = db.CreateCommand();
        command.CommandText = sql;
        // Zero means no time limit; index builds and VACUUM on a large ranking can outlast the
        // default.
        command.CommandTimeout = 0;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }

        await command.ExecuteNonQueryAsync();
    }
}
