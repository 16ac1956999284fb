using Vumo.Engine.Scenes;

namespace Vumo.Game.Scenes;

/// <summary>The "Profile" scene.</summary>
public static class ProfileScene
{
    /// <summary>Builds the scene's objects, references and button bindings.</summary>
    public static void Build(Scene scene) => PlaceholderScreen.Build(scene, "PROFILE");
}
