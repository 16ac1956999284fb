/*
 * Runs the ads controller over HouseAdNetwork, whose workers finish loads on their own threads,
 * and checks the log, the network's Screen and the active scene. The Game helper starts an AdsGame
 * around such a network. A test then loads a scene, shows an ad or clicks one, and calls Drive
 * before it asserts, or Idle where only the network's own work matters. Drive alternates between
 * waiting for workers and stepping frames, because either side can hand work to the other. An
 * assertion made without that wait would race with the workers.
 */
using Vumo.Engine.Logging;
using Vumo.Game.Ads;
using Vumo.Game.Navigation;
using Vumo.Game.Services;
using Vumo.Game.Services.Ads;
using Vumo.Platform.Ads;
using Vumo.Game.Online;

namespace Vumo.Game.Tests.Ads;

/// <summary>The controller and the pacing over the real house-ad network, whose loads complete on worker threads.</summary>
public sealed class HouseAdNetworkTests
{
    /// <summary>
    /// A limit on one wait and not a delay: the wait returns as soon as the workers are idle, so
    /// only a stuck run takes this long.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The stored count of 9 makes the ranking visit below the tenth, which triggers the
    /// interstitial. The first Drive has to finish the interstitial's load before that visit,
    /// because the visit does not wait for one.
    /// </summary>
    [Fact]
    public void Banner_on_play_interstitial_on_the_tenth_ranking_visit_and_a_close_loads_the_next()
    {
        var prefs = new InMemoryPreferenceStore();
        prefs.SetInt(PreferenceKeys.ContaInterstitial, 9);
        var (game, network) = Game(prefs);

        Drive(game, network);
        Assert.Contains("HandleInterstitialLoaded event received.", game.Lines);
        game.Load(SceneNames.Game);
        Drive(game, network);
        Assert.Contains("HandleAdLoaded event received.", game.Lines);
        Assert.NotNull(network.Screen.Banner);
        Assert.Null(network.Screen.FullScreen);

        game.Load(SceneNames.Leaderboard);
        Drive(game, network);

        Assert.Null(network.Screen.Banner);
        var shown = Assert.IsType<HouseFullScreenOnScreen>(network.Screen.FullScreen);
        Assert.Equal(HouseAdKind.Interstitial, shown.Kind);
        Assert.True(shown.CanClose);
        Assert.Contains("HandleInterstitialOpened event received", game.Lines);

        // The return value only says that an ad was closed. The controller's reaction, including
        // its request for the next interstitial, is complete after the Drive that follows.
        Assert.True(network.CloseFullScreenAd());
        Drive(game, network);

        Assert.Null(network.Screen.FullScreen);
        // IndexOf gives -1 for a missing line, so the check below also proves that the line
        // exists. The search for the loaded line starts from this index because the first load
        // wrote the same text earlier.
        var closed = game.Lines.ToList().IndexOf("HandleInterstitialClosed event received");
        Assert.True(closed > 0);
        Assert.Contains("HandleInterstitialLoaded event received.", game.Lines.Skip(closed));
        // The next interstitial is loaded but not shown, so there is nothing on screen to close.
        Assert.False(network.CloseFullScreenAd());
        Assert.Empty(game.Headless.LogSink.At(LogLevel.Error));
    }

