using System.Globalization;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;
using Vumo.Game.Online;

namespace Vumo.Game.Play;

/// <summary>
/// What the game-over panel says besides the score: the level reached and, for a logged-in
/// player, the best score, with a "new best" line when this game beat it. A guest sees no best:
/// nothing is kept for a guest. A game played back from a replay gets the level line only: its
/// score is not the watcher's, so it neither shows nor beats the watcher's best.
/// </summary>
/// <remarks>
/// The best before this game is the higher of the best the statistics read brought and the best
/// kept on the device, taken before the game-over sequence counts this game in. Put this
/// behaviour after <see cref="Game"/> so the panel is complete in the frame it appears.
/// </remarks>
public sealed class GameOverSummary : VumoBehaviour
{
    /// <summary>Shown when no level was reached before the hit.</summary>
    public static readonly Bilingual NoLevel = new("NO LEVEL REACHED", "NINGÚN NIVEL ALCANZADO");

    /// <summary>Shown when this game beat the player's best.</summary>
    public static readonly Bilingual NewBest = new("NEW BEST!", "¡NUEVO RÉCORD!");

    /// <summary>What comes before the best score.</summary>
    public static readonly Bilingual BestCaption = new("BEST: ", "MEJOR: ");

    public Game game = null!;
    public TextLabel txtGameOver = null!;
    public RichTextLabel txtLevel = null!;
    public TextLabel txtLevelReached = null!;
    public TextLabel txtBest = null!;
    public TextLabel txtNewBest = null!;

    /// <summary>The scene's replay tape; none means every game is live.</summary>
    public ReplayTape? tape;

    private int _bestBefore;
    private bool _written;

    /// <inheritdoc />
    protected override void OnStart()
    {
        txtBest.Owner.SetActive(false);
        txtNewBest.Owner.SetActive(false);
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (txtGameOver.Text is PlayStatus.Running or PlayStatus.Hit)
        {
            _bestBefore = game.VUMOHighScore;
            return;
        }

        if (!_written)
        {
            _written = true;
            Write();
        }
    }

    private void Write()
    {
        var code = Prefs.GetString(PreferenceKeys.Language);
        var level = RichText.Strip(txtLevel.Text);
        var reached = LevelNames.IsName(level);
        if (reached)
        {
            txtLevelReached.Text = level;
        }
        else if (NoLevel.In(code) is { } none)
        {
            txtLevelReached.Text = none;
        }

        var loggedIn = Prefs.HasKey(PreferenceKeys.MasterEmail) && Backend.IsLoggedIn;
        if (!loggedIn || tape is { IsPlayback: true } || !int.TryParse(game.txtScoreGameOver.Text, NumberStyles.None, CultureInfo.InvariantCulture, out var score))
        {
            return;
        }

        var before = Math.Max(_bestBefore, Prefs.GetInt(PreferenceKeys.PlayerHighScore));
        var best = Math.Max(before, score);
        if (BestCaption.In(code) is { } caption)
        {
            txtBest.Text = caption + best.ToString("0000", CultureInfo.InvariantCulture);
            txtBest.Owner.SetActive(true);
        }

        if (score > before && NewBest.In(code) is { } line)
        {
            txtNewBest.Text = line;
            txtNewBest.Owner.SetActive(true);
        }
    }
}
