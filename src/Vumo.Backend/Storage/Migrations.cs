namespace Vumo.Backend.Storage;

/// <summary>One step of the schema, written for each engine.</summary>
/// <param name="Version">Applied in ascending order; recorded once applied.</param>
/// <param name="Description">What the step does.</param>
/// <param name="Sqlite">The step on SQLite.</param>
/// <param name="Postgres">The step on PostgreSQL.</param>
internal sealed record Migration(int Version, string Description, string Sqlite, string Postgres);

/// <summary>
/// The schema's history. Steps are only ever appended: a database at version N gets the steps
/// after N, each in its own transaction together with the record of its version.
/// </summary>
internal static partial class Migrations
{
    // Shared by both engines: TEXT, INTEGER (32-bit values), BIGINT (milliseconds, order numbers).
    private const string InitialTables = """
        CREATE TABLE players (
            player_id TEXT PRIMARY KEY,
            username TEXT NOT NULL,
            username_key TEXT NOT NULL,
            email TEXT NOT NULL,
            email_key TEXT NOT NULL,
            password_hash TEXT NOT NULL,
            contact_email TEXT NULL,
            created_at BIGINT NOT NULL,
            failed_logins INTEGER NOT NULL DEFAULT 0,
            failed_window_start BIGINT NOT NULL DEFAULT 0,
            locked_until BIGINT NOT NULL DEFAULT 0
        );
        CREATE UNIQUE INDEX ux_players_username_key ON players (username_key);
        CREATE UNIQUE INDEX ux_players_email_key ON players (email_key);

        CREATE TABLE title_players (
            title_id TEXT NOT NULL,
            player_id TEXT NOT NULL REFERENCES players (player_id),
            display_name TEXT NOT NULL,
            display_name_key TEXT NOT NULL,
            PRIMARY KEY (title_id, player_id)
        );
        CREATE UNIQUE INDEX ux_title_players_display_name_key ON title_players (title_id, display_name_key);

        CREATE TABLE sessions (
            token_hash TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players (player_id),
            title_id TEXT NOT NULL,
            expires_at BIGINT NOT NULL
        );
        CREATE INDEX ix_sessions_player ON sessions (player_id);

        CREATE TABLE statistics (
            title_id TEXT NOT NULL,
            player_id TEXT NOT NULL REFERENCES players (player_id),
            name TEXT NOT NULL,
            value INTEGER NOT NULL,
            reached_order BIGINT NOT NULL,
            PRIMARY KEY (title_id, player_id, name)
        );
        CREATE INDEX ix_statistics_rank ON statistics (title_id, name, value DESC, reached_order, player_id);

        CREATE TABLE server_events (
            event_id TEXT PRIMARY KEY,
            title_id TEXT NOT NULL,
            player_id TEXT NOT NULL REFERENCES players (player_id),
            name TEXT NOT NULL,
            body TEXT NOT NULL,
            created_at BIGINT NOT NULL
        );
        """;

    // Keyed by the address as typed (its comparison key), not by the account, so an address with
    // no account is counted and locked exactly like one that has an account. The players table's
    // own lockout columns are no longer used.
    private const string LoginAttempts = """
        CREATE TABLE login_attempts (
            email_key TEXT NOT NULL,
            source TEXT NOT NULL,
            window_start BIGINT NOT NULL,
            attempts INTEGER NOT NULL,
            locked_until BIGINT NOT NULL,
            PRIMARY KEY (email_key, source)
        );
        CREATE INDEX ix_login_attempts_window ON login_attempts (window_start);
        """;

    // Season values live beside the all-time ones, one row per player, statistic and season, so a
    // finished season's ranking stays readable. Sessions get the instant up to which use may extend
    // them; older sessions keep 0 and simply end when they were due to.
    private const string SeasonsAndSlidingSessions = """
        ALTER TABLE sessions ADD COLUMN renew_until BIGINT NOT NULL DEFAULT 0;

        CREATE TABLE season_statistics (
            title_id TEXT NOT NULL,
            player_id TEXT NOT NULL REFERENCES players (player_id),
            name TEXT NOT NULL,
            season BIGINT NOT NULL,
            value INTEGER NOT NULL,
            reached_order BIGINT NOT NULL,
            PRIMARY KEY (title_id, player_id, name, season)
        );
        CREATE INDEX ix_season_statistics_rank ON season_statistics (title_id, name, season, value DESC, reached_order, player_id);
        """;

