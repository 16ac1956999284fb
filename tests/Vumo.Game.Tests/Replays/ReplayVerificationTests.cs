/*
 * Checks that playing a recorded game again confirms its score, and that altered, padded or
 * overlong replays are turned down with the right outcome. PlayedGame produces a genuine
 * recording, which most tests decode, change through With or WithScore, encode again and hand to
 * ReplayVerifier. Since the altered file is encoded afresh, it is well formed, and the refusal
 * comes from the verifier's own checks and not from damaged bytes.
 */
using Vumo.Engine.Timing;
using Vumo.Game.Replays;
using Vumo.Testing;

namespace Vumo.Game.Tests.Replays;

public class ReplayVerificationTests
{
    // Desktop-like frame times: about 144 frames a second with jitter, on the tick grid.
    private static Func<int, float> Jittery()
    {
        var grid = new FrameTimeGrid();
        var jitter = new Random(5);
        return _ => grid.Next((1f / 144f) + (float)((jitter.NextDouble() - 0.5) * 0.002));
    }

    [Fact]
    public void A_played_game_re_plays_to_its_score_and_its_game_over_frame()
    {
        var game = PlayedGame.Play(seed: 3, frameTime: Jittery());

        var verdict = ReplayVerifier.Verify(game.File);

        Assert.True(verdict.IsVerified, verdict.Reason);
        Assert.Equal(game.Score, verdict.Score);
        Assert.Equal(game.FinishedFrame, verdict.FinishedFrame);
        var replay = ReplayFormat.Decode(game.File);
        // Guards the test itself: a game with hardly any input would say little about replaying
        // input.
        Assert.True(replay.DirectionChanges.Count > 4, "the player should have moved");
        Assert.Equal(game.Frames, replay.FrameCount);
    }

    [Fact]
    public void The_same_seed_and_input_play_the_same_game_and_another_seed_another()
    {
        var first = PlayedGame.Play(seed: 11);
        var again = PlayedGame.Play(seed: 11);
        var other = PlayedGame.Play(seed: 12);

        Assert.Equal(first.File, again.File);
        Assert.NotEqual(ReplayFormat.Decode(first.File).Seed, ReplayFormat.Decode(other.File).Seed);
    }

    /// <summary>
    /// Each case changes one thing and names the outcome it must lead to. Cutting off the last step
    /// also drops a change on that step, so no change points beyond the end. Flipping the lowest
    /// bit of the fingerprint is certain to make it differ, and gives RulesChanged instead of
    /// Mismatch.
    /// </summary>
    public static TheoryData<string, Func<Replay, Replay>, ReplayOutcome> Tampering => new()
    {
        { "score raised by one", r => r.WithScore(r.Score + 1), ReplayOutcome.Mismatch },
        { "an input moved by a frame", MoveLastMovableChange, ReplayOutcome.Mismatch },
        { "another seed", r => r.With(seed: r.Seed + 1), ReplayOutcome.Mismatch },
        { "a step added", r => r.With(stepCount: r.FrameCount + 1), ReplayOutcome.Mismatch },
        { "a step cut off the end", r => r.With(stepCount: r.FrameCount - 1, directionChanges: [.. r.DirectionChanges.Where(c => c.Frame < r.FrameCount - 1)]), ReplayOutcome.Mismatch },
        { "another rules fingerprint", r => r.With(rulesFingerprint: r.RulesFingerprint ^ 1), ReplayOutcome.RulesChanged },
    };

    // The last change the game still had time to feel, one frame later (not onto the next change).
    private static Replay MoveLastMovableChange(Replay r)
    {
        var changes = r.DirectionChanges.ToArray();
        for (var i = changes.Length - 1; i >= 0; i--)
        {
            // The bound is the next change, or the last frame for the final change; a gap above 1
            // leaves room to move. With changes at 10, 20 and 21 in 23 frames, 21 is next to the
            // last frame 22 and 20 is next to 21, so the change at 10 moves to 11.
            var next = i + 1 < changes.Length ? changes[i + 1].Frame : r.FrameCount - 1;
            if (next - changes[i].Frame > 1)
            {
                changes[i] = changes[i] with { Frame = changes[i].Frame + 1 };
                return r.With(directionChanges: changes);
            }
        }

        throw new InvalidOperationException("No direction change can move.");
    }

