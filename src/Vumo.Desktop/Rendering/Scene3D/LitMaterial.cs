using System.Numerics;
using Raylib_cs;
using Vumo.Engine.Visuals;

namespace Vumo.Desktop.Rendering.Scene3D;

/// <summary>
/// The one shader of the 3D scene: a sun and a sky-coloured fill light, a rim of sky light on
/// the edges, optional flat facets (rocks, crystals), glow, and distance haze towards the horizon.
/// </summary>
internal sealed unsafe class LitMaterial : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The same vertex stage for many copies of one mesh in one draw call: each copy's placement
    // comes in as a per-instance attribute instead of the model matrix.
    private const string InstancedVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
            gl_Position = mvp * world;
        }
        """;

    // The same vertex stage for parts placed on the CPU and merged into one draw call
    // (MergedParts): positions and normals come in the world's frame, colour and surface per vertex.
    private const string MergedVertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec3 vertexNormal;
        layout(location = 2) in vec4 vertexColor;
        layout(location = 3) in vec4 vertexSurface;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        flat out vec4 partColor;
        flat out vec4 partSurface;
        void main()
        {
            fragPosition = vertexPosition;
            fragNormal = normalize(vertexNormal);
            partColor = vertexColor;
            partSurface = vertexSurface;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Colour and surface: uniforms set per draw call, or per part from the merged vertex stage.
    private const string UniformPaint = """
        #version 330
        uniform vec4 colDiffuse;
        uniform vec4 surface;   // x glow 0..1, y finish (0 smooth, 1 facets, 2 stripes), z rim, w shine

        """;

    private const string MergedPaint = """
        #version 330
        flat in vec4 partColor;
        flat in vec4 partSurface;
        #define colDiffuse partColor
        #define surface partSurface

        """;

    private const string FragmentSource = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec3 viewPos;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec4 haze;      // rgb colour, a distance at which haze is full
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            if (surface.y > 0.5 && surface.y < 1.5) { n = normalize(cross(dFdx(fragPosition), dFdy(fragPosition))); }
            vec3 light = normalize(vec3(-0.45, 0.8, 0.5));
            vec3 toEye = normalize(viewPos - fragPosition);
            float facing = max(dot(n, toEye), 0.0);
            float diffuse = max(dot(n, light), 0.0);
            vec3 ambient = mix(groundColor, skyColor, 0.5 + 0.5 * n.y);
            // The rim is lit by the low sun behind the scene: the haze colour.
            float rim = pow(1.0 - facing, 3.0) * surface.z;
            float spec = pow(max(dot(n, normalize(light + toEye)), 0.0), 40.0) * surface.w;
            vec3 base = colDiffuse.rgb;
            if (surface.y > 1.5) { base *= 1.0 - 0.07 * step(0.5, fract(fragPosition.z * 0.5)); }
            vec3 lit = base * (ambient * 0.85 + vec3(1.0, 0.95, 0.88) * diffuse * 0.95) + spec + rim * mix(skyColor, haze.rgb, 0.6);
            vec3 color = mix(lit, base * 1.15, surface.x);
            float h = clamp(length(viewPos - fragPosition) / haze.a, 0.0, 1.0);
            color = mix(color, haze.rgb, h * h * 0.6);
            finalColor = vec4(color, colDiffuse.a);
        }
        """;

    /// <summary>The attribute locations of the merged program (see <see cref="MergedParts"/>).</summary>
    public const uint MergedPosition = 0, MergedNormal = 1, MergedColor = 2, MergedSurface = 3;

    private readonly Program _single;
    private readonly Program _instanced;
    private readonly Program _merged;
    private readonly int _mergedMvp;

    public LitMaterial()
    {
        _single = new Program(VertexSource, UniformPaint, instanced: false);
        _instanced = new Program(InstancedVertexSource, UniformPaint, instanced: true);
        _merged = new Program(MergedVertexSource, MergedPaint, instanced: false);
        _mergedMvp = Raylib.GetShaderLocation(_merged.Shader, "mvp");
    }

    /// <summary>Sets the lights for this frame from the scene's sky.</summary>
    public void BeginFrame(Vector3 eye, Backdrop backdrop, float hazeDistance)
    {
        _single.BeginFrame(eye, backdrop, hazeDistance);
        _instanced.BeginFrame(eye, backdrop, hazeDistance);
        _merged.BeginFrame(eye, backdrop, hazeDistance);
    }

    /// <summary>Draws a mesh with a colour and a surface (glow, flat, rim, shine).</summary>
    public void Draw(Mesh mesh, Matrix4x4 world, Rgba color, Surface surface)
    {
        _single.Use(color, surface);
        // Raylib's matrices are the transpose of System.Numerics' row-vector matrices.
        Raylib.DrawMesh(mesh, _single.Material, Matrix4x4.Transpose(world));
    }

    /// <summary>Draws <paramref name="count"/> copies of a mesh in one call; <paramref name="placements"/> are already in raylib's (transposed) layout.</summary>
    public void DrawInstanced(Mesh mesh, Matrix4x4[] placements, int count, Rgba color, Surface surface)
    {
        if (count == 0)
        {
            return;
        }

        _instanced.Use(color, surface);
        Raylib.DrawMeshInstanced(mesh, _instanced.Material, placements, count);
    }

    /// <summary>
    /// Draws <paramref name="indexCount"/> indices of a vertex array laid out for the merged
    /// program (world positions and normals, colour and surface per vertex), with the camera
    /// raylib holds (call inside its 3D mode).
    /// </summary>
    public void DrawMerged(uint vertexArray, int indexCount)
        => VertexStreams.Draw(_merged.Shader, _mergedMvp, vertexArray, indexCount, indexed: true);

    public void Dispose()
    {
        _single.Dispose();
        _instanced.Dispose();
        _merged.Dispose();
    }

    private sealed class Program : IDisposable
    {
        private readonly Shader _shader;
        private readonly int _surface;
        private readonly int _sky;
        private readonly int _ground;
        private readonly int _haze;
        private Material _material;
        private Vector4 _lastSurface = new(-1f);

        public Program(string vertexSource, string paint, bool instanced)
        {
            _shader = Raylib.LoadShaderFromMemory(vertexSource, paint + FragmentSource);
            // Raylib sends the per-instance placement to the attribute at the model matrix's location.
            _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanced
                ? Raylib.GetShaderLocationAttrib(_shader, "instanceTransform")
                : Raylib.GetShaderLocation(_shader, "matModel");
            _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = instanced ? -1 : Raylib.GetShaderLocation(_shader, "matNormal");
            _shader.Locs[(int)ShaderLocationIndex.VectorView] = Raylib.GetShaderLocation(_shader, "viewPos");
            _surface = Raylib.GetShaderLocation(_shader, "surface");
            _sky = Raylib.GetShaderLocation(_shader, "skyColor");
            _ground = Raylib.GetShaderLocation(_shader, "groundColor");
            _haze = Raylib.GetShaderLocation(_shader, "haze");
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = _shader;
        }

        public Material Material => _material;

        public Shader Shader => _shader;

        public void BeginFrame(Vector3 eye, Backdrop backdrop, float hazeDistance)
        {
            var sky = backdrop.Top.Shade(0.35f).ToVector();
            var ground = backdrop.Bottom.Shade(-0.45f).ToVector();
            var haze = backdrop.Bottom.ToVector();
            Raylib.SetShaderValue(_shader, _shader.Locs[(int)ShaderLocationIndex.VectorView], eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _sky, new Vector3(sky.X, sky.Y, sky.Z), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _ground, new Vector3(ground.X, ground.Y, ground.Z), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _haze, new Vector4(haze.X, haze.Y, haze.Z, hazeDistance), ShaderUniformDataType.Vec4);
            _lastSurface = new Vector4(-1f);
        }

        public void Use(Rgba color, Surface surface)
        {
            var s = surface.Vector;
            if (s != _lastSurface)
            {
                Raylib.SetShaderValue(_shader, _surface, s, ShaderUniformDataType.Vec4);
                _lastSurface = s;
            }

            _material.Maps[(int)MaterialMapIndex.Albedo].Color = color.ToRaylib();
        }

        public void Dispose() => Raylib.UnloadShader(_shader);
    }
}

/// <summary>How a surface is shaded besides its light.</summary>
internal enum Finish
{
    /// <summary>Smooth shading.</summary>
    Smooth,
    /// <summary>Flat facets (rocks, crystals).</summary>
    Facets,
    /// <summary>Faint bands across the depth (mown grass).</summary>
    Stripes,
}

/// <summary>How a surface takes the light.</summary>
/// <param name="Glow">0 lit, 1 shows its own colour whatever the light (flames, visors).</param>
/// <param name="Finish">Smooth, facets or stripes.</param>
/// <param name="Rim">Light on the edges.</param>
/// <param name="Shine">Specular highlight.</param>
internal readonly record struct Surface(float Glow = 0f, Finish Finish = Finish.Smooth, float Rim = 0.35f, float Shine = 0.15f)
{
    public Vector4 Vector => new(Glow, (float)Finish, Rim, Shine);

    public static Surface Matte => default;
}
