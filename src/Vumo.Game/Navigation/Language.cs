using Vumo.Engine.UI;
using Vumo.Game.Online;

namespace Vumo.Game.Navigation;

/// <summary>
/// The first-run language chooser. Once a language code is stored it sends the player straight on
/// to the main menu, so the chooser is only seen on the very first launch (or after a delete-all).
/// </summary>
public sealed class Language : VumoBehaviour
{
    /// <summary>The English button; its press is bound in the scene.</summary>
    public Button? engButton;

    /// <summary>The Spanish button; its press is bound in the scene.</summary>
    public Button? spaButton;

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (Prefs.HasKey(PreferenceKeys.Language))
        {
            SceneManager.LoadScene(SceneNames.MenuInicio);
        }
    }

    /// <summary>Chooses English and opens the main menu.</summary>
    public void TaskOnClickEng()
    {
        Prefs.SetString(PreferenceKeys.Language, LanguageCodes.English);
        SceneManager.LoadScene(SceneNames.MenuInicio);
    }

    /// <summary>Chooses Spanish and opens the main menu.</summary>
    public void TaskOnClickSpa()
    {
        Prefs.SetString(PreferenceKeys.Language, LanguageCodes.Spanish);
        SceneManager.LoadScene(SceneNames.MenuInicio);
    }
}
