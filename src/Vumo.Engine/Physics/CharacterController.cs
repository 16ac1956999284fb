using System.Numerics;
using Vumo.Engine.Scenes;

namespace Vumo.Engine.Physics;

/// <summary>
/// Moves its object by a given motion, kept out of static colliders, with a grounded flag.
/// It is not a rigid body: nothing moves it but <see cref="Move"/>, and gravity is the caller's.
/// </summary>
/// <remarks>
/// The shape is an upright box (<see cref="Size"/> around <see cref="Center"/>, scaled by the
/// transform). A move goes sideways first, pushed out of static colliders along x or z only;
/// then up or down, swept against the tops (or bottoms) of the static colliders under (or over)
/// the box and against <see cref="GroundHeight"/>, so a fast fall never passes through a thin
/// floor. <see cref="IsGrounded"/> tells whether that move was stopped from below: a move with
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
        var transform = Owner.Transform;
        IsGrounded = false;
        if (motion.X != 0f || motion.Z != 0f)
        {
            transform.Position += new Vector3(motion.X, 0f, motion.Z);
            PushOutSideways();
        }

        if (motion.Y < 0f)
        {
            var feet = WorldBounds.Min.Y;
            var floor = HighestFloor(feet, feet + motion.Y);
            if (floor is { } top)
            {
                transform.Position += new Vector3(0f, top - feet, 0f);
                IsGrounded = true;
            }
            else
            {
                transform.Position += new Vector3(0f, motion.Y, 0f);
            }
        }
        else if (motion.Y > 0f)
        {
            var head = WorldBounds.Max.Y;
            var ceiling = LowestCeiling(head, head + motion.Y);
            transform.Position += new Vector3(0f, (ceiling ?? (head + motion.Y)) - head, 0f);
        }
    }

    private IEnumerable<Bounds> Solids()
    {
        foreach (var collider in Host.Physics.AllColliders)
        {
            if (collider.Enabled && !collider.IsTrigger && collider.Owner.ActiveInHierarchy
                && !ReferenceEquals(collider.Owner, Owner) && collider.Owner.Get<RigidBody>() is null)
            {
                yield return collider.WorldBounds;
            }
        }
    }

    private static bool OverlapsFootprint(in Bounds a, in Bounds b)
        => a.Min.X < b.Max.X && a.Max.X > b.Min.X && a.Min.Z < b.Max.Z && a.Max.Z > b.Min.Z;

    // The highest floor at or below the feet that the feet would pass on the way down.
    private float? HighestFloor(float feet, float target)
    {
        var box = WorldBounds;
        float? best = GroundHeight is { } ground && ground <= feet + Skin && ground > target ? ground : null;
        foreach (var solid in Solids())
        {
            var top = solid.Max.Y;
            if (OverlapsFootprint(box, solid) && top <= feet + Skin && top > target && (best is null || top > best))
            {
                best = top;
            }
        }

        return best;
    }

    private float? LowestCeiling(float head, float target)
    {
        var box = WorldBounds;
        float? best = null;
        foreach (var solid in Solids())
        {
            var bottom = solid.Min.Y;
            if (OverlapsFootprint(box, solid) && bottom >= head - Skin && bottom < target && (best is null || bottom < best))
            {
                best = bottom;
            }
        }

        return best;
    }

    // Sideways moves are pushed out of walls along x or z, whichever is the shorter way out.
    private void PushOutSideways()
    {
        var transform = Owner.Transform;
        foreach (var solid in Solids())
        {
            var box = WorldBounds;
            var blocksHeight = solid.Max.Y > box.Min.Y + Skin && solid.Min.Y < box.Max.Y - Skin;
            if (!blocksHeight || !OverlapsFootprint(box, solid))
            {
                continue;
            }

            var pushLeft = solid.Min.X - box.Max.X;
            var pushRight = solid.Max.X - box.Min.X;
            var pushBack = solid.Min.Z - box.Max.Z;
            var pushFront = solid.Max.Z - box.Min.Z;
            var x = MathF.Abs(pushLeft) < MathF.Abs(pushRight) ? pushLeft : pushRight;
            var z = MathF.Abs(pushBack) < MathF.Abs(pushFront) ? pushBack : pushFront;
            transform.Position += MathF.Abs(x) <= MathF.Abs(z) ? new Vector3(x, 0f, 0f) : new Vector3(0f, 0f, z);
        }
    }
}
