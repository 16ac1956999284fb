using System.Numerics;
using Vumo.Desktop.Tests.Fixture;
using Vumo.Desktop.Window;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;
using Vumo.Game.Scenes;

namespace Vumo.Desktop.Tests;

/// <summary>
/// A whole session in the real window with the keyboard alone: no pointer press at all. The
/// virtual display has no gamepad, so the run also shows the program reading an absent pad.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class KeyboardSessionTests
{
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(20);

    [Fact]
    public void Language_registration_play_pause_game_over_ranking_and_back_by_keyboard_alone()
    {
        using var game = DesktopGame.Start();
        Assert.True(game.WaitForLog("First frame drawn", Generous), game.StandardError);

        // The chooser: the focus rests on the first button, shown by a gold ring.
        Assert.True(HasFocusRing(game.WaitForScreen("1-language", image => HasFocusRing(image, Around(IdiomaScene.EnglishButtonRect)), Short), Around(IdiomaScene.EnglishButtonRect)), "no focus ring on ENGLISH");
        game.Tap("Down");
        game.Tap("Up");
        game.Tap("Return");
        Assert.True(game.WaitForScene(SceneNames.MenuInicio, Short), game.ReadLog());

        // The menu: PLAY has the focus; one step down is REGISTER.
        game.Tap("Down");
        game.Tap("Return");
        Assert.True(game.WaitForScene(SceneNames.Register, Short), game.ReadLog());

        // The form: every step takes the typing at once, and Enter presses its green button.
        game.Type("KeyRunner");
        game.Tap("Return");
        game.Type("keys@example.com");
        game.Tap("Tab");
        game.Type("keys@example.com");
        game.Tap("Return");
        game.Type("secret77");
        game.Tap("Tab");
        game.Type("secret77");
        game.Tap("Return");
        game.Tap("Return");
        Assert.True(game.WaitForLog("Register Succesful", Short), game.ReadLog());

        // Registered, the form says so; Escape goes back to the menu.
        game.Tap("Escape");
        Assert.True(game.WaitForScene(SceneNames.MenuInicio, Short, count: 2), game.ReadLog());

        // Logged in, the menu shows the player's buttons once its statistics are in, and still
        // opens on PLAY.
        Assert.True(game.WaitForLog("VUMOHighScore", Short), game.ReadLog());
        game.Tap("Return");
        Assert.True(game.WaitForScene(SceneNames.Game, Short), game.ReadLog());

        // Play with the arrows, pause and resume.
        game.HoldKey("Left", TimeSpan.FromMilliseconds(400));
        game.HoldKey("Right", TimeSpan.FromMilliseconds(300));
        game.Tap("Escape");
        Assert.True(game.WaitForLog("Game paused", Short), game.ReadLog());
        var resume = Around(Rect(SceneNames.Game, "btnResume"));
        Assert.True(HasFocusRing(game.WaitForScreen("2-paused", image => HasFocusRing(image, resume), Short), resume), "no focus ring on RESUME");
        game.Tap("Escape");
        Assert.True(game.WaitForLog("Game resumed", Short), game.ReadLog());

        // Standing still, the avatar is soon hit; the panel comes with the level still in view.
        // Game time runs slower than the clock on a busy machine (a frame counts 0.1 s at most).
        Assert.True(game.WaitForLog("Game over shown", TimeSpan.FromSeconds(150)), game.ReadLog());
        var playAgain = new RectF(300, 300, 480, 1300);
        var over = game.WaitForScreen("3-game-over", image => HasFocusRing(image, playAgain) && HasWarmText(image, Rect(SceneNames.Game, "txtLevel")), Short);
        Assert.True(HasFocusRing(over, playAgain), "no focus ring on PLAY AGAIN");
        Assert.True(HasWarmText(over, Rect(SceneNames.Game, "txtLevel")), "the level label is not in view behind the panel");

        // Down to the ranking, and Escape back to the menu.
        game.Tap("Down");
        game.Tap("Return");
        Assert.True(game.WaitForScene(SceneNames.Leaderboard, Short), game.ReadLog());
        game.Screenshot("4-ranking");
        game.Tap("Escape");
        Assert.True(game.WaitForScene(SceneNames.MenuInicio, Short, count: 3), game.ReadLog());

        // M mutes, F11 goes full screen; both are kept for the next run.
        game.Tap("m");
        game.Tap("F11");
        Assert.True(game.WaitForLog("Sound muted", Short) && game.WaitForLog("Full screen on", Short), game.ReadLog());

        // Presses that begin and end between two frames toggle it too, and Alt+Enter presses
        // nothing on the menu (its PLAY has the focus).
        game.TapWithinOneFrame("F11");
        Assert.True(game.WaitForLog("Full screen off", Short), game.ReadLog());
        game.TapWithinOneFrame("Alt_L", "Return");
        Assert.True(game.WaitForLog("Full screen on", 2, Short), game.ReadLog());
        var prefsPath = Path.Combine(game.DataDirectory, "preferences.json");
        bool Kept(string prefs) => prefs.Contains("\"SoundMuted\": 1", StringComparison.Ordinal) && prefs.Contains("\"Fullscreen\": 1", StringComparison.Ordinal);
        Assert.True(game.WaitFor(() => File.Exists(prefsPath) && Kept(File.ReadAllText(prefsPath)), Short), File.ReadAllText(prefsPath));

        var log = game.ReadLog();
        Assert.DoesNotContain("[ERROR]", log);
        Assert.Equal(
            [SceneNames.Idioma, SceneNames.MenuInicio, SceneNames.Register, SceneNames.MenuInicio, SceneNames.Game, SceneNames.Leaderboard, SceneNames.MenuInicio],
            HeadlessScenes.ScenesLoaded(log));
    }

    // The focus ring's edge: a row of gold running along most of the width of the area, which
    // no text makes. The area is where the focused button is (around it, for a button whose
    // place the panel's layout decides).
    private static bool HasFocusRing(PngImage image, RectF area)
    {
        var letterbox = Letterbox.Fit(image.Width, image.Height);
        var top = letterbox.ToWindow(new Vector2(area.X, area.Y));
        var bottom = letterbox.ToWindow(new Vector2(area.X + area.Width, area.Y + area.Height));
        for (var y = (int)top.Y; y < (int)bottom.Y && y < image.Height; y++)
        {
            var gold = 0;
            var samples = 0;
            for (var x = (int)top.X; x < (int)bottom.X && x < image.Width; x += 3)
            {
                samples++;
                var (r, g, b) = image.Rgb(x, y);
                if (r > 220 && g is > 170 and < 230 && b < 120)
                {
                    gold++;
                }
            }

            if (samples > 0 && gold >= samples * 0.7)
            {
                return true;
            }
        }

        return false;
    }

    private static RectF Around(RectF button) => new(button.X + 60, button.Y - 30, button.Width - 120, button.Height + 60);

    // Warm (gold, dimmed by the panel) text over the cold night sky.
    private static bool HasWarmText(PngImage image, RectF label)
    {
        var warm = 0;
        for (var x = label.X; x < label.X + label.Width; x += 4)
        {
            for (var y = label.Y; y < label.Y + label.Height; y += 4)
            {
                var (r, g, b) = Rgb(image, new Vector2(x, y));
                if (r > 70 && r > 2 * b && g > b)
                {
                    warm++;
                }
            }
        }

        return warm > 15;
    }

    private static (int R, int G, int B) Rgb(PngImage image, Vector2 canvasPoint)
    {
        var p = Letterbox.Fit(image.Width, image.Height).ToWindow(canvasPoint);
        return image.Rgb(Math.Clamp((int)p.X, 0, image.Width - 1), Math.Clamp((int)p.Y, 0, image.Height - 1));
    }

    // Where a scene's layout puts a widget: the scene is built headless and the widget read back.
    private static RectF Rect(string scene, string widget)
    {
        var headless = HeadlessScenes.Start(scene);
        return headless.Find(widget).Require<Widget>().Rect;
    }
}
