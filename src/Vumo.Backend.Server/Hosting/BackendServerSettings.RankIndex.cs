namespace Vumo.Backend.Server.Hosting;

/// <summary>The settings of the optional rank index.</summary>
public sealed partial record BackendServerSettings
{
    /// <summary>"database" (default: places counted from the database's kept counts) or "redis" (<c>Backend:RankIndex</c>).</summary>
    public string RankIndex { get; init; } = "database";

    /// <summary>The Redis connection string when <see cref="RankIndex"/> is "redis" (<c>Backend:Redis</c>, such as "127.0.0.1:6379").</summary>
    public string? Redis { get; init; }

    /// <summary>What every key of the service starts with in Redis (<c>Backend:RedisPrefix</c>), so deployments can share one server.</summary>
    public string RedisPrefix { get; init; } = "vumo:";

    /// <summary>How old the cached first page of a ranking may get (<c>Backend:RankingCacheMilliseconds</c>, default 1000; 0 turns the cache off, as a benchmark of the database's own reads does).</summary>
    public TimeSpan RankingCacheMaxAge { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>How long the service re-plays made-up games at its start so the first real verification runs warm (<c>Backend:Replays:WarmUpSeconds</c>, default 2; 0 for none).</summary>
    public TimeSpan VerifierWarmUp { get; init; } = TimeSpan.FromSeconds(2);

    private BackendServerSettings WithRankIndex(IConfigurationSection section)
    {
        var warm = section["Replays:WarmUpSeconds"];
        var warmSeconds = 2;
        if (!string.IsNullOrWhiteSpace(warm) && !int.TryParse(warm, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out warmSeconds))
        {
            throw new StartupFailureException(StartupFailureException.BadSettings, $"Backend:Replays:WarmUpSeconds must be a whole number of 0 or more, not \"{warm}\".");
        }

        var cache = section["RankingCacheMilliseconds"];
        var cacheMs = 1000;
        if (!string.IsNullOrWhiteSpace(cache) && !int.TryParse(cache, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out cacheMs))
        {
            throw new StartupFailureException(StartupFailureException.BadSettings, $"Backend:RankingCacheMilliseconds must be a whole number of 0 or more, not \"{cache}\".");
        }

        var index = section["RankIndex"];
        index = string.IsNullOrWhiteSpace(index) ? "database" : index.Trim().ToLowerInvariant();
        if (index is not ("database" or "redis"))
        {
            throw new StartupFailureException(StartupFailureException.BadSettings, $"Backend:RankIndex must be \"database\" or \"redis\", not \"{index}\".");
        }

        var redis = section["Redis"];
        if (index == "redis" && string.IsNullOrWhiteSpace(redis))
        {
            throw new StartupFailureException(StartupFailureException.BadSettings, "Backend:Redis must hold the Redis connection string when Backend:RankIndex is \"redis\".");
        }

        var prefix = section["RedisPrefix"];
        return this with { RankIndex = index, Redis = redis, RedisPrefix = string.IsNullOrEmpty(prefix) ? "vumo:" : prefix, RankingCacheMaxAge = TimeSpan.FromMilliseconds(cacheMs), VerifierWarmUp = TimeSpan.FromSeconds(warmSeconds) };
    }
}
