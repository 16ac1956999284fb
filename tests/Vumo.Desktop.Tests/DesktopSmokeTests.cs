/*
 * Runs the built desktop program as a separate process and judges it from outside, by its exit
 * code, log, screenshot and standard error. Most runs go through DesktopGame and are steered by
 * environment variables, which have to be set before the launch. The test of failed starts builds
 * its own process instead, because it has to take the display away. Where a run ends by itself,
 * its exit is awaited before the log and screenshot are read, so both are finished by then.
 */
using Vumo.Desktop.Tests.Fixture;
using Vumo.Game.Navigation;
using Vumo.Game.Scenes;

namespace Vumo.Desktop.Tests;

/// <summary>The real program in a real window on a virtual display.</summary>
[Collection(DesktopCollection.Name)]
public sealed class DesktopSmokeTests
{
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(90);

    [Theory]
    [InlineData(null, "2.5")]        // the first-run screen, widgets only
    [InlineData("Game", "1.2")]      // the play scene while it runs: sky, ground, avatar, meteors, buttons
    public void The_program_draws_its_scene_logs_no_error_and_exits_cleanly(string? scene, string screenshotAfter)
    {
        // The exit comes 0.8 seconds after the screenshot, so "1.2" gives an exit at 2. The
        // invariant culture keeps the decimal point on machines whose locale writes a comma.
        var environment = new Dictionary<string, string>
        {
            ["VUMO_SCREENSHOT_AFTER"] = screenshotAfter,
            ["VUMO_EXIT_AFTER"] = (double.Parse(screenshotAfter, System.Globalization.CultureInfo.InvariantCulture) + 0.8).ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        // With no scene given the variable stays unset and the program picks its own opening
        // scene, which the log check below expects to be VumoScenes.FirstScene.
        if (scene is not null)
        {
            environment["VUMO_FIRST_SCENE"] = scene;
        }

        using var game = DesktopGame.Start(environment);

        // WaitForExit gives null while the program is still running, so comparing with 0 fails on
        // a timeout as well as on a bad exit code.
        Assert.True(game.WaitForExit(Generous) == 0, $"exit code {game.WaitForExit(TimeSpan.Zero)}\n{game.StandardError}");
        var log = game.ReadLog();
        Assert.Contains($"Scene loaded: {scene ?? VumoScenes.FirstScene}", log);
        Assert.DoesNotContain("[ERROR]", log);
        // The virtual display renders in software, where the automatic setting leaves multisampling off; said once.
        Assert.Single(log.Split('\n'), line => line.Contains("Multisampling off (software renderer: llvmpipe", StringComparison.Ordinal));
        Assert.True(File.Exists(game.ScreenshotPath), "no screenshot was written");

        var image = PngImage.Load(game.ScreenshotPath);
        Assert.Equal((DesktopGame.WindowWidth, DesktopGame.WindowHeight), (image.Width, image.Height));
        // A blank or single-colour frame has a handful of colours; a drawn scene has hundreds.
        Assert.True(image.DistinctColours(step: 2) > 200, $"only {image.DistinctColours(step: 2)} colours");
        // One pixel near the top edge against the centre one: many colours alone would not show
        // that the picture differs between these two places.
        Assert.NotEqual(image.Pixel(image.Width / 2, 10), image.Pixel(image.Width / 2, image.Height / 2));
    }

    [Fact]
    public void With_an_audio_device_the_play_scene_plays_its_sounds_without_a_fault()
    {
        // ALSA's null device takes the sound and discards it, so the real sound path runs
        // (voices made, restarted, one-shots, the game-over sounds) on a machine with no speakers.
        var config = Path.Combine(Path.GetTempPath(), $"vumo-null-audio-{Environment.ProcessId}.conf");
        // The program is pointed at this file by ALSA_CONFIG_PATH, so it must exist before the
        // launch. The process id in its name keeps test processes running side by side from
        // sharing it.
        File.WriteAllText(config, "pcm.!default { type null }\n");
        try
        {
            using var game = DesktopGame.Start(new Dictionary<string, string>
            {
                ["ALSA_CONFIG_PATH"] = config,
                ["VUMO_FIRST_SCENE"] = "Game",
                ["VUMO_EXIT_AFTER"] = "4",
            });

            Assert.Equal(0, game.WaitForExit(Generous));
            var log = game.ReadLog();
            // Without this check a run that found no device would pass without having exercised
            // the sound path.
            Assert.DoesNotContain("No audio device", log);
            Assert.DoesNotContain("[ERROR]", log);
            Assert.DoesNotContain("No sound is made", log);
        }
        finally
        {
            // The game is declared inside the try block, so it is disposed before the file is
            // deleted.
            File.Delete(config);
        }
    }

    [Fact]
    public void A_click_through_the_letterbox_reaches_the_button_under_it()
    {
        using var game = DesktopGame.Start();
        Assert.True(game.WaitForLog("First frame drawn", Generous), game.StandardError);

        game.Click(IdiomaScene.EnglishButtonRect);

        Assert.True(game.WaitForScene(SceneNames.MenuInicio, TimeSpan.FromSeconds(20)), game.ReadLog());
        Assert.DoesNotContain("[ERROR]", game.ReadLog());
    }

    /// <summary>
    /// Both cases run without a display; the text in "missing" only decides whether the data folder
    /// is spoilt too. The second case therefore also pins the order of the checks: the data folder
    /// is reported before the window.
    /// </summary>
    [Theory]
    [InlineData("no display", Program.NoWindowExitCode, "Vumo could not open its window")]
    [InlineData("data folder under a file", Program.NoDataFolderExitCode, "Vumo could not use its data folder")]
    public async Task What_the_program_cannot_start_without_ends_it_with_one_clear_message(string missing, int exitCode, string message)
    {
        var root = Directory.CreateTempSubdirectory("vumo-cannot-start-").FullName;
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo("dotnet")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(ProgramPath.DesktopDll);
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
            start.Environment["VUMO_DATA_DIR"] = root;
            if (missing == "data folder under a file")
            {
                // No folder can be created beneath a regular file, whatever rights the user has,
                // so this fails for an administrator too.
                var file = Path.Combine(root, "not-a-folder");
                await File.WriteAllTextAsync(file, "");
                start.Environment["VUMO_DATA_DIR"] = Path.Combine(file, "vumo");
            }

            using var process = System.Diagnostics.Process.Start(start)!;
            // Both streams are read at the same time. If one were left unread, its pipe could fill
            // up and block the program before it exits.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = await process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await process.WaitForExitAsync(timeout.Token);
            await stdout;

            Assert.Equal(exitCode, process.ExitCode);
            Assert.Contains(message, stderr);
            // These two texts mark a .NET crash report and its stack trace, neither of which a
            // player should see beside the message.
            Assert.DoesNotContain("Unhandled exception", stderr);
            Assert.DoesNotContain("   at ", stderr);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
