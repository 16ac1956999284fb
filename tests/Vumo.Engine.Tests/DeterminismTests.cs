/*
 * Pins the parts of the engine that must give the same results on every run: the seeded generator,
 * the deterministic sine and cosine, and the frame time grid. The first tests call these directly
 * and compare exact values where replays depend on them. The later ones run whole scenes, one fed
 * recorded frame times through Recorded and watched through FrameLog, the other run twice to
 * compare a drawn host with an undrawn one.
 */
using Vumo.Engine.Hosting;
using Vumo.Engine.Mathematics;
using Vumo.Engine.Scenes;
using Vumo.Engine.Timing;

namespace Vumo.Engine.Tests;

public class DeterminismTests
{
    [Fact]
    public void The_seeded_generator_gives_its_pinned_sequence()
    {
        // Stored replays are re-played from their seed: this sequence is part of the format.
        var random = new SeededRandomNumbers(1);
        var draws = Enumerable.Range(0, 8).Select(_ => random.Range(1, 4)).ToArray();
        var raw = new SeededRandomNumbers(20261224).NextUInt32();

        // Same seed as the first generator, so the two lists can be checked against each other:
        // 394 of 1000 falls in the second third and matches the 2, while 331 falls in the first
        // and matches the 1.
        var wide = new SeededRandomNumbers(1);

        Assert.Equal([2, 1, 1, 1, 1, 3, 3, 2], draws);
        Assert.Equal([394, 331, 147, 248, 166, 974, 879, 631], Enumerable.Range(0, 8).Select(_ => wide.Range(0, 1000)));
        Assert.Equal(3662471087u, raw);
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(1, 9)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(-5, -4)]
    public void Draws_stay_in_range_and_cover_it(int min, int max)
    {
        var random = new SeededRandomNumbers(7);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var n = random.Range(min, max);
            // The upper bound of Range is exclusive while InRange includes both ends, hence max -
            // 1.
            Assert.InRange(n, min, max - 1);
            seen.Add(n);
        }

