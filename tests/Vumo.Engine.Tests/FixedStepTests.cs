/*
 * Feeds a headless host displayed frames of chosen lengths and counts the updates that follow.
 * Start builds scene "S", whose StepLog notes the delta time of each update, so the length of its
 * list is the number of steps run. The tests compare that count before and after frames that are
 * steady, uneven, stalled or paused. The last one switches to "Plain", which sets no fixed step,
 * and reads the host's own clock instead.
 */
using Vumo.Engine.Hosting;
using Vumo.Engine.Scenes;

namespace Vumo.Engine.Tests;

/// <summary>A scene with a fixed step runs whole steps of it, however the displayed frames fall.</summary>
public class FixedStepTests
{
    private const float Step = 1f / 60f;

    private sealed class StepLog : Behaviour
    {
        public List<float> Steps { get; } = [];

        protected override void OnUpdate() => Steps.Add(Time.DeltaTime);
    }

    private static (HeadlessHost Host, StepLog Log) Start()
    {
        // The scene's builder fills this in, so it has to run before Start returns the pair;
        // callers read the log straight away.
        StepLog log = null!;
        var host = new HeadlessHost(new SceneRegistry()
            .Add("S", scene =>
            {
                log = scene.CreateObject("log").Add(new StepLog());
                scene.FixedStepSeconds = Step;
            })
            .Add("Plain", _ => { })).Start("S");
        return (host, log);
    }

    /// <summary>
    /// A frame at 30 per second lasts two steps, so it may run two; at 144 or 240 many frames run
    /// none, and no frame runs more than one.
    /// </summary>
    [Theory]
    [InlineData(30, 2)]
    [InlineData(60, 1)]
    [InlineData(144, 1)]
    [InlineData(240, 1)]
    public void A_second_of_frames_at_any_rate_runs_sixty_steps_of_exactly_the_step(int framesPerSecond, int mostInAFrame)
    {
        var (host, log) = Start();
        host.Display(1, 1f / framesPerSecond); // the first frame runs its step at once
        var most = 0;
        for (var i = 0; i < framesPerSecond; i++)
        {
            var before = log.Steps.Count;
            host.Display(1, 1f / framesPerSecond);
            most = Math.Max(most, log.Steps.Count - before);
        }

        // The opening frame's step and sixty for the second make 61; 60 is accepted too, as
        // rounded frame times may leave the last step not yet due.
        Assert.InRange(log.Steps.Count, 60, 61);
        Assert.All(log.Steps, s => Assert.Equal(Step, s));
        Assert.Equal(mostInAFrame, most);
    }

    [Fact]
    public void Frames_that_wander_around_the_step_run_one_step_each()
    {
        var (host, log) = Start();
        // These lie on both sides of the step of about 0.01667 s: neither a small shortfall may
        // skip a step nor a small excess double one.
        var times = new[] { 0.0165f, 0.017f, 0.0163f, 0.0171f, 0.0166f, 0.0168f };
        foreach (var t in times)
        {
            var before = log.Steps.Count;
            host.Display(1, t);
            Assert.Equal(1, log.Steps.Count - before);
        }
    }

    [Fact]
    public void A_long_stall_runs_a_few_steps_and_drops_the_rest_and_a_pause_runs_none()
    {
        var (host, log) = Start();
        host.Display(1, Step);
        // Two seconds hold about 120 steps, but only the maximum for one frame runs; the next
        // ordinary frame adds just one, so no backlog was kept.
        host.Display(1, 2f);
        Assert.Equal(1 + GameHost.MaxStepsPerFrame, log.Steps.Count);
        host.Display(1, Step);
        Assert.Equal(2 + GameHost.MaxStepsPerFrame, log.Steps.Count);

        host.Host.Paused = true;
        // Five seconds pass while paused, yet only the frame after resuming adds a step.
        host.Display(10, 0.5f);
        host.Host.Paused = false;
        host.Display(1, Step);
        Assert.Equal(3 + GameHost.MaxStepsPerFrame, log.Steps.Count);
    }

    [Fact]
    public void A_scene_without_a_fixed_step_runs_one_frame_of_the_time_passed()
    {
        var (host, _) = Start();
        host.Host.Scenes.LoadScene("Plain");
        host.Display(1, Step);
        var frames = host.Host.Time.FrameCount;

        // Shorter than a fixed step, this frame still runs and hands on its own length.
        host.Display(1, 0.004f);

        Assert.Equal(frames + 1, host.Host.Time.FrameCount);
        Assert.Equal(0.004f, host.Host.Time.DeltaTime);
    }
}
