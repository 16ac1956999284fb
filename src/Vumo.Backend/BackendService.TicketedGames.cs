using System.Text.Json.Nodes;
using Vumo.Backend.Caching;
using Vumo.Backend.Functions;
using Vumo.Backend.Replays;
using Vumo.Backend.Storage;
using Vumo.Backend.Tickets;

namespace Vumo.Backend;

/// <summary>
/// Games played on a ticket: their statistics counted once, in the ticket's season, and their
/// replay ranked once, only for the ticket's own player, on the ticket's seed and within the time
/// since its issue.
/// </summary>
public sealed partial class BackendService
{
    private ReplaySenders? _senders;

    // Made on first use from the options, so a service built without replays needs none.
    private ReplaySenders Senders => LazyInitializer.EnsureInitialized(ref _senders, () => new ReplaySenders(_options.Replays.PerPlayer, _options.Replays.PerAddress));

    // The statistics upload of a game played on a ticket: counted once however often it is sent,
    // in the season of its ticket.
    private async Task<JsonObject> CountTicketedGameAsync(PlayerSession session, GameUpload upload, ServerEventRow? serverEvent, CancellationToken cancellationToken)
    {
        var now = _time.GetUtcNow();
        var ticket = await OwnTicketAsync(session, upload.GameId!, now, cancellationToken);

        var shape = upload.Shape;
        var updates = new List<StatisticUpdate>
        {
            new(shape.PlayedStatistic, 0, StatisticRule.Count),
            new(shape.SeasonStatistic, 0, StatisticRule.Count, ticket.Season),
        };
        if (!_options.RequireVerifiedScores && !_options.RequireGameTickets)
        {
            // Where the client's word is the record (the embedded backend), its best counts too.
            updates.Add(new(shape.BestStatistic, upload.BestScore, StatisticRule.Best));
            updates.Add(new(shape.BestStatistic, upload.BestScore, StatisticRule.Best, ticket.Season));
        }

        StatisticUpdate[] readBack =
        [
            new(shape.BestStatistic, 0, StatisticRule.Best),
            new(shape.PlayedStatistic, 0, StatisticRule.Count),
            new(shape.SeasonStatistic, 0, StatisticRule.Count, ticket.Season),
        ];
        var counted = await _store.CountTicketedGameAsync(ticket, updates, serverEvent, readBack, now.ToUnixTimeMilliseconds(), cancellationToken);
        if (counted.Counted)
        {
            foreach (var update in updates.Where(u => u.Rule == StatisticRule.Best))
            {
                _firstPages.NoteStored(new RankingKey(session.TitleId, update.Name, update.Season), update.Value);
            }

            // The counters' cached first pages go when the new counts could belong on them.
            _firstPages.NoteStored(new RankingKey(session.TitleId, shape.PlayedStatistic, null), counted.Stored[1].Value);
            _firstPages.NoteStored(new RankingKey(session.TitleId, shape.SeasonStatistic, ticket.Season), counted.Stored[2].Value);
        }

        var result = UpdatePlayerStats.Result(counted.Stored);
        result["counted"] = counted.Counted;
        return result;
    }

    // A game sent without a ticket where tickets are required: nothing is stored (no best, no
    // counter); the answer is what is stored, as for any upload.
    private async Task<JsonObject> UncountedGameAsync(PlayerSession session, GameUpload upload, CancellationToken cancellationToken)
    {
        var shape = upload.Shape;
        var allTime = await _store.GetStatisticsAsync(session.TitleId, session.PlayerId, cancellationToken);
        var season = await _store.GetSeasonStatisticsAsync(session.TitleId, session.PlayerId, CurrentSeason, cancellationToken);
        int ValueOf(IReadOnlyList<StatisticRow> rows, string name) => rows.FirstOrDefault(r => r.Name == name)?.Value ?? 0;
        var result = UpdatePlayerStats.Result(
        [
            new StatisticRow(shape.BestStatistic, ValueOf(allTime, shape.BestStatistic)),
            new StatisticRow(shape.PlayedStatistic, ValueOf(allTime, shape.PlayedStatistic)),
            new StatisticRow(shape.SeasonStatistic, ValueOf(season, shape.SeasonStatistic)),
        ]);
        result["counted"] = false;
        return result;
    }

