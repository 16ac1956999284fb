namespace Vumo.Backend.Storage;

/// <summary>A stored account.</summary>
public sealed record PlayerRow(
    string PlayerId,
    string Username,
    string Email,
    string PasswordHash,
    long LockedUntilMs);

/// <summary>The login attempts counted for one address from one source, and the end of its lock (0 for none).</summary>
public sealed record LoginAttemptRow(int Attempts, long LockedUntilMs);

/// <summary>A stored session (the token itself is never stored).</summary>
public sealed record SessionRow(string PlayerId, string TitleId, long ExpiresAtMs);

/// <summary>One statistic of a player in a title.</summary>
public sealed record StatisticRow(string Name, int Value);

/// <summary>One row of a ranking; <see cref="DisplayName"/> is empty when the player set none.</summary>
public sealed record LeaderboardRow(int Position, string DisplayName, int Value);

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
