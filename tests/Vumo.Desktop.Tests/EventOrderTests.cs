using System.Numerics;
using Vumo.Desktop.Input;
using Vumo.Desktop.Input.WindowEvents;
using Vumo.Engine.Input;

namespace Vumo.Desktop.Tests;

/// <summary>The pointer's changes from the system put among raylib's keys of the same frames.</summary>
public sealed class EventOrderTests
{
    // Each frame: the system's events ("k" a key press, "d" / "u" the button down / up) and, after
    // "/", raylib's key presses for it (each letter a press typing it). Expected: the events the
    // game gets, frame after frame ("D" / "U" the button, a letter its press's character).
    [Theory]
    [InlineData("k k d u/ab", "abDU")]                 // typed, then clicked: the click after the letters
    [InlineData("d u k k/ab", "DUab")]                 // clicked, then typed
    [InlineData("k d u k/ab", "aDUb")]                 // a click between two letters stays between them
    [InlineData("k d u k k/ab; /c", "aDUb; c")]        // a press raylib reports a frame late: nothing waits for it but what came after it
    [InlineData("k d u/; /a", "; aDU")]                // the click after a press raylib has not reported yet waits for it, one frame
    [InlineData("k d u/; /; /", "; ; DU")]             // a system key press raylib never reports is let go after a frame
    [InlineData("d u/abc", "DUabc")]                   // presses the system did not report go after its changes
    [InlineData("/ab; d/; u/", "ab; D; U")]            // a click held over frames
    public void The_pointer_changes_keep_their_place_among_the_keys(string frames, string expected)
    {
        var order = new EventOrder();
        var got = new List<string>();
        foreach (var frame in frames.Split(';'))
        {
            var (system, keys) = (frame.Split('/')[0], frame.Split('/')[1].Trim());
            var events = system.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(e => new WindowEvent(e switch
            {
                "k" => WindowEventKind.KeyPress,
                "d" => WindowEventKind.ButtonDown,
                _ => WindowEventKind.ButtonUp,
            })).ToList();
            var keyboard = new KeyboardFrame();
            keyboard.EndLeading();
            foreach (var c in keys)
            {
                keyboard.BeginPress();
                keyboard.Add(InputEvent.Typed(c));
            }

            keyboard.EndPresses();
            var into = new List<InputEvent>();
            order.Merge(events, keyboard, focused: true, e => e.Kind == WindowEventKind.ButtonDown ? InputEvent.PointerDown(Vector2.Zero) : InputEvent.PointerUp(Vector2.Zero), into);
            got.Add(string.Concat(into.Select(e => e.Kind switch
            {
                InputEventKind.PointerDown => "D",
                InputEventKind.PointerUp => "U",
                _ => ((char)e.CodePoint).ToString(),
            })));
        }

        Assert.Equal(expected, string.Join("; ", got));
    }

    [Fact]
    public void Key_presses_while_the_window_has_no_focus_mark_nothing()
    {
        var order = new EventOrder();
        var keyboard = new KeyboardFrame();
        keyboard.EndLeading();
        keyboard.EndPresses();
        var into = new List<InputEvent>();
        order.Merge([new(WindowEventKind.KeyPress), new(WindowEventKind.ButtonDown)], keyboard, focused: false, _ => InputEvent.PointerDown(Vector2.Zero), into);
        Assert.Equal([InputEventKind.PointerDown], into.Select(e => e.Kind));
    }
}
