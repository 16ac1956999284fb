using System.Text.Json;
using System.Text.Json.Nodes;
using Vumo.Backend;
using Vumo.Engine.Logging;
using Vumo.Engine.Threading;
using Vumo.Game.Platform.Backend;

namespace Vumo.Platform.Backend;

/// <summary>What a call carries to the backend besides its request: the title and the session.</summary>
/// <param name="TitleId">The client's title identifier when the call was made.</param>
/// <param name="SessionToken">The session of the last successful login or registration, if any.</param>
internal readonly record struct CallContext(string TitleId, string? SessionToken);

/// <summary>
/// What both backend clients share: the title identifier, the login state and the promise that
/// each call returns at once and later runs exactly one of its callbacks on the main thread.
/// The session and the login state change only on the main thread, just before the success
/// callback of a login or registration runs.
/// </summary>
public abstract class BackendClientBase : IBackendClient
{
    /// <summary>How long pending calls are given to finish when the client is closed at exit.</summary>
    public static readonly TimeSpan ExitDrainTime = TimeSpan.FromSeconds(5);

    private readonly MainThreadQueue _mainThread;
    private string? _sessionToken;
    private bool _loggedIn;

    /// <summary>Creates the client; callbacks go through <paramref name="mainThread"/>, unexpected faults to <paramref name="log"/>.</summary>
    protected BackendClientBase(MainThreadQueue mainThread, DebugLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(mainThread);
        _mainThread = mainThread;
        Log = log ?? new DebugLog();
    }

    /// <summary>Where a fault that is no refusal goes, whole (type, message, stack), once.</summary>
    protected DebugLog Log { get; }

    /// <inheritdoc />
    public bool IsLoggedIn => _loggedIn;

    /// <inheritdoc />
    public string TitleId { get; set; } = "";

    /// <inheritdoc />
    public void LoginWithEmail(LoginWithEmailRequest request, Action<LoginResult> onSuccess, Action<BackendError> onFailure)
    {
        ArgumentNullException.ThrowIfNull(request);
        var (email, password) = (request.Email, request.Password);
        Start(
            "LoginWithEmail",
            (call, ct) => LoginAsync(call, email, password, ct),
            grant =>
            {
                OpenSession(grant);
                onSuccess(new LoginResult(grant.PlayerId));
            },
            onSuccess,
            onFailure);
    }

    /// <inheritdoc />
    public void RegisterUser(RegisterUserRequest request, Action<RegisterUserResult> onSuccess, Action<BackendError> onFailure)
    {
        ArgumentNullException.ThrowIfNull(request);
        var (username, email, password) = (request.Username, request.Email, request.Password);
        Start(
            "RegisterUser",
            (call, ct) => RegisterAsync(call, username, email, password, ct),
            grant =>
            {
                OpenSession(grant);
                onSuccess(new RegisterUserResult(grant.PlayerId, username));
            },
            onSuccess,
            onFailure);
    }

    /// <inheritdoc />
    public void UpdateDisplayName(UpdateDisplayNameRequest request, Action<UpdateDisplayNameResult> onSuccess, Action<BackendError> onFailure)
    {
        ArgumentNullException.ThrowIfNull(request);
        var name = request.DisplayName;
        Start("UpdateDisplayName", (call, ct) => UpdateDisplayNameAsync(call, name, ct), held => onSuccess(new UpdateDisplayNameResult(held)), onSuccess, onFailure);
    }

    /// <inheritdoc />
    public void AddOrUpdateContactEmail(AddOrUpdateContactEmailRequest request, Action<AddOrUpdateContactEmailResult> onSuccess, Action<BackendError> onFailure)
    {
        ArgumentNullException.ThrowIfNull(request);
        var email = request.EmailAddress;
        Start(
            "AddOrUpdateContactEmail",
            async (call, ct) =>
            {
                await SetContactEmailAsync(call, email, ct);
                return true;
            },
            _ => onSuccess(new AddOrUpdateContactEmailResult()),
            onSuccess,
            onFailure);
    }

    /// <inheritdoc />
    public void GetPlayerStatistics(GetPlayerStatisticsRequest request, Action<GetPlayerStatisticsResult> onSuccess, Action<BackendError> onFailure)
        => Start("GetPlayerStatistics", GetStatisticsAsync, list => onSuccess(new GetPlayerStatisticsResult(list)), onSuccess, onFailure);

