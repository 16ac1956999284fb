using Vumo.Engine.Scenes;

namespace Vumo.Game.Scenes;

/// <summary>The "Idioma" scene.</summary>
public static class IdiomaScene
{
    /// <summary>Builds the scene's objects, references and button bindings.</summary>
    public static void Build(Scene scene) => PlaceholderScreen.Build(scene, "IDIOMA");
}
