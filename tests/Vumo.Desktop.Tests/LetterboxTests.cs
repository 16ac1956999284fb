using System.Numerics;
using Vumo.Desktop.Window;

namespace Vumo.Desktop.Tests;

public sealed class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0.5f, 0f, 0f)]         // the default window: exact fit
    [InlineData(1080, 960, 0.5f, 270f, 0f)]      // wide: bars left and right
    [InlineData(540, 1200, 0.5f, 0f, 120f)]      // tall: bars above and below
    [InlineData(1081, 1920, 1f, 0f, 0f)]         // a spare pixel stays at the far edge: offsets are whole pixels
    public void The_canvas_fits_whole_and_centred(int width, int height, float scale, float offsetX, float offsetY)
    {
        var box = Letterbox.Fit(width, height);

        Assert.Equal(scale, box.Scale, 3);
        Assert.Equal(offsetX, box.OffsetX);
        Assert.Equal(offsetY, box.OffsetY);
        Assert.True(box.PixelWidth <= width && box.PixelHeight <= height);
    }

    [Fact]
    public void A_window_point_maps_to_the_canvas_and_back_and_bars_lie_outside_it()
    {
        var box = Letterbox.Fit(1080, 960);
        var canvas = new Vector2(540f, 960f);

        Assert.Equal(new Vector2(540f, 480f), box.ToWindow(canvas));
        Assert.Equal(canvas, box.ToCanvas(box.ToWindow(canvas)));
        Assert.True(box.ToCanvas(new Vector2(100f, 480f)).X < 0f);
    }

    [Fact]
    public void A_minimised_window_gives_a_usable_fit()
    {
        var box = Letterbox.Fit(0, 0);

        Assert.True(box.Scale > 0f && float.IsFinite(box.Scale));
    }
}
