/*
 * Times the game-over panel after a meteor contact: its fade-in, the wait before its buttons take
 * input, and the ways out of it. HitOnce returns right after the frame that wrote the Hit status,
 * and the panel comes up in the step after that. From there the tests mostly advance in frames of
 * 1/60 s and change the input between frames, because the game sees it only when a frame runs.
 */
using Vumo.Engine.Input;
using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;
using Vumo.Game.Play;
using Vumo.Game.Tests.Fakes;

namespace Vumo.Game.Tests.Play;

/// <summary>The game-over panel's entrance, through the real engine and the real play scene.</summary>
public class GameOverPanelTimingTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Drops a meteor onto the avatar and runs the frame in which it hits.</summary>
    private static TestGame HitOnce()
    {
        var game = new TestGame().Start(SceneNames.Game);
        game.Step(30);
        var player = game.Find("Player");
        game.Headless.Host.Instantiate(game.Find("meteorito1"), player.Transform.Position, 15f);
        game.Step();
        Assert.Equal(PlayStatus.Hit, game.Find("txtGameOver").Require<TextLabel>().Text);
        return game;
    }

    /// <summary>
    /// Matches the exact wording of the load message in the log. The first load counts as well, so
    /// 1 means no restart and 2 means one.
    /// </summary>
    private static int GamesLoaded(TestGame game) => game.Headless.LogSink.Entries.Count(e => e.Message == $"Scene loaded: {SceneNames.Game}");

    [Fact]
    public void The_panel_and_status_come_at_once_its_look_fades_in_and_the_level_and_timer_stay_in_view()
    {
        var game = HitOnce();
        var panel = game.Get<Panel>("panelGameOver");

        game.Step();
        Assert.Equal(PlayStatus.Over, game.Find("txtGameOver").Require<TextLabel>().Text);
        Assert.True(panel.Visible);
        // The panel is already visible while its opacity is still 0, so Visible alone does not
        // mean that the player can see it.
        Assert.Equal(0f, panel.Opacity);
        Assert.False(game.Find("panelJuego").ActiveSelf);

        var opacities = new List<float>();
        for (var t = 0f; t < 0.7f; t += Frame)
        {
            game.Step(1, Frame);
            // Reading the button's effective opacity, not the panel's own, shows that the fade
            // reaches what is inside the panel.
            opacities.Add(game.Get<Button>("btnRestart").EffectiveOpacity);
        }

        // Rising steadily, about half-way after 0.3 s, whole by 0.6 s.
        Assert.Equal(opacities.Order(), opacities);
        // Index 17 is the eighteenth frame, and 18/60 s is 0.3 s.
        Assert.InRange(opacities[17], 0.5f, 0.95f);
        Assert.Equal(1f, opacities[^1]);
        Assert.True(game.Get<RichTextLabel>("txtLevel").Visible);
        Assert.True(game.Get<RichTextLabel>("Marcador").Visible);
        Assert.NotEqual("", game.Get<RichTextLabel>("txtLevel").Text);
    }

    [Fact]
    public void Escape_on_the_panel_goes_back_to_the_menu_once_the_buttons_take_input()
    {
        var game = HitOnce();
        var input = game.Headless.Host.Input;
        // One frame runs with the key down and another with it up, so the second tap counts as a
        // new press.
        void TapEscape()
        {
            input.SetKey(Key.Escape, true);
            game.Step(1, Frame);
            input.SetKey(Key.Escape, false);
            game.Step(1, Frame);
        }

        game.Step(10, Frame);
        TapEscape();
        Assert.Equal(SceneNames.Game, game.Headless.Scene.Name);
        // The early Escape must not pause the game either.
        Assert.False(game.Headless.Host.Paused);

        // With the first ten frames and the two of the early tap, 42 frames or 0.7 s have run
        // since the hit when the second tap begins.
        game.Step(30, Frame);
        TapEscape();
        Assert.Equal(SceneNames.MenuInicio, game.Headless.Scene.Name);
    }

    [Theory]
    [InlineData("pointer")]
    [InlineData("enter")]
    [InlineData("pad")]
    public void The_buttons_take_no_press_for_half_a_second_and_then_play_again(string how)
    {
        var game = HitOnce();
        game.Step();
        var restart = game.Get<Button>("btnRestart");
        var input = game.Headless.Host.Input;

        // Each way is held for one frame and let go, and the shared step at the end lets the game
        // see the release. Enter and the pad point at no button, so those cases also need restart
        // to be the one that answers.
        void Press()
        {
            switch (how)
            {
                case "pointer":
                    input.PointerPosition = restart.Rect.Center;
                    input.SetPointerHeld(true);
                    game.Step(1, Frame);
                    input.SetPointerHeld(false);
                    break;
                case "enter":
                    input.SetKey(Key.Enter, true);
                    game.Step(1, Frame);
                    input.SetKey(Key.Enter, false);
                    break;
                default:
                    input.SetGamepadButton(GamepadButton.A, true);
                    game.Step(1, Frame);
                    input.SetGamepadButton(GamepadButton.A, false);
                    break;
            }

            game.Step(1, Frame);
        }

        game.Step(20, Frame); // 0.35 s after the panel came
        Press();
        Assert.Equal(1, GamesLoaded(game));
        // The refused press must leave nothing behind that could fire once the wait is over.
        Assert.False(restart.IsPressed);

        // The refused press took two frames itself, so the count is 1 + 20 + 2 + 10 = 33 frames,
        // or 0.55 s.
        game.Step(10, Frame); // 0.55 s
        Press();
        Assert.Equal(2, GamesLoaded(game));
    }
}
