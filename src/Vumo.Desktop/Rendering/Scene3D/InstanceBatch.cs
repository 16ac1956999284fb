using System.Numerics;
using Raylib_cs;
using Vumo.Engine.Visuals;

namespace Vumo.Desktop.Rendering.Scene3D;

/// <summary>
/// Collects copies of the same mesh in the same colour and surface and draws each set in one
/// instanced call: a field of a hundred meteors is eight draw calls, not four hundred.
/// </summary>
internal sealed class InstanceBatch
{
    private readonly List<Group> _groups = [];
    private int _used;

    /// <summary>Adds one copy placed by <paramref name="world"/> (a System.Numerics matrix).</summary>
    public void Add(Mesh mesh, Matrix4x4 world, Rgba color, Surface surface)
    {
        var group = GroupFor(mesh, color, surface);
        if (group.Count == group.Placements.Length)
        {
            Array.Resize(ref group.Placements, group.Placements.Length * 2);
        }

        // Raylib's matrices are the transpose of System.Numerics' row-vector matrices.
        group.Placements[group.Count++] = Matrix4x4.Transpose(world);
    }

    /// <summary>Draws every set collected since the last flush and empties the batch.</summary>
    public void Flush(LitMaterial lit)
    {
        for (var i = 0; i < _used; i++)
        {
            var group = _groups[i];
            lit.DrawInstanced(group.Mesh, group.Placements, group.Count, group.Color, group.Surface);
            group.Count = 0;
        }

        _used = 0;
    }

    private Group GroupFor(Mesh mesh, Rgba color, Surface surface)
    {
        for (var i = 0; i < _used; i++)
        {
            var g = _groups[i];
            if (g.Mesh.VaoId == mesh.VaoId && g.Color == color && g.Surface == surface)
            {
                return g;
            }
        }

        if (_used == _groups.Count)
        {
            _groups.Add(new Group());
        }

        var group = _groups[_used++];
        group.Mesh = mesh;
        group.Color = color;
        group.Surface = surface;
        return group;
    }

    private sealed class Group
    {
        public Mesh Mesh;
        public Rgba Color;
        public Surface Surface;
        public Matrix4x4[] Placements = new Matrix4x4[64];
        public int Count;
    }
}
