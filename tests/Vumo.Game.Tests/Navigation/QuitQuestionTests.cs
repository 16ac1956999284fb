/*
 * Presses EXIT in a headless menu scene and follows the confirm prompt it opens. Menu starts the
 * scene in a stored language, Tap sends one full key stroke, and the tests read the prompt, the
 * focused widget and the quit flag after each action. Enter on the first focused button and Escape
 * both close the prompt, and the quit is requested once btnPromptLeave is pressed.
 */
using Vumo.Engine.Input;
using Vumo.Game.Navigation;
using Vumo.Game.Scenes;

namespace Vumo.Game.Tests.Navigation;

/// <summary>EXIT asks once before the game quits, and every accidental key keeps the player in.</summary>
public sealed class QuitQuestionTests
{
    [Theory]
    [InlineData("Eng", "QUIT VUMO?", "NO, KEEP PLAYING")]
    [InlineData("Spa", "¿SALIR DE VUMO?", "NO, SEGUIR JUGANDO")]
    public void Exit_asks_with_the_focus_on_staying_and_enter_stays(string code, string question, string stay)
    {
        var game = Menu(code);

        game.Press("btnExit");
        Assert.False(game.Host.IsQuitRequested);
        var prompt = game.Find(ConfirmPromptPart.ObjectName).Require<ConfirmPrompt>();
        Assert.True(prompt.IsOpen);
        Assert.Equal(question, prompt.txtQuestion.Text);
        Assert.Equal(stay, prompt.btnStay.Label);
        Assert.Same(prompt.btnStay, game.Host.FocusedWidget);

        Tap(game, Key.Enter);
        Assert.False(prompt.IsOpen);
        Assert.False(game.Host.IsQuitRequested);
        Assert.Equal(SceneNames.MenuInicio, game.Scene.Name);
    }

    [Fact]
    public void While_asking_nothing_behind_the_question_takes_a_key_or_the_focus_and_escape_stays()
    {
        var game = Menu("Eng");
        game.Press("btnExit");
        var prompt = game.Find(ConfirmPromptPart.ObjectName).Require<ConfirmPrompt>();

        // Four tabs for two buttons carry the focus past the end of the prompt, where a leak into
        // the menu behind it would show.
        for (var i = 0; i < 4; i++)
        {
            Tap(game, Key.Tab);
            Assert.True(game.Host.FocusedWidget == prompt.btnStay || game.Host.FocusedWidget == prompt.btnLeave, game.Host.FocusedWidget?.Owner.Name);
        }

        Tap(game, Key.Escape);
        Assert.False(prompt.IsOpen);
        Assert.False(game.Host.IsQuitRequested);

        // The menu takes its keys again, and a second EXIT asks again.
        game.Press("btnExit");
        // The component found before Escape is checked again, so the prompt has to reopen in
        // place.
        Assert.True(prompt.IsOpen);
        game.Press("btnPromptLeave");
        Assert.True(game.Host.IsQuitRequested);
    }

    private static Vumo.Engine.Hosting.HeadlessHost Menu(string code)
    {
        var prefs = new Vumo.Game.Services.InMemoryPreferenceStore();
        prefs.SetString("Language", code);
        var game = NavigationGame.Create(prefs).Start(SceneNames.MenuInicio);
        game.Step(2);
        return game;
    }

    /// <summary>
    /// Press and release each get a step, so the game sees both changes and the next tap starts
    /// from a released key.
    /// </summary>
    private static void Tap(Vumo.Engine.Hosting.HeadlessHost game, Key key)
    {
        game.Host.Input.SetKey(key, true);
        game.Step();
        game.Host.Input.SetKey(key, false);
        game.Step();
    }
}
