using System.Numerics;
using System.Runtime.InteropServices;

namespace Vumo.Desktop.Input.WindowEvents;

/// <summary>
/// The button's presses and releases on Windows from the window's own messages: the window is
/// subclassed (its window procedure replaced by ours with <c>SetWindowLongPtrW</c>, the documented
/// way), which notes each left-button message with the place it carries, and each key press that
/// is not a repeat, and hands every message
/// on to the window library's procedure unchanged. Messages are dispatched on the thread that
/// polls the window's events, the game's thread, so nothing here is shared across threads.
/// </summary>
internal sealed unsafe partial class WindowProcedureEvents : IWindowEvents
{
    private const int WindowProcedureIndex = -4; // GWLP_WNDPROC
    private const uint KeyDown = 0x0100;         // WM_KEYDOWN
    private const uint SystemKeyDown = 0x0104;   // WM_SYSKEYDOWN: with Alt, or F10
    private const uint LeftButtonDown = 0x0201;  // WM_LBUTTONDOWN
    private const uint LeftButtonUp = 0x0202;    // WM_LBUTTONUP
    private const uint LeftDoubleClick = 0x0203; // WM_LBUTTONDBLCLK: a second press

    private static readonly List<WindowEvent> s_changes = [];
    private static nint s_libraryProcedure;
    private static nint s_window;

    private WindowProcedureEvents()
    {
    }

    public string Source => "the window's messages (a window-procedure subclass)";

    /// <summary>Null when the window cannot be subclassed.</summary>
    public static WindowProcedureEvents? Open(nint window)
    {
        if (s_window != 0)
        {
            SetWindowLongPtrW(s_window, WindowProcedureIndex, s_libraryProcedure); // an earlier window's
        }

        var ours = (nint)(delegate* unmanaged<nint, uint, nuint, nint, nint>)&Procedure;
        var before = SetWindowLongPtrW(window, WindowProcedureIndex, ours);
        if (before == 0)
        {
            return null;
        }

        (s_window, s_libraryProcedure) = (window, before);
        s_changes.Clear();
        return new WindowProcedureEvents();
    }

    public void TakeEvents(List<WindowEvent> into)
    {
        into.AddRange(s_changes);
        s_changes.Clear();
    }

    [UnmanagedCallersOnly]
    private static nint Procedure(nint window, uint message, nuint wParam, nint lParam)
    {
        if (window == s_window && s_changes.Count < 1024)
        {
            if (message is LeftButtonDown or LeftButtonUp or LeftDoubleClick)
            {
                // The place in client pixels, as signed 16-bit halves (a captured pointer may be outside).
                var at = new Vector2((short)(lParam & 0xFFFF), (short)((lParam >> 16) & 0xFFFF));
                s_changes.Add(new WindowEvent(message == LeftButtonUp ? WindowEventKind.ButtonUp : WindowEventKind.ButtonDown, at));
            }
            else if (message is KeyDown or SystemKeyDown && (lParam & (1 << 30)) == 0)
            {
                s_changes.Add(new WindowEvent(WindowEventKind.KeyPress)); // bit 30 set: the key was down already, a repeat
            }
        }

        return CallWindowProcW(s_libraryProcedure, window, message, wParam, lParam);
    }

    [LibraryImport("user32.dll")]
    private static partial nint SetWindowLongPtrW(nint window, int index, nint value);

    [LibraryImport("user32.dll")]
    private static partial nint CallWindowProcW(nint procedure, nint window, uint message, nuint wParam, nint lParam);
}
