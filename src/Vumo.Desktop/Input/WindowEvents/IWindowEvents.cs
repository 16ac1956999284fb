using System.Numerics;

namespace Vumo.Desktop.Input.WindowEvents;

/// <summary>What a <see cref="WindowEvent"/> says happened.</summary>
internal enum WindowEventKind
{
    /// <summary>A key went down (not a repeat): only where it falls among the button's changes.</summary>
    KeyPress,
    /// <summary>The pointer's primary button went down.</summary>
    ButtonDown,
    /// <summary>The pointer's primary button went up.</summary>
    ButtonUp,
    /// <summary>The pointer moved (only where <see cref="IWindowEvents.ReportsMoves"/>).</summary>
    Move,
}

/// <summary>
/// One event the system reported on the window, with where the pointer was in window pixels for
/// a button change (null: where raylib says the pointer is now).
/// </summary>
internal readonly record struct WindowEvent(WindowEventKind Kind, Vector2? At = null);

/// <summary>
/// The pointer's primary button, press by press in the order they happened, from the system's
/// own events on the window: raylib keeps only whether the button is down once a frame's events
/// have all been read, so a click pressed and let go between two frames (a touchpad's tap, a
/// scripted click, any click in a slow frame) would leave no trace. The key presses among them
/// say where each change falls among the keys raylib reports (<see cref="EventOrder"/>).
/// </summary>
internal interface IWindowEvents
{
    /// <summary>Says, for the log, where the events come from.</summary>
    string Source { get; }

    /// <summary>True when the pointer's motion comes from here too; else raylib's place is the pointer's.</summary>
    bool ReportsMoves => false;

    /// <summary>Adds the events since the last call, oldest first.</summary>
    void TakeEvents(List<WindowEvent> into);
}
