namespace Vumo.Backend.Server.Contracts;

/// <summary>Body of <c>PUT /player/password</c>. The passwords stay out of <see cref="ToString"/>.</summary>
public sealed record ChangePasswordRequest(string? OldPassword, string? NewPassword)
{
    /// <inheritdoc />
    public override string ToString() => "ChangePasswordRequest";
}

/// <summary>Body of <c>DELETE /player</c>: the password, given again. It stays out of <see cref="ToString"/>.</summary>
public sealed record DeleteAccountRequest(string? Password)
{
    /// <inheritdoc />
    public override string ToString() => "DeleteAccountRequest";
}
