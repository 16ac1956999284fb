using System.Numerics;
using Raylib_cs;
using Vumo.Engine.Visuals;

namespace Vumo.Desktop.Rendering.Scene3D;

/// <summary>
/// Soft light drawn as camera-facing shapes with colour fading to nothing at their edges: tails,
/// halos, sparks and ground shadows. Their vertices are written into arrays of this class and sent
/// to the GPU in one upload per <see cref="Flush"/>, so a whole field of meteors costs one draw
/// call and no call into the native library per vertex. How the light fades across a shape is
/// worked out per pixel from where in the shape it lies, so a disc is one octagon and a tail three
/// quads: few vertices, which a software rasteriser's main thread pays for one by one.
/// </summary>
internal sealed unsafe class GlowBatch : IDisposable
{
    private const int Capacity = 1 << 16;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    // How the light falls off from a shape's middle (d 0) to its edge (d 1), piecewise linear:
    // across a disc it holds half its light (0.55) half way out, across a tail most of it (0.8).
    private const float Disc = 0f;
    private const float Across = 1f;

    private const string VertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec4 vertexColor;
        layout(location = 2) in vec4 vertexPlace;
        uniform mat4 mvp;
        out vec4 fragColor;
        out vec3 fragPlace;
        flat out float fragProfile;
        void main()
        {
            fragColor = vertexColor;
            fragPlace = vertexPlace.xyz;
            fragProfile = vertexPlace.w;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // fragPlace: where in the shape the pixel lies, (x, y) from its middle in units of its
    // half-size, each multiplied by the z interpolated with it (the width of a tail here), so a
    // tapering quad still reads its edges as 1 (the ratio is exact across a trapezoid).
    private const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        in vec3 fragPlace;
        flat in float fragProfile;
        out vec4 finalColor;
        void main()
        {
            float d = length(fragPlace.xy / fragPlace.z);
            float inner = mix(0.9, 0.4, fragProfile);
            float outer = mix(1.1, 1.6, fragProfile);
            float light = clamp(min(1.0 - inner * d, outer * (1.0 - d)), 0.0, 1.0);
            finalColor = vec4(fragColor.rgb, fragColor.a * light);
        }
        """;

    private readonly Vector3[] _positions = new Vector3[Capacity];
    private readonly Color[] _colors = new Color[Capacity];
    private readonly Vector4[] _places = new Vector4[Capacity];
    private readonly Shader _shader;
    private readonly int _mvp;
    private readonly uint _vao;
    private readonly uint _positionBuffer;
    private readonly uint _colorBuffer;
    private readonly uint _placeBuffer;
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
        _placeBuffer = Rlgl.LoadVertexBuffer(null, Capacity * sizeof(Vector4), true);
        Rlgl.SetVertexAttribute(2, 4, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(2);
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
        // across, the brightness falls from the middle line to nothing at the edge.
        Span<(float T, float W, float A)> stations = [(0f, 0.6f, 1f), (0.2f, 1f, 0.9f), (0.55f, 0.65f, 0.55f), (1f, 0.1f, 0f)];
        Reserve((stations.Length - 1) * 6);
        for (var i = 0; i < stations.Length - 1; i++)
        {
            var (t0, w0, a0) = stations[i];
            var (t1, w1, a1) = stations[i + 1];
            var c0 = head + (direction * length * t0);
            var c1 = head + (direction * length * t1);
            var s0 = side * (width * 0.5f * w0);
            var s1 = side * (width * 0.5f * w1);
            var colour0 = Scaled(color, a0);
            var colour1 = Scaled(color, a1);
            Vertex(c0 - s0, colour0, new Vector4(-w0, 0f, w0, Across));
            Vertex(c1 - s1, colour1, new Vector4(-w1, 0f, w1, Across));
            Vertex(c1 + s1, colour1, new Vector4(w1, 0f, w1, Across));
            Vertex(c0 - s0, colour0, new Vector4(-w0, 0f, w0, Across));
            Vertex(c1 + s1, colour1, new Vector4(w1, 0f, w1, Across));
            Vertex(c0 + s0, colour0, new Vector4(w0, 0f, w0, Across));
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
        var middle = new Vector4(0f, 0f, 1f, Disc);
        Reserve(6);
        Vertex(centre + u, color, middle);
        Vertex(centre - r, color, middle);
        Vertex(centre - u, color, middle);
        Vertex(centre - u, color, middle);
        Vertex(centre + r, color, middle);
        Vertex(centre + u, color, middle);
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

        fixed (Vector4* places = _places)
        {
            Rlgl.UpdateVertexBuffer(_placeBuffer, places, _count * sizeof(Vector4), 0);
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
        Rlgl.UnloadVertexBuffer(_placeBuffer);
        Rlgl.UnloadVertexArray(_vao);
        Raylib.UnloadShader(_shader);
    }

    // A disc bright in the middle, holding half its light out to half the radius, none at the
    // rim: an octagon round the rim, its corners beyond it, as a fan from the first corner.
    private void Fan(Vector3 centre, Vector3 axisA, Vector3 axisB, Rgba color)
    {
        const int corners = 8;
        var reach = 1f / MathF.Cos(MathF.PI / corners);
        Reserve((corners - 2) * 3);
        for (var i = 1; i < corners - 1; i++)
        {
            Corner(0);
            Corner(i);
            Corner(i + 1);
        }

        void Corner(int k)
        {
            var (sin, cos) = MathF.SinCos((k + 0.5f) * MathF.Tau / corners);
            var x = cos * reach;
            var y = sin * reach;
            Vertex(centre + (axisA * x) + (axisB * y), color, new Vector4(x, y, 1f, Disc));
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

    private void Vertex(Vector3 p, Rgba c, Vector4 place)
    {
        _positions[_count] = p;
        _colors[_count] = new Color(c.R, c.G, c.B, c.A);
        _places[_count] = place;
        _count++;
    }
}
