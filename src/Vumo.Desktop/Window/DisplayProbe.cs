using System.Runtime.InteropServices;

namespace Vumo.Desktop.Window;

/// <summary>
/// Checks that a display answers before the window is asked for: raylib's window set-up does
/// not survive a missing display on Linux (it goes on to use a context it never got), so the
/// program asks the X server itself first and ends with a clear message instead.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>False when there is certainly no display to open a window on.</summary>
    public static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        try
        {
            var display = XOpenDisplay(0);
            if (display == 0)
            {
                return false;
            }

            _ = XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
