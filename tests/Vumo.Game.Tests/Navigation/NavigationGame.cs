using Vumo.Engine.Hosting;
using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Game.Services;
using Vumo.Game.Tests.Fakes;

namespace Vumo.Game.Tests.Navigation;

/// <summary>The real game headless, with every scene and in-memory platform services.</summary>
internal static class NavigationGame
{
    /// <summary>A game over <paramref name="prefs"/> (a new empty store when none), not started yet.</summary>
    public static HeadlessHost Create(IPreferenceStore? prefs = null) => new TestGame(prefs: prefs).Headless;

    /// <summary>The button on the object of that name in the active scene.</summary>
    public static Button Button(this HeadlessHost game, string name) => game.Find(name).Require<Button>();

    /// <summary>
    /// Presses and releases a button with the pointer at its centre, a frame apart, as a hand
    /// does. A hidden button fails the test: no player can press it.
    /// </summary>
    public static void Press(this HeadlessHost game, string buttonName)
    {
        var button = game.Button(buttonName);
        Assert.True(button.Visible, $"'{buttonName}' is hidden in '{game.Scene.Name}': no player can press it.");

        game.Host.Input.PointerPosition = button.Rect.Center;
        game.Host.Input.SetPointerHeld(true);
        game.Step();
        game.Host.Input.SetPointerHeld(false);
        game.Step();
    }

    /// <summary>The behaviour of type <typeparamref name="T"/> anywhere in the active scene.</summary>
    public static T Behaviour<T>(this HeadlessHost game) where T : Behaviour
        => game.Host.Objects.Select(o => o.Get<T>()).OfType<T>().Single();
}
