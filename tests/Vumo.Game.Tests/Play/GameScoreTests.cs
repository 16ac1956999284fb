/*
 * Runs the play scene frame by frame and checks its score text, level timer, game-over sequence
 * and scene changes. The text of txtGameOver carries the game's state: a test writes
 * PlayStatus.Hit into it to stand for a collision, and the next step runs the game-over sequence
 * and leaves PlayStatus.Over there. Step takes a frame count and, where the time matters, the
 * seconds per frame.
 */
using Vumo.Engine.Scenes;
using Vumo.Game.Navigation;
using Vumo.Game.Play;
using Vumo.Game.Scenes;
using Vumo.Game.Tests.Fakes;
using GameBehaviour = Vumo.Game.Play.Game;

namespace Vumo.Game.Tests.Play;

public class GameScoreTests
{
    private static (TestGame Game, GameBehaviour Score) StartPlay()
    {
        var game = new TestGame().Start(SceneNames.Game);
        return (game, game.Get<GameBehaviour>("GameController"));
    }

    [Theory]
    [InlineData(0.5f, "0500")]
    [InlineData(12.3456f, "12346")]
    [InlineData(61f, "61000")]
    [InlineData(0.0004f, "0000")]
    public void Score_counts_thousandths_with_at_least_four_digits(float seconds, string expected)
    {
        // The empty name selects the invariant culture, so the expected text does not depend on
        // the machine's settings.
        using var culture = new CultureScope("");
        var (game, score) = StartPlay();
        game.Step(1, seconds);

        // Seconds times 1000, rounded and padded with zeros: 0.5 gives "0500", 12.3456 gives
        // 12345.6 and so "12346", and 0.0004 gives 0.4 and so "0000".
        Assert.Equal(expected, score.txtScore.Text);
    }

    [Theory]
    [InlineData("", 0.5f, "0.5")]
    [InlineData("", 2f, "2")]
    [InlineData("", 12.3456789f, "12.3457")]
    [InlineData("es-ES", 12.3456789f, "12,3457")]
    public void Level_timer_shows_seconds_with_up_to_four_decimals_in_the_players_number_format(string culture, float seconds, string expected)
    {
        // Has to be in place before the step, because the timer's text is formatted during the
        // frame with the current culture; es-ES turns the point into a comma.
        using var scope = new CultureScope(culture);
        var game = new TestGame().Start(SceneNames.Game);
        game.Step(1, seconds);

        Assert.Equal(expected, game.Get<generadorMeteoritos>("MeteorField").Marcador.Text);
    }

    [Fact]
    public void The_hit_frame_does_not_add_its_time_and_the_final_score_is_the_last_one_shown()
    {
        using var culture = new CultureScope("");
        var (game, score) = StartPlay();
        game.Step(30, 0.1f);
        var lastShown = score.txtScore.Text;

        score.txtGameOver.Text = PlayStatus.Hit;
        // Half a second would add 500 to the score if the hit frame were counted, so an unchanged
        // text proves that it is not.
        game.Step(1, 0.5f);

        Assert.Equal(lastShown, score.txtScore.Text);
        Assert.Equal(lastShown, score.txtScoreGameOver.Text);
        Assert.Equal(PlayStatus.Over, score.txtGameOver.Text);
    }

    [Fact]
    public void A_hit_before_any_time_counted_still_runs_the_whole_game_over_sequence()
    {
        var (game, score) = StartPlay();
        // A frame of zero seconds gets the scene running while the score stays at 0.
        game.Step(1, 0f);
        score.txtGameOver.Text = PlayStatus.Hit;
        game.Step(1, 0.2f);

        Assert.Equal("0000", score.txtScoreGameOver.Text);
        Assert.False(score.panelJuego.ActiveSelf);
        Assert.True(score.panelGameOver.ActiveSelf);
        Assert.Equal(PlayStatus.Over, score.txtGameOver.Text);
    }

    [Theory]
    // The statistics send that follows asks once more, when no account is saved; with a saved
    // account the panel's best line asks too, and the sender of the game asks before it sends.
    [InlineData(false, false, false, 1)]
    [InlineData(true, false, false, 3)]
    [InlineData(true, true, true, 3)]
    [InlineData(false, true, false, 2)]
    public void Ranking_button_shows_only_with_a_saved_account_and_a_login(bool savedAccount, bool loggedIn, bool shown, int loginQueries)
    {
        var (game, score) = StartPlay();
        if (savedAccount)
        {
            game.Prefs.SetString("MasterEmail", "ana@example.com");
        }

        game.Backend.LoggedIn = loggedIn;
        game.Step(5);
        // Taken after the five running frames, so the difference below holds only the queries made
        // in the frame of the hit.
        var queriesBefore = game.Backend.LoggedInQueries;
        score.txtGameOver.Text = PlayStatus.Hit;
        game.Step();

        Assert.Equal(shown, score.btnLeaderboard.ActiveSelf);
        // Adding or removing a login check anywhere in the game-over path changes these counts. A
        // saved account without a login still asks three times, though the button stays hidden.
        Assert.Equal(loginQueries, game.Backend.LoggedInQueries - queriesBefore);
    }

    [Fact]
    public void Once_game_over_is_shown_further_frames_change_nothing()
    {
        var (game, score) = StartPlay();
        game.Step(10);
        score.txtGameOver.Text = PlayStatus.Hit;
        game.Step();
        // Captured once the game is over, so the 120 frames that follow are compared with the
        // final values.
        var final = (score.txtScore.Text, score.floatScore, score.txtScoreGameOver.Text);

        game.Step(120);

        Assert.Equal(final, (score.txtScore.Text, score.floatScore, score.txtScoreGameOver.Text));
        Assert.Equal(PlayStatus.Over, score.txtGameOver.Text);
    }

    [Theory]
    [InlineData("BackMenu", SceneNames.MenuInicio)]
    [InlineData("GotoLeaderboard", SceneNames.Leaderboard)]
    public void Game_over_buttons_load_their_scenes(string operation, string scene)
    {
        var (game, score) = StartPlay();
        // Looked up by name at run time: renaming the method, making it non-public or giving it
        // parameters breaks this test without a compile error.
        typeof(GameBehaviour).GetMethod(operation)!.Invoke(score, null);
        game.Step();

        Assert.Equal(scene, game.Headless.Host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Restart_reloads_the_play_scene_under_the_name_it_was_loaded_by_with_every_object_fresh()
    {
        // The same scene under a different name, so a Restart that always loaded SceneNames.Game
        // would fail here.
        var scenes = new SceneRegistry().Add("PlayAgainTest", GameScene.Build);
        var game = new TestGame(scenes).Start("PlayAgainTest");
        // Ten seconds of play move the score and the meteor timer away from 0, so the zeros
        // checked below can only come from new objects.
        game.Step(200, 0.05f);
        var before = game.Get<GameBehaviour>("GameController");
        before.Restart();
        // The reload takes effect in this step, and zero seconds keep the new scene's counters at
        // 0.
        game.Step(1, 0f);

        var after = game.Get<GameBehaviour>("GameController");
        Assert.Equal("PlayAgainTest", game.Headless.Host.Scenes.ActiveSceneName);
        Assert.NotSame(before, after);
        Assert.Equal(0f, after.floatScore);
        Assert.Equal(PlayStatus.Running, after.txtGameOver.Text);
        Assert.Equal(0f, game.Get<generadorMeteoritos>("MeteorField").contador);
        Assert.True(game.Find("generador1").ActiveSelf);
        Assert.False(game.Find("generador2").ActiveSelf);
    }
}
