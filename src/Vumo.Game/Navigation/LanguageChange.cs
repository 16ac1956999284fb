using Vumo.Engine.Scenes;
using Vumo.Game.Online;

namespace Vumo.Game.Navigation;

/// <summary>
/// The language toggle of the menu and the profile screen. Screens pick their texts only when
/// their scene starts, so a switch reloads the screen it is on to show the new language.
/// </summary>
public sealed class LanguageChange : VumoBehaviour
{
    private string strLang = "";

    /// <summary>The toggle that switches to English (shown while the language is Spanish).</summary>
    public SceneObject BtnEng = null!;

    /// <summary>The toggle that switches to Spanish (shown while the language is English).</summary>
    public SceneObject BtnSpa = null!;

    /// <inheritdoc />
    protected override void OnStart()
    {
        strLang = Prefs.GetString(PreferenceKeys.Language);
        if (strLang == LanguageCodes.English)
        {
            BtnEng.SetActive(false);
            BtnSpa.SetActive(true);
        }

        if (strLang == LanguageCodes.Spanish)
        {
            BtnEng.SetActive(true);
            BtnSpa.SetActive(false);
        }
    }

    /// <summary>Stores the other language (by the code read at start) and reloads the screen, under the name it was loaded by.</summary>
    public void FuncChangeLang()
    {
        if (strLang == LanguageCodes.English)
        {
            Prefs.SetString(PreferenceKeys.Language, LanguageCodes.Spanish);
            BtnEng.SetActive(true);
            BtnSpa.SetActive(false);
        }
        else if (strLang == LanguageCodes.Spanish)
        {
            Prefs.SetString(PreferenceKeys.Language, LanguageCodes.English);
            BtnEng.SetActive(false);
            BtnSpa.SetActive(true);
        }

        SceneManager.LoadScene(SceneManager.ActiveSceneName);
    }
}
