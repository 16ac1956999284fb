using System.Numerics;
using Vumo.Engine.Visuals;

namespace Vumo.Desktop.Rendering.Scene3D;

/// <summary>
/// A growing rectangle of window pixels that holds every point put into it, or
/// <see cref="Unbounded"/> when one of them lay at or behind the camera (its picture could then
/// reach anywhere in the view).
/// </summary>
internal struct ScreenBox
{
    public float MinX;
    public float MinY;
    public float MaxX;
    public float MaxY;
    public bool Any;
    public bool Unbounded;

    public static ScreenBox Empty => new() { MinX = float.MaxValue, MinY = float.MaxValue, MaxX = float.MinValue, MaxY = float.MinValue };

    public void Add(float x, float y)
    {
        MinX = MathF.Min(MinX, x);
        MinY = MathF.Min(MinY, y);
        MaxX = MathF.Max(MaxX, x);
        MaxY = MathF.Max(MaxY, y);
        Any = true;
    }
}

/// <summary>
/// Where points of the 3D scene land in the window this frame: the camera's view and projection
/// and the letterboxed viewport, the same the scene is drawn with. What an object may colour is
/// bounded by the projections of the corners of a box around it (a convex shape in front of the
/// camera projects inside the outline of any box holding it).
/// </summary>
internal sealed class ScreenProjector
{
    private const float NearestW = 0.05f;
    private Matrix4x4 _viewProjection;
    private float _x;
    private float _y;
    private float _width;
    private float _height;
    private Vector3 _right = Vector3.UnitX;
    private Vector3 _up = Vector3.UnitY;

    /// <summary>
    /// Sets the camera (System.Numerics row-vector view times projection, and where it stands and
    /// looks, for shapes that face it) and the viewport (window pixels, from the top-left).
    /// </summary>
    public void Set(CameraView view, in Matrix4x4 viewProjection, float x, float y, float width, float height)
    {
        // The same axes the glow's camera-facing shapes are built on.
        var forward = Vector3.Normalize(view.Target - view.Position);
        _right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        _up = Vector3.Cross(_right, forward);
        _viewProjection = viewProjection;
        _x = x;
        _y = y;
        _width = width;
        _height = height;
    }

    /// <summary>Adds the window position of a point.</summary>
    public void Point(ref ScreenBox box, Vector3 p)
    {
        var clip = Vector4.Transform(new Vector4(p, 1f), _viewProjection);
        if (clip.W < NearestW)
        {
            box.Unbounded = true;
            return;
        }

        var inverse = 1f / clip.W;
        box.Add(_x + ((clip.X * inverse) + 1f) * 0.5f * _width, _y + (1f - (clip.Y * inverse)) * 0.5f * _height);
    }

    /// <summary>Adds the corners of the cube around a sphere.</summary>
    public void Sphere(ref ScreenBox box, Vector3 centre, float radius)
    {
        for (var i = 0; i < 8; i++)
        {
            Point(ref box, centre + new Vector3((i & 1) == 0 ? -radius : radius, (i & 2) == 0 ? -radius : radius, (i & 4) == 0 ? -radius : radius));
        }
    }

    /// <summary>Adds the square around a disc that faces the camera (a halo, a spark).</summary>
    public void Disc(ref ScreenBox box, Vector3 centre, float radius)
    {
        var r = _right * radius;
        var u = _up * radius;
        Point(ref box, centre - r - u);
        Point(ref box, centre + r - u);
        Point(ref box, centre - r + u);
        Point(ref box, centre + r + u);
    }

    /// <summary>Adds the corners of the unit cube centred on the origin, placed by <paramref name="world"/>.</summary>
    public void UnitBox(ref ScreenBox box, in Matrix4x4 world)
    {
        for (var i = 0; i < 8; i++)
        {
            Point(ref box, Vector3.Transform(new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f), world));
        }
    }
}