    // One row per player and title: the best verified replay, by the score it re-played to.
    private const string ReplaysTable = """
        CREATE TABLE replays (
            title_id TEXT NOT NULL,
            player_id TEXT NOT NULL REFERENCES players (player_id),
            score INTEGER NOT NULL,
            body {0} NOT NULL,
            stored_at BIGINT NOT NULL,
            PRIMARY KEY (title_id, player_id)
        );
        """;

    // All-time and season values in one table and one ranking index, the all-time value under
    // season -1: an upload changes a player's rows side by side in one leaf instead of rows in two
    // tables. On SQLite both tables are clustered by their key (no separate rowid tree), so a
    // statistic row and an event are each written into one B-tree, not two.
    private const string StatisticsBySeason = """
        CREATE TABLE statistics_by_season (
            title_id TEXT NOT NULL,
            player_id TEXT NOT NULL REFERENCES players (player_id),
            name TEXT NOT NULL,
            season BIGINT NOT NULL DEFAULT -1,
            value INTEGER NOT NULL,
            reached_order BIGINT NOT NULL,
            PRIMARY KEY (title_id, player_id, name, season)
        ){0};
        INSERT INTO statistics_by_season (title_id, player_id, name, season, value, reached_order)
            SELECT title_id, player_id, name, -1, value, reached_order FROM statistics;
        INSERT INTO statistics_by_season (title_id, player_id, name, season, value, reached_order)
            SELECT title_id, player_id, name, season, value, reached_order FROM season_statistics;
        DROP TABLE season_statistics;
        DROP TABLE statistics;
        ALTER TABLE statistics_by_season RENAME TO statistics;
        {1}
        CREATE INDEX ix_statistics_rank ON statistics (title_id, name, season, value DESC, reached_order, player_id);
        """;

    private const string SqliteEventsByKey = """

        CREATE TABLE server_events_by_key (
            event_id TEXT PRIMARY KEY,
            title_id TEXT NOT NULL,
            player_id TEXT NOT NULL REFERENCES players (player_id),
            name TEXT NOT NULL,
            body TEXT NOT NULL,
            created_at BIGINT NOT NULL
        ) WITHOUT ROWID;
        INSERT INTO server_events_by_key (event_id, title_id, player_id, name, body, created_at)
            SELECT event_id, title_id, player_id, name, body, created_at FROM server_events;
        DROP TABLE server_events;
        ALTER TABLE server_events_by_key RENAME TO server_events;
        """;

    // A play counter changes at every game, so its entry in a value-ordered index would move to
    // another index page at every upload: only best values are kept in that index, and counter
    // rankings are sorted from an index by name that an update never touches. The counters the
    // statistics upload has always written are marked as such.
    private const string CountersOutOfTheValueIndex = """
        ALTER TABLE statistics ADD COLUMN value_indexed INTEGER NOT NULL DEFAULT 1;
        UPDATE statistics SET value_indexed = 0
            WHERE name IN ('VUMOPlayedTimesAll', 'VUMOPlayedTimesSeason', 'WendixPlayedTimesAll', 'WendixPlayedTimesSeason');
        DROP INDEX ix_statistics_rank;
        CREATE INDEX ix_statistics_rank ON statistics (title_id, name, season, value DESC, reached_order, player_id) WHERE value_indexed = 1;
        CREATE INDEX ix_statistics_counted ON statistics (title_id, name, season) WHERE value_indexed = 0;
        """;

