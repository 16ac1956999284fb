using System.Globalization;
using System.Numerics;
using Vumo.Desktop.Ads;
using Vumo.Desktop.Tests.Fixture;
using Vumo.Desktop.Window;
using Vumo.Engine.UI;
using Vumo.Engine.Visuals;
using Vumo.Game.Navigation;
using Vumo.Platform.Ads;

namespace Vumo.Desktop.Tests;

/// <summary>The house ads in the real window: the banner strip on the play scene, the interstitial on the tenth ranking visit.</summary>
[Collection(DesktopCollection.Name)]
public sealed class AdsSmokeTests
{
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(20);

    // The ranking's buttons (LeaderboardScene): PLAY on the left, REFRESH on the right.
    private static readonly RectF PlayButton = HeadlessScenes.WidgetRect(SceneNames.Leaderboard, "btnBackToGame");
    private static readonly RectF RefreshButton = HeadlessScenes.WidgetRect(SceneNames.Leaderboard, "btnShowLeaderboard");

    [Fact]
    public void From_get_ready_to_game_over_no_banner_shows_or_takes_a_press_and_the_game_over_panel_brings_it_back()
    {
        // The ranking carries a controller, so the run starts there and goes on to play.
        using var game = StartOnADisplay(new Dictionary<string, string> { ["VUMO_FIRST_SCENE"] = SceneNames.Leaderboard });
        Assert.True(game.WaitForLog("contaInterstitial: 1", Generous), game.StandardOutput + game.StandardError);

        game.Click(PlayButton);
        Assert.True(game.WaitForScene(SceneNames.Game, Step), game.ReadLog());
        var strip = BannerStripOverlay.Strip;
        Assert.Equal(new RectF(0, 1752, 1080, 168), strip);
        var looks = 0;
        // The player stands still, so a meteor ends the game within seconds; until then the strip
        // shows the play scene and a press where the banner's button sits reaches no ad.
        while (!game.ReadLog().Contains("Game over shown", StringComparison.Ordinal) && looks < 40)
        {
            var shot = game.Screenshot("play" + looks.ToString(CultureInfo.InvariantCulture));
            if (!game.ReadLog().Contains("Game over shown", StringComparison.Ordinal))
            {
                Assert.False(IsCreativeBackground(Pixel(shot, new Vector2(150, strip.Y + 150))), "a banner shows while the game runs");
            }

            game.Click(HouseAdLayout.BannerButton);
            looks++;
        }

        Assert.True(game.WaitForLog("Game over shown", Generous), game.ReadLog());
        string AfterGameOver() => game.ReadLog()[game.ReadLog().IndexOf("Game over shown", StringComparison.Ordinal)..];
        Assert.True(game.WaitFor(() => AfterGameOver().Contains("HandleAdLoaded event received.", StringComparison.Ordinal), Step), game.ReadLog());
        var log = game.ReadLog();
        Assert.True(looks > 0);
        Assert.DoesNotContain("HandleAdClicked", log[..log.IndexOf("Game over shown", StringComparison.Ordinal)]);
        Assert.Equal(SceneNames.Game, LastScene(log));

        // With the game-over panel the banner is back along the bottom, under the panel's buttons.
        var image = game.WaitForScreen("game-over", shot => IsCreativeBackground(Pixel(shot, new Vector2(150, strip.Y + 150))), Step);
        AssertCreativeBackground(image, new Vector2(150, strip.Y + 150));
        Assert.False(IsCreativeBackground(Pixel(image, new Vector2(150, strip.Y - 30))));
        AssertNoErrorButTheRankingsOwn(game.ReadLog());
    }

    private static string LastScene(string log)
        => log.Split('\n').Last(l => l.Contains("Scene loaded: ", StringComparison.Ordinal)).Split("Scene loaded: ")[1].Trim();

    [Fact]
    public void The_tenth_ranking_visit_shows_the_interstitial_which_takes_the_input_until_closed()
    {
        // No set times: each step waits for what it needs, however slow the machine, and the run
        // ends through the menu's EXIT.
        using var game = StartOnADisplay(new Dictionary<string, string> { ["VUMO_FIRST_SCENE"] = SceneNames.Leaderboard });
        Assert.True(game.WaitForLog("contaInterstitial: 1", Generous), game.StandardOutput + game.StandardError);
        Assert.True(game.WaitForLog("HandleInterstitialLoaded event received.", Step), game.ReadLog());

        for (var visit = 2; visit <= 10; visit++)
        {
            game.Click(RefreshButton);
            Assert.True(game.WaitForLog($"contaInterstitial: {visit.ToString(CultureInfo.InvariantCulture)}", Step), game.ReadLog());
        }

        Assert.True(game.WaitForLog("Interstitial Request", Step), game.ReadLog());
        Assert.True(game.WaitForLog("HandleInterstitialOpened event received", Step), game.ReadLog());
        var image = game.WaitForScreen("interstitial", shot => IsCreativeBackground(Pixel(shot, new Vector2(100, 262))), Step);

        // While the ad is up, the ranking's buttons under it get nothing: no eleventh visit. Two
        // quick clicks in a row stay two, the second one closing it.
        game.Click(RefreshButton);
        game.Click(FullScreenAdOverlay.CloseControl);
        Assert.True(game.WaitForLog("HandleInterstitialClosed event received", Step), game.ReadLog());
        string AfterClose() => game.ReadLog()[game.ReadLog().IndexOf("HandleInterstitialClosed event received", StringComparison.Ordinal)..];
        Assert.True(game.WaitFor(() => AfterClose().Contains("HandleInterstitialLoaded event received.", StringComparison.Ordinal), Step), game.ReadLog());

        game.Tap("Escape");
        Assert.True(game.WaitForScene(SceneNames.MenuInicio, Step), game.ReadLog());
        Assert.True(game.QuitFromMenu(Step), game.ReadLog());
        Assert.True(game.WaitForExit(Generous) == 0, game.StandardError);

        var log = game.ReadLog();
        Assert.DoesNotContain("contaInterstitial: 11", log);
        Assert.DoesNotContain("contaInterstitial: 1\n", log[log.IndexOf("Interstitial Request", StringComparison.Ordinal)..]);
        AssertNoErrorButTheRankingsOwn(log);

        AssertCreativeBackground(image, new Vector2(100, 262));
        var close = Pixel(image, FullScreenAdOverlay.CloseControl.Center - new Vector2(0, 45));
        Assert.True(close.R > 230 && close.G > 230 && close.B > 230, $"the close control is not drawn: {close}");
    }

