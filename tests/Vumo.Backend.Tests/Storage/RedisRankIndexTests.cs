using Vumo.Backend.Server.Ranking;
using Vumo.Backend.Storage;
using Vumo.Backend.Tests.Support;

namespace Vumo.Backend.Tests.Storage;

/// <summary>
/// The Redis rank index beside PostgreSQL: once drained it answers every place exactly as the
/// database alone does, ties and extremes included, and a lost Redis costs only speed.
/// </summary>
public sealed class RedisRankIndexTests : IAsyncLifetime
{
    private const string Title = BackendOptions.DefaultTitle;
    private const string Best = "VUMOHighScore";

    private readonly PostgresDatabase _database = new();
    private readonly List<string> _players = [];
    private SqlBackendStore _plain = null!;

    public async Task InitializeAsync()
    {
        await _database.InitializeAsync();
        // The database alone, to compare with; it leaves every drain to the indexed store (an
        // instance without the index that drains makes the index rebuild, which is slow).
        _plain = SqlBackendStore.Postgres(_database.ConnectionString);
        _plain.DrainsInBackground = false;
        await _plain.MigrateAsync();
    }

    public async Task DisposeAsync()
    {
        await _plain.DisposeAsync();
        await _database.DisposeAsync();
    }

    private async Task<SqlBackendStore> OpenIndexedAsync(string redis)
    {
        var store = SqlBackendStore.Postgres(_database.ConnectionString);
        store.UseRankIndex(await RedisRankIndex.ConnectAsync(redis, $"test:{Guid.NewGuid():N}:"));
        await store.MigrateAsync();
        return store;
    }

    private async Task SeedAsync(int count, int firstValue)
    {
        for (var i = 0; i < count; i++)
        {
            var id = Guid.NewGuid().ToString("N")[..16];
            var name = $"p{_players.Count:D4}";
            await _plain.InsertPlayerAsync(new PlayerRow(id, name, name + "@example.org", "unusable"), name, name + "@example.org", Title, 0);
            _players.Add(id);

            // Ties on most values, and the 32-bit ends.
            var value = i switch { 0 => int.MinValue, 1 => int.MaxValue, _ => firstValue + ((i * 7) % 40 * 1000) };
            await _plain.ApplyStatisticsAsync(Title, id, [new StatisticUpdate(Best, value, StatisticRule.Best), new StatisticUpdate(Best, value, StatisticRule.Best, 3)], null, 0);
        }
    }

    // Every player's place and window, all-time and in a season, against the database alone.
    private async Task AssertSameAsDatabaseAsync(SqlBackendStore indexed)
    {
        await indexed.DrainRankingChangesAsync();
        foreach (var season in new long?[] { null, 3 })
        {
            foreach (var player in _players)
            {
                var expected = await _plain.GetAroundPlayerAsync(Title, Best, season, player, 7);
                var actual = await indexed.GetAroundPlayerAsync(Title, Best, season, player, 7);
                Assert.Equal(expected?.Rank, actual?.Rank);
                Assert.Equal(expected?.Rows, actual?.Rows);
            }
        }
    }

    private static async Task WaitForStatusAsync(SqlBackendStore store, string status)
    {
        for (var i = 0; i < 200 && store.RankIndexStatus != status; i++)
        {
            await Task.Delay(50);
        }

        Assert.Equal(status, store.RankIndexStatus);
    }

    [Fact]
    public async Task Once_drained_redis_answers_every_place_as_the_database_does()
    {
        await SeedAsync(150, 5_000);
        await using var indexed = await OpenIndexedAsync(RedisServer.Shared());
        await WaitForStatusAsync(indexed, "redis");

        await AssertSameAsDatabaseAsync(indexed);

        // Moves, a ban, an unban, a removal and a deletion, each through the one write path.
        await _plain.ApplyStatisticsAsync(Title, _players[40], [new StatisticUpdate(Best, 2_000_000, StatisticRule.Best)], null, 0);
        await _plain.HidePlayerEntriesAsync(_players[41]);
        await _plain.HidePlayerEntriesAsync(_players[42]);
        await _plain.ShowPlayerEntriesAsync(_players[42]);
        await _plain.RemoveEntryAsync(Title, Best, null, _players[43]);
        await _plain.RemovePlayerEntriesAsync(_players[44]);
        await AssertSameAsDatabaseAsync(indexed);
        Assert.Equal(0, indexed.RankIndexFallbacks);

        // A drain by an instance without the index: the index is of an old generation from then on, and rebuilt.
        await _plain.ApplyStatisticsAsync(Title, _players[45], [new StatisticUpdate(Best, 3_000_000, StatisticRule.Best)], null, 0);
        await _plain.DrainRankingChangesAsync();
        await AssertSameAsDatabaseAsync(indexed);
    }

    [Fact]
    public async Task A_lost_redis_costs_speed_not_answers_and_comes_back_rebuilt()
    {
        await using var redis = await RedisServer.StartPrivateAsync();
        await SeedAsync(60, 100);
        await using var indexed = await OpenIndexedAsync(redis.Configuration);
        await WaitForStatusAsync(indexed, "redis");
        await AssertSameAsDatabaseAsync(indexed);
        Assert.Equal(0, indexed.RankIndexFallbacks);

        // Lost mid-run: the database answers, and says so, while changes go on.
        await redis.StopAsync();
        await indexed.ApplyStatisticsAsync(Title, _players[5], [new StatisticUpdate(Best, 1_000_000, StatisticRule.Best)], null, 0);
        await indexed.HidePlayerEntriesAsync(_players[6]);
        await SeedAsync(10, 300);
        await AssertSameAsDatabaseAsync(indexed);
        Assert.Equal("redis unavailable, answered by the database", indexed.RankIndexStatus);
        Assert.True(indexed.RankIndexFallbacks > 0);

        // Back, empty: rebuilt from the database, then trusted again.
        await redis.StartAsync();
        await WaitForStatusAsync(indexed, "redis");
        var fallbacks = indexed.RankIndexFallbacks;
        await AssertSameAsDatabaseAsync(indexed);
        Assert.Equal(fallbacks, indexed.RankIndexFallbacks);
    }
}
