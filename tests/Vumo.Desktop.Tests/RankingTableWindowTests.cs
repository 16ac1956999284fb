using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Vumo.Desktop.Tests.Fixture;
using Vumo.Desktop.Window;
using Vumo.Engine.UI;
using Vumo.Engine.UI.Text;
using Vumo.Engine.Visuals;
using Vumo.Game;
using Vumo.Game.Navigation;

namespace Vumo.Desktop.Tests;

/// <summary>The ranking in the real window: the widest name the service allows and a ten-digit score stand whole on one line.</summary>
[Collection(DesktopCollection.Name)]
public sealed class RankingTableWindowTests
{
    private const string WidestName = "WWWWWWWWWWWWWWWWWWWWWWWWW";
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(20);

    [Fact]
    public void Ten_rows_of_25_wide_capitals_and_ten_digit_scores_each_stand_whole_in_their_columns()
    {
        var entries = new JsonArray();
        for (var i = 0; i < 10; i++)
        {
            entries.Add(new JsonObject { ["position"] = i, ["displayName"] = WidestName, ["value"] = int.MaxValue - i });
        }

        var top = new JsonObject { ["entries"] = entries }.ToJsonString();
        using var service = new StandInService(request =>
            request.Url?.AbsolutePath.EndsWith("/leaderboards/VUMOHighScore", StringComparison.Ordinal) == true ? StandInService.Answer.Json(top) : null);
        var account = new Dictionary<string, string> { ["Language"] = LanguageCodes.English, ["MasterEmail"] = "wide@example.org", ["ContactUser"] = "wide" };
        using var game = DesktopGame.StartLater(new Dictionary<string, string> { ["VUMO_FIRST_SCENE"] = SceneNames.MenuInicio, ["VUMO_BACKEND_URL"] = service.Url }, account);
        Assert.True(game.WaitForScene(SceneNames.MenuInicio, Generous), game.StandardError);
        // The menu settles once its login has failed against the stand-in: pressed before, the
        // buttons would still move under the pointer.
        Assert.True(game.WaitForLog("the account stays on screen, offline", Short), game.ReadLog());
        game.Click(HeadlessScenes.OfflineMenuRect("btnRanking", account));
        Assert.True(game.WaitForScene(SceneNames.Leaderboard, Short), game.ReadLog());

        var layout = HeadlessScenes.Start(SceneNames.Leaderboard, LanguageCodes.English);
        layout.Step();
        RectF Cell(string name) => layout.Find(name).Require<TextLabel>().Rect;
        var lastScore = Cell("txtscore10");
        var image = game.WaitForScreen("ranking", shot => Ink(shot, lastScore) is not null, Short);

        for (var row = 1; row <= 10; row++)
        {
            var n = row.ToString("00", CultureInfo.InvariantCulture);
            var (name, score) = (Cell("txtpos" + n), Cell("txtscore" + n));
            var (nameFrom, nameTo) = Ink(image, name) ?? throw new InvalidOperationException($"row {row}: no name drawn");
            var (scoreFrom, scoreTo) = Ink(image, score) ?? throw new InvalidOperationException($"row {row}: no score drawn");

            // Whole: as wide as the text laid out with the font's widths at the size that fits.
            var wantName = Fitted(WidestName, name);
            var wantScore = Fitted((int.MaxValue - row + 1).ToString(CultureInfo.InvariantCulture), score);
            Assert.True(MathF.Abs((nameTo - nameFrom) - wantName) < 12f, $"row {row}: the name is {nameTo - nameFrom} wide on screen, {wantName} laid out");
            Assert.True(MathF.Abs((scoreTo - scoreFrom) - wantScore) < 12f, $"row {row}: the score is {scoreTo - scoreFrom} wide on screen, {wantScore} laid out");

            // In its column, on its own line: nothing of it beyond the cell, and name and score apart.
            Assert.True(nameFrom >= name.X - 2 && nameTo <= name.X + name.Width + 2, $"row {row}: the name leaves its column ({nameFrom}..{nameTo})");
            Assert.True(scoreTo <= score.X + score.Width + 2 && scoreFrom > nameTo, $"row {row}: the score leaves its column ({scoreFrom}..{scoreTo})");
        }
    }

    // The width a one-line cell draws its text at: its size shrunk until the text fits.
    private static float Fitted(string text, RectF cell)
    {
        var label = new TextLabel { Text = text, Rect = cell, FontSize = 44f, MinFontSize = 14f, Wrap = false };
        var layout = new TextLayout();
        TextFit.BuildFitting(layout, label, GlyphAdvanceTable.UiFont);
        return layout.Width;
    }

    // The first and last canvas x of text ink (white or gold) in the cell's line, a little past its
    // sides (so text leaving the cell shows), or none. The columns stand 15 units apart.
    private static (float From, float To)? Ink(PngImage image, RectF cell)
    {
        var fit = Letterbox.Fit(DesktopGame.WindowWidth, DesktopGame.WindowHeight);
        var band = new RectF(cell.X - 6, cell.Y, cell.Width + 12, cell.Height);
        var from = fit.ToWindow(new Vector2(band.X, band.Y));
        var to = fit.ToWindow(new Vector2(band.X + band.Width, band.Y + band.Height));
        int? first = null, last = null;
        for (var x = (int)from.X; x < (int)to.X; x++)
        {
            for (var y = (int)from.Y; y < (int)to.Y; y++)
            {
                var p = image.Pixel(x, y);
                var (r, g) = ((byte)(p >> 24), (byte)(p >> 16));
                if (r > 170 && g > 150)
                {
                    first ??= x;
                    last = x;
                    break;
                }
            }
        }

        var scale = (to.X - from.X) / band.Width;
        return first is { } a && last is { } z ? (band.X + ((a - from.X) / scale), band.X + ((z + 1 - from.X) / scale)) : null;
    }
}