    [Theory]
    [MemberData(nameof(Tampering))]
    public void A_tampered_replay_is_refused(string tampering, Func<Replay, Replay> tamper, ReplayOutcome expected)
    {
        var replay = ReplayFormat.Decode(PlayedGame.Play(seed: 3).File);

        var verdict = ReplayVerifier.Verify(ReplayFormat.Encode(tamper(replay)));

        Assert.True(expected == verdict.Outcome, $"{tampering}: {verdict.Outcome} ({verdict.Reason})");
    }

    [Fact]
    public void The_verdict_names_the_seed_game_id_and_format_version_the_game_was_played_with()
    {
        var replay = ReplayFormat.Decode(PlayedGame.Play(seed: 3).File);
        // Only the id is replaced, and the replay still verifies: the id is carried into the
        // verdict without affecting play.
        var ticketed = replay.With(gameId: "g-000042");

        var verdict = ReplayVerifier.Verify(ReplayFormat.Encode(ticketed));

        Assert.True(verdict.IsVerified, verdict.Reason);
        Assert.Equal((2, replay.Seed, "g-000042"), (verdict.FormatVersion, verdict.Seed, verdict.GameId));
    }

    [Fact]
    public void A_padded_replay_is_refused_from_its_header_without_being_re_played()
    {
        var replay = ReplayFormat.Decode(PlayedGame.Play(seed: 3).File);
        // Claims a million steps while keeping the real score, which is far more than that score
        // allows.
        var padded = ReplayFormat.Encode(replay.With(stepCount: 1_000_000));

        // No time at all to re-play in: a refusal that re-played would say so.
        var verdict = ReplayVerifier.Verify(padded, new ReplayLimits(ReplayFormat.MaxFrames, TimeSpan.Zero));

        Assert.Equal(ReplayOutcome.Mismatch, verdict.Outcome);
        Assert.Contains("1000000 steps", verdict.Reason, StringComparison.Ordinal);
        // The refusal still carries the seed and score the file states.
        Assert.Equal((replay.Seed, replay.Score), (verdict.Seed, verdict.Score));
        Assert.True(ReplayVerifier.MaxStepsFor(replay.Score) >= replay.FrameCount, "an honest game fits its score");
    }

    [Fact]
    public void A_version_1_replay_of_frame_times_still_re_plays_and_says_its_version()
    {
        // The same game as an older build recorded it: the time of every frame, every one a step long.
        var replay = ReplayFormat.Decode(PlayedGame.Play(seed: 3).File);
        // Passing frame times instead of a step count makes this a version 1 replay, which has no
        // place for a game id.
        var old = new Replay(replay.RulesFingerprint, replay.TitleId, replay.Seed, replay.Score, [.. replay.FrameSeconds], [.. replay.DirectionChanges]);

        var verdict = ReplayVerifier.Verify(ReplayFormat.Encode(old));

        Assert.True(verdict.IsVerified, verdict.Reason);
        Assert.Equal((1, replay.Seed, ""), (verdict.FormatVersion, verdict.Seed, verdict.GameId));
    }

    [Fact]
    public void A_replay_over_the_frame_or_time_limit_is_not_re_played_to_the_end()
    {
        var game = PlayedGame.Play(seed: 3);

        // Each line makes a different limit the tight one: first one frame too few with unlimited
        // time, then the game's full frame count with no time at all.
        Assert.Equal(ReplayOutcome.TooLong, ReplayVerifier.Verify(game.File, new ReplayLimits(game.Frames - 1, TimeSpan.MaxValue)).Outcome);
        Assert.Equal(ReplayOutcome.TooLong, ReplayVerifier.Verify(game.File, new ReplayLimits(game.Frames, TimeSpan.Zero)).Outcome);
    }
}
