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
/// first gamepad, and whether the window has the focus. Keys, button and typing come in the
/// order they happened (<see cref="InputOrder"/>, from the window's own events), so a click or a
/// key let go within one frame still counts and text typed before Tab stays before it; where the
/// events cannot be caught, from raylib's states and its queue of key presses (<see cref="KeyTaps"/>).
/// </summary>
internal sealed class DesktopInput
{
    private static readonly HashSet<KeyboardKey> GameKeys = [.. KeyMap.Pairs.Select(p => p.Keyboard)];
    private static readonly Func<int, bool> KeyDownNow = key => Raylib.IsKeyDown((KeyboardKey)key);
    private readonly InputOrder _order = new();
    private readonly KeyTaps _taps = new();
    private readonly List<int> _typed = [];
    private bool? _caught;
    private bool _wasHeld;
    private HashSet<KeyboardKey> _shown = [];
    private HashSet<KeyboardKey> _shownBefore = [];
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
            else if (_caught != true && GameKeys.Contains(key))
            {
                _taps.Add(key);
            }
        }
    }

    // Down in this frame and not in the last, as the keys are shown to the game.
    private bool Tapped(KeyboardKey key) => _shown.Contains(key) && !_shownBefore.Contains(key);

    public void Feed(GameHost host, Letterbox letterbox, OverlayStack overlays, float frameSeconds)
    {
        var input = host.Input;
        if (_caught is null)
        {
            _caught = WindowEvents.Catch(_order);
            if (_caught == false)
            {
                host.Log.Log("Input is read from raylib's key and button states (the window's events cannot be caught one by one here)");
            }
        }

        TakePresses();
        for (var codePoint = Raylib.GetCharPressed(); codePoint != 0; codePoint = Raylib.GetCharPressed())
        {
            if (_caught == false)
            {
                _order.Type(codePoint); // else the window's own events bring it
            }
        }

        _typed.Clear();
        var (held, windowPosition) = _order.Next(Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.GetMousePosition(), _typed, KeyDownNow);
        var position = letterbox.ToCanvas(windowPosition);
        var pointer = new OverlayPointer(position, held, held && !_wasHeld, !held && _wasHeld, frameSeconds);
        _wasHeld = held;

        var taken = overlays.OfferPointer(pointer);
        input.PointerPosition = position;
        input.SetPointerHeld(held && !taken);

        (_shownBefore, _shown) = (_shown, _shownBefore);
        bool alt;
        if (_caught == true)
        {
            _shown.Clear();
            foreach (var (_, keyboard) in KeyMap.Pairs)
            {
                if (_order.IsKeyDown((int)keyboard))
                {
                    _shown.Add(keyboard);
                }
            }

            alt = _order.IsKeyDown((int)KeyboardKey.LeftAlt) || _order.IsKeyDown((int)KeyboardKey.RightAlt);
        }
        else
        {
            _taps.Show(_shownBefore, _shown);
            alt = FullscreenToggle.AltHeld();
        }

        // A full-screen ad takes the keys while it shows: the game behind it sees none.
        _altDownLastFrame = FullscreenToggle.AltHeld();
        var overlayKeys = new OverlayKeys(
            Back: Tapped(KeyboardKey.Escape) || GamepadInput.Pressed(Raylib_cs.GamepadButton.RightFaceRight),
            Press: (Tapped(KeyboardKey.Enter) && !alt) || Tapped(KeyboardKey.Space) || GamepadInput.Pressed(Raylib_cs.GamepadButton.RightFaceDown));
        var keysTaken = overlays.OfferKeys(overlayKeys);

        foreach (var (key, keyboard) in KeyMap.Pairs)
        {
            input.SetKey(key, _shown.Contains(keyboard) && !keysTaken && !(alt && key == Key.Enter));
        }

        GamepadInput.Feed(input, keysTaken);
        input.HasWindowFocus = Raylib.IsWindowFocused();

        // The engine sees the first press of Backspace as an edge; the repeats of a held key
        // delete further characters straight away, as a text box does.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace) && !keysTaken)
        {
            host.FocusedField?.Backspace();
        }

        if (!keysTaken)
        {
            foreach (var codePoint in _typed)
            {
                input.Type(codePoint);
            }
        }
    }
}
