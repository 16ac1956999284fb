using Vumo.Engine.Hosting;
using Vumo.Engine.Scenes;
using Vumo.Engine.UI;

namespace Vumo.Engine.Tests;

/// <summary>A scene is shown only once it is laid out: the frame that loads it also runs its start hooks.</summary>
public class SceneLoadTests
{
    // Writes its label in its start hook, as a screen picks its texts in the stored language.
    private sealed class Captions : Behaviour
    {
        public TextLabel? Label { get; init; }
        public string Text { get; init; } = "";
        public string? LoadNext { get; init; }
        public List<string> Calls { get; } = [];

        protected override void OnStart()
        {
            Calls.Add("start");
            Label!.Text = Text;
            if (LoadNext is { } next)
            {
                Host.Scenes.LoadScene(next);
            }
        }

        protected override void OnUpdate() => Calls.Add("update");
    }

    private static Action<Scene> Screen(string text, string? loadNext, List<Captions> made)
        => scene =>
        {
            var label = scene.CreateObject("caption").Add(new TextLabel { Text = "DEFAULT" });
            made.Add(scene.CreateObject("texts").Add(new Captions { Label = label, Text = text, LoadNext = loadNext }));
        };

    private static string Caption(HeadlessHost host) => host.Host.Widgets.OfType<TextLabel>().Single().Text;

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // loaded from a paused frame: the load ends the pause and the new scene starts all the same
    public void The_frame_that_loads_a_scene_ends_with_it_laid_out_by_its_start_hooks(bool paused)
    {
        var made = new List<Captions>();
        var host = new HeadlessHost(new SceneRegistry()
            .Add("Menu", Screen("MENÚ", loadNext: null, made))
            .Add("Play", Screen("PUNTOS", loadNext: null, made))).Start("Menu");
        host.Step();
        host.Host.Paused = paused;
        host.Step();

        host.Host.Scenes.LoadScene("Play");
        host.Step();

        // What the next drawing shows: the start hook's text, and no update has run yet.
        Assert.Equal("Play", host.Host.Scenes.ActiveSceneName);
        Assert.Equal("PUNTOS", Caption(host));
        Assert.Equal(["start"], made[^1].Calls);
        Assert.Contains("Scene started: Play", host.LogSink.Messages);

        host.Step();
        Assert.Equal(["start", "update"], made[^1].Calls);
    }

    [Fact]
    public void A_start_hook_that_loads_another_scene_is_followed_within_the_frame_a_few_deep()
    {
        var made = new List<Captions>();
        var scenes = new SceneRegistry()
            .Add("Start", _ => { })
            .Add("Chooser", Screen("ELIGE", loadNext: "Menu", made))
            .Add("Menu", Screen("MENÚ", loadNext: null, made))
            // A scene that loads itself again from its start hook goes round once per load, not for ever.
            .Add("Loop", Screen("OTRA VEZ", loadNext: "Loop", made));
        var host = new HeadlessHost(scenes).Start("Start");
        host.Step();

        host.Host.Scenes.LoadScene("Chooser");
        host.Step();
        Assert.Equal("Menu", host.Host.Scenes.ActiveSceneName);
        Assert.Equal("MENÚ", Caption(host));

        made.Clear();
        host.Host.Scenes.LoadScene("Loop");
        host.Step();
        Assert.Equal(GameHost.MaxLoadsPerFrame, made.Count);
        Assert.Equal("OTRA VEZ", Caption(host));
    }
}
