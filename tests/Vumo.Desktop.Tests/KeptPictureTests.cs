using Vumo.Desktop.Tests.Fixture;
using Vumo.Game.Platform.Backend;
using Vumo.Game.Replays;

namespace Vumo.Desktop.Tests;

/// <summary>
/// Without multisampling the program keeps pictures (each button's layers, the still backdrop)
/// in textures and copies them, and where the window keeps its pixels it paints only what
/// changed; what reaches the screen must be what drawing afresh gives.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class KeptPictureTests
{
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan Slow = TimeSpan.FromMinutes(4);
    private const int ShotFrame = 90;

    [Theory]
    [InlineData(null)]           // the first-run screen: opaque buttons, one with the focus ring
    [InlineData("MenuInicio")]   // the menu: a column of buttons over the gradient
    public void A_screen_drawn_from_kept_pictures_matches_the_same_screen_drawn_afresh(string? scene)
    {
        var kept = Screenshot(scene, keep: true);
        var afresh = Screenshot(scene, keep: false);

        // Premultiplied compositing rounds differently from blending layer by layer: a level or
        // two per channel, never a shifted, flipped or missing part.
        AssertAlike(kept, afresh, "");
    }

    [Theory]
    [InlineData(false, new[] { 20, 45, 70, 95, 120 })] // the first level: the figure runs left and right under the first meteors
    [InlineData(true, new[] { 10, 30, 50, 70 })]       // the busiest level: the field full of meteors and bursts
    [InlineData(false, new[] { 640, 700 })]             // after the fall: the game-over card over the dimmed field, stars twinkling under the dimmer
    public void A_play_run_painted_only_where_it_changed_matches_the_same_run_painted_whole(bool feat, int[] frames)
    {
        // A recorded game played back with a fixed frame step is the same run twice, frame for frame.
        var replay = Path.Combine(Path.GetTempPath(), $"vumo-changes-{Guid.NewGuid():N}.vumoreplay");
        File.WriteAllBytes(replay, ReplayFormat.Encode(new Replay(PlayRules.Fingerprint, BackendTitle.Configured, seed: 20261224, score: 0,
            Enumerable.Repeat(1f / 60f, 3000).ToArray(),
            [new DirectionChange(5, 1), new DirectionChange(35, 2), new DirectionChange(80, 0), new DirectionChange(100, 1)])));
        try
        {
            var changed = PlayShots(replay, feat, frames, changesOnly: true);
            var whole = PlayShots(replay, feat, frames, changesOnly: false);
            foreach (var frame in frames)
            {
                AssertAlike(changed[frame], whole[frame], $"frame {frame}: ");
            }
        }
        finally
        {
            File.Delete(replay);
        }
    }

    private static Dictionary<int, PngImage> PlayShots(string replay, bool feat, int[] frames, bool changesOnly)
    {
        var environment = new Dictionary<string, string>
        {
            ["VUMO_REPLAY"] = replay,
            ["VUMO_FIXED_STEP"] = "1",
            ["VUMO_SCREENSHOT_FRAMES"] = string.Join(',', frames),
            ["VUMO_REDRAW_CHANGES"] = changesOnly ? "1" : "0",
        };
        if (feat)
        {
            environment["VUMO_FEAT_LEVEL"] = "1";
        }

        // The run ends after its last screenshot frame, however long the frames take.
        using var game = DesktopGame.Start(environment);
        Assert.True(game.WaitForExit(Slow) == 0, game.StandardError);
        var log = game.ReadLog();
        Assert.DoesNotContain("[ERROR]", log);
        Assert.Contains(changesOnly ? "Redrawing only what changed" : "Redrawing whole frames (VUMO_REDRAW_CHANGES=0)", log);
        var shots = frames.ToDictionary(f => f, f => PngImage.Load(Path.Combine(game.Root, $"screenshot-{f}.png")));
        if (changesOnly)
        {
            // A good part of the run was painted in part (else this would compare whole frames with whole frames).
            var counted = File.ReadAllLines(game.ReportPath).Single(l => l.StartsWith("changed_only_frames=", StringComparison.Ordinal));
            Assert.True(int.Parse(counted["changed_only_frames=".Length..], System.Globalization.CultureInfo.InvariantCulture) > frames[^1] / 4, counted);
        }

        return shots;
    }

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
                differing += d > 2 ? 1 : 0;
            }
        }

        Assert.True(differing == 0, $"{what}{differing} pixels differ by more than 2 levels (worst {worst})");
    }

    private static PngImage Screenshot(string? scene, bool keep)
    {
        // A set frame with a fixed frame step: the same picture both ways, whatever the
        // machine's pace (a screen fading in, taken at a set time, would differ with it).
        var environment = new Dictionary<string, string>
        {
            ["VUMO_FIXED_STEP"] = "1",
            ["VUMO_SCREENSHOT_FRAMES"] = ShotFrame.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["VUMO_KEEP_PICTURES"] = keep ? "1" : "0",
        };
        if (scene is not null)
        {
            environment["VUMO_FIRST_SCENE"] = scene;
        }

        using var game = DesktopGame.Start(environment);
        Assert.True(game.WaitForExit(Generous) == 0, game.StandardError);
        Assert.DoesNotContain("[ERROR]", game.ReadLog());
        return PngImage.Load(Path.Combine(game.Root, $"screenshot-{ShotFrame}.png"));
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
