using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vumo.Desktop.Rendering.Changes;

/// <summary>
/// The few GL calls redrawing only what changed needs and raylib does not offer: one pixel of the
/// window read back, one painted, and the depth buffer cleared without the colour.
/// </summary>
internal static partial class GlPixels
{
    private const uint Rgba = 0x1908;
    private const uint UnsignedByte = 0x1401;
    private const uint DepthBufferBit = 0x0100;

    /// <summary>The colour of the window's pixel at (<paramref name="x"/>, <paramref name="y"/>) counted from its bottom-left corner.</summary>
    public static (byte R, byte G, byte B) Read(int x, int y)
    {
        var pixel = 0u;
        glReadPixels(x, y, 1, 1, Rgba, UnsignedByte, ref pixel);
        return ((byte)pixel, (byte)(pixel >> 8), (byte)(pixel >> 16));
    }

    /// <summary>Sets one window pixel (from the bottom-left corner) to a colour.</summary>
    public static void Paint(int x, int y, byte r, byte g, byte b)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, 1, 1);
        Rlgl.ClearColor(r, g, b, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableScissorTest();
    }

    /// <summary>Clears the depth buffer (inside the scissor rectangle, when one is on), leaving the colour.</summary>
    public static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        glClear(DepthBufferBit);
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glReadPixels(int x, int y, int width, int height, uint format, uint type, ref uint pixels);

    [LibraryImport("libGL.so.1")]
    private static partial void glClear(uint mask);
}
