using Vumo.Backend.Accounts;
using Vumo.Backend.Storage;

namespace Vumo.Backend.Operators;

/// <summary>
/// Operator accounts and their sessions. Operators are not players: their own table, their own
/// tokens (a player's token proves no operator, nor an operator's a player), passwords hashed as
/// players' are, and logins counted and locked out as players' are (under a key of their own).
/// </summary>
public sealed class OperatorService
{
    /// <summary>How long an operator session lasts from its login.</summary>
    public static readonly TimeSpan SessionLifetime = TimeSpan.FromHours(8);

    private const string AttemptKeyPrefix = "operator:";

    private readonly IBackendStore _store;
    private readonly IOperatorStore _operators;
    private readonly BackendOptions _options;
    private readonly TimeProvider _time;

    /// <summary>Creates the service over a migrated store that keeps operators.</summary>
    public OperatorService(IBackendStore store, BackendOptions? options = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
        _operators = store as IOperatorStore ?? throw new ArgumentException("The store keeps no operators.", nameof(store));
        _options = options ?? new BackendOptions();
        _time = time ?? TimeProvider.System;
    }

    /// <summary>Creates an operator; <paramref name="creator"/> (an admin) is recorded in the audit log, none when made from the command line.</summary>
    public async Task<OperatorIdentity> CreateOperatorAsync(string? name, string? password, OperatorRole role, OperatorIdentity? creator = null, CancellationToken cancellationToken = default)
    {
        if (creator is not null)
        {
            BackendService.RequireAdmin(creator);
        }

        var checkedName = AccountRules.CheckName(name, "name", "invalid_name");
        var secret = AccountRules.CheckPassword(password);
        var row = new OperatorRow(Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8)), checkedName, PasswordHasher.Hash(secret), role);
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        try
        {
            await _operators.InsertOperatorAsync(row, AccountRules.ComparisonKey(checkedName), now, cancellationToken);
        }
        catch (UniqueViolationException)
        {
            throw new BackendRefusalException(ProblemKind.Conflict, "name_taken", "An operator of this name already exists.");
        }

        var identity = new OperatorIdentity(row.OperatorId, row.Name, role);
        if (creator is not null)
        {
            await _operators.RecordAuditAsync(creator, new AuditEntry("create_operator", null, row.Name, null, role == OperatorRole.Admin ? "admin" : "moderator"), now, cancellationToken);
        }

        return identity;
    }

    /// <summary>
    /// Checks an operator's name and password and opens a session. Attempts are counted per name
    /// and source before the password is checked, with the players' lockout rules; an unknown name
    /// is answered, and takes as long, as a wrong password.
    /// </summary>
    public async Task<OperatorGrant> LoginAsync(string? name, string? password, string source, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (name is null)
        {
            throw BackendRefusalException.Missing("name");
        }

        if (password is null)
        {
            throw BackendRefusalException.Missing("password");
        }

        var wrong = new BackendRefusalException(ProblemKind.Unauthorized, "invalid_credentials", "The name or the password is wrong.");
        var passwordFits = password.Length <= AccountRules.MaxPasswordLength * 2;
        if (name.Length > AccountRules.MaxNameLength * 4 || !AccountRules.TryComparisonKey(name.Trim(), out var nameKey))
        {
            PasswordHasher.Verify(passwordFits ? password : "", PasswordHasher.DecoyHash);
            throw wrong;
        }

        var key = AttemptKeyPrefix + nameKey;
        var now = _time.GetUtcNow();
        var attempt = await _store.BeginLoginAttemptAsync(key, source, now.ToUnixTimeMilliseconds(), (now - _options.LockoutWindow).ToUnixTimeMilliseconds(), cancellationToken);
        if (attempt.LockedUntilMs > now.ToUnixTimeMilliseconds() || attempt.Attempts > _options.LockoutThreshold)
        {
            throw new BackendRefusalException(ProblemKind.Unauthorized, "account_locked", "Too many failed logins: this operator is locked out for a few minutes.");
        }

        var row = await _operators.FindOperatorAsync(nameKey, cancellationToken);
        bool matches;
        if (row is not null && passwordFits)
        {
            matches = PasswordHasher.Verify(password, row.PasswordHash);
        }
        else
        {
            // The same time as a wrong password, so timing does not tell which names exist.
            PasswordHasher.Verify(passwordFits ? password : "", PasswordHasher.DecoyHash);
            matches = false;
        }

        if (!matches)
        {
            await _store.RecordFailedLoginAsync(key, source, _options.LockoutThreshold, (now + _options.LockoutDuration).ToUnixTimeMilliseconds(), cancellationToken);
            throw wrong;
        }

        await _store.ClearLoginAttemptsAsync(key, source, cancellationToken);
        var token = SessionTokens.Create();
        var expires = now + SessionLifetime;
        await _operators.InsertOperatorSessionAsync(SessionTokens.HashOf(token), row!.OperatorId, expires.ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds(), cancellationToken);
        return new OperatorGrant(token, new OperatorIdentity(row.OperatorId, row.Name, row.Role), expires);
    }

    /// <summary>Every operator, by name (for an admin).</summary>
    public Task<IReadOnlyList<OperatorSummary>> ListOperatorsAsync(OperatorIdentity viewer, CancellationToken cancellationToken = default)
    {
        BackendService.RequireAdmin(viewer);
        return _operators.ListOperatorsAsync(cancellationToken);
    }

    /// <summary>The operator behind a token, or none for no, unknown or expired tokens.</summary>
    public async Task<OperatorIdentity?> AuthenticateAsync(string? token, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrEmpty(token) || token.Length > SessionTokens.MaxTokenLength)
        {
            return null;
        }

        return await _operators.FindOperatorSessionAsync(SessionTokens.HashOf(token), _time.GetUtcNow().ToUnixTimeMilliseconds(), cancellationToken);
    }

    /// <summary>Ends the session of a token (nothing happens for an unknown one).</summary>
    public async Task LogoutAsync(string? token, CancellationToken cancellationToken = default)
    {
        if (!string.IsNullOrEmpty(token) && token.Length <= SessionTokens.MaxTokenLength)
        {
            await _operators.DeleteOperatorSessionAsync(SessionTokens.HashOf(token), cancellationToken);
        }
    }
}
