using Vumo.Engine.Audio;
using Vumo.Engine.Scenes;
using Vumo.Engine.UI;

namespace Vumo.Game.Play;

/// <summary>A generator point's spawner: while the game runs, drops a meteor from one of three templates at its interval, with a firing sound.</summary>
public sealed class generadorGeneradores : VumoBehaviour
{
    public float tiempoMax;
    public float tiempoInicial;
    public SceneObject meteorito1 = null!;
    public SceneObject meteorito2 = null!;
    public SceneObject meteorito3 = null!;
    public TextLabel txtGameOver = null!;
    public AudioSource Shot = null!;
    public int IntRandom;

    /// <summary>Seconds the first meteor of a point lives.</summary>
    public const float FirstMeteorLifetimeSeconds = 7f;

    /// <summary>Seconds every later meteor lives.</summary>
    public const float MeteorLifetimeSeconds = 15f;

    /// <inheritdoc />
    protected override void OnStart()
    {
        // A point switched on in the frame of a hit starts one frame later; writing "0" then would
        // undo the hit and leave the avatar without a collider, so a recorded hit stays.
        if (txtGameOver.Text != PlayStatus.Hit && txtGameOver.Text != PlayStatus.Over)
        {
            txtGameOver.Text = PlayStatus.Running;
        }

        Instantiate(meteorito1, Owner.Transform.Position, FirstMeteorLifetimeSeconds);
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (txtGameOver.Text != PlayStatus.Running)
        {
            return;
        }

        IntRandom = Random.Range(1, 4);
        if (tiempoInicial > tiempoMax)
        {
            Shot.Play();
            Shot.Play(PlayStatus.RepeatDelaySamples);
            var position = Owner.Transform.Position;
            switch (IntRandom)
            {
                case 1:
                    Instantiate(meteorito1, position, MeteorLifetimeSeconds);
                    break;
                case 2:
                    Instantiate(meteorito2, position, MeteorLifetimeSeconds);
                    Instantiate(meteorito2, position, MeteorLifetimeSeconds);
                    break;
                case 3:
                    Instantiate(meteorito3, position, MeteorLifetimeSeconds);
                    break;
            }

            tiempoInicial = 0f;
        }
        else
        {
            tiempoInicial += Time.DeltaTime;
        }
    }
}
