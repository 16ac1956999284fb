/*
 * Checks how the ads controller requests, replaces, shows and drops ads, and which log lines it
 * writes, against a fake network that records what it is asked for. A test starts an AdsGame,
 * calls the controller, then plays the network's part through the fake, often on a worker thread
 * as a real callback might arrive. After initialization and rewarded interstitial results the
 * tests step a frame before they look at the outcome. Log lines and the reload after a close are
 * checked without a step, because they happen inside the callback.
 */
using Vumo.Engine.Logging;
using Vumo.Game.Ads;
using Vumo.Game.Navigation;
using Vumo.Game.Services.Ads;

namespace Vumo.Game.Tests.Ads;

// The controller's singleton is kept per running game (see AdsController), so these tests run in
// parallel with each other and with every other test of the game without a shared collection.
public sealed class AdsControllerTests
{
    /// <summary>
    /// Each slot has its own id, so an assertion on AdUnitId shows exactly which setting was used.
    /// TestMode is left as AdsSettings.Build has it, and the tests that expect "unit/..." ids rely
    /// on it being off. Being a shared static, this value is varied with a "with" copy and not
    /// changed in place.
    /// </summary>
    private static readonly AdsSettings Settings = AdsSettings.Build with
    {
        BannerUnitId = "unit/banner",
        InterstitialUnitId = "unit/interstitial",
        RewardedUnitId = "unit/rewarded",
        TestBannerUnitId = "test/banner",
        TestInterstitialUnitId = "test/interstitial",
        TestRewardedUnitId = "test/rewarded",
        TestRewardedInterstitialUnitId = "test/rewarded-interstitial",
        TestDeviceId = "0123456789ABCDEF0123456789ABCDEF",
        Keyword = "meteors",
    };

    [Fact]
    public void First_start_sets_the_network_up_once_and_scenes_with_a_second_controller_keep_the_first()
    {
        var game = new AdsGame(settings: Settings).Start();
        var first = game.Controller;
        Assert.NotNull(first);
        Assert.True(game.Fake.PauseAppInBackgroundOnIos);
        var configuration = Assert.IsType<RequestConfiguration>(game.Fake.Configuration);
        Assert.Equal(TagForChildDirectedTreatment.Unspecified, configuration.TagForChildDirectedTreatment);
        Assert.Equal(["SIMULATOR", "0123456789ABCDEF0123456789ABCDEF"], configuration.TestDeviceIds);

        // The first interstitial is loaded before the scene changes, so the later IsLoaded check
        // shows that they neither dropped nor replaced it.
        game.Initialize().CompleteLoad();
        game.Load(SceneNames.MenuInicio);
        var banner = Assert.Single(game.Fake.Banners);
        game.Load(SceneNames.Game);
        game.Load(SceneNames.MenuInicio);

        // The menu scene adds a controller of its own and is loaded twice here, but each newcomer
        // has to give way: one controller remains in the host and the network is initialized once.
        Assert.Same(first, Assert.Single(game.Controllers));
        Assert.Same(first, game.Controller);
        Assert.Equal(1, game.Fake.InitializeCalls);
        Assert.Single(game.Fake.Interstitials);
        Assert.True(game.Fake.Interstitials[0].IsLoaded());
        // Menu, play scene and menu again each ask for a banner at their start, which makes three,
        // and each request destroys the one before.
        Assert.Equal(3, game.Fake.Banners.Count);
        Assert.True(banner.Destroyed);
        Assert.False(game.Fake.Banners[^1].Destroyed);
    }

    [Fact]
    public void A_controller_whose_object_was_destroyed_counts_as_absent_and_the_next_one_takes_over()
    {
        var game = new AdsGame(settings: Settings).Start();
        var first = game.Controller!;
        game.Headless.Host.Destroy(first.Owner);
        // The step lets the destruction take effect before the controller is looked up.
        game.Headless.Step();
        Assert.Null(game.Controller);

        // The menu's controller gives way when another one is alive; here it finds none and has to
        // become the instance.
        game.Load(SceneNames.MenuInicio);

        Assert.NotNull(game.Controller);
        Assert.NotSame(first, game.Controller);
    }

