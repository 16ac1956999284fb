/*
 * Runs the real desktop game from its main menu to check two things: screenshots and log lines
 * show that M switches a mute mark on and off, and the window manager's hints carry the minimum
 * window size. A third test opens no window: it starts each listed scene headlessly and looks for
 * visible widgets that meet the mark's box. The screenshot test maps that same box from canvas
 * units to window pixels through Letterbox and counts the red ones inside it.
 */
using System.Numerics;
using Vumo.Desktop.Overlays;
using Vumo.Desktop.Tests.Fixture;
using Vumo.Desktop.Window;
using Vumo.Game.Navigation;

namespace Vumo.Desktop.Tests;

/// <summary>A muted game says so on screen, and the window cannot be made too small to use.</summary>
[Collection(DesktopCollection.Name)]
public sealed class SoundAndWindowTests
{
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(20);

    [Fact]
    public void M_puts_a_crossed_out_loudspeaker_on_screen_and_M_again_takes_it_away()
    {
        using var game = DesktopGame.Start(new Dictionary<string, string> { ["VUMO_FIRST_SCENE"] = SceneNames.MenuInicio });
        Assert.True(game.WaitForScene(SceneNames.MenuInicio, Generous), game.StandardError);
        Assert.True(game.WaitForLog("First frame drawn", Generous), game.StandardError);
        // Waiting for more than 50 distinct colours keeps a blank picture from passing, since it
        // would have no red mark either.
        Assert.False(HasMark(game.WaitForScreen("1-sound-on", image => image.DistinctColours(step: 4) > 50, Generous)), "a mute mark with the sound on");

        game.Tap("m");
        Assert.True(game.WaitForLog("Sound muted", Short), game.ReadLog());
        var muted = game.WaitForScreen("2-muted", HasMark, Short);
        Assert.True(HasMark(muted), "no mute mark while muted");

        game.Tap("m");
        Assert.True(game.WaitForLog("Sound on", Short), game.ReadLog());
        var back = game.WaitForScreen("3-sound-back", image => !HasMark(image), Short);
        Assert.False(HasMark(back), "the mark stays with the sound back on");
    }

    [Fact]
    public void The_window_asks_the_window_manager_for_a_size_every_screen_is_usable_at()
    {
        using var game = DesktopGame.Start(new Dictionary<string, string> { ["VUMO_FIRST_SCENE"] = SceneNames.MenuInicio });
        Assert.True(game.WaitForLog("First frame drawn", Generous), game.StandardError);

        var hints = game.WindowProperty("WM_NORMAL_HINTS");
        Assert.Contains($"minimum size: {GameWindow.MinimumWidth} by {GameWindow.MinimumHeight}", hints);
        // Tripling avoids integer division: 360 by 640 just passes (1080 and 1920), while a width
        // of 359 gives 1077 and fails.
        Assert.True(GameWindow.MinimumWidth * 3 >= 1080 && GameWindow.MinimumHeight * 3 >= 1920, "below a third of the canvas the smallest text is under 10 pixels");
    }

    /// <summary>Where the mark stands covers nothing a screen shows at its top: every widget shown as each screen starts, in both languages.</summary>
    [Theory]
    [InlineData(SceneNames.MenuInicio)]
    [InlineData(SceneNames.Register)]
    [InlineData(SceneNames.Leaderboard)]
    [InlineData(SceneNames.Profile)]
    [InlineData(SceneNames.Game)]
    public void The_mark_covers_no_widget_of_any_screen(string scene)
    {
        var mark = scene == SceneNames.Game ? MuteMarkOverlay.MarkInPlay : MuteMarkOverlay.Mark;
        foreach (var language in new[] { "Eng", "Spa" })
        {
            var game = HeadlessScenes.Start(scene, language);
            game.Step(2);
            // Panels are left out of the check; the owners' names are collected so that a failure
            // lists which widgets are covered.
            var covered = game.Host.Widgets
                .Where(w => w.Visible && w is not Vumo.Engine.UI.Panel && Overlap(w.Rect, mark))
                .Select(w => w.Owner.Name);
            Assert.Empty(covered);
        }
    }

    /// <summary>
    /// Strict comparisons let boxes touch: one spanning X 0 to 10 and one starting at X 10 do not
    /// overlap.
    /// </summary>
    private static bool Overlap(Vumo.Engine.UI.RectF a, Vumo.Engine.UI.RectF b)
        => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    // The mark's red cross: strong red pixels inside its box, where no screen has any.
    private static bool HasMark(PngImage image)
    {
        // Only the box used outside play is searched, so this helper suits the menu but not the
        // game scene, whose mark has its own box.
        var box = MuteMarkOverlay.Mark;
        var fit = Letterbox.Fit(DesktopGame.WindowWidth, DesktopGame.WindowHeight);
        var from = fit.ToWindow(new Vector2(box.X, box.Y));
        var to = fit.ToWindow(new Vector2(box.X + box.Width, box.Y + box.Height));
        var red = 0;
        for (var y = (int)from.Y; y < (int)to.Y; y++)
        {
            for (var x = (int)from.X; x < (int)to.X; x++)
            {
                var p = image.Pixel(x, y);
                // A pixel holds red in its top byte, then green, then blue; each cast drops the
                // higher bytes, so 0xFF201000 gives 255, 32, 16.
                var (r, g, b) = ((byte)(p >> 24), (byte)(p >> 16), (byte)(p >> 8));
                if (r > 180 && g < 110 && b < 110)
                {
                    red++;
                }
            }
        }

        // A few stray red pixels do not count as a mark: 15 are too few, 16 are enough.
        return red > 15;
    }
}
