/*
 * Runs two timers on frame time: one drops a randomly chosen template once the spawn interval has
 * passed, the other shortens that interval. OnUpdate checks for a spawn first and calls
 * AumentaVelocidad last, so a shortened interval counts from the next frame on. OnStart drops one
 * copy without waiting for either timer.
 */
using Vumo.Engine.Scenes;
using Vumo.Engine.UI;

#pragma warning disable CS8981 // the scenes know this behaviour by its all-lower-case name
namespace Vumo.Game.Play;

/// <summary>The accelerating spawner: drops copies of three templates at an interval that shrinks every period, whatever the play state.</summary>
public sealed class generadordetroncos : VumoBehaviour
{
    public float tiempoMax;
    public float tiempoInicial;
    public SceneObject meteorito1 = null!;
    public SceneObject meteorito2 = null!;
    public SceneObject meteorito3 = null!;
    public float SumaVelocidad = 0.1f;
    public int IntRandom;
    public RichTextLabel Marcador = null!;
    public float contador;
    public int number;
    public float secondsCounter;
    public float secondsToCount = 1f;

    /// <inheritdoc />
    protected override void OnStart()
        => Instantiate(meteorito1, Owner.Transform.Position, 7f);

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        // Drawn every frame though used only on a spawn; drawing less often would change which
        // numbers later spawns get.
        IntRandom = Random.Range(1, 4);
        Debug.Log("IntRandom " + IntRandom);
        contador += Time.DeltaTime;
        Marcador.SetNumber(contador, "0.######");
        if (tiempoInicial > tiempoMax)
        {
            var position = Owner.Transform.Position;
            switch (IntRandom)
            {
                case 1:
                    Instantiate(meteorito1, position, 5f);
                    break;
                case 2:
                    Instantiate(meteorito2, position, 3f);
                    break;
                case 3:
                    Instantiate(meteorito3, position, 2f);
                    break;
            }

            // The overshoot is dropped and this frame's time is not added, so real gaps run a
            // little longer than tiempoMax.
            tiempoInicial = 0f;
        }
        else
        {
            tiempoInicial += Time.DeltaTime;
        }

        AumentaVelocidad();
    }

    /// <summary>One step of the speed-up: once per period, shrinks the interval until it falls below 0.15 s.</summary>
    public void AumentaVelocidad()
    {
        secondsCounter += Time.DeltaTime;
        if (secondsCounter >= secondsToCount)
        {
            number++;
            secondsCounter = 0f;
            // Tested before subtracting, so the last step can land below the limit: with a step of
            // 0.1, an interval of 0.2 becomes 0.1 and then stays.
            if ((double)tiempoMax >= 0.15)
            {
                tiempoMax -= SumaVelocidad;
            }
        }
    }
}
