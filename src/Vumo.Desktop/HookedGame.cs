using Vumo.Engine;
using Vumo.Engine.Hosting;
using Vumo.Engine.Scenes;

namespace Vumo.Desktop;

/// <summary>The game with the scenes of a program hosting its window (the desktop bench) added to its own.</summary>
internal sealed class HookedGame(IGame game, IRunHooks hooks) : IGame
{
    public string FirstScene => game.FirstScene;

    public SceneRegistry CreateScenes()
    {
        var scenes = game.CreateScenes();
        hooks.AddScenes(scenes);
        return scenes;
    }

    public void Prepare(GameContext context) => game.Prepare(context);
}
