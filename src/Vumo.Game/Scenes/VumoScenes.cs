using Vumo.Engine.Scenes;
using Vumo.Game.Navigation;

namespace Vumo.Game.Scenes;

/// <summary>Every scene of the game, by name.</summary>
public static class VumoScenes
{
    /// <summary>The scene the program opens.</summary>
    public const string FirstScene = SceneNames.Idioma;

    /// <summary>A registry holding every scene.</summary>
    public static SceneRegistry Create() => new SceneRegistry()
        .Add(SceneNames.Idioma, IdiomaScene.Build)
        .Add(SceneNames.MenuInicio, MenuInicioScene.Build)
        .Add(SceneNames.Game, GameScene.Build)
        .Add(SceneNames.Pantalla, PantallaScene.Build)
        .Add(SceneNames.Leaderboard, LeaderboardScene.Build)
        .Add(SceneNames.Register, RegisterScene.Build)
        .Add(SceneNames.Profile, ProfileScene.Build);
}