    /// <summary>Reads replays' headers, so a replay that cannot rank is refused before its re-play; none reads nothing early.</summary>
    public IReplayClaims? Claims { get; init; }

    // Before the re-play: the checks the replay's own header already fails, answered at once
    // without a worker's time. A header that cannot be read is left to the re-play to refuse.
    private async Task CheckClaimsAsync(PlayerSession session, byte[] replay, CancellationToken cancellationToken)
    {
        if (Claims?.Read(replay) is not { } claims || (!_options.RequireGameTickets && claims.GameId.Length == 0))
        {
            return;
        }

        await OwnReplayTicketAsync(session, claims.FormatVersion, claims.GameId, claims.Seed, claims.Score, cancellationToken);
    }

    // A verified replay that names its ticket: ranked once, for the ticket's player only.
    private async Task<VerifiedReplay> RankTicketedReplayAsync(PlayerSession session, ReplayCheck check, byte[] replay, CancellationToken cancellationToken)
    {
        var now = _time.GetUtcNow();
        var ticket = await OwnReplayTicketAsync(session, check.FormatVersion, check.GameId, check.Seed, check.Score, cancellationToken);
        var raises = RankedRaises(ticket, check.Score);
        if (!await _store.StoreTicketedReplayAsync(ticket, CountGame(ticket), raises, check.Score, replay, now.ToUnixTimeMilliseconds(), cancellationToken))
        {
            throw AlreadyCounted();
        }

        foreach (var raise in raises)
        {
            _firstPages.NoteStored(new RankingKey(session.TitleId, raise.Name, raise.Season), raise.Value);
        }

        return new VerifiedReplay(check.Score, raises.Count > 0);
    }

    // The ticket a replay of this version, game id, seed and score may be ranked on: the sender's
    // own, not yet replayed, still taken, of that seed, and issued long enough ago for the game.
    private async Task<TicketRow> OwnReplayTicketAsync(PlayerSession session, int formatVersion, string gameId, ulong seed, int score, CancellationToken cancellationToken)
    {
        if (formatVersion < ReplayFormatVersions.Stepped)
        {
            throw new BackendRefusalException(ProblemKind.Conflict, "replay_outdated", "The replay was recorded by an older version of the game: it can be watched, but not ranked.");
        }

        if (gameId.Length == 0)
        {
            throw new BackendRefusalException(ProblemKind.Conflict, "game_ticket_required", "The replay names no game ticket: a ranked game is played on a ticket from POST /player/games.");
        }

        var now = _time.GetUtcNow();
        var ticket = await FindGameAsync(session, gameId, cancellationToken);
        if (ticket.PlayerId != session.PlayerId)
        {
            throw ticket.ReplayScore is not null ? CopiedReplay() : NotYourGame();
        }

        if (ticket.ReplayScore is not null)
        {
            throw AlreadyCounted();
        }

        CheckLifetime(ticket, now);
        if ((ulong)ticket.Seed != seed)
        {
            throw new BackendRefusalException(ProblemKind.Unprocessable, "wrong_seed", "The replay was not played on its ticket's seed.");
        }

        var sinceIssue = now - DateTimeOffset.FromUnixTimeMilliseconds(ticket.IssuedAtMs);
        if (TimeSpan.FromMilliseconds(score) > sinceIssue + _options.Tickets.PlayedTimeAllowance)
        {
            throw new BackendRefusalException(
                ProblemKind.Unprocessable,
                "impossible_play_time",
                string.Create(System.Globalization.CultureInfo.InvariantCulture, $"The replay's game lasts {score / 1000.0:0.###} s, longer than the {sinceIssue.TotalSeconds:0.###} s since its ticket was issued."));
        }

        return ticket;
    }

