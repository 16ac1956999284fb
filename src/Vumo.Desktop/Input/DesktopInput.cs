using System.Numerics;
using Raylib_cs;
using Vumo.Desktop.Input.WindowEvents;
using Vumo.Desktop.Window;
using Vumo.Engine;
using Vumo.Engine.Input;
using Vumo.Engine.UI;

namespace Vumo.Desktop.Input;

/// <summary>
/// Hands the game each frame's input as events in the order they happened: the pointer's button
/// from the system's own events on the window (<see cref="WindowEventSource"/>), its place through
/// the letterbox in canvas units, keys and typed characters from raylib's queues
/// (<see cref="KeyboardEvents"/>), put in one order (<see cref="EventOrder"/>); the first gamepad;
/// Backspace repeating while held; whether the window has the focus. The engine shows them frame
/// by frame, so a click or key let go within one frame still counts once, text typed before Tab
/// stays before it, and text typed before a click stays in the field it left.
/// </summary>
internal sealed unsafe class DesktopInput
{
    private readonly KeyboardEvents _keyboard = new();
    private readonly KeyboardFrame _keys = new();
    private readonly EventOrder _order = new();
    private readonly List<WindowEvent> _system = [];
    private readonly List<InputEvent> _events = [];
    private IWindowEvents? _window;
    private Vector2 _lastPosition = new(float.NaN);

    /// <summary>
    /// Reads the frame's keys; true when F11, or Enter with an Alt key held (or pressed just before
    /// it), asks for full screen. Those keys go no further.
    /// </summary>
    public bool FullscreenRequested()
    {
        _keyboard.Read(_keys);
        return _keyboard.FullscreenAsked;
    }

    public void Feed(GameHost host, Letterbox letterbox)
    {
        var input = host.Input;
        if (_window is null)
        {
            _window = WindowEventSource.Open((nint)Raylib.GetWindowHandle());
            host.Log.Log($"Pointer buttons are read from {_window.Source}");
        }

        _system.Clear();
        _window.TakeEvents(_system);
        var now = Raylib.GetMousePosition();
        var focused = Raylib.IsWindowFocused();
        _events.Clear();
        _order.Merge(_system, _keys, focused, e =>
        {
            _lastPosition = letterbox.ToCanvas(e.At ?? now);
            return e.Kind switch
            {
                WindowEventKind.ButtonDown => InputEvent.PointerDown(_lastPosition),
                WindowEventKind.ButtonUp => InputEvent.PointerUp(_lastPosition),
                _ => InputEvent.PointerMove(_lastPosition),
            };
        }, _events);
        _keys.Clear();

        foreach (var e in _events)
        {
            input.Add(e);
        }

        var position = letterbox.ToCanvas(now);
        if (!_window.ReportsMoves && position != _lastPosition)
        {
            input.Add(InputEvent.PointerMove(position));
            _lastPosition = position;
        }

        GamepadInput.Feed(input);
        input.HasWindowFocus = focused;

        // The engine sees the first press of Backspace; the repeats of a held key are handed on as
        // the character Backspace types, which deletes further, as a text box does (not while
        // something over the game holds the typing).
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            input.Add(InputEvent.Typed(InputField.TypedBackspace));
        }
    }
}
