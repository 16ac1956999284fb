using System.Globalization;
using System.Text.Json.Nodes;
using Vumo.Game.Services.Backend;

namespace Vumo.Game.Online.Combined;

/// <summary>
/// The combined controller's statistics: the sibling title's statistics read after each login,
/// three values sent to "UpdatePlayerStats", and the sibling title's ranking read into the log.
/// </summary>
public sealed partial class BackendController
{
    /// <summary>The statistic of the sibling title's high score, and of its ranking.</summary>
    public const string HighScoreStatistic = "WendixHighScore";

    /// <summary>How many players <see cref="GetLeaderboard"/> reads.</summary>
    public const int LeaderboardCount = 7;

    /// <summary>Sends <see cref="PlayerHighScore"/>, <see cref="QoPlayedTimes"/> and <see cref="QoPlayedTimesSeason"/> as they stand.</summary>
    public void StartCloudUpdatePlayerStats()
    {
        Debug.Log("Función StartCloudUpdatePlayerStats");
        var request = new ExecuteServerFunctionRequest
        {
            FunctionName = "UpdatePlayerStats",
            FunctionParameter = new JsonObject
            {
                ["wendixhighscore"] = PlayerHighScore,
                ["wendixplayedtimesall"] = QoPlayedTimes,
                ["wendixplayedtimesseason"] = QoPlayedTimesSeason,
            },
            GeneratePlayStreamEvent = true,
        };
        Backend.ExecuteServerFunction(request, OnCloudUpdateStats, OnCloudUpdateStatsError);
    }

    /// <summary>Reads the sibling title's seven best players into the debug log.</summary>
    public void GetLeaderboard()
    {
        var request = new GetLeaderboardRequest { StatisticName = HighScoreStatistic, StartPosition = 0, MaxResultsCount = LeaderboardCount };
        Backend.GetLeaderboard(request, OnLeaderboardGet, error => Debug.LogError(error.GenerateErrorReport()));
    }

    private void GetStats()
        => Backend.GetPlayerStatistics(new GetPlayerStatisticsRequest(), OnGetStatistics, error => Debug.LogError(error.GenerateErrorReport()));

    private void OnGetStatistics(GetPlayerStatisticsResult result)
    {
        foreach (var eachStat in result.Statistics)
        {
            switch (eachStat.StatisticName)
            {
                case null:
                    break;
                case HighScoreStatistic:
                    // The profile screen shows the stored value; the field keeps the scene's.
                    Prefs.SetInt(PreferenceKeys.PlayerHighScore, eachStat.Value);
                    break;
                case "WendixPlayedTimesAll":
                    QoPlayedTimes = eachStat.Value;
                    break;
                case "WendixPlayedTimesSeason":
                    QoPlayedTimesSeason = eachStat.Value;
                    break;
            }
        }
    }

    private void OnCloudUpdateStats(ExecuteServerFunctionResult result)
    {
        Debug.Log(Backend.SerializeJson(result.FunctionResult));

        // A result that is not an object with a text "messageValue" has no message to show; the
        // statistics were still sent.
        if (result.FunctionResult is JsonObject answer
            && answer["messageValue"] is JsonValue message
            && message.TryGetValue<string>(out var text))
        {
            Debug.Log(text);
        }

        Debug.Log("Oncloud Statistics sent");
    }

    private void OnCloudUpdateStatsError(BackendError error)
    {
        Debug.Log(error.GenerateErrorReport());
        Debug.Log("Error sending oncloud Statistics");
    }

    private void OnLeaderboardGet(GetLeaderboardResult result)
    {
        // An empty ranking has no first value to write.
        if (result.Leaderboard.Count == 0)
        {
            return;
        }

        Debug.Log(result.Leaderboard[0].StatValue.ToString(CultureInfo.InvariantCulture));
        foreach (var item in result.Leaderboard)
        {
            Debug.Log(item.DisplayName + ": " + item.StatValue.ToString(CultureInfo.InvariantCulture));
        }
    }
}
