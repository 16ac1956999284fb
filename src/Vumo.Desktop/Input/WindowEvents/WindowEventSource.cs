namespace Vumo.Desktop.Input.WindowEvents;

/// <summary>Picks how the pointer's button is read on this system, for the window raylib has open.</summary>
internal static class WindowEventSource
{
    /// <summary>The system's own events on <paramref name="windowHandle"/> (raylib's <c>GetWindowHandle</c>), else raylib's state.</summary>
    public static IWindowEvents Open(nint windowHandle)
    {
        if (windowHandle == 0)
        {
            return new RaylibButtonState("no window handle");
        }

        try
        {
            IWindowEvents? events = OperatingSystem.IsWindows() ? WindowProcedureEvents.Open(windowHandle)
                : OperatingSystem.IsMacOS() ? EventMonitorEvents.Open(windowHandle)
                : OperatingSystem.IsLinux() ? X11InputEvents.Open()
                : null;
            return events ?? new RaylibButtonState("the system's pointer events are not available here");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return new RaylibButtonState($"the system's pointer events are not available here: {ex.Message}");
        }
    }
}
