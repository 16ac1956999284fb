using Vumo.Engine.Input;

namespace Vumo.Desktop.Input.WindowEvents;

/// <summary>
/// Puts the pointer's button changes from the system (<see cref="IWindowEvents"/>) among the keys
/// and characters from raylib (<see cref="KeyboardFrame"/>) in the order they happened, so that a
/// click between typing stays between the letters it came between (what was typed before a click
/// on the next field stays in the field it left). The system's own key presses are the anchors: the
/// n-th of them is the n-th press raylib reports. A change after a press raylib has not reported yet
/// waits for it; a system key press that raylib does not report by the next frame (a key it does
/// not know) is let go, so nothing waits longer than that.
/// </summary>
internal sealed class EventOrder
{
    private readonly List<(WindowEvent Event, int Frames)> _waiting = [];

    /// <summary>
    /// Adds the frame's events to <paramref name="into"/> in order: <paramref name="system"/>'s
    /// button changes (through <paramref name="pointer"/>) among <paramref name="keys"/>. Key presses
    /// while the window has no focus are not raylib's and mark nothing.
    /// </summary>
    public void Merge(IReadOnlyList<WindowEvent> system, KeyboardFrame keys, bool focused, Func<WindowEvent, InputEvent> pointer, List<InputEvent> into)
    {
        foreach (var e in system)
        {
            if (e.Kind != WindowEventKind.KeyPress || focused)
            {
                _waiting.Add((e, 0));
            }
        }

        into.AddRange(keys.Leading);
        var press = 0;
        var taken = 0;
        for (; taken < _waiting.Count; taken++)
        {
            var e = _waiting[taken].Event;
            if (e.Kind != WindowEventKind.KeyPress)
            {
                into.Add(pointer(e));
            }
            else if (press < keys.PressCount)
            {
                into.AddRange(keys.Press(press++));
            }
            else
            {
                break;
            }
        }

        _waiting.RemoveRange(0, taken);
        for (; press < keys.PressCount; press++)
        {
            into.AddRange(keys.Press(press));
        }

        into.AddRange(keys.Trailing);
        for (var i = _waiting.Count - 1; i >= 0; i--)
        {
            var (e, frames) = _waiting[i];
            if (e.Kind == WindowEventKind.KeyPress && frames >= 1)
            {
                _waiting.RemoveAt(i);
            }
            else
            {
                _waiting[i] = (e, frames + 1);
            }
        }
    }
}
