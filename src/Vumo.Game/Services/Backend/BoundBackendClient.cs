namespace Vumo.Game.Services.Backend;

/// <summary>
/// The backend client as one behaviour calls it: every answer is dropped once the behaviour's
/// object is destroyed, so an answer that arrives after the player left a screen cannot act on the
/// screen the player is on now. Everything else goes to the shared client unchanged.
/// </summary>
internal sealed class BoundBackendClient(IBackendClient inner, VumoBehaviour owner) : IBackendClient
{
    /// <inheritdoc />
    public bool IsLoggedIn => inner.IsLoggedIn;

    /// <inheritdoc />
    public string TitleId
    {
        get => inner.TitleId;
        set => inner.TitleId = value;
    }

    /// <inheritdoc />
    public void LoginWithEmail(LoginWithEmailRequest request, Action<LoginResult> onSuccess, Action<BackendError> onFailure)
        => inner.LoginWithEmail(request, Bind(onSuccess), Bind(onFailure));

    /// <inheritdoc />
    public void RegisterUser(RegisterUserRequest request, Action<RegisterUserResult> onSuccess, Action<BackendError> onFailure)
        => inner.RegisterUser(request, Bind(onSuccess), Bind(onFailure));

    /// <inheritdoc />
    public void UpdateDisplayName(UpdateDisplayNameRequest request, Action<UpdateDisplayNameResult> onSuccess, Action<BackendError> onFailure)
        => inner.UpdateDisplayName(request, Bind(onSuccess), Bind(onFailure));

    /// <inheritdoc />
    public void AddOrUpdateContactEmail(AddOrUpdateContactEmailRequest request, Action<AddOrUpdateContactEmailResult> onSuccess, Action<BackendError> onFailure)
        => inner.AddOrUpdateContactEmail(request, Bind(onSuccess), Bind(onFailure));

    /// <inheritdoc />
    public void GetPlayerStatistics(GetPlayerStatisticsRequest request, Action<GetPlayerStatisticsResult> onSuccess, Action<BackendError> onFailure)
        => inner.GetPlayerStatistics(request, Bind(onSuccess), Bind(onFailure));

    /// <inheritdoc />
    public void ExecuteServerFunction(ExecuteServerFunctionRequest request, Action<ExecuteServerFunctionResult> onSuccess, Action<BackendError> onFailure)
        => inner.ExecuteServerFunction(request, Bind(onSuccess), Bind(onFailure));

    /// <inheritdoc />
    public void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult> onSuccess, Action<BackendError> onFailure)
        => inner.GetLeaderboard(request, Bind(onSuccess), Bind(onFailure));

    /// <inheritdoc />
    public void GetLeaderboardAroundPlayer(GetLeaderboardAroundPlayerRequest request, Action<GetLeaderboardAroundPlayerResult> onSuccess, Action<BackendError> onFailure)
        => inner.GetLeaderboardAroundPlayer(request, Bind(onSuccess), Bind(onFailure));

    /// <inheritdoc />
    public void RequestGameTicket(RequestGameTicketRequest request, Action<GameTicket> onSuccess, Action<BackendError> onFailure)
        => inner.RequestGameTicket(request, Bind(onSuccess), Bind(onFailure));

    /// <inheritdoc />
    public void Logout(LogoutRequest request, Action<LogoutResult> onSuccess, Action<BackendError> onFailure)
        => inner.Logout(request, Bind(onSuccess), Bind(onFailure));

    /// <inheritdoc />
    public string SerializeJson(object? value) => inner.SerializeJson(value);

    private Action<T> Bind<T>(Action<T> callback) => owner.BindToOwner(callback);
}
