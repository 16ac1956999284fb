namespace Vumo.Backend.Storage;

// Rows as the store's queries return them, where they are not yet one of the store's row types:
// Dapper fills each by column name, and the store makes its row type of it.

/// <summary>A player's own entry in a ranking; <paramref name="ValueIndexed"/> 1 for a best, 0 for a counter.</summary>
internal sealed record OwnEntry(int Value, long ReachedOrder, int ValueIndexed);

/// <summary>A stored statistic value, its season as stored (-1 for all time).</summary>
internal sealed record StatisticColumns(string TitleId, string Name, long Season, int Value);

/// <summary>An operator account as listed.</summary>
internal sealed record OperatorColumns(string Name, string Role, long CreatedAt);

/// <summary>An operator account as found by name or session (a session's row has no hash).</summary>
internal sealed record OperatorAccountColumns(string OperatorId, string Name, string Role, string PasswordHash = "");

/// <summary>A game ticket's row as stored: flags as 0 and 1, times in milliseconds.</summary>
internal sealed record TicketColumnValues(
    string GameId, string TitleId, string PlayerId, long Seed, long Season, long? DailyDay, int DailyRanked, long IssuedAt, long ExpiresAt, int Counted, int? ReplayScore)
{
    public TicketRow ToTicket() => new(GameId, TitleId, PlayerId, Seed, Season, DailyDay, DailyRanked == 1, IssuedAt, ExpiresAt, Counted == 1, ReplayScore);
}

/// <summary>A stored statistic value as an operator reads it, with whether a ban hides it (1) or not (0).</summary>
internal sealed record ModeratedStatisticColumns(string TitleId, string Name, long Season, int Value, int Hidden);

/// <summary>A stored replay's score, time and size in bytes.</summary>
internal sealed record ReplaySizeColumns(string TitleId, int Score, long StoredAt, long Size);

/// <summary>An open session as an operator reads it (created_at 0 when not known).</summary>
internal sealed record SessionInfoColumns(string TitleId, long CreatedAt, string? Source, long ExpiresAt, long RenewUntil);

/// <summary>The login attempts counted for one source (locked_until 0 for no lock).</summary>
internal sealed record AttemptColumns(string Source, int Attempts, long WindowStart, long LockedUntil);

/// <summary>A ban as stored (until null for no end).</summary>
internal sealed record BanColumns(long? Until, string? Reason, string BannedBy, long BannedAt);

/// <summary>A rename not yet told to the player.</summary>
internal sealed record RenameColumns(string? OldName, string NewName, long RenamedAt);
