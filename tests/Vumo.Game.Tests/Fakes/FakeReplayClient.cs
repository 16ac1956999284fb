using Vumo.Engine.Threading;
using Vumo.Game.Services.Backend;

namespace Vumo.Game.Tests.Fakes;

/// <summary>A replay client that records each call and answers only when the test says so, in the next frame.</summary>
public sealed class FakeReplayClient(MainThreadQueue mainThread) : IReplayClient
{
    private readonly List<FakeBackendClient.PendingCall> _calls = [];

    /// <summary>Every call so far, oldest first.</summary>
    public IReadOnlyList<FakeBackendClient.PendingCall> Calls => _calls;

    /// <inheritdoc />
    public void UploadReplay(UploadReplayRequest request, Action<UploadReplayResult> onSuccess, Action<BackendError> onFailure)
        => Record(nameof(UploadReplay), request, r => onSuccess((UploadReplayResult)r), onFailure);

    /// <inheritdoc />
    public void GetLeaderboardReplay(GetLeaderboardReplayRequest request, Action<ReplayFileResult> onSuccess, Action<BackendError> onFailure)
        => Record(nameof(GetLeaderboardReplay), request, r => onSuccess((ReplayFileResult)r), onFailure);

    /// <inheritdoc />
    public void GetPlayerBestReplay(Action<ReplayFileResult> onSuccess, Action<BackendError> onFailure)
        => Record(nameof(GetPlayerBestReplay), new object(), r => onSuccess((ReplayFileResult)r), onFailure);

    private void Record(string operation, object request, Action<object> onSuccess, Action<BackendError> onFailure)
        => _calls.Add(new FakeBackendClient.PendingCall(operation, request, onSuccess, onFailure, mainThread));
}
