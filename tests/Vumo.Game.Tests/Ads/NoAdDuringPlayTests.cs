/*
 * Runs the game headless over the fake network to check that no banner is up during play and that
 * an ad click in mid-game asks before leaving. Started builds the host, registers the services and
 * makes sure an ads controller exists. ClickAd calls that controller's handler directly, so no
 * banner needs to be loaded first. The tests end a game by writing PlayStatus.Hit into the
 * game-over label. They step some frames before asserting, because scene loads, pauses and prompts
 * take effect as frames run.
 */
using Vumo.Engine.Hosting;
using Vumo.Engine.UI;
using Vumo.Game.Ads;
using Vumo.Game.Navigation;
using Vumo.Game.Services;
using Vumo.Game.Services.Ads;
using Vumo.Game.Services.Backend;
using Vumo.Game.Play;
using Vumo.Game.Scenes;
using GameBehaviour = Vumo.Game.Play.Game;

namespace Vumo.Game.Tests.Ads;

/// <summary>No ad to press while a game runs, and a click that would leave a game asks first.</summary>
public sealed class NoAdDuringPlayTests
{
    [Fact]
    public void From_get_ready_to_the_game_over_panel_no_banner_is_on_screen_and_a_pause_brings_none()
    {
        var (game, network) = Started(SceneNames.MenuInicio);
        var menuBanner = Assert.Single(network.Banners);
        menuBanner.CompleteLoad();

        game.Host.Scenes.LoadScene(SceneNames.Game);
        game.Step(2);
        Assert.True(menuBanner.Hidden && menuBanner.Destroyed, "the menu's banner stays over the game");
        game.Find(nameof(PauseMenu)).Require<PauseMenu>().Pause();
        game.Step(30);
        game.Find(nameof(PauseMenu)).Require<PauseMenu>().Resume();
        game.Step(30);
        // Still only the menu's banner: neither starting the game, pausing it nor resuming it
        // asked for another.
        Assert.Single(network.Banners);

        Play(game).txtGameOver.Text = PlayStatus.Hit;
        game.Step(2);
        // If the game over had requested nothing, the last entry would still be the menu's banner,
        // which is why the next line compares the two.
        var gameOverBanner = network.Banners[^1];
        Assert.NotSame(menuBanner, gameOverBanner);
        Assert.False(gameOverBanner.Destroyed);
    }

    [Theory]
    [InlineData(AdLinks.Demo, SceneNames.Pantalla)]
    [InlineData(AdLinks.SignUp, SceneNames.Register)]
    public void An_ad_click_during_a_game_pauses_it_and_asks_staying_plays_on_where_it_stopped(string link, string scene)
    {
        var (game, _) = Started(SceneNames.Game);
        // Lets the game run for a while, so the click interrupts one that is under way.
        game.Step(60);

        ClickAd(game, link);
        game.Step(2);
        // Taken once the click has had its two frames to pause the world. The 60 frames that
        // follow must leave it unchanged.
        var score = Play(game).floatScore;
        game.Step(60);

        Assert.Equal(SceneNames.Game, game.Host.Scenes.ActiveSceneName);
        Assert.True(game.Host.Paused);
        var prompt = game.Find(ConfirmPromptPart.ObjectName).Require<ConfirmPrompt>();
        Assert.True(prompt.IsOpen);
        Assert.Same(prompt.btnStay, game.Host.FocusedWidget);
        Assert.Equal(score, Play(game).floatScore);

        // Enter on the focused answer stays, and the world runs again.
        prompt.btnStay.Click();
        game.Step(10);
        Assert.False(prompt.IsOpen);
        Assert.False(game.Host.Paused);
        // Strictly greater than the score at the pause: the same game goes on, where a restarted
        // one would have begun again from a lower score.
        Assert.True(Play(game).floatScore > score);
        Assert.Equal(SceneNames.Game, game.Host.Scenes.ActiveSceneName);

        // Staying must not silence later clicks, so the same prompt is opened again and this time
        // answered with leaving.
        ClickAd(game, link);
        game.Step(3);
        prompt.btnLeave.Click();
        game.Step(2);
        Assert.Equal(scene, game.Host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Escape_answers_the_question_by_staying_and_the_pause_panel_does_not_take_that_key()
    {
        var (game, _) = Started(SceneNames.Game);
        game.Step(30);
        ClickAd(game, AdLinks.Demo);
        game.Step(3);

        // The key is down for a single frame. If the pause panel took it as well, the host would
        // still be paused after the prompt closed, and the check on Paused would fail.
        game.Host.Input.SetKey(Vumo.Engine.Input.Key.Escape, true);
        game.Step();
        game.Host.Input.SetKey(Vumo.Engine.Input.Key.Escape, false);
        game.Step(3);

        Assert.False(game.Find(ConfirmPromptPart.ObjectName).Require<ConfirmPrompt>().IsOpen);
        Assert.False(game.Host.Paused);
        Assert.Equal(SceneNames.Game, game.Host.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// The counterpart of the click during play: with the label showing a hit there is no game to
    /// lose, so the scene changes without an answer to any prompt.
    /// </summary>
    [Fact]
    public void Once_the_game_is_over_an_ad_click_opens_its_scene_at_once()
    {
        var (game, _) = Started(SceneNames.Game);
        Play(game).txtGameOver.Text = PlayStatus.Hit;
        game.Step(2);

        ClickAd(game, AdLinks.Demo);
        game.Step(2);

        Assert.Equal(SceneNames.Pantalla, game.Host.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Needs a controller in the host, which Started provides; without one this throws.
    /// </summary>
    private static void ClickAd(HeadlessHost game, string link)
        => AdsController.InstanceIn(game.Host)!.HandleAdClicked(null, new AdClickedEventArgs(link));

    private static GameBehaviour Play(HeadlessHost game) => game.Find("GameController").Require<GameBehaviour>();

    private static (HeadlessHost Game, FakeAdNetwork Network) Started(string scene)
    {
        var prefs = new InMemoryPreferenceStore();
        prefs.SetString(Vumo.Game.Online.PreferenceKeys.Language, LanguageCodes.English);
        var services = new ServiceRegistry()
            .Add<IPreferenceStore>(prefs)
            .Add<ICredentialStorage>(new InMemoryCredentialStorage());
        var game = new HeadlessHost(VumoScenes.Create(), services: services);
        // The backend and the ad network need the host's queue or log, so they join the registry
        // after the host is built. They must be in it before Start, when the scenes begin to run.
        services.Add<IBackendClient>(new OfflineBackendClient(game.Host.MainThread));
        var network = new FakeAdNetwork(game.Host.MainThread, game.Host.Log);
        services.Add<IAdNetwork>(network);
        game.Start(scene);
        game.Step(2);
        if (scene == SceneNames.Game)
        {
            // The play scene brings no controller of its own; one comes from the menu in a real run.
            game.Host.Scenes.LoadScene(SceneNames.MenuInicio);
            // Each load gets two frames to take effect before the next, so the test begins in the
            // play scene with the menu's controller still present.
            game.Step(2);
            game.Host.Scenes.LoadScene(SceneNames.Game);
            game.Step(2);
        }

        return (game, network);
    }
}
