/*
 * Starts a TestGame on the Pantalla scene and gives the demo tests short access to the character's
 * components, the eyes and the input state. Character is found once at construction, while Eyes is
 * searched for in the active scene on each read.
 */
using Vumo.Engine.Animation;
using Vumo.Engine.Input;
using Vumo.Engine.Materials;
using Vumo.Engine.Scenes;
using Vumo.Game.Demo;
using Vumo.Game.Navigation;
using Vumo.Game.Tests.Fakes;

namespace Vumo.Game.Tests.Demo;

/// <summary>The real "Pantalla" scene, headless, with handles on its character.</summary>
internal sealed class DemoGame
{
    public DemoGame()
    {
        Game = new TestGame().Start(SceneNames.Pantalla);
        Character = Game.Find("Character");
    }

    public TestGame Game { get; }

    public SceneObject Character { get; }

    public CharacterSkinController Skin => Character.Require<CharacterSkinController>();

    public MovementInput Movement => Character.Require<MovementInput>();

    public Animator Animator => Character.Require<Animator>();

    public Renderer Body => Character.Require<Renderer>();

    public Renderer Eyes => Game.Find("Eyes").Require<Renderer>();

    public InputState Input => Game.Headless.Host.Input;

    public void Step(int frames = 1) => Game.Step(frames);

    /// <summary>Holds <paramref name="keys"/> down for one frame, then lets them go.</summary>
    public void Press(params Key[] keys)
    {
        foreach (var key in keys)
        {
            Input.SetKey(key, true);
        }

        // All the keys are down before this single frame runs, so the game sees them together;
        // releasing them earlier would leave the frame without input.
        Step();
        foreach (var key in keys)
        {
            Input.SetKey(key, false);
        }
    }
}
