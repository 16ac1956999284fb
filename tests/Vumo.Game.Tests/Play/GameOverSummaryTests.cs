using Vumo.Engine.UI;
using Vumo.Game.Online;
using Vumo.Game.Services.Backend;
using Vumo.Game.Play;
using Vumo.Game.Tests.Fakes;
using GameBehaviour = Vumo.Game.Play.Game;

namespace Vumo.Game.Tests.Play;

/// <summary>The game-over panel's level, best and "new best" lines, and the panel closing up around what it hides.</summary>
public class GameOverSummaryTests
{
    /// <summary>
    /// Language, logged in, the best the read brought, the best kept on the device, seconds
    /// played; then the level line, the best line and the new-best line ("-" = hidden).
    /// </summary>
    [Theory]
    [InlineData("Eng", true, 3000, 0, 12.5f, "LEVEL: BABY", "BEST: 12500", "NEW BEST!")]
    [InlineData("Spa", true, 3000, 0, 12.5f, "NIVEL: BEBÉ", "MEJOR: 12500", "¡NUEVO RÉCORD!")]
    [InlineData("Eng", true, 20000, 0, 12.5f, "LEVEL: BABY", "BEST: 20000", "-")]
    [InlineData("Eng", true, 0, 20000, 12.5f, "LEVEL: BABY", "BEST: 20000", "-")]     // the device's best counts too
    [InlineData("Eng", true, 12500, 0, 12.5f, "LEVEL: BABY", "BEST: 12500", "-")]     // a tie is no new best
    [InlineData("Eng", false, 3000, 0, 12.5f, "LEVEL: BABY", "-", "-")]               // a guest has no best
    [InlineData("Spa", true, 0, 0, 1f, "NINGÚN NIVEL ALCANZADO", "MEJOR: 1000", "¡NUEVO RÉCORD!")]
    [InlineData("Eng", true, 0, 0, 400f, "LEVEL: WTF???!!!", "BEST: 400000", "NEW BEST!")] // level names stay as written
    public void The_panel_tells_the_level_reached_and_the_best(string code, bool loggedIn, int fetchedBest, int keptBest, float seconds, string level, string best, string newBest)
    {
        var (game, score) = PlayScene.Start(loggedIn, code, loggedIn ? "ana@example.com" : null, keptBest > 0 ? keptBest : null);
        if (loggedIn)
        {
            Assert.Single(game.Backend.CallsTo("GetPlayerStatistics")).Succeed(new GetPlayerStatisticsResult([new StatisticValue("VUMOHighScore", fetchedBest)]));
        }

        // Play the level schedule to its label, then the hit.
        game.Get<generadorMeteoritos>("MeteorField").contador = seconds - 0.01f;
        game.Step(1, 0f);
        PlayScene.End(game, score, seconds);

        string Line(string name) => game.Find(name).ActiveSelf ? game.Get<TextLabel>(name).Text : "-";
        Assert.Equal((level, best, newBest), (Line("txtLevelReached"), Line("txtBest"), Line("txtNewBest")));
        if (!loggedIn)
        {
            Assert.False(game.Prefs.HasKey(PreferenceKeys.PlayerHighScore));
        }

        // Hidden rows leave no gap: every shown row starts where the one above it ends, plus the gap.
        var rows = new[] { "txtGameOverTitle", "txtFinalCaption", "txtScoreGameOver", "txtNotSaved", "txtNewBest", "txtLevelReached", "txtBest", "btnRestart", "btnLeaderboard", "btnMenu" }
            .Select(game.Find).Where(o => o.ActiveSelf).Select(o => o.Require<Widget>().Rect).ToList();
        for (var i = 1; i < rows.Count; i++)
        {
            Assert.Equal(rows[i - 1].Y + rows[i - 1].Height + 18f, rows[i].Y, 2);
        }
    }
}
