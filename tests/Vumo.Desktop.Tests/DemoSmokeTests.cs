using Vumo.Desktop.Tests.Fixture;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;

namespace Vumo.Desktop.Tests;

/// <summary>The character demo in the real window: the arrow keys walk the robot across the lawn.</summary>
[Collection(DesktopCollection.Name)]
public sealed class DemoSmokeTests
{
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(20);

    [Fact]
    public void The_right_arrow_walks_the_robot_to_the_right_of_the_screen()
    {
        // Each step waits for what the screen shows, not for a set time: on a busy machine a
        // second of holding a key is less than a second of walking.
        using var game = DesktopGame.Start(new Dictionary<string, string> { ["VUMO_FIRST_SCENE"] = "Pantalla" });
        Assert.True(game.WaitForLog("First frame drawn", Generous), game.StandardError);
        var facing = game.WaitForScreen("1-facing", image => EyesAt(image) is ( > 10, > 10), Short);
        Assert.True(EyesAt(facing) is ( > 10, > 10), $"not in the middle facing us: eye pixels (left, right) {EyesAt(facing)}");

        // Walking right it turns its face away; a step towards the camera turns it back.
        game.PressKey("Right");
        var away = game.WaitForScreen("2-walking", image => EyesAt(image) == (0, 0), Short);
        game.ReleaseKey("Right");
        Assert.Equal((0, 0), EyesAt(away));
        game.PressKey("Down");
        var back = game.WaitForScreen("3-back", image => EyesAt(image) is (0, > 10), Short);
        game.ReleaseKey("Down");

        // The visor's cyan eyes are the only cyan on the screen; after the walk they are right of centre.
        Assert.True(EyesAt(back) is (0, > 10), $"eye pixels (left, right): {EyesAt(back)}");
        Assert.Contains("Scene loaded: Pantalla", game.ReadLog());

        // Walking away from the camera shows its back; standing still, it turns round to face the
        // player again, so the face the digit keys pick is seen.
        game.PressKey("Up");
        var walkingAway = game.WaitForScreen("4-away", image => EyesAt(image) == (0, 0), Short);
        game.ReleaseKey("Up");
        Assert.Equal((0, 0), EyesAt(walkingAway));
        var turned = game.WaitForScreen("5-turned", image => EyesAt(image).Left + EyesAt(image).Right > 20, Short);
        Assert.True(EyesAt(turned).Left + EyesAt(turned).Right > 20, $"still turned away: eye pixels {EyesAt(turned)}");

        game.Tap("Escape");
        Assert.True(game.WaitForScene(SceneNames.MenuInicio, Short), game.ReadLog());
        Assert.True(game.QuitFromMenu(Short), game.ReadLog());
        Assert.True(game.WaitForExit(Generous) == 0, game.StandardError);
        Assert.DoesNotContain("[ERROR]", game.ReadLog());
    }

    private static (int Left, int Right) EyesAt(PngImage image)
    {
        var (left, right) = (0, 0);
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b) = image.Rgb(x, y);
                if (r < 170 && g > 200 && b > 220)
                {
                    _ = x < image.Width / 2 ? left++ : right++;
                }
            }
        }

        return (left, right);
    }
}
