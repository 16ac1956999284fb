using Microsoft.Extensions.Caching.Memory;
using Microsoft.Extensions.Internal;
using Vumo.Backend.Storage;

namespace Vumo.Backend.Caching;

/// <summary>
/// Sessions read from the store in the last moments, so the requests of a playing client do not
/// each read the database. An entry is served for at most its lifetime; a session ended here is
/// dropped at once, and one ended by another instance is gone here once its entry ages out (or
/// at once when the store passes the news on). The caller still checks each session's expiry
/// against the clock at every use.
/// </summary>
public sealed class SessionCache : IDisposable
{
    private readonly TimeProvider _time;
    private readonly TimeSpan _lifetime;
    private MemoryCache? _entries;
    private long _removals;

    /// <summary>A cache whose entries live <paramref name="lifetime"/> on <paramref name="time"/>'s clock; zero turns it off.</summary>
    public SessionCache(TimeProvider time, TimeSpan lifetime)
    {
        ArgumentNullException.ThrowIfNull(time);
        _time = time;
        _lifetime = lifetime;
    }

    /// <summary>
    /// The session under <paramref name="tokenHash"/>: from the cache while its entry is young
    /// enough, otherwise from <paramref name="load"/>, whose answer is kept unless a session was
    /// ended while it ran.
    /// </summary>
    public async Task<SessionRow?> GetAsync(string tokenHash, Func<CancellationToken, Task<SessionRow?>> load, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(load);
        var now = _time.GetUtcNow();
        if (Volatile.Read(ref _entries) is { } entries && entries.TryGetValue(tokenHash, out Entry? cached) && cached is not null && now - cached.ReadAt < _lifetime)
        {
            return cached.Row;
        }

        var removals = Interlocked.Read(ref _removals);
        var row = await load(cancellationToken);
        if (row is null || _lifetime <= TimeSpan.Zero)
        {
            return row;
        }

        // A logout that ran while the store was read may have come after the read: keeping the
        // row would serve the ended session for another lifetime.
        var kept = Entries();
        kept.Set(tokenHash, new Entry(row, now), now + _lifetime);
        if (Interlocked.Read(ref _removals) != removals)
        {
            kept.Remove(tokenHash);
        }

        return row;
    }

    /// <summary>Replaces a cached session with what was just written for it (an extended expiry).</summary>
    public void Update(string tokenHash, SessionRow row)
    {
        var removals = Interlocked.Read(ref _removals);
        if (Volatile.Read(ref _entries) is { } entries && entries.TryGetValue(tokenHash, out Entry? cached) && cached is not null)
        {
            // The entry keeps the age it was read with; an end of the session meanwhile wins.
            entries.Set(tokenHash, cached with { Row = row }, cached.ReadAt + _lifetime);
            if (Interlocked.Read(ref _removals) != removals)
            {
                entries.Remove(tokenHash);
            }
        }
    }

    /// <summary>Forgets a session that has ended.</summary>
    public void Remove(string tokenHash)
    {
        Interlocked.Increment(ref _removals);
        Volatile.Read(ref _entries)?.Remove(tokenHash);
    }

    /// <summary>Forgets every session (the news of an ended session may have been missed).</summary>
    public void Clear()
    {
        Interlocked.Increment(ref _removals);
        Volatile.Read(ref _entries)?.Clear();
    }

    /// <inheritdoc />
    public void Dispose() => Interlocked.Exchange(ref _entries, null)?.Dispose();

    // Made with the first session kept, not with the service: the cache reads its clock as it is
    // made, and a clock that fails must fail the call that reads it, not the service's start.
    private MemoryCache Entries()
    {
        if (Volatile.Read(ref _entries) is { } made)
        {
            return made;
        }

        var fresh = new MemoryCache(new MemoryCacheOptions { Clock = new Clock(_time) });
        if (Interlocked.CompareExchange(ref _entries, fresh, null) is { } other)
        {
            fresh.Dispose();
            return other;
        }

        return fresh;
    }

    private sealed record Entry(SessionRow Row, DateTimeOffset ReadAt);

    // The cache ages its entries out on the same clock the service reads expiries on.
    private sealed class Clock(TimeProvider time) : ISystemClock
    {
        public DateTimeOffset UtcNow => time.GetUtcNow();
    }
}
