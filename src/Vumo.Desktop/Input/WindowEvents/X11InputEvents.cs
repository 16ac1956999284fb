using System.Numerics;
using System.Runtime.InteropServices;

namespace Vumo.Desktop.Input.WindowEvents;

/// <summary>
/// The pointer on X11 from the X input extension (XInput 2.2), over a display connection of our
/// own: button presses, releases and motion selected on our window, each with its place in the
/// window, so clicks at two places between two frames keep their own places. The window is the
/// one the window library marked with our process id (_NET_WM_PID). The server gives these events
/// to the extension's clients in place of the window library's ordinary ones, so on X11 the pointer
/// is read from here alone. Raw key presses on the root window (which every client may take
/// without changing where the keys go; a repeat makes none) mark where the pointer's changes fall
/// among the keys. The libraries are the X client libraries every X11 desktop has (libX11,
/// libXi), found by the system's loader by name.
/// </summary>
internal sealed unsafe partial class X11InputEvents : IWindowEvents
{
    private const string Xlib = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XiButtonPress = 4;
    private const int XiButtonRelease = 5;
    private const int XiMotion = 6;
    private const int XiRawKeyPress = 13;
    private const int XiAllMasterDevices = 1;
    private const int CardinalAtom = 6;
    private const int LeftButton = 1;
    private const int MostDepth = 6;

    private static bool s_refused;
    private readonly nint _display;
    private readonly nuint _window;
    private readonly int _opcode;

    private X11InputEvents(nint display, nuint window, int opcode)
    {
        _display = display;
        _window = window;
        _opcode = opcode;
    }

    public string Source => "the X input extension (button, motion and raw key events)";

    public bool ReportsMoves => true;

    /// <summary>Null when there is no X display, it has no XInput 2.2, or our window is not found on it.</summary>
    public static X11InputEvents? Open()
    {
        var display = XOpenDisplay(0);
        if (display == 0)
        {
            return null;
        }

        int major = 2, minor = 2;
        var root = XDefaultRootWindow(display);
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        var window = pidAtom == 0 ? 0 : FindOurs(display, root, pidAtom, Environment.ProcessId, 0);
        if (window == 0 || !XQueryExtension(display, "XInputExtension", out var opcode, out _, out _)
            || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 2)
            || !SelectOrRefused(display, window, root))
        {
            XCloseDisplay(display);
            return null;
        }

        return new X11InputEvents(display, window, opcode);
    }

    // The server may refuse a selection (another client took the window's button presses); its
    // answer comes as an X error, which Xlib's own handler would end the program on. So a handler
    // of ours notes it for as long as the selection is made and waited for, as the window library
    // does around its own calls, and the one before it is put back.
    private static bool SelectOrRefused(nint display, nuint window, nuint root)
    {
        s_refused = false;
        var before = XSetErrorHandler((nint)(delegate* unmanaged<nint, nint, int>)&OnError);
        try
        {
            var selected = Select(display, window, XiButtonPress, XiButtonRelease, XiMotion) && Select(display, root, XiRawKeyPress);
            XSync(display, 0);
            return selected && !s_refused;
        }
        finally
        {
            XSetErrorHandler(before);
        }
    }

    [UnmanagedCallersOnly]
    private static int OnError(nint display, nint error)
    {
        s_refused = true;
        return 0;
    }

    public void TakeEvents(List<WindowEvent> into)
    {
        var xEvent = stackalloc byte[192];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, xEvent);
            var cookie = (GenericEventCookie*)xEvent;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode || !XGetEventData(_display, cookie))
            {
                continue;
            }

            try
            {
                var device = (DeviceEvent*)cookie->Data;
                var at = new Vector2((float)device->EventX, (float)device->EventY);
                switch (cookie->EventType)
                {
                    case XiRawKeyPress:
                        into.Add(new WindowEvent(WindowEventKind.KeyPress));
                        break;
                    case XiMotion when device->Event == _window:
                        into.Add(new WindowEvent(WindowEventKind.Move, at));
                        break;
                    case XiButtonPress or XiButtonRelease when device->Event == _window && device->Detail == LeftButton:
                        into.Add(new WindowEvent(cookie->EventType == XiButtonPress ? WindowEventKind.ButtonDown : WindowEventKind.ButtonUp, at));
                        break;
                }
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
    }

    private static bool Select(nint display, nuint window, params int[] events)
    {
        var bits = stackalloc byte[4];
        foreach (var e in events)
        {
            bits[e >> 3] |= (byte)(1 << (e & 7));
        }

        var mask = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = bits };
        return XISelectEvents(display, window, &mask, 1) == 0;
    }

    // The window marked with our process id, searched from the root down (a window manager puts
    // its frame between them).
    private static nuint FindOurs(nint display, nuint window, nuint pidAtom, long pid, int depth)
    {
        if (depth > 0 && OwnedBy(display, window, pidAtom, pid))
        {
            return window;
        }

        if (depth >= MostDepth || !XQueryTree(display, window, out _, out _, out var children, out var count))
        {
            return 0;
        }

        try
        {
            for (var i = (int)count - 1; i >= 0; i--)
            {
                var found = FindOurs(display, children[i], pidAtom, pid, depth + 1);
                if (found != 0)
                {
                    return found;
                }
            }

            return 0;
        }
        finally
        {
            if (children != null)
            {
                XFree((nint)children);
            }
        }
    }

    private static bool OwnedBy(nint display, nuint window, nuint pidAtom, long pid)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, CardinalAtom, out _, out var format, out var items, out _, out var value) != 0)
        {
            return false;
        }

        try
        {
            return format == 32 && items == 1 && value != 0 && *(long*)value == pid;
        }
        finally
        {
            if (value != 0)
            {
                XFree(value);
            }
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct GenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public uint Cookie;
        public void* Data;
    }

    // The start of the extension's device event, as far as it is read here.
    [StructLayout(LayoutKind.Sequential)]
    private struct DeviceEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public nuint Root;
        public nuint Event;
        public nuint Child;
        public double RootX;
        public double RootY;
        public double EventX;
        public double EventY;
    }

    [LibraryImport(Xlib)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(Xlib)]
    private static partial void XCloseDisplay(nint display);

    [LibraryImport(Xlib)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(Xlib, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(Xlib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(Xlib)]
    private static partial void XSync(nint display, int discard);

    [LibraryImport(Xlib)]
    private static partial nint XSetErrorHandler(nint handler);

    [LibraryImport(Xlib)]
    private static partial int XPending(nint display);

    [LibraryImport(Xlib)]
    private static partial void XNextEvent(nint display, byte* xEvent);

    [LibraryImport(Xlib)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XGetEventData(nint display, GenericEventCookie* cookie);

    [LibraryImport(Xlib)]
    private static partial void XFreeEventData(nint display, GenericEventCookie* cookie);

    [LibraryImport(Xlib)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

    [LibraryImport(Xlib)]
    private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint value);

    [LibraryImport(Xlib)]
    private static partial void XFree(nint data);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
