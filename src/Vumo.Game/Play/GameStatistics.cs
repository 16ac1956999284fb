using System.Globalization;
using System.Text.Json.Nodes;
using Vumo.Game.Navigation;
using Vumo.Game.Online;
using Vumo.Game.Online.KeptGames;
using Vumo.Game.Services;
using Vumo.Game.Services.Backend;

namespace Vumo.Game.Play;

/// <summary>The play scene's statistics steps: fetched at scene start, sent at game over.</summary>
public sealed partial class Game
{

    /// <summary>The game-over panel's line when this game could not be sent now and is kept on the device.</summary>
    public static readonly Bilingual SavedHere = new("Saved here, sent when online", "Guardada aquí, se enviará al conectarte");

    /// <summary>The game-over panel's line when the service refused this game for good.</summary>
    public static readonly Bilingual NotSaved = new("Not saved: the server refused this game.", "No guardada: el servidor rechazó esta partida.");

    /// <summary>The game-over panel's line for a registered player's game started without the service's ticket.</summary>
    public static readonly Bilingual Unranked = new("Unranked: this game started offline.", "Sin ranking: empezó sin conexión.");

    /// <summary>The game-over panel's line for a daily challenge played again the same day.</summary>
    public static readonly Bilingual Practice = new("Practice: only the day's first try is ranked.", "Práctica: solo puntúa el primer intento del día.");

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

        // A registered player's game goes to the program's sender, which keeps it on the device
        // until the service has it; a guest's counts here only.
        if (!Prefs.HasKey(PreferenceKeys.MasterEmail) && !Backend.IsLoggedIn)
        {
            return;
        }

        ShowPanelLine(null);
        var sender = GameSender.For(Host);
        var ticket = tape?.Ticket;
        var finished = DateTimeOffset.UtcNow;
        var kept = new KeptGame(
            sender.NewId(),
            ticket?.GameId ?? "",
            score,
            VUMOHighScore,
            VUMOPlayedTimesAll,
            VUMOPlayedTimesSeason,
            finished,
            tape?.TicketDeadline ?? finished + GameSender.UnticketedLifetime,
            StatisticsSent: false,
            tape?.RecordedFile);
        sender.Send(kept, Bind<GameSendReport>(OnSent));
    }

    private void OnSent(GameSendReport report)
    {
        switch (report.Outcome)
        {
            case GameSendOutcome.Sent:
                OnCloudUpdateStats(report.Stored);
                break;
            case GameSendOutcome.Kept:
                if (report.Error is { } error)
                {
                    OnErrorShared(error);
                }

                ShowPanelLine(SavedHere);
                break;
            default:
                if (report.Error is { } refusal)
                {
                    OnErrorShared(refusal);
                }

                ShowPanelLine(NotSaved);
                break;
        }
    }

    // The panel's line under the score: how this game counts (practice, unranked) and, once the
    // upload has answered, where it is when it could not be sent.
    private void ShowPanelLine(Bilingual? delivery)
    {
        if (txtNotSaved is null || !Prefs.HasKey(PreferenceKeys.MasterEmail))
        {
            return;
        }

        var language = Prefs.GetString(PreferenceKeys.Language);
        Bilingual? standing = tape?.Ticket switch
        {
            null => Unranked,
            { Ranked: false } => Practice,
            _ => null,
        };
        var lines = new[] { standing?.In(language), delivery?.In(language) }.Where(l => l is not null).ToArray();
        txtNotSaved.Text = string.Join("\n", lines);
        txtNotSaved.Owner.SetActive(lines.Length > 0);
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

    private void OnCloudUpdateStats(JsonNode? stored)
    {
        Debug.Log(Backend.SerializeJson(stored));
        PlayerBest.KeepStored(Prefs, stored, "VUMOHighScore");
    }

    private void OnErrorShared(BackendError error)
    {
        Debug.Log(error.GenerateErrorReport());
        Debug.Log("Error sending oncloud Statistics");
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
}
