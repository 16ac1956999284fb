/*
 * Steps a headless host frame by frame and checks when behaviour hooks fire, when destroys and
 * scene loads take effect, and when queued work runs. Most tests build their scene through Host,
 * whose callback has already run when it returns, so the objects captured in it can be used at
 * once. They then change something, step, and compare the names a Probe recorded with an exact
 * list, so a missing, repeated or reordered call fails as surely as a wrong one.
 */
using Vumo.Engine.Hosting;
using Vumo.Engine.Logging;
using Vumo.Engine.Scenes;

namespace Vumo.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Records its hooks in call order. OnStarted is invoked after "start" is recorded and still
    /// inside the start hook, which lets a test create objects or throw in the middle of a frame.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public List<string> Calls { get; } = [];
        public Action<Probe>? OnStarted { get; set; }

        /// <summary>A list shared by several probes, which each update adds its object's name to.</summary>
        public List<string>? UpdateOrder { get; init; }

        protected override void OnCreated() => Calls.Add("created");
        protected override void OnEnabled() => Calls.Add("enabled");
        protected override void OnStart()
        {
            Calls.Add("start");
            OnStarted?.Invoke(this);
        }

        protected override void OnUpdate()
        {
            Calls.Add("update");
            UpdateOrder?.Add(Owner.Name);
        }

        protected override void OnDisabled() => Calls.Add("disabled");

        protected override void OnDestroyed() => Calls.Add("destroyed");
    }

    /// <summary>
    /// Registers an empty "Other" scene beside the built one so that tests have somewhere to load.
    /// The host comes back started but with no frame run: active objects have had their created and
    /// enabled hooks, not yet start.
    /// </summary>
    private static HeadlessHost Host(Action<Scene> build, string name = "Test")
        => new HeadlessHost(new SceneRegistry().Add(name, build).Add("Other", _ => { })).Start(name);

    [Fact]
    public void Hooks_run_created_enabled_then_start_and_update_in_the_first_frame()
    {
        Probe probe = null!;
        var host = Host(scene => probe = scene.CreateObject("a").Add(new Probe()));
        Assert.Equal(["created", "enabled"], probe.Calls);

        // Two frames give one start and two updates, with start ahead of the first update in the
        // same frame.
        host.Step(2);
        Assert.Equal(["created", "enabled", "start", "update", "update"], probe.Calls);
    }

    [Fact]
    public void An_object_activated_later_is_created_then_and_starts_in_the_next_frame()
    {
        Probe probe = null!;
        var host = Host(scene => probe = scene.CreateObject("late", active: false).Add(new Probe()));
        // While its object is inactive the probe gets no hook at all, not even created, however
        // many frames pass.
        host.Step(3);
        Assert.Empty(probe.Calls);

        probe.Owner.SetActive(true);
        Assert.Equal(["created", "enabled"], probe.Calls);
        host.Step();
        Assert.Equal(["created", "enabled", "start", "update"], probe.Calls);
    }

    [Fact]
    public void Objects_made_during_a_frame_update_from_the_next_frame_and_updates_follow_creation_order()
    {
        var updates = new List<string>();
        Probe? spawned = null;
        var host = Host(scene =>
        {
            var first = scene.CreateObject("first").Add(new Probe { UpdateOrder = updates });
            // Spawns from inside a start hook, so the new object appears while the frame is under
            // way. Its created and enabled hooks run in that frame, but start and update wait for
            // the next one.
            first.OnStarted = p => spawned = p.Owner.Host.ActiveScene!.CreateObject("spawned").Add(new Probe { UpdateOrder = updates });
            scene.CreateObject("second").Add(new Probe { UpdateOrder = updates });
            scene.CreateObject("third").Add(new Probe { UpdateOrder = updates });
        });

        host.Step();
        Assert.Equal(["created", "enabled"], spawned!.Calls);
        Assert.Equal(["first", "second", "third"], updates);

        // Emptied so that the second comparison holds only the second frame's order, where the
        // spawned object comes last because it was created last.
        updates.Clear();
        host.Step();
        Assert.Equal(["created", "enabled", "start", "update"], spawned.Calls);
        Assert.Equal(["first", "second", "third", "spawned"], updates);
    }

    [Fact]
    public void Leaving_activity_disables_and_a_destroy_or_a_scene_load_disables_then_destroys_once()
    {
        Probe child = null!, other = null!;
        var host = Host(scene =>
        {
            var parent = scene.CreateObject("parent");
            child = scene.CreateObject("child", parent).Add(new Probe());
            other = scene.CreateObject("other").Add(new Probe());
        });
        host.Step();
        var parent = child.Owner.Parent!;

        // Toggling the parent reaches the child without a frame in between: it records disabled
        // and enabled, and neither created nor start is repeated.
        parent.SetActive(false);
        parent.SetActive(true);
        // Destroying the parent also covers the child, so the second call overlaps the first; the
        // child must still record destroyed once. Its last update comes before that, because the
        // destroys take effect after the updates of the coming frame.
        host.Host.Destroy(parent);
        host.Host.Destroy(child.Owner);
        host.Step();
        host.Host.Scenes.LoadScene("Other");
        host.Step();

        Assert.Equal(["created", "enabled", "start", "update", "disabled", "enabled", "update", "disabled", "destroyed"], child.Calls);
        // Three updates for three steps: the frame that applies the load still updates the old
        // scene's objects before it disables and destroys them.
        Assert.Equal(["created", "enabled", "start", "update", "update", "update", "disabled", "destroyed"], other.Calls);
    }

    [Fact]
    public void Work_posted_for_an_object_is_dropped_once_the_object_is_destroyed()
    {
        SceneObject kept = null!, gone = null!;
        var host = Host(scene => (kept, gone) = (scene.CreateObject("kept"), scene.CreateObject("gone")));
        // The step completes the destroy before the worker posts, so the post for this object
        // arrives when it is already gone.
        host.Host.Destroy(gone);
        host.Step();

        var ran = new List<string>();
        var worker = new Thread(() =>
        {
            kept.Host.Post(kept, () => ran.Add("kept"));
            gone.Host.Post(gone, () => ran.Add("gone"));
        });
        worker.Start();
        // Joining before the step guarantees that both posts have been made by the time the frame
        // runs.
        worker.Join();
        host.Step();

        Assert.Equal(["kept"], ran);
    }

    [Fact]
    public void A_scene_load_applies_at_the_end_of_the_frame_and_drops_every_object_but_the_kept_ones()
    {
        SceneObject kept = null!, dropped = null!;
        var host = Host(scene =>
        {
            kept = scene.CreateObject("kept");
            dropped = scene.CreateObject("dropped");
        });
        host.Host.Scenes.KeepAcrossLoads(kept);

        host.Host.Scenes.LoadScene("Other");
        // LoadScene only records the request; the old scene stays active until the step has run.
        Assert.Equal("Test", host.Host.Scenes.ActiveSceneName);
        host.Step();

        Assert.Equal("Other", host.Host.Scenes.ActiveSceneName);
        Assert.True(dropped.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Contains(kept, host.Host.Objects);
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_an_error_and_stays()
    {
        var host = Host(_ => { });
        host.Host.Scenes.LoadScene("Nowhere");
        host.Step();

        Assert.Equal("Test", host.Host.Scenes.ActiveSceneName);
        // Exactly one error is expected, so logging the same failed load twice would fail here
        // too.
        Assert.Single(host.LogSink.At(LogLevel.Error));
    }

    [Fact]
    public void A_failing_behaviour_is_logged_and_the_frame_goes_on()
    {
        Probe after = null!;
        var host = Host(scene =>
        {
            // Created first, so its exception comes before the turn of "after", which must still
            // get its update in the same frame.
            scene.CreateObject("bad").Add(new Probe { OnStarted = _ => throw new InvalidOperationException("boom") });
            after = scene.CreateObject("after").Add(new Probe());
        });
        host.Step();

        Assert.Contains("update", after.Calls);
        Assert.Contains(host.LogSink.At(LogLevel.Error), m => m.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Timed_destroys_follow_scaled_time_and_the_main_thread_queue_runs_at_the_next_frame_start()
    {
        SceneObject target = null!;
        var host = Host(scene => target = scene.CreateObject("t"));
        host.Host.Destroy(target, 1f);
        // Nine steps of 0.1 reach about 0.9 seconds, short of the 1 second delay; two more reach
        // about 1.1. Stopping on either side of 1 keeps float rounding from deciding the result.
        host.Step(9, 0.1f);
        Assert.False(target.IsDestroyed);
        host.Step(2, 0.1f);
        Assert.True(target.IsDestroyed);

        // Managed thread ids are positive, so -1 means the action has not run. It must still be -1
        // after the worker ends, and then become this thread's id, since this thread calls Step.
        var ranOn = -1;
        var worker = new Thread(() => host.Host.MainThread.Enqueue(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        worker.Join();
        Assert.Equal(-1, ranOn);
        host.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    [Fact]
    public void A_queue_given_at_construction_is_the_one_the_frame_drains()
    {
        // Platform services are built before the host and post to the queue they were given.
        var queue = new Threading.MainThreadQueue();
        // Builds GameHost directly in order to pass its own queue through the options; RunFrame
        // then takes the frame time in seconds.
        var host = new GameHost(new SceneRegistry().Add("Test", _ => { }), new GameHostOptions { MainThread = queue });
        host.Start("Test");
        var ran = false;
        queue.Enqueue(() => ran = true);

        host.RunFrame(0.016f);

        Assert.Same(queue, host.MainThread);
        Assert.True(ran);
    }

    [Fact]
    public void Copies_of_a_template_are_independent_and_active()
    {
        SceneObject template = null!;
        var host = Host(scene =>
        {
            template = scene.CreateObject("rock", active: false);
            template.Tag = "meteorito";
            template.Add(new Physics.SphereCollider { Radius = 2f });
        });

        var copy = host.Host.Instantiate(template, new System.Numerics.Vector3(1, 2, 3), 5f);
        // Changing the copy's collider to 3 must leave the template's at 2, which shows that the
        // component was duplicated and not shared.
        copy.Require<Physics.SphereCollider>().Radius = 3f;

        Assert.True(copy.ActiveSelf);
        Assert.Equal("meteorito", copy.Tag);
        Assert.Equal(2f, template.Require<Physics.SphereCollider>().Radius);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Transform.Position);
    }
}
