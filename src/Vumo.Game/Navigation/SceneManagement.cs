namespace Vumo.Game.Navigation;

/// <summary>
/// Scene changes for the buttons of any scene. Each operation makes one load call with a fixed
/// scene name; there is no history and no back stack.
/// </summary>
public sealed class SceneManagement : VumoBehaviour
{
    /// <summary>Opens the main menu.</summary>
    public void GotoMenu() => SceneManager.LoadScene(SceneNames.MenuInicio);

    /// <summary>Opens the account registration.</summary>
    public void GotoRegistro() => SceneManager.LoadScene(SceneNames.Register);

    /// <summary>Opens the profile.</summary>
    public void GotoProfile() => SceneManager.LoadScene(SceneNames.Profile);

    /// <summary>Opens the character demo "Pantalla" (the menu's play button opens "Game" instead).</summary>
    public void GotoGame() => SceneManager.LoadScene(SceneNames.Pantalla);

    /// <summary>Opens the world ranking.</summary>
    public void GotoLeaderboard() => SceneManager.LoadScene(SceneNames.Leaderboard);

    /// <summary>Ends the application.</summary>
    public void ExitApp() => SceneManager.Quit();
}
