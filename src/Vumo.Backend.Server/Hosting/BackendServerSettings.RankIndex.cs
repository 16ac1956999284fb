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

    private BackendServerSettings WithRankIndex(IConfigurationSection section)
    {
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
        return this with { RankIndex = index, Redis = redis, RedisPrefix = string.IsNullOrEmpty(prefix) ? "vumo:" : prefix };
    }
}
