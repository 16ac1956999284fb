/*
 * Runs the game's own scenes headlessly with a fake ad network and follows the controller, the
 * banners and the interstitial count from scene to scene. The Game helper builds the host and
 * registers in-memory storage, an offline backend and the fake before anything starts. The tests
 * then click buttons or load scenes, step a few frames so that the change and the start hooks run,
 * and read the fake's records and the log.
 */
using Vumo.Engine.Hosting;
using Vumo.Engine.UI;
using Vumo.Game.Ads;
using Vumo.Game.Navigation;
using Vumo.Game.Services;
using Vumo.Game.Services.Ads;
using Vumo.Game.Services.Backend;
using Vumo.Game.Scenes;
using Vumo.Game.Online;

namespace Vumo.Game.Tests.Ads;

/// <summary>The ad parts inside the game's own scenes, from the language chooser on.</summary>
public sealed class AdsInTheGameScenesTests
{
    [Fact]
    public void The_chooser_creates_the_one_controller_the_play_scene_asks_for_a_banner_at_game_over_and_the_ranking_removes_it()
    {
        var (game, network) = Game();

        game.Start(VumoScenes.FirstScene);
        game.Step();
        var controller = AdsController.InstanceIn(game.Host);
        Assert.NotNull(controller);
        // Reported while the chooser is still open; the frames after the click then create the
        // first interstitial.
        network.CompleteInitialization();
        game.Find("btnEnglish").Require<Button>().Click();
        game.Step(2);
        Assert.Equal(SceneNames.MenuInicio, game.Host.Scenes.ActiveSceneName);
        var menuBanner = Assert.Single(network.Banners);

        // No ad while the game runs: the play scene takes the menu's banner away, and asks for its
        // own only with the game-over panel.
        game.Host.Scenes.LoadScene(SceneNames.Game);
        game.Step(2);
        Assert.True(menuBanner.Hidden && menuBanner.Destroyed);
        Assert.Single(network.Banners);
        // Sixty more frames of play make sure that the banner is not merely late.
        game.Step(60);
        Assert.Single(network.Banners);
        // Writing the text into the game-over label is enough to end the run for the ad logic, so
        // no real collision has to be played out.
        game.Find("GameController").Require<Vumo.Game.Play.Game>().txtGameOver.Text = Vumo.Game.Play.PlayStatus.Hit;
        game.Step(2);
        Assert.Equal(2, network.Banners.Count);
        var banner = network.Banners[^1];
        Assert.False(banner.Destroyed);
        Assert.Single(network.Interstitials);

        game.Host.Scenes.LoadScene(SceneNames.Leaderboard);
        game.Step(2);

        Assert.True(banner.Hidden);
        Assert.True(banner.Destroyed);
        // The store started empty, so this first visit to the ranking counts as 1.
        Assert.Contains("contaInterstitial: 1", game.LogSink.Messages);
        Assert.Same(controller, AdsController.InstanceIn(game.Host));
        // The ranking can bring a controller of its own, as the next test shows, but here the
        // chooser's is alive and stays the only one.
        Assert.Single(game.Host.Objects, o => o.Get<AdsController>() is not null);
        Assert.Equal(1, network.InitializeCalls);
    }

    [Fact]
    public void Opened_straight_on_the_ranking_the_scene_brings_its_own_controller_and_the_refresh_counts_a_visit()
    {
        var prefs = new InMemoryPreferenceStore();
        // Starting at 8, opening the ranking makes 9 and the refresh makes 10, the visit on which
        // the interstitial is shown.
        prefs.SetInt(PreferenceKeys.ContaInterstitial, 8);
        var (game, network) = Game(prefs);

        game.Start(SceneNames.Leaderboard);
        game.Step();
        Assert.NotNull(AdsController.InstanceIn(game.Host));
        Assert.Contains("contaInterstitial: 9", game.LogSink.Messages);
        network.CompleteInitialization();
        game.Step();
        // The ad has to be loaded before the refresh, because a show that comes too early is not
        // kept for later.
        network.Interstitials[0].CompleteLoad();

        game.Find("btnShowLeaderboard").Require<Button>().Click();
        game.Step(2);

        Assert.Contains("contaInterstitial: 10", game.LogSink.Messages);
        Assert.Equal(1, network.Interstitials[0].Shows);
        Assert.Single(game.Host.Objects, o => o.Get<AdsController>() is not null);
    }

    private static (HeadlessHost Game, FakeAdNetwork Network) Game(IPreferenceStore? prefs = null)
    {
        var services = new ServiceRegistry()
            .Add(prefs ?? new InMemoryPreferenceStore())
            .Add<ICredentialStorage>(new InMemoryCredentialStorage());
        var game = new HeadlessHost(VumoScenes.Create(), services: services);
        // The backend and the fake need the host's main thread, so they join the registry after
        // the host is built, but still before the caller starts a scene that uses them.
        services.Add<IBackendClient>(new OfflineBackendClient(game.Host.MainThread));
        var network = new FakeAdNetwork(game.Host.MainThread, game.Host.Log);
        services.Add<IAdNetwork>(network);
        return (game, network);
    }
}
