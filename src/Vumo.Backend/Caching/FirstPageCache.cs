using Vumo.Backend.Storage;

namespace Vumo.Backend.Caching;

/// <summary>
/// The first page of each ranking, held in memory: any page that lies inside the first
/// <see cref="PageSize"/> places is served from it. A stored value that could change the page
/// drops it at once, so the next read (the uploader's own, say) sees the new order; otherwise a
/// page is at most <c>maxAge</c> old, which bounds how late changes made by another instance of
/// the service show. Ranked values never go down (a best only rises, counters only count up),
/// so a value below the page's last one cannot change it.
/// </summary>
// Kept by hand rather than on the framework's HybridCache or MemoryCache (measured on 2027-01-03,
// docs/performance.md): a hit costs about the same on all three (70 to 88 ns), but HybridCache
// lets a reader that comes after a removal (by key or by tag) join the read already running and
// then keeps what that read returned, so an uploader could be served the page read before its
// own write; it cannot look at a page without reading it (the drop depends on the page's last
// value) and serialises every page it keeps. MemoryCache does not let the readers of a missing
// page share one read: it would replace the dictionary alone, and the shared read and the drop
// of a page still being read would stay here.
public sealed class FirstPageCache
{
    /// <summary>How many places the cached page holds.</summary>
    public const int PageSize = 100;

    // Rankings are few (each statistic, all-time and per season); names nobody stores a value
    // under must not grow the cache without bound.
    private const int MaxRankings = 64;

    private readonly Dictionary<RankingKey, Entry> _entries = [];
    private readonly Lock _gate = new();
    private readonly TimeProvider _time;
    private readonly TimeSpan _maxAge;

    /// <summary>A cache whose pages are at most <paramref name="maxAge"/> old on <paramref name="time"/>'s clock; zero turns it off.</summary>
    public FirstPageCache(TimeProvider time, TimeSpan maxAge)
    {
        ArgumentNullException.ThrowIfNull(time);
        _time = time;
        _maxAge = maxAge;
    }

    /// <summary>
    /// The places <paramref name="start"/> to <paramref name="start"/> + <paramref name="max"/> - 1
    /// from the cached page (read with <paramref name="loadFirstPage"/> when missing or too old),
    /// or none when they reach beyond the first page. The loader takes the key, so one delegate
    /// made once serves every read (a lambda capturing the key would be made for each).
    /// </summary>
    public async Task<IReadOnlyList<LeaderboardRow>?> GetAsync(RankingKey key, int start, int max, Func<RankingKey, Task<IReadOnlyList<LeaderboardRow>>> loadFirstPage)
    {
        ArgumentNullException.ThrowIfNull(loadFirstPage);
        if (_maxAge <= TimeSpan.Zero || start < 0 || max < 1 || start + max > PageSize)
        {
            return null;
        }

        Entry entry;
        TaskCompletionSource<IReadOnlyList<LeaderboardRow>>? mine = null;
        lock (_gate)
        {
            var now = _time.GetUtcNow();
            if (!_entries.TryGetValue(key, out entry!) || now - entry.ReadAt >= _maxAge || entry.Rows.IsFaulted || entry.Rows.IsCanceled)
            {
                if (_entries.Count >= MaxRankings)
                {
                    _entries.Clear();
                }

                // Stamped before the read starts, so the page's age is never understated. Every
                // reader that arrives meanwhile waits for this one read.
                mine = new TaskCompletionSource<IReadOnlyList<LeaderboardRow>>(TaskCreationOptions.RunContinuationsAsynchronously);
                entry = new Entry(mine.Task, now);
                _entries[key] = entry;
            }
        }

        if (mine is not null)
        {
            try
            {
                mine.SetResult(await loadFirstPage(key));
            }
            catch (Exception exception)
            {
                mine.SetException(exception);
            }
        }

        var page = await entry.Rows;
        var count = Math.Max(0, Math.Min(max, page.Count - start));
        var slice = new List<LeaderboardRow>(count);
        for (var i = 0; i < count; i++)
        {
            slice.Add(page[start + i]);
        }

        return slice;
    }

    /// <summary>Drops the page of <paramref name="key"/> when <paramref name="storedValue"/>, now stored in that ranking, could belong on it.</summary>
    public void NoteStored(RankingKey key, int storedValue)
    {
        lock (_gate)
        {
            if (!_entries.TryGetValue(key, out var entry))
            {
                return;
            }

            // A page still being read may or may not hold the value: drop it too.
            if (!entry.Rows.IsCompletedSuccessfully || entry.Rows.Result.Count < PageSize || storedValue >= entry.Rows.Result[^1].Value)
            {
                _entries.Remove(key);
            }
        }
    }

    /// <summary>Drops every page of a title (a display name shown on them may have changed).</summary>
    public void DropTitle(string titleId)
    {
        lock (_gate)
        {
            foreach (var key in _entries.Keys.Where(k => k.TitleId == titleId).ToList())
            {
                _entries.Remove(key);
            }
        }
    }

    private sealed record Entry(Task<IReadOnlyList<LeaderboardRow>> Rows, DateTimeOffset ReadAt);
}

/// <summary>One ranking: a statistic of a title, all-time (<paramref name="Season"/> null) or of one season.</summary>
/// <param name="TitleId">The title.</param>
/// <param name="StatisticName">The statistic ranked.</param>
/// <param name="Season">The season, or null for the all-time ranking.</param>
public sealed record RankingKey(string TitleId, string StatisticName, long? Season);
