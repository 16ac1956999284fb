/*
 * Drives the desktop program through simulated pointer input and judges it by its log and its
 * stored preferences. Widget positions come from the scene layouts through HeadlessScenes, so the
 * clicks land where the layout puts each widget. The slider test pauses the game, moves the
 * slider, resumes, and then polls preferences.json until the expected percentage is there.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Vumo.Desktop.Tests.Fixture;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;
using Vumo.Game.Online;

namespace Vumo.Desktop.Tests;

/// <summary>
/// The real window driven by the pointer alone, with clicks as quick as a tap (pressed and let go
/// between two frames) and text typed straight after them: buttons, text fields and the slider.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed partial class PointerSessionTests
{
    /// <summary>
    /// Covers the program's start up to its first scene; Short bounds each step after that.
    /// </summary>
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(20);

    [Fact]
    public void Quick_clicks_choose_the_language_and_fill_the_registration_form_field_by_field()
    {
        using var game = DesktopGame.Start();
        PointerRegistration.Register(game, "ClickRunner", "clicks@example.com", "secret77");
        Assert.DoesNotContain("[ERROR]", game.ReadLog());
    }

    [Fact]
    public void The_volume_slider_follows_a_drag_to_where_it_is_let_go_and_jumps_to_a_quick_click()
    {
        using var game = DesktopGame.Start(new Dictionary<string, string> { ["VUMO_FIRST_SCENE"] = SceneNames.Game });
        Assert.True(game.WaitForScene(SceneNames.Game, Generous), game.StandardError);
        var slider = Rect(SceneNames.Game, "sliderVolume");
        // A share of the slider's width, 0 at its left edge and 1 at its right, at mid-height.
        Vector2 At(float share) => new(slider.X + slider.Width * share, slider.Center.Y);

        // The expected values differ, so the second round can't pass on what the first stored. The
        // drag starts at 0.8 and ends at 0.3: 30 shows that the point of release counts, where 80
        // would be the point of the press.
        foreach (var (round, move, stored) in new (int, Action, int)[]
        {
            (1, () => game.Drag(At(0.8f), At(0.3f)), 30),
            (2, () => game.Click(At(0.55f)), 55),
        })
        {
            game.Tap("Escape");
            Assert.True(game.WaitForLog("Game paused", round, Short), game.ReadLog());
            move();
            game.Click(Rect(SceneNames.Game, "btnResume"));
            Assert.True(game.WaitForLog("Game resumed", round, Short), game.ReadLog());
            Assert.True(WaitForStoredVolume(game, stored), File.ReadAllText(Path.Combine(game.DataDirectory, "preferences.json")));
        }

        Assert.DoesNotContain("[ERROR]", game.ReadLog());
    }

    private static bool WaitForStoredVolume(DesktopGame game, int percent)
    {
        var path = Path.Combine(game.DataDirectory, "preferences.json");
        // The file may not exist yet, so that is checked on each poll before reading. The whole
        // run of digits is compared as text: 30 doesn't match a stored 300.
        return game.WaitFor(
            () => File.Exists(path) && StoredVolume().Match(File.ReadAllText(path)) is { Success: true } found && found.Groups[1].Value == percent.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Short);
    }

    /// <summary>
    /// Expects the key in quotes, a colon, one space and a bare whole number; a change in how the
    /// preferences are written would make the wait time out.
    /// </summary>
    [GeneratedRegex("\"" + PreferenceKeys.SoundVolume + "\": (\\d+)")]
    private static partial Regex StoredVolume();

    // Where a scene's layout puts a widget (English unless said).
    private static RectF Rect(string scene, string widget, string? language = "Eng") => HeadlessScenes.WidgetRect(scene, widget, language);
}
