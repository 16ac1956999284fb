using System.Numerics;
using Vumo.Desktop.Rendering.Scene3D;

namespace Vumo.Desktop.Tests;

public sealed class CylinderBandsTests
{
    private const int Slices = 6;

    // A cylinder laid out as raylib builds one: a triangle list, the side in eight bands of
    // quads, the end rings' normals leaning (as raylib's do), then the two caps.
    private static (Vector3[] Positions, Vector3[] Normals) Cylinder(int bands = 8)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        Vector3 Around(int slice, float y) => new(0.5f * MathF.Sin(slice * MathF.Tau / Slices), y, 0.5f * MathF.Cos(slice * MathF.Tau / Slices));
        Vector3 Normal(int slice, int ring)
        {
            var lean = ring == 0 || ring == bands ? 0.1f : 0f;
            var angle = (slice * MathF.Tau / Slices) + lean;
            return new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
        }

        void Corner(int slice, int ring)
        {
            positions.Add(Around(slice, ring / (float)bands));
            normals.Add(Normal(slice, ring));
        }

        for (var ring = 0; ring < bands; ring++)
        {
            for (var slice = 0; slice < Slices; slice++)
            {
                Corner(slice, ring);
                Corner(slice + 1, ring);
                Corner(slice + 1, ring + 1);
                Corner(slice, ring);
                Corner(slice + 1, ring + 1);
                Corner(slice, ring + 1);
            }
        }

        foreach (var (y, up) in new[] { (0f, -1f), (1f, 1f) })
        {
            for (var slice = 0; slice < Slices; slice++)
            {
                positions.AddRange([new Vector3(0f, y, 0f), Around(up > 0 ? slice : slice + 1, y), Around(up > 0 ? slice + 1 : slice, y)]);
                normals.AddRange([new Vector3(0f, up, 0f), new Vector3(0f, up, 0f), new Vector3(0f, up, 0f)]);
            }
        }

        return ([.. positions], [.. normals]);
    }

    private static Vector3 Face(Vector3[] p, int a, int b, int c) => Vector3.Cross(p[b] - p[a], p[c] - p[a]);

    [Fact]
    public void The_middle_bands_become_one_covering_the_same_side_facing_the_same_way()
    {
        var (positions, normals) = Cylinder();

        var corners = CylinderBands.Corners(positions, normals);

        Assert.NotNull(corners);
        // Three bands of two triangles per slice, and both caps untouched.
        Assert.Equal(((3 * 2 * Slices) + (2 * Slices)) * 3, corners.Length);
        float SideArea(IEnumerable<(int A, int B, int C)> triangles)
            => triangles.Where(t => MathF.Abs(normals[t.A].Y) < 0.5f).Sum(t => Face(positions, t.A, t.B, t.C).Length() / 2f);
        var before = Enumerable.Range(0, positions.Length / 3).Select(t => (3 * t, (3 * t) + 1, (3 * t) + 2));
        var after = Enumerable.Range(0, corners.Length / 3).Select(t => (corners[3 * t], corners[(3 * t) + 1], corners[(3 * t) + 2])).ToArray();
        Assert.Equal(SideArea(before), SideArea(after), 4);
        foreach (var (a, b, c) in after)
        {
            // Every triangle still faces out (the way its corners' normals point), and keeps each
            // corner's own normal: a column's normal is the same at every ring it is taken from.
            var face = Face(positions, a, b, c);
            Assert.True(Vector3.Dot(face, normals[a] + normals[b] + normals[c]) > 0f);
        }

        // The end bands, whose leaning normals shade differently, are kept whole.
        var ends = Enumerable.Range(0, positions.Length).Where(i => MathF.Abs(normals[i].Y) < 0.5f && positions[i].Y is 0f or 1f);
        Assert.Subset(corners.ToHashSet(), ends.ToHashSet());
    }

    [Theory]
    [InlineData(4)]
    [InlineData(12)]
    public void A_mesh_of_another_layout_is_left_as_it_is(int bands)
    {
        var (positions, normals) = Cylinder(bands);

        Assert.Null(CylinderBands.Corners(positions, normals));
    }
}
