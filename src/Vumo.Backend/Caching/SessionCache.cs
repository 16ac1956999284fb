using System.Collections.Concurrent;
using Vumo.Backend.Storage;

namespace Vumo.Backend.Caching;

/// <summary>
/// Sessions read from the store in the last moments, so the requests of a playing client do not
/// each read the database. An entry is served for at most its lifetime; a session ended here is
/// dropped at once, and one ended by another instance is gone here once its entry ages out (or
/// at once when the store passes the news on). The caller still checks each session's expiry
/// against the clock at every use.
/// </summary>
public sealed class SessionCache
{
    private const int FirstSweepAt = 4096;

    private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly TimeProvider _time;
    private readonly TimeSpan _lifetime;
    private long _removals;
    private int _sweepAt = FirstSweepAt;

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
        if (_entries.TryGetValue(tokenHash, out var cached) && now - cached.ReadAt < _lifetime)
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
        _entries[tokenHash] = new Entry(row, now);
        if (Interlocked.Read(ref _removals) != removals)
        {
            _entries.TryRemove(tokenHash, out _);
        }

        SweepWhenLarge(now);
        return row;
    }

    /// <summary>Replaces a cached session with what was just written for it (an extended expiry).</summary>
    public void Update(string tokenHash, SessionRow row)
    {
        if (_entries.TryGetValue(tokenHash, out var cached))
        {
            _entries.TryUpdate(tokenHash, cached with { Row = row }, cached);
        }
    }

    /// <summary>Forgets a session that has ended.</summary>
    public void Remove(string tokenHash)
    {
        Interlocked.Increment(ref _removals);
        _entries.TryRemove(tokenHash, out _);
    }

    /// <summary>Forgets every session (the news of an ended session may have been missed).</summary>
    public void Clear()
    {
        Interlocked.Increment(ref _removals);
        _entries.Clear();
    }

    private void SweepWhenLarge(DateTimeOffset now)
    {
        if (_entries.Count < Volatile.Read(ref _sweepAt))
        {
            return;
        }

        foreach (var (hash, entry) in _entries)
        {
            if (now - entry.ReadAt >= _lifetime)
            {
                _entries.TryRemove(new KeyValuePair<string, Entry>(hash, entry));
            }
        }

        Volatile.Write(ref _sweepAt, Math.Max(FirstSweepAt, _entries.Count * 2));
    }

    private sealed record Entry(SessionRow Row, DateTimeOffset ReadAt);
}
