using System.Globalization;
using System.Text.Json.Nodes;
using Vumo.Game.Platform.Backend;

namespace Vumo.Game.Play;

/// <summary>The play scene's statistics steps: fetched at scene start, sent at game over.</summary>
public sealed partial class Game
{
    private const string UpdatePlayerStatsFunction = "UpdatePlayerStats";

    /// <summary>Fetches the logged-in player's statistics; without a login nothing is asked.</summary>
    public void GetStats()
    {
        if (!Backend.IsLoggedIn)
        {
            return;
        }

        Backend.GetPlayerStatistics(new GetPlayerStatisticsRequest(), OnGetStatistics, error => Debug.LogError(error.GenerateErrorReport()));
    }

    /// <summary>
    /// Counts this game into the statistics and, when logged in, sends them to the server function.
    /// The values sent are the fetched ones plus this game, or this game alone when the fetch has
    /// not answered yet.
    /// </summary>
    public void StartCloudUpdatePlayerStats()
    {
        // The label holds the final score in the "0000" pattern; a score past the 32-bit range
        // (weeks of play) cannot be counted, so the step ends without touching anything.
        if (!int.TryParse(txtScore.Text, NumberStyles.None, CultureInfo.InvariantCulture, out var score))
        {
            return;
        }

        if (score > VUMOHighScore)
        {
            VUMOHighScore = score;
        }

        VUMOPlayedTimesAll++;
        VUMOPlayedTimesSeason++;
        if (!Backend.IsLoggedIn)
        {
            return;
        }

        var request = new ExecuteServerFunctionRequest
        {
            FunctionName = UpdatePlayerStatsFunction,
            FunctionParameter = new JsonObject
            {
                ["vumohighscore"] = VUMOHighScore,
                ["vumoplayedtimesall"] = VUMOPlayedTimesAll,
                ["vumolayedtimesseason"] = VUMOPlayedTimesSeason,
            },
            GeneratePlayStreamEvent = true,
        };
        Backend.ExecuteServerFunction(request, OnCloudUpdateStats, OnErrorShared);
    }

    private void OnGetStatistics(GetPlayerStatisticsResult result)
    {
        foreach (var statistic in result.Statistics)
        {
            switch (statistic.StatisticName)
            {
                case null:
                    break;
                case "VUMOHighScore":
                    VUMOHighScore = statistic.Value;
                    break;
                case "VUMOPlayedTimesAll":
                    VUMOPlayedTimesAll = statistic.Value;
                    break;
                case "VUMOPlayedTimesSeason":
                    VUMOPlayedTimesSeason = statistic.Value;
                    break;
                default:
                    break;
            }
        }
    }

    private void OnCloudUpdateStats(ExecuteServerFunctionResult result)
        => Debug.Log(Backend.SerializeJson(result.FunctionResult));

    private void OnErrorShared(BackendError error)
    {
        Debug.Log(error.GenerateErrorReport());
        Debug.Log("Error sending oncloud Statistics");
    }
}
