using Vumo.Engine.Hosting;
using Vumo.Engine.Scenes;

namespace Vumo.Engine.Tests;

public class PauseTests
{
    private sealed class Counter : Behaviour
    {
        public bool WhilePaused { get; init; }
        public int Updates { get; private set; }
        public float Seconds { get; private set; }
        public Action? Each { get; set; }

        protected override bool RunsWhilePaused => WhilePaused;

        protected override void OnUpdate()
        {
            Updates++;
            Seconds += Time.DeltaTime;
            Each?.Invoke();
        }
    }

    [Fact]
    public void A_paused_frame_runs_only_the_pause_menus_hooks_advances_no_time_and_a_change_waits_for_the_next_frame()
    {
        var game = new HeadlessHost(new SceneRegistry().Add("Play", _ => { }).Add("Menu", _ => { })).Start("Play");
        var world = game.Scene.CreateObject("world").Add(new Counter());
        var menu = game.Scene.CreateObject("menu").Add(new Counter { WhilePaused = true });
        game.Step(2);

        // Asked in the middle of a frame, the pause leaves the rest of that frame whole.
        menu.Each = () => game.Host.Paused = true;
        game.Step();
        menu.Each = null;
        Assert.Equal((3, 3), (world.Updates, menu.Updates));
        game.Step(10);
        Assert.Equal((3, 13), (world.Updates, menu.Updates));
        Assert.Equal(3f / 60f, world.Seconds, 5);
        Assert.Equal(3f / 60f, menu.Seconds, 5); // the hooks that run while paused read a frame time of 0
        Assert.True(game.Host.FrameIsPaused);

        game.Host.Paused = false;
        game.Step();
        Assert.Equal(4, world.Updates);

        game.Host.Paused = true;
        game.Host.Scenes.LoadScene("Menu");
        game.Step(2);
        Assert.False(game.Host.Paused); // a scene load, even from a paused frame, ends the pause
        Assert.Equal("Menu", game.Scene.Name);
    }
}
