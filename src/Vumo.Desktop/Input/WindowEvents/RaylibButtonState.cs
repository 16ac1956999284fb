using Raylib_cs;

namespace Vumo.Desktop.Input.WindowEvents;

/// <summary>
/// The button as raylib's state shows it at each frame: where the system's events cannot be had,
/// a click pressed and let go within one frame is lost here.
/// </summary>
internal sealed class RaylibButtonState(string why) : IWindowEvents
{
    private bool _held;

    public string Source => $"raylib's button state ({why}; a click let go within one frame is lost)";

    public void TakeEvents(List<WindowEvent> into)
    {
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (held != _held)
        {
            _held = held;
            into.Add(new WindowEvent(held ? WindowEventKind.ButtonDown : WindowEventKind.ButtonUp));
        }
    }
}
