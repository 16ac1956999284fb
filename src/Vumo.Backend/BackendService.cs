using System.Text.Json.Nodes;
using Vumo.Backend.Accounts;
using Vumo.Backend.Functions;
using Vumo.Backend.Storage;

namespace Vumo.Backend;

/// <summary>A logged-in player as a valid session token proves it.</summary>
/// <param name="PlayerId">The account.</param>
/// <param name="TitleId">The title the session was opened for.</param>
public sealed record PlayerSession(string PlayerId, string TitleId);

/// <summary>What a successful login or registration hands out; the token is shown only this once.</summary>
/// <param name="SessionToken">The bearer token of the new session.</param>
/// <param name="PlayerId">The account.</param>
public sealed record SessionGrant(string SessionToken, string PlayerId)
{
    /// <inheritdoc />
    public override string ToString() => $"SessionGrant {{ PlayerId = {PlayerId} }}";
}

/// <summary>
/// The backend's operations: accounts, sessions, statistics, rankings and server functions.
/// Refusals are <see cref="BackendRefusalException"/>s; anything else that escapes is a fault.
/// </summary>
public sealed class BackendService
{
    /// <summary>The source of every login made through the embedded backend: the player's own device.</summary>
    public const string LocalSource = "local";

    /// <summary>Largest page of a ranking.</summary>
    public const int MaxLeaderboardCount = 100;

    private readonly IBackendStore _store;
    private readonly BackendOptions _options;
    private readonly TimeProvider _time;

    /// <summary>Creates the service over a migrated store.</summary>
    public BackendService(IBackendStore store, BackendOptions? options = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
        _options = options ?? new BackendOptions();
        _time = time ?? TimeProvider.System;
    }

    /// <summary>The service's options.</summary>
    public BackendOptions Options => _options;

    /// <summary>Throws 404 unless the title is served.</summary>
    public void RequireTitle(string? titleId)
    {
        if (!_options.Serves(titleId))
        {
            throw new BackendRefusalException(ProblemKind.NotFound, "unknown_title", "This title is not served here.");
        }
    }

    /// <summary>Creates an account and opens a session for it.</summary>
    public async Task<SessionGrant> RegisterAsync(string titleId, string? username, string? email, string? password, CancellationToken cancellationToken = default)
    {
        RequireTitle(titleId);
        var name = AccountRules.CheckName(username, "username", "invalid_username");
        var address = AccountRules.CheckEmail(email, "email");
        var secret = AccountRules.CheckPassword(password);

        var player = new PlayerRow(NewPlayerId(), name, address, PasswordHasher.Hash(secret), 0);
        try
        {
            await _store.InsertPlayerAsync(player, AccountRules.ComparisonKey(name), AccountRules.ComparisonKey(address), NowMs(), cancellationToken);
        }
        catch (UniqueViolationException taken)
        {
            throw taken.Field == UniqueField.Email
                ? new BackendRefusalException(ProblemKind.Conflict, "email_taken", "An account with this e-mail address already exists.")
                : new BackendRefusalException(ProblemKind.Conflict, "username_taken", "This user name is already taken.");
        }

        return await OpenSessionAsync(titleId, player.PlayerId, cancellationToken);
    }

    /// <summary>Checks e-mail and password and opens a session, from the one local source (the embedded backend).</summary>
    public Task<SessionGrant> LoginAsync(string titleId, string? email, string? password, CancellationToken cancellationToken = default)
        => LoginAsync(titleId, email, password, LocalSource, cancellationToken);

    /// <summary>
    /// Checks e-mail and password and opens a session. Attempts are counted per address and
    /// <paramref name="source"/> (where the request came from) before the password is checked, so
    /// at most <see cref="BackendOptions.LockoutThreshold"/> guesses per window are ever checked,
    /// however many arrive at once, and a stranger's failures lock out the stranger, not the player.
    /// An address without an account is counted and answered exactly as one with an account.
    /// </summary>
    public async Task<SessionGrant> LoginAsync(string titleId, string? email, string? password, string source, CancellationToken cancellationToken = default)
    {
        RequireTitle(titleId);
        ArgumentNullException.ThrowIfNull(source);
        if (email is null)
        {
            throw BackendRefusalException.Missing("email");
        }

        if (password is null)
        {
            throw BackendRefusalException.Missing("password");
        }

        // An address no account can have is refused as registration would refuse it; normalising
        // it for the lookup would fail anyway.
        if (!AccountRules.HasOnlyUsableCharacters(email))
        {
            throw BackendRefusalException.Invalid("invalid_email", "The e-mail address holds control, format or non-characters.");
        }

        var wrong = new BackendRefusalException(ProblemKind.Unauthorized, "invalid_credentials", "The e-mail address or the password is wrong.");
        var passwordFits = password.Length <= AccountRules.MaxPasswordLength * 2;
        if (email.Length > AccountRules.MaxEmailLength)
        {
            // No account has such an address; spend the time a wrong password costs all the same.
            PasswordHasher.Verify(passwordFits ? password : "", PasswordHasher.DecoyHash);
            throw wrong;
        }

        var key = AccountRules.ComparisonKey(email);
        var now = _time.GetUtcNow();
        var attempt = await _store.BeginLoginAttemptAsync(key, source, now.ToUnixTimeMilliseconds(), (now - _options.LockoutWindow).ToUnixTimeMilliseconds(), cancellationToken);
        if (attempt.LockedUntilMs > now.ToUnixTimeMilliseconds() || attempt.Attempts > _options.LockoutThreshold)
        {
            throw new BackendRefusalException(ProblemKind.Unauthorized, "account_locked", "Too many failed logins: this account is locked for a few minutes.");
        }

        var player = await _store.FindPlayerByEmailAsync(key, cancellationToken);
        bool matches;
        if (player is not null && passwordFits)
        {
            matches = PasswordHasher.Verify(password, player.PasswordHash);
        }
        else
        {
            // Spend the same time as a wrong password, so timing does not tell which addresses exist.
            PasswordHasher.Verify(passwordFits ? password : "", PasswordHasher.DecoyHash);
            matches = false;
        }

        if (!matches)
        {
            await _store.RecordFailedLoginAsync(key, source, _options.LockoutThreshold, (now + _options.LockoutDuration).ToUnixTimeMilliseconds(), cancellationToken);
            throw wrong;
        }

        await _store.ClearLoginAttemptsAsync(key, source, cancellationToken);
        return await OpenSessionAsync(titleId, player!.PlayerId, cancellationToken);
    }

