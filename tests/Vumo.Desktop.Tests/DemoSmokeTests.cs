using Vumo.Desktop.Tests.Fixture;

namespace Vumo.Desktop.Tests;

/// <summary>The character demo in the real window: the arrow keys walk the robot across the lawn.</summary>
[Collection(DesktopCollection.Name)]
public sealed class DemoSmokeTests
{
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(90);

    [Fact]
    public void The_right_arrow_walks_the_robot_to_the_right_of_the_screen()
    {
        using var game = DesktopGame.Start(new Dictionary<string, string>
        {
            ["VUMO_FIRST_SCENE"] = "Pantalla",
            ["VUMO_SCREENSHOT_AFTER"] = "3.5",
            ["VUMO_EXIT_AFTER"] = "4.3",
        });
        Assert.True(game.WaitForLog("First frame drawn", Generous), game.StandardError);
        game.HoldKey("Right", TimeSpan.FromSeconds(1.0));
        // A step towards the camera turns the face back to it.
        game.HoldKey("Down", TimeSpan.FromSeconds(0.4));

        Assert.True(game.WaitForExit(Generous) == 0, game.StandardError);
        var log = game.ReadLog();
        Assert.Contains("Scene loaded: Pantalla", log);
        Assert.DoesNotContain("[ERROR]", log);

        // The visor's cyan eyes are the only cyan on the screen; after the walk they are right of centre.
        var image = PngImage.Load(game.ScreenshotPath);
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

        Assert.True(right > 10 && left == 0, $"eye pixels: {left} left, {right} right");
    }
}
