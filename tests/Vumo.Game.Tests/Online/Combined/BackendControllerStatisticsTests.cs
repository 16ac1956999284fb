/*
 * Checks how the scene's BackendController reads statistics after a login, sends its own three
 * numbers to the server and asks for a ranking. Each test starts a CombinedGame, lets the
 * controller issue a backend call, then answers it with Succeed or Fail, which also run the frame
 * that delivers the answer. Results are read back from the preferences, the controller's fields or
 * the log. An answer needs a call that is already waiting, so the step that triggers the call has
 * to come first.
 */
using System.Text.Json.Nodes;
using Vumo.Engine.Logging;
using Vumo.Game.Online;
using Vumo.Game.Services.Backend;

namespace Vumo.Game.Tests.Online.Combined;

public sealed class BackendControllerStatisticsTests
{
    /// <summary>
    /// The account is saved before the start so that a LoginWithEmail call is waiting. Answering it
    /// makes the controller ask for GetPlayerStatistics, and that call is still unanswered in the
    /// returned game.
    /// </summary>
    private static CombinedGame LoggedIn()
    {
        var game = new CombinedGame().WithAccount().Start();
        game.Succeed("LoginWithEmail", new LoginResult("p1"));
        return game;
    }

    /// <summary>
    /// The numbers are the stored high score, then the two counters, which the test presets to 11
    /// and 22. A statistic that is absent leaves its counter alone, names match case-sensitively, a
    /// null name is skipped, -3 is taken as it is, and of two equal names the later wins, so 1 then
    /// 2 gives 2.
    /// </summary>
    public static TheoryData<StatisticValue[], int, int, int> StatisticAnswers => new()
    {
        { [new("WendixHighScore", 5120)], 5120, 11, 22 },
        { [new("WendixHighScore", 9), new("WendixPlayedTimesAll", 40), new("WendixPlayedTimesSeason", 4)], 9, 40, 4 },
        { [new(null, 77), new("VUMOHighScore", 123), new("wendixhighscore", 1), new("WendixPlayedTimesAll", -3)], 0, -3, 22 },
        { [new("WendixPlayedTimesSeason", 1), new("WendixPlayedTimesSeason", 2)], 0, 11, 2 },
        { [], 0, 11, 22 },
    };

    [Theory]
    [MemberData(nameof(StatisticAnswers))]
    public void The_sibling_statistics_after_a_login_fill_the_stored_high_score_and_the_two_counters(StatisticValue[] stats, int storedHighScore, int playedAll, int playedSeason)
    {
        var game = LoggedIn();
        var controller = game.Controller;
        controller.PlayerHighScore = 300;
        controller.QoPlayedTimes = 11;
        controller.QoPlayedTimesSeason = 22;

        game.Succeed("GetPlayerStatistics", new GetPlayerStatisticsResult(stats));

        Assert.Equal(storedHighScore, game.Prefs.GetInt(PreferenceKeys.PlayerHighScore));
        // A 0 in the data means that nothing was written: GetInt returns 0 for the missing key,
        // and this line tells that apart from a stored 0.
        Assert.Equal(storedHighScore != 0, game.Prefs.HasKey(PreferenceKeys.PlayerHighScore));
        // The answer's high score goes to the preferences only; the controller's field keeps the
        // 300 set above.
        Assert.Equal(300, controller.PlayerHighScore);
        Assert.Equal(playedAll, controller.QoPlayedTimes);
        Assert.Equal(playedSeason, controller.QoPlayedTimesSeason);
    }

    [Fact]
    public void A_failed_statistics_read_is_logged_and_changes_nothing()
    {
        var game = LoggedIn();
        game.Prefs.SetInt(PreferenceKeys.PlayerHighScore, 8);
        game.Controller.QoPlayedTimes = 5;

        game.Fail("GetPlayerStatistics", "Not logged in.");

        // Fail is given only a message, so the 503 and "unavailable" in the expected report come
        // from the fake backend's defaults.
        Assert.Equal([new BackendError("GetPlayerStatistics", 503, "unavailable", "Not logged in.").GenerateErrorReport()], game.At(LogLevel.Error));
        Assert.Equal(8, game.Prefs.GetInt(PreferenceKeys.PlayerHighScore));
        Assert.Equal(5, game.Controller.QoPlayedTimes);
    }

