using Vumo.Engine;
using Vumo.Game.Play;
using Vumo.Game.Navigation;

namespace Vumo.DesktopBench;

/// <summary>
/// The benchmark's busiest play: the play scene moved on to level "LEVEL: FEAT" (every generator
/// point of that level dropping meteors) with the avatar untouchable, so the game keeps running
/// for as long as the run lasts, and the field already full.
/// </summary>
internal static class FeatLevel
{
    /// <summary>Applies to the active scene when it is the play scene; false otherwise.</summary>
    public static bool Apply(GameHost host)
    {
        var scene = host.ActiveScene;
        if (scene?.Name != SceneNames.Game || scene.Find("MeteorField")?.Get<generadorMeteoritos>() is not { } field
            || scene.Find("Player")?.Get<NewMovement>() is not { } avatar)
        {
            return false;
        }

        avatar.RobotCollider.Enabled = false;
        field.contador = 190.5f;
        field.flagSonido = 1;
        for (var n = 1; n <= 8; n++)
        {
            scene.Find($"generador{n}")?.SetActive(true);
        }

        // Fifteen seconds of play at once, so the field is as full from the first measured frame
        // as it stays (every meteor alive was spawned at this level).
        for (var frame = 0; frame < 15 * 60; frame++)
        {
            host.RunFrame(1f / 60f);
        }

        return true;
    }
}
