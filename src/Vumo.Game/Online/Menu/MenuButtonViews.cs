using Vumo.Engine.Scenes;

namespace Vumo.Game.Online.Menu;

/// <summary>
/// The four ways the main menu's buttons can be set. Both menu behaviours set them through their
/// own references, button by button in this order; a view leaves a button it does not name alone.
/// </summary>
internal static class MenuButtonViews
{
    /// <summary>The player's profile, ranking and play, in the language's profile button.</summary>
    public static void Account(bool english, SceneObject btnRegisterEng, SceneObject btnRegisterSpa, SceneObject btnProfileEng, SceneObject btnProfileSpa, SceneObject btnPlay, SceneObject btnRanking)
    {
        btnRegisterEng.SetActive(false);
        btnRegisterSpa.SetActive(false);
        btnProfileEng.SetActive(english);
        btnProfileSpa.SetActive(!english);
        btnPlay.SetActive(true);
        btnRanking.SetActive(true);
    }

    /// <summary>Registration and play, in the language's register button; the ranking keeps its state.</summary>
    public static void Guest(bool english, SceneObject btnRegisterEng, SceneObject btnRegisterSpa, SceneObject btnProfileEng, SceneObject btnProfileSpa, SceneObject btnPlay)
    {
        btnRegisterEng.SetActive(english);
        btnRegisterSpa.SetActive(!english);
        btnProfileEng.SetActive(false);
        btnProfileSpa.SetActive(false);
        btnPlay.SetActive(true);
    }
}
