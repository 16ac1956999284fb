namespace Vumo.Backend;

/// <summary>How the backend core behaves: which titles it serves and its security limits.</summary>
public sealed class BackendOptions
{
    /// <summary>The title served when none is configured.</summary>
    public const string DefaultTitle = "4F2B9";

    /// <summary>The title identifiers served; any other title is answered with 404.</summary>
    public IReadOnlyList<string> Titles { get; init; } = [DefaultTitle];

    /// <summary>How long a session token stays valid.</summary>
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(24);

    /// <summary>Failed logins within <see cref="LockoutWindow"/> that lock an account.</summary>
    public int LockoutThreshold { get; init; } = 5;

    /// <summary>The window in which failed logins are counted.</summary>
    public TimeSpan LockoutWindow { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>How long a locked account stays locked.</summary>
    public TimeSpan LockoutDuration { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>True when <paramref name="titleId"/> is served (exact, case-sensitive match).</summary>
    public bool Serves(string? titleId) => titleId is not null && Titles.Contains(titleId, StringComparer.Ordinal);
}
