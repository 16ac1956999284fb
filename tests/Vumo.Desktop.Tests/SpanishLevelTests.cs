/*
 * Opens the play scene in Spanish and in English and tells from a screenshot which level name is
 * shown, by the width of its gold text and without reading letters. The label's place comes from a
 * headless run of the same scene and language. Width lays out both candidate names, GoldWidth
 * measures the screen, and both answer in canvas units so that they can be compared.
 */
using System.Numerics;
using Vumo.Desktop.Tests.Fixture;
using Vumo.Desktop.Window;
using Vumo.Engine.UI;
using Vumo.Engine.UI.Text;
using Vumo.Engine.Visuals;
using Vumo.Game;
using Vumo.Game.Navigation;

namespace Vumo.Desktop.Tests;

/// <summary>The level label in the real window speaks the player's language.</summary>
[Collection(DesktopCollection.Name)]
public sealed class SpanishLevelTests
{
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(90);

    [Theory]
    [InlineData(LanguageCodes.Spanish, "NIVEL: ABURRIDO", "LEVEL: BORING")]
    [InlineData(LanguageCodes.English, "LEVEL: BORING", "NIVEL: ABURRIDO")]
    public void The_first_level_is_named_in_the_players_language(string code, string shown, string other)
    {
        var label = HeadlessScenes.WidgetRect(SceneNames.Game, "txtLevel", code);
        using var game = DesktopGame.StartLater(new Dictionary<string, string> { ["VUMO_FIRST_SCENE"] = SceneNames.Game }, code);
        Assert.True(game.WaitForScene(SceneNames.Game, Generous), game.StandardError);
        Assert.True(game.WaitForLog("First frame drawn", Generous), game.StandardError);

        // The label's gold text, measured on screen, against the two names laid out with the
        // font's own widths: the first level's name comes after two seconds of play.
        var (want, not) = (Width(shown), Width(other));
        // The measured width must be nearer the wanted name than the other and less than 20 units
        // off it. With names 500 and 450 wide, 485 passes and 480 fails; no gold at all gives null
        // and fails too.
        bool ShowsIt(PngImage image) => GoldWidth(image, label) is { } seen && MathF.Abs(seen - want) < MathF.Abs(seen - not) && MathF.Abs(seen - want) < 20f;
        var image = game.WaitForScreen("level", ShowsIt, TimeSpan.FromSeconds(40));
        Assert.True(ShowsIt(image), $"gold text {GoldWidth(image, label)} canvas units wide; \"{shown}\" is {want}, \"{other}\" {not}");
    }

    /// <summary>
    /// Unlimited width without wrapping keeps the name on one line, so the result is its full
    /// length.
    /// </summary>
    private static float Width(string text)
    {
        var layout = new TextLayout();
        layout.Build(text, new TextStyle(56f, Rgba.White), float.PositiveInfinity, wrap: false, GlyphAdvanceTable.UiFont);
        return layout.Width;
    }

    // From the first to the last column holding gold pixels inside the label, in canvas units.
    private static float? GoldWidth(PngImage image, RectF label)
    {
        var fit = Letterbox.Fit(DesktopGame.WindowWidth, DesktopGame.WindowHeight);
        var from = fit.ToWindow(new Vector2(label.X, label.Y));
        var to = fit.ToWindow(new Vector2(label.X + label.Width, label.Y + label.Height));
        int? first = null, last = null;
        for (var x = (int)from.X; x < (int)to.X; x++)
        {
            for (var y = (int)from.Y; y < (int)to.Y; y++)
            {
                var p = image.Pixel(x, y);
                var (r, g, b) = ((byte)(p >> 24), (byte)(p >> 16), (byte)(p >> 8));
                if (r > 220 && g is > 170 and < 230 && b < 120)
                {
                    first ??= x;
                    last = x;
                    // One gold pixel is enough to count a column; scanning left to right, first
                    // keeps the leftmost and last moves on to the rightmost.
                    break;
                }
            }
        }

        var scale = (to.X - from.X) / label.Width;
        // Both end columns count, hence the added 1: columns 100 to 199 at half a pixel per unit
        // make 100 / 0.5 = 200 units.
        return first is { } a && last is { } z ? (z - a + 1) / scale : null;
    }
}