    /// <summary>
    /// Works on the network directly, without the controller's ads. Handlers are attached only to
    /// the two ads created here, so the list receives their events and the one initialization
    /// callback.
    /// </summary>
    [Fact]
    public void Completions_and_ad_events_arrive_on_worker_threads()
    {
        var (game, network) = Game();
        var mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<(string What, int Thread)>();
        // The handlers run on worker threads and may overlap, so each add takes the lock.
        void Seen(string what)
        {
            lock (threads)
            {
                threads.Add((what, Environment.CurrentManagedThreadId));
            }
        }

        network.Initialize(_ => Seen("initialized"));
        var banner = network.CreateBannerView("unit/banner", AdSize.Banner, AdPosition.Bottom);
        banner.OnAdLoaded += (_, _) => Seen("banner loaded");
        banner.LoadAd(new AdRequest.Builder().Build());
        var interstitial = network.CreateInterstitialAd("unit/interstitial");
        interstitial.OnAdLoaded += (_, _) => Seen("interstitial loaded");
        interstitial.OnAdOpening += (_, _) => Seen("interstitial opening");
        interstitial.OnAdClosed += (_, _) => Seen("interstitial closed");
        interstitial.LoadAd(new AdRequest.Builder().Build());
        // LoadAd only starts the load; the ad becomes ready while Idle waits for the workers.
        Assert.False(interstitial.IsLoaded());
        Idle(network);
        Assert.True(interstitial.IsLoaded());
        interstitial.Show();
        // Showing uses up the load at once, before the opening event has been waited for, so one
        // load is good for one show.
        Assert.False(interstitial.IsLoaded());
        Idle(network);
        Assert.True(network.CloseFullScreenAd());
        Idle(network);

        // The names are sorted because separate loads may finish in any order. Comparing the whole
        // list still proves that each of the five arrived exactly once.
        Assert.Equal(["banner loaded", "initialized", "interstitial closed", "interstitial loaded", "interstitial opening"], threads.Select(t => t.What).Order(StringComparer.Ordinal));
        // Assert.All also passes on an empty list; the comparison above has already ruled that
        // out.
        Assert.All(threads, t => Assert.NotEqual(mainThread, t.Thread));
        Assert.Empty(game.Headless.LogSink.At(LogLevel.Error));
    }

    /// <summary>
    /// The count of 9 makes the ranking visit ask for an interstitial even though each load has
    /// failed, so the path without a loaded ad is covered too.
    /// </summary>
    [Fact]
    public void A_network_told_to_fail_runs_the_failure_paths_and_shows_nothing()
    {
        var prefs = new InMemoryPreferenceStore();
        prefs.SetInt(PreferenceKeys.ContaInterstitial, 9);
        var (game, network) = Game(prefs, new HouseAdOptions { LoadDelay = TimeSpan.FromMilliseconds(2), FailLoads = true });

        Drive(game, network);
        game.Load(SceneNames.Game);
        Drive(game, network);
        game.Load(SceneNames.Leaderboard);
        Drive(game, network);

        Assert.Contains("HandleInterstitialFailedToLoad event received with message: " + HouseAdNetwork.NoFillMessage, game.Lines);
        Assert.Contains("HandleFailedToReceiveAd event received with message: " + HouseAdNetwork.NoFillMessage, game.Lines);
        // This line is written when the visit asks for the ad, whether or not one is loaded.
        // Together with the missing opened line below, it shows that the request was made and came
        // to nothing.
        Assert.Contains("Interstitial Request", game.Lines);
        Assert.Equal(HouseAdScreen.Empty, network.Screen);
        Assert.DoesNotContain("HandleInterstitialOpened event received", game.Lines);
    }

