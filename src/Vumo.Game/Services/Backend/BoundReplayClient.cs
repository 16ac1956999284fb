namespace Vumo.Game.Services.Backend;

/// <summary>
/// The replay calls as one behaviour makes them, like <see cref="BoundBackendClient"/>: an answer
/// that arrives once the behaviour's object is destroyed (the player left the screen that asked)
/// is dropped, so a replay that comes late never takes the player away from where he went.
/// </summary>
internal sealed class BoundReplayClient(IReplayClient inner, VumoBehaviour owner) : IReplayClient
{
    /// <inheritdoc />
    public void UploadReplay(UploadReplayRequest request, Action<UploadReplayResult> onSuccess, Action<BackendError> onFailure)
        => inner.UploadReplay(request, Bind(onSuccess), Bind(onFailure));

    /// <inheritdoc />
    public void GetLeaderboardReplay(GetLeaderboardReplayRequest request, Action<ReplayFileResult> onSuccess, Action<BackendError> onFailure)
        => inner.GetLeaderboardReplay(request, Bind(onSuccess), Bind(onFailure));

    /// <inheritdoc />
    public void GetPlayerBestReplay(Action<ReplayFileResult> onSuccess, Action<BackendError> onFailure)
        => inner.GetPlayerBestReplay(Bind(onSuccess), Bind(onFailure));

    private Action<T> Bind<T>(Action<T> callback) => owner.BindToOwner(callback);
}
