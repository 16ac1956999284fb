using System.Text.Json.Nodes;
using Vumo.Backend.Accounts;
using Vumo.Backend.Storage;
using Vumo.Backend.Tests.Support;

namespace Vumo.Backend.Tests.Storage;

/// <summary>
/// The backend core on a real database: migrations, rankings, durability of writes, lockout and
/// session expiry on a hand-moved clock, and concurrent statistics updates. Run on each engine.
/// </summary>
public abstract class StorageContract : IAsyncLifetime
{
    private const string Title = BackendOptions.DefaultTitle;

    private readonly ManualTime _time = new();
    private SqlBackendStore? _store;

    protected SqlBackendStore Store => _store!;

    protected BackendService Backend { get; private set; } = null!;

    /// <summary>A store on this test's own, empty database.</summary>
    protected abstract Task<SqlBackendStore> OpenStoreAsync();

    public virtual async Task InitializeAsync()
    {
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
        var id = Guid.NewGuid().ToString("N")[..16];
        await Store.InsertPlayerAsync(new PlayerRow(id, name, name + "@example.org", "unusable", 0), AccountRules.ComparisonKey(name), AccountRules.ComparisonKey(name + "@example.org"), 0);
        var session = new PlayerSession(id, Title);
        if (displayName is not null)
        {
            await Backend.UpdateDisplayNameAsync(session, displayName);
        }

        return session;
    }

    private static JsonObject Vumo(int high, int all, int season)
        => new() { ["vumohighscore"] = high, ["vumoplayedtimesall"] = all, ["vumolayedtimesseason"] = season };

    private async Task<Dictionary<string, int>> StatsOf(PlayerSession player)
        => (await Backend.GetStatisticsAsync(player)).ToDictionary(s => s.Name, s => s.Value);

    [Fact]
    public async Task Migrations_reach_the_latest_version_and_running_them_again_changes_nothing()
    {
        var player = await SeedPlayerAsync("keeper", "Keeper");
        await Backend.ExecuteFunctionAsync(player, "UpdatePlayerStats", Vumo(1, 2, 3), false);

        await Store.MigrateAsync();
        await Store.MigrateAsync();

        Assert.Equal(Migrations.Latest, await Store.GetSchemaVersionAsync());
        Assert.Equal(3, (await StatsOf(player)).Count);
    }

    [Fact]
    public async Task The_ranking_is_highest_first_with_ties_to_whoever_reached_the_value_first()
    {
        var early10 = await SeedPlayerAsync("early10", "Early10");
        var early20 = await SeedPlayerAsync("early20", "Early20");
        var late10 = await SeedPlayerAsync("late10", "Late10");
        var late20 = await SeedPlayerAsync("late20", "Late20");
        var back10 = await SeedPlayerAsync("back10", "Back10");
        await Backend.ExecuteFunctionAsync(back10, "UpdatePlayerStats", Vumo(10, 1, 1), false);
        await Backend.ExecuteFunctionAsync(early10, "UpdatePlayerStats", Vumo(10, 1, 1), false);
        await Backend.ExecuteFunctionAsync(early20, "UpdatePlayerStats", Vumo(20, 1, 1), false);
        await Backend.ExecuteFunctionAsync(late10, "UpdatePlayerStats", Vumo(10, 1, 1), false);
        await Backend.ExecuteFunctionAsync(late20, "UpdatePlayerStats", Vumo(20, 1, 1), false);

        // Sending the same best score again keeps the place; dropping and regaining it loses it.
        await Backend.ExecuteFunctionAsync(early10, "UpdatePlayerStats", Vumo(10, 2, 2), false);
        await Backend.ExecuteFunctionAsync(back10, "UpdatePlayerStats", Vumo(5, 2, 2), false);
        await Backend.ExecuteFunctionAsync(back10, "UpdatePlayerStats", Vumo(10, 3, 3), false);

        var all = await Backend.GetLeaderboardAsync(early10, "VUMOHighScore", 0, 10);
        Assert.Equal(["Early20", "Late20", "Early10", "Late10", "Back10"], all.Select(r => r.DisplayName));
        Assert.Equal([0, 1, 2, 3, 4], all.Select(r => r.Position));

        var page = await Backend.GetLeaderboardAsync(early10, "VUMOHighScore", 1, 2);
        Assert.Equal([(1, "Late20", 20), (2, "Early10", 10)], page.Select(r => (r.Position, r.DisplayName, r.Value)));
        Assert.Empty(await Backend.GetLeaderboardAsync(early10, "VUMOHighScore", 10, 10));
    }

    [Fact]
    public async Task Values_at_the_ends_of_the_32_bit_range_and_texts_full_of_SQL_come_back_verbatim()
    {
        const string Sly = "Ro'b\"; DROP TABLE x;--";
        var player = await SeedPlayerAsync("sql'--", Sly);
        await Backend.SetContactEmailAsync(player, "o'brien@\"; DELETE FROM players;--");
        await Backend.ExecuteFunctionAsync(player, "UpdatePlayerStats", Vumo(int.MaxValue, int.MinValue, 0), true);

        Assert.Equal(new Dictionary<string, int> { ["VUMOHighScore"] = int.MaxValue, ["VUMOPlayedTimesAll"] = int.MinValue, ["VUMOPlayedTimesSeason"] = 0 }, await StatsOf(player));
        var row = Assert.Single(await Backend.GetLeaderboardAsync(player, "VUMOHighScore", 0, 10));
        Assert.Equal(Sly, row.DisplayName);
        Assert.Empty(await Backend.GetLeaderboardAsync(player, "x' OR '1'='1", 0, 10));
        Assert.NotNull(await Store.FindPlayerByEmailAsync(AccountRules.ComparisonKey("sql'--@example.org")));
    }

