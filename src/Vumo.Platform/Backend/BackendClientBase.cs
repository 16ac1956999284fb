using System.Text.Json;
using System.Text.Json.Nodes;
using Vumo.Backend;
using Vumo.Engine.Logging;
using Vumo.Engine.Threading;
using Vumo.Game.Services.Backend;

namespace Vumo.Platform.Backend;

/// <summary>What a call carries to the backend besides its request: the title and the session.</summary>
/// <param name="TitleId">The client's title identifier when the call was made.</param>
/// <param name="SessionToken">The session of the last successful login or registration, if any.</param>
internal readonly record struct CallContext(string TitleId, string? SessionToken);

/// <summary>
/// What both backend clients share: the title identifier, the login state and the promise that
/// each call returns at once and later runs exactly one of its callbacks on the main thread.
/// The login state changes only on the main thread, just before the success callback of a
/// login, registration or logout runs.
/// </summary>
/// <remarks>
/// A call refused with <c>invalid_session</c> (a session that ended under a long run) logs in
/// again once with <see cref="SavedAccount"/> and is repeated; its caller's failure callback runs
/// only when that fails too. Calls refused together share that one login, and a session that
/// could not be renewed is not tried again.
/// </remarks>
public abstract partial class BackendClientBase : IBackendClient, IReplayClient
{
    /// <summary>How long pending calls are given to finish when the client is closed at exit.</summary>
    public static readonly TimeSpan ExitDrainTime = TimeSpan.FromSeconds(5);

    private const string InvalidSession = "invalid_session";

    private readonly MainThreadQueue _mainThread;

    // The session can be replaced by a renewal on a background thread, so it is read and written under this lock.
    private readonly Lock _session = new();
    private string? _sessionToken;
    private string? _playerId;
    private (string Stale, Task<string?> Fresh)? _renewal;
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