    /// <summary>
    /// The stored replay of the player at <paramref name="position"/> (from 0) of a ranking, with
    /// whose game it is and the ticket it was played on, for watching; 404 when there is none.
    /// </summary>
    public async Task<StoredReplay> GetLeaderboardReplayWithOwnerAsync(PlayerSession session, string? statisticName, int position, string? season = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(session);
        CheckStatisticName(statisticName);
        if (position < 0)
        {
            throw BackendRefusalException.Invalid("invalid_range", "The position must be 0 or more.");
        }

        // All-time, or a day's challenge; the seasons keep no replays of their own.
        var period = season is null ? (long?)null : DailyChallenge.TryReadPeriod(season, _time.GetUtcNow())
            ?? throw BackendRefusalException.Invalid("invalid_season", "Replays are kept for the all-time ranking and the daily challenge's: the season must be absent, \"daily\" or \"daily:YYYY-MM-DD\".");
        return await _store.GetRankedReplayWithOwnerAsync(session.TitleId, statisticName!, position, period, cancellationToken)
            ?? throw new BackendRefusalException(ProblemKind.NotFound, "not_found", "No verified replay is stored for this place of the ranking.");
    }

    /// <summary>The player's own stored best replay with his name and its game id; 404 when there is none.</summary>
    public async Task<StoredReplay> GetPlayerStoredReplayAsync(PlayerSession session, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(session);
        return await _store.GetPlayerStoredReplayAsync(session.TitleId, session.PlayerId, cancellationToken)
            ?? throw new BackendRefusalException(ProblemKind.NotFound, "not_found", "No verified replay of yours is stored yet.");
    }

    // A normal game ranks all-time and in its ticket's season; a daily challenge only on its day,
    // and its practice nowhere (its seed is known all day).
    private static IReadOnlyList<StatisticUpdate> RankedRaises(TicketRow ticket, int score)
    {
        if (ticket.DailyDay is { } day)
        {
            return ticket.DailyRanked ? [new(ReplayOptions.RankedStatistic, score, StatisticRule.Best, DailyChallenge.PeriodOf(day))] : [];
        }

        return
        [
            new(ReplayOptions.RankedStatistic, score, StatisticRule.Best),
            new(ReplayOptions.RankedStatistic, score, StatisticRule.Best, ticket.Season),
        ];
    }

    // The ticket of this title with the id, the player's own and still taken for upload.
    private async Task<TicketRow> OwnTicketAsync(PlayerSession session, string gameId, DateTimeOffset now, CancellationToken cancellationToken)
    {
        var ticket = await FindGameAsync(session, gameId, cancellationToken);
        if (ticket.PlayerId != session.PlayerId)
        {
            throw ticket.ReplayScore is not null ? CopiedReplay() : NotYourGame();
        }

        CheckLifetime(ticket, now);
        return ticket;
    }

    private async Task<TicketRow> FindGameAsync(PlayerSession session, string gameId, CancellationToken cancellationToken)
    {
        var ticket = await _store.FindTicketAsync(gameId, cancellationToken);
        return ticket is not null && ticket.TitleId == session.TitleId
            ? ticket
            : throw new BackendRefusalException(ProblemKind.NotFound, "unknown_game", "No game ticket of this title has that id.");
    }

    private static void CheckLifetime(TicketRow ticket, DateTimeOffset now)
    {
        if (now.ToUnixTimeMilliseconds() > ticket.ExpiresAtMs)
        {
            throw new BackendRefusalException(ProblemKind.Gone, "game_expired", "The game's ticket has expired: its upload came too long after it was issued.");
        }
    }

    private static BackendRefusalException NotYourGame()
        => new(ProblemKind.Forbidden, "not_your_game", "The game ticket was issued to another player.");

    private static BackendRefusalException CopiedReplay()
        => new(ProblemKind.Forbidden, "copied_replay", "This is another player's game, already counted for them: a replay ranks only for the player who played it.");

    private static BackendRefusalException AlreadyCounted()
        => new(ProblemKind.Conflict, "game_already_counted", "A replay of this game has been counted already.");
}
