/*
 * Runs BackendService and SqlBackendStore against a real database that an engine's subclass
 * supplies through the abstract Open methods. xUnit builds a new instance for each test and awaits
 * InitializeAsync first, which opens the store, migrates it and puts the service on top. Tests
 * that need no password seed players with SeedPlayerAsync, upload with ExecuteFunctionAsync and
 * read back through StatsOf or the leaderboards, while login and session tests go through
 * RegisterAsync. The services share the clock _time, which moves only when a test advances it.
 * Tests about a second instance open another store on the same database.
 */
using System.Text.Json.Nodes;
using Vumo.Backend.Accounts;
using Vumo.Backend.Storage;
using Vumo.Backend.Tests.Support;

namespace Vumo.Backend.Tests.Storage;

/// <summary>
/// The backend core on a real database: migrations, rankings, durability of writes, lockout and
/// session expiry on a hand-moved clock, and concurrent statistics updates. Run on each engine.
/// </summary>
public abstract partial class StorageContract : IAsyncLifetime
{
    /// <summary>
    /// Seeding, sessions and direct store reads must use the same title, because players' names and
    /// statistics are kept per title.
    /// </summary>
    private const string Title = BackendOptions.DefaultTitle;

    /// <summary>
    /// Handed to every BackendService made here, so two instances in one test agree on the time and
    /// lockouts or expiries can be hit to the second without waiting.
    /// </summary>
    private readonly ManualTime _time = new();
    /// <summary>
    /// Null until InitializeAsync has opened the database, and it stays null if opening throws,
    /// which is why DisposeAsync checks it.
    /// </summary>
    private SqlBackendStore? _store;

    protected SqlBackendStore Store => _store!;

    protected BackendService Backend { get; private set; } = null!;

    /// <summary>A store on this test's own, empty database.</summary>
    protected abstract Task<SqlBackendStore> OpenStoreAsync();

    public virtual async Task InitializeAsync()
    {
        // The order matters: the tables must exist before the service is used, and a subclass that
        // overrides this must call it before touching Store or Backend.
        _store = await OpenStoreAsync();
        await _store.MigrateAsync();
        Backend = new BackendService(_store, new BackendOptions(), _time);
    }

    public virtual async Task DisposeAsync()
    {
        if (_store is not null)
        {
            await _store.DisposeAsync();
        }
    }

    /// <summary>A player written straight into the store (no slow hash), with a session.</summary>
    private async Task<PlayerSession> SeedPlayerAsync(string name, string? displayName = null)
    {
        // Sixteen of the 32 hex digits of a fresh GUID, so players in a test do not collide.
        var id = Guid.NewGuid().ToString("N")[..16];
        // No password is hashed here, so tests that log in register their player instead. The name
        // and address are stored along with their comparison keys, which are what lookups such as
        // FindPlayerByEmailAsync take.
        await Store.InsertPlayerAsync(new PlayerRow(id, name, name + "@example.org", "unusable"), AccountRules.ComparisonKey(name), AccountRules.ComparisonKey(name + "@example.org"), Title, 0);
        // Built in memory and carrying no token, so it suits calls that take a PlayerSession but
        // not AuthenticateAsync or LogoutAsync.
        var session = new PlayerSession(id, Title);
        // With no display name given, rankings show the username.
        if (displayName is not null)
        {
            await Backend.UpdateDisplayNameAsync(session, displayName);
        }

        return session;
    }

    /// <summary>
    /// Builds the arguments of an upload. Only high affects the stored values: the two play counts
    /// go up by one per upload whatever is sent, so a first Vumo(10, 3, 3) counts one game and not
    /// three.
    /// </summary>
    private static JsonObject Vumo(int high, int all, int season)
        => new() { ["vumohighscore"] = high, ["vumoplayedtimesall"] = all, ["vumolayedtimesseason"] = season };

    /// <summary>
    /// ToDictionary throws on a repeated name, so this also checks that a player has one row per
    /// statistic. The order of the rows is lost, so tests that care about it read the list
    /// directly.
    /// </summary>
    private async Task<Dictionary<string, int>> StatsOf(PlayerSession player)
        => (await Backend.GetStatisticsAsync(player)).ToDictionary(s => s.Name, s => s.Value);

    [Fact]
    public async Task Migrations_reach_the_latest_version_and_running_them_again_changes_nothing()
    {
        var player = await SeedPlayerAsync("keeper", "Keeper");
        await Backend.ExecuteFunctionAsync(player, "UpdatePlayerStats", Vumo(1, 2, 3), false);

        // InitializeAsync has already migrated this database, so these are the second and third
        // runs, now with data in the tables.
        await Store.MigrateAsync();
        await Store.MigrateAsync();

        Assert.Equal(Migrations.Latest, await Store.GetSchemaVersionAsync());
        // One upload writes three statistics: the best score, the games played overall and the
        // games played this season.
        Assert.Equal(3, (await StatsOf(player)).Count);
    }

