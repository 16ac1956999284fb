/*
 * Answers the backend operations without sending anything, so that a game with no service
 * configured can use the same callback code as one that has it. Each operation ignores its request
 * and its success callback and hands its own name to one shared helper, which queues the failure
 * on the main-thread queue given at construction. Callers therefore get their answer only when
 * that queue is drained, after the call has returned. Serializing a value for the log needs no
 * service and still works, through the shared JSON helper.
 */
using System.Text.Json;
using Vumo.Engine.Threading;

namespace Vumo.Game.Services.Backend;

/// <summary>A backend client with no service behind it: never logged in, every call fails on the main thread.</summary>
public sealed class OfflineBackendClient(MainThreadQueue mainThread) : IBackendClient
{
    /// <inheritdoc />
    public bool IsLoggedIn => false;

    /// <inheritdoc />
    public string TitleId { get; set; } = "";

    /// <inheritdoc />
    public void LoginWithEmail(LoginWithEmailRequest request, Action<LoginResult> onSuccess, Action<BackendError> onFailure) => Fail("LoginWithEmail", onFailure);

    /// <inheritdoc />
    public void RegisterUser(RegisterUserRequest request, Action<RegisterUserResult> onSuccess, Action<BackendError> onFailure) => Fail("RegisterUser", onFailure);

    /// <inheritdoc />
    public void UpdateDisplayName(UpdateDisplayNameRequest request, Action<UpdateDisplayNameResult> onSuccess, Action<BackendError> onFailure) => Fail("UpdateDisplayName", onFailure);

    /// <inheritdoc />
    public void AddOrUpdateContactEmail(AddOrUpdateContactEmailRequest request, Action<AddOrUpdateContactEmailResult> onSuccess, Action<BackendError> onFailure) => Fail("AddOrUpdateContactEmail", onFailure);

    /// <inheritdoc />
    public void GetPlayerStatistics(GetPlayerStatisticsRequest request, Action<GetPlayerStatisticsResult> onSuccess, Action<BackendError> onFailure) => Fail("GetPlayerStatistics", onFailure);

    /// <inheritdoc />
    public void ExecuteServerFunction(ExecuteServerFunctionRequest request, Action<ExecuteServerFunctionResult> onSuccess, Action<BackendError> onFailure) => Fail("ExecuteServerFunction", onFailure);

    /// <inheritdoc />
    public void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult> onSuccess, Action<BackendError> onFailure) => Fail("GetLeaderboard", onFailure);

    /// <inheritdoc />
    public void GetLeaderboardAroundPlayer(GetLeaderboardAroundPlayerRequest request, Action<GetLeaderboardAroundPlayerResult> onSuccess, Action<BackendError> onFailure) => Fail("GetLeaderboardAroundPlayer", onFailure);

    /// <inheritdoc />
    public void RequestGameTicket(RequestGameTicketRequest request, Action<GameTicket> onSuccess, Action<BackendError> onFailure) => Fail("RequestGameTicket", onFailure);

    /// <inheritdoc />
    public void Logout(LogoutRequest request, Action<LogoutResult> onSuccess, Action<BackendError> onFailure) => Fail("Logout", onFailure);

    /// <inheritdoc />
    public string SerializeJson(object? value) => ResultJson.Serialize(value);

    /// <summary>
    /// Queues the callback instead of calling it here, because the interface promises that an
    /// operation returns first and answers later; a direct call would run the caller's failure code
    /// inside its own request. The status is 0 since no HTTP exchange took place, and RetryAfter
    /// and Until stay null. For "Logout" the error report reads "Logout failed: No game backend is
    /// configured. (HTTP 0, offline)".
    /// </summary>
    private void Fail(string operation, Action<BackendError> onFailure)
        => mainThread.Enqueue(() => onFailure(new BackendError(operation, 0, "offline", "No game backend is configured.")));
}
