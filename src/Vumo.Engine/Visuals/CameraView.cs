using System.Numerics;

namespace Vumo.Engine.Visuals;

/// <summary>Where a 3D scene is looked at from.</summary>
/// <param name="Position">The eye.</param>
/// <param name="Target">The point looked at.</param>
/// <param name="FieldOfViewDegrees">Vertical field of view.</param>
public sealed record CameraView(Vector3 Position, Vector3 Target, float FieldOfViewDegrees = 45f)
{
    /// <summary>The unit direction looked along, from the eye to the target (zero when they coincide).</summary>
    public Vector3 Forward => Unit(Target - Position);

    /// <summary>The unit direction to the right of the view, level with the ground (zero when looking straight up or down).</summary>
    public Vector3 Right => Unit(Vector3.Cross(Forward, Vector3.UnitY));

    private static Vector3 Unit(Vector3 v) => v.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(v);
}

/// <summary>What is drawn behind a scene: a vertical gradient, and for 3D scenes a ground plane.</summary>
/// <param name="Top">Colour at the top of the window.</param>
/// <param name="Bottom">Colour at the bottom.</param>
public sealed record Backdrop(Rgba Top, Rgba Bottom)
{
    /// <summary>A dusk sky.</summary>
    public static readonly Backdrop Default = new(new Rgba(24, 32, 72), new Rgba(120, 84, 150));
}
