using Vumo.Engine.Scenes;

namespace Vumo.Game.Scenes;

/// <summary>The "Pantalla" scene: the character demo's screen.</summary>
public static class PantallaScene
{
    /// <summary>Builds the scene's objects, references and button bindings.</summary>
    public static void Build(Scene scene) => PlaceholderScreen.Build(scene, "DEMO");
}
