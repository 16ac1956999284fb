using System.Numerics;
using Raylib_cs;
using Vumo.Engine.Visuals;

namespace Vumo.Desktop.Rendering.Scene3D;

/// <summary>
/// The parts of one object (unit meshes, each with its own placement, colour and surface) placed
/// on the CPU into one vertex buffer and drawn in one call of <see cref="LitMaterial"/>. Under a
/// software rasteriser every draw call costs the driver's main thread its own setup and vertex
/// pass, and a figure is some thirty small parts; merged, and with each unit mesh's shared
/// vertices shaded once (raylib's meshes repeat them per triangle), it is one call of a few
/// thousand indices.
/// </summary>
internal sealed unsafe class MergedParts : IDisposable
{
    // Indices are 16 bits wide.
    private const int VertexCapacity = ushort.MaxValue + 1;
    private const int IndexCapacity = 1 << 17;

    private readonly Dictionary<uint, Unit> _units = [];
    private readonly Vector3[] _positions = new Vector3[VertexCapacity];
    private readonly Vector3[] _normals = new Vector3[VertexCapacity];
    private readonly Color[] _colors = new Color[VertexCapacity];
    private readonly Vector4[] _surfaces = new Vector4[VertexCapacity];
    private readonly ushort[] _indices = new ushort[IndexCapacity];
    // The unit meshes added since the last draw, in order, and those of the last draw: while they
    // are the same, so are the indices, and they are not sent again.
    private readonly List<Unit> _order = [];
    private readonly List<Unit> _uploadedOrder = [];
    private readonly uint _vao;
    private readonly uint _positionBuffer;
    private readonly uint _normalBuffer;
    private readonly uint _colorBuffer;
    private readonly uint _surfaceBuffer;
    private readonly uint _indexBuffer;
    private int _vertexCount;
    private int _indexCount;

    public MergedParts()
    {
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _positionBuffer = VertexStreams.Attribute(LitMaterial.MergedPosition, 3, VertexStreams.Float, false, sizeof(Vector3), VertexCapacity);
        _normalBuffer = VertexStreams.Attribute(LitMaterial.MergedNormal, 3, VertexStreams.Float, false, sizeof(Vector3), VertexCapacity);
        _colorBuffer = VertexStreams.Attribute(LitMaterial.MergedColor, 4, VertexStreams.UnsignedByte, true, sizeof(Color), VertexCapacity);
        _surfaceBuffer = VertexStreams.Attribute(LitMaterial.MergedSurface, 4, VertexStreams.Float, false, sizeof(Vector4), VertexCapacity);
        _indexBuffer = Rlgl.LoadVertexBufferElement(null, IndexCapacity * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Adds a copy of <paramref name="mesh"/> placed by <paramref name="world"/> (a System.Numerics matrix).</summary>
    public void Add(LitMaterial lit, Mesh mesh, in Matrix4x4 world, Rgba color, Surface surface)
    {
        var unit = UnitOf(mesh);
        if (_vertexCount + unit.Positions.Length > VertexCapacity || _indexCount + unit.Indices.Length > IndexCapacity)
        {
            Draw(lit);
        }

        // Normals go by the inverse transpose, as raylib's normal matrix does; a part squashed
        // flat has none, and its normals are then taken as they stand.
        var normalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
        var first = _vertexCount;
        var c = new Color(color.R, color.G, color.B, color.A);
        var s = surface.Vector;
        for (var i = 0; i < unit.Positions.Length; i++)
        {
            _positions[first + i] = Vector3.Transform(unit.Positions[i], world);
            _normals[first + i] = Vector3.TransformNormal(unit.Normals[i], normalMatrix);
            _colors[first + i] = c;
            _surfaces[first + i] = s;
        }

        for (var i = 0; i < unit.Indices.Length; i++)
        {
            _indices[_indexCount + i] = (ushort)(first + unit.Indices[i]);
        }

        _vertexCount += unit.Positions.Length;
        _indexCount += unit.Indices.Length;
        _order.Add(unit);
    }

    /// <summary>Draws what was added since the last draw (with the camera raylib holds, inside its 3D mode) and empties the batch.</summary>
    public void Draw(LitMaterial lit)
    {
        if (_indexCount == 0)
        {
            return;
        }

        VertexStreams.Upload(_positionBuffer, _positions, _vertexCount);
        VertexStreams.Upload(_normalBuffer, _normals, _vertexCount);
        VertexStreams.Upload(_colorBuffer, _colors, _vertexCount);
        VertexStreams.Upload(_surfaceBuffer, _surfaces, _vertexCount);

        if (!SameOrder())
        {
            fixed (ushort* indices = _indices)
            {
                Rlgl.UpdateVertexBufferElements(_indexBuffer, indices, _indexCount * sizeof(ushort), 0);
            }

            _uploadedOrder.Clear();
            _uploadedOrder.AddRange(_order);
        }

        lit.DrawMerged(_vao, _indexCount);
        _vertexCount = 0;
        _indexCount = 0;
        _order.Clear();
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexBuffer(_positionBuffer);
        Rlgl.UnloadVertexBuffer(_normalBuffer);
        Rlgl.UnloadVertexBuffer(_colorBuffer);
        Rlgl.UnloadVertexBuffer(_surfaceBuffer);
        Rlgl.UnloadVertexBuffer(_indexBuffer);
        Rlgl.UnloadVertexArray(_vao);
    }

    private bool SameOrder()
    {
        if (_order.Count != _uploadedOrder.Count)
        {
            return false;
        }

        for (var i = 0; i < _order.Count; i++)
        {
            if (!ReferenceEquals(_order[i], _uploadedOrder[i]))
            {
                return false;
            }
        }

        return true;
    }

    private Unit UnitOf(Mesh mesh)
    {
        if (!_units.TryGetValue(mesh.VaoId, out var unit))
        {
            unit = Unit.From(mesh);
            _units.Add(mesh.VaoId, unit);
        }

        return unit;
    }

    // A unit mesh as indexed triangles, each distinct corner (position and normal) once.
    private sealed class Unit
    {
        public required Vector3[] Positions { get; init; }

        public required Vector3[] Normals { get; init; }

        public required ushort[] Indices { get; init; }

        public static Unit From(Mesh mesh)
        {
            var corners = mesh.Indices != null ? mesh.TriangleCount * 3 : mesh.VertexCount;
            var seen = new Dictionary<(Vector3, Vector3), ushort>();
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var indices = new ushort[corners];
            for (var k = 0; k < corners; k++)
            {
                var v = mesh.Indices != null ? mesh.Indices[k] : k;
                var p = new Vector3(mesh.Vertices[v * 3], mesh.Vertices[(v * 3) + 1], mesh.Vertices[(v * 3) + 2]);
                var n = new Vector3(mesh.Normals[v * 3], mesh.Normals[(v * 3) + 1], mesh.Normals[(v * 3) + 2]);
                if (!seen.TryGetValue((p, n), out var index))
                {
                    index = (ushort)positions.Count;
                    seen.Add((p, n), index);
                    positions.Add(p);
                    normals.Add(n);
                }

                indices[k] = index;
            }

            return new Unit { Positions = [.. positions], Normals = [.. normals], Indices = indices };
        }
    }
}
