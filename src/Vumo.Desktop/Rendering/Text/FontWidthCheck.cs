using System.Globalization;
using Vumo.Engine.Logging;
using Vumo.Engine.UI.Text;

namespace Vumo.Desktop.Rendering.Text;

/// <summary>
/// Compares the loaded font's widths with the table the headless layout checks measure with, so a
/// change of font or rasterisation cannot let text overflow on screen while those checks pass.
/// </summary>
internal static class FontWidthCheck
{
    /// <summary>The first log words of a mismatch (tests look for them).</summary>
    public const string MismatchLine = "Font widths differ from the layout table";

    /// <summary>The characters whose width on screen differs from <paramref name="table"/>.</summary>
    public static IReadOnlyList<int> Differences(IGlyphMetrics font, GlyphAdvanceTable table)
    {
        // Half a pixel at the rasterised size: rounding, not a different font.
        const float tolerance = 0.5f / GlyphAdvanceTable.UnitsPerSize;
        return [.. table.CodePoints.Where(cp => MathF.Abs(font.Advance(cp) - table.Advance(cp)) > tolerance)];
    }

    /// <summary>Logs a warning naming the first few differing characters, if any.</summary>
    public static void Warn(IGlyphMetrics font, DebugLog log)
    {
        var differ = Differences(font, GlyphAdvanceTable.UiFont);
        if (differ.Count > 0)
        {
            var sample = string.Join(", ", differ.Take(8).Select(cp => string.Create(CultureInfo.InvariantCulture,
                $"U+{cp:X4} {font.Advance(cp) * GlyphAdvanceTable.UnitsPerSize:0.#} not {GlyphAdvanceTable.UiFont.Advance(cp) * GlyphAdvanceTable.UnitsPerSize:0.#}")));
            log.LogWarning($"{MismatchLine} for {differ.Count} characters ({sample}); update GlyphAdvanceTable.");
        }
    }
}
