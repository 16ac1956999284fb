using Vumo.Engine;
using Vumo.Engine.Scenes;

namespace Vumo.Desktop;

/// <summary>
/// What a program hosting the game's window around it (the desktop bench) adds to a run: scenes
/// of its own, and a look at every frame. The game itself runs with none.
/// </summary>
internal interface IRunHooks
{
    /// <summary>Adds the host's own scenes to the game's before the first one loads.</summary>
    void AddScenes(SceneRegistry scenes);

    /// <summary>After each game frame, before it is drawn.</summary>
    void AfterGameFrame(GameHost host);

    /// <summary>After each frame's drawing, with the managed bytes the drawing allocated.</summary>
    void AfterDraw(long allocatedBytes);

    /// <summary>After each frame was shown.</summary>
    void AfterPresent();

    /// <summary>When the window's loop has ended.</summary>
    void End();
}
