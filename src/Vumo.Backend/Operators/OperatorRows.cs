namespace Vumo.Backend.Operators;

/// <summary>What an operator may do.</summary>
public enum OperatorRole
{
    /// <summary>Bans, renames and removes entries and replays.</summary>
    Moderator,

    /// <summary>Everything a moderator does, and deletes accounts and creates operators.</summary>
    Admin,
}

/// <summary>The operator a valid operator token or console cookie proves.</summary>
/// <param name="OperatorId">The operator's account.</param>
/// <param name="Name">The operator's name, as the audit log shows it.</param>
/// <param name="Role">What the operator may do.</param>
public sealed record OperatorIdentity(string OperatorId, string Name, OperatorRole Role)
{
    /// <summary>True for an admin.</summary>
    public bool IsAdmin => Role == OperatorRole.Admin;
}

/// <summary>An operator as the list of operators shows him.</summary>
public sealed record OperatorSummary(string Name, OperatorRole Role, DateTimeOffset CreatedAt);

/// <summary>A stored operator account.</summary>
public sealed record OperatorRow(string OperatorId, string Name, string PasswordHash, OperatorRole Role);

/// <summary>A new operator session: the token is shown only this once.</summary>
public sealed record OperatorGrant(string Token, OperatorIdentity Operator, DateTimeOffset ExpiresAt)
{
    /// <inheritdoc />
    public override string ToString() => $"OperatorGrant {{ Operator = {Operator.Name} }}";
}

/// <summary>One operator action as the audit log records it.</summary>
/// <param name="Action">What was done (<c>ban</c>, <c>unban</c>, <c>rename</c>, ...).</param>
/// <param name="PlayerId">The player it was done to, if any.</param>
/// <param name="Target">What it was done to, in words (a name, a ranking, an operator).</param>
/// <param name="Reason">Why, as the operator gave it.</param>
/// <param name="Detail">What changed (old and new name, the end of a ban).</param>
public sealed record AuditEntry(string Action, string? PlayerId, string? Target, string? Reason, string? Detail);

/// <summary>A recorded operator action.</summary>
/// <param name="Id">Time-ordered identifier (pages of the log go by it).</param>
/// <param name="At">When it was done.</param>
/// <param name="OperatorName">Who did it.</param>
/// <param name="Action">What was done.</param>
/// <param name="PlayerId">The player it was done to, if any.</param>
/// <param name="Target">What it was done to, in words.</param>
/// <param name="Reason">Why, as the operator gave it.</param>
/// <param name="Detail">What changed.</param>
public sealed record AuditRow(string Id, DateTimeOffset At, string OperatorName, string Action, string? PlayerId, string? Target, string? Reason, string? Detail);

/// <summary>A player's ban: <paramref name="Until"/> none for a ban without end.</summary>
public sealed record PlayerBan(string PlayerId, DateTimeOffset? Until, string? Reason, string BannedBy, DateTimeOffset BannedAt)
{
    /// <summary>True while the ban lasts at <paramref name="now"/>.</summary>
    public bool HoldsAt(DateTimeOffset now) => Until is not { } end || end > now;
}

/// <summary>A player as an operator's search finds him.</summary>
public sealed record PlayerSummary(string PlayerId, string Username, string Email, string? ContactEmail, string? DisplayName, DateTimeOffset CreatedAt, PlayerBan? Ban);

/// <summary>One stored statistic of a player: <paramref name="Season"/> none for the all-time value.</summary>
public sealed record PlayerStatistic(string TitleId, string Name, long? Season, int Value, bool Hidden);

/// <summary>A stored replay of a player.</summary>
public sealed record PlayerReplay(string TitleId, int Score, DateTimeOffset StoredAt, int Bytes);

/// <summary>An open session of a player (its token is never stored): when and from where it started (none for sessions older than that record).</summary>
public sealed record PlayerSessionInfo(string TitleId, DateTimeOffset? StartedAt, string? Source, DateTimeOffset ExpiresAt, DateTimeOffset RenewUntil);

/// <summary>One login to a player's account: when, from where, and whether the password was right.</summary>
public sealed record PlayerLogin(DateTimeOffset At, string Source, bool Succeeded);

/// <summary>Login attempts counted against a player's address from one source.</summary>
public sealed record PlayerLoginAttempts(string Source, int Attempts, DateTimeOffset WindowStart, DateTimeOffset? LockedUntil);

/// <summary>All an operator's page of a player shows.</summary>
public sealed record PlayerDetail(
    PlayerSummary Player,
    IReadOnlyList<PlayerStatistic> Statistics,
    IReadOnlyList<PlayerReplay> Replays,
    IReadOnlyList<PlayerSessionInfo> Sessions,
    IReadOnlyList<PlayerLoginAttempts> LoginAttempts,
    IReadOnlyList<PlayerLogin> Logins,
    IReadOnlyList<AuditRow> Audit);

/// <summary>A ranking entry as operators see it: with the player behind it.</summary>
public sealed record RankedPlayer(int Position, string PlayerId, string Name, int Value);

/// <summary>What the store can count for the dashboard.</summary>
/// <param name="Players">Accounts in all.</param>
/// <param name="PlayersToday">Accounts created since the start of the day (UTC).</param>
/// <param name="EventsToday">Statistics uploads recorded as server events since the start of the day.</param>
/// <param name="GamesToday">Games started on a ticket since the start of the day.</param>
/// <param name="VerifiedToday">Of those, the games whose replay was verified.</param>
/// <param name="OpenSessions">Sessions not yet expired.</param>
/// <param name="ActiveBans">Bans that hold now.</param>
public sealed record StoreCounts(long Players, long PlayersToday, long EventsToday, long GamesToday, long VerifiedToday, long OpenSessions, long ActiveBans);

/// <summary>A rename made by an operator that the player has not yet been told of.</summary>
public sealed record RenameNotice(string? OldName, string NewName, DateTimeOffset RenamedAt);
