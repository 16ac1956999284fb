using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Game.Ads;
using Vumo.Game.Navigation;
using Vumo.Game.Online;
using Vumo.Game.Online.Tickets;

namespace Vumo.Game.Play;

/// <summary>
/// The play scene's score and game state: counts the score while the status reads "0", turns a
/// hit ("1") into the game-over panel ("2"), and offers the game-over panel's buttons.
/// </summary>
public sealed partial class Game : VumoBehaviour
{
    public RichTextLabel txtScore = null!;
    public float floatScore;
    public TextLabel txtGameOver = null!;
    public TextLabel txtScoreGameOver = null!;
    public SceneObject panelJuego = null!;
    public SceneObject panelGameOver = null!;
    public SceneObject btnLeaderboard = null!;
    public int VUMOHighScore;
    public int VUMOPlayedTimesAll;
    public int VUMOPlayedTimesSeason;

    /// <summary>The scene's replay tape: told when the game is over; a played-back game sends nothing.</summary>
    public ReplayTape? tape;

    /// <summary>The game-over panel's line under the score that says when this game could not be saved; hidden until then.</summary>
    public TextLabel? txtNotSaved;

    private const string ScorePattern = "0000";

    /// <inheritdoc />
    protected override void OnStart()
    {
        Time.TimeScale = 1f;
        txtScore.Text = "0";
        txtGameOver.Text = PlayStatus.Running;
        // No ad may be pressed while the game runs: the banner goes with GET READY and comes back
        // with the game-over panel.
        AdsController.instance?.HideBanner();
        GetStats();
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (txtGameOver.Text == PlayStatus.Running)
        {
            floatScore += Time.DeltaTime;
            txtScore.SetNumber(floatScore * 1000f, ScorePattern);
        }

        if (txtGameOver.Text == PlayStatus.Hit)
        {
            txtScore.SetNumber(floatScore * 1000f, ScorePattern);
            txtGameOver.Text = PlayStatus.Over;
            FuncGameOVer();
        }
    }

    /// <summary>Plays again, a game of the same kind (ranked on a new ticket when logged in, <see cref="GameLauncher"/>).</summary>
    public void Restart() => GameLauncher.In(Host).Play(tape?.Mode ?? Vumo.Game.Services.Backend.GameTicketMode.Normal, SceneManager.ActiveSceneName);

    /// <summary>Opens the world ranking.</summary>
    public void GotoLeaderboard()
    {
        // After a daily game the ranking opens on the day's.
        Online.Daily.RankingChoice.Of(Host.Services).Daily = tape is { IsPlayback: false, Mode: Vumo.Game.Services.Backend.GameTicketMode.Daily };
        SceneManager.LoadScene(SceneNames.Leaderboard);
    }

    /// <summary>Back to the main menu.</summary>
    public void BackMenu() => SceneManager.LoadScene(SceneNames.MenuInicio);

    /// <summary>Shows the game-over panel with the final score.</summary>
    public void FuncGameOVer()
    {
        panelJuego.SetActive(false);
        panelGameOver.SetActive(true);
        txtScoreGameOver.Text = txtScore.Text;
        // A watched game was chosen on the ranking, so the way back there is always offered.
        btnLeaderboard.SetActive(tape is { IsPlayback: true } || (Prefs.HasKey(PreferenceKeys.MasterEmail) && Backend.IsLoggedIn));
        FinishTape();
        AdsController.instance?.RequestBannerAd();
        StartCloudUpdatePlayerStats();
    }
}
