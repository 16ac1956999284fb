/*
 * Checks how GameHost takes over an IGame: it asks for the scenes, calls Prepare, then loads the
 * scene named by FirstScene. TwoScenes writes each of these calls to a list, so their order and
 * number can be compared as a whole. Its Prepare also mutes the game and sets a volume, which the
 * sound test reads back from the host.
 */
using Vumo.Engine.Hosting;
using Vumo.Engine.Scenes;

namespace Vumo.Engine.Tests;

/// <summary>A game handed to its host: prepared once the host exists, opened at its own first scene, and muted through the host's state.</summary>
public class HostedGameTests
{
    private sealed class TwoScenes : IGame
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// Not the scene registered first, so a host that simply opened the first one would fail.
        /// </summary>
        public string FirstScene => "second";

        public SceneRegistry CreateScenes()
        {
            Calls.Add("scenes");
            return new SceneRegistry()
                .Add("first", scene => Calls.Add("load first"))
                .Add("second", scene => Calls.Add("load second"));
        }

        public void Prepare(GameContext context)
        {
            // The active scene's name goes into the entry; an empty one shows that nothing was
            // loaded yet.
            Calls.Add($"prepare (scene \"{context.Scenes.ActiveSceneName}\")");
            context.Muted = true;
            context.MasterVolume = 0.6f;
        }
    }

    [Fact]
    public void The_game_is_prepared_once_before_any_scene_loads_and_opens_at_its_own_first_scene()
    {
        var game = new TwoScenes();
        using var host = new GameHost(game);
        host.Start();
        host.RunFrame(1f / 60f);

        Assert.Equal(["scenes", "prepare (scene \"\")", "load second"], game.Calls);
        Assert.Equal("second", host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_host_made_for_scenes_alone_asks_for_the_first_scene_by_name()
    {
        using var host = new GameHost(new SceneRegistry().Add("only", _ => { }));
        // A bare registry names no first scene, so Start without a name has to throw.
        var refusal = Assert.Throws<InvalidOperationException>(host.Start);
        Assert.Contains("name the first scene", refusal.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_muted_game_plays_silent_and_keeps_its_volume_for_when_it_is_not()
    {
        using var host = new GameHost(new TwoScenes());
        // The host was never started, so Prepare has already run in its constructor; muting brings
        // only the audible volume to 0.
        Assert.Equal((true, 0f, 0.6f), (host.Muted, host.AudibleVolume, host.MasterVolume));

        host.Context.Muted = false;
        Assert.Equal((false, 0.6f), (host.Muted, host.AudibleVolume));
    }
}