    [Fact]
    public async Task A_database_from_before_season_rows_shared_the_statistics_table_keeps_every_value_rank_and_event()
    {
        // Moving into the next month gives the test a season that has already ended, so that
        // finished is a real season number and "previous" has something to read.
        _time.AdvanceTo(_time.NextMonth());
        var current = Backend.CurrentSeason;
        var finished = current - 1;
        var (old, owner) = await OpenEmptyDatabaseAsync();
        // Resources are released in reverse order, so the store closes before the owner of its
        // database is disposed.
        await using (owner)
        await using (old)
        {
            // Stops at schema version 4, where seasons still have a table of their own. The rows
            // are then written with plain SQL, because the store's own methods expect the latest
            // schema.
            await old.MigrateAsync(4);
            await old.RunSqlAsync(
                "INSERT INTO players (player_id, username, username_key, email, email_key, password_hash, created_at) VALUES ('p1', 'one', 'one', 'one@example.org', 'one@example.org', 'h', 0), ('p2', 'two', 'two', 'two@example.org', 'two@example.org', 'h', 0)");
            await old.RunSqlAsync("INSERT INTO title_players (title_id, player_id, display_name, display_name_key) VALUES (@t, 'p1', 'One', 'one'), (@t, 'p2', 'Two', 'two')", ("@t", Title));

            // A tie on the best, broken by who reached it first (p2); a season that has ended and the current one.
            await old.RunSqlAsync(
                """
                INSERT INTO statistics (title_id, player_id, name, value, reached_order) VALUES
                    (@t, 'p1', 'VUMOHighScore', 500, 4), (@t, 'p2', 'VUMOHighScore', 500, 3),
                    (@t, 'p1', 'VUMOPlayedTimesAll', 7, 4), (@t, 'p2', 'VUMOPlayedTimesAll', 3, 3)
                """,
                ("@t", Title));
            // Player p1 has rows in both seasons, p2 only in the finished one. That shows whether
            // the migration keeps seasons apart and invents no row for a player who has none.
            await old.RunSqlAsync(
                """
                INSERT INTO season_statistics (title_id, player_id, name, season, value, reached_order) VALUES
                    (@t, 'p1', 'VUMOHighScore', @f, 400, 1), (@t, 'p1', 'VUMOPlayedTimesSeason', @f, 5, 1),
                    (@t, 'p2', 'VUMOHighScore', @f, 450, 2), (@t, 'p1', 'VUMOHighScore', @c, 100, 4),
                    (@t, 'p1', 'VUMOPlayedTimesSeason', @c, 2, 4)
                """,
                ("@t", Title),
                ("@f", finished),
                ("@c", current));
            await old.RunSqlAsync("INSERT INTO server_events (event_id, title_id, player_id, name, body, created_at) VALUES ('e1', @t, 'p1', 'player_statistics_updated', '{}', 5)", ("@t", Title));
            // Sets the arrival counter past the highest order number used above, 4, so that later
            // writes rank behind the migrated ones. SQLite keeps it as a table row, the other
            // engine as a sequence.
            await old.RunSqlAsync(old.Provider == "sqlite" ? "UPDATE counters SET value = 10 WHERE name = 'statistic_order'" : "SELECT setval('statistic_order', 10)");

            // Runs the remaining migrations over the filled tables, which is the step under test.
            await old.MigrateAsync();

            Assert.Equal(Migrations.Latest, await old.GetSchemaVersionAsync());
            var backend = new BackendService(old, new BackendOptions(), _time);
            var one = new PlayerSession("p1", Title);
            // The season count shown is the current season's 2, not the finished season's 5, and
            // the best is the overall 500, not the season's 100.
            Assert.Equal(
                [("VUMOHighScore", 500), ("VUMOPlayedTimesAll", 7), ("VUMOPlayedTimesSeason", 2)],
                (await backend.GetStatisticsAsync(one)).Select(r => (r.Name, r.Value)));
            // Both hold 500, and Two reached it at order 3 against One's 4, so Two comes first.
            Assert.Equal([(0, "Two", 500), (1, "One", 500)], (await backend.GetLeaderboardAsync(one, "VUMOHighScore", 0, 10)).Select(r => (r.Position, r.DisplayName, r.Value)));
            Assert.Equal([(0, "One", 7), (1, "Two", 3)], (await backend.GetLeaderboardAsync(one, "VUMOPlayedTimesAll", 0, 10)).Select(r => (r.Position, r.DisplayName, r.Value)));
            Assert.Equal(
                [(0, "Two", 450), (1, "One", 400)],
                (await backend.GetLeaderboardAsync(one, "VUMOHighScore", "previous", 0, 10)).Select(r => (r.Position, r.DisplayName, r.Value)));
            // Two has no count for that season and must be absent, not listed with 0.
            Assert.Equal([(0, "One", 5)], (await backend.GetLeaderboardAsync(one, "VUMOPlayedTimesSeason", "previous", 0, 10)).Select(r => (r.Position, r.DisplayName, r.Value)));

            // Uploads carry on from the carried-over values, and rank after the old order numbers.
            await backend.ExecuteFunctionAsync(new PlayerSession("p2", Title), "UpdatePlayerStats", Vumo(500, 0, 0), true);
            // 150 beats One's season best of 100 but not the overall 500, so only the season
            // ranking changes. The play counts go from 7 to 8 and from 2 to 3.
            await backend.ExecuteFunctionAsync(one, "UpdatePlayerStats", Vumo(150, 0, 0), true);
            Assert.Equal([("VUMOHighScore", 500), ("VUMOPlayedTimesAll", 8), ("VUMOPlayedTimesSeason", 3)], (await backend.GetStatisticsAsync(one)).Select(r => (r.Name, r.Value)));
            Assert.Equal([(0, "Two", 500), (1, "One", 150)], (await backend.GetLeaderboardAsync(one, "VUMOHighScore", "current", 0, 10)).Select(r => (r.Position, r.DisplayName, r.Value)));
            // Still Two before One: sending 500 again did not give Two a later order number.
            Assert.Equal(["Two", "One"], (await backend.GetLeaderboardAsync(one, "VUMOHighScore", 0, 10)).Select(r => r.DisplayName));
            // One migrated event and one for each of the two uploads.
            Assert.Equal(3L, Convert.ToInt64(await old.RunSqlAsync("SELECT COUNT(*) FROM server_events"), System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>A store on a new, empty database of this engine, with what must be disposed after it.</summary>
    protected abstract Task<(SqlBackendStore Store, IAsyncDisposable Owner)> OpenEmptyDatabaseAsync();

    [Fact]
    public async Task The_ranking_is_highest_first_with_ties_to_whoever_reached_the_value_first()
    {
        var early10 = await SeedPlayerAsync("early10", "Early10");
        var early20 = await SeedPlayerAsync("early20", "Early20");
        var late10 = await SeedPlayerAsync("late10", "Late10");
        var late20 = await SeedPlayerAsync("late20", "Late20");
        var back10 = await SeedPlayerAsync("back10", "Back10");
        // Seeded last but first to upload, so this player leads those on 10. Places follow the
        // order in which values were reached, not the order in which accounts were made.
        await Backend.ExecuteFunctionAsync(back10, "UpdatePlayerStats", Vumo(10, 1, 1), false);
        await Backend.ExecuteFunctionAsync(early10, "UpdatePlayerStats", Vumo(10, 1, 1), false);
        await Backend.ExecuteFunctionAsync(early20, "UpdatePlayerStats", Vumo(20, 1, 1), false);
        await Backend.ExecuteFunctionAsync(late10, "UpdatePlayerStats", Vumo(10, 1, 1), false);
        await Backend.ExecuteFunctionAsync(late20, "UpdatePlayerStats", Vumo(20, 1, 1), false);

        // Sending the same best score again, or a lower one, keeps both the value and the place.
        await Backend.ExecuteFunctionAsync(early10, "UpdatePlayerStats", Vumo(10, 2, 2), false);
        await Backend.ExecuteFunctionAsync(back10, "UpdatePlayerStats", Vumo(5, 2, 2), false);
        // Going back to 10 after sending 5 is not a new best, so Back10 stays ahead of Early10.
        await Backend.ExecuteFunctionAsync(back10, "UpdatePlayerStats", Vumo(10, 3, 3), false);

        var all = await Backend.GetLeaderboardAsync(early10, "VUMOHighScore", 0, 10);
        Assert.Equal(["Early20", "Late20", "Back10", "Early10", "Late10"], all.Select(r => r.DisplayName));
        Assert.Equal([0, 1, 2, 3, 4], all.Select(r => r.Position));

        var page = await Backend.GetLeaderboardAsync(early10, "VUMOHighScore", 1, 2);
        // Positions count from the top of the whole ranking, not from the start of the page: start
        // 1 gives places 1 and 2.
        Assert.Equal([(1, "Late20", 20), (2, "Back10", 10)], page.Select(r => (r.Position, r.DisplayName, r.Value)));
        // A start beyond the last of the five players is an empty page, not an error.
        Assert.Empty(await Backend.GetLeaderboardAsync(early10, "VUMOHighScore", 10, 10));
    }

    [Fact]
    public async Task Values_at_the_ends_of_the_32_bit_range_and_texts_full_of_SQL_come_back_verbatim()
    {
        const string Sly = "Ro'b\"; DROP TABLE x;--";
        var player = await SeedPlayerAsync("sql'--", Sly);
        await Backend.SetContactEmailAsync(player, "o'brien@\"; DELETE FROM players;--");
        // The lowest possible value must be stored as a first best. A comparison against an
        // assumed starting value of 0 would drop it, though here only the later maximum is read
        // back.
        await Backend.ExecuteFunctionAsync(player, "UpdatePlayerStats", Vumo(int.MinValue, int.MinValue, 0), true);
        await Backend.ExecuteFunctionAsync(player, "UpdatePlayerStats", Vumo(int.MaxValue, int.MinValue, 0), true);

        // Two uploads count two games, although int.MinValue was sent as the overall count.
        Assert.Equal(new Dictionary<string, int> { ["VUMOHighScore"] = int.MaxValue, ["VUMOPlayedTimesAll"] = 2, ["VUMOPlayedTimesSeason"] = 2 }, await StatsOf(player));
        var row = Assert.Single(await Backend.GetLeaderboardAsync(player, "VUMOHighScore", 0, 10));
        Assert.Equal(Sly, row.DisplayName);
        // The quoted text must be treated as a plain statistic name, which matches no ranking.
        // Were it run as SQL, its condition would hold for every row.
        Assert.Empty(await Backend.GetLeaderboardAsync(player, "x' OR '1'='1", 0, 10));
        // Finds the player by the address the account was made with, which shows that the players
        // table kept its row and that the contact address is held separately.
        Assert.NotNull(await Store.FindPlayerByEmailAsync(AccountRules.ComparisonKey("sql'--@example.org")));
    }

    [Fact]
    public async Task A_committed_write_is_there_for_a_store_opened_afresh()
    {
        var player = await SeedPlayerAsync("durable", "Durable");
        await Backend.ExecuteFunctionAsync(player, "UpdatePlayerStats", Vumo(77, 1, 1), false);

        // A second store on the same database has none of the first one's memory, so the row it
        // finds must have come from the database.
        await using var again = await OpenSameDatabaseAsync();
        var rows = await again.GetStatisticsAsync(Title, player.PlayerId);
        Assert.Contains(new StatisticRow("VUMOHighScore", 77), rows);
    }

    [Fact]
    public async Task The_cached_first_page_shows_a_new_top_score_and_a_rename_at_once_and_another_instances_change_within_a_second()
    {
        var reader = await SeedPlayerAsync("pagereader", "PageReader");
        var climber = await SeedPlayerAsync("climber", "Climber");
        var elsewhere = await SeedPlayerAsync("elsewhere", "Elsewhere");
        await Backend.ExecuteFunctionAsync(reader, "UpdatePlayerStats", Vumo(10, 1, 1), false);
        // This read also fills the cached page, so the reads that follow would show a stale copy
        // if the next upload did not refresh it.
        Assert.Equal(["PageReader"], (await Backend.GetLeaderboardAsync(reader, "VUMOHighScore", 0, 10)).Select(r => r.DisplayName));

        // A score that enters the page, and a rename on it, show on the uploader's next read.
        await Backend.ExecuteFunctionAsync(climber, "UpdatePlayerStats", Vumo(20, 1, 1), false);
        Assert.Equal(["Climber", "PageReader"], (await Backend.GetLeaderboardAsync(climber, "VUMOHighScore", 0, 10)).Select(r => r.DisplayName));
        await Backend.UpdateDisplayNameAsync(climber, "Renamed");
        // Read by another player and with another count than before, so the rename must reach the
        // shared page and not just the view of the player who made it.
        Assert.Equal((0, "Renamed", 20), (await Backend.GetLeaderboardAsync(reader, "VUMOHighScore", 0, 1)).Select(r => (r.Position, r.DisplayName, r.Value)).Single());

        // Another instance's upload: this instance's page is at most a second old.
        await using var otherStore = await OpenSameDatabaseAsync();
        var other = new BackendService(otherStore, new BackendOptions(), _time);
        await other.ExecuteFunctionAsync(elsewhere, "UpdatePlayerStats", Vumo(30, 1, 1), false);
        // The cached page ages by the hand-moved clock, so one second on it is enough and no real
        // waiting is needed.
        _time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(["Elsewhere", "Renamed", "PageReader"], (await Backend.GetLeaderboardAsync(reader, "VUMOHighScore", 0, 10)).Select(r => r.DisplayName));
        // A part of the page keeps its places in the full ranking: starting at 1 gives 1 and 2.
        Assert.Equal([(1, "Renamed"), (2, "PageReader")], (await Backend.GetLeaderboardAsync(reader, "VUMOHighScore", 1, 5)).Select(r => (r.Position, r.DisplayName)));
    }

    /// <summary>True when the engine tells other instances of an ended session at once, rather than leaving them to notice within their cache's lifetime.</summary>
    protected virtual bool TellsOtherInstancesOfEndedSessions => false;

    [Fact]
    public async Task A_logout_is_honoured_at_once_by_its_instance_and_within_a_second_by_another()
    {
        var grant = await Backend.RegisterAsync(Title, "leaver", "leaver@example.org", "right-pass");
        await using var otherStore = await OpenSameDatabaseAsync();
        var other = new BackendService(otherStore, new BackendOptions(), _time);
        // Awaited before the logout so that the other instance is ready for notices when the
        // session ends. The limit of 30 seconds is real time.
        await other.EndedSessionNotices.WaitAsync(TimeSpan.FromSeconds(30));
        // Both instances accept the token once before the logout, so each has had the chance to
        // keep its own copy of the session. Without this the other instance would simply look it
        // up afresh and prove nothing.
        Assert.Equal(grant.PlayerId, (await other.AuthenticateAsync(Title, grant.SessionToken)).PlayerId);
        Assert.Equal(grant.PlayerId, (await Backend.AuthenticateAsync(Title, grant.SessionToken)).PlayerId);

        await Backend.LogoutAsync(Title, grant.SessionToken);
        Assert.Equal("invalid_session", (await Assert.ThrowsAsync<BackendRefusalException>(() => Backend.AuthenticateAsync(Title, grant.SessionToken))).Code);

        // Without a notice the other instance may trust its copy for a second of its clock; with
        // one the clock stands still and only the notice (a moment of real time) can end it there.
        if (!TellsOtherInstancesOfEndedSessions)
        {
            // Lets the other instance's copy run out, so that it has to ask the database again.
            _time.Advance(TimeSpan.FromSeconds(1));
        }

        // Measured in real time, because a notice travels between instances while the hand-moved
        // clock stands still.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            try
            {
                // Tried again until it is refused. Only invalid_session ends the loop; a refusal
                // with any other code escapes the filter and fails the test.
                await other.AuthenticateAsync(Title, grant.SessionToken);
            }
            catch (BackendRefusalException refused) when (refused.Code == "invalid_session")
            {
                break;
            }

            Assert.True(DateTime.UtcNow < deadline, "The other instance still accepts the ended session.");
            await Task.Delay(20);
        }
    }

    /// <summary>A second store on this test's database.</summary>
    protected abstract Task<SqlBackendStore> OpenSameDatabaseAsync();

    [Fact]
    public async Task Five_failed_logins_in_ten_minutes_lock_the_account_for_ten_minutes()
    {
        await Backend.RegisterAsync(Title, "locky", "locky@example.org", "right-pass");
        // The failures fall at minutes 0, 1, 2, 3 and 4, and the clock then stands at 5. The fifth
        // one is still answered as wrong credentials, and the lock shows from the next attempt.
        for (var i = 0; i < 5; i++)
        {
            var wrong = await Assert.ThrowsAsync<BackendRefusalException>(() => Backend.LoginAsync(Title, "locky@example.org", "wrong-pass"));
            Assert.Equal("invalid_credentials", wrong.Code);
            _time.Advance(TimeSpan.FromMinutes(1));
        }

        // The password is right, so the refusal can come only from the lock.
        var locked = await Assert.ThrowsAsync<BackendRefusalException>(() => Backend.LoginAsync(Title, "locky@example.org", "right-pass"));
        Assert.Equal((401, "account_locked"), (locked.Status, locked.Code));

        // Locked at the fifth failure, a minute ago: still locked 9 minutes and 59 seconds after it.
        _time.Advance(TimeSpan.FromMinutes(9) - TimeSpan.FromSeconds(1));
        Assert.Equal("account_locked", (await Assert.ThrowsAsync<BackendRefusalException>(() => Backend.LoginAsync(Title, "locky@example.org", "right-pass"))).Code);
        // Brings the clock to minute 14, exactly ten minutes after the fifth failure, when the
        // lock no longer holds. The login then uses capitals, which must find the same account.
        _time.Advance(TimeSpan.FromSeconds(1));
        Assert.NotNull(await Backend.LoginAsync(Title, "LOCKY@example.org", "right-pass"));
    }

    [Fact]
    public async Task An_address_without_an_account_answers_exactly_like_one_with_an_account()
    {
        await Backend.RegisterAsync(Title, "known", "known@example.org", "right-pass");

        // Collects the refusal codes of six attempts without moving the clock, so they fall within
        // one lockout window.
        async Task<List<string>> SixWrongLogins(string email)
        {
            var codes = new List<string>();
            for (var i = 0; i < 6; i++)
            {
                codes.Add((await Assert.ThrowsAsync<BackendRefusalException>(() => Backend.LoginAsync(Title, email, "wrong-pass"))).Code);
            }

            return codes;
        }

        var known = await SixWrongLogins("known@example.org");
        var unknown = await SixWrongLogins("nobody@example.org");

        Assert.Equal([.. Enumerable.Repeat("invalid_credentials", 5), "account_locked"], known);
        // If the unknown address answered differently, for instance by never locking, the answers
        // would tell a caller which addresses have accounts.
        Assert.Equal(known, unknown);
    }

    [Fact]
    public async Task A_lockout_holds_for_its_source_only()
    {
        await Backend.RegisterAsync(Title, "victim", "victim@example.org", "right-pass");
        // Five failures from one source lock that source for this account.
        for (var i = 0; i < 5; i++)
        {
            await Assert.ThrowsAsync<BackendRefusalException>(() => Backend.LoginAsync(Title, "victim@example.org", "wrong-pass", "203.0.113.9"));
        }

        Assert.Equal("account_locked", (await Assert.ThrowsAsync<BackendRefusalException>(() => Backend.LoginAsync(Title, "victim@example.org", "right-pass", "203.0.113.9"))).Code);
        // The same account and password from another source, and then with no source given, must
        // still get in. Otherwise anyone could shut a player out by guessing badly.
        Assert.NotNull(await Backend.LoginAsync(Title, "victim@example.org", "right-pass", "198.51.100.4"));
        Assert.NotNull(await Backend.LoginAsync(Title, "victim@example.org", "right-pass"));
    }

    [Fact]
    public async Task Failed_logins_spread_over_more_than_ten_minutes_do_not_lock()
    {
        await Backend.RegisterAsync(Title, "spread", "spread@example.org", "right-pass");
        for (var i = 0; i < 8; i++)
        {
            await Assert.ThrowsAsync<BackendRefusalException>(() => Backend.LoginAsync(Title, "spread@example.org", "wrong-pass"));
            // The failures fall at minutes 0 to 3 and 14 to 17. No ten minutes hold more than four
            // of them, so eight failures in all do not lock the account.
            _time.Advance(TimeSpan.FromMinutes(i == 3 ? 11 : 1));
        }

        Assert.NotNull(await Backend.LoginAsync(Title, "spread@example.org", "right-pass"));
    }

    // Uses of the session (hours after the login), then the hour at which it is checked and whether it still holds.
    public static TheoryData<int[], int, bool> SessionUses => new()
    {
        { [], 24, false },
        { [12], 36, true },
        { [12], 37, false },
        { [6, 12, 18, 24, 30], 36, true },
        { [.. Enumerable.Range(1, (30 * 24) - 1).Where(h => h % 20 == 0)], (30 * 24) - 1, true },
        { [.. Enumerable.Range(1, (30 * 24) - 1).Where(h => h % 20 == 0)], 30 * 24, false },
    };

    /// <summary>
    /// A use at hour 12 moves the end to hour 36. Uses every 20 hours, the last at hour 700, would
    /// carry the session to hour 724, but the limit of 30 days ends it at hour 720.
    /// </summary>
    [Theory]
    [MemberData(nameof(SessionUses))]
    public async Task A_session_lasts_24_hours_after_its_last_use_and_30_days_at_most(int[] usedAtHours, int checkedAtHour, bool valid)
    {
        var grant = await Backend.RegisterAsync(Title, "sessional", "sessional@example.org", "right-pass");
        var hour = 0;
        foreach (var use in usedAtHours)
        {
            // Hours are counted from the login and the clock moves by differences, so usedAtHours
            // must be in rising order.
            _time.Advance(TimeSpan.FromHours(use - hour));
            hour = use;
            // Authenticating is the use itself and renews the session. It also fails the test if
            // the session has already ended on the way.
            await Backend.AuthenticateAsync(Title, grant.SessionToken);
        }

        // A session expected to hold is checked one second before the hour and one expected to
        // have ended exactly on it, which pins the end to the second: after a use at hour 12, the
        // check at hour 36 runs at 35:59:59.
        _time.Advance(TimeSpan.FromHours(checkedAtHour - hour) - TimeSpan.FromSeconds(valid ? 1 : 0));
        if (valid)
        {
            Assert.Equal(grant.PlayerId, (await Backend.AuthenticateAsync(Title, grant.SessionToken)).PlayerId);
        }
        else
        {
            var expired = await Assert.ThrowsAsync<BackendRefusalException>(() => Backend.AuthenticateAsync(Title, grant.SessionToken));
            Assert.Equal((401, "invalid_session"), (expired.Status, expired.Code));
        }
    }

    [Fact]
    public async Task A_logout_ends_only_its_own_session()
    {
        var first = await Backend.RegisterAsync(Title, "leaver", "leaver@example.org", "right-pass");
        var second = await Backend.LoginAsync(Title, "leaver@example.org", "right-pass");

        await Backend.LogoutAsync(Title, first.SessionToken);

        Assert.Equal("invalid_session", (await Assert.ThrowsAsync<BackendRefusalException>(() => Backend.AuthenticateAsync(Title, first.SessionToken))).Code);
        // Logging out with an ended token is refused, not quietly accepted.
        Assert.Equal("invalid_session", (await Assert.ThrowsAsync<BackendRefusalException>(() => Backend.LogoutAsync(Title, first.SessionToken))).Code);
        // The second login of the same player has its own token and must outlive the first.
        Assert.Equal(second.PlayerId, (await Backend.AuthenticateAsync(Title, second.SessionToken)).PlayerId);
    }

    [Fact]
    public async Task Around_me_finds_the_place_at_the_top_the_middle_and_the_bottom_of_a_ranking_of_1000_with_ties()
    {
        // Four players share each value; they reach it in a shuffled order, which decides their places.
        const int Count = 1000;
        var players = new PlayerSession[Count];
        var expected = new List<(int Player, int Value, int Reached)>();
        for (var reached = 0; reached < Count; reached++)
        {
            // 367 shares no factor with 1000, so every player number comes up exactly once, in the
            // order 0, 367, 734, 101 and so on.
            var p = reached * 367 % Count;
            players[p] = await SeedPlayerAsync($"r{p:D4}");
            // Gives 250 values from 0 to 2490. Players 7, 257, 507 and 757 all get 70, and the
            // order in which they upload decides between them.
            var value = p % 250 * 10;
            await Backend.ExecuteFunctionAsync(players[p], "UpdatePlayerStats", Vumo(value, 1, 1), false);
            expected.Add((p, value, reached));
        }

        // Works out the ranking independently of the store. Uploads are awaited one by one, so
        // reached is the true order of arrival.
        var ranking = expected.OrderByDescending(e => e.Value).ThenBy(e => e.Reached).Select(e => e.Player).ToList();
        // Pairs a place with the first row of its window of 11. The player sits in the middle with
        // five rows above, as in 500 - 5 = 495, except near the ends, where the window stops at 0
        // or at 1000 - 11 = 989.
        foreach (var (place, windowStart) in new[] { (0, 0), (2, 0), (500, 495), (997, 989), (999, 989) })
        {
            var around = await Backend.GetLeaderboardAroundPlayerAsync(players[ranking[place]], "VUMOHighScore", 11);

            Assert.Equal((place, $"r{ranking[place]:D4}"), (around.Player!.Position, around.Player.DisplayName));
            Assert.Equal(
                ranking.Skip(windowStart).Take(11).Select((p, i) => (windowStart + i, $"r{p:D4}", p % 250 * 10)),
                around.Entries.Select(e => (e.Position, e.DisplayName, e.Value)));
        }

        var page = await Backend.GetLeaderboardAsync(players[0], "VUMOHighScore", 500, 11);
        // The window around place 505 starts at 500, so it must equal the page read from there,
        // although the two come from different calls.
        Assert.Equal((await Backend.GetLeaderboardAroundPlayerAsync(players[ranking[505]], "VUMOHighScore", 11)).Entries, page);
    }

    [Fact]
    public async Task Season_rankings_are_kept_apart_and_a_finished_season_stays_readable()
    {
        var player = await SeedPlayerAsync("seasoned", "Seasoned");
        await Backend.ExecuteFunctionAsync(player, "UpdatePlayerStats", Vumo(900, 1, 1), false);
        // No month is longer than 31 days, so this is sure to leave the season of the first
        // upload.
        _time.Advance(TimeSpan.FromDays(31));
        // Before the first upload of the new season the count reads as 0 and is not missing.
        Assert.Equal(0, (await StatsOf(player))["VUMOPlayedTimesSeason"]);
        await Backend.ExecuteFunctionAsync(player, "UpdatePlayerStats", Vumo(40, 1, 1), false);
        // Lower than the 40 just sent, so it counts a game without changing the season's best.
        await Backend.ExecuteFunctionAsync(player, "UpdatePlayerStats", Vumo(30, 1, 1), false);

        Assert.Equal(new Dictionary<string, int> { ["VUMOHighScore"] = 900, ["VUMOPlayedTimesAll"] = 3, ["VUMOPlayedTimesSeason"] = 2 }, await StatsOf(player));
        Assert.Equal(900, Assert.Single(await Backend.GetLeaderboardAsync(player, "VUMOHighScore", "previous", 0, 10)).Value);
        // The first season has number 0, so here "previous" and "0" name the same ranking.
        Assert.Equal(900, Assert.Single(await Backend.GetLeaderboardAsync(player, "VUMOHighScore", "0", 0, 10)).Value);
        Assert.Equal(40, Assert.Single(await Backend.GetLeaderboardAsync(player, "VUMOHighScore", "current", 0, 10)).Value);
        Assert.Equal(2, Assert.Single(await Backend.GetLeaderboardAsync(player, "VUMOPlayedTimesSeason", 0, 10)).Value);
        Assert.Equal(1, Assert.Single(await Backend.GetLeaderboardAsync(player, "VUMOPlayedTimesSeason", "previous", 0, 10)).Value);
        Assert.Equal((0, 40), ((await Backend.GetLeaderboardAroundPlayerAsync(player, "VUMOHighScore", 3, "current")).Player!.Position, 40));
        // Season 2 has not begun yet, and asking for it is refused instead of giving an empty
        // list.
        Assert.Equal("invalid_season", (await Assert.ThrowsAsync<BackendRefusalException>(() => Backend.GetLeaderboardAsync(player, "VUMOHighScore", "2", 0, 10))).Code);
    }

    [Fact]
    public async Task Many_players_updating_at_once_lose_no_update()
    {
        var players = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => SeedPlayerAsync($"crowd{i}", $"Crowd{i}")));

        // Players run in parallel, but one player's ten rounds are awaited in turn, so the last
        // round holds that player's best, such as 310 for player 3.
        await Task.WhenAll(players.Select((player, i) => Task.Run(async () =>
        {
            for (var round = 1; round <= 10; round++)
            {
                await Backend.ExecuteFunctionAsync(player, "UpdatePlayerStats", Vumo((i * 100) + round, round, round), true);
            }
        })));

        for (var i = 0; i < players.Length; i++)
        {
            Assert.Equal(new Dictionary<string, int> { ["VUMOHighScore"] = (i * 100) + 10, ["VUMOPlayedTimesAll"] = 10, ["VUMOPlayedTimesSeason"] = 10 }, await StatsOf(players[i]));
        }

        var top = await Backend.GetLeaderboardAsync(players[0], "VUMOHighScore", 0, 100);
        Assert.Equal(players.Length, top.Count);
        // Players' scores lie 100 apart, so the order is certain whatever the timing: from 3910
        // for player 39 down to 10 for player 0.
        Assert.Equal(Enumerable.Range(0, players.Length).Reverse().Select(i => (i * 100) + 10), top.Select(r => r.Value));
    }

    [Fact]
    public async Task Concurrent_uploads_of_one_player_each_count_one_game_and_keep_the_best()
    {
        var player = await SeedPlayerAsync("twice", "Twice");
        for (var round = 0; round < 30; round++)
        {
            // Two uploads of one player race in each round. The best, 1000, is sent in round 0, so
            // every later upload is lower and must not replace it, while all 60 must be counted.
            var a = Task.Run(() => Backend.ExecuteFunctionAsync(player, "UpdatePlayerStats", Vumo(round, 1, 1), false));
            var b = Task.Run(() => Backend.ExecuteFunctionAsync(player, "UpdatePlayerStats", Vumo(1000 - round, 1, 1), false));
            await Task.WhenAll(a, b);
        }

        Assert.Equal(new Dictionary<string, int> { ["VUMOHighScore"] = 1000, ["VUMOPlayedTimesAll"] = 60, ["VUMOPlayedTimesSeason"] = 60 }, await StatsOf(player));
    }

    [Fact]
    public async Task Uploads_sent_at_once_are_each_answered_with_their_own_values_and_one_that_fails_fails_alone()
    {
        // Sent at once, they are written in groups; a player with no account fails its own
        // upload (no such player to hold statistics) and nobody else's.
        var players = await Task.WhenAll(Enumerable.Range(0, 4).Select(i => SeedPlayerAsync($"group{i}", $"Group {i}")));
        // A session for a player who was never inserted, used to make an upload fail among good
        // ones.
        var ghost = new PlayerSession("no-such-player", Title);
        const int PerPlayer = 8;
        // The remainders come in the order 0, 5, 2, 7, 4, 1, 6, 3, so the best score is not the
        // last one sent and some answers may show a higher best than their own upload.
        var sent = players.SelectMany((p, i) => Enumerable.Range(0, PerPlayer).Select(k => (Player: p, Score: (i * 1000) + (k * 37 % PerPlayer)))).ToList();
        var answers = sent.Select(s => Task.Run(() => Backend.ExecuteFunctionAsync(s.Player, "UpdatePlayerStats", Vumo(s.Score, 0, 0), true))).ToList();
        var refused = Enumerable.Range(0, 3).Select(_ => Task.Run(() => Backend.ExecuteFunctionAsync(ghost, "UpdatePlayerStats", Vumo(5, 0, 0), true))).ToList();
        // Awaited before the refused ones, so a good upload dragged down by a failing neighbour
        // throws here.
        await Task.WhenAll(answers);
        foreach (var task in refused)
        {
            // Any exception type will do, as the test cares only that the upload fails.
            await Assert.ThrowsAnyAsync<Exception>(() => task);
        }

        for (var i = 0; i < players.Length; i++)
        {
            // Each upload counts one game and answers the values right after its own write: the
            // counts 1 to 8 once each, and a best no lower than what it sent.
            var own = sent.Select((s, n) => (s, Answer: answers[n].Result["statistics"]!)).Where(a => a.s.Player == players[i]).ToList();
            Assert.Equal(Enumerable.Range(1, PerPlayer), own.Select(a => (int)a.Answer["VUMOPlayedTimesAll"]!).Order());
            Assert.All(own, a => Assert.Equal((int)a.Answer["VUMOPlayedTimesAll"]!, (int)a.Answer["VUMOPlayedTimesSeason"]!));
            Assert.All(own, a => Assert.True((int)a.Answer["VUMOHighScore"]! >= a.s.Score));
            // The answer that counts the eighth game was written last, so it must know all eight
            // scores: for player 2 the best is 2007.
            Assert.Equal((i * 1000) + PerPlayer - 1, own.Single(a => (int)a.Answer["VUMOPlayedTimesAll"]! == PerPlayer).Answer["VUMOHighScore"]!.GetValue<int>());
            Assert.Equal(new Dictionary<string, int> { ["VUMOHighScore"] = (i * 1000) + PerPlayer - 1, ["VUMOPlayedTimesAll"] = PerPlayer, ["VUMOPlayedTimesSeason"] = PerPlayer }, await StatsOf(players[i]));
        }

        // Four players with eight uploads make 32 events, so the three refused uploads must leave
        // none behind.
        Assert.Equal((long)sent.Count, Convert.ToInt64(await Store.RunSqlAsync("SELECT COUNT(*) FROM server_events"), System.Globalization.CultureInfo.InvariantCulture));
        var top = await Backend.GetLeaderboardAsync(players[0], "VUMOHighScore", 0, 10);
        Assert.Equal(Enumerable.Range(0, players.Length).Reverse().Select(i => $"Group {i}"), top.Select(r => r.DisplayName));
    }

    [Fact]
    public async Task Concurrent_registrations_of_one_address_create_one_account()
    {
        // The usernames differ and only the address is shared, so a refusal has to come from the
        // address.
        var attempts = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => Task.Run(async () =>
        {
            try
            {
                await Backend.RegisterAsync(Title, $"racer{i}", "Race@Example.org", "right-pass");
                return "ok";
            }
            catch (BackendRefusalException refusal)
            {
                // Turns a refusal into its code so that the outcomes can be compared. Other
                // exceptions pass through WhenAll and fail the test.
                return refusal.Code;
            }
        })));

        Assert.Single(attempts, a => a == "ok");
        // The losers of the race must get the ordinary refusal, not a raw database error from the
        // clash.
        Assert.All(attempts.Where(a => a != "ok"), a => Assert.Equal("email_taken", a));
    }
}
