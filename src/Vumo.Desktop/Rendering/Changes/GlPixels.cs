using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vumo.Desktop.Rendering.Changes;

/// <summary>
/// The few GL calls redrawing only what changed needs and raylib does not offer: one pixel of the
/// window read back, one painted, the depth buffer cleared without the colour, depth written
/// whatever is there, and the stencil.
/// </summary>
internal static partial class GlPixels
{
    private const uint Rgba = 0x1908;
    private const uint UnsignedByte = 0x1401;
    private const uint DepthBufferBit = 0x0100;
    private const uint StencilBufferBit = 0x0400;
    private const uint StencilTest = 0x0B90;
    private const uint Always = 0x0207;
    private const uint Equal = 0x0202;
    private const uint Keep = 0x1E00;
    private const uint Replace = 0x1E01;
    private const uint StencilBitsQuery = 0x0D57;
    private const uint DepthTest = 0x0B71;
    private const uint LessOrEqual = 0x0203;
    private const uint Texture2D = 0x0DE1;
    private const uint DepthComponent = 0x1902;
    private const uint DepthComponent32Float = 0x8CAC;
    private const uint Float = 0x1406;
    private const uint MinFilter = 0x2801;
    private const uint MagFilter = 0x2800;
    private const uint WrapS = 0x2802;
    private const uint WrapT = 0x2803;
    private const int Nearest = 0x2600;
    private const int ClampToEdge = 0x812F;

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

    /// <summary>
    /// A new depth texture of 32-bit floats (read texel for texel), 0 when the driver refuses.
    /// Floats keep the depth as the rasteriser worked it out: copied from such a texture into the
    /// window's depth buffer, a pixel's depth is what drawing it there gives, to the last bit.
    /// </summary>
    public static unsafe uint FloatDepthTexture(int width, int height)
    {
        _ = glGetError();
        var id = 0u;
        glGenTextures(1, ref id);
        if (id == 0)
        {
            return 0;
        }

        glBindTexture(Texture2D, id);
        glTexImage2D(Texture2D, 0, (int)DepthComponent32Float, width, height, 0, DepthComponent, Float, null);
        glTexParameteri(Texture2D, MinFilter, Nearest);
        glTexParameteri(Texture2D, MagFilter, Nearest);
        glTexParameteri(Texture2D, WrapS, ClampToEdge);
        glTexParameteri(Texture2D, WrapT, ClampToEdge);
        glBindTexture(Texture2D, 0);
        if (glGetError() != 0)
        {
            glDeleteTextures(1, ref id);
            return 0;
        }

        return id;
    }

    /// <summary>
    /// From here every pixel drawn writes its depth, whatever the depth buffer held there (the
    /// depth test on, passing always); <see cref="DepthTestOff"/> ends it.
    /// </summary>
    public static void DepthWriteAlways()
    {
        glEnable(DepthTest);
        glDepthFunc(Always);
        glDepthMask(1);
    }

    /// <summary>The depth test off again, and its comparison back to raylib's (less or equal).</summary>
    public static void DepthTestOff()
    {
        glDepthFunc(LessOrEqual);
        glDisable(DepthTest);
    }

    /// <summary>Bits of stencil the window's framebuffer has (0 when none, or when the driver will not say).</summary>
    public static int StencilBits()
    {
        // The error flag may hold an older error; it is taken first so the answer is this query's.
        _ = glGetError();
        var bits = 0;
        glGetIntegerv(StencilBitsQuery, ref bits);
        return glGetError() == 0 ? bits : 0;
    }

    /// <summary>Sets the whole stencil buffer to 0 (the scissor is to be off).</summary>
    public static void ClearStencil()
    {
        glClearStencil(0);
        glClear(StencilBufferBit);
    }

    /// <summary>Every pixel drawn from here writes <paramref name="value"/> into the stencil.</summary>
    public static void StencilWrite(byte value)
    {
        glEnable(StencilTest);
        glStencilMask(0xFF);
        glStencilFunc(Always, value, 0xFF);
        glStencilOp(Keep, Keep, Replace);
    }

    /// <summary>From here only pixels whose stencil holds <paramref name="value"/> are drawn; the stencil is left as it is.</summary>
    public static void StencilEqual(byte value)
    {
        glEnable(StencilTest);
        glStencilFunc(Equal, value, 0xFF);
        glStencilOp(Keep, Keep, Keep);
    }

    /// <summary>Turns the stencil test off.</summary>
    public static void StencilOff() => glDisable(StencilTest);

    [LibraryImport("libGL.so.1")]
    private static partial uint glGetError();

    [LibraryImport("libGL.so.1")]
    private static partial void glGetIntegerv(uint name, ref int value);

    [LibraryImport("libGL.so.1")]
    private static partial void glClearStencil(int s);

    [LibraryImport("libGL.so.1")]
    private static partial void glEnable(uint cap);

    [LibraryImport("libGL.so.1")]
    private static partial void glDisable(uint cap);

    [LibraryImport("libGL.so.1")]
    private static partial void glStencilMask(uint mask);

    [LibraryImport("libGL.so.1")]
    private static partial void glDepthFunc(uint func);

    [LibraryImport("libGL.so.1")]
    private static partial void glGenTextures(int count, ref uint textures);

    [LibraryImport("libGL.so.1")]
    private static partial void glDeleteTextures(int count, ref uint textures);

    [LibraryImport("libGL.so.1")]
    private static partial void glBindTexture(uint target, uint texture);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glTexImage2D(uint target, int level, int internalFormat, int width, int height, int border, uint format, uint type, void* pixels);

    [LibraryImport("libGL.so.1")]
    private static partial void glTexParameteri(uint target, uint name, int value);

    [LibraryImport("libGL.so.1")]
    private static partial void glDepthMask(byte flag);

    [LibraryImport("libGL.so.1")]
    private static partial void glStencilFunc(uint func, int reference, uint mask);

    [LibraryImport("libGL.so.1")]
    private static partial void glStencilOp(uint fail, uint depthFail, uint pass);

    [LibraryImport("libGL.so.1")]
    private static partial void glReadPixels(int x, int y, int width, int height, uint format, uint type, ref uint pixels);

    [LibraryImport("libGL.so.1")]
    private static partial void glClear(uint mask);
}
