/*
 * Follows the player's statistics through one game: the play scene requests them at its start, a
 * test may answer that request, and the end of the game sends the updated values through the
 * UpdatePlayerStats server function. The backend records each call and leaves it open, so a test
 * decides whether an answer comes before the game ends, after it, or not at all. The outcome is
 * checked in the recorded calls, in the log and in the fields of the score object.
 */
using System.Text.Json.Nodes;
using Vumo.Engine.Logging;
using Vumo.Game.Services.Backend;
using Vumo.Game.Play;
using Vumo.Game.Tests.Fakes;
using GameBehaviour = Vumo.Game.Play.Game;

namespace Vumo.Game.Tests.Play;

/// <summary>The play scene's statistics: fetched when it starts, counted and sent at game over.</summary>
public class GameStatisticsTests
{
    /// <summary>
    /// Passes no saved account, ticket or kept best, so the login is the only thing that varies
    /// here.
    /// </summary>
    private static (TestGame Game, GameBehaviour Score) StartPlay(bool loggedIn) => PlayScene.Start(loggedIn);

    /// <summary>Ends the game with a final score of <paramref name="seconds"/> in thousandths.</summary>
    private static void EndGame(TestGame game, GameBehaviour score, float seconds)
    {
        PlayScene.End(game, score, seconds);
        // Makes sure the game-over sequence has run, so an empty list of sent calls later means a
        // decision not to send and not an unfinished game.
        Assert.Equal(PlayStatus.Over, score.txtGameOver.Text);
    }

    /// <summary>
    /// The name may be null, which lets a row include a nameless entry.
    /// </summary>
    private static StatisticValue[] Stats(params (string? Name, int Value)[] stats)
        => [.. stats.Select(s => new StatisticValue(s.Name, s.Value))];

    /// <summary>The fetch's answer ("none" = not answered before game over), the final score, and the three values sent.</summary>
    public static TheoryData<string, StatisticValue[], float, int, int, int> SendCases => new()
    {
        { "none", [], 2.5f, 2500, 1, 1 },
        { "failed", [], 2.5f, 2500, 1, 1 },
        { "ok", [], 2.5f, 2500, 1, 1 },
        { "ok", Stats(("VUMOHighScore", 3000), ("VUMOPlayedTimesAll", 10), ("VUMOPlayedTimesSeason", 4)), 3f, 3000, 11, 5 },
        { "ok", Stats(("VUMOHighScore", 3000), ("VUMOPlayedTimesAll", 10), ("VUMOPlayedTimesSeason", 4)), 3.5f, 3500, 11, 5 },
        { "ok", Stats(("VUMOHighScore", 9000), ("VUMOPlayedTimesAll", 10), ("VUMOPlayedTimesSeason", 4)), 3.5f, 9000, 11, 5 },

        // Nameless entries and other titles' statistics are skipped; of a name seen twice the later wins.
        { "ok", Stats((null, 99999), ("WendixHighScore", 50000), ("WendixPlayedTimesAll", 70), ("VUMOHighScore", 100), ("VUMOPlayedTimesAll", 2), ("VUMOHighScore", 4000), ("VUMOPlayedTimesSeason", 1)), 2.5f, 4000, 3, 2 },
    };

    [Theory]
    [MemberData(nameof(SendCases))]
    public void Game_over_sends_the_fetched_values_with_this_game_counted(string fetch, StatisticValue[] fetched, float seconds, int high, int all, int season)
    {
        var (game, score) = StartPlay(loggedIn: true);
        var request = Assert.Single(game.Backend.CallsTo("GetPlayerStatistics"));
        Assert.IsType<GetPlayerStatisticsRequest>(request.Request);
        // "none" matches neither branch and leaves the request open through the whole game.
        if (fetch == "ok")
        {
            request.Succeed(new GetPlayerStatisticsResult(fetched));
        }
        else if (fetch == "failed")
        {
            request.Fail("stats are down");
        }

        // Lets the scene take in the answer before the game ends; zero seconds add nothing to the
        // score.
        game.Step(1, 0f);
        if (fetch == "failed")
        {
            Assert.Contains("GetPlayerStatistics failed: stats are down (HTTP 503, unavailable)", game.Headless.LogSink.At(LogLevel.Error));
        }

        // The higher of the fetched best and the final score is sent, and both counters go up by
        // one. With 3000, 10 and 4 fetched, 3.5 seconds give 3500, 11 and 5, while a fetched best
        // of 9000 stays 9000. Without a usable answer the count starts from 0, giving 2500, 1 and
        // 1.
        EndGame(game, score, seconds);

        var sent = (ExecuteServerFunctionRequest)Assert.Single(game.Backend.CallsTo("ExecuteServerFunction")).Request;
        Assert.Equal("UpdatePlayerStats", sent.FunctionName);
        Assert.True(sent.GeneratePlayStreamEvent);
        var parameter = Assert.IsType<JsonObject>(sent.FunctionParameter);
        // Keys are compared by exact spelling and in order, so a change to a sent key's name or
        // position fails here.
        Assert.Equal(
            [("vumohighscore", high), ("vumoplayedtimesall", all), ("vumolayedtimesseason", season)],
            parameter.Select(p => (p.Key, p.Value!.GetValue<int>())).ToArray());
        // The score object keeps the same values it sent.
        Assert.Equal((high, all, season), (score.VUMOHighScore, score.VUMOPlayedTimesAll, score.VUMOPlayedTimesSeason));
    }

