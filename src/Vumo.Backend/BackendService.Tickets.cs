using System.Buffers.Binary;
using System.Security.Cryptography;
using Vumo.Backend.Storage;
using Vumo.Backend.Tickets;

namespace Vumo.Backend;

/// <summary>A game ticket as the player receives it.</summary>
/// <param name="GameId">The ticket's id: the game's statistics upload and replay name it.</param>
/// <param name="Seed">The seed the game is to be played on (below 2^53, so every JSON reader holds it exactly).</param>
/// <param name="IssuedAt">When it was issued; the game must begin within the start window after it.</param>
/// <param name="ExpiresAt">The last instant an upload of its game is taken.</param>
/// <param name="Mode">A normal game or the daily challenge.</param>
/// <param name="Ranked">False for a daily challenge played again the same day (practice: counted, not ranked).</param>
public sealed record IssuedTicket(string GameId, ulong Seed, DateTimeOffset IssuedAt, DateTimeOffset ExpiresAt, GameMode Mode, bool Ranked);

/// <summary>The backend's game tickets: the seed of every ranked game is the service's draw.</summary>
public sealed partial class BackendService
{
    /// <summary>The largest seed the service draws: 2^53 - 1.</summary>
    public const ulong MaxSeed = (1UL << 53) - 1;

    private const string PlayedStatistic = "VUMOPlayedTimesAll";

    private const string SeasonPlayedStatistic = "VUMOPlayedTimesSeason";

    /// <summary>
    /// Issues a ticket for one game of the player: a seed of the service's drawing (the day's seed
    /// for the daily challenge). The player's open ticket, if any, is abandoned, and its game counts
    /// as played. The first daily ticket of a UTC day is the player's ranked attempt of that day;
    /// later ones are practice.
    /// </summary>
    public async Task<IssuedTicket> RequestGameTicketAsync(PlayerSession session, string? mode, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(session);
        var kind = GameModes.Parse(mode);
        var now = _time.GetUtcNow();
        var nowMs = now.ToUnixTimeMilliseconds();
        long? day = kind == GameMode.Daily ? DailyChallenge.DayOf(now) : null;
        var seed = day is { } today
            ? await _store.DailySeedAsync(session.TitleId, today, DrawSeed(), cancellationToken)
            : DrawSeed();
        var ticket = new TicketRow(
            NewGameId(),
            session.TitleId,
            session.PlayerId,
            seed,
            _options.Seasons.SeasonAt(now),
            day,
            day is not null,
            nowMs,
            nowMs + (long)_options.Tickets.UploadLifetime.TotalMilliseconds);
        var stored = await _store.IssueTicketAsync(ticket, CountGame, nowMs, cancellationToken);
        return new IssuedTicket(
            stored.GameId,
            (ulong)stored.Seed,
            DateTimeOffset.FromUnixTimeMilliseconds(stored.IssuedAtMs),
            DateTimeOffset.FromUnixTimeMilliseconds(stored.ExpiresAtMs),
            kind,
            kind == GameMode.Normal || stored.DailyRanked);
    }

    // One game on the record, in the season of its ticket.
    private static IReadOnlyList<StatisticUpdate> CountGame(TicketRow ticket) =>
    [
        new StatisticUpdate(PlayedStatistic, 0, StatisticRule.Count),
        new StatisticUpdate(SeasonPlayedStatistic, 0, StatisticRule.Count, ticket.Season),
    ];

    private static long DrawSeed() => (long)(BinaryPrimitives.ReadUInt64LittleEndian(RandomNumberGenerator.GetBytes(8)) & MaxSeed);

    private static string NewGameId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}
