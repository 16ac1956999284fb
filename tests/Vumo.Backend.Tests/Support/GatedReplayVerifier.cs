using Vumo.Backend.Replays;

namespace Vumo.Backend.Tests.Support;

/// <summary>
/// The real verifier behind a gate the test can close: while it is closed a check waits at the
/// gate, so the workers stay busy and the queue in front of them fills as the test chooses.
/// </summary>
public sealed class GatedReplayVerifier(IReplayVerifier inner) : IReplayVerifier
{
    private readonly ManualResetEventSlim _open = new(initialState: true);
    private readonly SemaphoreSlim _waiting = new(0);

    public ReplayCheck Check(byte[] replay, int maxFrames, TimeSpan maxDuration, CancellationToken cancellationToken)
    {
        if (!_open.IsSet)
        {
            _waiting.Release();
            _open.Wait(TimeSpan.FromSeconds(30), cancellationToken);
        }

        return inner.Check(replay, maxFrames, maxDuration, cancellationToken);
    }

    /// <summary>Holds every check that starts from now on at the gate.</summary>
    public void Close() => _open.Reset();

    /// <summary>Lets the held checks and every later one through.</summary>
    public void Open() => _open.Set();

    /// <summary>Waits until a check is held at the closed gate.</summary>
    public Task<bool> HoldsOneAsync() => _waiting.WaitAsync(TimeSpan.FromSeconds(20));
}
