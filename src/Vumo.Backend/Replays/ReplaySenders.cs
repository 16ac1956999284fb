namespace Vumo.Backend.Replays;

/// <summary>
/// How many replays each player and each client address has under verification (queued or being
/// re-played). One sender past its limit is refused at once, so one account, or many accounts on
/// one address, can hold only a few of the workers and never the whole queue.
/// </summary>
public sealed class ReplaySenders
{
    private readonly Dictionary<string, int> _inFlight = new(StringComparer.Ordinal);
    private readonly int _perPlayer;
    private readonly int _perAddress;

    /// <summary>Limits each player to <paramref name="perPlayer"/> and each address to <paramref name="perAddress"/> replays at once.</summary>
    public ReplaySenders(int perPlayer, int perAddress)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(perPlayer, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(perAddress, 1);
        _perPlayer = perPlayer;
        _perAddress = perAddress;
    }

    /// <summary>
    /// Takes a place for one replay of <paramref name="playerId"/> from <paramref name="address"/>
    /// (none: the player's own device, no address of its own); dispose it when the replay is done.
    /// 429 <c>verification_busy</c> when either already has its limit under way.
    /// </summary>
    public IDisposable Enter(string playerId, string? address)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        var player = "player " + playerId;
        var from = address is null ? null : "address " + address;
        lock (_inFlight)
        {
            if (Count(player) >= _perPlayer || (from is not null && Count(from) >= _perAddress))
            {
                throw new BackendRefusalException(
                    ProblemKind.RateLimited,
                    "verification_busy",
                    "Your earlier replays are still being verified; send this one again in a moment.",
                    TimeSpan.FromSeconds(2));
            }

            _inFlight[player] = Count(player) + 1;
            if (from is not null)
            {
                _inFlight[from] = Count(from) + 1;
            }
        }

        return new Place(this, player, from);
    }

    private int Count(string key) => _inFlight.GetValueOrDefault(key);

    private void Leave(string key)
    {
        var left = Count(key) - 1;
        if (left <= 0)
        {
            _inFlight.Remove(key);
        }
        else
        {
            _inFlight[key] = left;
        }
    }

    private sealed class Place(ReplaySenders senders, string player, string? from) : IDisposable
    {
        private int _disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) != 0)
            {
                return;
            }

            lock (senders._inFlight)
            {
                senders.Leave(player);
                if (from is not null)
                {
                    senders.Leave(from);
                }
            }
        }
    }
}
