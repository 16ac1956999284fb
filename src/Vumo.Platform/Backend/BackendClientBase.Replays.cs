/*
 * Sends a replay to the backend, or fetches a ranked or the player's own best one, through the
 * shared Start. Request values are taken before Start returns, because the step runs later and may
 * run twice when the session is renewed. The abstract methods do the backend work, and their
 * results reach the caller on the main thread.
 */
using Vumo.Game.Services.Backend;

namespace Vumo.Platform.Backend;

/// <summary>The replay calls, on the same session and callbacks as every other call.</summary>
public abstract partial class BackendClientBase
{
    /// <inheritdoc />
    public void UploadReplay(UploadReplayRequest request, Action<UploadReplayResult> onSuccess, Action<BackendError> onFailure)
    {
        ArgumentNullException.ThrowIfNull(request);

        // A copy made now: the caller may reuse its buffer while the call is under way.
        var replay = request.Replay.ToArray();
        // The step already yields the caller's result type, so onSuccess is also the delivery; its
        // second appearance is the argument Start checks for null.
        Start("UploadReplay", (call, ct) => UploadReplayAsync(call, replay, ct), onSuccess, onSuccess, onFailure);
    }

    /// <inheritdoc />
    public void GetLeaderboardReplay(GetLeaderboardReplayRequest request, Action<ReplayFileResult> onSuccess, Action<BackendError> onFailure)
    {
        ArgumentNullException.ThrowIfNull(request);
        var (name, position, season) = (request.StatisticName, request.Position, request.Season);
        Start("GetLeaderboardReplay", (call, ct) => GetLeaderboardReplayAsync(call, name, position, season, ct), onSuccess, onSuccess, onFailure);
    }

    /// <inheritdoc />
    public void GetPlayerBestReplay(Action<ReplayFileResult> onSuccess, Action<BackendError> onFailure)
        => Start("GetPlayerBestReplay", GetPlayerBestReplayAsync, file => onSuccess(new ReplayFileResult(file)), onSuccess, onFailure);

    internal abstract Task<UploadReplayResult> UploadReplayAsync(CallContext call, byte[] replay, CancellationToken cancellationToken);

    internal abstract Task<ReplayFileResult> GetLeaderboardReplayAsync(CallContext call, string statisticName, int position, string? season, CancellationToken cancellationToken);

    /// <summary>
    /// Yields bare bytes, which GetPlayerBestReplay wraps on delivery; the leaderboard step builds
    /// its whole result itself.
    /// </summary>
    internal abstract Task<byte[]> GetPlayerBestReplayAsync(CallContext call, CancellationToken cancellationToken);
}
