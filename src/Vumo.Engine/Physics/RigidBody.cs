using System.Numerics;
using Vumo.Engine.Scenes;

namespace Vumo.Engine.Physics;

/// <summary>
/// Makes its object a dynamic body: gravity moves it (when <see cref="UseGravity"/>), and static
/// colliders push it out. Its position may also be set directly; contacts follow either way.
/// </summary>
public sealed class RigidBody : Component
{
    /// <summary>Velocity in units per second.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Whether gravity accelerates the body.</summary>
    public bool UseGravity { get; set; } = true;

    /// <summary>A multiplier on the world's gravity for this body.</summary>
    public float GravityScale { get; set; } = 1f;

    /// <summary>
    /// Angular velocity in radians per second about each axis: drawn spin only (a host that draws
    /// nothing does not turn the body), so no rule may read a spinning body's rotation.
    /// </summary>
    public Vector3 Spin { get; set; }

    /// <summary>The object moved by this body.</summary>
    public SceneObject Body => Owner;
}
