using System.Diagnostics;
using Vumo.Game.Replays;

namespace Vumo.Verification;

/// <summary>
/// Re-plays made-up games (the avatar standing still, a new seed each time) for a while, so that
/// the verifier's code is loaded and compiled at its best before the first real game arrives: the
/// first verification a player waits for then costs what the thousandth does.
/// </summary>
public static class VerifierWarmUp
{
    /// <summary>How long the service warms its verifier right after it starts.</summary>
    public static readonly TimeSpan ServiceBudget = TimeSpan.FromSeconds(2);

    /// <summary>Re-plays idle games until <paramref name="budget"/> has passed (or it is cancelled); answers how many.</summary>
    public static int Run(TimeSpan budget, CancellationToken cancellationToken = default)
    {
        var rules = PlayRules.Compute();
        var clock = Stopwatch.StartNew();
        var games = 0;
        for (var seed = 1UL; clock.Elapsed < budget && !cancellationToken.IsCancellationRequested; seed++)
        {
            // A minute of steps claiming a minute's score: re-played until the standing avatar is
            // hit, which is what a real game's re-play runs through too.
            var idle = new Replay(rules, "warm-up", seed, "warm-up", 60_000, 3_600, []);
            try
            {
                ReplayVerifier.Verify(idle, null, cancellationToken);
            }
            catch (OperationCanceledException)
            {
                break;
            }

            games++;
        }

        return games;
    }
}
