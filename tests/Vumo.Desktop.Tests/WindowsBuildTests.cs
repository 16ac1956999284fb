using Vumo.Desktop.Tests.Fixture;
using Vumo.Game.Navigation;
using Vumo.Game.Services.Backend;
using Vumo.Game.Replays;

namespace Vumo.Desktop.Tests;

/// <summary>
/// The Windows build, as a player downloads it, run under Wine on the virtual display: a whole
/// first session with multisampling off and on, and a recorded game drawn as the Linux build
/// draws it. Skipped unless scripts/test.sh published the build and set up Wine.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class WindowsBuildTests
{
    // Wine's first start in a fresh prefix takes a while; the game's first frame comes after it.
    private static readonly TimeSpan Start = TimeSpan.FromMinutes(3);
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(30);

    [WindowsBuildTheory]
    [InlineData("off")]
    [InlineData("on")]
    public void A_first_run_chooses_the_language_with_an_instant_click_registers_plays_pauses_loses_and_opens_the_ranking(string multisampling)
    {
        using var game = DesktopGame.Start(WindowsBuild.Environment(new Dictionary<string, string> { ["VUMO_MSAA"] = multisampling }), program: WindowsBuild.Program);
        Assert.True(game.WaitForLog("First frame drawn", Start), game.StandardError);
        Assert.Contains("Pointer buttons are read from the window's messages", game.ReadLog());
        Assert.Contains(multisampling == "on" ? "Multisampling 4x" : "Multisampling off", game.ReadLog());

        // Pressed and let go with no pause between: both reach the window before its next frame.
        game.Click(HeadlessScenes.WidgetRect(SceneNames.Idioma, "btnEnglish"));
        Assert.True(game.WaitForScene(SceneNames.MenuInicio, Short), game.ReadLog());

        // An account on the embedded backend, typed into the form: the ranking is a player's.
        game.Click(HeadlessScenes.WidgetRect(SceneNames.MenuInicio, "btnRegisterEng", "Eng"));
        Assert.True(game.WaitForScene(SceneNames.Register, Short), game.ReadLog());
        game.Type("WineRunner");
        game.Tap("Return");
        game.Type("wine@example.com");
        game.Tap("Tab");
        game.Type("wine@example.com");
        game.Tap("Return");
        game.Type("secret77");
        game.Tap("Tab");
        game.Type("secret77");
        game.Tap("Return");
        game.Tap("Return");
        Assert.True(game.WaitForLog("Register Succesful", Short), game.ReadLog());
        game.Tap("Escape");
        Assert.True(game.WaitForScene(SceneNames.MenuInicio, Short, count: 2), game.ReadLog());
        Assert.True(game.WaitForLog("VUMOHighScore", Short), game.ReadLog());

        // PLAY has the focus; the arrows steer, Escape pauses and resumes.
        game.Tap("Return");
        Assert.True(game.WaitForScene(SceneNames.Game, Short), game.ReadLog());
        game.HoldKey("Left", TimeSpan.FromMilliseconds(400));
        game.HoldKey("Right", TimeSpan.FromMilliseconds(300));
        game.Tap("Escape");
        Assert.True(game.WaitForLog("Game paused", Short), game.ReadLog());
        game.Tap("Escape");
        Assert.True(game.WaitForLog("Game resumed", Short), game.ReadLog());

        // Standing still, the avatar is soon hit; the game-over panel leads to the ranking, which
        // the embedded backend answers.
        Assert.True(game.WaitForLog("Game over shown", TimeSpan.FromSeconds(150)), game.ReadLog());
        Thread.Sleep(1500); // its buttons take no key for the first half second of its fade
        game.Tap("Down");
        game.Tap("Return");
        Assert.True(game.WaitForScene(SceneNames.Leaderboard, Short), game.ReadLog());
        game.Screenshot("ranking");
        game.Tap("Escape");
        Assert.True(game.WaitForScene(SceneNames.MenuInicio, Short, count: 3), game.ReadLog());

        var log = game.ReadLog();
        Assert.DoesNotContain("[ERROR]", log);
        Assert.Equal(
            [SceneNames.Idioma, SceneNames.MenuInicio, SceneNames.Register, SceneNames.MenuInicio, SceneNames.Game, SceneNames.Leaderboard, SceneNames.MenuInicio],
            HeadlessScenes.ScenesLoaded(log));
    }

    [WindowsBuildFact]
    public void A_recorded_game_is_drawn_as_the_Linux_build_draws_it()
    {
        // A recorded game played back with a fixed frame step draws the same frames in every run;
        // both builds draw with the same software renderer here, multisampling off.
        var replay = Path.Combine(Path.GetTempPath(), $"vumo-windows-{Guid.NewGuid():N}.vumoreplay");
        File.WriteAllBytes(replay, ReplayFormat.Encode(new Replay(PlayRules.Fingerprint, BackendTitle.Configured, seed: 20270103, score: 0,
            Enumerable.Repeat(1f / 60f, 3000).ToArray(),
            [new DirectionChange(5, 1), new DirectionChange(35, 2), new DirectionChange(80, 0), new DirectionChange(100, 1)])));
        int[] frames = [45, 110];
        try
        {
            var linux = PlayShots(replay, frames, windows: false);
            var windows = PlayShots(replay, frames, windows: true);
            foreach (var frame in frames)
            {
                AssertAlike(windows[frame], linux[frame], $"frame {frame}: ");
            }
        }
        finally
        {
            File.Delete(replay);
        }
    }

    private static Dictionary<int, PngImage> PlayShots(string replay, int[] frames, bool windows)
    {
        var environment = new Dictionary<string, string>
        {
            ["VUMO_REPLAY"] = replay,
            ["VUMO_FIXED_STEP"] = "1",
            ["VUMO_SCREENSHOT_FRAMES"] = string.Join(',', frames),
            ["VUMO_MSAA"] = "off",
        };
        using var game = windows
            ? DesktopGame.Start(WindowsBuild.Environment(environment), program: WindowsBuild.Program)
            : DesktopGame.Start(environment);

        // The run ends after its last screenshot frame, however long the frames take.
        Assert.True(game.WaitForExit(Start) == 0, game.StandardError + game.ReadLog());
        Assert.DoesNotContain("[ERROR]", game.ReadLog());
        return frames.ToDictionary(f => f, f => PngImage.Load(Path.Combine(game.Root, $"screenshot-{f}.png")));
    }

    // The same picture: the two builds' floating point and the rasteriser's rounding may move a
    // pixel on an edge by a level or two, no more.
    private static void AssertAlike(PngImage actual, PngImage expected, string what)
    {
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        var worst = 0;
        var differing = 0;
        for (var y = 0; y < actual.Height; y++)
        {
            for (var x = 0; x < actual.Width; x++)
            {
                var d = Difference(actual.Pixel(x, y), expected.Pixel(x, y));
                worst = Math.Max(worst, d);
                differing += d > 8 ? 1 : 0;
            }
        }

        Assert.True(differing <= actual.Width * actual.Height / 1000, $"{what}{differing} pixels differ by more than 8 levels (worst {worst})");
    }

    private static int Difference(uint a, uint b)
    {
        var worst = 0;
        for (var shift = 8; shift < 32; shift += 8)
        {
            worst = Math.Max(worst, Math.Abs((int)((a >> shift) & 0xFF) - (int)((b >> shift) & 0xFF)));
        }

        return worst;
    }
}
