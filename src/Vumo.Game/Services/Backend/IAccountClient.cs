namespace Vumo.Game.Services.Backend;

/// <summary>
/// What a player controls of his account, beside <see cref="IBackendClient"/> (the same client,
/// logged in the same way): his password, a copy of his data, and the account's erasure. Like
/// every backend call, each returns at once and later runs exactly one of its callbacks on the main thread.
/// </summary>
public interface IAccountClient
{
    /// <summary>Changes the password (the current one given again); every other session of the player ends.</summary>
    void ChangePassword(ChangePasswordRequest request, Action<ChangePasswordResult> onSuccess, Action<BackendError> onFailure);

    /// <summary>Everything the backend holds for the logged-in player, as one JSON document.</summary>
    void ExportPlayerData(Action<PlayerDataResult> onSuccess, Action<BackendError> onFailure);

    /// <summary>Erases the logged-in player's account (the password given again); on success the client is no longer logged in.</summary>
    void DeleteAccount(DeleteAccountRequest request, Action<DeleteAccountResult> onSuccess, Action<BackendError> onFailure);
}

/// <summary>The current password and the new one. Neither is ever part of <see cref="ToString"/>.</summary>
public sealed record ChangePasswordRequest
{
    public string OldPassword { get; init; } = "";
    public string NewPassword { get; init; } = "";

    /// <inheritdoc />
    public override string ToString() => "ChangePasswordRequest";
}

/// <summary>The password was changed.</summary>
public sealed record ChangePasswordResult;

/// <summary>The player's data as the backend wrote it: one JSON document.</summary>
public sealed record PlayerDataResult(string Json);

/// <summary>The password, given again to erase the account. Never part of <see cref="ToString"/>.</summary>
public sealed record DeleteAccountRequest
{
    public string Password { get; init; } = "";

    /// <inheritdoc />
    public override string ToString() => "DeleteAccountRequest";
}

/// <summary>The account is erased.</summary>
public sealed record DeleteAccountResult;
