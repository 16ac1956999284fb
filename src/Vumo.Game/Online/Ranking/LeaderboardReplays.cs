using Vumo.Engine.UI;
using Vumo.Game.Navigation;
using Vumo.Game.Online;
using Vumo.Game.Services.Backend;
using Vumo.Game.Replays;

namespace Vumo.Game.Online.Ranking;

/// <summary>
/// The ranking's replays: WATCH plays the top game, MY BEST the player's own verified best, in the
/// play scene, as they happened. When there is nothing to play the info line says why.
/// </summary>
public sealed class LeaderboardReplays : VumoBehaviour
{
    /// <summary>Where nothing could be played, and why.</summary>
    public TextLabel txtWatchInfo = null!;

    private static readonly Bilingual NoReplay = new("No replay to watch yet.", "Todavía no hay ninguna repetición.");
    private static readonly Bilingual NoConnection = new("No connection to the server: replays can't be watched right now.", "Sin conexión con el servidor: ahora no se pueden ver repeticiones.");
    private static readonly Bilingual ServerDown = new("The server is not available right now. Try again in a while.", "El servidor no está disponible ahora. Vuelve a intentarlo dentro de un rato.");
    private static readonly Bilingual OtherRules = new("This replay was played under older rules.", "Esta repetición se jugó con otras reglas.");

    /// <summary>Which ranking's games are played: null for the world ranking, "daily" for today's challenge.</summary>
    public string? season;

    /// <summary>Plays the top game of the ranking shown.</summary>
    public void WatchTop()
        => Fetch(client => client.GetLeaderboardReplay(new GetLeaderboardReplayRequest { StatisticName = Leaderboard.StatisticName, Position = 0, Season = season }, Play, Refused));

    /// <summary>Plays the player's own verified best, or his game of the day in the daily ranking.</summary>
    public void WatchMine()
    {
        if (season is null)
        {
            Fetch(client => client.GetPlayerBestReplay(Play, Refused));
            return;
        }

        // A day's game is the player's place in that day's ranking.
        var day = season;
        Fetch(client => Backend.GetLeaderboardAroundPlayer(
            new GetLeaderboardAroundPlayerRequest { StatisticName = Leaderboard.StatisticName, MaxResultsCount = 1, Season = day },
            around =>
            {
                if (around.Player is { } own)
                {
                    client.GetLeaderboardReplay(new GetLeaderboardReplayRequest { StatisticName = Leaderboard.StatisticName, Position = own.Position, Season = day }, Play, Refused);
                }
                else
                {
                    Say(NoReplay);
                }
            },
            Refused));
    }

    private void Fetch(Action<IReplayClient> call)
    {
        txtWatchInfo.Text = "";
        if (Replays is { } client)
        {
            call(client);
        }
        else
        {
            Say(NoReplay);
        }
    }

    private void Play(ReplayFileResult file)
    {
        Replay replay;
        try
        {
            replay = ReplayFormat.Decode(file.Replay);
        }
        catch (ReplayFormatException bad)
        {
            Debug.LogWarning("The replay cannot be played: " + bad.Message);
            Say(NoReplay);
            return;
        }

        // Under other rules the scene would not play the same game.
        if (replay.RulesFingerprint != PlayRules.Fingerprint)
        {
            Say(OtherRules);
            return;
        }

        ReplayTheater.Of(Host.Services).Watch(replay);
        SceneManager.LoadScene(SceneNames.Game);
    }

    private void Refused(BackendError error)
    {
        Debug.LogWarning(error.GenerateErrorReport());

        // The cause first: with the connection down there may well be a replay to watch.
        Say(error.HttpStatus switch
        {
            0 => NoConnection,
            >= 500 => ServerDown,
            _ => NoReplay,
        });
    }

    private void Say(Bilingual text) => txtWatchInfo.Text = text.In(Prefs.GetString(PreferenceKeys.Language)) ?? text.Eng;
}
