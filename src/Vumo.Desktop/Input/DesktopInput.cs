using Raylib_cs;
using Vumo.Desktop.Overlays;
using Vumo.Desktop.Window;
using Vumo.Engine;
using Vumo.Engine.Input;

namespace Vumo.Desktop.Input;

/// <summary>
/// Copies the mouse, keyboard and gamepad into the game's input every frame: the pointer through
/// the letterbox into canvas units, the left button, the engine's keys (Enter not while Alt is
/// held: Alt+Enter belongs to the window), typed characters, Backspace repeating while held, the
/// first gamepad, and whether the window has the focus.
/// </summary>
internal sealed class DesktopInput
{
    private bool _wasHeld;
    private const int MostTapsKept = 32;
    private readonly Queue<KeyboardKey> _pendingTaps = new();
    private HashSet<KeyboardKey> _tapped = [];
    private HashSet<KeyboardKey> _tappedBefore = [];
    private bool _fullscreenAsked;
    private bool _altDownLastFrame;

    /// <summary>
    /// True when F11, or Enter with an Alt key held (or pressed just before it), was pressed since
    /// the last frame: full screen is asked for. Read from raylib's queue of presses, like the
    /// game's own keys, so a press let go within one frame counts too; the keys that asked go no
    /// further (Alt+Enter presses nothing in the game).
    /// </summary>
    public bool FullscreenRequested()
    {
        TakePresses();
        var asked = _fullscreenAsked;
        _fullscreenAsked = false;
        return asked;
    }

    // A quick Alt+Enter may fall either side of a frame's end: Alt down in one frame, Enter pressed
    // and both let go by the next. So Enter counts as Alt+Enter when Alt is down now, was down at
    // the last frame, or was pressed before it since then.
    private void TakePresses()
    {
        var alt = _altDownLastFrame || FullscreenToggle.AltHeld();
        for (var pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)pressed;
            if (key is KeyboardKey.LeftAlt or KeyboardKey.RightAlt)
            {
                alt = true;
            }
            else if (key == KeyboardKey.F11 || (key == KeyboardKey.Enter && alt))
            {
                _fullscreenAsked = true;
            }
            else if (_pendingTaps.Count < MostTapsKept)
            {
                _pendingTaps.Enqueue(key);
            }
        }
    }

    // A key pressed and let go between two frames reads as up; raylib's queue of presses still
    // has it, so the key is reported held for one frame and the game sees the tap. Quick taps come
    // one per frame in the order they were typed (Down, Down, Enter stays that), and a key tapped
    // twice gets a frame up in between, so two presses stay two.
    private void CollectTaps()
    {
        TakePresses();

        (_tappedBefore, _tapped) = (_tapped, _tappedBefore);
        _tapped.Clear();
        while (_pendingTaps.TryPeek(out var key))
        {
            if (Raylib.IsKeyDown(key))
            {
                _pendingTaps.Dequeue(); // held: the game sees it through the key's state
                continue;
            }

            if (!_tappedBefore.Contains(key))
            {
                _pendingTaps.Dequeue();
                _tapped.Add(key);
            }

            break;
        }
    }

    private bool Tapped(KeyboardKey key) => Raylib.IsKeyPressed(key) || _tapped.Contains(key);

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

        CollectTaps();

        // A full-screen ad takes the keys while it shows: the game behind it sees none.
        var alt = FullscreenToggle.AltHeld();
        _altDownLastFrame = alt;
        var overlayKeys = new OverlayKeys(
            Back: Tapped(KeyboardKey.Escape) || GamepadInput.Pressed(Raylib_cs.GamepadButton.RightFaceRight),
            Press: (Tapped(KeyboardKey.Enter) && !alt) || Tapped(KeyboardKey.Space) || GamepadInput.Pressed(Raylib_cs.GamepadButton.RightFaceDown));
        var keysTaken = overlays.OfferKeys(overlayKeys);

        foreach (var (key, keyboard) in KeyMap.Pairs)
        {
            var down = Raylib.IsKeyDown(keyboard) || _tapped.Contains(keyboard);
            input.SetKey(key, down && !keysTaken && !(alt && key == Key.Enter));
        }

        GamepadInput.Feed(input, keysTaken);
        input.HasWindowFocus = Raylib.IsWindowFocused();

        // The engine sees the first press of Backspace as an edge; the repeats of a held key
        // delete further characters straight away, as a text box does.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace) && !keysTaken)
        {
            host.FocusedField?.Backspace();
        }

        for (var codePoint = Raylib.GetCharPressed(); codePoint != 0; codePoint = Raylib.GetCharPressed())
        {
            if (!keysTaken)
            {
                input.Type(codePoint);
            }
        }
    }
}
