using Vumo.Engine.Scenes;

namespace Vumo.Game.Scenes;

/// <summary>The "Game" scene: the play field.</summary>
public static class GameScene
{
    /// <summary>Builds the scene's objects, references and button bindings.</summary>
    public static void Build(Scene scene) => PlaceholderScreen.Build(scene, "GAME");
}
