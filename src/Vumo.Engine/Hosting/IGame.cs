using Vumo.Engine.Scenes;

namespace Vumo.Engine.Hosting;

/// <summary>
/// A game as a host runs it: its scenes, the one it opens with, and what it sets up once the host
/// exists. A program builds one and hands it to <see cref="GameHost"/>; from then on the game
/// reaches the program only through the host's state and its services.
/// </summary>
public interface IGame
{
    /// <summary>The scene the game opens with.</summary>
    string FirstScene { get; }

    /// <summary>A registry holding every scene of the game.</summary>
    SceneRegistry CreateScenes();

    /// <summary>
    /// Runs once the host is built, before any scene loads: settings kept from an earlier run are
    /// applied and services are told the game's rules.
    /// </summary>
    void Prepare(GameContext context);
}