    [Fact]
    public void Instance_belongs_to_the_game_being_stepped()
    {
        var one = new AdsGame(settings: Settings).Start();
        var two = new AdsGame(settings: Settings).Start();

        Assert.NotSame(one.Controller, two.Controller);
        Assert.Single(one.Controllers);
        Assert.Single(two.Controllers);
        // The static instance resolves only while a game is being stepped, and no frame is running
        // here. That is why AdsGame.Controller looks the controller up by host, while scene code
        // can use the static one in its start hook.
        Assert.Null(AdsController.instance);
    }

    [Fact]
    public void Banner_requests_replace_the_banner_and_carry_the_fresh_ad_request()
    {
        var game = new AdsGame(settings: Settings).Start();
        var controller = game.Controller!;

        // Initialization has not completed at this point: unlike the first interstitial, a banner
        // does not wait for it.
        controller.RequestBannerAd();
        controller.RequestBannerAd();

        Assert.Equal(2, game.Fake.Banners.Count);
        Assert.True(game.Fake.Banners[0].Destroyed);
        var banner = game.Fake.Banners[1];
        Assert.False(banner.Destroyed);
        Assert.Equal("unit/banner", banner.AdUnitId);
        Assert.Equal(AdSize.Banner, banner.Size);
        Assert.Equal(AdPosition.Bottom, banner.Position);
        var request = Assert.Single(banner.Requests);
        Assert.Equal(["SIMULATOR", "0123456789ABCDEF0123456789ABCDEF"], request.TestDevices);
        Assert.Equal(["meteors"], request.Keywords);
        Assert.False(request.TagForChildDirectedTreatment);
        Assert.Equal([new KeyValuePair<string, string>("color_bg", "9B30FF")], request.Extras);
        // The request is built anew for each banner, so two banners never share one request
        // object.
        Assert.NotSame(game.Fake.Banners[0].Requests[0], request);
    }

    [Fact]
    public void Hiding_before_any_banner_does_nothing_and_a_request_after_hiding_shows_a_new_banner()
    {
        var game = new AdsGame(settings: Settings).Start();
        var controller = game.Controller!;

        // With no banner there is nothing to hide; the call must neither throw nor create one.
        controller.HideBanner();
        Assert.Empty(game.Fake.Banners);

        controller.RequestBannerAd();
        game.Fake.Banners[0].CompleteLoad();
        controller.HideBanner();
        // Hiding also destroys the banner, so it cannot be brought back and the next request has
        // to create another.
        Assert.True(game.Fake.Banners[0].Hidden);
        Assert.True(game.Fake.Banners[0].Destroyed);

        controller.RequestBannerAd();
        var second = game.Fake.Banners[1];
        second.CompleteLoad();
        Assert.True(second.OnScreen);
    }

    [Fact]
    public void Interstitial_shows_only_once_loaded_and_a_show_before_is_not_kept_for_later()
    {
        var game = new AdsGame(settings: Settings).Start();
        var controller = game.Controller!;

        // No interstitial exists before the network has reported ready, and asking to show one
        // does not create it.
        controller.ShowInterstitialAd();
        Assert.Empty(game.Fake.Interstitials);

        var interstitial = game.Initialize();
        Assert.Equal(FakeLoad.Loading, interstitial.Load);
        // Asking during the load must leave the pending ad alone: not shown, not destroyed and not
        // replaced by a second request.
        controller.ShowInterstitialAd();
        Assert.Equal(0, interstitial.Shows);
        Assert.False(interstitial.Destroyed);
        Assert.Same(interstitial, Assert.Single(game.Fake.Interstitials));

        interstitial.CompleteLoad();
        // The end of the load does not make up for the earlier call; the caller has to ask again.
        Assert.Equal(0, interstitial.Shows);
        controller.ShowInterstitialAd();
        Assert.Equal(1, interstitial.Shows);
    }

