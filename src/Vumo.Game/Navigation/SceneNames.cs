namespace Vumo.Game.Navigation;

/// <summary>The names scenes are loaded by.</summary>
public static class SceneNames
{
    /// <summary>The first-run language chooser, the scene the program opens.</summary>
    public const string Idioma = "Idioma";

    /// <summary>The main menu.</summary>
    public const string MenuInicio = "MenuInicio";

    /// <summary>The play scene.</summary>
    public const string Game = "Game";

    /// <summary>The character demo.</summary>
    public const string Pantalla = "Pantalla";

    /// <summary>The world ranking.</summary>
    public const string Leaderboard = "Leaderboard";

    /// <summary>Account registration.</summary>
    public const string Register = "Register";

    /// <summary>The profile.</summary>
    public const string Profile = "Profile";
}
