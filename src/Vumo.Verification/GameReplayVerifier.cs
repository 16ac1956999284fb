using Vumo.Backend.Replays;
using Vumo.Game.Replays;

namespace Vumo.Verification;

/// <summary>
/// The game's own headless verifier, as the backend core asks for one: the service and the
/// embedded backend both verify replays with it. It lives on its own because the core and the game
/// may not know each other, and the service and the platform may not reference one another.
/// </summary>
public sealed class GameReplayVerifier : IReplayVerifier
{
    /// <inheritdoc />
    public ReplayCheck Check(byte[] replay, int maxFrames, TimeSpan maxDuration, CancellationToken cancellationToken)
    {
        var verdict = ReplayVerifier.Verify(replay, new ReplayLimits(maxFrames, maxDuration), cancellationToken);
        return new ReplayCheck(
            verdict.Outcome switch
            {
                ReplayOutcome.Verified => ReplayCheckOutcome.Verified,
                ReplayOutcome.Malformed => ReplayCheckOutcome.Malformed,
                ReplayOutcome.RulesChanged => ReplayCheckOutcome.RulesChanged,
                ReplayOutcome.TooLong => ReplayCheckOutcome.TooLong,
                _ => ReplayCheckOutcome.Mismatch,
            },
            verdict.Reason,
            verdict.TitleId,
            verdict.Score)
        {
            FormatVersion = verdict.FormatVersion,
            Seed = verdict.Seed,
            GameId = verdict.GameId,
        };
    }
}