    [Fact]
    public async Task A_committed_write_is_there_for_a_store_opened_afresh()
    {
        var player = await SeedPlayerAsync("durable", "Durable");
        await Backend.ExecuteFunctionAsync(player, "UpdatePlayerStats", Vumo(77, 1, 1), false);

        await using var again = await OpenSameDatabaseAsync();
        var rows = await again.GetStatisticsAsync(Title, player.PlayerId);
        Assert.Contains(new StatisticRow("VUMOHighScore", 77), rows);
    }

    /// <summary>A second store on this test's database.</summary>
    protected abstract Task<SqlBackendStore> OpenSameDatabaseAsync();

    [Fact]
    public async Task Five_failed_logins_in_ten_minutes_lock_the_account_for_ten_minutes()
    {
        await Backend.RegisterAsync(Title, "locky", "locky@example.org", "right-pass");
        for (var i = 0; i < 5; i++)
        {
            var wrong = await Assert.ThrowsAsync<BackendRefusalException>(() => Backend.LoginAsync(Title, "locky@example.org", "wrong-pass"));
            Assert.Equal("invalid_credentials", wrong.Code);
            _time.Advance(TimeSpan.FromMinutes(1));
        }

        var locked = await Assert.ThrowsAsync<BackendRefusalException>(() => Backend.LoginAsync(Title, "locky@example.org", "right-pass"));
        Assert.Equal((401, "account_locked"), (locked.Status, locked.Code));

        // Locked at the fifth failure, a minute ago: still locked 9 minutes and 59 seconds after it.
        _time.Advance(TimeSpan.FromMinutes(9) - TimeSpan.FromSeconds(1));
        Assert.Equal("account_locked", (await Assert.ThrowsAsync<BackendRefusalException>(() => Backend.LoginAsync(Title, "locky@example.org", "right-pass"))).Code);
        _time.Advance(TimeSpan.FromSeconds(1));
        Assert.NotNull(await Backend.LoginAsync(Title, "LOCKY@example.org", "right-pass"));
    }

    [Fact]
    public async Task An_address_without_an_account_answers_exactly_like_one_with_an_account()
    {
        await Backend.RegisterAsync(Title, "known", "known@example.org", "right-pass");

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
        Assert.Equal(known, unknown);
    }

    [Fact]
    public async Task A_lockout_holds_for_its_source_only()
    {
        await Backend.RegisterAsync(Title, "victim", "victim@example.org", "right-pass");
        for (var i = 0; i < 5; i++)
        {
            await Assert.ThrowsAsync<BackendRefusalException>(() => Backend.LoginAsync(Title, "victim@example.org", "wrong-pass", "203.0.113.9"));
        }

        Assert.Equal("account_locked", (await Assert.ThrowsAsync<BackendRefusalException>(() => Backend.LoginAsync(Title, "victim@example.org", "right-pass", "203.0.113.9"))).Code);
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
            _time.Advance(TimeSpan.FromMinutes(i == 3 ? 11 : 1));
        }

        Assert.NotNull(await Backend.LoginAsync(Title, "spread@example.org", "right-pass"));
    }

    [Fact]
    public async Task A_session_expires_after_24_hours()
    {
        var grant = await Backend.RegisterAsync(Title, "sessional", "sessional@example.org", "right-pass");
        _time.Advance(TimeSpan.FromHours(24) - TimeSpan.FromSeconds(1));
        Assert.Equal(grant.PlayerId, (await Backend.AuthenticateAsync(Title, grant.SessionToken)).PlayerId);

        _time.Advance(TimeSpan.FromSeconds(1));
        var expired = await Assert.ThrowsAsync<BackendRefusalException>(() => Backend.AuthenticateAsync(Title, grant.SessionToken));
        Assert.Equal((401, "invalid_session"), (expired.Status, expired.Code));
    }

    [Fact]
    public async Task Many_players_updating_at_once_lose_no_update()
    {
        var players = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => SeedPlayerAsync($"crowd{i}", $"Crowd{i}")));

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
        Assert.Equal(Enumerable.Range(0, players.Length).Reverse().Select(i => (i * 100) + 10), top.Select(r => r.Value));
    }

    [Fact]
    public async Task Two_concurrent_updates_of_one_player_end_in_one_of_them_not_a_mix()
    {
        var player = await SeedPlayerAsync("twice", "Twice");
        for (var round = 0; round < 30; round++)
        {
            var a = Task.Run(() => Backend.ExecuteFunctionAsync(player, "UpdatePlayerStats", Vumo(1, 1, 1), false));
            var b = Task.Run(() => Backend.ExecuteFunctionAsync(player, "UpdatePlayerStats", Vumo(2, 2, 2), false));
            await Task.WhenAll(a, b);

            var values = (await StatsOf(player)).Values.Distinct().ToList();
            Assert.True(values is [1] or [2], $"round {round}: a mix of both updates: {string.Join(", ", values)}");
        }
    }

    [Fact]
    public async Task Concurrent_registrations_of_one_address_create_one_account()
    {
        var attempts = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => Task.Run(async () =>
        {
            try
            {
                await Backend.RegisterAsync(Title, $"racer{i}", "Race@Example.org", "right-pass");
                return "ok";
            }
            catch (BackendRefusalException refusal)
            {
                return refusal.Code;
            }
        })));

        Assert.Single(attempts, a => a == "ok");
        Assert.All(attempts.Where(a => a != "ok"), a => Assert.Equal("email_taken", a));
    }
}
