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
        .Add(SceneNames.Idioma, WithCommonKeys(IdiomaScene.Build))
        .Add(SceneNames.MenuInicio, WithCommonKeys(MenuInicioScene.Build))
        .Add(SceneNames.Game, WithCommonKeys(GameScene.Build))
        .Add(SceneNames.Pantalla, WithCommonKeys(PantallaScene.Build))
        .Add(SceneNames.Leaderboard, WithCommonKeys(LeaderboardScene.Build))
        .Add(SceneNames.Register, WithCommonKeys(RegisterScene.Build))
        .Add(SceneNames.Profile, WithCommonKeys(ProfileScene.Build));

    // The keys that work on every screen belong to the game, so each scene carries them: the
    // program only hands the engine its input.
    private static Action<Scene> WithCommonKeys(Action<Scene> build) => scene =>
    {
        build(scene);
        Settings.MuteKey.AddTo(scene);
    };
}