    /// <summary>
    /// The one-hour countdown cannot run out during the test, so this covers the time before the
    /// reward: the ad is open, cannot be closed and has paid nothing.
    /// </summary>
    [Fact]
    public void A_rewarded_ad_closes_only_after_its_countdown_and_the_reward()
    {
        var (game, network) = Game(options: new HouseAdOptions { LoadDelay = TimeSpan.FromMilliseconds(2), RewardedCountdown = TimeSpan.FromHours(1) });
        var controller = game.Controller!;
        controller.RequestAndLoadRewardedAd();
        Drive(game, network);

        controller.ShowRewardedAd();
        Drive(game, network);

        var shown = Assert.IsType<HouseFullScreenOnScreen>(network.Screen.FullScreen);
        Assert.Equal(HouseAdKind.Rewarded, shown.Kind);
        Assert.False(shown.CanClose);
        // The countdown starts at 3600 seconds, so this bound leaves almost 600 seconds for a slow
        // machine while still ruling out a short or finished countdown.
        Assert.True(shown.SecondsLeft > 3000);
        Assert.False(network.CloseFullScreenAd());
        Assert.Contains("HandleRewardBasedVideoOpened event received", game.Lines);
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("HandleRewardBasedVideoRewarded", StringComparison.Ordinal));
    }

    /// <summary>
    /// Game's default options set the countdown to zero, so the ad can already be closed after the
    /// Drive that opens it.
    /// </summary>
    [Fact]
    public void After_the_countdown_the_reward_comes_and_the_close_reloads_before_its_line()
    {
        var (game, network) = Game();
        var controller = game.Controller!;
        controller.RequestAndLoadRewardedAd();
        Drive(game, network);
        controller.ShowRewardedAd();
        Drive(game, network);

        Assert.True(network.Screen.FullScreen!.CanClose);
        Assert.True(network.CloseFullScreenAd());
        Drive(game, network);

        var lines = game.Lines.Where(l => l.StartsWith("HandleRewardBasedVideo", StringComparison.Ordinal)).ToList();
        // The comparison covers both order and number: one reward, between opening and closing.
        // The last loaded line belongs to the ad requested by the close, so a missing reload or a
        // second reward would fail here.
        Assert.Equal(
            [
                "HandleRewardBasedVideoLoaded event received",
                "HandleRewardBasedVideoOpened event received",
                "HandleRewardBasedVideoRewarded event received for 10 coins",
                "HandleRewardBasedVideoClosed event received",
                "HandleRewardBasedVideoLoaded event received",
            ],
            lines);
    }

    /// <summary>
    /// The second show has no new load before it. An empty screen then means that the controller
    /// dropped the dismissed ad, so each show needs its own load.
    /// </summary>
    [Fact]
    public void A_rewarded_interstitial_shows_once_and_is_forgotten_when_dismissed()
    {
        var (game, network) = Game();
        var controller = game.Controller!;
        controller.RequestAndLoadRewardedInterstitialAd();
        Drive(game, network);

        controller.ShowRewardedInterstitialAd();
        Drive(game, network);
        Assert.Equal(HouseAdKind.RewardedInterstitial, network.Screen.FullScreen?.Kind);
        Assert.True(network.CloseFullScreenAd());
        Drive(game, network);

        controller.ShowRewardedInterstitialAd();
        Drive(game, network);
        Assert.Null(network.Screen.FullScreen);
    }

    /// <summary>
    /// Both rows use the same ad units and differ only in TestMode, so the mark must follow the
    /// setting and not the unit alone.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Ads_of_the_published_test_units_are_marked_as_test_ads(bool testMode, bool marked)
    {
        var settings = AdsSettings.Build with { TestMode = testMode };
        // Goes through ForBuild instead of the Game helper, because here the network has to take
        // its options from the settings.
        var game = new AdsGame(settings: settings, network: h => HouseAdNetwork.ForBuild(h.Host.MainThread, h.Host.Log, settings)).Start();
        var network = (HouseAdNetwork)game.Network;
        game.Load(SceneNames.Game);
        Drive(game, network);

        // With no banner on screen the left side is null, which equals neither true nor false, so
        // a missing banner fails both rows.
        Assert.Equal(marked, network.Screen.Banner?.IsTest);
    }

    [Fact]
    public void The_banner_shows_only_creatives_its_screen_allows_and_its_button_opens_the_link()
    {
        var (game, network) = Game();

        // The rule is the one the game hands the network when it starts.
        new VumoGame().Prepare(game.Headless.Host.Context);
        // Without a placement rule the checks on creatives below would prove nothing, so its
        // presence is checked first.
        Assert.NotNull(network.Placement);
        game.Load(SceneNames.Game);
        Drive(game, network);

        // The play scene never shows a creative that leads to a game; the rotation moves past them.
        for (var i = 0; i < HouseCreative.All.Count * 2; i++)
        {
            // The loop makes twice as many rounds as there are creatives, which gives the rotation
            // time to come back round to the excluded one. A single look could miss it.
            Assert.NotEqual(AdLinks.Play, network.Screen.Banner!.Creative.Link);
            // Loading the play scene again makes the controller ask for another banner, and with
            // it another creative.
            game.Headless.Host.Scenes.LoadScene(SceneNames.Game);
            game.Headless.Step(2);
            Drive(game, network);
        }

        // With an account on this device, the sign-up creative goes as well; on the menu, every other one may show.
        game.Prefs.SetString(PreferenceKeys.MasterEmail, "ana@example.com");
        Assert.DoesNotContain(network.Screen.Banner!.Creative.Link, new[] { AdLinks.Play, AdLinks.SignUp });
        // Remembered before the click, because the click leads to another scene and the banner on
        // screen may then be a different one or none.
        var shown = network.Screen.Banner!.Creative.Link;

        Assert.True(network.ClickBanner());
        Drive(game, network);
        Assert.Contains("HandleAdClicked event received for " + shown, game.Lines);
        Assert.Equal(AdLinks.SceneFor(shown), game.ActiveScene);
    }

    /// <summary>
    /// As in the first test, a stored 9 makes this ranking visit the tenth, so an interstitial is
    /// on screen to be clicked.
    /// </summary>
    [Fact]
    public void An_interstitials_button_closes_it_and_opens_its_link()
    {
        var prefs = new InMemoryPreferenceStore();
        prefs.SetInt(PreferenceKeys.ContaInterstitial, 9);
        var (game, network) = Game(prefs);
        Drive(game, network);
        game.Load(SceneNames.Leaderboard);
        Drive(game, network);
        // Has to be read before the click, which takes the ad off the screen and its creative with
        // it.
        var link = network.Screen.FullScreen!.Creative.Link;

        Assert.True(network.ClickFullScreenAd());
        Drive(game, network);

        Assert.Null(network.Screen.FullScreen);
        Assert.Contains("HandleAdClicked event received for " + link, game.Lines);
        Assert.Contains("HandleInterstitialClosed event received", game.Lines);
        Assert.Equal(AdLinks.SceneFor(link), game.ActiveScene);
        // The first click closed the ad, so a second one finds nothing and reports false.
        Assert.False(network.ClickFullScreenAd());
    }

    /// <summary>
    /// Options passed in replace the defaults as a whole, so a test that sets only FailLoads would
    /// lose the 2 ms delay unless it repeats it. The network is built inside a callback because it
    /// needs the queue and log of the host that AdsGame creates.
    /// </summary>
    private static (AdsGame Game, HouseAdNetwork Network) Game(IPreferenceStore? prefs = null, HouseAdOptions? options = null)
    {
        options ??= new HouseAdOptions { LoadDelay = TimeSpan.FromMilliseconds(2), RewardedCountdown = TimeSpan.Zero };
        var game = new AdsGame(prefs, AdsSettings.Build, h => new HouseAdNetwork(h.Host.MainThread, options, h.Host.Log)).Start();
        return (game, (HouseAdNetwork)game.Network);
    }

    // The network's work runs on its own workers, not on frames: wait for them, bounded.
    private static void Idle(HouseAdNetwork network)
        => Assert.True(network.WhenIdle().Wait(Patience), "the network's workers did not finish");

    /// <summary>Lets the network's workers finish and runs the frames that carry their follow-ups, until both are quiet.</summary>
    private static void Drive(AdsGame game, HouseAdNetwork network)
    {
        // Workers come first in each round, since they may still be adding to the queue, and a
        // count read earlier could be zero too soon. For example, a load finishes and queues an
        // action, Step runs it, the action starts another load, and the next round waits for that
        // one.
        for (var round = 0; round < 20; round++)
        {
            Idle(network);
            if (game.Headless.Host.MainThread.Count == 0)
            {
                return;
            }

            game.Headless.Step();
        }

        // Reached only when all 20 rounds still found queued work, so an endless exchange fails
        // the test and does not hang it.
        Assert.Fail("the network and the main thread did not settle");
    }
}
