using System.Runtime.InteropServices;

namespace Vumo.Desktop.Input.WindowEvents;

/// <summary>
/// The button's presses and releases on macOS from a local event monitor
/// (<c>+[NSEvent addLocalMonitorForEventsMatchingMask:handler:]</c>): the application calls it
/// with each left-button and key-down event it takes from its queue, on the main thread, while the window
/// library polls; the handler notes the change when the event is for our window (raylib's
/// <c>GetWindowHandle</c> is the NSWindow) and returns the event, so the window library still
/// gets it. A key press that is not a repeat marks where the changes fall among the keys (the
/// modifier keys, which come as flag changes, mark nothing). The place is where raylib says the pointer is as the frame begins. The handler is a
/// block made here by hand (a global block: no captured state, never copied or freed).
/// </summary>
internal sealed unsafe partial class EventMonitorEvents : IWindowEvents
{
    private const string ObjectiveC = "/usr/lib/libobjc.A.dylib";
    private const string System = "/usr/lib/libSystem.B.dylib";
    private const ulong LeftMouseDownMask = 1UL << 1;
    private const ulong LeftMouseUpMask = 1UL << 2;
    private const ulong KeyDownMask = 1UL << 10;
    private const ulong KeyDownType = 10;
    private const ulong LeftMouseDown = 1;
    private const ulong LeftMouseUp = 2;
    private const int GlobalBlock = 1 << 28;

    private static readonly List<WindowEvent> s_changes = [];
    private static nint s_window;
    private static nint s_typeSelector;
    private static nint s_windowSelector;
    private static nint s_repeatSelector;
    private static nint s_monitor;
    private static nint s_send;
    private static Block* s_block;

    private EventMonitorEvents()
    {
    }

    public string Source => "a local event monitor on the application's events";

    /// <summary>Null when the monitor cannot be installed.</summary>
    public static EventMonitorEvents? Open(nint window)
    {
        s_window = window;
        s_changes.Clear();
        if (s_monitor != 0)
        {
            return new EventMonitorEvents(); // one monitor for the process; it follows the window
        }

        var system = NativeLibrary.Load(System);
        s_typeSelector = sel_registerName("type");
        s_windowSelector = sel_registerName("window");
        s_repeatSelector = sel_registerName("isARepeat");
        var descriptor = (Descriptor*)NativeMemory.AllocZeroed((nuint)sizeof(Descriptor));
        descriptor->Size = (nuint)sizeof(Block);
        s_block = (Block*)NativeMemory.AllocZeroed((nuint)sizeof(Block));
        s_block->Isa = NativeLibrary.GetExport(system, "_NSConcreteGlobalBlock");
        s_block->Flags = GlobalBlock;
        s_block->Invoke = (delegate* unmanaged<Block*, nint, nint>)&Handle;
        s_block->Descriptor = descriptor;

        s_send = NativeLibrary.GetExport(NativeLibrary.Load(ObjectiveC), "objc_msgSend");
        var add = (delegate* unmanaged<nint, nint, ulong, Block*, nint>)s_send;
        s_monitor = add(objc_getClass("NSEvent"), sel_registerName("addLocalMonitorForEventsMatchingMask:handler:"), LeftMouseDownMask | LeftMouseUpMask | KeyDownMask, s_block);
        return s_monitor == 0 ? null : new EventMonitorEvents();
    }

    public void TakeEvents(List<WindowEvent> into)
    {
        into.AddRange(s_changes);
        s_changes.Clear();
    }

    [UnmanagedCallersOnly]
    private static nint Handle(Block* block, nint nsEvent)
    {
        var send = (delegate* unmanaged<nint, nint, nint>)s_send;
        var type = (ulong)send(nsEvent, s_typeSelector);
        if (type is LeftMouseDown or LeftMouseUp or KeyDownType && send(nsEvent, s_windowSelector) == s_window && s_changes.Count < 1024)
        {
            if (type != KeyDownType)
            {
                s_changes.Add(new WindowEvent(type == LeftMouseDown ? WindowEventKind.ButtonDown : WindowEventKind.ButtonUp));
            }
            else if ((byte)send(nsEvent, s_repeatSelector) == 0)
            {
                s_changes.Add(new WindowEvent(WindowEventKind.KeyPress));
            }
        }

        return nsEvent;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Block
    {
        public nint Isa;
        public int Flags;
        public int Reserved;
        public delegate* unmanaged<Block*, nint, nint> Invoke;
        public Descriptor* Descriptor;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Descriptor
    {
        public nuint Reserved;
        public nuint Size;
    }

    [LibraryImport(ObjectiveC, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint objc_getClass(string name);

    [LibraryImport(ObjectiveC, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint sel_registerName(string name);
}
