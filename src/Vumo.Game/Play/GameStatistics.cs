using System.Globalization;
using System.Text.Json.Nodes;
using Vumo.Game.Navigation;
using Vumo.Game.Online;
using Vumo.Game.Platform.Backend;

namespace Vumo.Game.Play;

/// <summary>The play scene's statistics steps: fetched at scene start, sent at game over.</summary>
public sealed partial class Game
{
    private const string UpdatePlayerStatsFunction = "UpdatePlayerStats";

    /// <summary>The game-over panel's line when the statistics of this game could not be sent.</summary>
    public static readonly Bilingual NotSaved = new("Not saved: no connection to the server.", "No guardado: sin conexión con el servidor.");

    /// <summary>Fetches the logged-in player's statistics; without a login nothing is asked.</summary>
    public void GetStats()
    {
        if (!Backend.IsLoggedIn || IsPlayback)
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
        // A recorded game played back is watched, not played: it counts for nobody.
        if (IsPlayback)
        {
            return;
        }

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
                    PlayerBest.Keep(Prefs, statistic.Value);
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
    {
        Debug.Log(Backend.SerializeJson(result.FunctionResult));
        PlayerBest.KeepStored(Prefs, result.FunctionResult, "VUMOHighScore");
        UploadReplay();
    }

    private void OnErrorShared(BackendError error)
    {
        Debug.Log(error.GenerateErrorReport());
        Debug.Log("Error sending oncloud Statistics");
        if (txtNotSaved is not null && NotSaved.In(Prefs.GetString(PreferenceKeys.Language)) is { } line)
        {
            txtNotSaved.Text = line;
            txtNotSaved.Owner.SetActive(true);
        }

        UploadReplay();
    }

    private bool IsPlayback => tape is { IsPlayback: true };

    // The final score as the statistics step reads it, handed to the tape before the statistics go out.
    private void FinishTape()
    {
        if (tape is not null && int.TryParse(txtScore.Text, NumberStyles.None, CultureInfo.InvariantCulture, out var score))
        {
            tape.Finish(score);
        }
    }

    // After the statistics call has answered, so the service counts the game before it ranks its
    // replay. The service re-plays it and ranks only the score it saw.
    private void UploadReplay()
    {
        if (tape?.RecordedFile is not { } file || !Backend.IsLoggedIn || Host.Services.TryGet<IReplayClient>() is not { } replays)
        {
            return;
        }

        replays.UploadReplay(
            new UploadReplayRequest { Replay = file },
            result => Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Replay verified: {result.Score}")),
            error => Debug.LogWarning(error.GenerateErrorReport()));
    }
}
