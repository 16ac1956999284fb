using System.Numerics;
using Vumo.Engine.Mathematics;
using Vumo.Engine.Scenes;

namespace Vumo.Game.Play;

/// <summary>
/// Sways a generator point gently from side to side, so that a standing spot is never safe for
/// long. Each point has its own width and period; the motion depends only on the scene clock, through a sine that repeats bit for bit everywhere (a recorded game must).
/// </summary>
public sealed class GeneratorSway : Behaviour
{
    /// <summary>Half the width of the sway, in world units.</summary>
    public float Amplitude { get; set; } = 0.6f;

    /// <summary>Seconds of one full sway.</summary>
    public float PeriodSeconds { get; set; } = 6f;

    /// <summary>Where in its sway the point begins (0 to 1).</summary>
    public float Phase { get; set; }

    private Vector3 _home;
    private float _elapsed;

    /// <inheritdoc />
    protected override void OnCreated() => _home = Owner.Transform.Position;

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        _elapsed += Time.DeltaTime;
        var angle = MathF.Tau * ((_elapsed / PeriodSeconds) + Phase);
        Owner.Transform.Position = _home + new Vector3(Amplitude * DeterministicMath.Sin(angle), 0f, 0f);
    }
}
