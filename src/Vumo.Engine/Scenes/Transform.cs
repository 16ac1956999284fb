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
            // Scalar steps in a fixed order: the rotation decides where Translate moves an object.
            var length = MathF.Sqrt((value.X * value.X) + (value.Y * value.Y) + (value.Z * value.Z) + (value.W * value.W));
            _rotation = length < 1e-6f ? Quaternion.Identity : new Quaternion(value.X / length, value.Y / length, value.Z / length, value.W / length);
        }
    }

    /// <summary>Scale per axis.</summary>
    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>The world direction of the object's own right axis (+x).</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, _rotation);

    /// <summary>The world direction of the object's own forward axis (+z).</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, _rotation);

    /// <summary>
    /// The rotation that turns the forward axis (+z) along <paramref name="forward"/>, keeping the
    /// right axis level with <paramref name="up"/>. A zero direction has no rotation: null.
    /// </summary>
    public static Quaternion? LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return null;
        }

        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            // Looking straight along the up axis: any right axis will do; take the world's x.
            x = Vector3.Cross(Vector3.UnitX, z).LengthSquared() < 1e-12f ? Vector3.UnitZ : Vector3.UnitX;
            x = Vector3.Normalize(x - (Vector3.Dot(x, z) * z));
        }
        else
        {
            x = Vector3.Normalize(x);
        }

        var y = Vector3.Cross(z, x);
        var basis = new Matrix4x4(x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, 0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    /// <summary>Moves the object by an offset given in its own axes.</summary>
    public void Translate(Vector3 localOffset) => Position += Rotate(localOffset, _rotation);

    // v + 2w(q x v) + 2 q x (q x v), in scalar steps so that every platform moves the object alike.
    private static Vector3 Rotate(Vector3 v, Quaternion q)
    {
        var tx = 2f * ((q.Y * v.Z) - (q.Z * v.Y));
        var ty = 2f * ((q.Z * v.X) - (q.X * v.Z));
        var tz = 2f * ((q.X * v.Y) - (q.Y * v.X));
        return new Vector3(
            v.X + (q.W * tx) + ((q.Y * tz) - (q.Z * ty)),
            v.Y + (q.W * ty) + ((q.Z * tx) - (q.X * tz)),
            v.Z + (q.W * tz) + ((q.X * ty) - (q.Y * tx)));
    }

    internal void CopyFrom(Transform other)
    {
        Position = other.Position;
        _rotation = other._rotation;
        Scale = other.Scale;
    }
}