    [Fact]
    public void Init_completing_on_another_thread_loads_the_first_interstitial_on_the_main_thread_next_frame()
    {
        var game = new AdsGame(settings: Settings).Start();
        var mainThread = Environment.CurrentManagedThreadId;

        var worker = AdsGame.OnWorkerThread(game.Fake.CompleteInitialization);
        Assert.NotEqual(mainThread, worker);
        // OnWorkerThread has waited for the callback to finish, so the missing interstitial shows
        // that the callback only queued the work for the main thread.
        Assert.Empty(game.Fake.Interstitials);

        game.Headless.Step();

        var interstitial = Assert.Single(game.Fake.Interstitials);
        // The test's own thread is the one that steps the host, so it counts as the main thread
        // here.
        Assert.Equal(mainThread, interstitial.CreatedOnThread);
        Assert.Equal("unit/interstitial", interstitial.AdUnitId);
        Assert.Equal(FakeLoad.Loading, interstitial.Load);
    }

    [Fact]
    public void Closing_an_interstitial_logs_then_loads_the_next_one()
    {
        var game = new AdsGame(settings: Settings).Start();
        var first = game.Initialize();
        first.CompleteLoad();
        game.Controller!.ShowInterstitialAd();

        // No step follows, so the next interstitial must be created inside the close callback
        // itself, on the worker thread. This differs from the first one, which waits for a frame.
        AdsGame.OnWorkerThread(first.Close);

        var lines = game.Lines;
        var closed = IndexOf(lines, "HandleInterstitialClosed event received");
        // The neighbouring indexes fix the order: first the closed line, then create, then load.
        // Another log line in between would break this test.
        Assert.Equal("[network] create interstitial unit/interstitial", lines[closed + 1]);
        Assert.Equal("[network] load interstitial", lines[closed + 2]);
        Assert.True(first.Destroyed);
        Assert.Equal(2, game.Fake.Interstitials.Count);
        Assert.Equal(FakeLoad.Loading, game.Fake.Interstitials[1].Load);
    }

    [Fact]
    public void A_failed_first_interstitial_means_no_interstitial_for_the_rest_of_the_run()
    {
        var game = new AdsGame(settings: Settings).Start();
        var interstitial = game.Initialize();
        AdsGame.OnWorkerThread(() => interstitial.FailLoad("No fill."));
        Assert.Contains("HandleInterstitialFailedToLoad event received with message: No fill.", game.Lines);

        // The ranking carries the interstitial pacing, so each round tries both the paced show and
        // a direct one. Neither may start a new load after the failure.
        for (var visit = 0; visit < 12; visit++)
        {
            game.Load(SceneNames.Leaderboard);
            game.Load(SceneNames.Game);
            game.Controller!.ShowInterstitialAd();
        }

        Assert.Same(interstitial, Assert.Single(game.Fake.Interstitials));
        Assert.Equal(0, interstitial.Shows);
    }

    [Fact]
    public void Rewarded_ads_show_loaded_or_not_and_a_close_loads_the_next_before_its_line()
    {
        var game = new AdsGame(settings: Settings).Start();
        var controller = game.Controller!;
        // With no rewarded ad requested, the call does nothing and creates none.
        controller.ShowRewardedAd();
        Assert.Empty(game.Fake.Rewarded);

        controller.RequestAndLoadRewardedAd();
        var first = Assert.Single(game.Fake.Rewarded);
        Assert.Equal("unit/rewarded", first.AdUnitId);
        // The load has not completed, yet the show is passed on to the ad. The interstitial, in
        // contrast, is held back until it has loaded.
        controller.ShowRewardedAd();
        Assert.Equal(1, first.Shows);

        AdsGame.OnWorkerThread(() =>
        {
            first.CompleteLoad();
            first.Open();
            first.EarnReward("coins", 10);
            first.Close();
        });

        var lines = game.Lines;
        var loaded = IndexOf(lines, "HandleRewardBasedVideoLoaded event received");
        // The create and load lines stand before the closed line, the reverse of the
        // interstitial's order, because this handler requests the next ad before it logs.
        Assert.Equal(
            [
                "HandleRewardBasedVideoLoaded event received",
                "HandleRewardBasedVideoOpened event received",
                "HandleRewardBasedVideoRewarded event received for 10 coins",
                "[network] create rewarded unit/rewarded",
                "[network] load rewarded",
                "HandleRewardBasedVideoClosed event received",
            ],
            lines.Skip(loaded).Take(6));
        Assert.Equal(2, game.Fake.Rewarded.Count);
        // The closed rewarded ad is left undestroyed, while a closed interstitial is destroyed.
        Assert.False(first.Destroyed);
    }

