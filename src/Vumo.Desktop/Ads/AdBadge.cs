using Vumo.Desktop.Rendering;
using Vumo.Engine.UI;
using Vumo.Platform.Ads;

namespace Vumo.Desktop.Ads;

/// <summary>The small mark every house ad carries ("Ad", or "Test ad" for the network's test units), as wide as its words.</summary>
internal static class AdBadge
{
    /// <summary>Draws the mark from <paramref name="at"/>'s top-left corner at its height; its width follows the words.</summary>
    public static void Draw(CanvasPainter painter, RectF at, bool isTest, HouseCreative creative, string languageCode)
    {
        var words = HouseAdWords.Badge(isTest, languageCode);
        var size = at.Height * 0.65f;
        var width = 0f;
        foreach (var rune in words.EnumerateRunes())
        {
            width += painter.Font.Advance(rune.Value) * size;
        }

        var rect = at with { Width = width + at.Height };
        painter.FillRounded(rect, 0.4f, creative.Accent);
        painter.Text(words, rect, size, creative.Background, TextAlign.Center, wrap: false);
    }
}
