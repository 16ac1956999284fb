using System.Numerics;

namespace Vumo.Engine.Scenes;

/// <summary>
/// Position, rotation and scale of a scene object, in world space. Parents group objects for
/// activation and drawing; they do not move their children.
/// </summary>
public sealed class Transform
{
    private Quaternion _rotation = Quaternion.Identity;

    /// <summary>World position.</summary>
    public Vector3 Position { get; set; }

    /// <summary>
    /// World rotation. A quaternion that is not of unit length is normalised; the all-zero
    /// quaternion, which has no direction, is taken as the identity.
    /// </summary>
    public Quaternion Rotation
    {
        get => _rotation;
        set
        {
            var length = value.Length();
            _rotation = length < 1e-6f ? Quaternion.Identity : Quaternion.Normalize(value);
        }
    }

    /// <summary>Scale per axis.</summary>
    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>The world direction of the object's own right axis (+x).</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, _rotation);

    /// <summary>Moves the object by an offset given in its own axes.</summary>
    public void Translate(Vector3 localOffset) => Position += Vector3.Transform(localOffset, _rotation);

    internal void CopyFrom(Transform other)
    {
        Position = other.Position;
        _rotation = other._rotation;
        Scale = other.Scale;
    }
}