    [Fact]
    public void Escape_that_closes_the_interstitial_stays_with_it_and_the_next_Escape_leaves_the_ranking()
    {
        using var game = StartOnADisplay(new Dictionary<string, string> { ["VUMO_FIRST_SCENE"] = SceneNames.Leaderboard });
        Assert.True(game.WaitForLog("contaInterstitial: 1", Generous), game.StandardOutput + game.StandardError);
        Assert.True(game.WaitForLog("HandleInterstitialLoaded event received.", Step), game.ReadLog());
        for (var visit = 2; visit <= 10; visit++)
        {
            game.Click(RefreshButton);
            Assert.True(game.WaitForLog($"contaInterstitial: {visit.ToString(CultureInfo.InvariantCulture)}", Step), game.ReadLog());
        }

        Assert.True(game.WaitForLog("HandleInterstitialOpened event received", Step), game.ReadLog());
        game.WaitForScreen("interstitial", shot => IsCreativeBackground(Pixel(shot, new Vector2(100, 262))), Step);

        // Held well past a frame: the ad closes on the press, and the key stays its own until let go.
        game.HoldKey("Escape", TimeSpan.FromMilliseconds(300));
        Assert.True(game.WaitForLog("HandleInterstitialClosed event received", Step), game.ReadLog());
        game.Screenshot("closed"); // a few frames later, still the ranking
        Assert.Equal(SceneNames.Leaderboard, LastScene(game.ReadLog()));

        game.Tap("Escape");
        Assert.True(game.WaitForScene(SceneNames.MenuInicio, Step), game.ReadLog());
        AssertNoErrorButTheRankingsOwn(game.ReadLog());
    }

    // These runs open the ranking without the menu's login, so its fetch of the ten best players
    // fails and is logged as an error: that one is expected, no other is.
    private static void AssertNoErrorButTheRankingsOwn(string log)
        => Assert.DoesNotContain(
            log.Split('\n'),
            line => line.Contains("[ERROR]", StringComparison.Ordinal)
                && !line.Contains("[ERROR] GetLeaderboard failed: ", StringComparison.Ordinal));

    // xvfb-run -a now and then hands out a display that is gone by the time the window opens
    // ("Failed to open display", sometimes a crash after it); such a run ends before its first
    // frame, so it is started again, a few times.
    private static DesktopGame StartOnADisplay(Dictionary<string, string> environment)
    {
        for (var attempt = 1; ; attempt++)
        {
            var game = DesktopGame.Start(environment);
            if (attempt == 3 || game.WaitForLog("First frame drawn", Generous) || game.WaitForExit(TimeSpan.Zero) is null)
            {
                return game;
            }

            game.Dispose();
        }
    }

    private static Dictionary<string, string> Environment(string firstScene, double screenshotAfter, double? exitAfter = null) => new()
    {
        ["VUMO_FIRST_SCENE"] = firstScene,
        ["VUMO_SCREENSHOT_AFTER"] = screenshotAfter.ToString(CultureInfo.InvariantCulture),
        ["VUMO_EXIT_AFTER"] = (exitAfter ?? screenshotAfter + 1).ToString(CultureInfo.InvariantCulture),
    };

    private static void AssertCreativeBackground(PngImage image, Vector2 canvasPoint)
    {
        var seen = Pixel(image, canvasPoint);
        Assert.True(IsCreativeBackground(seen), $"{seen} at {canvasPoint} is no house creative's background");
    }

    private static bool IsCreativeBackground(Rgba seen)
        => HouseCreative.All.Any(c => Math.Abs(c.Background.R - seen.R) <= 6 && Math.Abs(c.Background.G - seen.G) <= 6 && Math.Abs(c.Background.B - seen.B) <= 6);

    private static Rgba Pixel(PngImage image, Vector2 canvasPoint)
    {
        var window = Letterbox.Fit(DesktopGame.WindowWidth, DesktopGame.WindowHeight).ToWindow(canvasPoint);
        var p = image.Pixel((int)window.X, (int)window.Y);
        return new Rgba((byte)(p >> 24), (byte)(p >> 16), (byte)(p >> 8), (byte)p);
    }
}
