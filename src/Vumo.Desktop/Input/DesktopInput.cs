using Raylib_cs;
using Vumo.Desktop.Overlays;
using Vumo.Desktop.Window;
using Vumo.Engine;
using Vumo.Engine.Input;

namespace Vumo.Desktop.Input;

/// <summary>
/// Copies the mouse and keyboard into the game's input every frame: the pointer through the
/// letterbox into canvas units, the left button, the engine's keys, typed characters, and
/// Backspace repeating while held.
/// </summary>
internal sealed class DesktopInput
{
    private bool _wasHeld;

    public void Feed(GameHost host, Letterbox letterbox, OverlayStack overlays, float frameSeconds)
    {
        var input = host.Input;
        var position = letterbox.ToCanvas(Raylib.GetMousePosition());
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        var pointer = new OverlayPointer(position, held, held && !_wasHeld, !held && _wasHeld, frameSeconds);
        _wasHeld = held;

        var taken = overlays.OfferPointer(pointer);
        input.PointerPosition = position;
        input.SetPointerHeld(held && !taken);

        foreach (var (key, keyboard) in KeyMap.Pairs)
        {
            input.SetKey(key, Raylib.IsKeyDown(keyboard));
        }

        // The engine sees the first press of Backspace as an edge; the repeats of a held key
        // delete further characters straight away, as a text box does.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            host.FocusedField?.Backspace();
        }

        for (var codePoint = Raylib.GetCharPressed(); codePoint != 0; codePoint = Raylib.GetCharPressed())
        {
            input.Type(codePoint);
        }
    }
}
