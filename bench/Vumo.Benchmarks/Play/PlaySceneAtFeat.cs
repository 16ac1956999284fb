using Vumo.Engine.Hosting;
using Vumo.Engine.Physics;
using Vumo.Game.Navigation;
using Vumo.Game.Services;
using Vumo.Game.Services.Backend;
using Vumo.Game.Play;
using Vumo.Game.Scenes;

namespace Vumo.Benchmarks.Play;

/// <summary>
/// The play scene at level "LEVEL: FEAT": generator points 1 to 8 dropping meteors, about a
/// hundred of them alive, the avatar untouchable so the game keeps running.
/// </summary>
internal sealed class PlaySceneAtFeat
{
    public const float FrameSeconds = 1f / 60f;

    public PlaySceneAtFeat()
    {
        var services = new ServiceRegistry()
            .Add<IPreferenceStore>(new InMemoryPreferenceStore())
            .Add<ICredentialStorage>(new InMemoryCredentialStorage());
        Headless = new HeadlessHost(VumoScenes.Create(), new SeededRandomNumbers(7), services);
        services.Add<IBackendClient>(new OfflineBackendClient(Headless.Host.MainThread));
        Headless.Start(SceneNames.Game);
        Headless.Step(1, FrameSeconds);

        Headless.Find("Player").Require<NewMovement>().RobotCollider.Enabled = false;
        var field = Headless.Find("MeteorField").Require<generadorMeteoritos>();
        field.contador = 190.5f;
        field.flagSonido = 1;
        for (var n = 1; n <= 8; n++)
        {
            Headless.Find($"generador{n}").SetActive(true);
        }

        // Fifteen seconds of play: every meteor alive now was spawned at this level.
        Headless.Step(15 * 60, FrameSeconds);
    }

    public HeadlessHost Headless { get; }

    public int LiveMeteors => Headless.Host.Objects.Count(o => o.Tag == PlayStatus.MeteorTag && o.ActiveSelf && o.Get<RigidBody>() is not null && !o.IsDestroyed);

    /// <summary>Stops every point from spawning, so the frames that follow spawn nothing.</summary>
    public void StopSpawning()
    {
        foreach (var o in Headless.Host.Objects)
        {
            if (o.Get<generadorGeneradores>() is { } spawner)
            {
                spawner.tiempoMax = float.MaxValue;
            }
        }
    }

    public void Frame() => Headless.Host.RunFrame(FrameSeconds);
}
