using Vumo.Backend.Storage;

namespace Vumo.Backend;

/// <summary>
/// A player's copy of everything the service holds for him, as one document (written as JSON with
/// camel-case names; times in ISO 8601 UTC, replay files in base64). Never a password hash or a token.
/// </summary>
/// <param name="Format">The document's format name and version.</param>
/// <param name="ExportedAt">When the copy was made.</param>
/// <param name="Player">The account: names and addresses.</param>
/// <param name="Titles">The display name in each title that has one.</param>
/// <param name="Statistics">Every statistic, all-time (no season) and per season.</param>
/// <param name="Replays">The stored best replay of each title.</param>
/// <param name="Sessions">The open sessions: when each started, when it ends, and from where.</param>
/// <param name="Logins">The logins and failed logins of the last 90 days, with their addresses.</param>
/// <param name="Events">The server events recorded for the player.</param>
public sealed record PlayerDataExport(
    string Format,
    DateTimeOffset ExportedAt,
    ExportedAccount Player,
    IReadOnlyList<ExportedTitle> Titles,
    IReadOnlyList<ExportedStatistic> Statistics,
    IReadOnlyList<ExportedReplay> Replays,
    IReadOnlyList<ExportedSession> Sessions,
    IReadOnlyList<ExportedLogin> Logins,
    IReadOnlyList<ExportedEvent> Events)
{
    /// <summary>The game tickets issued to the player.</summary>
    public IReadOnlyList<ExportedGame> Games { get; init; } = [];

    /// <summary>The replays of the player's ranked daily challenges.</summary>
    public IReadOnlyList<ExportedDailyReplay> DailyReplays { get; init; } = [];

    /// <summary>The player's ban, when he is banned.</summary>
    public ExportedBan? Ban { get; init; }

    /// <summary>Renames by an operator not yet told to the player at a login.</summary>
    public IReadOnlyList<ExportedRename> Renames { get; init; } = [];

    /// <summary>The format name written into every copy.</summary>
    public const string FormatName = "vumo-player-data/1";

    internal static PlayerDataExport Of(PlayerDataRows data, DateTimeOffset now)
    {
        var a = data.Account;
        return new PlayerDataExport(
            FormatName,
            now,
            new ExportedAccount(a.PlayerId, a.Username, a.Email, a.ContactEmail, Time(a.CreatedAtMs)),
            [.. data.Titles.Select(t => new ExportedTitle(t.TitleId, t.DisplayName))],
            [.. data.Statistics.Select(s => new ExportedStatistic(s.TitleId, s.Name, s.Season, s.Value))],
            [.. data.Replays.Select(r => new ExportedReplay(r.TitleId, r.Score, Time(r.StoredAtMs), r.Body))],
            [.. data.Sessions.Select(s => new ExportedSession(s.TitleId, s.StartedAtMs > 0 ? Time(s.StartedAtMs) : null, Time(s.ExpiresAtMs), s.Source))],
            [.. data.Logins.Select(l => new ExportedLogin(Time(l.AtMs), l.Source, l.Succeeded))],
            [.. data.Events.Select(e => new ExportedEvent(e.TitleId, e.Name, Time(e.AtMs), e.Body))])
        {
            Games = [.. data.Games.Select(g => new ExportedGame(g.GameId, g.TitleId, g.Season, g.DailyDay, Time(g.IssuedAtMs), g.Counted, g.ReplayScore))],
            DailyReplays = [.. data.DailyReplays.Select(d => new ExportedDailyReplay(d.TitleId, d.Day, d.GameId, d.Score, d.Body))],
            Ban = data.Ban is { } ban ? new ExportedBan(ban.UntilMs is { } until ? Time(until) : null, ban.Reason, Time(ban.BannedAtMs)) : null,
            Renames = [.. data.Renames.Select(r => new ExportedRename(r.TitleId, r.OldName, r.NewName, Time(r.RenamedAtMs)))],
        };
    }

    private static DateTimeOffset Time(long unixMs) => DateTimeOffset.FromUnixTimeMilliseconds(unixMs);
}

/// <summary>The account's names and addresses.</summary>
public sealed record ExportedAccount(string PlayerId, string Username, string Email, string? ContactEmail, DateTimeOffset CreatedAt);

/// <summary>The player's display name in a title.</summary>
public sealed record ExportedTitle(string TitleId, string DisplayName);

/// <summary>A statistic's value; <see cref="Season"/> is null for the all-time value.</summary>
public sealed record ExportedStatistic(string TitleId, string Name, long? Season, int Value);

/// <summary>A stored replay file (the game's replay format) and the score it re-played to.</summary>
public sealed record ExportedReplay(string TitleId, int Score, DateTimeOffset StoredAt, byte[] File);

/// <summary>An open session; <see cref="Address"/> is the client's address as limits count it (IPv4, or the IPv6 /64), or "local" on the player's own machine.</summary>
public sealed record ExportedSession(string TitleId, DateTimeOffset? StartedAt, DateTimeOffset ExpiresAt, string? Address);

/// <summary>A login, or a failed one, with its address (as for sessions).</summary>
public sealed record ExportedLogin(DateTimeOffset At, string Address, bool Succeeded);

/// <summary>A recorded server event, its body as it was sent.</summary>
public sealed record ExportedEvent(string TitleId, string Name, DateTimeOffset At, string Body);

/// <summary>A game ticket: the game, the season it counts in, the day of a daily challenge, whether it was counted and its replay's score.</summary>
public sealed record ExportedGame(string GameId, string TitleId, long Season, long? DailyDay, DateTimeOffset IssuedAt, bool Counted, int? ReplayScore);

/// <summary>The replay of one day's ranked daily challenge (the day counted from the Unix epoch in UTC).</summary>
public sealed record ExportedDailyReplay(string TitleId, long Day, string GameId, int Score, byte[] File);

/// <summary>A ban: until when (none for no end), why, and since when.</summary>
public sealed record ExportedBan(DateTimeOffset? Until, string? Reason, DateTimeOffset BannedAt);

/// <summary>A display name an operator changed.</summary>
public sealed record ExportedRename(string TitleId, string? OldName, string NewName, DateTimeOffset RenamedAt);