    [Fact]
    public void A_failed_rewarded_load_writes_nothing()
    {
        var game = new AdsGame(settings: Settings).Start();
        game.Controller!.RequestAndLoadRewardedAd();
        // Counted after the request, since creating and loading the ad writes network lines of its
        // own.
        var before = game.Lines.Count;

        game.Fake.Rewarded[0].FailLoad("No fill.");

        Assert.Equal(before, game.Lines.Count);
    }

    [Theory]
    [InlineData(true, "test/banner", "test/interstitial", "test/rewarded")]
    [InlineData(false, "unit/banner", "unit/interstitial", "unit/rewarded")]
    public void TestMode_picks_the_units_and_the_rewarded_interstitial_always_uses_its_test_unit(bool testMode, string banner, string interstitial, string rewarded)
    {
        var game = new AdsGame(settings: Settings with { TestMode = testMode }).Start();
        var controller = game.Controller!;
        Assert.Equal(testMode, controller.TestMode);

        controller.RequestBannerAd();
        // Completing the initialization is what creates the interstitial; the other three kinds
        // are requested directly.
        game.Initialize();
        controller.RequestAndLoadRewardedAd();
        controller.RequestAndLoadRewardedInterstitialAd();

        Assert.Equal(banner, game.Fake.Banners[0].AdUnitId);
        Assert.Equal(interstitial, game.Fake.Interstitials[0].AdUnitId);
        Assert.Equal(rewarded, game.Fake.Rewarded[0].AdUnitId);
        Assert.Equal("test/rewarded-interstitial", game.Fake.RewardedInterstitialLoads[0].AdUnitId);
    }

    [Fact]
    public void A_loaded_rewarded_interstitial_is_held_until_dismissed_and_a_failed_load_is_dropped_silently()
    {
        var game = new AdsGame(settings: Settings).Start();
        var controller = game.Controller!;
        controller.ShowRewardedInterstitialAd();

        controller.RequestAndLoadRewardedInterstitialAd();
        var linesBefore = game.Lines.Count;
        // The callback carries either an ad or an error message. A null ad with a message is a
        // failed load, which leaves nothing to show and no line in the log.
        AdsGame.OnWorkerThread(() => game.Fake.RewardedInterstitialLoads[0].OnLoaded(null, "No fill."));
        game.Headless.Step();
        // Nothing is held after the failure, so this show must pass silently.
        controller.ShowRewardedInterstitialAd();
        Assert.Equal(linesBefore, game.Lines.Count);

        var ad = new FakeRewardedInterstitial();
        controller.RequestAndLoadRewardedInterstitialAd();
        AdsGame.OnWorkerThread(() => game.Fake.RewardedInterstitialLoads[1].OnLoaded(ad, null));
        game.Headless.Step();
        controller.ShowRewardedInterstitialAd();
        Assert.Equal(1, ad.Shows);

        AdsGame.OnWorkerThread(() =>
        {
            ad.Present();
            ad.Dismiss();
        });
        // Dismissing makes the controller let go of the ad, so the show after this frame finds
        // nothing and the count stays at 1.
        game.Headless.Step();
        controller.ShowRewardedInterstitialAd();
        Assert.Equal(1, ad.Shows);
    }

