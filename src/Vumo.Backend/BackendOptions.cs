using Vumo.Backend.Seasons;

namespace Vumo.Backend;

/// <summary>How the backend core behaves: which titles it serves and its security limits.</summary>
public sealed class BackendOptions
{
    /// <summary>The title served when none is configured.</summary>
    public const string DefaultTitle = "4F2B9";

    /// <summary>The title identifiers served; any other title is answered with 404.</summary>
    public IReadOnlyList<string> Titles { get; init; } = [DefaultTitle];

    /// <summary>How long a session stays valid without being used; each use starts this span again.</summary>
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(24);

    /// <summary>How long a session may last however often it is used, counted from the login.</summary>
    public TimeSpan SessionMaxLifetime { get; init; } = TimeSpan.FromDays(30);

    /// <summary>
    /// A session is extended only once it has aged this much since its last extension, so a
    /// player's burst of calls costs one write; its idle limit is then between
    /// <see cref="SessionLifetime"/> minus this and <see cref="SessionLifetime"/>.
    /// </summary>
    public TimeSpan SessionRenewStep { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>When seasons begin and end.</summary>
    public SeasonSchedule Seasons { get; init; } = SeasonSchedule.Default;

    /// <summary>
    /// How long a session read from the database is trusted without reading it again. A logout
    /// is honoured at once by the instance that served it and, on PostgreSQL, by every instance
    /// it notifies; another instance that misses the notice honours it within this time.
    /// </summary>
    public TimeSpan SessionCacheLifetime { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>How old the cached first page of a ranking may get before it is read again (a change this instance stores that could alter it drops it at once).</summary>
    public TimeSpan RankingCacheMaxAge { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Failed logins within <see cref="LockoutWindow"/> that lock an account.</summary>
    public int LockoutThreshold { get; init; } = 5;

    /// <summary>The window in which failed logins are counted.</summary>
    public TimeSpan LockoutWindow { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>How long the user name and display names of an erased account stay held before another player may take them.</summary>
    public TimeSpan DeletedNameHold { get; init; } = TimeSpan.FromDays(30);

    /// <summary>How long a locked account stays locked.</summary>
    public TimeSpan LockoutDuration { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>
    /// When true, "VUMOHighScore" is raised only by a verified replay: "UpdatePlayerStats" still
    /// stores the play counters, but not the best score it is sent. Off by default (the embedded
    /// backend, whose ranking is the player's own); the HTTP service turns it on.
    /// </summary>
    public bool RequireVerifiedScores { get; init; }

    /// <summary>
    /// When true, a best score enters a ranking only through a verified replay of a game ticket the
    /// service issued to its player (its seed, its season), "UpdatePlayerStats" stores no best of
    /// either shape, the play counters count ticketed games only, and stored bests no such replay
    /// reached are kept out of the rankings. Off by default (the embedded backend); the HTTP
    /// service turns it on.
    /// </summary>
    public bool RequireGameTickets { get; init; }

    /// <summary>How long game tickets last.</summary>
    public Tickets.TicketOptions Tickets { get; init; } = new();

    /// <summary>How replays are taken and re-played.</summary>
    public Replays.ReplayOptions Replays { get; init; } = new();

    /// <summary>True when <paramref name="titleId"/> is served (exact, case-sensitive match).</summary>
    public bool Serves(string? titleId) => titleId is not null && Titles.Contains(titleId, StringComparer.Ordinal);
}
