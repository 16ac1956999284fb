using Vumo.Engine.Scenes;
using Vumo.Engine.UI;

namespace Vumo.Game.Scenes;

/// <summary>A titled screen with a way back to the menu, for screens whose content comes later.</summary>
internal static class PlaceholderScreen
{
    public static void Build(Scene scene, string title)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = SceneKit.Screen(scene);
        SceneKit.Title(scene, "txtTitle", title, root);
        var nav = SceneKit.Navigation(scene);
        SceneKit.Button(scene, "btnBack", SceneKit.BackRect, SceneKit.BackLabel, nav.GotoMenu, root, SceneKit.Secondary, fontSize: 44f);
    }
}