    // One row per game ticket: the seed the service drew, the season it counts in, and whether
    // its game was counted and its replay taken, so a game sent twice counts once. A player's
    // first daily ticket of a day is the day's ranked attempt (one per player and day). The day's
    // seed is drawn once and shared. A stored replay names the ticket it was played on.
    private const string GameTickets = """
        CREATE TABLE game_tickets (
            game_id TEXT PRIMARY KEY,
            title_id TEXT NOT NULL,
            player_id TEXT NOT NULL REFERENCES players (player_id),
            seed BIGINT NOT NULL,
            season BIGINT NOT NULL,
            daily_day BIGINT NULL,
            daily_ranked INTEGER NOT NULL,
            issued_at BIGINT NOT NULL,
            expires_at BIGINT NOT NULL,
            open INTEGER NOT NULL,
            counted INTEGER NOT NULL,
            replay_score INTEGER NULL
        );
        CREATE INDEX ix_game_tickets_open ON game_tickets (title_id, player_id) WHERE open = 1;
        CREATE INDEX ix_game_tickets_replayed ON game_tickets (title_id, player_id, replay_score) WHERE replay_score IS NOT NULL;
        CREATE UNIQUE INDEX ux_game_tickets_daily_ranked ON game_tickets (title_id, player_id, daily_day) WHERE daily_ranked = 1;

        CREATE TABLE daily_seeds (
            title_id TEXT NOT NULL,
            day BIGINT NOT NULL,
            seed BIGINT NOT NULL,
            PRIMARY KEY (title_id, day)
        );

        ALTER TABLE replays ADD COLUMN game_id TEXT NULL;
        """;

    // A day's ranked attempt of each player, kept for watching beside the day's ranking (the best
    // replay of the player is kept apart, in replays); a player's tickets and attempts are found
    // by player when the account is erased.
    private const string DailyReplays = """
        CREATE TABLE daily_replays (
            title_id TEXT NOT NULL,
            day BIGINT NOT NULL,
            player_id TEXT NOT NULL REFERENCES players (player_id),
            game_id TEXT NOT NULL,
            score INTEGER NOT NULL,
            body {0} NOT NULL,
            PRIMARY KEY (title_id, day, player_id)
        );
        CREATE INDEX ix_daily_replays_player ON daily_replays (player_id);
        CREATE INDEX ix_game_tickets_player ON game_tickets (player_id);
        """;

    // What a player may read and erase of his own: when and from where each session started, the
    // logins to the account, and the names of erased accounts held back for a while. Indexes by
    // player let one player's rows be found and erased without a scan (statistics have theirs
    // from the ranking write path); each gets an entry only when a row is added, never when a
    // value changes.
    private const string AccountsPlayersControl = """
        ALTER TABLE sessions ADD COLUMN created_at BIGINT NOT NULL DEFAULT 0;
        ALTER TABLE sessions ADD COLUMN source TEXT NULL;
        CREATE TABLE login_history (
            player_id TEXT NOT NULL,
            at BIGINT NOT NULL,
            source TEXT NOT NULL,
            succeeded INTEGER NOT NULL
        );
        CREATE INDEX ix_login_history_player ON login_history (player_id, at);
        CREATE TABLE held_names (
            name_key TEXT PRIMARY KEY,
            free_at BIGINT NOT NULL
        );
        CREATE INDEX ix_server_events_player ON server_events (player_id);
        CREATE INDEX ix_replays_player ON replays (player_id);
        CREATE INDEX ix_title_players_player ON title_players (player_id);
        """;

    // Operators are not players: their own accounts, sessions and an append-only record of what
    // each did. A ban is one row per player (while it lasts his entries are hidden through the
    // rankings' write path). A rename by an operator is kept until the player's next login tells
    // him of it.
    private const string OperatorsAndModeration = """
        CREATE TABLE operators (
            operator_id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            name_key TEXT NOT NULL,
            password_hash TEXT NOT NULL,
            role TEXT NOT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE UNIQUE INDEX ux_operators_name_key ON operators (name_key);

        CREATE TABLE operator_sessions (
            token_hash TEXT PRIMARY KEY,
            operator_id TEXT NOT NULL REFERENCES operators (operator_id),
            expires_at BIGINT NOT NULL
        );
        CREATE INDEX ix_operator_sessions_operator ON operator_sessions (operator_id);

        CREATE TABLE operator_audit (
            audit_id TEXT PRIMARY KEY,
            at BIGINT NOT NULL,
            operator_id TEXT NOT NULL,
            operator_name TEXT NOT NULL,
            action TEXT NOT NULL,
            player_id TEXT NULL,
            target TEXT NULL,
            reason TEXT NULL,
            detail TEXT NULL
        );
        CREATE INDEX ix_operator_audit_player ON operator_audit (player_id);

        CREATE TABLE player_bans (
            player_id TEXT PRIMARY KEY REFERENCES players (player_id),
            until BIGINT NULL,
            reason TEXT NULL,
            banned_by TEXT NOT NULL,
            banned_at BIGINT NOT NULL
        );
        CREATE INDEX ix_player_bans_until ON player_bans (until);

        CREATE TABLE rename_notices (
            title_id TEXT NOT NULL,
            player_id TEXT NOT NULL REFERENCES players (player_id),
            old_name TEXT NULL,
            new_name TEXT NOT NULL,
            renamed_at BIGINT NOT NULL,
            PRIMARY KEY (title_id, player_id)
        );
        """;

