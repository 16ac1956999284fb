namespace Vumo.Backend.Storage;

/// <summary>Everything the store holds for one player, for the player's own copy of it; never a password hash or a token.</summary>
/// <param name="Account">The account row.</param>
/// <param name="Titles">The player's display name in each title that has one.</param>
/// <param name="Statistics">Every statistic value, all-time and per season.</param>
/// <param name="Replays">The stored best replay of each title.</param>
/// <param name="Sessions">The open sessions (never their tokens or hashes).</param>
/// <param name="Logins">The recent logins and failed logins to the account.</param>
/// <param name="Events">The server events recorded for the player.</param>
public sealed record PlayerDataRows(
    PlayerAccountRow Account,
    IReadOnlyList<PlayerTitleRow> Titles,
    IReadOnlyList<PlayerStatisticRow> Statistics,
    IReadOnlyList<PlayerReplayRow> Replays,
    IReadOnlyList<PlayerSessionRow> Sessions,
    IReadOnlyList<PlayerLoginRow> Logins,
    IReadOnlyList<PlayerEventRow> Events)
{
    /// <summary>The game tickets issued to the player.</summary>
    public IReadOnlyList<PlayerGameRow> Games { get; init; } = [];

    /// <summary>The replays of the player's ranked daily challenges.</summary>
    public IReadOnlyList<PlayerDailyReplayRow> DailyReplays { get; init; } = [];

    /// <summary>The player's ban, when he is banned.</summary>
    public PlayerBanRow? Ban { get; init; }

    /// <summary>Renames by an operator not yet told to the player.</summary>
    public IReadOnlyList<PlayerRenameRow> Renames { get; init; } = [];
}

/// <summary>A game ticket: its game, the season it counts in, the day for a daily challenge, whether its game was counted and the score its replay re-played to.</summary>
public sealed record PlayerGameRow(string GameId, string TitleId, long Season, long? DailyDay, [property: Dapper.DbValue(Name = "issued_at")] long IssuedAtMs, bool Counted, int? ReplayScore);

/// <summary>The replay of one day's ranked daily challenge.</summary>
public sealed record PlayerDailyReplayRow(string TitleId, long Day, string GameId, int Score, byte[] Body);

/// <summary>A ban: until when (none for no end) and why.</summary>
public sealed record PlayerBanRow([property: Dapper.DbValue(Name = "until")] long? UntilMs, string? Reason, [property: Dapper.DbValue(Name = "banned_at")] long BannedAtMs);

/// <summary>A display name an operator changed.</summary>
public sealed record PlayerRenameRow(string TitleId, string? OldName, string NewName, [property: Dapper.DbValue(Name = "renamed_at")] long RenamedAtMs);

/// <summary>An account as stored, without its password hash.</summary>
public sealed record PlayerAccountRow(string PlayerId, string Username, string Email, string? ContactEmail, [property: Dapper.DbValue(Name = "created_at")] long CreatedAtMs);

/// <summary>A player's display name in one title.</summary>
public sealed record PlayerTitleRow(string TitleId, string DisplayName);

/// <summary>One stored statistic value; <see cref="Season"/> is null for the all-time value.</summary>
public sealed record PlayerStatisticRow(string TitleId, string Name, long? Season, int Value);

/// <summary>A stored replay of one title.</summary>
public sealed record PlayerReplayRow(string TitleId, int Score, [property: Dapper.DbValue(Name = "stored_at")] long StoredAtMs, byte[] Body);

/// <summary>An open session: when it started (0 when not known), when it ends, and the client's address as counted for limits (its IPv4 address or IPv6 /64).</summary>
public sealed record PlayerSessionRow(string TitleId, [property: Dapper.DbValue(Name = "created_at")] long StartedAtMs, [property: Dapper.DbValue(Name = "expires_at")] long ExpiresAtMs, string? Source);

/// <summary>One login to the account, or a failed one, with the client's address as counted for limits.</summary>
public sealed record PlayerLoginRow([property: Dapper.DbValue(Name = "at")] long AtMs, string Source, bool Succeeded);

/// <summary>A recorded server event.</summary>
public sealed record PlayerEventRow(string TitleId, string Name, string Body, [property: Dapper.DbValue(Name = "created_at")] long AtMs);
