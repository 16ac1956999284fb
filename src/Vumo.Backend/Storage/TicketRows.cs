namespace Vumo.Backend.Storage;

/// <summary>A game ticket as stored: the seed the service drew for one game of one player.</summary>
/// <param name="GameId">The ticket's id, which the game's statistics upload and replay name.</param>
/// <param name="TitleId">The title it was issued for.</param>
/// <param name="PlayerId">The player it was issued to.</param>
/// <param name="Seed">The seed the game must be played on.</param>
/// <param name="Season">The season it was issued in: its game counts there.</param>
/// <param name="DailyDay">The UTC day of a daily challenge ticket (days since 1970-01-01), or none.</param>
/// <param name="DailyRanked">True for the player's first daily ticket of its day, the one attempt ranked that day.</param>
/// <param name="IssuedAtMs">When it was issued.</param>
/// <param name="ExpiresAtMs">The last instant an upload of its game is taken.</param>
/// <param name="Counted">True once its game is counted in the play counters (uploaded, or abandoned for another ticket).</param>
/// <param name="ReplayScore">The score of its verified replay once one was accepted, or none.</param>
public sealed record TicketRow(
    string GameId,
    string TitleId,
    string PlayerId,
    long Seed,
    long Season,
    long? DailyDay,
    bool DailyRanked,
    long IssuedAtMs,
    long ExpiresAtMs,
    bool Counted = false,
    int? ReplayScore = null);

/// <summary>A stored replay as it is served for watching: whose game it was and which ticket it was played on.</summary>
/// <param name="Body">The replay file.</param>
/// <param name="Owner">The display name of the player it belongs to (the user name when none is set).</param>
/// <param name="GameId">The ticket it was played on, or none for a replay stored before tickets.</param>
public sealed record StoredReplay(byte[] Body, string Owner, string? GameId);

/// <summary>What counting a ticketed game's statistics did.</summary>
/// <param name="Counted">False when the game had been counted already (a second upload of it).</param>
/// <param name="Stored">The values now stored for the statistics asked for.</param>
public sealed record TicketedCount(bool Counted, IReadOnlyList<StatisticRow> Stored);
