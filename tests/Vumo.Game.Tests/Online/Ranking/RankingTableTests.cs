/*
 * Checks the order in which Tab moves the focus over the ranking screen's buttons, and the line
 * shown when a replay can't be fetched. Open builds the game for both tests and registers a fake
 * replay client before the scene starts; its calls wait until a test fails them.
 */
using Vumo.Engine.Input;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;
using Vumo.Game.Online;
using Vumo.Game.Online.Ranking;
using Vumo.Game.Services.Backend;
using Vumo.Game.Tests.Fakes;

namespace Vumo.Game.Tests.Online.Ranking;

/// <summary>The ranking read as a table: the focus walks it as it reads, and WATCH tells the cause.</summary>
public sealed class RankingTableTests
{
    [Fact]
    public void Tab_walks_the_buttons_top_to_bottom_then_across()
    {
        var (game, _) = Open(LanguageCodes.English);
        var seen = new List<string>();
        // Seven taps over six buttons, so the last must land where the first did. The key is
        // released for a frame each time, so that every turn is a new press.
        for (var i = 0; i < 7; i++)
        {
            game.Headless.Host.Input.SetKey(Key.Tab, true);
            game.Step();
            game.Headless.Host.Input.SetKey(Key.Tab, false);
            game.Step();
            seen.Add(game.Headless.Host.FocusedWidget?.Owner.Name ?? "none");
        }

        // Where it starts (the screen's first button) and then on, wrapping round.
        var order = new[] { "btnDailySwitch", "btnWatchTop", "btnWatchMine", "btnBackToGame", "btnShowLeaderboard", "btnBackToMenu" };
        // Only the cyclic order matters, not the button the focus starts on: from index 4 the
        // expected run is 4, 5, 0, 1, 2, 3, 4.
        var start = Array.IndexOf(order, seen[0]);
        Assert.True(start >= 0, string.Join(", ", seen));
        Assert.Equal(Enumerable.Range(0, 7).Select(i => order[(start + i) % order.Length]), seen);
    }

    /// <summary>
    /// The status picks the line: 0 reads as no connection, 503 as a server that is not available
    /// and 404 as no replay yet.
    /// </summary>
    [Theory]
    [InlineData(LanguageCodes.English, 0, "No connection to the server: replays can't be watched right now.")]
    [InlineData(LanguageCodes.Spanish, 0, "Sin conexión con el servidor: ahora no se pueden ver repeticiones.")]
    [InlineData(LanguageCodes.English, 503, "The server is not available right now. Try again in a while.")]
    [InlineData(LanguageCodes.English, 404, "No replay to watch yet.")]
    public void Watch_says_the_connection_is_down_when_it_is(string code, int status, string line)
    {
        var (game, replays) = Open(code);
        game.Get<LeaderboardReplays>(nameof(LeaderboardReplays)).WatchTop();
        replays.Calls[0].Fail(status, status == 404 ? "not_found" : "unavailable");
        game.Step(2);

        Assert.Equal(line, game.Get<TextLabel>("txtWatchInfo").Text);
    }

    private static (TestGame Game, FakeReplayClient Replays) Open(string code)
    {
        var game = new TestGame();
        var replays = new FakeReplayClient(game.Headless.Host.MainThread);
        game.Headless.Host.Services.Add<IReplayClient>(replays);
        game.Prefs.SetString(PreferenceKeys.Language, code);
        game.Start(SceneNames.Leaderboard);
        game.Step(3);
        return (game, replays);
    }
}
