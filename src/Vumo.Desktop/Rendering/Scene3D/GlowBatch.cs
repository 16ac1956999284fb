using System.Numerics;
using Raylib_cs;
using Vumo.Engine.Visuals;

namespace Vumo.Desktop.Rendering.Scene3D;

/// <summary>
/// Soft light drawn as camera-facing shapes with colour fading to nothing at their edges: tails,
/// halos, sparks and ground shadows. Their vertices are written into arrays of this class and sent
/// to the GPU in one upload per <see cref="Flush"/>, so a whole field of meteors costs one draw
/// call and no call into the native library per vertex.
/// </summary>
internal sealed unsafe class GlowBatch : IDisposable
{
    private const int DiscSegments = 16;
    private const int Capacity = 1 << 16;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private const string VertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private readonly Vector3[] _positions = new Vector3[Capacity];
    private readonly Color[] _colors = new Color[Capacity];
    private readonly Shader _shader;
    private readonly int _mvp;
    private readonly uint _vao;
    private readonly uint _positionBuffer;
    private readonly uint _colorBuffer;
    private int _count;
    private Vector3 _eye;
    private Vector3 _right = Vector3.UnitX;
    private Vector3 _up = Vector3.UnitY;

    public GlowBatch()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        _mvp = Raylib.GetShaderLocation(_shader, "mvp");
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _positionBuffer = Rlgl.LoadVertexBuffer(null, Capacity * sizeof(Vector3), true);
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        _colorBuffer = Rlgl.LoadVertexBuffer(null, Capacity * sizeof(Color), true);
        Rlgl.SetVertexAttribute(1, 4, GlUnsignedByte, true, 0, 0);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.DisableVertexArray();
    }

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
        Reserve((stations.Length - 1) * (across.Length - 1) * 6);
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
        Reserve(6);
        Vertex(centre + u, color);
        Vertex(centre - r, color);
        Vertex(centre - u, color);
        Vertex(centre - u, color);
        Vertex(centre + r, color);
        Vertex(centre + u, color);
    }

    /// <summary>
    /// Draws what was added since the last flush, in the blend mode and depth state set now, with
    /// the camera raylib holds (call inside its 3D mode).
    /// </summary>
    public void Flush()
    {
        if (_count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        fixed (Vector3* positions = _positions)
        fixed (Color* colors = _colors)
        {
            Rlgl.UpdateVertexBuffer(_positionBuffer, positions, _count * sizeof(Vector3), 0);
            Rlgl.UpdateVertexBuffer(_colorBuffer, colors, _count * sizeof(Color), 0);
        }

        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_mvp, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArray(0, _count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        _count = 0;
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexBuffer(_positionBuffer);
        Rlgl.UnloadVertexBuffer(_colorBuffer);
        Rlgl.UnloadVertexArray(_vao);
        Raylib.UnloadShader(_shader);
    }

    // A disc bright in the middle, holding half its light out to half the radius, none at the rim.
    private void Fan(Vector3 centre, Vector3 axisA, Vector3 axisB, Rgba color)
    {
        var middle = Scaled(color, 0.55f);
        var rim = color.WithAlpha(0);
        Reserve(DiscSegments * 9);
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
    }

    // Room for the next shape's vertices: a full buffer is drawn first (the shapes blend, so
    // drawing in two parts gives the same picture).
    private void Reserve(int vertices)
    {
        if (_count + vertices > Capacity)
        {
            Flush();
        }
    }

    private static Rgba Scaled(Rgba c, float share) => c.WithAlpha((byte)Math.Clamp(c.A * share, 0f, 255f));

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rgba ca, Rgba cb, Rgba cc, Rgba cd)
    {
        Vertex(a, ca);
        Vertex(b, cb);
        Vertex(c, cc);
        Vertex(a, ca);
        Vertex(c, cc);
        Vertex(d, cd);
    }

    private void Vertex(Vector3 p, Rgba c)
    {
        _positions[_count] = p;
        _colors[_count] = new Color(c.R, c.G, c.B, c.A);
        _count++;
    }
}