    /// <summary>
    /// Reads the account saved on the device, or null when there is none; called on the main
    /// thread, only when a session has to be renewed, and what it returns is used for that one
    /// login only. Unset, an ended session is not renewed.
    /// </summary>
    public Func<SavedAccount?>? SavedAccount { get; set; }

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
                onSuccess(new LoginResult(grant.PlayerId, grant.Profile?.Username, grant.Profile?.DisplayName, grant.Profile?.ContactEmail) { RenamedByModerator = grant.Renamed is not null });
            },
            onSuccess,
            onFailure,
            renewable: false);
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
            onFailure,
            renewable: false);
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
        var (name, start, max, season) = (request.StatisticName, request.StartPosition, request.MaxResultsCount, request.Season);
        Start("GetLeaderboard", (call, ct) => GetLeaderboardAsync(call, name, start, max, season, ct), rows => onSuccess(new GetLeaderboardResult(rows)), onSuccess, onFailure);
    }

    /// <inheritdoc />
    public void GetLeaderboardAroundPlayer(GetLeaderboardAroundPlayerRequest request, Action<GetLeaderboardAroundPlayerResult> onSuccess, Action<BackendError> onFailure)
    {
        ArgumentNullException.ThrowIfNull(request);
        var (name, max, season) = (request.StatisticName, request.MaxResultsCount, request.Season);
        Start("GetLeaderboardAroundPlayer", (call, ct) => GetAroundPlayerAsync(call, name, max, season, ct), onSuccess, onSuccess, onFailure);
    }

    /// <inheritdoc />
    public void Logout(LogoutRequest request, Action<LogoutResult> onSuccess, Action<BackendError> onFailure)
    {
        Start(
            "Logout",
            async (call, ct) =>
            {
                await LogoutAsync(call, ct);
                return call;
            },
            call =>
            {
                CloseSession(call.SessionToken);
                onSuccess(new LogoutResult());
            },
            onSuccess,
            onFailure,
            renewable: false);
    }

    /// <inheritdoc />
    public string SerializeJson(object? value) => ResultJson.Serialize(value);

    internal abstract Task<SessionGrant> LoginAsync(CallContext call, string email, string password, CancellationToken cancellationToken);

    internal abstract Task<SessionGrant> RegisterAsync(CallContext call, string username, string email, string password, CancellationToken cancellationToken);

    internal abstract Task<string> UpdateDisplayNameAsync(CallContext call, string displayName, CancellationToken cancellationToken);

    internal abstract Task SetContactEmailAsync(CallContext call, string email, CancellationToken cancellationToken);

    internal abstract Task<IReadOnlyList<StatisticValue>> GetStatisticsAsync(CallContext call, CancellationToken cancellationToken);

    internal abstract Task<JsonNode?> ExecuteFunctionAsync(CallContext call, string functionName, JsonObject? parameter, bool recordEvent, CancellationToken cancellationToken);

    internal abstract Task<IReadOnlyList<LeaderboardEntry>> GetLeaderboardAsync(CallContext call, string statisticName, int start, int max, string? season, CancellationToken cancellationToken);

    internal abstract Task<GetLeaderboardAroundPlayerResult> GetAroundPlayerAsync(CallContext call, string statisticName, int max, string? season, CancellationToken cancellationToken);

    internal abstract Task LogoutAsync(CallContext call, CancellationToken cancellationToken);

    /// <summary>Runs <paramref name="job"/> off the main thread; false when the client can take no more work.</summary>
    internal abstract bool Schedule(Func<Task> job);

    /// <summary>Why every call fails at once, or none when calls may go out.</summary>
    internal virtual BackendCallFailure? RefusalBeforeSending => null;

    private void Start<T, TResult>(string operation, Func<CallContext, CancellationToken, Task<T>> work, Action<T> deliver, Action<TResult> onSuccess, Action<BackendError> onFailure, bool renewable = true)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFailure);
        var call = new CallContext(TitleId ?? "", CurrentToken());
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
                T result;
                try
                {
                    result = await work(call, CancellationToken.None);
                }
                catch (BackendCallFailure refused) when (refused.ErrorCode == InvalidSession && renewable && call.SessionToken is not null)
                {
                    var fresh = await RenewAsync(call);
                    if (fresh is null)
                    {
                        throw;
                    }

                    result = await work(call with { SessionToken = fresh }, CancellationToken.None);
                }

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
        lock (_session)
        {
            _sessionToken = grant.SessionToken;
            _playerId = grant.PlayerId;
            _renewal = null;
        }

        _loggedIn = true;
    }

    private void CloseSession(string? token)
    {
        lock (_session)
        {
            // A login made while the logout was under way keeps its own session.
            if (_sessionToken != token)
            {
                return;
            }

            _sessionToken = null;
            _playerId = null;
            _renewal = null;
        }

        _loggedIn = false;
    }

    private string? CurrentToken()
    {
        lock (_session)
        {
            return _sessionToken;
        }
    }

    /// <summary>
    /// The session to repeat a call with after <paramref name="call"/>'s session was refused, or
    /// none: one login with the saved account per ended session, shared by every call that meets it.
    /// </summary>
    private Task<string?> RenewAsync(CallContext call)
    {
        var stale = call.SessionToken!;
        TaskCompletionSource<string?> renewal;
        string playerId;
        lock (_session)
        {
            if (_renewal is { } under && under.Stale == stale)
            {
                return under.Fresh;
            }

            if (_sessionToken != stale)
            {
                // Replaced by a login since this call went out: repeat with that session.
                return Task.FromResult(_sessionToken);
            }

            if (SavedAccount is null || _playerId is null)
            {
                return Task.FromResult<string?>(null);
            }

            renewal = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
            _renewal = (stale, renewal.Task);
            playerId = _playerId;
        }

        _ = CompleteRenewalAsync(call, stale, playerId, renewal);
        return renewal.Task;
    }

    private async Task CompleteRenewalAsync(CallContext call, string stale, string playerId, TaskCompletionSource<string?> renewal)
    {
        string? fresh = null;
        try
        {
            var account = await ReadSavedAccountAsync();
            if (account is not null)
            {
                var grant = await LoginAsync(call with { SessionToken = null }, account.Email, account.Password, CancellationToken.None);

                // Only a login as the same player may carry on the calls of this session.
                if (grant.PlayerId == playerId)
                {
                    fresh = grant.SessionToken;
                }
            }
        }
        catch (Exception)
        {
            // A failed renewal is reported as the refusal that started it.
            fresh = null;
        }

        lock (_session)
        {
            if (fresh is not null && _sessionToken == stale)
            {
                _sessionToken = fresh;
            }
        }

        renewal.SetResult(fresh);
    }

    // The saved account lives in storage that only the main thread touches.
    private async Task<SavedAccount?> ReadSavedAccountAsync()
    {
        var read = new TaskCompletionSource<SavedAccount?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var reader = SavedAccount;
        _mainThread.Enqueue(() =>
        {
            try
            {
                read.SetResult(reader?.Invoke());
            }
            catch (Exception fault)
            {
                read.SetException(fault);
            }
        });
        return await read.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    private static BackendError ToError(string operation, BackendCallFailure failure)
        => new(operation, failure.HttpStatus, failure.ErrorCode, failure.Message) { Until = failure.Until, RetryAfter = failure.RetryAfter };
}
