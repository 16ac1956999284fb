namespace Vumo.Game.Services.Backend;

/// <summary>
/// The game-backend client. Every operation returns at once and later runs exactly one of its
/// two callbacks, on the main thread (during a frame's main-thread drain).
/// </summary>
public interface IBackendClient
{
    /// <summary>True once a login or a registration has succeeded in this run.</summary>
    bool IsLoggedIn { get; }

    /// <summary>The backend title the client talks to ("" until set).</summary>
    string TitleId { get; set; }

    /// <summary>Logs in with e-mail and password.</summary>
    void LoginWithEmail(LoginWithEmailRequest request, Action<LoginResult> onSuccess, Action<BackendError> onFailure);

    /// <summary>Registers an account and logs in as it.</summary>
    void RegisterUser(RegisterUserRequest request, Action<RegisterUserResult> onSuccess, Action<BackendError> onFailure);

    /// <summary>Sets the logged-in player's display name.</summary>
    void UpdateDisplayName(UpdateDisplayNameRequest request, Action<UpdateDisplayNameResult> onSuccess, Action<BackendError> onFailure);

    /// <summary>Sets the logged-in player's contact e-mail.</summary>
    void AddOrUpdateContactEmail(AddOrUpdateContactEmailRequest request, Action<AddOrUpdateContactEmailResult> onSuccess, Action<BackendError> onFailure);

    /// <summary>Reads all statistics of the logged-in player.</summary>
    void GetPlayerStatistics(GetPlayerStatisticsRequest request, Action<GetPlayerStatisticsResult> onSuccess, Action<BackendError> onFailure);

    /// <summary>Runs a server-side function.</summary>
    void ExecuteServerFunction(ExecuteServerFunctionRequest request, Action<ExecuteServerFunctionResult> onSuccess, Action<BackendError> onFailure);

    /// <summary>Reads a page of a leaderboard.</summary>
    void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult> onSuccess, Action<BackendError> onFailure);

    /// <summary>Reads the logged-in player's own place in a leaderboard and the entries around it.</summary>
    void GetLeaderboardAroundPlayer(GetLeaderboardAroundPlayerRequest request, Action<GetLeaderboardAroundPlayerResult> onSuccess, Action<BackendError> onFailure);

    /// <summary>
    /// Asks the service for the ticket of the logged-in player's next game: its id and the seed to
    /// play on. Asking again abandons the open ticket (its game counts as played).
    /// </summary>
    void RequestGameTicket(RequestGameTicketRequest request, Action<GameTicket> onSuccess, Action<BackendError> onFailure);

    /// <summary>Ends the session; on success the client is no longer logged in.</summary>
    void Logout(LogoutRequest request, Action<LogoutResult> onSuccess, Action<BackendError> onFailure);

    /// <summary>The client's JSON serializer, as callers use it to log results.</summary>
    string SerializeJson(object? value);
}