    [Fact]
    public void The_three_fields_are_sent_as_they_stand_in_lower_case_keys_each_time()
    {
        var game = new CombinedGame().Start();
        var controller = game.Controller;

        // This first send happens before the fields are set, so it must carry three zeros.
        controller.StartCloudUpdatePlayerStats();
        controller.PlayerHighScore = 4100;
        controller.QoPlayedTimes = 12;
        controller.QoPlayedTimesSeason = -1;
        controller.StartCloudUpdatePlayerStats();
        controller.StartCloudUpdatePlayerStats();

        var sent = game.Backend.CallsTo("ExecuteServerFunction").Select(c => (ExecuteServerFunctionRequest)c.Request).ToArray();
        Assert.All(sent, r => Assert.Equal("UpdatePlayerStats", r.FunctionName));
        Assert.All(sent, r => Assert.True(r.GeneratePlayStreamEvent));
        // The comparison is on the exact JSON text, so key order and spelling count as well as the
        // values. The last two bodies are equal because sending does not reset the fields.
        Assert.Equal(
            [
                """{"wendixhighscore":0,"wendixplayedtimesall":0,"wendixplayedtimesseason":0}""",
                """{"wendixhighscore":4100,"wendixplayedtimesall":12,"wendixplayedtimesseason":-1}""",
                """{"wendixhighscore":4100,"wendixplayedtimesall":12,"wendixplayedtimesseason":-1}""",
            ],
            sent.Select(r => r.FunctionParameter!.ToJsonString()));
        Assert.Equal(3, game.Lines.Count(l => l == "Función StartCloudUpdatePlayerStats"));
    }

    /// <summary>
    /// Only an object whose messageValue is a string yields an extra log line. A number, another
    /// key, an array or no result at all yields none, and none of them may raise an error.
    /// </summary>
    public static TheoryData<string?, string[]> FunctionResults => new()
    {
        { """{"messageValue":"Statistics updated: WendixHighScore = 4"}""", ["Statistics updated: WendixHighScore = 4"] },
        { """{"messageValue":7}""", [] },
        { """{"other":"x"}""", [] },
        { """["messageValue"]""", [] },
        { null, [] },
    };

    [Theory]
    [MemberData(nameof(FunctionResults))]
    public void A_sent_update_logs_the_result_as_json_then_its_message_then_the_sent_line(string? json, string[] message)
    {
        var game = new CombinedGame().Start();
        game.Controller.StartCloudUpdatePlayerStats();
        var result = json is null ? null : JsonNode.Parse(json);

        game.Succeed("ExecuteServerFunction", new ExecuteServerFunctionResult("UpdatePlayerStats", result));

        // The spread adds zero or one line, so the same expectation covers results with and
        // without a message.
        string[] expected = ["Función StartCloudUpdatePlayerStats", game.Backend.SerializeJson(result), .. message, "Oncloud Statistics sent"];
        // Skip(1) drops the "HaskeyMail: " line that a start without an account logs.
        Assert.Equal(expected, game.Lines.Skip(1));
        Assert.Empty(game.At(LogLevel.Error));
    }

    [Fact]
    public void A_failed_update_logs_the_report_at_normal_level_then_the_error_line()
    {
        var game = new CombinedGame().Start();
        game.Controller.StartCloudUpdatePlayerStats();

        game.Fail("ExecuteServerFunction", "Bad parameter.");

        var report = new BackendError("ExecuteServerFunction", 503, "unavailable", "Bad parameter.").GenerateErrorReport();
        // The two skipped lines come from the start and from the update call itself. Timestamps
        // are blanked on both sides so that the records compare by level and message only.
        Assert.Equal(
            [new LogEntry(LogLevel.Info, report, default), new LogEntry(LogLevel.Info, "Error sending oncloud Statistics", default)],
            game.Log.Skip(2).Select(e => e with { Timestamp = default }));
    }

    [Fact]
    public void The_sibling_ranking_asks_for_seven_and_logs_the_first_value_then_each_name_and_value()
    {
        var game = new CombinedGame().Start();

        game.Controller.GetLeaderboard();
        Assert.Equal(new GetLeaderboardRequest { StatisticName = "WendixHighScore", StartPosition = 0, MaxResultsCount = 7 }, game.Backend.Calls[^1].Request);
        game.Succeed("GetLeaderboard", new GetLeaderboardResult([new(0, "Cy", 40210), new(1, "Ana", -5), new(2, "", 0)]));

        // The top value appears twice, once alone and once in its row. An empty name is still
        // printed, which gives ": 0".
        Assert.Equal(["40210", "Cy: 40210", "Ana: -5", ": 0"], game.Lines.Skip(1));
    }

    [Fact]
    public void An_empty_sibling_ranking_logs_nothing_and_a_failure_logs_the_report()
    {
        var game = new CombinedGame().Start();

        game.Controller.GetLeaderboard();
        game.Succeed("GetLeaderboard", new GetLeaderboardResult([]));
        Assert.Equal(["HaskeyMail: "], game.Lines);

        // The first ranking call is already answered, so Fail picks this second one.
        game.Controller.GetLeaderboard();
        game.Fail("GetLeaderboard", "Down.");
        Assert.Equal([new BackendError("GetLeaderboard", 503, "unavailable", "Down.").GenerateErrorReport()], game.At(LogLevel.Error));
    }
}
