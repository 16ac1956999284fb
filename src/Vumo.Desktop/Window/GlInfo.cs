using System.Runtime.InteropServices;

namespace Vumo.Desktop.Window;

/// <summary>Reads the GL renderer's name and the framebuffer's samples of the current context (raylib hands out neither).</summary>
internal static partial class GlInfo
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlSamples = 0x80A9;

    /// <summary>The GL_RENDERER string, or null when it cannot be read here.</summary>
    public static string? Renderer()
    {
        try
        {
            var text = OperatingSystem.IsLinux() ? glGetString(GlRenderer) : 0;
            return text == 0 ? null : Marshal.PtrToStringUTF8(text);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Samples per pixel of the window's framebuffer (0 or 1 without multisampling, -1 when unknown).</summary>
    public static int Samples()
    {
        try
        {
            var samples = -1;
            if (OperatingSystem.IsLinux())
            {
                glGetIntegerv(GlSamples, ref samples);
            }

            return samples;
        }
        catch (DllNotFoundException)
        {
            return -1;
        }
        catch (EntryPointNotFoundException)
        {
            return -1;
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial nint glGetString(uint name);

    [LibraryImport("libGL.so.1")]
    private static partial void glGetIntegerv(uint name, ref int value);
}
