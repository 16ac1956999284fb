using System.Globalization;
using StackExchange.Redis;
using Vumo.Backend.Storage;

namespace Vumo.Backend.Server.Ranking;

/// <summary>
/// The rank index on Redis: one sorted set per ranking (title, statistic, season; the daily
/// challenge's days are seasons of their own), scored by the value. A member is the entry's
/// order number, complemented so that whoever reached a value first sorts first among equal
/// scores, followed by the player id: the database's own order. One ranking per key keeps every
/// command on one key, so the sets can be spread over the shards of a cluster.
/// </summary>
public sealed class RedisRankIndex : IRankIndex
{
    private const int RebuildBatch = 5_000;

    private readonly ConnectionMultiplexer _redis;
    private readonly string _prefix;

    private RedisRankIndex(ConnectionMultiplexer redis, string prefix)
    {
        _redis = redis;
        _prefix = prefix;
    }

    /// <inheritdoc />
    public string Name => "redis";

    /// <summary>
    /// Connects to the Redis of <paramref name="configuration"/> (StackExchange.Redis form, such as
    /// "127.0.0.1:6379,password=..."); the service starts even when Redis is down and answers from
    /// the database until it is reachable. Keys start with <paramref name="prefix"/>.
    /// </summary>
    public static async Task<RedisRankIndex> ConnectAsync(string configuration, string prefix = "vumo:")
    {
        var options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = false;
        options.ConnectTimeout = Math.Min(options.ConnectTimeout, 2_000);
        options.SyncTimeout = Math.Min(options.SyncTimeout, 2_000);
        options.AsyncTimeout = Math.Min(options.AsyncTimeout, 2_000);
        return new RedisRankIndex(await ConnectionMultiplexer.ConnectAsync(options), prefix);
    }

    private IDatabase Db => _redis.GetDatabase();

    private RedisKey GenerationKey => _prefix + "rank-generation";

    private RedisKey KeyOf(string titleId, string name, long season)
        => string.Create(CultureInfo.InvariantCulture, $"{_prefix}rank:{{{titleId}:{name}:{season}}}");

    private static RedisValue MemberOf(string playerId, RankedValue value)
        => (long.MaxValue - value.ReachedOrder).ToString("x16", CultureInfo.InvariantCulture) + playerId;

    /// <inheritdoc />
    public async Task<long?> GetGenerationAsync(CancellationToken cancellationToken)
    {
        var value = await Db.StringGetAsync(GenerationKey).WaitAsync(cancellationToken);
        return value.IsNull ? null : (long)value;
    }

    /// <inheritdoc />
    public async Task RebuildAsync(long generation, IAsyncEnumerable<IReadOnlyList<(string TitleId, string Name, long Season, string PlayerId, RankedValue Value)>> entries, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var db = Db;

        // The old generation goes first, so no instance trusts a half-built index.
        await db.KeyDeleteAsync(GenerationKey);
        foreach (var endpoint in _redis.GetEndPoints())
        {
            var server = _redis.GetServer(endpoint);
            if (!server.IsConnected || server.IsReplica)
            {
                continue;
            }

            var stale = new List<RedisKey>();
            await foreach (var key in server.KeysAsync(pattern: _prefix + "rank:*", pageSize: 1_000).WithCancellation(cancellationToken))
            {
                stale.Add(key);
                if (stale.Count == 500)
                {
                    await DeleteEachAsync(db, stale);
                    stale.Clear();
                }
            }

            await DeleteEachAsync(db, stale);
        }

        await foreach (var batch in entries.WithCancellation(cancellationToken))
        {
            var sent = new List<Task>();
            foreach (var group in batch.GroupBy(e => (e.TitleId, e.Name, e.Season)))
            {
                var members = group.Select(e => new SortedSetEntry(MemberOf(e.PlayerId, e.Value), e.Value.Value)).ToArray();
                sent.Add(db.SortedSetAddAsync(KeyOf(group.Key.TitleId, group.Key.Name, group.Key.Season), members));
            }

            await Task.WhenAll(sent);
        }

        await db.StringSetAsync(GenerationKey, generation);
    }

    // One key per command, so each goes to the shard that holds it.
    private static Task<bool[]> DeleteEachAsync(IDatabase db, List<RedisKey> keys) => Task.WhenAll(keys.Select(k => db.KeyDeleteAsync(k)));

    /// <inheritdoc />
    public async Task ApplyAsync(IReadOnlyList<RankingChange> changes, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(changes);
        if (changes.Count == 0)
        {
            return;
        }

        // One connection carries the commands in the order they are sent, so each change is
        // applied after the ones before it.
        var batch = Db.CreateBatch();
        var sent = new List<Task>(changes.Count * 2);
        foreach (var change in changes)
        {
            var key = KeyOf(change.TitleId, change.Name, change.Season);
            if (change.Old is { } old)
            {
                sent.Add(batch.SortedSetRemoveAsync(key, MemberOf(change.PlayerId, old)));
            }

            if (change.New is { } now)
            {
                sent.Add(batch.SortedSetAddAsync(key, MemberOf(change.PlayerId, now), now.Value));
            }
        }

        batch.Execute();
        await Task.WhenAll(sent).WaitAsync(cancellationToken);
    }

    /// <inheritdoc />
    public async Task<(long Position, long Total)?> RankOfAsync(string titleId, string name, long season, string playerId, RankedValue value, CancellationToken cancellationToken)
    {
        var key = KeyOf(titleId, name, season);
        var batch = Db.CreateBatch();
        var rank = batch.SortedSetRankAsync(key, MemberOf(playerId, value), Order.Descending);
        var total = batch.SortedSetLengthAsync(key);
        batch.Execute();
        var position = await rank.WaitAsync(cancellationToken);
        var size = await total.WaitAsync(cancellationToken);
        return position is { } p ? (p, size) : null;
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync() => await _redis.DisposeAsync();
}
