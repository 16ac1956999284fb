using Vumo.Engine.Scenes;

namespace Vumo.Game.Play;

/// <summary>
/// One burst where a meteor met the ground, on a pooled object whose visual is a
/// <see cref="Vumo.Engine.Visuals.VisualKind.GroundBurst"/>: <see cref="GroundBursts"/> ages it
/// and gives the visual its <see cref="Progress"/>, the visual's variant says which meteor made it.
/// </summary>
public sealed class GroundBurst : Component
{
    /// <summary>Seconds since the meteor met the ground.</summary>
    public float Age { get; set; }

    /// <summary>Seconds the burst plays before its object is switched off.</summary>
    public float Duration { get; set; } = GroundBursts.BurstSeconds;

    /// <summary>From 0 (the moment of impact) to 1 (gone).</summary>
    public float Progress => Duration > 0f ? Math.Clamp(Age / Duration, 0f, 1f) : 1f;
}
