using Vumo.Backend.Accounts;
using Vumo.Backend.Storage;

namespace Vumo.Backend;

/// <summary>What a player controls of his account, and an operator for him: the password, a copy of his data, the account's erasure.</summary>
public sealed partial class BackendService
{
    /// <summary>
    /// Changes the player's password after checking the current one (counted against the
    /// lockout like a login from <paramref name="source"/>); every other session of the player
    /// ends, on every instance, and the one making the change stays open.
    /// </summary>
    public async Task ChangePasswordAsync(PlayerSession session, string? currentPassword, string? newPassword, string source, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(session);
        if (currentPassword is null)
        {
            throw BackendRefusalException.Missing("oldPassword");
        }

        var replacement = AccountRules.CheckPassword(newPassword, "newPassword");
        var player = await CheckPasswordAgainAsync(session, currentPassword, source, cancellationToken);
        var ended = await _store.ChangePasswordAsync(player.PlayerId, PasswordHasher.Hash(replacement), session.TokenHash, cancellationToken);
        ForgetSessions(ended);
    }

    /// <summary>The player's own copy of what the service holds for him (<see cref="ExportPlayerDataAsync(string, CancellationToken)"/>).</summary>
    public Task<PlayerDataExport> ExportPlayerDataAsync(PlayerSession session, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(session);
        return ExportPlayerDataAsync(session.PlayerId, cancellationToken);
    }

    /// <summary>
    /// Everything the service holds for a player, as one document: names, addresses,
    /// statistics per season, replays, sessions and logins with their times and addresses, and
    /// recorded events; never a password hash or a token. 404 <c>not_found</c> when there is no
    /// such player. Operators call this on a player's request.
    /// </summary>
    public async Task<PlayerDataExport> ExportPlayerDataAsync(string playerId, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        var data = await _store.ReadPlayerDataAsync(playerId, cancellationToken) ?? throw NoSuchPlayer();
        return PlayerDataExport.Of(data, _time.GetUtcNow());
    }

    /// <summary>
    /// Erases the player's account after checking the password again (counted against the
    /// lockout like a login from <paramref name="source"/>): see <see cref="DeletePlayerAsync(string, CancellationToken)"/>.
    /// </summary>
    public async Task DeletePlayerAsync(PlayerSession session, string? password, string source, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(session);
        if (password is null)
        {
            throw BackendRefusalException.Missing("password");
        }

        await CheckPasswordAgainAsync(session, password, source, cancellationToken);
        await DeletePlayerAsync(session.PlayerId, cancellationToken);
    }

    /// <summary>
    /// Erases a player: every row, replay and session, in one transaction; his sessions end on
    /// every instance and the rankings stop showing him at once. His user name and display
    /// names stay held for <see cref="BackendOptions.DeletedNameHold"/> before anyone may take
    /// them. 404 <c>not_found</c> when there is no such player. Operators call this on a player's request.
    /// </summary>
    public async Task DeletePlayerAsync(string playerId, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        var freeAt = _time.GetUtcNow() + _options.DeletedNameHold;
        var ended = await _store.DeletePlayerAsync(playerId, freeAt.ToUnixTimeMilliseconds(), cancellationToken) ?? throw NoSuchPlayer();
        ForgetSessions(ended);
        foreach (var title in _options.Titles)
        {
            _firstPages.DropTitle(title);
        }
    }

    // The account of the session, once its password has been given again.
    private async Task<PlayerRow> CheckPasswordAgainAsync(PlayerSession session, string password, string source, CancellationToken cancellationToken)
    {
        var player = await _store.FindPlayerByIdAsync(session.PlayerId, cancellationToken) ?? throw InvalidSession();
        var key = AccountRules.ComparisonKey(player.Email);
        var now = _time.GetUtcNow();
        var attempt = await _store.BeginLoginAttemptAsync(key, source, now.ToUnixTimeMilliseconds(), (now - _options.LockoutWindow).ToUnixTimeMilliseconds(), cancellationToken);
        if (attempt.LockedUntilMs > now.ToUnixTimeMilliseconds() || attempt.Attempts > _options.LockoutThreshold)
        {
            throw new BackendRefusalException(ProblemKind.Unauthorized, "account_locked", "Too many wrong passwords: this account is locked for a few minutes.");
        }

        if (password.Length > AccountRules.MaxPasswordLength * 2 || !PasswordHasher.Verify(password, player.PasswordHash))
        {
            await _store.RecordFailedLoginAsync(key, source, _options.LockoutThreshold, (now + _options.LockoutDuration).ToUnixTimeMilliseconds(), cancellationToken);
            await _store.RecordFailedLoginAsync(player.PlayerId, source, now.ToUnixTimeMilliseconds(), cancellationToken);
            throw new BackendRefusalException(ProblemKind.Unauthorized, "invalid_credentials", "The password is wrong.");
        }

        await _store.ClearLoginAttemptsAsync(key, source, cancellationToken);
        return player;
    }

    // Sessions ended elsewhere than by their own logout: this instance forgets them at once (the
    // store has told the others).
    private void ForgetSessions(IEnumerable<string> tokenHashes)
    {
        foreach (var hash in tokenHashes)
        {
            _sessions.Remove(hash);
        }
    }

    // Names of erased accounts are held for a while, so nobody can pass for a player just gone.
    private async Task RefuseHeldNameAsync(string name, BackendRefusalException taken, CancellationToken cancellationToken)
    {
        if (await _store.IsNameHeldAsync(AccountRules.ComparisonKey(name), NowMs(), cancellationToken))
        {
            throw taken;
        }
    }

    private static BackendRefusalException NoSuchPlayer() => new(ProblemKind.NotFound, "not_found", "There is no such player.");
}
