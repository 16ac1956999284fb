using Vumo.Engine.UI;
using Vumo.Game.Online;

namespace Vumo.Game.Play;

/// <summary>
/// Writes the play scene's own captions in the player's language when the scene starts, as every
/// screen does: English for "Eng", Spanish for "Spa", and the scene's texts for any other code.
/// The level names stay as they are in both languages.
/// </summary>
public sealed class PlaySceneTexts : VumoBehaviour
{
    public TextLabel txtScoreCaption = null!;
    public RichTextLabel txtLevel = null!;
    public TextLabel txtGameOverTitle = null!;
    public TextLabel txtFinalCaption = null!;
    public Button btnRestart = null!;
    public Button btnLeaderboard = null!;
    public Button btnMenu = null!;

    /// <inheritdoc />
    protected override void OnStart()
    {
        var strLang = Prefs.GetString(PreferenceKeys.Language);
        if (strLang == LanguageCodes.English)
        {
            Write("SCORE", "GET READY!", "GAME OVER", "PLAY AGAIN", "RANKING", "MENU");
        }

        if (strLang == LanguageCodes.Spanish)
        {
            Write("PUNTOS", "¡PREPÁRATE!", "FIN DEL JUEGO", "JUGAR OTRA VEZ", "RANKING", "MENÚ");
        }
    }

    private void Write(string score, string ready, string over, string again, string ranking, string menu)
    {
        txtScoreCaption.Text = score;
        txtFinalCaption.Text = score;
        txtLevel.Text = ready;
        txtGameOverTitle.Text = over;
        btnRestart.Label = again;
        btnLeaderboard.Label = ranking;
        btnMenu.Label = menu;
    }
}
