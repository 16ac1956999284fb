using Vumo.Desktop.Tests.Fixture;
using Vumo.Game.Services.Backend;
using Vumo.Game.Replays;

namespace Vumo.Desktop.Tests;

/// <summary>
/// Without multisampling the program keeps the backdrop of a 3D scene (bars, sky, sun, hills) in
/// a texture and copies it onto each frame; what reaches the screen must be what drawing it
/// afresh gives.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class KeptPictureTests
{
    private static readonly TimeSpan Slow = TimeSpan.FromMinutes(4);

    [Theory]
    [InlineData(false, new[] { 20, 45, 70, 95, 120 })] // the first level: the figure runs left and right under the first meteors
    [InlineData(true, new[] { 10, 30, 50, 70 })]       // the busiest level: the field full of meteors and bursts
    [InlineData(false, new[] { 640, 700 })]             // after the fall: the game-over card over the dimmed field, stars twinkling under the dimmer
    public void A_play_run_over_the_kept_backdrop_matches_the_same_run_with_the_backdrop_drawn_afresh(bool feat, int[] frames)
    {
        // A recorded game played back with a fixed frame step is the same run twice, frame for frame.
        var replay = Path.Combine(Path.GetTempPath(), $"vumo-kept-{Guid.NewGuid():N}.vumoreplay");
        File.WriteAllBytes(replay, ReplayFormat.Encode(new Replay(PlayRules.Fingerprint, BackendTitle.Configured, seed: 20261224, score: 0,
            Enumerable.Repeat(1f / 60f, 3000).ToArray(),
            [new DirectionChange(5, 1), new DirectionChange(35, 2), new DirectionChange(80, 0), new DirectionChange(100, 1)])));
        try
        {
            var kept = PlayShots(replay, feat, frames, keep: true);
            var afresh = PlayShots(replay, feat, frames, keep: false);
            foreach (var frame in frames)
            {
                AssertAlike(kept[frame], afresh[frame], $"frame {frame}: ");
            }
        }
        finally
        {
            File.Delete(replay);
        }
    }

    private static Dictionary<int, PngImage> PlayShots(string replay, bool feat, int[] frames, bool keep)
    {
        var environment = new Dictionary<string, string>
        {
            ["VUMO_REPLAY"] = replay,
            ["VUMO_FIXED_STEP"] = "1",
            ["VUMO_SCREENSHOT_FRAMES"] = string.Join(',', frames),
            ["VUMO_KEEP_PICTURES"] = keep ? "1" : "0",
            // The kept backdrop is used only without multisampling.
            ["VUMO_MSAA"] = "off",
        };
        // The run ends after its last screenshot frame, however long the frames take.
        using var game = DesktopGame.Start(environment, benchRun: feat ? "feat" : null);
        Assert.True(game.WaitForExit(Slow) == 0, game.StandardError);
        var log = game.ReadLog();
        Assert.DoesNotContain("[ERROR]", log);
        var shots = frames.ToDictionary(f => f, f => PngImage.Load(Path.Combine(game.Root, $"screenshot-{f}.png")));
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
