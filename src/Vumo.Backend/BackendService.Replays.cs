using Vumo.Backend.Caching;
using Vumo.Backend.Replays;
using Vumo.Backend.Storage;

namespace Vumo.Backend;

/// <summary>A replay the service re-played and accepted.</summary>
/// <param name="Score">The score the re-played game ended with.</param>
/// <param name="StoredAsBest">True when it became the player's stored best.</param>
public sealed record VerifiedReplay(int Score, bool StoredAsBest);

/// <summary>The backend's replay operations: verify and rank, and serve the ranked players' replays.</summary>
public sealed partial class BackendService
{
    /// <summary>Where replays are re-played; none when this backend verifies no replays.</summary>
    public ReplayVerification? Verification { get; init; }

    /// <summary>
    /// Re-plays the replay (off the calling thread, 429 when too many wait) and, when the re-played
    /// game ends in a hit with exactly the claimed score, stores it as the player's best if it beats
    /// the stored one and raises "VUMOHighScore" to its score. A refused replay changes nothing:
    /// 400 <c>invalid_replay</c>, 409 <c>rules_changed</c>, 413 <c>payload_too_large</c>,
    /// 422 <c>replay_mismatch</c> or <c>replay_too_long</c>.
    /// </summary>
    public async Task<VerifiedReplay> SubmitReplayAsync(PlayerSession session, byte[]? replay, CancellationToken cancellationToken = default)
        => await SubmitReplayAsync(session, replay, null, cancellationToken);

    /// <summary>
    /// As <see cref="SubmitReplayAsync(PlayerSession, byte[], CancellationToken)"/>, from the client
    /// address <paramref name="address"/>: each player and each address may have only a few replays
    /// under verification at once (429 <c>verification_busy</c> beyond).
    /// </summary>
    public async Task<VerifiedReplay> SubmitReplayAsync(PlayerSession session, byte[]? replay, string? address, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(session);
        var verification = Verification ?? throw NoReplays();
        if (replay is null || replay.Length == 0)
        {
            throw new BackendRefusalException(ProblemKind.Validation, "missing_body", "The request carries no replay.");
        }

        if (replay.Length > ReplayOptions.MaxBytes)
        {
            throw TooLarge();
        }

        await CheckClaimsAsync(session, replay, cancellationToken);
        ReplayCheck check;
        using (Senders.Enter(session.PlayerId, address))
        {
            check = await verification.CheckAsync(replay, cancellationToken);
        }

        if (RefusalOf(check) is { } refusal)
        {
            throw refusal;
        }

        if (check.TitleId != session.TitleId)
        {
            throw BackendRefusalException.Invalid("invalid_replay", "The replay is a game of another title.");
        }

        if (_options.RequireGameTickets || check.GameId.Length > 0)
        {
            return await RankTicketedReplayAsync(session, check, replay, cancellationToken);
        }

        // The all-time best and this season's best, by the same best-score rule as an upload's.
        StatisticUpdate[] raises =
        [
            new(ReplayOptions.RankedStatistic, check.Score, StatisticRule.Best),
            new(ReplayOptions.RankedStatistic, check.Score, StatisticRule.Best, CurrentSeason),
        ];
        var stored = await _store.StoreVerifiedReplayAsync(session.TitleId, session.PlayerId, raises, check.Score, replay, NowMs(), cancellationToken);
        foreach (var raise in raises)
        {
            // The stored best is now the higher of the old one and this score.
            _firstPages.NoteStored(new RankingKey(session.TitleId, raise.Name, raise.Season), raise.Value);
        }

        return new VerifiedReplay(check.Score, stored);
    }

    /// <summary>The stored replay of the player at <paramref name="position"/> (from 0) of a ranking; 404 when there is none.</summary>
    public async Task<byte[]> GetLeaderboardReplayAsync(PlayerSession session, string? statisticName, int position, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(session);
        CheckStatisticName(statisticName);
        if (position < 0)
        {
            throw BackendRefusalException.Invalid("invalid_range", "The position must be 0 or more.");
        }

        return await _store.GetRankedReplayAsync(session.TitleId, statisticName!, position, cancellationToken)
            ?? throw new BackendRefusalException(ProblemKind.NotFound, "not_found", "No verified replay is stored for this place of the ranking.");
    }

    /// <summary>The player's own stored best replay; 404 when there is none.</summary>
    public async Task<byte[]> GetPlayerBestReplayAsync(PlayerSession session, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(session);
        return await _store.GetPlayerReplayAsync(session.TitleId, session.PlayerId, cancellationToken)
            ?? throw new BackendRefusalException(ProblemKind.NotFound, "not_found", "No verified replay of yours is stored yet.");
    }

    /// <summary>What the service answers a replay that re-played as <paramref name="check"/> shows; none for a verified one.</summary>
    public static BackendRefusalException? RefusalOf(ReplayCheck check)
    {
        ArgumentNullException.ThrowIfNull(check);
        return check.Outcome switch
        {
            ReplayCheckOutcome.Verified => null,
            ReplayCheckOutcome.Malformed => BackendRefusalException.Invalid("invalid_replay", "The replay file is not valid: " + check.Reason),
            ReplayCheckOutcome.RulesChanged => new BackendRefusalException(ProblemKind.Conflict, "rules_changed", "The replay was recorded under other play rules than this service plays by."),
            ReplayCheckOutcome.TooLong => new BackendRefusalException(ProblemKind.Unprocessable, "replay_too_long", check.Reason),
            _ => new BackendRefusalException(ProblemKind.Unprocessable, "replay_mismatch", "The re-played game did not end as the replay claims: " + check.Reason),
        };
    }

    /// <summary>The refusal for a replay over <see cref="ReplayOptions.MaxBytes"/>.</summary>
    public static BackendRefusalException TooLarge()
        => new(ProblemKind.PayloadTooLarge, "payload_too_large", "The replay is larger than 256 KiB.");

    // With verified scores required, the best score is what replays proved, not what a client
    // says; with tickets required, no best of either shape comes from an upload, and a game
    // without a ticket is not counted either.
    private IReadOnlyList<StatisticUpdate> WithoutUnverifiedBest(IReadOnlyList<StatisticUpdate> updates)
        => _options.RequireGameTickets ? []
            : _options.RequireVerifiedScores ? [.. updates.Where(u => u.Name != ReplayOptions.RankedStatistic)]
            : updates;

    private static BackendRefusalException NoReplays()
        => new(ProblemKind.NotFound, "not_found", "This backend verifies no replays.");
}
