/*
 * Checks that a player whose stored language is Spanish sees no English text in the first drawn
 * frame of the menu or of the play scene. The preference is written to a data directory before the
 * real program starts there, and the program is told to log the texts it shows. The test then
 * waits for each scene's line in that log, splits it into texts and compares them, clicking play
 * in between to move on.
 */
using Vumo.Desktop.Tests.Fixture;
using Vumo.Engine.Logging;
using Vumo.Game;
using Vumo.Game.Navigation;
using Vumo.Game.Online;
using Vumo.Platform.Preferences;

namespace Vumo.Desktop.Tests;

/// <summary>In the real window, the first frame drawn of each screen shows it in the stored language.</summary>
[Collection(DesktopCollection.Name)]
public sealed class FirstShownFrameTests
{
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(30);

    [Fact]
    public void A_Spanish_player_first_sees_the_menu_and_the_play_scene_in_Spanish()
    {
        var data = Directory.CreateTempSubdirectory("vumo-spanish-").FullName;
        try
        {
            FilePreferenceStore.InDataDirectory(data, new DebugLog()).SetString(PreferenceKeys.Language, LanguageCodes.Spanish);
            var play = HeadlessScenes.WidgetRect(SceneNames.MenuInicio, "btnPlay", LanguageCodes.Spanish);
            // Overriding VUMO_DATA_DIR moves the log out of the fixture's own folder, so the
            // fixture's log helpers would look in the wrong place; the test polls this path
            // itself.
            using var game = DesktopGame.Start(new Dictionary<string, string> { ["VUMO_DATA_DIR"] = data, ["VUMO_LOG_SHOWN_TEXTS"] = "1" });

            // The chooser sends a returning player on within the first frame: the menu is the first screen drawn.
            var log = Path.Combine(data, "vumo.log");
            Assert.True(WaitForLog(log, $"Shown: {SceneNames.MenuInicio}:", Generous), game.StandardOutput + game.StandardError);
            var menu = Shown(log, SceneNames.MenuInicio);
            Assert.DoesNotContain($"Shown: {SceneNames.Idioma}:", File.ReadAllText(log));
            Assert.Contains("JUGAR", menu);
            // Compares whole array entries, not substrings: only a text that is exactly PLAY fails
            // here.
            Assert.DoesNotContain("PLAY", menu);
            Assert.DoesNotContain("EXIT", menu);

            game.Click(play);
            Assert.True(WaitForLog(log, $"Shown: {SceneNames.Game}:", Short), File.ReadAllText(log));
            var scene = Shown(log, SceneNames.Game);
            Assert.Contains("PUNTOS", scene);
            Assert.DoesNotContain("SCORE", scene);
            Assert.DoesNotContain("GET READY!", scene);
        }
        finally
        {
            // The game is disposed on leaving the try block, so the program has been stopped
            // before its directory goes.
            Directory.Delete(data, recursive: true);
        }
    }

    private static bool WaitForLog(string log, string text, TimeSpan timeout)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (File.Exists(log) && File.ReadAllText(log).Contains(text, StringComparison.Ordinal))
            {
                return true;
            }

            Thread.Sleep(100);
        }

        return false;
    }

    // The texts the scene's first drawn frame showed, one by one.
    private static string[] Shown(string log, string scene)
    {
        var prefix = $"Shown: {scene}: ";
        // Single throws unless exactly one line carries the prefix, so call this only after
        // WaitForLog has found it.
        var line = File.ReadAllText(log).Split('\n').Single(l => l.Contains(prefix, StringComparison.Ordinal));
        // For example, "Shown: X: A | B" gives the entries "A" and "B".
        return line[(line.IndexOf(prefix, StringComparison.Ordinal) + prefix.Length)..].Trim().Split(" | ");
    }
}
