using Raylib_cs;

namespace Vumo.Desktop.Rendering.Scene3D;

/// <summary>The unit meshes every 3D object is drawn from, made once when the window opens.</summary>
internal sealed class Meshes : IDisposable
{
    public Meshes()
    {
        Cube = Raylib.GenMeshCube(1f, 1f, 1f);
        Sphere = Raylib.GenMeshSphere(0.5f, 14, 18);
        Bead = Raylib.GenMeshSphere(0.5f, 6, 8);
        Rock = Raylib.GenMeshSphere(0.5f, 5, 7);
        Crystal = Raylib.GenMeshSphere(0.5f, 3, 5);
        Cylinder = Banded(Raylib.GenMeshCylinder(0.5f, 1f, 18));
        Rod = Banded(Raylib.GenMeshCylinder(0.5f, 1f, 10));
        Cone = Raylib.GenMeshCone(0.5f, 1f, 14);
    }

    // The cylinder with its straight middle as one band, where its layout allows.
    private static Mesh Banded(Mesh cylinder)
    {
        if (CylinderBands.MergeMiddle(cylinder) is not { } banded)
        {
            return cylinder;
        }

        Raylib.UnloadMesh(cylinder);
        return banded;
    }

    /// <summary>1 x 1 x 1, centred.</summary>
    public Mesh Cube { get; }

    /// <summary>Diameter 1, centred, smooth.</summary>
    public Mesh Sphere { get; }

    /// <summary>
    /// Diameter 1, centred, smooth but with a tenth of <see cref="Sphere"/>'s triangles: for
    /// spheres a few pixels across (a figure's joints), where more facets cannot be seen and each
    /// vertex costs a software rasteriser as much as a pixel or two.
    /// </summary>
    public Mesh Bead { get; }

    /// <summary>Diameter 1, centred, few facets (drawn flat it reads as a rock).</summary>
    public Mesh Rock { get; }

    /// <summary>A five-sided faceted spindle of diameter 1 (a crystal when stretched).</summary>
    public Mesh Crystal { get; }

    /// <summary>Diameter 1, from y 0 to y 1.</summary>
    public Mesh Cylinder { get; }

    /// <summary>As <see cref="Cylinder"/> with fewer sides: for the thin ones (a figure's limbs), like <see cref="Bead"/>.</summary>
    public Mesh Rod { get; }

    /// <summary>Base of diameter 1 at y 0, tip at y 1.</summary>
    public Mesh Cone { get; }

    public void Dispose()
    {
        Raylib.UnloadMesh(Cube);
        Raylib.UnloadMesh(Sphere);
        Raylib.UnloadMesh(Bead);
        Raylib.UnloadMesh(Rock);
        Raylib.UnloadMesh(Crystal);
        Raylib.UnloadMesh(Cylinder);
        Raylib.UnloadMesh(Rod);
        Raylib.UnloadMesh(Cone);
    }
}
