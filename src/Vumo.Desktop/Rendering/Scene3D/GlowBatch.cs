using System.Numerics;
using Raylib_cs;
using Vumo.Engine.Visuals;

namespace Vumo.Desktop.Rendering.Scene3D;

/// <summary>
/// Soft light drawn as camera-facing shapes with colour fading to nothing at their edges: tails,
/// halos, sparks and ground shadows. Their vertices are written into arrays of this class and sent
/// to the GPU in one upload per <see cref="Flush"/>, so a whole field of meteors costs one draw
/// call and no call into the native library per vertex (tails: <see cref="TailBatch"/>, one more).
/// How the light fades across a shape is worked out per pixel from where in the shape it lies, so
/// a disc is one octagon: few vertices, which a software rasteriser's main thread pays for one by one.
/// </summary>
internal sealed unsafe class GlowBatch : IDisposable
{
    private const int Capacity = 1 << 16;

    private const string VertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec4 vertexColor;
        layout(location = 2) in vec2 vertexPlace;
        uniform mat4 mvp;
        out vec4 fragColor;
        out vec2 fragPlace;
        void main()
        {
            fragColor = vertexColor;
            fragPlace = vertexPlace;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // fragPlace: where in the shape the pixel lies, from its middle in units of its radius. The
    // light holds half its strength (0.55) half way out and falls to nothing at the rim, linear
    // between (a spark sits at the middle, at full strength).
    private const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        in vec2 fragPlace;
        out vec4 finalColor;
        void main()
        {
            float d = length(fragPlace);
            float light = clamp(min(1.0 - 0.9 * d, 1.1 * (1.0 - d)), 0.0, 1.0);
            finalColor = vec4(fragColor.rgb, fragColor.a * light);
        }
        """;

    private readonly Vector3[] _positions = new Vector3[Capacity];
    private readonly Color[] _colors = new Color[Capacity];
    private readonly Vector2[] _places = new Vector2[Capacity];
    private readonly TailBatch _tails = new();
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
        _positionBuffer = VertexStreams.Attribute(0, 3, VertexStreams.Float, false, sizeof(Vector3), Capacity);
        _colorBuffer = VertexStreams.Attribute(1, 4, VertexStreams.UnsignedByte, true, sizeof(Color), Capacity);
        _placeBuffer = VertexStreams.Attribute(2, 2, VertexStreams.Float, false, sizeof(Vector2), Capacity);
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
    /// A tail from <paramref name="head"/> along <paramref name="direction"/> (unit), turned to
    /// the camera, of up to <see cref="TailBatch.MaxLayers"/> layers (the first the longest and
    /// widest, the others inside it): widest just behind the head, bright along its middle,
    /// fading to the sides and to its end.
    /// </summary>
    public void Tail(Vector3 head, Vector3 direction, ReadOnlySpan<TailLayer> layers)
    {
        if (layers.IsEmpty)
        {
            return;
        }

        var middle = head + (direction * layers[0].Length * 0.5f);
        var side = Vector3.Cross(direction, _eye - middle);
        side = side.LengthSquared() < 1e-8f ? _right : Vector3.Normalize(side);
        _tails.Add(head, direction, side, layers);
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
        var middle = Vector2.Zero;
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
        Rlgl.DrawRenderBatchActive();
        _tails.Flush();
        if (_count == 0)
        {
            return;
        }

        VertexStreams.Upload(_positionBuffer, _positions, _count);
        VertexStreams.Upload(_colorBuffer, _colors, _count);
        VertexStreams.Upload(_placeBuffer, _places, _count);
        VertexStreams.Draw(_shader, _mvp, _vao, _count);
        _count = 0;
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexBuffer(_positionBuffer);
        Rlgl.UnloadVertexBuffer(_colorBuffer);
        Rlgl.UnloadVertexBuffer(_placeBuffer);
        Rlgl.UnloadVertexArray(_vao);
        _tails.Dispose();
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
            Vertex(centre + (axisA * x) + (axisB * y), color, new Vector2(x, y));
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

    private void Vertex(Vector3 p, Rgba c, Vector2 place)
    {
        _positions[_count] = p;
        _colors[_count] = new Color(c.R, c.G, c.B, c.A);
        _places[_count] = place;
        _count++;
    }
}
