namespace Vumo.Backend.Storage;

/// <summary>A stored account.</summary>
public sealed record PlayerRow(
    string PlayerId,
    string Username,
    string Email,
    string PasswordHash);

/// <summary>The login attempts counted for one address from one source, and the end of its lock (0 for none).</summary>
public sealed record LoginAttemptRow(int Attempts, long LockedUntilMs);

/// <summary>An account's names and contact address as held for one title.</summary>
/// <param name="Username">The user name given at registration.</param>
/// <param name="DisplayName">The display name in the title, or none.</param>
/// <param name="ContactEmail">The contact e-mail, or none.</param>
public sealed record PlayerProfile(string Username, string? DisplayName, string? ContactEmail);

/// <summary>A stored session (the token itself is never stored).</summary>
/// <param name="PlayerId">The account.</param>
/// <param name="TitleId">The title the session was opened for.</param>
/// <param name="ExpiresAtMs">When the session ends unless it is used before.</param>
/// <param name="RenewUntilMs">The latest instant use may extend it to; 0 for a session that is never extended.</param>
/// <param name="Source">Where the login that opened it came from (see <see cref="PlayerLoginRow"/>); recorded with the session, and as a login, when given.</param>
public sealed record SessionRow(string PlayerId, string TitleId, [property: Dapper.DbValue(Name = "expires_at")] long ExpiresAtMs, [property: Dapper.DbValue(Name = "renew_until")] long RenewUntilMs = 0, string? Source = null);

/// <summary>One statistic of a player in a title.</summary>
public sealed record StatisticRow(string Name, int Value);

/// <summary>One row of a ranking; <see cref="DisplayName"/> is the user name when the player set no display name.</summary>
public sealed record LeaderboardRow(int Position, string DisplayName, int Value);

/// <summary>How an upload changes a stored statistic.</summary>
public enum StatisticRule
{
    /// <summary>The higher of the stored and the sent value is kept.</summary>
    Best,

    /// <summary>One more than the stored value (1 when none is stored), whatever was sent; it stops at the 32-bit maximum.</summary>
    Count,
}

/// <summary>One change of a statistic; <paramref name="Season"/> is null for the all-time value.</summary>
public sealed record StatisticUpdate(string Name, int Value, StatisticRule Rule, long? Season = null);

/// <summary>Where a player stands in a ranking: <paramref name="Position"/> counts from 0 among <paramref name="Total"/> ranked players.</summary>
public sealed record PlayerRank(int Position, int Total);

/// <summary>A server event to record beside a write.</summary>
public sealed record ServerEventRow(string Name, string Body);

/// <summary>Which unique value a write collided with.</summary>
public enum UniqueField
{
    /// <summary>The account's e-mail address.</summary>
    Email,

    /// <summary>The account's user name.</summary>
    Username,

    /// <summary>The display name within a title.</summary>
    DisplayName,
}

/// <summary>A write refused because a unique value is already held by someone else.</summary>
public sealed class UniqueViolationException : Exception
{
    /// <summary>Creates the exception for <paramref name="field"/>.</summary>
    public UniqueViolationException(UniqueField field)
        : base($"The {field} is already taken.")
    {
        Field = field;
    }

    /// <summary>Creates the exception (for tooling).</summary>
    public UniqueViolationException()
        : this(UniqueField.Email)
    {
    }

    /// <summary>Creates the exception with a message (for tooling).</summary>
    public UniqueViolationException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the exception with a message and cause (for tooling).</summary>
    public UniqueViolationException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>The value that collided.</summary>
    public UniqueField Field { get; }
}
