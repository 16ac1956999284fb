/*
 * Checks how visits to the ranking are paced by the stored contaInterstitial count: a visit that
 * brings it to ten or more asks for the interstitial and resets it, and other visits write a
 * banner request. The tests seed a preference store, start an AdsGame over the fake network and
 * load the leaderboard scene. They then read the log lines, the stored count and the fake's Shows.
 * An interstitial has to be completed by hand before the visit that should show it.
 */
using Vumo.Game.Ads;
using Vumo.Game.Navigation;
using Vumo.Game.Services;

namespace Vumo.Game.Tests.Ads;

public sealed class LeaderboardAdsTests
{
    [Fact]
    public void Every_tenth_visit_across_restarts_asks_for_the_interstitial_and_starts_the_count_again()
    {
        var prefs = new InMemoryPreferenceStore();
        var shown = 0;
        // Ten visits reach the threshold, and the eleventh shows that counting starts over.
        for (var visit = 1; visit <= 11; visit++)
        {
            // Each visit in a fresh run of the game: the count lives only in the preference store.
            var game = new AdsGame(prefs).Start();
            // Each run has its own fake interstitial, so Shows starts from zero on each visit and
            // the load must be completed again.
            var interstitial = game.Initialize();
            interstitial.CompleteLoad();
            // Drops what starting up wrote, so the lines compared below come from this visit
            // alone.
            game.Headless.LogSink.Clear();

            game.Load(SceneNames.Leaderboard);

            // Visit 11 follows the reset, so it counts as 1; the earlier ones count as their own
            // number.
            var count = visit == 11 ? 1 : visit;
            Assert.Contains($"contaInterstitial: {count}", game.Lines);
            Assert.Equal(count, game.Headless.Find("LeaderboardAds").Require<LeaderboardAds>().VisitNumber);
            if (visit == 10)
            {
                Assert.Equal(["contaInterstitial: 10", "Interstitial Request"], Pacing(game.Lines));
                // The reset reaches the store only: VisitNumber and the log line still say 10 for
                // this visit.
                Assert.Equal(0, prefs.GetInt("contaInterstitial"));
                Assert.Equal(1, interstitial.Shows);
                shown++;
            }
            else
            {
                Assert.Equal([$"contaInterstitial: {count}", "Banner Request"], Pacing(game.Lines));
                Assert.Equal(count, prefs.GetInt("contaInterstitial"));
                Assert.Equal(0, interstitial.Shows);
                Assert.Single(game.Fake.Interstitials);
            }
        }

        Assert.Equal(1, shown);
    }

