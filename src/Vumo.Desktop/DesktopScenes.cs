using Vumo.Desktop.Diagnostics;
using Vumo.Engine.Scenes;
using Vumo.Game.Scenes;

namespace Vumo.Desktop;

/// <summary>The game's scenes, plus the look-check scene when the switches ask for it.</summary>
internal static class DesktopScenes
{
    public static SceneRegistry Create(DesktopKnobs knobs)
    {
        var scenes = VumoScenes.Create();
        if (knobs.FirstScene == LookCheckScene.Name)
        {
            scenes.Add(LookCheckScene.Name, LookCheckScene.Build);
        }

        return scenes;
    }
}