    /// <summary>
    /// Each row has a label, the event to raise and the exact line it must write. Index 0 is valid
    /// because the test creates one ad of each kind first. Closing an interstitial or a rewarded ad
    /// has no row: it also writes the next ad's create and load lines, which the single-line check
    /// would reject. A failed rewarded load has none because it writes nothing.
    /// </summary>
    public static TheoryData<string, Action<FakeAdNetwork>, string> EventLines => new()
    {
        { "banner loaded", n => n.Banners[0].CompleteLoad(), "HandleAdLoaded event received." },
        { "banner failed", n => n.Banners[0].FailLoad("Network error."), "HandleFailedToReceiveAd event received with message: Network error." },
        { "banner opening", n => n.Banners[0].Open(), "HandleAdOpened event received" },
        { "banner closed", n => n.Banners[0].Close(), "HandleAdClosed event received" },
        { "banner leaving", n => n.Banners[0].LeaveApplication(), "HandleAdLeftApplication event received" },
        { "interstitial loaded", n => n.Interstitials[0].CompleteLoad(), "HandleInterstitialLoaded event received." },
        { "interstitial failed", n => n.Interstitials[0].FailLoad("Timeout."), "HandleInterstitialFailedToLoad event received with message: Timeout." },
        { "interstitial opening", n => n.Interstitials[0].Open(), "HandleInterstitialOpened event received" },
        { "interstitial leaving", n => n.Interstitials[0].LeaveApplication(), "HandleInterstitialLeftApplication event received" },
        { "rewarded loaded", n => n.Rewarded[0].CompleteLoad(), "HandleRewardBasedVideoLoaded event received" },
        { "rewarded opening", n => n.Rewarded[0].Open(), "HandleRewardBasedVideoOpened event received" },
        { "rewarded reward", n => n.Rewarded[0].EarnReward("lives", 3), "HandleRewardBasedVideoRewarded event received for 3 lives" },
    };

    [Theory]
    [MemberData(nameof(EventLines))]
    public void Each_ad_event_writes_its_line_from_the_network_thread(string what, Action<FakeAdNetwork> raise, string line)
    {
        // The label only tells the cases apart in the test output and plays no part in the check.
        Assert.NotEmpty(what);
        var game = new AdsGame(settings: Settings).Start();
        game.Controller!.RequestBannerAd();
        game.Initialize();
        game.Controller.RequestAndLoadRewardedAd();
        // Taken after all requests, so that their own network lines are not counted as the
        // event's.
        var before = game.Lines.Count;

        AdsGame.OnWorkerThread(() => raise(game.Fake));

        // Comparing everything written since then requires exactly one line, already there when
        // the callback returns and without a frame in between.
        Assert.Equal([line], game.Lines.Skip(before));
        // Failures are logged as information too, since a missing ad is no error for the game.
        Assert.Equal(LogLevel.Info, game.Headless.LogSink.Entries[^1].Level);
    }

    [Fact]
    public void Without_an_ad_network_the_game_runs_on_with_empty_ad_slots()
    {
        // The host is built directly because AdsGame always registers a network. The empty
        // registry also lacks preferences and ad settings, so the game has to manage without them
        // as well.
        var headless = new Vumo.Engine.Hosting.HeadlessHost(AdsGame.Scenes(), services: new Vumo.Engine.Hosting.ServiceRegistry());
        headless.Start(SceneNames.Idioma);
        headless.Step(2);
        headless.Host.Scenes.LoadScene(SceneNames.Game);
        headless.Step(2);

        var lines = headless.LogSink.Messages;
        Assert.Contains("No ad network is set up; ad slots stay empty.", lines);
        // The fallback network answers requests with a failure, so the usual failed-to-load
        // handlers run: the interstitial's after initialization, the banner's when the play scene
        // starts.
        Assert.Contains("HandleInterstitialFailedToLoad event received with message: " + UnavailableAdNetwork.Reason, lines);
        Assert.Contains("HandleFailedToReceiveAd event received with message: " + UnavailableAdNetwork.Reason, lines);
        Assert.Empty(headless.LogSink.At(LogLevel.Error));
    }

    /// <summary>
    /// Finds the first line that equals the given text exactly. When there is none, it fails the
    /// test and prints the whole log, so a caller can use the index unchecked; the return after
    /// Assert.Fail is never reached.
    /// </summary>
    private static int IndexOf(IReadOnlyList<string> lines, string line)
    {
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i] == line)
            {
                return i;
            }
        }

        Assert.Fail($"No line \"{line}\" in:\n{string.Join('\n', lines)}");
        return -1;
    }
}
