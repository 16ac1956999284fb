using Vumo.Engine.Hosting;
using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Game.Online;

namespace Vumo.Game.Navigation;

/// <summary>
/// The language toggle of the menu and the profile screen. Screens pick their texts only when
/// their scene starts, so a switch reloads the screen it is on to show the new language; the
/// reloaded screen gives the focus to its toggle, so a keyboard player can switch straight back.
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

        if (Switch.Of(Host.Services).Take() && (BtnEng.ActiveSelf ? BtnEng : BtnSpa).Get<Button>() is { } shown)
        {
            Host.Focus(shown);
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

        Switch.Of(Host.Services).Pending = true;
        SceneManager.LoadScene(SceneManager.ActiveSceneName);
    }

    // The reload makes a new toggle; this note, kept with the game's services, tells it that it
    // comes from a switch (and not from arriving at the screen) and so takes the focus.
    private sealed class Switch
    {
        public bool Pending;

        public static Switch Of(ServiceRegistry services) => GameServices.Note<Switch>(services);

        public bool Take()
        {
            var pending = Pending;
            Pending = false;
            return pending;
        }
    }
}
