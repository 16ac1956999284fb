using System.Collections.Concurrent;

namespace Vumo.Backend.Security;

/// <summary>
/// Counts attempts per key (a client address) in fixed windows and refuses those over the limit,
/// telling how long to wait. Memory stays bounded: windows that have ended are swept away once
/// many keys are held.
/// </summary>
public sealed class AttemptLimiter
{
    private const int SweepThreshold = 10_000;

    private readonly ConcurrentDictionary<string, Window> _windows = new(StringComparer.Ordinal);
    private readonly int _permits;
    private readonly TimeSpan _window;
    private readonly TimeProvider _time;

    /// <summary>Allows <paramref name="permits"/> attempts per key in each <paramref name="window"/>.</summary>
    public AttemptLimiter(int permits, TimeSpan window, TimeProvider? time = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(permits, 1);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(window, TimeSpan.Zero);
        _permits = permits;
        _window = window;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>Counts an attempt for <paramref name="key"/>; throws a 429 refusal when over the limit.</summary>
    public void Acquire(string key)
    {
        if (!TryAcquire(key, out var retryAfter))
        {
            throw new BackendRefusalException(ProblemKind.RateLimited, "rate_limited", "Too many attempts from this address; try again later.", retryAfter);
        }
    }

    /// <summary>Counts an attempt; false (with the wait) when the key is over its limit.</summary>
    public bool TryAcquire(string key, out TimeSpan retryAfter)
    {
        ArgumentNullException.ThrowIfNull(key);
        var now = _time.GetUtcNow();
        if (_windows.Count > SweepThreshold)
        {
            Sweep(now);
        }

        var window = _windows.GetOrAdd(key, _ => new Window(now));
        lock (window)
        {
            if (now - window.Start >= _window)
            {
                window.Start = now;
                window.Count = 0;
            }

            if (window.Count >= _permits)
            {
                retryAfter = window.Start + _window - now;
                return false;
            }

            window.Count++;
            retryAfter = TimeSpan.Zero;
            return true;
        }
    }

    private void Sweep(DateTimeOffset now)
    {
        foreach (var (key, window) in _windows)
        {
            if (now - window.Start >= _window)
            {
                _windows.TryRemove(key, out _);
            }
        }
    }

    private sealed class Window(DateTimeOffset start)
    {
        public DateTimeOffset Start { get; set; } = start;

        public int Count { get; set; }
    }
}