        // Coverage is asked only of narrow ranges, where 2000 draws reach each value. The
        // subtraction is done in long because int.MaxValue - int.MinValue overflows an int.
        if ((long)max - min <= 8)
        {
            Assert.Equal((int)((long)max - min), seen.Count);
        }
    }

    [Fact]
    public void A_fork_repeats_from_its_seed_and_leaves_the_parent_going_on()
    {
        var parent = new SeededRandomNumbers(9);
        var (fork, seed) = parent.Fork();
        var again = new SeededRandomNumbers(seed);

        Assert.Equal(Enumerable.Range(0, 20).Select(_ => fork.Range(0, 1000)), Enumerable.Range(0, 20).Select(_ => again.Range(0, 1000)));
        // A second fork must get another seed, so forking has to move the parent on; otherwise all
        // forks would repeat one sequence.
        Assert.NotEqual(seed, parent.Fork().Seed);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(-1.2f)]
    [InlineData(3.14159f)]
    [InlineData(6.2f)]
    [InlineData(-40.7f)]
    [InlineData(12345.678f)]
    public void Sine_and_cosine_match_the_exact_values_closely(float x)
    {
        // Math.Sin receives the float widened to double, so both sides work on the same value and
        // rounding of the literal does not count as error.
        Assert.Equal(Math.Sin(x), DeterministicMath.Sin(x), 6);
        Assert.Equal(Math.Cos(x), DeterministicMath.Cos(x), 6);
    }

    [Fact]
    public void Sine_has_its_pinned_bits()
    {
        // The generator points sway by it: the bits are part of every recorded game.
        Assert.Equal(0x3EF57744, BitConverter.SingleToInt32Bits(DeterministicMath.Sin(0.5f)));
        Assert.True(float.IsNaN(DeterministicMath.Sin(float.PositiveInfinity)));
    }

    [Fact]
    public void The_frame_time_grid_keeps_pace_with_real_time_in_whole_ticks()
    {
        // The grid has to carry its rounding error from frame to frame. Rounding each frame alone
        // could lose up to half a tick every time, which over 10,000 frames would break the
        // half-tick bound checked below.
        var grid = new FrameTimeGrid();
        double real = 0, game = 0;
        for (var i = 0; i < 10_000; i++)
        {
            // Frame lengths cycle through seven values, from about 6.9 to 8.7 ms, so rounding
            // errors differ from frame to frame.
            var measured = 1f / 144f + (i % 7 * 0.0003f);
            var frame = grid.Next(measured);
            Assert.True(FrameTimeGrid.TryGetTicks(frame, out _));
            real += measured;
            game += frame;
        }

        var halfTick = 0.5 / FrameTimeGrid.TicksPerSecond;
        Assert.InRange(game - real, -halfTick, halfTick);
        Assert.False(FrameTimeGrid.TryGetTicks(1f / 60f, out _));
        Assert.False(FrameTimeGrid.TryGetTicks(-0.01f, out _));
    }

    private sealed class Recorded(params float[] frames) : IFrameTimeSource
    {
        public int Taken { get; private set; }

        /// <summary>
        /// Peeking consumes nothing: the same frame is offered until Advance is called, so a frame
        /// that does not fit yet can wait. Past the end it returns false with zero seconds.
        /// </summary>
        public bool TryPeek(out float seconds)
        {
            seconds = Taken < frames.Length ? frames[Taken] : 0f;
            return Taken < frames.Length;
        }

        public void Advance() => Taken++;
    }

    private sealed class FrameLog : Behaviour
    {
        public List<float> Frames { get; } = [];

        protected override void OnUpdate() => Frames.Add(Time.DeltaTime);
    }

    [Fact]
    public void A_scene_with_recorded_frame_times_runs_them_at_their_own_pace_then_goes_on_at_real_time()
    {
        FrameLog log = null!;
        var recorded = new Recorded(0.01f, 0.01f, 0f, 0.01f, 0.03f);
        var host = new HeadlessHost(new SceneRegistry().Add("S", scene =>
        {
            log = scene.CreateObject("log").Add(new FrameLog());
            scene.FrameTimes = recorded;
        })).Start("S");

        // 0.025 s pays for 0.01 + 0.01 + 0, and the zero-length frame still gets its update. The
        // next 0.01 does not fit, so 0.005 is carried over.
        host.Step(1, 0.025f);
        Assert.Equal([0.01f, 0.01f, 0f], log.Frames);
        // 0.005 + 0.025 = 0.03 pays for the 0.01 and leaves 0.02, too little for the 0.03 frame,
        // which waits for the next step.
        host.Step(1, 0.025f);
        Assert.Equal([0.01f, 0.01f, 0f, 0.01f], log.Frames);
        host.Step(1, 0.025f);
        Assert.Equal([0.01f, 0.01f, 0f, 0.01f, 0.03f], log.Frames);
        // The recording is used up, so the frame lasts the 0.02 s passed in; the 0.015 s still
        // carried is not added to it.
        host.Step(1, 0.02f);
        Assert.Equal(0.02f, log.Frames[^1]);
    }

    [Fact]
    public void A_host_that_draws_nothing_moves_a_spinning_body_alike_but_does_not_turn_it()
    {
        SceneObject Run(bool drawn)
        {
            SceneObject rock = null!;
            var host = new GameHost(new SceneRegistry().Add("S", scene =>
            {
                rock = scene.CreateObject("rock");
                rock.Add(new Physics.SphereCollider { Radius = 0.3f });
                rock.Add(new Physics.RigidBody { GravityScale = 0.7f, Spin = new System.Numerics.Vector3(1f, 2f, 0.5f) });
            }), new GameHostOptions { Drawn = drawn });
            host.Start("S");
            for (var i = 0; i < 90; i++)
            {
                host.RunFrame(1f / 60f);
            }

            return rock;
        }

        var drawn = Run(drawn: true);
        var unseen = Run(drawn: false);

        // Compared without tolerance: leaving out the turning must not change a single bit of the
        // movement.
        Assert.Equal(drawn.Transform.Position, unseen.Transform.Position);
        Assert.NotEqual(System.Numerics.Quaternion.Identity, drawn.Transform.Rotation);
        Assert.Equal(System.Numerics.Quaternion.Identity, unseen.Transform.Rotation);
    }
}
