using Vumo.Backend.Replays;
using Vumo.Game.Replays;

namespace Vumo.Backend.Server.Replays;

/// <summary>
/// The game's own headless verifier, as the backend core asks for one. The embedded backend
/// compiles this same file in (see Vumo.Platform.csproj): the core and the game may not know each
/// other, and the service and the platform may not reference one another.
/// </summary>
internal sealed class GameReplayVerifier : IReplayVerifier
{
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
            verdict.Score);
    }
}
