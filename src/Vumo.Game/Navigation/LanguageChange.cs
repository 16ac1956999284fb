using Vumo.Engine.Scenes;

namespace Vumo.Game.Navigation;

/// <summary>
/// The language toggle of the profile screen. Screens pick their texts only when their scene
/// starts, so a switch reloads "Profile" to show the new language.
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
        strLang = Prefs.GetString("Language");
        if (strLang == "Eng")
        {
            BtnEng.SetActive(false);
            BtnSpa.SetActive(true);
        }

        if (strLang == "Spa")
        {
            BtnEng.SetActive(true);
            BtnSpa.SetActive(false);
        }
    }

    /// <summary>Stores the other language (by the code read at start) and reloads the profile screen.</summary>
    public void FuncChangeLang()
    {
        if (strLang == "Eng")
        {
            Prefs.SetString("Language", "Spa");
            BtnEng.SetActive(true);
            BtnSpa.SetActive(false);
        }
        else if (strLang == "Spa")
        {
            Prefs.SetString("Language", "Eng");
            BtnEng.SetActive(false);
            BtnSpa.SetActive(true);
        }

        SceneManager.LoadScene(SceneNames.Profile);
    }
}
