namespace Vumo.Game.Services.Backend;

/// <summary>
/// The game backend's replay calls, beside <see cref="IBackendClient"/> (the same client, logged in
/// the same way). Like every backend call, each returns at once and later runs exactly one of its
/// callbacks on the main thread.
/// </summary>
public interface IReplayClient
{
    /// <summary>Sends a finished game's replay for the service to re-play; it ranks the score it saw.</summary>
    void UploadReplay(UploadReplayRequest request, Action<UploadReplayResult> onSuccess, Action<BackendError> onFailure);

    /// <summary>The verified replay of the player at a position of a ranking.</summary>
    void GetLeaderboardReplay(GetLeaderboardReplayRequest request, Action<ReplayFileResult> onSuccess, Action<BackendError> onFailure);

    /// <summary>The logged-in player's own verified best replay.</summary>
    void GetPlayerBestReplay(Action<ReplayFileResult> onSuccess, Action<BackendError> onFailure);
}

/// <summary>A replay to send, in its file format.</summary>
public sealed record UploadReplayRequest
{
    public byte[] Replay { get; init; } = [];
}

/// <summary>The service re-played the game and saw it end with this score.</summary>
public sealed record UploadReplayResult(bool Verified, int Score);

/// <summary>Which ranked player's replay to fetch.</summary>
public sealed record GetLeaderboardReplayRequest
{
    public string StatisticName { get; init; } = "";
    public int Position { get; init; }

    /// <summary>Null for the all-time ranking; "daily" or "daily:YYYY-MM-DD" for a day's challenge.</summary>
    public string? Season { get; init; }
}

/// <summary>A replay file as the service holds it, with whose game it is and its game id when the service names them.</summary>
public sealed record ReplayFileResult(byte[] Replay, string? Owner = null, string? GameId = null);
