using System.Text.Json;
using Vumo.Engine.Threading;
using Vumo.Game.Services.Backend;

namespace Vumo.Game.Tests.Fakes;

/// <summary>
/// A backend client the test drives: every call is recorded and waits until the test answers
/// it; answers reach the game through the main-thread queue, as the real clients' do.
/// </summary>
public sealed class FakeBackendClient(MainThreadQueue mainThread) : IBackendClient, IAccountClient
{
    private readonly List<PendingCall> _calls = [];

    /// <summary>What <see cref="IsLoggedIn"/> answers.</summary>
    public bool LoggedIn { get; set; }

    /// <summary>How many times the game asked whether it is logged in.</summary>
    public int LoggedInQueries { get; private set; }

    /// <inheritdoc />
    public bool IsLoggedIn
    {
        get
        {
            LoggedInQueries++;
            return LoggedIn;
        }
    }

    /// <inheritdoc />
    public string TitleId { get; set; } = "";

    /// <summary>Every call made, oldest first.</summary>
    public IReadOnlyList<PendingCall> Calls => _calls;

    /// <summary>The calls of one operation.</summary>
    public IReadOnlyList<PendingCall> CallsTo(string operation) => [.. _calls.Where(c => c.Operation == operation)];

    /// <inheritdoc />
    public void LoginWithEmail(LoginWithEmailRequest request, Action<LoginResult> onSuccess, Action<BackendError> onFailure)
        => Record("LoginWithEmail", request, r => onSuccess((LoginResult)r), onFailure);

    /// <inheritdoc />
    public void RegisterUser(RegisterUserRequest request, Action<RegisterUserResult> onSuccess, Action<BackendError> onFailure)
        => Record("RegisterUser", request, r => onSuccess((RegisterUserResult)r), onFailure);

    /// <inheritdoc />
    public void UpdateDisplayName(UpdateDisplayNameRequest request, Action<UpdateDisplayNameResult> onSuccess, Action<BackendError> onFailure)
        => Record("UpdateDisplayName", request, r => onSuccess((UpdateDisplayNameResult)r), onFailure);

    /// <inheritdoc />
    public void AddOrUpdateContactEmail(AddOrUpdateContactEmailRequest request, Action<AddOrUpdateContactEmailResult> onSuccess, Action<BackendError> onFailure)
        => Record("AddOrUpdateContactEmail", request, r => onSuccess((AddOrUpdateContactEmailResult)r), onFailure);

    /// <inheritdoc />
    public void GetPlayerStatistics(GetPlayerStatisticsRequest request, Action<GetPlayerStatisticsResult> onSuccess, Action<BackendError> onFailure)
        => Record("GetPlayerStatistics", request, r => onSuccess((GetPlayerStatisticsResult)r), onFailure);

    /// <inheritdoc />
    public void ExecuteServerFunction(ExecuteServerFunctionRequest request, Action<ExecuteServerFunctionResult> onSuccess, Action<BackendError> onFailure)
        => Record("ExecuteServerFunction", request, r => onSuccess((ExecuteServerFunctionResult)r), onFailure);

    /// <inheritdoc />
    public void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult> onSuccess, Action<BackendError> onFailure)
        => Record("GetLeaderboard", request, r => onSuccess((GetLeaderboardResult)r), onFailure);

    /// <inheritdoc />
    public void GetLeaderboardAroundPlayer(GetLeaderboardAroundPlayerRequest request, Action<GetLeaderboardAroundPlayerResult> onSuccess, Action<BackendError> onFailure)
        => Record("GetLeaderboardAroundPlayer", request, r => onSuccess((GetLeaderboardAroundPlayerResult)r), onFailure);

    /// <inheritdoc />
    public void RequestGameTicket(RequestGameTicketRequest request, Action<GameTicket> onSuccess, Action<BackendError> onFailure)
        => Record("RequestGameTicket", request, r => onSuccess((GameTicket)r), onFailure);

    /// <inheritdoc />
    public void ChangePassword(ChangePasswordRequest request, Action<ChangePasswordResult> onSuccess, Action<BackendError> onFailure)
        => Record("ChangePassword", request, r => onSuccess((ChangePasswordResult)r), onFailure);

    /// <inheritdoc />
    public void ExportPlayerData(Action<PlayerDataResult> onSuccess, Action<BackendError> onFailure)
        => Record("ExportPlayerData", new object(), r => onSuccess((PlayerDataResult)r), onFailure);

    /// <inheritdoc />
    public void DeleteAccount(DeleteAccountRequest request, Action<DeleteAccountResult> onSuccess, Action<BackendError> onFailure)
        => Record("DeleteAccount", request, r => onSuccess((DeleteAccountResult)r), onFailure);

    public void Logout(LogoutRequest request, Action<LogoutResult> onSuccess, Action<BackendError> onFailure)
        => Record("Logout", request, r => onSuccess((LogoutResult)r), onFailure);

    /// <inheritdoc />
    public string SerializeJson(object? value) => JsonSerializer.Serialize(value);

    private void Record(string operation, object request, Action<object> onSuccess, Action<BackendError> onFailure)
        => _calls.Add(new PendingCall(operation, request, onSuccess, onFailure, mainThread));

    /// <summary>A call waiting for the test's answer.</summary>
    public sealed class PendingCall(string operation, object request, Action<object> onSuccess, Action<BackendError> onFailure, MainThreadQueue mainThread)
    {
        /// <summary>The operation's name.</summary>
        public string Operation { get; } = operation;

        /// <summary>The request as the game built it.</summary>
        public object Request { get; } = request;

        /// <summary>True once answered.</summary>
        public bool Answered { get; private set; }

        /// <summary>Answers with success; the callback runs in the next frame.</summary>
        public void Succeed(object result)
        {
            Answered = true;
            mainThread.Enqueue(() => onSuccess(result));
        }

        /// <summary>Answers with failure; the callback runs in the next frame.</summary>
        public void Fail(string message = "The service is unavailable.") => Fail(503, "unavailable", message);

        /// <summary>Answers with a failure of that status and code; the callback runs in the next frame.</summary>
        public void Fail(int httpStatus, string errorCode, string message = "Refused.") => Fail(new BackendError(Operation, httpStatus, errorCode, message));

        /// <summary>Answers with this failure; the callback runs in the next frame.</summary>
        public void Fail(BackendError error)
        {
            Answered = true;
            mainThread.Enqueue(() => onFailure(error));
        }
    }
}
