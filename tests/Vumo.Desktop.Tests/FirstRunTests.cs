using System.Diagnostics;
using System.Numerics;
using Vumo.Desktop.Tests.Fixture;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;
using Vumo.Game.Scenes;

namespace Vumo.Desktop.Tests;

/// <summary>A new player's first two launches of the real program, with real pointer presses.</summary>
[Collection(DesktopCollection.Name)]
public sealed class FirstRunTests
{
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(20);

    [Fact]
    public void A_new_player_picks_English_once_and_every_later_launch_opens_on_the_menu()
    {
        var english = ButtonCentre(SceneNames.Idioma, "btnEnglish", language: null);

        // First launch: a fresh data directory, so the chooser waits for the player.
        using var first = DesktopGame.Start();
        Assert.True(first.WaitForLog("First frame drawn", Generous), first.StandardError);
        Assert.Equal([SceneNames.Idioma], HeadlessScenes.ScenesLoaded(first.ReadLog()));

        first.Click(english);
        // The menu lays its rows out as it starts, in the frame that loads it.
        Assert.True(first.WaitForScene(SceneNames.MenuInicio, Short), first.ReadLog());
        Assert.True(first.QuitFromMenu(Short), first.ReadLog());
        Assert.Equal(0, first.WaitForExit(Short));
        Assert.Equal([SceneNames.Idioma, SceneNames.MenuInicio], HeadlessScenes.ScenesLoaded(first.ReadLog()));
        Assert.DoesNotContain("Font widths differ from the layout table", first.ReadLog()); // the headless layout checks measure what is drawn

        // Later launch on the same data directory: the stored choice passes the chooser in its
        // first frame, so the menu is the first screen drawn, already started (laid out) by then.
        var logBefore = first.ReadLog().Length;
        using var later = DesktopGame.Start(new Dictionary<string, string> { ["VUMO_DATA_DIR"] = first.DataDirectory });
        string LaterLog() => first.ReadLog()[logBefore..];
        Assert.True(WaitFor(() => LaterLog().Contains("First frame drawn", StringComparison.Ordinal), later, Generous), later.StandardError);
        Assert.Contains("Scene started: MenuInicio", LaterLog());
        Assert.Equal([SceneNames.Idioma, SceneNames.MenuInicio], HeadlessScenes.ScenesLoaded(LaterLog()));

        Assert.True(later.QuitFromMenu(Short, first.ReadLog), first.ReadLog());
        Assert.Equal(0, later.WaitForExit(Short));
        Assert.Equal([SceneNames.Idioma, SceneNames.MenuInicio], HeadlessScenes.ScenesLoaded(LaterLog()));
        Assert.DoesNotContain("[ERROR]", first.ReadLog());
    }

    // The later run writes into the first run's data directory, whose log the fixture of the later
    // run does not watch: poll it here, bounded, and stop early if the program ends.
    private static bool WaitFor(Func<bool> condition, DesktopGame running, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout && !condition())
        {
            if (running.WaitForExit(TimeSpan.FromMilliseconds(50)) is not null)
            {
                return condition();
            }
        }

        return condition();
    }

    // Where the scene's own layout puts a button: the scene is built headless with the language the
    // player has stored by then, its start hooks lay it out (the menu closes up around its hidden
    // buttons, which depend on the language), and the button is read back.
    private static Vector2 ButtonCentre(string scene, string button, string? language)
    {
        var game = HeadlessScenes.Start(scene, language);
        game.Step();
        Assert.Equal(scene, game.Scene.Name);
        return game.Find(button).Require<Button>().Rect.Center;
    }
}
