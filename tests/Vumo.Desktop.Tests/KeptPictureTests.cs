using Vumo.Desktop.Tests.Fixture;

namespace Vumo.Desktop.Tests;

/// <summary>
/// Without multisampling the program keeps pictures (each button's layers, the still backdrop)
/// in textures and copies them; what reaches the screen must be what drawing afresh gives.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class KeptPictureTests
{
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(90);

    [Theory]
    [InlineData(null)]           // the first-run screen: opaque buttons, one with the focus ring
    [InlineData("MenuInicio")]   // the menu: a column of buttons over the gradient
    public void A_screen_drawn_from_kept_pictures_matches_the_same_screen_drawn_afresh(string? scene)
    {
        var kept = Screenshot(scene, keep: true);
        var afresh = Screenshot(scene, keep: false);

        Assert.Equal((afresh.Width, afresh.Height), (kept.Width, kept.Height));
        // Premultiplied compositing rounds differently from blending layer by layer: a level or
        // two per channel, never a shifted, flipped or missing part.
        var worst = 0;
        var differing = 0;
        for (var y = 0; y < kept.Height; y++)
        {
            for (var x = 0; x < kept.Width; x++)
            {
                var d = Difference(kept.Pixel(x, y), afresh.Pixel(x, y));
                worst = Math.Max(worst, d);
                differing += d > 2 ? 1 : 0;
            }
        }

        Assert.True(differing == 0, $"{differing} pixels differ by more than 2 levels (worst {worst})");
    }

    private static PngImage Screenshot(string? scene, bool keep)
    {
        var environment = new Dictionary<string, string>
        {
            ["VUMO_SCREENSHOT_AFTER"] = "1.5",
            ["VUMO_EXIT_AFTER"] = "2",
            ["VUMO_KEEP_PICTURES"] = keep ? "1" : "0",
        };
        if (scene is not null)
        {
            environment["VUMO_FIRST_SCENE"] = scene;
        }

        using var game = DesktopGame.Start(environment);
        Assert.True(game.WaitForExit(Generous) == 0, game.StandardError);
        Assert.DoesNotContain("[ERROR]", game.ReadLog());
        return PngImage.Load(game.ScreenshotPath);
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
