using System.Numerics;
using Raylib_cs;
using Vumo.Engine.Visuals;

namespace Vumo.Desktop.Rendering.Scene3D;

/// <summary>
/// Soft light drawn as camera-facing shapes with colour fading to nothing at their edges: tails,
/// halos, sparks and ground shadows. They go through raylib's vertex batch, so a whole field of
/// meteors costs a draw call or two instead of one per piece.
/// </summary>
internal sealed class GlowBatch
{
    private const int DiscSegments = 16;
    private Vector3 _eye;
    private Vector3 _right = Vector3.UnitX;
    private Vector3 _up = Vector3.UnitY;

    /// <summary>Sets where the shapes face this frame.</summary>
    public void BeginFrame(CameraView view)
    {
        _eye = view.Position;
        var forward = Vector3.Normalize(view.Target - view.Position);
        _right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        _up = Vector3.Cross(_right, forward);
    }

    /// <summary>
    /// A tail from <paramref name="head"/> along <paramref name="direction"/> (unit) for
    /// <paramref name="length"/>: widest just behind the head, bright along its middle, fading
    /// to the sides and to its end.
    /// </summary>
    public void Ribbon(Vector3 head, Vector3 direction, float length, float width, Rgba color)
    {
        var middle = head + (direction * length * 0.5f);
        var side = Vector3.Cross(direction, _eye - middle);
        if (side.LengthSquared() < 1e-8f)
        {
            side = _right;
        }

        side = Vector3.Normalize(side);
        // Lengthwise stations: (share of the length, share of the width, share of the brightness);
        // across, the brightness holds most of the way out and falls to nothing at the edge.
        Span<(float T, float W, float A)> stations = [(0f, 0.6f, 1f), (0.2f, 1f, 0.9f), (0.55f, 0.65f, 0.55f), (1f, 0.1f, 0f)];
        Span<(float S, float A)> across = [(-1f, 0f), (-0.5f, 0.8f), (0f, 1f), (0.5f, 0.8f), (1f, 0f)];
        Rlgl.CheckRenderBatchLimit((stations.Length - 1) * (across.Length - 1) * 6);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < stations.Length - 1; i++)
        {
            var (t0, w0, a0) = stations[i];
            var (t1, w1, a1) = stations[i + 1];
            var c0 = head + (direction * length * t0);
            var c1 = head + (direction * length * t1);
            for (var j = 0; j < across.Length - 1; j++)
            {
                var (sa, aa) = across[j];
                var (sb, ab) = across[j + 1];
                Quad(
                    c0 + (side * (width * 0.5f * w0 * sa)),
                    c1 + (side * (width * 0.5f * w1 * sa)),
                    c1 + (side * (width * 0.5f * w1 * sb)),
                    c0 + (side * (width * 0.5f * w0 * sb)),
                    Scaled(color, a0 * aa), Scaled(color, a1 * aa), Scaled(color, a1 * ab), Scaled(color, a0 * ab));
            }
        }

        Rlgl.End();
    }

    /// <summary>A round glow facing the camera: <paramref name="color"/> at the centre, nothing at the rim.</summary>
    public void Halo(Vector3 centre, float radius, Rgba color)
        => Fan(centre, _right * radius, _up * radius, color);

    /// <summary>A soft dark patch lying flat on the ground.</summary>
    public void Shadow(Vector3 centre, float halfWidth, float halfDepth, Rgba color)
        => Fan(centre, Vector3.UnitX * halfWidth, -Vector3.UnitZ * halfDepth, color);

    /// <summary>A small bright diamond facing the camera.</summary>
    public void Spark(Vector3 centre, float size, Rgba color)
    {
        var r = _right * size;
        var u = _up * size;
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin(DrawMode.Triangles);
        Vertex(centre + u, color);
        Vertex(centre - r, color);
        Vertex(centre - u, color);
        Vertex(centre - u, color);
        Vertex(centre + r, color);
        Vertex(centre + u, color);
        Rlgl.End();
    }

    // A disc bright in the middle, holding half its light out to half the radius, none at the rim.
    private static void Fan(Vector3 centre, Vector3 axisA, Vector3 axisB, Rgba color)
    {
        var middle = Scaled(color, 0.55f);
        var rim = color.WithAlpha(0);
        Rlgl.CheckRenderBatchLimit(DiscSegments * 9);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < DiscSegments; i++)
        {
            var a0 = i * MathF.Tau / DiscSegments;
            var a1 = (i + 1) * MathF.Tau / DiscSegments;
            var d0 = (axisA * MathF.Cos(a0)) + (axisB * MathF.Sin(a0));
            var d1 = (axisA * MathF.Cos(a1)) + (axisB * MathF.Sin(a1));
            Vertex(centre, color);
            Vertex(centre + (d1 * 0.5f), middle);
            Vertex(centre + (d0 * 0.5f), middle);
            Quad(centre + (d0 * 0.5f), centre + (d1 * 0.5f), centre + d1, centre + d0, middle, middle, rim, rim);
        }

        Rlgl.End();
    }

    private static Rgba Scaled(Rgba c, float share) => c.WithAlpha((byte)Math.Clamp(c.A * share, 0f, 255f));

    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rgba ca, Rgba cb, Rgba cc, Rgba cd)
    {
        Vertex(a, ca);
        Vertex(b, cb);
        Vertex(c, cc);
        Vertex(a, ca);
        Vertex(c, cc);
        Vertex(d, cd);
    }

    private static void Vertex(Vector3 p, Rgba c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
