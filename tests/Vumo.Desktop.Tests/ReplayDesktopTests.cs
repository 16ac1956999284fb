using System.Diagnostics;
using Vumo.Desktop.Tests.Fixture;
using Vumo.Game.Replays;

namespace Vumo.Desktop.Tests;

/// <summary>
/// A game played in the real window is kept in the data folder's replays, the operators'
/// verify-replay command verifies it, and the program plays it back.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class ReplayDesktopTests
{
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(90);

    [Fact]
    public void A_game_played_in_the_window_is_kept_verified_by_verify_replay_and_plays_back()
    {
        // The run's folder goes with it: the replay is copied out for the steps after it.
        var replayFile = Path.Combine(Path.GetTempPath(), $"vumo-replay-{Guid.NewGuid():N}.vumoreplay");
        int score;
        using (var game = DesktopGame.Start(new Dictionary<string, string> { ["VUMO_FIRST_SCENE"] = "Game", ["VUMO_EXIT_AFTER"] = "40" }))
        {
            // Keys pressed once the scene has started, and briefly: a meteor that hits the avatar
            // before the second one would leave a single change of way in the replay.
            Assert.True(game.WaitForScene("Game", Generous), game.StandardError);
            game.HoldKey("Left", TimeSpan.FromMilliseconds(250));
            game.HoldKey("Right", TimeSpan.FromMilliseconds(250));

            // An avatar left standing is hit within seconds; the replay is written just after.
            var replays = Path.Combine(game.DataDirectory, "replays");
            var clock = Stopwatch.StartNew();
            while (!Directory.Exists(replays) || Directory.GetFiles(replays, "game-*.vumoreplay").Length == 0)
            {
                Assert.True(clock.Elapsed < Generous, "no replay was kept:\n" + game.ReadLog());
                Thread.Sleep(200);
            }

            File.Copy(Directory.GetFiles(replays, "game-*.vumoreplay").Single(), replayFile);
            Assert.True(File.Exists(Path.Combine(replays, "best.vumoreplay")));
            var replay = ReplayFormat.Decode(File.ReadAllBytes(replayFile));
            score = replay.Score;
            Assert.True(replay.DirectionChanges.Count >= 2, "the held keys are not in the replay");
            Assert.True(game.WaitForExit(Generous) == 0, game.StandardError);
            Assert.DoesNotContain("[ERROR]", game.ReadLog());
        }

        try
        {
            Assert.Equal((0, $"verified score {score}"), VerifyReplay(replayFile));

            // Played back from the file: the REPLAY caption over the play scene, no error.
            using var watch = DesktopGame.Start(new Dictionary<string, string> { ["VUMO_REPLAY"] = replayFile, ["VUMO_SCREENSHOT_AFTER"] = "1.5", ["VUMO_EXIT_AFTER"] = "2.5" });
            Assert.True(watch.WaitForExit(Generous) == 0, watch.StandardError);
            var log = watch.ReadLog();
            Assert.Contains("Scene loaded: Game", log);
            Assert.DoesNotContain("[ERROR]", log);
            Assert.True(PngImage.Load(watch.ScreenshotPath).DistinctColours(step: 2) > 200);
            File.Copy(watch.ScreenshotPath, Path.Combine(Path.GetTempPath(), "vumo-replay-playback.png"), overwrite: true);
            Assert.False(Directory.Exists(Path.Combine(watch.DataDirectory, "replays")), "a played-back game was kept as a new one");
        }
        finally
        {
            File.Delete(replayFile);
        }
    }

    private static (int Code, string Output) VerifyReplay(string file)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vumo.Backend.Server.dll"));
        start.ArgumentList.Add("verify-replay");
        start.ArgumentList.Add(file);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)), "verify-replay did not finish");
        return (process.ExitCode, output.Result.Trim());
    }
}
