using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vumo.Desktop.Input;

/// <summary>
/// Catches the window's key presses and releases, typed characters and left mouse button changes
/// one by one, in the order they happen, with the pointer's place at each button change. raylib
/// keeps only whether a key or button is down and reads all of a frame's events at once, so a
/// click let go before the next frame never shows in its state, and nothing says whether a
/// character was typed before or after a key pressed in the same frame. Its window library still
/// calls a handler for every event: handlers of ours go in front of raylib's, note the event and
/// pass it on, so raylib's own state stays as it was. That library is built into raylib and not
/// exported, so its functions are found through the library's symbol table; where that fails,
/// nothing is caught and raylib's state is all there is.
/// </summary>
internal static unsafe class WindowEvents
{
    private const int LeftButton = 0;
    private const int Press = 1;
    private const int Release = 0;

    private static nint s_window;
    private static nint s_raylibButton;
    private static nint s_raylibKey;
    private static nint s_raylibChar;
    private static InputOrder? s_order;

    /// <summary>
    /// Sends the window's events to <paramref name="order"/> from now on, for the window raylib
    /// has open now. False when they cannot be caught here.
    /// </summary>
    public static bool Catch(InputOrder order)
    {
        var window = (nint)Raylib.GetWindowHandle();
        var setters = window == 0 ? null : FindSetters();
        if (setters is null)
        {
            return false;
        }

        s_order = order;
        s_window = window;
        var setButton = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, nint>)setters[0];
        var setKey = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, int, void>, nint>)setters[1];
        var setChar = (delegate* unmanaged<nint, delegate* unmanaged<nint, uint, void>, nint>)setters[2];
        s_raylibButton = Keep(setButton(window, &OnButton), s_raylibButton, (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnButton);
        s_raylibKey = Keep(setKey(window, &OnKey), s_raylibKey, (nint)(delegate* unmanaged<nint, int, int, int, int, void>)&OnKey);
        s_raylibChar = Keep(setChar(window, &OnChar), s_raylibChar, (nint)(delegate* unmanaged<nint, uint, void>)&OnChar);
        return true;
    }

    // The handler that was there before ours, unless it was ours already (caught twice).
    private static nint Keep(nint before, nint kept, nint ours) => before == ours ? kept : before;

    private static nint[]? FindSetters()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
            || !NativeLibrary.TryGetExport(raylib, "GetWindowHandle", out var exported))
        {
            return null;
        }

        return LibraryFunctions.Find(exported, "GetWindowHandle", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback");
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int modifiers)
    {
        // raylib's handler first: it updates the pointer's state, which nothing here changes.
        if (s_raylibButton != 0)
        {
            ((delegate* unmanaged<nint, int, int, int, void>)s_raylibButton)(window, button, action, modifiers);
        }

        if (button == LeftButton && action is Press or Release && window == s_window)
        {
            s_order?.Button(action == Press, Raylib.GetMousePosition());
        }
    }

    [UnmanagedCallersOnly]
    private static void OnKey(nint window, int key, int scancode, int action, int modifiers)
    {
        if (s_raylibKey != 0)
        {
            ((delegate* unmanaged<nint, int, int, int, int, void>)s_raylibKey)(window, key, scancode, action, modifiers);
        }

        // Repeats of a held key (action 2) change nothing: the key stays down.
        if (key > 0 && action is Press or Release && window == s_window)
        {
            s_order?.Key(key, action == Press);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnChar(nint window, uint codePoint)
    {
        if (s_raylibChar != 0)
        {
            ((delegate* unmanaged<nint, uint, void>)s_raylibChar)(window, codePoint);
        }

        if (window == s_window && codePoint <= int.MaxValue)
        {
            s_order?.Type((int)codePoint);
        }
    }
}
