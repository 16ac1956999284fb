using System.Numerics;
using Vumo.Engine.Scenes;

namespace Vumo.Engine.Physics;

/// <summary>
/// Moves its object by a given motion, kept out of static colliders, with a grounded flag.
/// It is not a rigid body: nothing moves it but <see cref="Move"/>, and gravity is the caller's.
/// </summary>
/// <remarks>
/// The shape is an upright box (<see cref="Size"/> around <see cref="Center"/>, scaled by the
/// transform). A move is swept along x, then z, then y: each part goes as far as the nearest
/// face of a static collider in its way (or <see cref="GroundHeight"/> on the way down), so a
/// fast move never passes through a thin wall or floor. A box that starts inside a collider is
/// not pushed out. <see cref="IsGrounded"/> tells whether that move was stopped from below: a move with
/// no downward part (walking on flat ground) leaves it false until the next downward move.
/// Triggers and colliders on the controller's own object are ignored.
/// </remarks>
public sealed class CharacterController : Component
{
    // Overlaps thinner than this do not block; a box resting on a floor is not inside it.
    private const float Skin = 0.001f;

    /// <summary>Edge lengths of the box before the transform's scale.</summary>
    public Vector3 Size { get; set; } = new(0.6f, 1.8f, 0.6f);

    /// <summary>Offset of the box from the object's position.</summary>
    public Vector3 Center { get; set; }

    /// <summary>A floor at this height everywhere, besides the static colliders; none when null.</summary>
    public float? GroundHeight { get; set; }

    /// <summary>True when the last <see cref="Move"/> was stopped by something below.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>The world-space box of the controller.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var half = Size * Owner.Transform.Scale * 0.5f;
            var centre = Owner.Transform.Position + Center;
            return new Bounds(centre - half, centre + half);
        }
    }

    /// <summary>Moves the object by <paramref name="motion"/> (world units), stopping at static colliders.</summary>
    public void Move(Vector3 motion)
    {
        IsGrounded = false;
        Sweep(0, motion.X);
        Sweep(2, motion.Z);
        IsGrounded = Sweep(1, motion.Y) && motion.Y < 0f;
    }

    // Moves along one axis (0 x, 1 y, 2 z) up to the nearest face in the way; true when stopped.
    // Only colliders that overlap the box across the other two axes are in the way, so a floor
    // under the feet does not stop a sideways move and a wall beside it does not stop a fall.
    private bool Sweep(int axis, float delta)
    {
        if (delta == 0f)
        {
            return false;
        }

        var box = WorldBounds;
        var lead = delta > 0f ? Axis(box.Max, axis) : Axis(box.Min, axis);
        var allowed = delta;
        var stopped = false;
        if (axis == 1 && delta < 0f && GroundHeight is { } ground && ground <= lead + Skin && ground - lead > allowed)
        {
            (allowed, stopped) = (ground - lead, true);
        }

        foreach (var collider in Owner.Host.Physics.AllColliders)
        {
            if (!Blocks(collider))
            {
                continue;
            }

            var solid = collider.WorldBounds;
            if (!OverlapsAcross(box, solid, axis))
            {
                continue;
            }

            if (delta > 0f)
            {
                var face = Axis(solid.Min, axis);
                if (face >= lead - Skin && face - lead < allowed)
                {
                    (allowed, stopped) = (MathF.Max(0f, face - lead), true);
                }
            }
            else
            {
                var face = Axis(solid.Max, axis);
                if (face <= lead + Skin && face - lead > allowed)
                {
                    (allowed, stopped) = (MathF.Min(0f, face - lead), true);
                }
            }
        }

        var step = Vector3.Zero;
        step[axis] = allowed;
        Owner.Transform.Position += step;
        return stopped;
    }

    private bool Blocks(Collider collider)
        => collider.Enabled && !collider.IsTrigger && collider.Owner.ActiveInHierarchy
        && !ReferenceEquals(collider.Owner, Owner) && collider.Owner.Get<RigidBody>() is null;

    private static float Axis(Vector3 v, int axis) => v[axis];

    private static bool OverlapsAcross(in Bounds a, in Bounds b, int axis)
    {
        for (var i = 0; i < 3; i++)
        {
            if (i != axis && !(a.Min[i] < b.Max[i] - Skin && a.Max[i] > b.Min[i] + Skin))
            {
                return false;
            }
        }

        return true;
    }
}
