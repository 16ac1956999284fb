/*
 * Fills a verification queue step by step behind a gated verifier, so that "full" is a known state
 * and not a matter of timing. One check runs, two wait, and the next must be refused; opening the
 * gate then lets the accepted ones finish.
 */
using Vumo.Backend.Replays;
using Vumo.Backend.Tests.Support;

namespace Vumo.Backend.Tests.Replays;

public class ReplayVerificationQueueTests
{
    // Every replay verified, its score its length: which replay got which answer shows.
    private sealed class LengthVerifier : IReplayVerifier
    {
        public ReplayCheck Check(byte[] replay, int maxFrames, TimeSpan maxDuration, CancellationToken cancellationToken)
            => new(ReplayCheckOutcome.Verified, "", "4F2B9", replay.Length);
    }

    [Fact]
    public async Task A_replay_that_finds_the_queue_full_is_refused_at_once_and_the_waiting_ones_are_verified()
    {
        var verifier = new GatedReplayVerifier(new LengthVerifier());
        verifier.Close();
        using var queue = new ReplayVerification(verifier, new ReplayOptions { Workers = 1, QueueLength = 2 });

        var running = queue.CheckAsync([1]);
        // Wait until the worker holds the first replay; otherwise it might still take up one of
        // the two queue places.
        Assert.True(await verifier.HoldsOneAsync());
        var waiting = new[] { queue.CheckAsync([1, 2]), queue.CheckAsync([1, 2, 3]) };

        var refusal = await Assert.ThrowsAsync<BackendRefusalException>(() => queue.CheckAsync([9]));
        Assert.Equal((429, "verification_busy"), (refusal.Status, refusal.Code));
        Assert.NotNull(refusal.RetryAfter);

        verifier.Open();
        Assert.Equal([1, 2, 3], (await Task.WhenAll([running, .. waiting])).Select(c => c.Score));
        // A further check succeeds, so the places are free again.
        Assert.Equal(4, (await queue.CheckAsync([1, 2, 3, 4])).Score);
    }
}
