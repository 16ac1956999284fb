using System.Numerics;
using Raylib_cs;
using Vumo.Engine.Visuals;

namespace Vumo.Desktop.Rendering.Scene3D;

/// <summary>One layer of a glowing tail: its length and width (world units) and colour.</summary>
internal readonly record struct TailLayer(float Length, float Width, Rgba Color);

/// <summary>
/// Glowing tails of up to three layers (a wide faint one, narrower brighter ones inside it) drawn
/// as one shape each, with additive blending: every pixel adds up the light of all the layers
/// at once. Drawn layer over layer, the inner ones would blend into the same pixels again; under
/// a software rasteriser each pass over a pixel costs about as much as the light it adds.
/// </summary>
internal sealed unsafe class TailBatch : IDisposable
{
    /// <summary>The most layers one tail may have.</summary>
    public const int MaxLayers = 3;

    private const int Capacity = 1 << 14;

    // Along a layer (t, its share of the length): its half width is (0.6, 1, 0.65, 0.1) of the
    // layer's half width and its light (1, 0.9, 0.55, 0) at the stations t = (0, 0.2, 0.55, 1),
    // linear between them (both fall away ever faster, so each is the least of three lines);
    // across, the light holds 0.8 half way out and falls to nothing at the edge.
    private const string VertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexPlace;
        layout(location = 2) in vec3 vertexLength;
        layout(location = 3) in vec3 vertexHalfWidth;
        layout(location = 4) in vec4 vertexColor0;
        layout(location = 5) in vec4 vertexColor1;
        layout(location = 6) in vec4 vertexColor2;
        uniform mat4 mvp;
        out vec2 fragPlace;
        flat out vec3 fragLength;
        flat out vec3 fragHalfWidth;
        flat out vec4 fragColor0;
        flat out vec4 fragColor1;
        flat out vec4 fragColor2;
        void main()
        {
            fragPlace = vertexPlace;
            fragLength = vertexLength;
            fragHalfWidth = vertexHalfWidth;
            fragColor0 = vertexColor0;
            fragColor1 = vertexColor1;
            fragColor2 = vertexColor2;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragPlace;      // along the tail from its head, across from its middle line
        flat in vec3 fragLength;
        flat in vec3 fragHalfWidth;
        flat in vec4 fragColor0;
        flat in vec4 fragColor1;
        flat in vec4 fragColor2;
        out vec4 finalColor;
        float layer(float len, float halfWidth)
        {
            float t = fragPlace.x / max(len, 1e-6);
            float light = min(min(1.0 - 0.5 * t, 1.1 - t), 0.55 - 1.2222222 * (t - 0.55));
            float width = min(min(0.6 + 2.0 * t, 1.2 - t), 0.65 - 1.2222222 * (t - 0.55));
            float s = abs(fragPlace.y) / max(halfWidth * width, 1e-6);
            float across = clamp(min(1.0 - 0.4 * s, 1.6 * (1.0 - s)), 0.0, 1.0);
            return (t >= 0.0 && t <= 1.0 && len > 0.0) ? max(light, 0.0) * across : 0.0;
        }
        void main()
        {
            vec3 sum = fragColor0.rgb * (fragColor0.a * layer(fragLength.x, fragHalfWidth.x))
                + fragColor1.rgb * (fragColor1.a * layer(fragLength.y, fragHalfWidth.y))
                + fragColor2.rgb * (fragColor2.a * layer(fragLength.z, fragHalfWidth.z));
            finalColor = vec4(sum, 1.0);
        }
        """;

    // Shares of a layer's length and half width at its stations (as in the shader).
    private static readonly (float T, float W)[] Stations = [(0f, 0.6f), (0.2f, 1f), (0.55f, 0.65f), (1f, 0.1f)];

    private readonly Vector3[] _positions = new Vector3[Capacity];
    private readonly Vector2[] _places = new Vector2[Capacity];
    private readonly Vector3[] _lengths = new Vector3[Capacity];
    private readonly Vector3[] _halfWidths = new Vector3[Capacity];
    private readonly Color[] _colors0 = new Color[Capacity];
    private readonly Color[] _colors1 = new Color[Capacity];
    private readonly Color[] _colors2 = new Color[Capacity];
    private readonly Shader _shader;
    private readonly int _mvp;
    private readonly uint _vao;
    private readonly uint[] _buffers = new uint[7];
    private readonly float[] _along = new float[Stations.Length];
    private readonly float[] _reach = new float[Stations.Length];
    private int _count;

    public TailBatch()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        _mvp = Raylib.GetShaderLocation(_shader, "mvp");
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _buffers[0] = VertexStreams.Attribute(0, 3, VertexStreams.Float, false, sizeof(Vector3), Capacity);
        _buffers[1] = VertexStreams.Attribute(1, 2, VertexStreams.Float, false, sizeof(Vector2), Capacity);
        _buffers[2] = VertexStreams.Attribute(2, 3, VertexStreams.Float, false, sizeof(Vector3), Capacity);
        _buffers[3] = VertexStreams.Attribute(3, 3, VertexStreams.Float, false, sizeof(Vector3), Capacity);
        _buffers[4] = VertexStreams.Attribute(4, 4, VertexStreams.UnsignedByte, true, sizeof(Color), Capacity);
        _buffers[5] = VertexStreams.Attribute(5, 4, VertexStreams.UnsignedByte, true, sizeof(Color), Capacity);
        _buffers[6] = VertexStreams.Attribute(6, 4, VertexStreams.UnsignedByte, true, sizeof(Color), Capacity);
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// A tail from <paramref name="head"/> along <paramref name="direction"/> (unit), its flat side
    /// along <paramref name="side"/> (unit, across the direction), of the given layers (at most
    /// <see cref="MaxLayers"/>, the first the longest and each inside it).
    /// </summary>
    public void Add(Vector3 head, Vector3 direction, Vector3 side, ReadOnlySpan<TailLayer> layers)
    {
        if (layers.IsEmpty)
        {
            return;
        }

        if (layers.Length > MaxLayers)
        {
            throw new ArgumentException($"A tail has at most {MaxLayers} layers.", nameof(layers));
        }

        if (_count + ((Stations.Length - 1) * 6) > Capacity)
        {
            Flush();
        }

        var lengths = new Vector3(Layer(layers, 0).Length, Layer(layers, 1).Length, Layer(layers, 2).Length);
        var halfWidths = new Vector3(Layer(layers, 0).Width, Layer(layers, 1).Width, Layer(layers, 2).Width) * 0.5f;
        var c0 = ToColor(Layer(layers, 0).Color);
        var c1 = ToColor(Layer(layers, 1).Color);
        var c2 = ToColor(Layer(layers, 2).Color);

        // The outline is the first layer's, each station as wide as the widest layer there.
        var length = layers[0].Length;
        var along = _along;
        var reach = _reach;
        for (var k = 0; k < Stations.Length; k++)
        {
            along[k] = Stations[k].T * length;
            reach[k] = 0f;
            foreach (var l in layers)
            {
                reach[k] = MathF.Max(reach[k], l.Width * 0.5f * HalfWidthShare(along[k] / MathF.Max(l.Length, 1e-6f)));
            }
        }

        for (var k = 0; k < Stations.Length - 1; k++)
        {
            Corner(k, -1f);
            Corner(k + 1, -1f);
            Corner(k + 1, 1f);
            Corner(k, -1f);
            Corner(k + 1, 1f);
            Corner(k, 1f);
        }

        void Corner(int k, float sign)
        {
            var across = reach[k] * sign;
            _positions[_count] = head + (direction * along[k]) + (side * across);
            _places[_count] = new Vector2(along[k], across);
            _lengths[_count] = lengths;
            _halfWidths[_count] = halfWidths;
            _colors0[_count] = c0;
            _colors1[_count] = c1;
            _colors2[_count] = c2;
            _count++;
        }
    }

    /// <summary>Draws what was added since the last flush (additive blending on, inside raylib's 3D mode).</summary>
    public void Flush()
    {
        if (_count == 0)
        {
            return;
        }

        VertexStreams.Upload(_buffers[0], _positions, _count);
        VertexStreams.Upload(_buffers[1], _places, _count);
        VertexStreams.Upload(_buffers[2], _lengths, _count);
        VertexStreams.Upload(_buffers[3], _halfWidths, _count);
        VertexStreams.Upload(_buffers[4], _colors0, _count);
        VertexStreams.Upload(_buffers[5], _colors1, _count);
        VertexStreams.Upload(_buffers[6], _colors2, _count);
        VertexStreams.Draw(_shader, _mvp, _vao, _count);
        _count = 0;
    }

    public void Dispose()
    {
        foreach (var buffer in _buffers)
        {
            Rlgl.UnloadVertexBuffer(buffer);
        }

        Rlgl.UnloadVertexArray(_vao);
        Raylib.UnloadShader(_shader);
    }

    // The layer's half width at share t of its length, as a share of its widest (the shader's "width").
    private static float HalfWidthShare(float t)
        => t is < 0f or > 1f ? 0f : MathF.Min(MathF.Min(0.6f + (2f * t), 1.2f - t), 0.65f - (1.2222222f * (t - 0.55f)));

    private static TailLayer Layer(ReadOnlySpan<TailLayer> layers, int i) => i < layers.Length ? layers[i] : default;

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);
}
