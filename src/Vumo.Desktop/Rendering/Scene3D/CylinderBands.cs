using System.Numerics;
using Raylib_cs;

namespace Vumo.Desktop.Rendering.Scene3D;

/// <summary>
/// Fewer triangles for raylib's cylinder, the same picture. Raylib builds a cylinder's side of
/// eight bands one over another. The end rings carry normals leaning towards their neighbours, so
/// the first and last bands shade differently, but the rings between them all carry the same
/// straight-out normal per column: the six middle bands lie in the same planes with the same light
/// and are one band from the second ring to the eighth. That takes a ten-sided cylinder from 180
/// triangles to 80; a figure's limbs are eight of them, and under a software rasteriser every
/// small triangle costs its own setup.
/// </summary>
internal static class CylinderBands
{
    private const int Rings = 9;
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// A new mesh (uploaded) of <paramref name="cylinder"/>'s triangles with its middle bands
    /// merged, or null when the mesh is not laid out as expected (then keep the original).
    /// </summary>
    public static unsafe Mesh? MergeMiddle(Mesh cylinder)
    {
        if (cylinder.Indices != null || cylinder.Vertices == null || cylinder.Normals == null || cylinder.VertexCount % 3 != 0)
        {
            return null;
        }

        var count = cylinder.VertexCount;
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var texCoords = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            positions[i] = new Vector3(cylinder.Vertices[i * 3], cylinder.Vertices[(i * 3) + 1], cylinder.Vertices[(i * 3) + 2]);
            normals[i] = new Vector3(cylinder.Normals[i * 3], cylinder.Normals[(i * 3) + 1], cylinder.Normals[(i * 3) + 2]);
            texCoords[i] = cylinder.TexCoords != null ? new Vector2(cylinder.TexCoords[i * 2], cylinder.TexCoords[(i * 2) + 1]) : default;
        }

        if (Corners(positions, normals) is not { } corners)
        {
            return null;
        }

        var mesh = new Mesh(corners.Length, corners.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        var outPositions = mesh.VerticesAs<Vector3>();
        var outNormals = mesh.NormalsAs<Vector3>();
        var outTexCoords = mesh.TexCoordsAs<Vector2>();
        for (var i = 0; i < corners.Length; i++)
        {
            outPositions[i] = positions[corners[i]];
            outNormals[i] = normals[corners[i]];
            outTexCoords[i] = texCoords[corners[i]];
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// The corners of the merged mesh's triangles, three by three, each the index of the vertex of
    /// the cylinder's triangle list (<paramref name="positions"/>, <paramref name="normals"/>) it
    /// takes; null when the list is not a cylinder of nine evenly spaced rings.
    /// </summary>
    internal static int[]? Corners(Vector3[] positions, Vector3[] normals)
    {
        if (positions.Length != normals.Length || positions.Length % 3 != 0 || RingHeights(positions, normals) is not { } rings)
        {
            return null;
        }

        var corners = new List<int>(positions.Length);
        for (var t = 0; t < positions.Length; t += 3)
        {
            if (!IsSide(normals[t]) || !IsSide(normals[t + 1]) || !IsSide(normals[t + 2]))
            {
                corners.AddRange([t, t + 1, t + 2]);
                continue;
            }

            var low = Math.Min(Ring(rings, positions[t].Y), Math.Min(Ring(rings, positions[t + 1].Y), Ring(rings, positions[t + 2].Y)));
            if (low is 0 or Rings - 2)
            {
                corners.AddRange([t, t + 1, t + 2]);
            }
            else if (low == 1)
            {
                // The first middle band, its upper corners moved up to the second-last ring.
                for (var k = t; k < t + 3; k++)
                {
                    if (Ring(rings, positions[k].Y) != 2)
                    {
                        corners.Add(k);
                    }
                    else if (Match(positions, normals, rings[Rings - 2], k) is { } top)
                    {
                        corners.Add(top);
                    }
                    else
                    {
                        return null;
                    }
                }
            }
        }

        return [.. corners];
    }

    private static bool IsSide(Vector3 normal) => MathF.Abs(normal.Y) < 0.5f;

    // The heights of the side's rings, bottom to top; null unless there are nine, evenly spaced.
    private static float[]? RingHeights(Vector3[] positions, Vector3[] normals)
    {
        var heights = new List<float>();
        for (var i = 0; i < positions.Length; i++)
        {
            if (IsSide(normals[i]) && !heights.Exists(h => MathF.Abs(h - positions[i].Y) < Tolerance))
            {
                heights.Add(positions[i].Y);
            }
        }

        if (heights.Count != Rings)
        {
            return null;
        }

        heights.Sort();
        var step = (heights[^1] - heights[0]) / (Rings - 1);
        for (var r = 0; r < Rings; r++)
        {
            if (MathF.Abs(heights[r] - (heights[0] + (r * step))) > Tolerance)
            {
                return null;
            }
        }

        return [.. heights];
    }

    private static int Ring(float[] rings, float y)
    {
        for (var r = 0; r < rings.Length; r++)
        {
            if (MathF.Abs(rings[r] - y) < Tolerance)
            {
                return r;
            }
        }

        return -1;
    }

    // The side vertex at height y in the same column as vertex k: the same place around and the same normal.
    private static int? Match(Vector3[] positions, Vector3[] normals, float y, int k)
    {
        for (var i = 0; i < positions.Length; i++)
        {
            if (IsSide(normals[i]) && MathF.Abs(positions[i].Y - y) < Tolerance
                && MathF.Abs(positions[i].X - positions[k].X) < Tolerance && MathF.Abs(positions[i].Z - positions[k].Z) < Tolerance
                && Vector3.Distance(normals[i], normals[k]) < Tolerance)
            {
                return i;
            }
        }

        return null;
    }
}
