using System.Runtime.InteropServices;

namespace Vumo.Desktop.Window;

/// <summary>
/// Checks that a display answers before the window is asked for: raylib's window set-up does
/// not survive a missing display on Linux (it goes on to use a context it never got), so the
/// program asks the X server itself first and ends with a clear message instead.
/// </summary>
/// <remarks>
/// The probe's connection stays open until the window has its own. An X server with no client
/// left resets itself, and a connection that arrives during the reset is refused: closing the
/// probe first made the window's own connection fail now and then on a fresh virtual display.
/// </remarks>
internal sealed partial class DisplayProbe : IDisposable
{
    private nint _display;

    private DisplayProbe(nint display)
    {
        _display = display;
    }

    /// <summary>A held connection to the display, or null when there is certainly none to open a window on.</summary>
    public static DisplayProbe? Open()
    {
        if (!OperatingSystem.IsLinux())
        {
            return new DisplayProbe(0);
        }

        try
        {
            var display = XOpenDisplay(0);
            return display == 0 ? null : new DisplayProbe(display);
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

    /// <summary>Lets the connection go (once the window holds its own).</summary>
    public void Dispose()
    {
        if (_display != 0)
        {
            _ = XCloseDisplay(_display);
            _display = 0;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
