/*
 * Runs the backend on PostgreSQL with a Redis rank index and checks that leaderboard places stay
 * right when Redis stops and comes back. RedisIndexedServer starts the database and Redis before
 * the server, whose settings need the addresses of both. The test uploads scores, stops Redis,
 * uploads again, then restarts it, comparing places, /readyz and the metrics at each stage. The
 * index and the reported status may lag, so the helpers poll for a limited time and return the
 * last value seen for the caller to assert on.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Npgsql;
using Vumo.Backend.Tests.Support;

namespace Vumo.Backend.Tests.Server;

/// <summary>The real server on PostgreSQL with its rank index on a private Redis that a test can stop.</summary>
public sealed class RedisIndexedServer : BackendServerFixture
{
    private readonly PostgresDatabase _database = new();

    /// <summary>
    /// Null until InitializeAsync has started Redis, so Settings must not be read before then.
    /// </summary>
    public RedisServer Redis { get; private set; } = null!;

    protected override IEnumerable<string> Settings =>
    [
        .. base.Settings,
        "--Backend:Provider=postgres",
        $"--Backend:Database={new NpgsqlConnectionStringBuilder(_database.ConnectionString).ConnectionString}",
        "--Backend:RankIndex=redis",
        $"--Backend:Redis={Redis.Configuration}",
    ];

    /// <summary>
    /// The base call comes last because the server is configured from Settings, which uses the
    /// Redis address and the database's connection string.
    /// </summary>
    public override async Task InitializeAsync()
    {
        await _database.InitializeAsync();
        Redis = await RedisServer.StartPrivateAsync();
        await base.InitializeAsync();
    }

    /// <summary>
    /// Reverse order of starting: the server goes first, so it is not left running without the
    /// stores it uses.
    /// </summary>
    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        await Redis.DisposeAsync();
        await _database.DisposeAsync();
    }
}

/// <summary>A lost Redis over HTTP: places stay right, and <c>/readyz</c> says who answers them.</summary>
public sealed class RedisRankIndexServerTests(RedisIndexedServer server) : IClassFixture<RedisIndexedServer>
{
    /// <summary>
    /// Asserts 200 whatever the index status, so losing Redis must not make the server unready.
    /// </summary>
    private async Task<string> ReadyRankIndexAsync()
    {
        using var response = await server.Http.GetAsync(server.BaseUrl + "/readyz");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (string)(await response.Content.ReadFromJsonAsync<JsonObject>())!["details"]!["rankIndex"]!;
    }

    private async Task<string> ScrapeAsync()
    {
        // The exporter reads the meters at most once a scrape interval; a fresh read may lag one.
        await Task.Delay(100);
        using var scrape = await server.Http.GetAsync(server.ManagementUrl + "/metrics");
        scrape.EnsureSuccessStatusCode();
        return await scrape.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Up to 200 tries with 50 ms between them, about ten seconds plus the requests. On timeout the
    /// last status is returned, so the caller's assertion shows what was seen instead.
    /// </summary>
    private async Task<string> WaitForRankIndexAsync(string status)
    {
        var seen = "";
        for (var i = 0; i < 200 && (seen = await ReadyRankIndexAsync()) != status; i++)
        {
            await Task.Delay(50);
        }

        return seen;
    }

    private async Task<(int Position, int Value)> AroundMeAsync(string token)
    {
        using var response = await server.SendAsync(HttpMethod.Get, server.TitleUrl("/leaderboards/VUMOHighScore/around-me?max=3"), null, token);
        response.EnsureSuccessStatusCode();
        var player = (await response.Content.ReadFromJsonAsync<JsonObject>())!["player"]!;
        return ((int)player["position"]!, (int)player["value"]!);
    }

    // The index may lag the database by the last drain (about a second): the answer must settle within that.
    private async Task<(int Position, int Value)> SettledAroundMeAsync(string token, (int, int) expected)
    {
        // Three seconds leaves slack over the one-second lag. A place that never settles is
        // returned as last seen, and the caller's comparison fails with it.
        var started = System.Diagnostics.Stopwatch.StartNew();
        var seen = await AroundMeAsync(token);
        while (seen != expected && started.Elapsed < TimeSpan.FromSeconds(3))
        {
            await Task.Delay(50);
            seen = await AroundMeAsync(token);
        }

        return seen;
    }

    [Fact]
    public async Task Places_stay_right_while_redis_is_lost_and_readyz_says_the_database_answers()
    {
        // Starts from a working index, so the later change of status can be put down to stopping
        // Redis.
        Assert.Equal("redis", await WaitForRankIndexAsync("redis"));
        var tokens = new List<string>();
        // Scores run from 1000 to 5000 and places count from zero, so tokens[0] is last at place
        // 4.
        for (var i = 0; i < 5; i++)
        {
            var token = await server.RegisterAsync($"idx{i}", $"idx{i}@example.org");
            using var upload = await server.SendAsync(HttpMethod.Post, server.TitleUrl("/functions/UpdatePlayerStats"), $"{{\"parameter\":{{\"vumohighscore\":{(i + 1) * 1000},\"vumoplayedtimesall\":1,\"vumolayedtimesseason\":1}}}}", token);
            upload.EnsureSuccessStatusCode();
            tokens.Add(token);
        }

        Assert.Equal((4, 1000), await SettledAroundMeAsync(tokens[0], (4, 1000)));

        await server.Redis.StopAsync();
        // This score is written while Redis is down, so the places below cannot come from an index
        // that was merely left as it was.
        using (var upload = await server.SendAsync(HttpMethod.Post, server.TitleUrl("/functions/UpdatePlayerStats"), "{\"parameter\":{\"vumohighscore\":9000,\"vumoplayedtimesall\":2,\"vumolayedtimesseason\":2}}", tokens[0]))
        {
            upload.EnsureSuccessStatusCode();
        }

        Assert.Equal((0, 9000), await SettledAroundMeAsync(tokens[0], (0, 9000)));
        // The 9000 moves in above everyone, so the former leader with 5000 drops from place 0 to
        // 1.
        Assert.Equal((1, 5000), await SettledAroundMeAsync(tokens[4], (1, 5000)));
        Assert.Equal("redis unavailable, answered by the database", await WaitForRankIndexAsync("redis unavailable, answered by the database"));
        var metrics = await ScrapeAsync();
        Assert.Matches(@"vumo_rank_index_degraded(\{[^}]*\})? 1", metrics);
        Assert.Matches(@"vumo_rank_index_fallbacks_total(\{[^}]*\})? [1-9]", metrics);

        await server.Redis.StartAsync();
        Assert.Equal("redis", await WaitForRankIndexAsync("redis"));
        // Redis answers again and must know the 9000 it missed. The order is now 9000, 5000, 4000,
        // 3000, 2000, which puts tokens[1] last at place 4.
        Assert.Equal((0, 9000), await SettledAroundMeAsync(tokens[0], (0, 9000)));
        Assert.Equal((4, 2000), await SettledAroundMeAsync(tokens[1], (4, 2000)));
        Assert.Matches(@"vumo_rank_index_degraded(\{[^}]*\})? 0", await ScrapeAsync());
    }
}
