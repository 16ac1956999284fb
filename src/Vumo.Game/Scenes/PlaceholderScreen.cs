using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;

namespace Vumo.Game.Scenes;

/// <summary>A titled screen with a way back to the menu, for screens still being built.</summary>
internal static class PlaceholderScreen
{
    public static void Build(Scene scene, string title)
    {
        var host = scene.Host;
        var root = SceneKit.Panel(scene, "Canvas", new RectF(0, 0, Canvas.Width, Canvas.Height), SceneKit.Card, roundness: 0f);
        SceneKit.Label(scene, "txtTitle", new RectF(60, 300, 960, 160), title, 96f, root, SceneKit.Gold);
        SceneKit.Button(scene, "btnBack", new RectF(240, 1500, 600, 150), "MENU", () => host.Scenes.LoadScene(SceneNames.MenuInicio), root);
    }
}
