using Vumo.Desktop.Rendering;
using Vumo.Engine.UI;
using Vumo.Platform.Ads;

namespace Vumo.Desktop.Ads;

/// <summary>The small "Ad" mark every house ad carries ("Test ad" for the network's test units).</summary>
internal static class AdBadge
{
    public static void Draw(CanvasPainter painter, RectF rect, bool isTest, HouseCreative creative)
    {
        painter.FillRounded(rect, 0.4f, creative.Accent);
        painter.Text(isTest ? "Test ad" : "Ad", rect, rect.Height * 0.65f, creative.Background, TextAlign.Center, wrap: false);
    }
}