    [Fact]
    public void Without_a_login_nothing_is_fetched_or_sent_but_the_game_is_still_counted()
    {
        var (game, score) = StartPlay(loggedIn: false);
        EndGame(game, score, 1.234f);

        Assert.Empty(game.Backend.Calls);
        // With nothing fetched, 1.234 seconds become 1234 and both counters go from 0 to 1.
        Assert.Equal((1234, 1, 1), (score.VUMOHighScore, score.VUMOPlayedTimesAll, score.VUMOPlayedTimesSeason));
    }

    [Fact]
    public void A_fetch_answering_after_the_send_overwrites_the_values_and_sends_nothing_more()
    {
        var (game, score) = StartPlay(loggedIn: true);
        EndGame(game, score, 2.5f);
        // Answered only after the game's values have been sent, so nothing is left to combine it
        // with.
        game.Backend.CallsTo("GetPlayerStatistics")[0].Succeed(new GetPlayerStatisticsResult(Stats(("VUMOHighScore", 8000), ("VUMOPlayedTimesAll", 40), ("VUMOPlayedTimesSeason", 9))));
        game.Step(5, 0f);

        // The late values are taken as they come: the counters read 40 and 9, without this game
        // added.
        Assert.Equal((8000, 40, 9), (score.VUMOHighScore, score.VUMOPlayedTimesAll, score.VUMOPlayedTimesSeason));
        Assert.Single(game.Backend.CallsTo("ExecuteServerFunction"));
    }

    [Fact]
    public void The_server_functions_answer_is_logged_as_json_and_a_refusal_with_its_report()
    {
        var (game, score) = StartPlay(loggedIn: true);
        EndGame(game, score, 2.5f);
        var result = new JsonObject { ["messageValue"] = "stored" };
        game.Backend.CallsTo("ExecuteServerFunction")[0].Succeed(new ExecuteServerFunctionResult("UpdatePlayerStats", result));
        game.Step(1, 0f);
        Assert.Contains("{\"messageValue\":\"stored\"}", game.Headless.LogSink.Messages);

        // A second, separate scene, so its log holds no lines from the successful upload.
        var (failing, failingScore) = StartPlay(loggedIn: true);
        EndGame(failing, failingScore, 2.5f);
        failing.Backend.CallsTo("ExecuteServerFunction")[0].Fail("function crashed");
        failing.Step(3, 0f);

        var lines = failing.Headless.LogSink.Messages.ToList();
        var report = lines.IndexOf("ExecuteServerFunction failed: function crashed (HTTP 503, unavailable)");
        // IndexOf returns -1 for a missing line, and the check below would then read the first log
        // line instead.
        Assert.True(report >= 0);
        // The game's own message has to follow the backend's report directly, with no other line
        // between them.
        Assert.Equal("Error sending oncloud Statistics", lines[report + 1]);
        Assert.Single(failing.Backend.CallsTo("ExecuteServerFunction")); // not retried
    }

    [Fact]
    public void A_score_past_the_integer_range_changes_and_sends_nothing()
    {
        var (game, score) = StartPlay(loggedIn: true);
        // 3,000,000 seconds make 3,000,000,000 thousandths, above the int limit of 2,147,483,647.
        // EndGame still expects the game-over state, so the overflow must not stop the sequence.
        EndGame(game, score, 3_000_000f); // "3000000000" thousandths

        Assert.Empty(game.Backend.CallsTo("ExecuteServerFunction"));
        // The two play counters stay at 0 as well, not just the high score.
        Assert.Equal((0, 0, 0), (score.VUMOHighScore, score.VUMOPlayedTimesAll, score.VUMOPlayedTimesSeason));
    }
}
