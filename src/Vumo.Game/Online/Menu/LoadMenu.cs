using Vumo.Engine.Scenes;

namespace Vumo.Game.Online.Menu;

/// <summary>
/// Shows the main menu as soon as it starts and, when an account is saved on this device, the
/// account view of the player's language, without waiting for the login.
/// </summary>
public sealed class LoadMenu : VumoBehaviour
{
    private string strLang = "";

    /// <summary>The menu panel.</summary>
    public SceneObject panelMenu = null!;

    /// <summary>The register button in English.</summary>
    public SceneObject btnRegisterEng = null!;

    /// <summary>The register button in Spanish.</summary>
    public SceneObject btnRegisterSpa = null!;

    /// <summary>The profile button in English.</summary>
    public SceneObject btnProfileEng = null!;

    /// <summary>The profile button in Spanish.</summary>
    public SceneObject btnProfileSpa = null!;

    /// <summary>The world-ranking button.</summary>
    public SceneObject btnRanking = null!;

    /// <summary>The play button.</summary>
    public SceneObject btnPlay = null!;

    /// <inheritdoc />
    protected override void OnStart()
    {
        strLang = Prefs.GetString(PreferenceKeys.Language);
        panelMenu.SetActive(true);
        if (!Prefs.HasKey(PreferenceKeys.MasterEmail))
        {
            return;
        }

        if (strLang == LanguageCodes.English)
        {
            MenuButtonViews.Account(english: true, btnRegisterEng, btnRegisterSpa, btnProfileEng, btnProfileSpa, btnPlay, btnRanking);
        }

        if (strLang == LanguageCodes.Spanish)
        {
            MenuButtonViews.Account(english: false, btnRegisterEng, btnRegisterSpa, btnProfileEng, btnProfileSpa, btnPlay, btnRanking);
        }
    }

    /// <summary>Erases everything the game keeps on the device, the saved password included.</summary>
    public void DeleteKeys()
    {
        StoredData.DeleteAll(Prefs, Credentials);
        Debug.Log("Keys deleted");
    }
}