    [Fact]
    public void Visits_within_one_run_count_and_a_reload_of_the_ranking_is_a_visit()
    {
        var game = new AdsGame().Start();
        var interstitial = game.Initialize();
        interstitial.CompleteLoad();

        game.Load(SceneNames.Leaderboard);
        // The scene load above was visit 1, so nine reloads bring the count to ten.
        for (var visit = 2; visit <= 10; visit++)
        {
            // Looked up again each time, because a reload replaces the component.
            game.Headless.Find("LeaderboardAds").Require<LeaderboardAds>().ShowLeaderboard();
            game.Headless.Step(2);
        }

        Assert.Equal(1, interstitial.Shows);
        Assert.Equal(0, game.Prefs.GetInt("contaInterstitial"));
        Assert.Equal(Enumerable.Range(1, 10).Select(n => $"contaInterstitial: {n}"), game.Lines.Where(l => l.StartsWith("contaInterstitial: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The trigger is "ten or more", not "exactly ten" or "a multiple of ten": a stored 250 becomes
    /// 251, asks for the ad and goes back to 0.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(250)]
    public void A_stored_count_of_nine_or_more_triggers_on_the_next_visit_and_resets(int stored)
    {
        var prefs = new InMemoryPreferenceStore();
        prefs.SetInt("contaInterstitial", stored);
        var game = new AdsGame(prefs).Start();
        game.Initialize().CompleteLoad();

        game.Load(SceneNames.Leaderboard);

        Assert.Equal([$"contaInterstitial: {stored + 1}", "Interstitial Request"], Pacing(game.Lines));
        Assert.Equal(0, prefs.GetInt("contaInterstitial"));
        Assert.Equal(1, game.Fake.Interstitials[0].Shows);
    }

    /// <summary>
    /// The visit raises 9 to 10 with nothing loaded, shows nothing and still resets to 0. The load
    /// then completes, but the next visit only counts as 1, so the ready ad stays unshown.
    /// </summary>
    [Fact]
    public void A_triggering_visit_with_no_interstitial_loaded_spends_the_chance()
    {
        var prefs = new InMemoryPreferenceStore();
        prefs.SetInt("contaInterstitial", 9);
        var game = new AdsGame(prefs).Start();
        var interstitial = game.Initialize();

        game.Load(SceneNames.Leaderboard);
        interstitial.CompleteLoad();
        game.Load(SceneNames.Game);
        game.Load(SceneNames.Leaderboard);

        Assert.Equal(0, interstitial.Shows);
        Assert.Equal(1, prefs.GetInt("contaInterstitial"));
    }

    /// <summary>
    /// The erased 6 reads as zero, so the next visit is 0 + 1.
    /// </summary>
    [Fact]
    public void After_all_preferences_are_erased_counting_starts_again_at_one()
    {
        var prefs = new InMemoryPreferenceStore();
        prefs.SetInt("contaInterstitial", 6);
        prefs.DeleteAll();
        var game = new AdsGame(prefs).Start();

        game.Load(SceneNames.Leaderboard);

        Assert.Equal(["contaInterstitial: 1", "Banner Request"], Pacing(game.Lines));
    }

    [Fact]
    public void The_ranking_takes_the_banner_away_until_the_next_request()
    {
        var game = new AdsGame().Start();
        game.Load(SceneNames.Game);
        var banner = Assert.Single(game.Fake.Banners);
        banner.CompleteLoad();

        game.Load(SceneNames.Leaderboard);
        Assert.True(banner.Hidden);
        Assert.True(banner.Destroyed);
        // The ranking creates no banner of its own; the next one comes with the play scene below.
        Assert.Single(game.Fake.Banners);

        game.Load(SceneNames.Game);
        Assert.Equal(2, game.Fake.Banners.Count);
    }

    [Theory]
    [InlineData(nameof(LeaderboardAds.BackToMenu), SceneNames.Game)]
    [InlineData(nameof(LeaderboardAds.BackToGame), SceneNames.Game)]
    [InlineData(nameof(LeaderboardAds.ShowLeaderboard), SceneNames.Leaderboard)]
    public void Navigation_operations_load_their_scene(string operation, string scene)
    {
        var game = new AdsGame().Start();
        game.Load(SceneNames.Leaderboard);
        var ads = game.Headless.Find("LeaderboardAds").Require<LeaderboardAds>();

        // Attribute arguments cannot hold delegates, so the rows pass method names. The default
        // arm serves the ShowLeaderboard row.
        Action go = operation switch
        {
            nameof(LeaderboardAds.BackToMenu) => ads.BackToMenu,
            nameof(LeaderboardAds.BackToGame) => ads.BackToGame,
            _ => ads.ShowLeaderboard,
        };
        go();
        game.Headless.Step();

        Assert.Equal(scene, game.ActiveScene);
        // For ShowLeaderboard the scene name is the same before and after, so only a different
        // component proves that a load took place. Where the new scene has no such object, the
        // null also passes.
        Assert.NotSame(ads, game.Headless.Scene.Find("LeaderboardAds")?.Get<LeaderboardAds>());
    }

    /// <summary>
    /// Keeps the order of the lines and drops the rest, so the tests can compare a visit's count
    /// and request as an exact list.
    /// </summary>
    private static IReadOnlyList<string> Pacing(IReadOnlyList<string> lines)
        => [.. lines.Where(l => l.StartsWith("contaInterstitial: ", StringComparison.Ordinal) || l is "Banner Request" or "Interstitial Request")];
}