    // A ranking shows the user name of a player without a display name, and user names were once
    // allowed to be e-mail addresses: such a name is replaced by one made of the player's id, so
    // no address stays in public. The player still logs in with his e-mail address, and may set a
    // display name of his choice.
    private const string NoAddressesAsUserNames = """
        UPDATE players SET username = 'Player ' || player_id, username_key = UPPER('Player ' || player_id)
            WHERE username LIKE '%_@_%';
        """;

    // The dashboard counts the day's registrations and games: a range of these indexes, not a scan
    // of every account and game. Both only grow at their end (rows are stamped with the time).
    private const string DayCounts = """
        CREATE INDEX ix_players_created ON players (created_at);
        CREATE INDEX ix_game_tickets_issued ON game_tickets (issued_at);
        """;

    /// <summary>Every step, oldest first.</summary>
    public static IReadOnlyList<Migration> All { get; } =
    [
        new Migration(
            1,
            "accounts, sessions, statistics and server events",
            InitialTables + """

                CREATE TABLE counters (name TEXT PRIMARY KEY, value BIGINT NOT NULL);
                INSERT INTO counters (name, value) VALUES ('statistic_order', 0);
                """,
            InitialTables + """

                CREATE SEQUENCE statistic_order;
                """),
        new Migration(
            2,
            "login attempts counted per address and source",
            LoginAttempts,
            LoginAttempts),
        new Migration(3, "seasons and sliding sessions", SeasonsAndSlidingSessions, SeasonsAndSlidingSessions),
        new Migration(
            4,
            "the best verified replay of each player",
            ReplaysTable.Replace("{0}", "BLOB", StringComparison.Ordinal),
            ReplaysTable.Replace("{0}", "BYTEA", StringComparison.Ordinal)),
        new Migration(
            5,
            "all-time and season statistics in one table and one ranking index",
            StatisticsBySeason.Replace("{0}", " WITHOUT ROWID", StringComparison.Ordinal).Replace("{1}", "", StringComparison.Ordinal) + SqliteEventsByKey,
            StatisticsBySeason.Replace("{0}", "", StringComparison.Ordinal)
                .Replace("{1}", "ALTER TABLE statistics RENAME CONSTRAINT statistics_by_season_pkey TO statistics_pkey;", StringComparison.Ordinal)),
        new Migration(6, "play counters kept out of the value-ordered ranking index", CountersOutOfTheValueIndex, CountersOutOfTheValueIndex),
        new Migration(7, "game tickets, the daily challenge's seeds and the ticket of each stored replay", GameTickets, GameTickets),
        new Migration(8, "one write path for rankings: hidden entries, change rows, kept counts per score band", RankingChangesSqlite, RankingChangesPostgres),
        new Migration(9, "session and login history, held names of erased accounts, rows found by player", AccountsPlayersControl, AccountsPlayersControl),
        new Migration(10, "the replay of each player's ranked daily challenge", DailyReplays.Replace("{0}", "BLOB", StringComparison.Ordinal), DailyReplays.Replace("{0}", "BYTEA", StringComparison.Ordinal)),
        new Migration(11, "operators, their audit log, bans and rename notices", OperatorsAndModeration, OperatorsAndModeration),
        new Migration(12, "user names that are e-mail addresses replaced, so none shows in a ranking", NoAddressesAsUserNames, NoAddressesAsUserNames),
        new Migration(13, "the day's new players and games found by time, for the operators' dashboard", DayCounts, DayCounts),
    ];

    /// <summary>The version a fully migrated database has.</summary>
    public static int Latest => All.Max(m => m.Version);
}
