using System.Numerics;
using Vumo.Engine.Scenes;

namespace Vumo.Engine.Physics;

/// <summary>
/// A collision shape. Without a rigid body on its object the collider is static: it never
/// moves by physics and pushes dynamic bodies out of itself. Shapes ignore rotation.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A disabled collider takes part in no contact.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>A trigger reports contacts but pushes nothing.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>
    /// False for a collider that only keeps its body out of static colliders (a body kept inside
    /// walls after its contact collider was switched off) and reports no contacts.
    /// </summary>
    public bool ReportsContacts { get; set; } = true;

    // Position in the physics step's list of dynamic colliders, to test each pair once.
    internal int SweepIndex { get; set; }

    /// <summary>Offset of the shape from the object's position.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The world-space box that bounds the shape.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>The world-space centre of the shape.</summary>
    public Vector3 WorldCenter => Owner.Transform.Position + Center;
}

/// <summary>An axis-aligned box collider.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Edge lengths before the transform's scale.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <inheritdoc />
    public override Bounds WorldBounds
    {
        get
        {
            var half = Size * Owner.Transform.Scale * 0.5f;
            var center = WorldCenter;
            return new Bounds(center - half, center + half);
        }
    }
}

/// <summary>A sphere collider.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Radius before the transform's scale (the largest scale axis applies).</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>The radius in world units.</summary>
    public float WorldRadius
    {
        get
        {
            var scale = Owner.Transform.Scale;
            return Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        }
    }

    /// <inheritdoc />
    public override Bounds WorldBounds
    {
        get
        {
            var r = new Vector3(WorldRadius);
            var center = WorldCenter;
            return new Bounds(center - r, center + r);
        }
    }
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    /// <summary>True when the two boxes overlap with positive volume.</summary>
    public bool Overlaps(in Bounds other)
        => Min.X < other.Max.X && Max.X > other.Min.X
        && Min.Y < other.Max.Y && Max.Y > other.Min.Y
        && Min.Z < other.Max.Z && Max.Z > other.Min.Z;
}

/// <summary>A contact that has just begun: the other object and its collider.</summary>
/// <param name="Other">The object touched.</param>
/// <param name="OtherCollider">Its collider.</param>
public readonly record struct Contact(SceneObject Other, Collider OtherCollider);