    /// <inheritdoc />
    public void ExecuteServerFunction(ExecuteServerFunctionRequest request, Action<ExecuteServerFunctionResult> onSuccess, Action<BackendError> onFailure)
    {
        ArgumentNullException.ThrowIfNull(request);

        // A copy made now: the caller may change its object while the call is under way.
        var (name, parameter, record) = (request.FunctionName, request.FunctionParameter?.DeepClone().AsObject(), request.GeneratePlayStreamEvent);
        Start("ExecuteServerFunction", (call, ct) => ExecuteFunctionAsync(call, name, parameter, record, ct), result => onSuccess(new ExecuteServerFunctionResult(name, result)), onSuccess, onFailure);
    }

    /// <inheritdoc />
    public void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult> onSuccess, Action<BackendError> onFailure)
    {
        ArgumentNullException.ThrowIfNull(request);
        var (name, start, max) = (request.StatisticName, request.StartPosition, request.MaxResultsCount);
        Start("GetLeaderboard", (call, ct) => GetLeaderboardAsync(call, name, start, max, ct), rows => onSuccess(new GetLeaderboardResult(rows)), onSuccess, onFailure);
    }

    /// <inheritdoc />
    public string SerializeJson(object? value) => JsonSerializer.Serialize(value);

    internal abstract Task<SessionGrant> LoginAsync(CallContext call, string email, string password, CancellationToken cancellationToken);

    internal abstract Task<SessionGrant> RegisterAsync(CallContext call, string username, string email, string password, CancellationToken cancellationToken);

    internal abstract Task<string> UpdateDisplayNameAsync(CallContext call, string displayName, CancellationToken cancellationToken);

    internal abstract Task SetContactEmailAsync(CallContext call, string email, CancellationToken cancellationToken);

    internal abstract Task<IReadOnlyList<StatisticValue>> GetStatisticsAsync(CallContext call, CancellationToken cancellationToken);

    internal abstract Task<JsonNode?> ExecuteFunctionAsync(CallContext call, string functionName, JsonObject? parameter, bool recordEvent, CancellationToken cancellationToken);

    internal abstract Task<IReadOnlyList<LeaderboardEntry>> GetLeaderboardAsync(CallContext call, string statisticName, int start, int max, CancellationToken cancellationToken);

    /// <summary>Runs <paramref name="job"/> off the main thread; false when the client can take no more work.</summary>
    internal abstract bool Schedule(Func<Task> job);

    /// <summary>Why every call fails at once, or none when calls may go out.</summary>
    internal virtual BackendCallFailure? RefusalBeforeSending => null;

    private void Start<T, TResult>(string operation, Func<CallContext, CancellationToken, Task<T>> work, Action<T> deliver, Action<TResult> onSuccess, Action<BackendError> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFailure);
        var call = new CallContext(TitleId ?? "", _sessionToken);
        var refusal = RefusalBeforeSending
            ?? (call.TitleId.Length == 0 ? new BackendCallFailure(0, "title_not_set", "The backend title identifier is not set.") : null);
        if (refusal is not null)
        {
            Fail(operation, refusal, onFailure);
            return;
        }

        var scheduled = Schedule(async () =>
        {
            Action callback;
            try
            {
                var result = await work(call, CancellationToken.None);
                callback = () => deliver(result);
            }
            catch (BackendCallFailure failure)
            {
                var error = ToError(operation, failure);
                callback = () => onFailure(error);
            }
            catch (Exception fault)
            {
                Log.LogError($"{operation} failed in the backend client: {fault}");
                var error = new BackendError(operation, 0, "client_error", "The backend call failed: " + fault.Message);
                callback = () => onFailure(error);
            }

            _mainThread.Enqueue(callback);
        });
        if (!scheduled)
        {
            Fail(operation, new BackendCallFailure(0, "client_closed", "The backend client has been shut down."), onFailure);
        }
    }

    private void Fail(string operation, BackendCallFailure failure, Action<BackendError> onFailure)
    {
        var error = ToError(operation, failure);
        _mainThread.Enqueue(() => onFailure(error));
    }

    private void OpenSession(SessionGrant grant)
    {
        _sessionToken = grant.SessionToken;
        _loggedIn = true;
    }

    private static BackendError ToError(string operation, BackendCallFailure failure)
        => new(operation, failure.HttpStatus, failure.ErrorCode, failure.Message);
}