    /// <summary>The player behind a bearer token for this title; 401 for no, bad or expired tokens.</summary>
    public async Task<PlayerSession> AuthenticateAsync(string titleId, string? token, CancellationToken cancellationToken = default)
    {
        RequireTitle(titleId);
        var refused = new BackendRefusalException(ProblemKind.Unauthorized, "invalid_session", "Log in first: the session is missing, unknown or expired.");
        if (string.IsNullOrEmpty(token) || token.Length > SessionTokens.MaxTokenLength)
        {
            throw refused;
        }

        var session = await _store.FindSessionAsync(SessionTokens.HashOf(token), cancellationToken);
        if (session is null || session.TitleId != titleId || session.ExpiresAtMs <= NowMs())
        {
            throw refused;
        }

        return new PlayerSession(session.PlayerId, session.TitleId);
    }

    /// <summary>Sets the display name (unique per title, case-insensitively); returns it.</summary>
    public async Task<string> UpdateDisplayNameAsync(PlayerSession session, string? displayName, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(session);
        var name = AccountRules.CheckName(displayName, "displayName", "invalid_display_name");
        try
        {
            await _store.SetDisplayNameAsync(session.TitleId, session.PlayerId, name, AccountRules.ComparisonKey(name), cancellationToken);
        }
        catch (UniqueViolationException)
        {
            throw new BackendRefusalException(ProblemKind.Conflict, "display_name_taken", "This display name is already taken.");
        }

        return name;
    }

    /// <summary>Sets the contact e-mail.</summary>
    public async Task SetContactEmailAsync(PlayerSession session, string? email, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(session);
        var address = AccountRules.CheckEmail(email, "email");
        await _store.SetContactEmailAsync(session.PlayerId, address, cancellationToken);
    }

    /// <summary>All statistics of the player in the session's title.</summary>
    public Task<IReadOnlyList<StatisticRow>> GetStatisticsAsync(PlayerSession session, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(session);
        return _store.GetStatisticsAsync(session.TitleId, session.PlayerId, cancellationToken);
    }

    /// <summary>Runs a server function; 404 for an unknown one.</summary>
    public async Task<JsonObject> ExecuteFunctionAsync(PlayerSession session, string? functionName, JsonObject? parameter, bool recordEvent, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(session);
        if (functionName != UpdatePlayerStats.Name)
        {
            throw new BackendRefusalException(ProblemKind.NotFound, "unknown_function", "There is no server function of this name.");
        }

        var values = UpdatePlayerStats.ReadParameter(parameter);
        var serverEvent = recordEvent ? new ServerEventRow(UpdatePlayerStats.EventName, parameter!.ToJsonString()) : null;
        await _store.SetStatisticsAsync(session.TitleId, session.PlayerId, values, serverEvent, NowMs(), cancellationToken);
        return UpdatePlayerStats.Result(values);
    }

    /// <summary>A page of a ranking; <paramref name="max"/> from 1 to 100, <paramref name="start"/> from 0.</summary>
    public Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAsync(PlayerSession session, string? statisticName, int start, int max, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(session);
        if (string.IsNullOrEmpty(statisticName) || statisticName.Length > 100)
        {
            throw BackendRefusalException.Invalid("invalid_statistic_name", "The statistic name must be 1 to 100 characters long.");
        }

        if (start < 0)
        {
            throw BackendRefusalException.Invalid("invalid_range", "The start position must be 0 or more.");
        }

        if (max is < 1 or > MaxLeaderboardCount)
        {
            throw BackendRefusalException.Invalid("invalid_range", $"The maximum count must be from 1 to {MaxLeaderboardCount}.");
        }

        return _store.GetLeaderboardAsync(session.TitleId, statisticName, start, max, cancellationToken);
    }

    private async Task<SessionGrant> OpenSessionAsync(string titleId, string playerId, CancellationToken cancellationToken)
    {
        var token = SessionTokens.Create();
        var now = NowMs();
        var expires = now + (long)_options.SessionLifetime.TotalMilliseconds;
        await _store.InsertSessionAsync(SessionTokens.HashOf(token), new SessionRow(playerId, titleId, expires), now, cancellationToken);
        return new SessionGrant(token, playerId);
    }

    private long NowMs() => _time.GetUtcNow().ToUnixTimeMilliseconds();

    private static string NewPlayerId() => Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
}
