/*
 * Starts the password change, data export and account deletion through the shared Start, which
 * captures the title and session token at once, runs the backend step through Schedule and queues
 * the outcome to the main thread. The abstract methods are those backend steps, supplied by the
 * concrete client. Only deletion also ends the local session, once its step has succeeded.
 */
using Vumo.Game.Services.Backend;

namespace Vumo.Platform.Backend;

/// <summary>The account calls, on the same session and callbacks as every other call.</summary>
public abstract partial class BackendClientBase : IAccountClient
{
    /// <inheritdoc />
    public void ChangePassword(ChangePasswordRequest request, Action<ChangePasswordResult> onSuccess, Action<BackendError> onFailure)
    {
        ArgumentNullException.ThrowIfNull(request);
        // Read before Start returns, so a later change to the request cannot reach the queued call
        // or its repeat after a session renewal.
        var (old, replacement) = (request.OldPassword, request.NewPassword);
        Start(
            "ChangePassword",
            async (call, ct) =>
            {
                await ChangePasswordAsync(call, old, replacement, ct);
                return true;
            },
            _ => onSuccess(new ChangePasswordResult()),
            onSuccess,
            onFailure);
    }

    /// <inheritdoc />
    public void ExportPlayerData(Action<PlayerDataResult> onSuccess, Action<BackendError> onFailure)
        => Start("ExportPlayerData", ExportPlayerDataAsync, json => onSuccess(new PlayerDataResult(json)), onSuccess, onFailure);

    /// <inheritdoc />
    public void DeleteAccount(DeleteAccountRequest request, Action<DeleteAccountResult> onSuccess, Action<BackendError> onFailure)
    {
        ArgumentNullException.ThrowIfNull(request);
        var password = request.Password;
        // Not renewable: an invalid_session refusal goes straight to onFailure, without a login
        // from the saved account or a second deletion attempt.
        Start(
            "DeleteAccount",
            async (call, ct) =>
            {
                await DeleteAccountAsync(call, password, ct);
                // Handed on so that CloseSession can compare tokens: if a login has replaced this
                // one meanwhile, the newer session stays open.
                return call;
            },
            call =>
            {
                // The session went with the account.
                CloseSession(call.SessionToken);
                onSuccess(new DeleteAccountResult());
            },
            onSuccess,
            onFailure,
            renewable: false);
    }

    internal abstract Task ChangePasswordAsync(CallContext call, string oldPassword, string newPassword, CancellationToken cancellationToken);

    /// <summary>The player's data as a JSON document's text.</summary>
    internal abstract Task<string> ExportPlayerDataAsync(CallContext call, CancellationToken cancellationToken);

    internal abstract Task DeleteAccountAsync(CallContext call, string password, CancellationToken cancellationToken);
}
